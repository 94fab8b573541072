using System;
using System.Globalization;
using System.IO;

namespace Lumora.Game;

/// <summary>The game's command line.</summary>
public sealed class GameOptions
{
    /// <summary>The data folder; every parse but --help names one.</summary>
    public string? DataDirectory;
    /// <summary>What named <see cref="DataDirectory"/>: "--data-dir", "LUMORA_DATA_DIR", or null for the user's own data folder.</summary>
    public string? DataDirectorySource;
    public string? PreferencesPath;
    public string? Scene;
    public int Frames;
    public string? ScreenshotPath;
    public int Width = 540, Height = 960;
    /// <summary>True when --size was given: the window opens at it instead of the size it was left at.</summary>
    public bool SizeGiven;
    /// <summary>Keys and window sizes to play at given frames (--steps), or null.</summary>
    public string? Steps;
    public bool Headless;
    public int? GraphicsMemoryMB;
    public int? Seed;
    public bool Autopilot;
    /// <summary>The song (its id or scene) to open in the chart editor (--editor).</summary>
    public string? EditorSong;
    /// <summary>The folder the editor reads and writes charts in (--charts), instead of the checkout's or the data folder's.</summary>
    public string? ChartsDirectory;
    /// <summary>An OGG or MP3 file to start a new song from in the chart editor (--editor-import).</summary>
    public string? EditorImport;
    /// <summary>Quits once a run's music has played this many seconds (with --screenshot: a picture of that moment).</summary>
    public float? QuitAtSongSeconds;
    /// <summary>A file of input commands the game plays instead of the mouse and keys (see <see cref="ScriptedInput"/>).</summary>
    public string? ScriptPath;
    /// <summary>The script's text, read once when the command line is checked (a pipe can be read only once).</summary>
    public string? ScriptText;
    /// <summary>The content server's base URL (--server or LUMORA_SERVER), checked; null runs the game's own server.</summary>
    public string? Server;
    /// <summary>The Lumora Hub the Community tab, sign-in and leaderboards use (--hub); null: none, the game stays offline.</summary>
    public Uri? Hub;
    /// <summary>How the house ad network behaves (--ads or LUMORA_ADS): fill (default), nofill, failshow or slow.</summary>
    public Lumora.Ads.AdNetworkMode Ads = Lumora.Ads.AdNetworkMode.Fill;
    /// <summary>An OGG or MP3 file to write a chart for (--auto-chart), at <see cref="Difficulty"/>, into <see cref="AutoChartOut"/>.</summary>
    public string? AutoChartFile;
    public string? AutoChartOut;
    public int Difficulty = 4;
    /// <summary>What --auto-chart writes: rows (the default), mixed (rows, then hazards) or advanced (hazards only).</summary>
    public AutoChartFormat ChartFormat = AutoChartFormat.Rows;

    /// <summary>Set by --analyze: print what listening to this audio file finds, as one JSON line, and leave.</summary>
    public string? AnalyzeFile;

    /// <summary>A replay to watch once the game has started (--replay FILE), its full path.</summary>
    public string? ReplayFile;
    /// <summary>--export-replay ID-or-FILE OUT: copies a replay out and leaves without starting the game.</summary>
    public (string Source, string Out)? ExportReplay;
    /// <summary>A replay file to check by playing it again headless (--verify-replay); the game itself does not start.</summary>
    public string? VerifyReplay;

    /// <summary>Set by --help: print <see cref="HELP"/> and leave.</summary>
    public bool Help;
    /// <summary>Set by --version: print the game's version and leave.</summary>
    public bool ShowVersion;
    /// <summary>True when a <see cref="PORTABLE_FILE"/> beside the program put the data folder and preferences beside it.</summary>
    public bool Portable;
    /// <summary>Where --crash-test throws ("main" or "thread"), or null.</summary>
    public string? CrashTest;
    /// <summary>Development chatter in the console and the log file too (--verbose).</summary>
    public bool Verbose;

    public const string USAGE =
        "Usage: Lumora [--data-dir DIR] [--scene NAME] [--frames N] [--screenshot PATH] [--size WxH] [--headless]\n" +
        "              [--gpu-memory MB] [--seed N] [--autopilot] [--script FILE] [--server URL] [--hub URL] [--ads fill|nofill|failshow|slow]\n" +
        "              [--steps FRAME:ACTION,...] [--quit-at-song SECONDS] [--replay FILE] [--export-replay ID-or-FILE OUT]\n" +
        "              [--editor SONG] [--editor-import FILE] [--charts DIR] [--verify-replay FILE] [--verbose] [--version] [--help]\n" +
        "       Lumora --auto-chart FILE --out CHART [--difficulty N] [--seed N] [--format rows|mixed|advanced]\n" +
        "       Lumora --analyze FILE";

    public const string HELP = USAGE + "\n\n" +
        "  --data-dir DIR      the data folder (profile, downloads, log) and its prefs.json; also LUMORA_DATA_DIR\n" +
        "  --scene NAME        opens a scene once the services have started (Startup keeps the title screen)\n" +
        "  --frames N          quits after N frames\n" +
        "  --screenshot PATH   writes the last frame as PNG before quitting (window only)\n" +
        "  --size WxH          window size, 540x960 by default; 768x1024 gives the tablet layout\n" +
        "  --headless          no window and no sound, on a virtual clock\n" +
        "  --gpu-memory MB     the graphics memory the quality proposal assumes\n" +
        "  --seed N            seeds the game's random generator\n" +
        "  --autopilot         a built-in player drags the dot through the gaps\n" +
        "  --script FILE       plays a file of input commands instead of the mouse and keys (see the README)\n" +
        "  --server URL        the content server songs come from (its path ends with /Lumora/); also LUMORA_SERVER\n" +
        "  --hub URL           the Lumora Hub for the Community tab, sign-in and leaderboards (none by default: offline)\n" +
        "  --ads MODE          the stand-in ad network: fill, nofill, failshow or slow; also LUMORA_ADS\n" +
        "  --steps STEPS       plays keys and window sizes at given frames, FRAME:ACTION separated by commas\n" +
        "  --quit-at-song S    quits once a run's music has played S seconds\n" +
        "  --replay FILE       watches a replay file once the game has started\n" +
        "  --export-replay ID-or-FILE OUT\n" +
        "                      copies a replay (an id from the data folder's replays folder, or a file) to OUT and exits\n" +
        "  --editor SONG       opens a song's chart in the chart editor\n" +
        "  --editor-import F   starts a new song from an OGG or MP3 file and opens its empty chart in the editor\n" +
        "  --charts DIR        the folder the editor reads and writes charts in (and --verify-replay reads them from)\n" +
        "  --verify-replay F   plays a replay again headless and prints one JSON line: exit 0 when it is followed, 1 when not\n" +
        "  --auto-chart FILE   writes a chart for an OGG or MP3 file (with --out CHART, --difficulty 1-8, 4 by default,\n" +
        "                      --seed N for another chart of the same song, --format rows, mixed or advanced) and exits\n" +
        "  --verbose           shows development detail in the console and the log file\n" +
        "  --analyze FILE      prints the tempo, beats, bars and sections found in an OGG or MP3 file as one JSON line\n" +
        "  --crash-test WHERE  crashes on purpose a second into a run (main: in the frame loop, thread: on a worker)\n" +
        "  --version           prints the game's version and exits\n" +
        "  --help              prints this and exits\n" +
        "\nA file named 'portable' beside the program keeps the data folder and prefs.json in 'data' beside it.\n" +
        "A bad option or value exits with status 2.";

    /// <summary>The file beside the program that turns on portable mode: everything the game writes stays beside it.</summary>
    public const string PORTABLE_FILE = "portable";
    /// <summary>The data folder's name beside the program in portable mode.</summary>
    public const string PORTABLE_DATA_FOLDER = "data";

    /// <summary>What a refused command line prints after its reason.</summary>
    public const string HINT = "Try 'Lumora --help' for the options.";

    private static float SongSeconds(string option, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && float.IsFinite(s) && s > 0f
            ? s : throw new ArgumentException($"{option} needs a number of seconds above 0 (got '{value}')");

    /// <summary>
    /// Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.
    /// <paramref name="programFolder"/> is where a <see cref="PORTABLE_FILE"/> is looked for (the program's own folder by default).
    /// </summary>
    public static GameOptions Parse(string[] args, string? programFolder = null)
    {
        var o = new GameOptions();
        bool adsGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            if (a == null) throw new ArgumentException("An empty option");
            switch (a)
            {
                case "--data-dir": o.DataDirectory = FullPath(a, Next()); break;
                case "--scene": o.Scene = Next(); break;
                case "--frames": o.Frames = PositiveInt(a, Next()); break;
                case "--screenshot": o.ScreenshotPath = ScreenshotFile(a, Next()); break;
                case "--size": (o.Width, o.Height) = Size(Next()); o.SizeGiven = true; break;
                case "--steps": o.Steps = Next(); InputSteps.Parse(o.Steps, null); break;
                case "--editor": o.EditorSong = Next(); break;
                case "--replay": o.ReplayFile = FullPath(a, Next()); break;
                case "--export-replay": { string source = Next(); o.ExportReplay = (source, FullPath(a, Next())); break; }
                case "--editor-import": o.EditorImport = FullPath(a, Next()); break;
                case "--charts": o.ChartsDirectory = FullPath(a, Next()); break;
                case "--verify-replay": o.VerifyReplay = FullPath(a, Next()); break;
                case "--headless": o.Headless = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--quit-at-song": o.QuitAtSongSeconds = SongSeconds(a, Next()); break;
                case "--script": (o.ScriptPath, o.ScriptText) = ScriptFile(Next()); break;
                case "--gpu-memory": o.GraphicsMemoryMB = PositiveInt(a, Next()); break;
                case "--seed": o.Seed = WholeNumber(a, Next()); break;
                case "--server": o.Server = ServerUrl(a, Next()); break;
                case "--hub": o.Hub = Lumora.Runtime.Hub.HubClient.TryAddress(Next()) ?? throw new ArgumentException($"{a} expects an http or https address"); break;
                case "--ads": o.Ads = AdMode(a, Next()); adsGiven = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--crash-test": o.CrashTest = CrashPlace(a, Next()); break;
                case "--version": o.ShowVersion = true; return o;
                case "--auto-chart": o.AutoChartFile = FullPath(a, Next()); break;
                case "--out": o.AutoChartOut = FullPath(a, Next()); break;
                case "--format":
                    string f = Next();
                    o.ChartFormat = f switch
                    {
                        "rows" => AutoChartFormat.Rows, "mixed" => AutoChartFormat.Mixed, "advanced" => AutoChartFormat.Advanced,
                        _ => throw new ArgumentException($"--format expects rows, mixed or advanced, not '{Lumora.Platform.LogText.Clip(f, 60)}'"),
                    };
                    break;
                case "--difficulty":
                    string d = Next();
                    o.Difficulty = int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && ChartLadder.DifficultyProblem(level) == null
                        ? level : throw new ArgumentException($"--difficulty expects {ChartLadder.EASIEST} to {ChartLadder.HARDEST}, not '{Lumora.Platform.LogText.Clip(d, 60)}'");
                    break;
                case "--analyze": o.AnalyzeFile = FullPath(a, Next()); break;
                case "-h": case "--help": o.Help = true; return o;
                default: throw new ArgumentException($"Unknown option '{Lumora.Platform.LogText.Clip(a, 60)}'");
            }
        }
        if ((o.AutoChartFile == null) != (o.AutoChartOut == null))
            throw new ArgumentException(o.AutoChartFile == null ? "--out names where --auto-chart writes its chart; give the song with --auto-chart FILE" : "--auto-chart needs --out CHART, the file to write the chart to");
        if (o.EditorSong != null && o.EditorImport != null)
            throw new ArgumentException("--editor and --editor-import each open the editor on a song of their own; give one of them");
        // The editor's timeline and inspector sit side by side: a landscape window unless one was asked for.
        if ((o.EditorSong != null || o.EditorImport != null) && !o.SizeGiven) (o.Width, o.Height) = (1280, 800);
        if (!adsGiven && Environment.GetEnvironmentVariable(Lumora.Ads.AdNetwork.ENVIRONMENT_VARIABLE) is { Length: > 0 } ads) o.Ads = AdMode(Lumora.Ads.AdNetwork.ENVIRONMENT_VARIABLE, ads);
        if (o.GraphicsMemoryMB == null && Environment.GetEnvironmentVariable(GPU_MEMORY_VARIABLE) is { Length: > 0 } memory) o.GraphicsMemoryMB = PositiveInt(GPU_MEMORY_VARIABLE, memory);
        // Read where the settings screen opens it; an address it would refuse is a mistake best named now.
        if (Environment.GetEnvironmentVariable(PRIVACY_POLICY_VARIABLE) is { Length: > 0 } policy && !IsWebAddress(policy))
            throw new ArgumentException($"{PRIVACY_POLICY_VARIABLE} expects an http or https address, not '{Lumora.Platform.LogText.Clip(policy, 60)}'");
        if (o.Server == null && Environment.GetEnvironmentVariable("LUMORA_SERVER") is { Length: > 0 } server) o.Server = ServerUrl("LUMORA_SERVER", server);
        bool named = o.DataDirectory != null || Environment.GetEnvironmentVariable("LUMORA_DATA_DIR") is { Length: > 0 };
        // A folder named on the command line or in the environment still wins: that is someone choosing on purpose.
        string portableFile = Path.Combine(programFolder ?? AppContext.BaseDirectory, PORTABLE_FILE);
        o.Portable = !named && File.Exists(portableFile);
        o.DataDirectorySource = o.DataDirectory != null ? "--data-dir" : Environment.GetEnvironmentVariable("LUMORA_DATA_DIR") is { Length: > 0 } ? "LUMORA_DATA_DIR"
            : o.Portable ? $"portable mode ({Lumora.Platform.LogText.Clip(portableFile, 120)})" : null;
        o.DataDirectory ??= Environment.GetEnvironmentVariable("LUMORA_DATA_DIR") is { Length: > 0 } env
            ? FullPath("LUMORA_DATA_DIR", env)
            : o.Portable ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(portableFile)) ?? ".", PORTABLE_DATA_FOLDER)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Lumora");
        o.PreferencesPath = named || o.Portable
            ? Path.Combine(o.DataDirectory, "prefs.json")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Lumora", "prefs.json");
        return o;
    }

    /// <summary>Like --gpu-memory, and checked the same way as every other setting from the environment.</summary>
    public const string GPU_MEMORY_VARIABLE = "LUMORA_GPU_MEMORY_MB";

    public const string PRIVACY_POLICY_VARIABLE = "LUMORA_PRIVACY_POLICY";

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The most a script may hold: hours of commands, and still nothing like a device that never ends.</summary>
    public const int MAX_SCRIPT_CHARS = 1024 * 1024;

    /// <summary>The script's full path and text, read once here so a mistake in it stops the game before a window opens.</summary>
    private static (string, string) ScriptFile(string path)
    {
        string full = FullPath("--script", path);
        string shown = Lumora.Platform.LogText.Clip(full, 120);
        string text;
        try
        {
            if (Directory.Exists(full)) throw new ArgumentException($"--script: {shown} is a folder");
            using var reader = new StreamReader(full);
            var buffer = new char[MAX_SCRIPT_CHARS + 1];
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            if (read > MAX_SCRIPT_CHARS) throw new ArgumentException($"--script: {shown} is longer than {MAX_SCRIPT_CHARS} characters; a script is a short list of commands");
            text = new string(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ArgumentException($"--script: cannot read {shown}: {e.Message}"); }
        _ = new ScriptedInput(null, text, null);
        return (full, text);
    }

    /// <summary>The screenshot's full path, refused when no file can be written there: a folder, or a path under a file.</summary>
    private static string ScreenshotFile(string option, string text)
    {
        string full = FullPath(option, text);
        if (Directory.Exists(full)) throw new ArgumentException($"{option}: '{Lumora.Platform.LogText.Clip(full, 120)}' is a folder; name the PNG file to write");
        for (string? dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
            if (File.Exists(dir)) throw new ArgumentException($"{option}: '{Lumora.Platform.LogText.Clip(dir, 120)}' is a file, so no picture can be written under it");
        return full;
    }

    private static string CrashPlace(string option, string text) =>
        text is "main" or "thread" ? text : throw new ArgumentException($"{option} expects main or thread, not '{Lumora.Platform.LogText.Clip(text, 60)}'");

    private static string ServerUrl(string source, string text) =>
        Korvan.Utils.ServerAddress.TryNormalize(text, out string? url, out string? reason) ? url : throw new ArgumentException($"{source}: {reason}");

    private static Lumora.Ads.AdNetworkMode AdMode(string source, string text) =>
        Lumora.Ads.AdNetwork.TryParseMode(text, out var mode) ? mode : throw new ArgumentException($"{source} expects fill, nofill, failshow or slow, not '{text}'");

    /// <summary>Why the data folder cannot be made or written, in one line, or null. Creates it when missing.</summary>
    public static string? DataFolderProblem(string folder)
    {
        string shown = Lumora.Platform.LogText.Clip(folder, 120);
        if (File.Exists(folder)) return $"'{shown}' is a file, not a folder";
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder '{shown}' cannot be created ({e.Message})";
        }
        try
        {
            // A folder the game cannot write would lose the profile on the first save.
            string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder '{shown}' cannot be written ({e.Message})";
        }
    }

    private static string FullPath(string option, string text)
    {
        try
        {
            if (text.Length == 0) throw new ArgumentException("empty");
            return Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option} expects a path, not '{Lumora.Platform.LogText.Clip(text, 60)}'");
        }
    }

    private static int WholeNumber(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new ArgumentException($"{option} expects a whole number from {int.MinValue} to {int.MaxValue}, not '{Lumora.Platform.LogText.Clip(text, 60)}'");
        return v;
    }

    private static int PositiveInt(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
            throw new ArgumentException($"{option} expects a whole number above 0 (at most {int.MaxValue}), not '{Lumora.Platform.LogText.Clip(text, 60)}'");
        return v;
    }

    private static (int, int) Size(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 100 || h < 100 || w > 8192 || h > 8192)
            throw new ArgumentException($"--size expects WIDTHxHEIGHT from 100 to 8192 (for example 540x960), not '{Lumora.Platform.LogText.Clip(text, 60)}'");
        return (w, h);
    }
}
