using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// The frame loop and the object world. One frame, in order:
/// 1. poll input; 2. the fixed steps that scaled time owes (0.02 s each; per step: pending Starts,
/// FixedUpdate, routines waiting for a physics step, the trigger pass); 3. pending Starts;
/// 4. Update, delayed destroys that came due, routines waiting a frame or for seconds; 5. LateUpdate;
/// 6. audio and render; 7. routines waiting for the end of the frame; 8. deferred destroys, then
/// pending scene loads and unloads.
/// </summary>
public sealed class Engine : IDisposable
{
    // A frame sets the fast thread-static slot; outside frames the engine entered on this logical
    // flow (its creator, a test, a thread it started) is found through the async-local one.
    [ThreadStatic] private static Engine inFrame;
    private static readonly AsyncLocal<Engine> ambient = new();

    /// <summary>
    /// The engine whose code is running: the one running a frame on this thread, else the one entered on
    /// this flow (<see cref="Enter"/>; a new engine enters itself for its creator). Throws when there is none,
    /// never falls back to another engine.
    /// </summary>
    public static Engine Current => inFrame ?? ambient.Value
        ?? throw new InvalidOperationException("No engine is running here; a thread the engine starts must enter it with Engine.Enter()");

    /// <summary>Like <see cref="Current"/>, but null when no engine is running here (for log helpers).</summary>
    public static Engine CurrentOrNull => inFrame ?? ambient.Value;

    /// <summary>Makes this engine current on the calling flow until the scope is disposed.</summary>
    public EngineScope Enter()
    {
        var scope = new EngineScope(ambient.Value);
        ambient.Value = this;
        return scope;
    }

    /// <summary>Restores the engine that was current before <see cref="Enter"/>.</summary>
    public readonly struct EngineScope : IDisposable
    {
        private readonly Engine previous;
        internal EngineScope(Engine previous) { this.previous = previous; }
        public void Dispose() => ambient.Value = previous;
    }

    /// <summary>
    /// State the game keeps per engine (its hubs, settings, services). Disposed with the engine when it is
    /// disposable. The engine never looks inside.
    /// </summary>
    public object Context { get; set; }

    private const byte IN_FIXED = 1, IN_UPDATE = 2, IN_LATE = 4;
    private readonly List<Component> fixedList = new(), updateList = new(), lateList = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> awakeQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, double At)> delayedDestroys = new();
    private readonly List<GameObject> activationScratch = new();
    private readonly List<Scene> sceneScratch = new();
    private readonly Predicate<Component> notInFixed, notInUpdate, notInLate;
    private bool listsDirty;
    private int batchDepth;
    private bool drainingAwakeQueue;
    private int suppressCreation;
    private double fixedAccumulator;
    private bool appPaused;
    private Scene buildingScene;
    private int buildingTemplate;

    public EngineConfig Config { get; }
    public EngineTime Time { get; } = new();
    public EngineRandom Random { get; }
    public Log Log { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public Physics2D Physics { get; }
    public RenderSystem Rendering { get; }
    public AudioSystem Audio { get; }
    public PreferenceStore Prefs { get; }
    public Resources Resources { get; }
    public PlatformServices Platform { get; }
    /// <summary>Work posted from other threads, run on the frame loop right after input polling.</summary>
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>Holds templates: inert object graphs outside every scene.</summary>
    public Scene TemplateSpace { get; } = new("Templates", -1) { IsLive = false, IsLoaded = false };

    internal bool InFrame { get; private set; }
    /// <summary>True while a scene's objects are being destroyed: objects made in OnDestroy are not created.</summary>
    public bool IsUnloadingScene => suppressCreation > 0;
    public bool ApplicationPaused => appPaused;

    public Engine(EngineConfig config)
    {
        Config = config;
        ambient.Value = this;
        notInFixed = c => ClearIfGone(c, IN_FIXED);
        notInUpdate = c => ClearIfGone(c, IN_UPDATE);
        notInLate = c => ClearIfGone(c, IN_LATE);
        Directory.CreateDirectory(config.DataDirectory);
        Log = new Log(Path.Combine(config.DataDirectory, "lumora.log"), config.EchoLog);
        Random = new EngineRandom(config.RandomSeed);
        Input = new InputState(config.Input);
        Routines = new RoutineScheduler(this);
        Physics = new Physics2D(this);
        Rendering = new RenderSystem(this, config.Render);
        Audio = new AudioSystem(this, config.Audio);
        Prefs = new PreferenceStore(config.PreferencesPath ?? Path.Combine(config.DataDirectory, "prefs.json"), Log.Warning);
        Resources = new Resources(this, config.AssetsDirectory);
        Platform = new PlatformServices(this);
        Scenes = new SceneManager(this, config.Scenes);
    }

    /// <summary>Where a new root object goes: the template being built, the scene being built, or the active scene.</summary>
    internal Scene CreationScene => buildingTemplate > 0 ? TemplateSpace : buildingScene ?? Scenes.ActiveScene;

    /// <summary>Runs one frame of the given real length in seconds.</summary>
    public void RunFrame(double realDeltaSeconds)
    {
        var outer = inFrame;
        inFrame = this;
        try { RunFrameHere(realDeltaSeconds); }
        finally { inFrame = outer; }
    }

    private void RunFrameHere(double realDeltaSeconds)
    {
        InFrame = true;
        var t = Time;
        float real = (float)Math.Max(0, realDeltaSeconds);
        t.unscaledDelta = real;
        t.unscaledTime += Math.Max(0, realDeltaSeconds);
        double scaled = Math.Min(Math.Max(0, realDeltaSeconds), t.MaximumDeltaTime) * t.TimeScale;
        t.frameDelta = (float)scaled;
        t.FrameCount++;

        Input.ScreenHeight = Rendering.ScreenHeight;
        Input.Poll();
        FrameBegan?.Invoke();
        MainThread.Drain(Log);
        CheckApplicationPause();

        fixedAccumulator += scaled;
        double step = t.FixedDeltaTime;
        while (fixedAccumulator >= step - 1e-7)
        {
            fixedAccumulator -= step;
            RunStarts();
            t.inFixedStep = true;
            t.fixedTime += step;
            Dispatch(fixedList, CallbackMask.FixedUpdate);
            Routines.RunFixedPass();
            Physics.Step();
            t.inFixedStep = false;
        }
        t.time += scaled;

        RunStarts();
        Rendering.DispatchPointer();
        Dispatch(updateList, CallbackMask.Update);
        RunDelayedDestroys();
        Routines.RunFramePass();
        Dispatch(lateList, CallbackMask.LateUpdate);

        Audio.Update(real);
        Rendering.Render();
        Routines.RunEndOfFramePass();

        ProcessDestroys();
        Scenes.ProcessPending();
        ProcessDestroys();
        CompactLists();
        Routines.Compact();
        InFrame = false;
    }

    private void Dispatch(List<Component> list, CallbackMask which)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.dispatching) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.FixedUpdate: c.FixedUpdate(); break;
                    case CallbackMask.Update: c.Update(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e) { Log.Error($"{which} of {c} failed: {e}"); }
        }
    }

    private void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.pendingStart = false;
            if (c.started || !c.IsActiveAndEnabled) continue;
            c.started = true;
            if ((c.callbacks & CallbackMask.Start) != 0)
            {
                try { c.Start(); }
                catch (Exception e) { Log.Error($"Start of {c} failed: {e}"); }
            }
            if (c.IsActiveAndEnabled) Register(c);
        }
        startQueue.Clear();
    }

    // ---- component lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        c.callbacks = CallbackMasks.For(c.GetType());
        if (!c.GameObject.ActiveInHierarchy) return;
        if (batchDepth > 0) awakeQueue.Add(c); else AwakeAndEnable(c);
    }

    private void AwakeAndEnable(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            if ((c.callbacks & CallbackMask.Awake) != 0)
            {
                try { c.Awake(); }
                catch (Exception e) { Log.Error($"Awake of {c} failed: {e}"); }
            }
        }
        if (c.Enabled && !c.destroyed && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        if (c.live) return;
        c.live = true;
        c.EngineEnable();
        if ((c.callbacks & CallbackMask.OnEnable) != 0)
        {
            try { c.OnEnable(); }
            catch (Exception e) { Log.Error($"OnEnable of {c} failed: {e}"); }
        }
        if (!c.IsActiveAndEnabled) return;
        if (!c.started)
        {
            if (!c.pendingStart) { c.pendingStart = true; startQueue.Add(c); }
        }
        else Register(c);
    }

    private void Disable(Component c)
    {
        if (!c.live) return;
        c.live = false;
        bool wasDispatching = c.dispatching;
        c.dispatching = false;
        if (wasDispatching) listsDirty = true;
        c.EngineDisable();
        if ((c.callbacks & CallbackMask.OnDisable) != 0)
        {
            try { c.OnDisable(); }
            catch (Exception e) { Log.Error($"OnDisable of {c} failed: {e}"); }
        }
    }

    private void Register(Component c)
    {
        c.dispatching = true;
        var m = c.callbacks;
        if ((m & CallbackMask.FixedUpdate) != 0 && (c.listMembership & IN_FIXED) == 0) { c.listMembership |= IN_FIXED; fixedList.Add(c); }
        if ((m & CallbackMask.Update) != 0 && (c.listMembership & IN_UPDATE) == 0) { c.listMembership |= IN_UPDATE; updateList.Add(c); }
        if ((m & CallbackMask.LateUpdate) != 0 && (c.listMembership & IN_LATE) == 0) { c.listMembership |= IN_LATE; lateList.Add(c); }
    }

    private static bool ClearIfGone(Component c, byte flag)
    {
        if (c.dispatching) return false;
        c.listMembership &= (byte)~flag;
        return true;
    }

    private void CompactLists()
    {
        if (!listsDirty) return;
        fixedList.RemoveAll(notInFixed);
        updateList.RemoveAll(notInUpdate);
        lateList.RemoveAll(notInLate);
        listsDirty = false;
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.awoken || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c); else Disable(c);
    }

    /// <summary>Re-evaluates the active state of a subtree, then sends the callbacks for what changed.</summary>
    internal void RefreshActive(GameObject root)
    {
        int start = activationScratch.Count;
        CollectActivationChanges(root);
        for (int i = start; i < activationScratch.Count; i++)
        {
            var go = activationScratch[i];
            if (go.ActiveInHierarchy) OnObjectActivated(go); else OnObjectDeactivated(go);
        }
        activationScratch.RemoveRange(start, activationScratch.Count - start);
    }

    private void CollectActivationChanges(GameObject go)
    {
        if (go.UpdateActiveFlag()) activationScratch.Add(go);
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) CollectActivationChanges(kids[i].GameObject);
    }

    private void OnObjectActivated(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (batchDepth > 0) awakeQueue.Add(comps[i]);
            else AwakeAndEnable(comps[i]);
        }
    }

    private void OnObjectDeactivated(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            Disable(c);
            Routines.StopAll(c);
        }
    }

    // ---- batches: scene builds and clones wake their objects only once the whole graph exists ----

    internal bool BuildInBatch(Scene scene, Action<Engine, Scene> build, out string error)
    {
        var previous = buildingScene;
        buildingScene = scene;
        batchDepth++;
        error = null;
        try { build(this, scene); }
        catch (Exception e) { error = e.Message; Log.Error($"Building scene {scene.Name} failed: {e}"); }
        finally
        {
            buildingScene = previous;
            EndBatch();
        }
        return error == null;
    }

    private void EndBatch()
    {
        // A clone made inside an Awake that this loop runs joins the queue and wakes right after it.
        if (--batchDepth > 0 || drainingAwakeQueue) return;
        drainingAwakeQueue = true;
        try
        {
            for (int i = 0; i < awakeQueue.Count; i++)
            {
                var c = awakeQueue[i];
                if (c.GameObject.ActiveInHierarchy) AwakeAndEnable(c);
            }
            awakeQueue.Clear();
        }
        finally { drainingAwakeQueue = false; }
    }

    /// <summary>
    /// Builds a template: an object graph in the template space that never runs but can be
    /// inspected and cloned with <see cref="Instantiate(GameObject, Transform)"/>.
    /// </summary>
    public GameObject CreateTemplate(string name, Action<GameObject> build)
    {
        buildingTemplate++;
        try
        {
            var root = new GameObject(this, name);
            build?.Invoke(root);
            return root;
        }
        finally { buildingTemplate--; }
    }

    /// <summary>Clones an object (a template or a live object) with its children at a world position and rotation.</summary>
    public GameObject Instantiate(GameObject original, Vector2 position, float rotation = 0f, Transform parent = null)
    {
        var clone = CloneInto(original, parent);
        if (clone == null) return null;
        clone.Transform.Rotation = rotation;
        clone.Transform.Position = position;
        FinishClone(clone);
        return clone;
    }

    /// <summary>Clones an object under a parent, keeping the original's local position, rotation and scale.</summary>
    public GameObject Instantiate(GameObject original, Transform parent = null)
    {
        var clone = CloneInto(original, parent);
        if (clone == null) return null;
        FinishClone(clone);
        return clone;
    }

    private GameObject CloneInto(GameObject original, Transform parent)
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "Instantiate of a missing object");
        if (suppressCreation > 0)
        {
            // Made while a scene is torn down: hand back an inert, already destroyed copy.
            buildingTemplate++;
            try
            {
                var dead = Cloner.Clone(this, original, null);
                dead.MarkDestroyedTree();
                TemplateSpace.RemoveRoot(dead);
                return dead;
            }
            finally { buildingTemplate--; }
        }
        batchDepth++;
        try { return Cloner.Clone(this, original, parent); }
        catch { EndBatch(); throw; }
    }

    private void FinishClone(GameObject clone)
    {
        if (clone.destroyed) return;
        EndBatch();
    }

    // ---- destruction ----

    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after a scaled delay.</summary>
    public void Destroy(EngineObject target, float delay = 0f)
    {
        if (target is null || target.destroyed) return;
        if (delay > 0f) { delayedDestroys.Add((target, Time.time + delay)); return; }
        if (target.pendingDestroy) return;
        target.pendingDestroy = true;
        destroyQueue.Add(target);
        if (!InFrame) ProcessDestroys();
    }

    private void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        double now = Time.time;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].At <= now)
            {
                var target = delayedDestroys[i].Target;
                delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyComponentNow(c); c.GameObject.RemoveComponent(c); break;
            }
        }
        destroyQueue.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        var t = go.Transform;
        if (t.Parent != null) t.DetachForDestroy();
        else go.Scene?.RemoveRoot(go);
        DestroyTree(go);
    }

    private void DestroyTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponentNow(comps[i]);
        go.MarkDestroyed();
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) DestroyTree(kids[i].GameObject);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        Disable(c);
        Routines.StopAll(c);
        c.dispatching = false;
        listsDirty = true;
        if (c.awoken && (c.callbacks & CallbackMask.OnDestroy) != 0)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Error($"OnDestroy of {c} failed: {e}"); }
        }
        c.destroyed = true;
        c.EngineDestroyed();
    }

    internal void DestroySceneObjects(Scene scene)
    {
        suppressCreation++;
        try
        {
            var roots = scene.RootList;
            for (int i = roots.Count - 1; i >= 0; i--) if (i < roots.Count) DestroyTree(roots[i]);
            roots.Clear();
        }
        finally { suppressCreation--; }
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            if (delayedDestroys[i].Target.destroyed) delayedDestroys.RemoveAt(i);
    }

    // ---- queries across loaded scenes ----

    /// <summary>Loaded scenes in search and drawing order (the persistent scene first). Reused list: do not keep.</summary>
    internal List<Scene> LiveScenes()
    {
        sceneScratch.Clear();
        Scenes.CollectLive(sceneScratch);
        return sceneScratch;
    }

    /// <summary>The first active and enabled component of type T in the loaded scenes, depth first.</summary>
    public T FindFirst<T>() where T : class
    {
        var scenes = LiveScenes();
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindIn<T>(roots[i]);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static T FindIn<T>(GameObject go) where T : class
    {
        if (!go.ActiveInHierarchy) return null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].Enabled && !comps[i].destroyed) return t;
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindIn<T>(kids[i].GameObject);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Appends every active and enabled component of type T in the loaded scenes.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        var scenes = LiveScenes();
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int i = 0; i < roots.Count; i++) CollectIn(roots[i], results);
        }
    }

    private static void CollectIn<T>(GameObject go, List<T> results) where T : class
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].Enabled && !comps[i].destroyed) results.Add(t);
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) CollectIn(kids[i].GameObject, results);
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public GameObject FindWithTag(string tag)
    {
        var scenes = LiveScenes();
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var f = FindTagIn(roots[i], tag);
                if (f != null) return f;
            }
        }
        return null;
    }

    private static GameObject FindTagIn(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Tag == tag) return go;
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindTagIn(kids[i].GameObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        var scenes = LiveScenes();
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int i = 0; i < roots.Count; i++) CollectTag(roots[i], tag, results);
        }
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) results.Add(go);
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) CollectTag(kids[i].GameObject, tag, results);
    }

    // ---- application pause ----

    private void CheckApplicationPause()
    {
        bool paused = Config.Window != null && Config.Window.IsMinimized;
        if (paused != appPaused) SetApplicationPaused(paused);
    }

    /// <summary>Sends OnApplicationPause to every live component (the window backend calls this on minimize and restore).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == appPaused) return;
        appPaused = paused;
        Log.Info(paused ? "Application paused" : "Application resumed");
        var targets = new List<Component>();
        FindAll(targets);
        foreach (var c in targets)
        {
            if ((c.callbacks & CallbackMask.ApplicationPause) == 0) continue;
            try { c.OnApplicationPause(paused); }
            catch (Exception e) { Log.Error($"OnApplicationPause of {c} failed: {e}"); }
        }
        ApplicationPauseChanged?.Invoke(paused);
    }

    /// <summary>Raised each frame after input polling, before posted work runs: services outside the object world tick here.</summary>
    public event Action FrameBegan;

    /// <summary>Raised after the components have been told; services outside the object world listen here.</summary>
    public event Action<bool> ApplicationPauseChanged;

    public void Dispose()
    {
        using (Enter())
        {
            try { (Context as IDisposable)?.Dispose(); }
            finally
            {
                Audio.Dispose();
                Log.Dispose();
            }
        }
        if (ambient.Value == this) ambient.Value = null;
    }
}
