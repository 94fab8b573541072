namespace Lumora.Platform;

/// <summary>
/// The scenes a game can load, each a named builder. The registration order gives the build index.
/// A builder creates the scene's objects; their Awake and OnEnable run after it returns.
/// </summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Action<Scene> Build, Func<string> Check)> entries = new();

    /// <summary>
    /// Adds a scene. <paramref name="check"/>, when given, runs before a load tears anything down and
    /// returns why the scene cannot open (or null); a refused load leaves the open scenes as they are.
    /// </summary>
    public void Register(string name, Action<Scene> build, Func<string> check = null)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene '{name}' is registered twice");
        entries.Add((name, build, check));
    }

    public int Count => entries.Count;
    public bool Contains(string name) => IndexOf(name) >= 0;
    public string NameAt(int buildIndex) => entries[buildIndex].Name;

    public int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++) if (entries[i].Name == name) return i;
        return -1;
    }

    internal Action<Scene> BuilderAt(int index) => entries[index].Build;
    internal Func<string> CheckAt(int index) => entries[index].Check;
}
