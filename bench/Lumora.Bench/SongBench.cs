using System.Diagnostics;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>
/// Whole songs as a player meets them: every shipped chart with its own song, played headless by the
/// autopilot in a warm process (speed against real time, bytes per gameplay frame), drawn to the null
/// renderer and simulated with no drawing, at one physics step a frame and at 1/60 s frames as a window
/// runs them; the first song of a cold process beside it; then twenty replays of one song (heap before
/// and after, collections by generation).
/// </summary>
public static class SongBench
{
    public const string COLD_CHILD = "--song-cold-child";
    private const string REPLAYED = "kv07-unity";
    private const int REPLAYS = 20;
    private const int FRAME_BUDGET = 50 * 60 * 10;
    private const int PLAYS_PER_SONG = 5;
    // One physics step a frame: the coarsest pace at which the autopilot still sees every step it steers by
    // (at 0.2 s frames it loses lives and the figure would not be a played song).
    private const double FRAME_SECONDS = 0.02;
    private const double WINDOW_FRAME_SECONDS = 1.0 / 60;
    private const int WINDOW_PLAYS_PER_SONG = 2;
    private const string DRAWN = "drawn to the null renderer", SIMULATED = "simulated (no drawing)";

    private const double GOAL_REAL_TIME = 5000;
    private const double GOAL_HEAP_GROWTH = 0.05;
    private const long GOAL_P99_BYTES = 1024;

    private sealed record SongRun(string Scene, double SongSeconds, double SimulatedSeconds, double WallSeconds, long[] FrameBytes, int Lives);

    public static int Run(BenchReport report)
    {
        // The first song a fresh process plays: every line of the game's code met for the first time.
        var cold = ColdFirstSong();
        if (cold == null) return 1;
        // As the suite runs a song: every frame drawn to the null renderer, so what a player would read can be checked.
        Console.WriteLine($"the autopilot plays; frames of {FRAME_SECONDS} s (one physics step each) unless said");
        Console.WriteLine($"-- {DRAWN}, as the tests run --");
        double drawn, simulated, windowPaced;
        string firstSong;
        {
            using var game = PilotedGame("songs-drawn", draw: true, FRAME_SECONDS, out _);
            if (Measure(game.Host, PLAYS_PER_SONG, out drawn, out firstSong, bytesAndReplays: true, report) != 0) return 1;
        }
        // As a simulation runs a song (a chart's fairness check, a replay): the same frames, nothing drawn.
        Console.WriteLine($"-- {SIMULATED} --");
        using (var game = PilotedGame("songs-simulated", draw: false, FRAME_SECONDS, out _))
            if (Measure(game.Host, PLAYS_PER_SONG, out simulated, out _, bytesAndReplays: false, report) != 0) return 1;
        // As a window runs a song at 60 Hz: more frames than steps, each drawn.
        Console.WriteLine($"-- {DRAWN}, frames of 1/60 s as a window runs them --");
        using (var game = PilotedGame("songs-window-paced", draw: true, WINDOW_FRAME_SECONDS, out _))
            if (Measure(game.Host, WINDOW_PLAYS_PER_SONG, out windowPaced, out _, bytesAndReplays: false, report) != 0) return 1;
        Console.WriteLine($"slowest chart, warm: {drawn:N0}x real time {DRAWN}, {simulated:N0}x {SIMULATED}, {windowPaced:N0}x {DRAWN} at 1/60 s frames");
        Console.WriteLine($"first song of a cold process ({cold.Value.Scene}, {DRAWN}): {cold.Value.Speed:N0}x real time, warm {firstSong}");
        report.Goal($"warm whole song, slowest chart, {SIMULATED}", $"{simulated:N0}x", simulated >= GOAL_REAL_TIME, $">= {GOAL_REAL_TIME:N0}x real time");
        return 0;
    }

    /// <summary>Plays the first shipped song once in a process of its own and reads its speed back.</summary>
    private static (string Scene, double Speed)? ColdFirstSong()
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(SongBench).Assembly.Location);
        start.ArgumentList.Add(COLD_CHILD);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("cold "));
        if (p.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine($"song benchmark failed: the cold play (exit {p.ExitCode}): {errors.Result}{output}");
            return null;
        }
        var v = line.Trim().Split(' ');
        return (v[1], double.Parse(v[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>In the child: the first song, played once from a fresh start, drawn to the null renderer.</summary>
    public static int PlayColdChild()
    {
        using var game = PilotedGame("songs-cold-" + Environment.ProcessId, draw: true, FRAME_SECONDS, out _);
        var host = game.Host;
        var song = Persistent.Of(host.Engine).AudioManager.Songs.First(s => host.Engine.Scenes.Catalog.Contains(s.SceneName));
        var run = Play(host, song, countBytes: false);
        if (run == null) return 1;
        Console.WriteLine(FormattableString.Invariant($"cold {run.Scene} {run.SimulatedSeconds / run.WallSeconds:0.0}"));
        return 0;
    }

    private static BenchGame PilotedGame(string name, bool draw, double frameSeconds, out Autopilot pilot)
    {
        Autopilot? made = null;
        var game = new BenchGame(name, c =>
        {
            c.Input = made = new Autopilot(c.Input);
            if (!draw) c.Render = null;
        });
        pilot = made.Required("the autopilot");
        pilot.Attach(game.Host.Engine);
        game.Host.FrameTime = frameSeconds;
        return game;
    }

    private static int Measure(HeadlessHost host, int plays, out double slowest, out string firstSong, bool bytesAndReplays, BenchReport report)
    {
        slowest = 0;
        firstSong = "";
        var catalogue = Persistent.Of(host.Engine).AudioManager;
        var songs = catalogue.Songs.Where(s => host.Engine.Scenes.Catalog.Contains(s.SceneName)).ToList();

        // A warm process: every chart has been played once, so the JIT has settled on its final code.
        foreach (var song in songs)
            if (Play(host, song, bytesAndReplays) == null) return Fail($"{song.SceneName} did not reach its game-over screen");

        Console.WriteLine($"{"song",-22} {"length s",9} {"lives",6} {"x real time",12} {"bytes/frame median",19} {"99th pct",9} {"max",9}");
        Console.WriteLine(new string('-', 93));
        var runs = new List<SongRun>();
        foreach (var song in songs)
        {
            // Best of a few plays: the machine's other work only ever slows a play down.
            SongRun? run = null;
            for (int pass = 0; pass < plays; pass++)
            {
                var played = Play(host, song, bytesAndReplays);
                if (played == null) return Fail($"{song.SceneName} did not reach its game-over screen");
                if (run == null || played.WallSeconds < run.WallSeconds) run = played;
            }
            if (run == null) return Fail($"{song.SceneName} was not played");
            runs.Add(run);
            if (firstSong.Length == 0) firstSong = $"{run.SimulatedSeconds / run.WallSeconds:N0}x";
            var bytes = Sorted(run.FrameBytes);
            Console.WriteLine($"{run.Scene,-22} {run.SongSeconds,9:0.0} {run.Lives,6} {run.SimulatedSeconds / run.WallSeconds,12:N0} " +
                (bytesAndReplays ? $"{Percentile(bytes, 0.5),19:N0} {Percentile(bytes, 0.99),9:N0} {bytes[^1],9:N0}" : $"{"-",19} {"-",9} {"-",9}"));
        }

        slowest = runs.Min(r => r.SimulatedSeconds / r.WallSeconds);
        double overall = runs.Sum(r => r.SimulatedSeconds) / runs.Sum(r => r.WallSeconds);
        if (!bytesAndReplays)
        {
            Console.WriteLine($"all songs: {overall:N0}x real time overall, slowest {slowest:N0}x");
            return 0;
        }
        var all = Sorted(runs.SelectMany(r => r.FrameBytes).ToArray());
        long median = Percentile(all, 0.5), p99 = Percentile(all, 0.99);
        Console.WriteLine($"all songs: {overall:N0}x real time overall, slowest {slowest:N0}x; {all.Length:N0} gameplay frames, " +
            $"bytes median {median:N0}, 99th pct {p99:N0}, max {all[^1]:N0}");

        // ---- twenty replays ----
        var replayed = songs.First(s => s.SceneName == REPLAYED);
        if (Play(host, replayed, countBytes: true) == null) return Fail("the first replay did not finish");
        long heapAfterFirst = Heap();
        int[] collectionsBefore = Collections();
        for (int i = 1; i < REPLAYS; i++)
            if (Play(host, replayed, countBytes: true) == null) return Fail($"replay {i + 1} did not finish");
        int[] collectionsDuring = Collections().Zip(collectionsBefore, (a, b) => a - b).ToArray();
        long heapAfterLast = Heap();
        double growth = (heapAfterLast - heapAfterFirst) / (double)heapAfterFirst;
        Console.WriteLine($"replays of {REPLAYED}: heap after replay 1 {heapAfterFirst / 1024.0:N0} KB, after replay {REPLAYS} {heapAfterLast / 1024.0:N0} KB " +
            $"({growth:+0.0%;-0.0%}); collections during replays 2-{REPLAYS}: gen0 {collectionsDuring[0]}, gen1 {collectionsDuring[1]}, gen2 {collectionsDuring[2]}");

        report.Goal($"heap growth over {REPLAYS} replays", $"{growth:+0.0%;-0.0%}", growth <= GOAL_HEAP_GROWTH, $"<= {GOAL_HEAP_GROWTH:0%}");
        report.Goal($"gen-2 collections during {REPLAYS} replays", $"{collectionsDuring[2]}", collectionsDuring[2] == 0, "0");
        report.Goal("bytes / gameplay frame, median", $"{median:N0}", median == 0, "0");
        report.Goal("bytes / gameplay frame, 99th pct", $"{p99:N0}", p99 <= GOAL_P99_BYTES, $"<= {GOAL_P99_BYTES:N0}");
        return 0;
    }

    /// <summary>Plays a song from the start to its game-over screen; null when it never gets there. Counting each frame's bytes costs time, so a timed-only play does not.</summary>
    private static SongRun? Play(HeadlessHost host, SongData song, bool countBytes)
    {
        var engine = host.Engine;
        var hub = Persistent.Of(host.Engine);
        hub.GameManager.ResetReviveData();
        hub.GameManager.BackupData();
        hub.AudioManager.Choose(song);
        hub.AudioManager.Song = ClipOf(engine, song);
        engine.Scenes.LoadScene(song.SceneName);
        host.Step();

        var frameBytes = new List<long>(8192);
        int frames = 0;
        long started = Stopwatch.GetTimestamp();
        // Looked up again only once gone: a search of every scene each frame would be the bench's cost, not the game's.
        GameplayController? controller = null;
        for (; frames < FRAME_BUDGET; frames++)
        {
            if (countBytes)
            {
                if (!EngineObject.Alive(controller) || !controller.IsActiveAndEnabled) controller = engine.FindFirst<GameplayController>();
                bool playing = controller != null && controller.IsGameStarted && !controller.IsGameOver;
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                if (playing) frameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
            else host.Step();
            if (engine.Scenes.IsLoaded(GameScenes.GAME_OVER)) break;
        }
        double wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (frames >= FRAME_BUDGET) return null;
        var model = engine.FindFirst<GameplayModel>();
            int lives = model != null ? model.Life : 0;
        return new SongRun(song.SceneName, hub.AudioManager.Song?.Length ?? 0, frames * host.FrameTime, wall, frameBytes.ToArray(), lives);
    }

    /// <summary>The song's own audio: the built-in clip, or the content server's file for a downloadable song.</summary>
    internal static AudioClip? ClipOf(Engine engine, SongData song)
    {
        if (song.IsBuiltIn) return engine.Resources.LoadAudioClip(song.ClipResource);
        string served = Path.Combine(AppContext.BaseDirectory, "assets", "server", Lumora.ContentServer.ContentServer.FOLDER, song.NameOnCloud + SongStorage.ExtensionMp3);
        return engine.Audio.LoadClip(served, song.FileName);
    }

    private static long Heap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    private static int[] Collections() => new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };

    private static long[] Sorted(long[] values)
    {
        var copy = (long[])values.Clone();
        Array.Sort(copy);
        return copy.Length == 0 ? new long[] { 0 } : copy;
    }

    private static long Percentile(long[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];

    private static int Fail(string message)
    {
        Console.Error.WriteLine("song benchmark failed: " + message);
        return 1;
    }
}
