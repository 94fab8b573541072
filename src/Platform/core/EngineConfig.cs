namespace Lumora.Platform;

/// <summary>What a host hands the engine: its backends and the machine-specific settings.</summary>
public sealed class EngineConfig
{
    /// <summary>Null draws nothing.</summary>
    public IRenderBackend? Render;
    /// <summary>Null reads no input.</summary>
    public IInputBackend? Input;
    /// <summary>Null for no gamepads.</summary>
    public IGamepadBackend? Gamepads;
    /// <summary>Null keeps time on virtual voices.</summary>
    public IAudioBackend? Audio;
    /// <summary>Reads sound files' samples for drawing; null reads PCM WAV only.</summary>
    public IAudioDecoder? AudioDecoder;
    /// <summary>Null for no window: never minimized.</summary>
    public IWindowBackend? Window;
    /// <summary>Null for an empty catalogue.</summary>
    public SceneCatalog? Scenes;
    /// <summary>Persistent data folder (profiles, downloads, the log file). Required.</summary>
    public string? DataDirectory;
    /// <summary>Preference file; defaults to "prefs.json" in the data folder.</summary>
    public string? PreferencesPath;
    /// <summary>Folder of the built-in resources (fonts, clips, data files); defaults to "assets" beside the program.</summary>
    public string? AssetsDirectory;
    /// <summary>Seed of the global random generator; null draws one.</summary>
    public int? RandomSeed;
    /// <summary>Graphics memory in megabytes as the device reports it.</summary>
    public int GraphicsMemoryMB = 2048;
    /// <summary>Echo log lines to the console.</summary>
    public bool EchoLog = true;
    /// <summary>The log's first line (the program's name and version), or null for none.</summary>
    public string? StartLine;
    /// <summary>Debug lines reach the console and the log file too.</summary>
    public bool VerboseLog;
    /// <summary>Start a fresh log file, keeping <see cref="KeptLogRuns"/> earlier runs' files beside it.</summary>
    public bool RotateLog = true;
    public int KeptLogRuns = Log.DEFAULT_KEPT_RUNS;
    /// <summary>What one run may write to its log file.</summary>
    public long MaxLogFileBytes = Log.DEFAULT_MAX_FILE_BYTES;
    /// <summary>Destroyed clones of templates marked for it (<see cref="Engine.PoolClones"/>) are reused by later clones; off, every clone is made fresh.</summary>
    public bool ReuseClones = true;
    /// <summary>Actually launch the desktop's opener for URLs (off for tests).</summary>
    public bool LaunchUrls = true;
    /// <summary>
    /// Repeatable runs (the headless host): services that would raise events on threads of their own
    /// raise them on the frame loop instead, timed by the engine's clock.
    /// </summary>
    public bool Deterministic;
}
