namespace Lumora.Platform;

/// <summary>
/// The scenes a game can load, each a named builder. The registration order gives the build index.
/// A builder receives the engine and the scene it builds and creates the scene's objects; their Awake and OnEnable run after it returns.
/// </summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Action<Engine, Scene> Build, Func<Engine, string?>? Check)> entries = new();
    private readonly List<string> refusals = new();

    /// <summary>
    /// Adds a scene. <paramref name="check"/>, when given, runs before a load tears anything down and
    /// returns why the scene cannot open (or null); a refused load leaves the open scenes as they are.
    /// </summary>
    public void Register(string name, Action<Engine, Scene> build, Func<Engine, string?>? check = null)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene '{name}' is registered twice");
        entries.Add((name, build, check));
    }

    /// <summary>Puts another builder in the place of a registered scene (same name, same build index), or adds it when there is none.</summary>
    public void Replace(string name, Action<Engine, Scene> build, Func<Engine, string?>? check = null)
    {
        int at = IndexOf(name);
        if (at < 0) entries.Add((name, build, check));
        else entries[at] = (name, build, check);
    }

    /// <summary>Adds a scene whose builder needs only the scene.</summary>
    public void Register(string name, Action<Scene> build)
        => Register(name, (_, scene) => build(scene));

    /// <summary>Notes a scene that was left out and why; the engine logs each as an error when it starts.</summary>
    public void Refuse(string reason) => refusals.Add(reason);

    /// <summary>The scenes left out while the catalogue was made, one reason each.</summary>
    public IReadOnlyList<string> Refusals => refusals;

    public int Count => entries.Count;
    public bool Contains(string name) => IndexOf(name) >= 0;
    public string NameAt(int buildIndex) => entries[buildIndex].Name;

    public int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++) if (entries[i].Name == name) return i;
        return -1;
    }

    internal Action<Engine, Scene> BuilderAt(int index) => entries[index].Build;
    internal Func<Engine, string?>? CheckAt(int index) => entries[index].Check;
}
