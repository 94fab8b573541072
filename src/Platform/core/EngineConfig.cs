namespace Lumora.Platform;

/// <summary>What a host hands the engine: its backends and the machine-specific settings.</summary>
public sealed class EngineConfig
{
    public IRenderBackend Render;
    public IInputBackend Input;
    public IAudioBackend Audio;
    public IWindowBackend Window;
    public SceneCatalog Scenes;
    /// <summary>Persistent data folder (profiles, downloads, the log file).</summary>
    public string DataDirectory;
    /// <summary>Preference file; defaults to "prefs.json" in the data folder.</summary>
    public string PreferencesPath;
    /// <summary>Folder of the built-in resources (fonts, clips, data files).</summary>
    public string AssetsDirectory;
    /// <summary>Seed of the global random generator; null draws one.</summary>
    public int? RandomSeed;
    /// <summary>Graphics memory in megabytes as the device reports it.</summary>
    public int GraphicsMemoryMB = 2048;
    /// <summary>Echo log lines to the console.</summary>
    public bool EchoLog = true;
    /// <summary>Actually launch the desktop's opener for URLs (off for tests).</summary>
    public bool LaunchUrls = true;
    /// <summary>
    /// Repeatable runs (the headless host): services that would raise events on threads of their own
    /// raise them on the frame loop instead, timed by the engine's clock.
    /// </summary>
    public bool Deterministic;
}
