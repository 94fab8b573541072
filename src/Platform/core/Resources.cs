namespace Lumora.Platform;

/// <summary>
/// Built-in resources by path: templates registered by name (built once, on first use) and files
/// under the assets folder, such as clips under "Audio/Songs/" (the extension is found for you).
/// </summary>
public sealed class Resources
{
    private static readonly string[] AUDIO_EXTENSIONS = { ".ogg", ".wav", ".mp3" };
    private readonly Engine engine;
    private readonly Dictionary<string, Func<Engine, GameObject>> templateBuilders = new();
    private readonly Dictionary<string, GameObject> templates = new();

    internal Resources(Engine engine, string? assetsDirectory)
    {
        this.engine = engine;
        AssetsDirectory = assetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public string AssetsDirectory { get; }

    /// <summary>Registers a template builder under a resource name; it runs once, on first load.</summary>
    public void RegisterTemplate(string name, Func<Engine, GameObject> build) => templateBuilders[name] = build;

    /// <summary>The template registered under the name, or null (with a warning) when there is none.</summary>
    public GameObject? LoadTemplate(string name)
    {
        if (templates.TryGetValue(name, out var t) && t.IsAlive) return t;
        if (!templateBuilders.TryGetValue(name, out var build))
        {
            engine.Log.Warning($"No built-in template '{name}'");
            return null;
        }
        t = build(engine);
        templates[name] = t;
        return t;
    }

    /// <summary>Full path of an asset file, or null when the path would leave the assets folder.</summary>
    public string? PathOf(string relative)
    {
        var root = Path.GetFullPath(AssetsDirectory);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The audio file behind a resource path such as "Audio/Songs/kv07-unity", or null.</summary>
    public string? FindAudioFile(string resourcePath)
    {
        var basePath = PathOf(resourcePath);
        if (basePath == null) return null;
        if (Path.HasExtension(basePath) && File.Exists(basePath)) return basePath;
        foreach (var ext in AUDIO_EXTENSIONS)
            if (File.Exists(basePath + ext)) return basePath + ext;
        return null;
    }

    public bool AudioExists(string resourcePath) => FindAudioFile(resourcePath) != null;

    /// <summary>Loads a built-in clip; null when there is no such resource.</summary>
    public AudioClip? LoadAudioClip(string resourcePath)
    {
        var file = FindAudioFile(resourcePath);
        return file == null ? null : engine.Audio.LoadClip(file, Path.GetFileName(resourcePath));
    }

    /// <summary>Reads a text asset; null when it does not exist.</summary>
    public string? LoadText(string relative)
    {
        var p = PathOf(relative);
        return p != null && File.Exists(p) ? File.ReadAllText(p) : null;
    }
}
