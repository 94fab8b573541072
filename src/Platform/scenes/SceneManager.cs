namespace Lumora.Platform;

/// <summary>
/// Loads and unloads scenes. Requests made during a frame take effect at its end, after deferred
/// destroys; requests made between frames (start-up, tests) take effect at once. The scene-loaded
/// notification comes after the new scene's Awake and OnEnable calls and before any of its Start calls.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<Scene> loaded = new();
    private readonly List<(string Name, LoadSceneMode Mode, bool Unload, SceneOperation Op)> pending = new();
    private long loadSequence;

    public SceneCatalog Catalog { get; }
    /// <summary>Holds the objects that survive every scene change.</summary>
    public Scene Persistent { get; }
    /// <summary>The last scene loaded with <see cref="LoadSceneMode.Single"/>; new root objects join it.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Raised after a scene's objects have woken, before their first Start.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised when a scene's check refused a load: the scene's name and the reason.</summary>
    public event Action<string, string>? LoadRefused;

    internal SceneManager(Engine engine, SceneCatalog? catalog)
    {
        this.engine = engine;
        Catalog = catalog ?? new SceneCatalog();
        Persistent = new Scene(engine, "DontDestroyOnLoad", -1) { IsLive = true, IsLoaded = true, LoadSequence = 0 };
        ActiveScene = new Scene(engine, "Untitled", -1) { IsLive = true, IsLoaded = true, LoadSequence = ++loadSequence };
        loaded.Add(ActiveScene);
    }

    /// <summary>Loaded scenes in load order, not counting the persistent one.</summary>
    public int SceneCount => loaded.Count;
    public Scene GetSceneAt(int index) => loaded[index];

    public Scene? GetSceneByName(string name)
    {
        for (int i = 0; i < loaded.Count; i++) if (loaded[i].Name == name) return loaded[i];
        return null;
    }

    public bool IsLoaded(string name) => GetSceneByName(name) != null;

    /// <summary>Scenes in drawing and search order: the persistent scene first, then load order.</summary>
    internal void CollectLive(List<Scene> into)
    {
        into.Add(Persistent);
        into.AddRange(loaded);
    }

    internal List<Scene> LoadedList => loaded;

    public SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Request(name, mode, false);

    public SceneOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= Catalog.Count)
        {
            engine.Log.Error($"No scene with build index {buildIndex}");
            return new SceneOperation { IsDone = true, Error = "unknown build index" };
        }
        return LoadScene(Catalog.NameAt(buildIndex), mode);
    }

    /// <summary>Same as <see cref="LoadScene(string, LoadSceneMode)"/>: loads are always deferred to the frame's end.</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(name, mode);
    public SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(buildIndex, mode);

    public SceneOperation UnloadScene(string name) => Request(name, LoadSceneMode.Additive, true);

    /// <summary>Moves a root object, with its children, into the scene that survives scene changes.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene != Persistent) root.MoveRootToScene(Persistent);
    }

    private SceneOperation Request(string name, LoadSceneMode mode, bool unload)
    {
        var op = new SceneOperation();
        pending.Add((name, mode, unload, op));
        if (!engine.InFrame) ProcessPending();
        return op;
    }

    internal void ProcessPending()
    {
        // Loads may request further loads (a builder or an Awake); those run in the same pass.
        for (int i = 0; i < pending.Count; i++)
        {
            var (name, mode, unload, op) = pending[i];
            if (unload) DoUnload(name, op); else DoLoad(name, mode, op);
            op.IsDone = true;
        }
        pending.Clear();
    }

    private void DoLoad(string name, LoadSceneMode mode, SceneOperation op)
    {
        int index = Catalog.IndexOf(name);
        if (index < 0)
        {
            op.Error = $"Scene '{name}' is not in the catalogue";
            engine.Log.Error(op.Error);
            return;
        }
        var check = Catalog.CheckAt(index);
        string? refusal = null;
        if (check != null)
        {
            try { refusal = check(engine); }
            catch (Exception e) { refusal = e.Message; }
        }
        if (refusal != null)
        {
            op.Error = refusal;
            engine.Log.Error($"Scene '{name}' cannot open: {refusal}");
            try { LoadRefused?.Invoke(name, refusal); }
            catch (Exception e) { engine.Log.Error($"Load-refused handler failed: {e}"); }
            return;
        }
        if (mode == LoadSceneMode.Single)
        {
            for (int i = loaded.Count - 1; i >= 0; i--) Teardown(loaded[i]);
            loaded.Clear();
        }
        var scene = new Scene(engine, name, index) { IsLive = true, IsLoaded = true, LoadSequence = ++loadSequence };
        loaded.Add(scene);
        var previousActive = ActiveScene;
        if (mode == LoadSceneMode.Single) ActiveScene = scene;
        op.Scene = scene;
        bool ok = engine.BuildInBatch(scene, Catalog.BuilderAt(index), out var error);
        if (!ok)
        {
            op.Error = $"Scene '{name}' could not be built: {error}";
            engine.Log.Error(op.Error);
            Teardown(scene);
            loaded.Remove(scene);
            if (ActiveScene == scene) ActiveScene = mode == LoadSceneMode.Single ? FallbackScene() : previousActive;
            return;
        }
        engine.Log.Debug($"Scene loaded: {name} ({mode})");
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { engine.Log.Error($"Scene-loaded handler failed: {e}"); }
    }

    private Scene FallbackScene()
    {
        var empty = new Scene(engine, "Untitled", -1) { IsLive = true, IsLoaded = true, LoadSequence = ++loadSequence };
        loaded.Add(empty);
        return empty;
    }

    private void DoUnload(string name, SceneOperation op)
    {
        var scene = GetSceneByName(name);
        if (scene == null)
        {
            op.Error = $"Scene '{name}' is not loaded";
            engine.Log.Warning(op.Error);
            return;
        }
        Teardown(scene);
        loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = loaded.Count > 0 ? loaded[^1] : FallbackScene();
    }

    private void Teardown(Scene scene)
    {
        engine.DestroySceneObjects(scene);
        scene.IsLoaded = false;
        scene.IsLive = false;
    }
}
