using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Lumora.Ads;
using Lumora.Platform;
using Lumora.Platform.Raylib;

namespace Lumora.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions options;
        try { options = GameOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Lumora: {e.Message}");
            Console.Error.WriteLine(GameOptions.HINT);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(GameOptions.HELP);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine(GameVersion.Banner);
            return 0;
        }
        if (options.AutoChartFile != null) return AutoChartCommand.Run(options, Console.Out, Console.Error);
        if (options.AnalyzeFile != null) return AnalyzeCommand.Run(options.AnalyzeFile, Console.Out, Console.Error);
        if (options.DataDirectory == null) throw new InvalidOperationException("The command line was read without naming a data folder");
        if (options.VerifyReplay != null) return ReplayCheck.Run(options.VerifyReplay, options.ChartsDirectory, options.DataDirectory, Console.Out);
        if (GameOptions.DataFolderProblem(options.DataDirectory) is { } problem)
        {
            if (options.DataDirectorySource is { } source)
            {
                Console.Error.WriteLine($"Lumora: {source}: {problem}");
                Console.Error.WriteLine(GameOptions.HINT);
                return 2;
            }
            // Nothing on the command line chose this folder, so there is no option to blame. The game does not
            // run without it: every unlock, star and downloaded song would be lost when the window closes.
            Console.Error.WriteLine($"Lumora: {problem}; it holds your progress, so the game cannot start without it (choose another folder with --data-dir DIR or LUMORA_DATA_DIR)");
            return 1;
        }
        if (options.ExportReplay is var (exported, output)) return ExportReplay(options.DataDirectory, exported, output);
        var crashes = new CrashReports(options.DataDirectory);
        crashes.Install();
        string? unreported = crashes.TakeUnreported();
        if (unreported != null) Console.Error.WriteLine("Lumora: " + CrashReports.Notice(unreported));
        return options.Headless ? RunHeadless(options, crashes, unreported) : RunWindow(options, crashes, unreported);
    }

    /// <summary>The log's first line: the version and the machine it runs on.</summary>
    public static string StartLine(GameOptions o) =>
        $"{GameVersion.Banner} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, " +
        $"{System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}){(o.Portable ? ", portable" : "")}";

    /// <summary>--export-replay: copies a replay of the data folder (by id) or a replay file to <paramref name="output"/>; 1 when it cannot.</summary>
    private static int ExportReplay(string dataDirectory, string source, string output)
    {
        var store = new Lumora.Model.Replays.ReplayStore(Lumora.Model.Replays.ReplayStore.FolderIn(dataDirectory), line => Console.Error.WriteLine(line));
        try
        {
            Console.Out.WriteLine($"Exported {source} to {store.Export(source, output)}");
            return 0;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Lumora: --export-replay: {e.Message}");
            return 1;
        }
    }

    private static EngineConfig Configure(EngineConfig c, GameOptions o, Action<Autopilot> made, Action<ScriptedInput>? scripted = null,
        Action<string>? screenshot = null, Action<InputSteps>? stepped = null)
    {
        if (o.Steps != null)
        {
            // Nearest the device: the keys and sizes it plays are what the player's hands would do.
            var steps = InputSteps.Parse(o.Steps, c.Input);
            c.Input = steps;
            stepped?.Invoke(steps);
        }
        if (o.ScriptText != null)
        {
            // Under the autopilot, which takes its keys from the script.
            var script = new ScriptedInput(c.Input, o.ScriptText, screenshot);
            c.Input = script;
            scripted?.Invoke(script);
        }
        if (o.Autopilot)
        {
            var pilot = new Autopilot(c.Input);
            c.Input = pilot;
            made(pilot);
        }
        // The game reaches its editor only through what it is given here and in Prepare.
        c.Scenes = GameScenes.Create(editor: EditorEntry.Instance);
        c.DataDirectory = o.DataDirectory;
        c.VerboseLog = o.Verbose;
        c.StartLine = StartLine(o);
        c.PreferencesPath = o.PreferencesPath;
        c.AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets");
        c.RandomSeed = o.Seed ?? c.RandomSeed;
        c.GraphicsMemoryMB = o.GraphicsMemoryMB ?? GraphicsMemory.Detect();
        return c;
    }

    private static int RunWindow(GameOptions o, CrashReports crashes, string? unreported)
    {
        Autopilot? pilot = null;
        ScriptedInput? script = null;
        InputSteps? steps = null;
        WindowHost? opened = null;
        // Before the window is up the player hears why it did not open; after, that the game lost it.
        RaylibWindow.WhenDisplayLost(reason => Console.Error.WriteLine(RaylibWindow.Current == null
            ? NoWindowLine(reason) : $"Lumora: lost the window: {reason}"), NO_WINDOW_STATUS);
        try
        {
            opened = new WindowHost(o.Width, o.Height, "Lumora",
                c => Configure(c, o, p => pilot = p, s => script = s, path => opened?.Renderer.RequestScreenshot(path), s => steps = s),
                ScreenLayout.AspectFor, keepSize: o.SizeGiven);
        }
        catch (InvalidOperationException e)
        {
            // Without a display the game says so in one line and stops: a window was asked for, and quietly
            // running without one would hide a broken setup. The window checks the display itself before
            // raylib is asked, once: each check costs a connection and a GLX start.
            return NoWindow(e.Message);
        }
        using var host = opened;
        if (steps != null)
        {
            steps.Resize = host.Window.SetSize;
            steps.WindowSize = () => (host.Window.Width, host.Window.Height);
            steps.SetTitle = host.Window.SetTitle;
            steps.TopScene = () => { var s = host.Engine.Scenes; return s.SceneCount > 0 ? s.GetSceneAt(s.SceneCount - 1).Name : ""; };
            // Before the first frame: until then raylib reports the size the window was opened at.
            steps.NoteWindowSize();
            host.Holding = () => steps.Waiting;
        }
        // A run counted in frames steps the game one target frame at a time, whatever the frames take; with a sound
        // device the music keeps real time and the game has to follow it.
        if ((o.Frames > 0 || o.Steps != null || o.ScriptPath != null) && !host.Engine.Audio.HasDevice)
            host.FrameTime = 1.0 / SCRIPTED_FRAME_RATE;
        pilot?.Attach(host.Engine);
        script?.Attach(host.Engine);
        if (script != null) script.Pilot = pilot;
        Prepare(host.Engine, o);
        crashes.Attach(host.Engine, o.CrashTest, unreported);
        GameBoot.Start(host.Engine, o.Scene, o.EditorSong, o.EditorImport);
        WatchAtStart(host.Engine, o);
        host.Run(o.Frames, o.ScreenshotPath);
        return script != null && script.Failed ? 3 : 0;
    }

    private static void WatchAtStart(Engine engine, GameOptions o)
    {
        if (o.ReplayFile == null) return;
        using var entered = engine.Enter();
        ReplayWatch.OpenAtStart(engine, o.ReplayFile);
    }

    /// <summary>The frames a second a run counted in frames is stepped at: the game's target frame rate.</summary>
    public const int SCRIPTED_FRAME_RATE = 60;

    /// <summary>The status of a run that could not open its window.</summary>
    public const int NO_WINDOW_STATUS = 1;

    private static int NoWindow(string problem)
    {
        Console.Error.WriteLine(NoWindowLine(problem));
        return NO_WINDOW_STATUS;
    }

    private static string NoWindowLine(string problem) => $"Lumora: cannot open a window: {problem}; use --headless to play without one";

    private static int RunHeadless(GameOptions o, CrashReports crashes, string? unreported)
    {
        Autopilot? pilot = null;
        ScriptedInput? script = null;
        using var host = new HeadlessHost(width: o.Width, height: o.Height, seed: o.Seed ?? 12345,
            configure: c => { Configure(c, o, p => pilot = p, s => script = s); c.EchoLog = true; c.LaunchUrls = true; });
        host.FailOnError = false;
        pilot?.Attach(host.Engine);
        script?.Attach(host.Engine);
        if (script != null) script.Pilot = pilot;
        Prepare(host.Engine, o);
        crashes.Attach(host.Engine, o.CrashTest, unreported);
        GameBoot.Start(host.Engine, o.Scene, o.EditorSong, o.EditorImport);
        WatchAtStart(host.Engine, o);
        var clock = Stopwatch.StartNew();
        for (int frame = 0; o.Frames == 0 || frame < o.Frames; frame++)
        {
            host.Step();
            if (host.Engine.Platform.QuitRequested) break;
            // Without a frame limit the headless game keeps to real time instead of spinning.
            if (o.Frames == 0)
            {
                double ahead = (frame + 1) * host.FrameTime - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        if (o.ScreenshotPath != null) Console.Error.WriteLine("The headless host draws no pixels; no screenshot written.");
        return script != null && script.Failed ? 3 : 0;
    }

    /// <summary>
    /// The ad network's mode, and the song source: the server named on the command line, or the game's own
    /// server over its assets (stopped with the engine).
    /// </summary>
    private static void Prepare(Engine engine, GameOptions o)
    {
        var game = GameContext.Of(engine);
        game.EditorEntry = EditorEntry.Instance;
        game.AdNetwork.Mode = o.Ads;
        game.AutoChartDifficulty = o.Difficulty;
        if (o.ChartsDirectory != null)
            game.EditorWorkspace = new ChartWorkspace(o.ChartsDirectory, o.ChartsDirectory, Path.Combine(o.DataDirectory ?? throw new InvalidOperationException("The command line was read without naming a data folder"), "editor"));
        if (o.Server != null) game.ServerResources = o.Server;
        else
        {
            game.StartServingSongsFrom(Path.Combine(AppContext.BaseDirectory, "assets", "server"));
            // Waited for once the first frame is out, so a server that cannot start still stops the game at start.
            int frames = 0;
            Action? settle = null;
            settle = () =>
            {
                if (++frames < 2) return;
                engine.FrameBegan -= settle;
                _ = game.ServerResources;
            };
            engine.FrameBegan += settle;
        }
        Lumora.Runtime.Hub.HubLink.Of(engine).Use(o.Hub);
        if (o.QuitAtSongSeconds is float seconds) engine.FrameBegan += () => QuitAtSong(engine, seconds);
    }

    /// <summary>Asks the game to quit once a run's music has played <paramref name="seconds"/>; call once a frame. The window host writes its screenshot of the last frame when the game quits.</summary>
    public static void QuitAtSong(Engine engine, float seconds)
    {
        var run = engine.FindFirst<GameplayController>();
        if (run == null || !run.IsGameStarted || run.IsGameOver) return;
        if (Korvan.System.Persistent.Of(engine).AudioController.Music.CurrentPosition() >= seconds) engine.Platform.Quit();
    }
}
