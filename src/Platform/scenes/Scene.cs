namespace Lumora.Platform;

/// <summary>A loaded scene: its root objects, name and build index.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly Predicate<GameObject> leftRoots;
    private bool rootsLeaving;

    public string Name { get; }
    /// <summary>The engine the scene belongs to: what a scene's builder makes its objects in.</summary>
    public Engine Engine { get; }
    /// <summary>Position of the scene in the catalogue; -1 for the engine's own scenes.</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>Objects in a live scene receive callbacks; the template space is not live.</summary>
    internal bool IsLive { get; set; }
    /// <summary>Increases with every load; canvases draw in this order.</summary>
    internal long LoadSequence { get; set; }

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        leftRoots = go => go.rootOf != this;
    }

    public IReadOnlyList<GameObject> RootObjects => roots;
    internal List<GameObject> RootList => roots;

    internal void AddRoot(GameObject go)
    {
        if (go.rootOf == this) return;
        go.rootOf = this;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (go.rootOf != this) return;
        go.rootOf = null;
        // A root that leaves is often one made a moment ago and given a parent at once.
        roots.RemoveAt(roots.LastIndexOf(go));
    }

    /// <summary>Takes a root out at the next <see cref="DropLeavingRoots"/>; true for the first of a batch.</summary>
    internal bool MarkRootLeaving(GameObject go)
    {
        go.rootOf = null;
        if (rootsLeaving) return false;
        rootsLeaving = true;
        return true;
    }

    /// <summary>One pass for all roots marked leaving; the others keep their order.</summary>
    internal void DropLeavingRoots()
    {
        roots.RemoveAll(leftRoots);
        rootsLeaving = false;
    }

    internal void ClearRoots()
    {
        for (int i = 0; i < roots.Count; i++) roots[i].rootOf = null;
        roots.Clear();
    }

    public override string ToString() => $"Scene {Name} (#{BuildIndex})";
}

public enum LoadSceneMode { Single, Additive }

/// <summary>Completion handle of a deferred scene load or unload.</summary>
public sealed class SceneOperation
{
    public bool IsDone { get; internal set; }
    /// <summary>Null while pending or when the load succeeded; the reason when it failed.</summary>
    public string? Error { get; internal set; }
    /// <summary>The scene a load made; null for unloads and loads that never started.</summary>
    public Scene? Scene { get; internal set; }
}
