/*
 * Plays each song with and without the replay recorder and checks that the recorded replays can be
 * followed when simulated again. Run warms up every song, then measures allocation through Play,
 * file size through ReplayCodec and checking speed through ReplayVerifier, and adds one run with
 * uneven frame times. A single game host is shared by the plays, so Play switches the recorder for
 * its own run and restores it at the end. Missed goals appear only in the report; the result is 1
 * when a song does not finish or yields no replay.
 */
using System.Diagnostics;
using Korvan.System;
using Korvan.Utils;
using Lumora.Model.Replays;
using Lumora.Platform;
using Lumora.Runtime.Replays;

namespace Lumora.Bench;

/// <summary>
/// Replays of every shipped song played by the autopilot: the recorder's bytes per frame against the same
/// song played unrecorded, the file's size, and checking the replay by playing it again headless, as the
/// hub will (the game's start, then the frames; the figure is song time checked per wall second of the frames).
/// </summary>
public static class ReplayBench
{
    private const double GOAL_REAL_TIME = 1000;
    /// <summary>
    /// 102,400 bytes; the file has to be smaller, not equal.
    /// </summary>
    private const int GOAL_FILE_BYTES = 100 * 1024;
    private const double FRAME_SECONDS = 1.0 / 60.0;
    /// <summary>
    /// 21,600 frames, six minutes at 60 a second, after which Play gives up on a song.
    /// </summary>
    private const int FRAME_BUDGET = 60 * 60 * 6;
    /// <summary>
    /// The fastest pass counts, which keeps a moment of other load on the machine out of the
    /// figure.
    /// </summary>
    private const int PASSES = 3;

    public static int Run(BenchReport report)
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        Autopilot? made = null;
        using var game = new BenchGame("replays", c => { c.Input = made = new Autopilot(c.Input); c.Render = null; });
        var pilot = made.Required("the autopilot");
        pilot.Attach(game.Host.Engine);
        game.Host.FrameTime = FRAME_SECONDS;
        var host = game.Host;
        var hub = Persistent.Of(host.Engine);
        var replays = GameContext.Of(host.Engine).Replays;
        // Leaves out songs whose scene is not in the catalog, since Play has to load it.
        var songs = hub.AudioManager.Songs.Where(s => host.Engine.Scenes.Catalog.Contains(s.SceneName)).ToList();
        // Warm: every song once with and once without the recorder.
        foreach (var song in songs)
        {
            // First runs pay for compiling and filling caches, and those bytes would otherwise
            // show up in the per-frame figures.
            if (Play(host, song, true, out _) == null || Play(host, song, false, out _) == null) return Fail($"{song.SceneName} did not end");
        }

        Console.WriteLine($"{"song",-22} {"song s",7} {"frames",7} {"file B",7} {"B/frame rec",12} {"unrec",6} {"verify s",9} {"frames s",9} {"x real time",12} {"followed",9}");
        Console.WriteLine(new string('-', 110));
        var recordedBytes = new List<long>();
        var plainBytes = new List<long>();
        // Both start at the largest value so that the first song replaces them.
        double slowest = double.MaxValue, slowestBooted = double.MaxValue;
        int largest = 0;
        bool allFollowed = true;
        foreach (var song in songs)
        {
            var withRecorder = Play(host, song, true, out var replay);
            var without = Play(host, song, false, out _);
            if (withRecorder == null || without == null || replay == null) return Fail($"{song.SceneName} did not end or was not recorded");
            recordedBytes.AddRange(withRecorder);
            plainBytes.AddRange(without);
            int size = ReplayCodec.Encode(replay).Length;
            largest = Math.Max(largest, size);
            string chart = File.ReadAllText(Path.Combine(assets, "charts", song.SceneName + ".json"));
            ReplayVerdict? verdict = null;
            double booted = double.MaxValue, frames = double.MaxValue;
            for (int pass = 0; pass < PASSES; pass++)
            {
                long started = Stopwatch.GetTimestamp();
                // The clock around this call covers the game's start as well, while
                // PlayWallSeconds covers the frames alone. That is why two best times are kept.
                var v = ReplayVerifier.Verify(replay, chart, new ReplayVerifyOptions { AssetsDirectory = assets });
                booted = Math.Min(booted, Stopwatch.GetElapsedTime(started).TotalSeconds);
                // A replay that went astray may stop early and look fast, so its time is ignored.
                if (v.Followed) frames = Math.Min(frames, v.PlayWallSeconds);
                verdict = v;
            }
            var last = verdict.Required("a verdict");
            allFollowed &= last.Followed;
            double seconds = replay.Header.Outcome.DurationSeconds;
            // Song time over wall time: 120 s checked in 0.1 s is 1,200x. A replay that was not
            // followed gives 0, which pulls the slowest figure down and fails the goal.
            double ratio = last.Followed ? seconds / frames : 0;
            slowest = Math.Min(slowest, ratio);
            slowestBooted = Math.Min(slowestBooted, seconds / booted);
            var rec = Sorted(withRecorder);
            var plain = Sorted(without);
            Console.WriteLine($"{song.SceneName,-22} {seconds,7:0.0} {replay.Frames.Count,7} {size,7:N0} {Median(rec),12:N0} {Median(plain),6:N0} {booted,9:0.000} {(last.Followed ? frames : double.NaN),9:0.000} {ratio,12:N0} {last.Followed,9}");
            if (!last.Followed) Console.WriteLine($"  {last.Reason}");
        }
        // A window's frames are never alike: a song recorded with frame times spread 15% either side of 1/60 s.
        var longest = songs.OrderByDescending(s => s.SceneName == "kv17-glass-cannon").First();
        // Each frame lasts 0.85 to 1.15 of 1/60 s, about 14.2 to 19.2 ms. The fixed start of the
        // generator makes the same frame times come back in each run.
        if (Play(host, longest, true, out var jittered, new Random(5)) == null || jittered == null) return Fail($"{longest.SceneName} with uneven frames did not end");
        int jitteredSize = ReplayCodec.Encode(jittered).Length;
        string jitteredChart = File.ReadAllText(Path.Combine(assets, "charts", longest.SceneName + ".json"));
        bool jitteredFollowed = ReplayVerifier.Verify(jittered, jitteredChart, new ReplayVerifyOptions { AssetsDirectory = assets }).Followed;
        largest = Math.Max(largest, jitteredSize);
        Console.WriteLine($"{longest.SceneName} with uneven frames: {jittered.Header.Outcome.DurationSeconds:0.0} s, {jittered.Frames.Count} frames, {jitteredSize:N0} bytes, followed {jitteredFollowed}");
        // This run counts for the file size and for being followed, but not for speed, as it is
        // checked once and untimed.
        allFollowed &= jitteredFollowed;

        // The median is taken over the frames of all songs together, so a long song weighs more
        // than a short one.
        long medianRecorded = Median(Sorted(recordedBytes.ToArray())), medianPlain = Median(Sorted(plainBytes.ToArray()));
        Console.WriteLine($"slowest check: {slowest:N0}x real time for the frames, {slowestBooted:N0}x with the game's start; largest file {largest:N0} bytes; " +
            $"bytes per gameplay frame, median: {medianRecorded:N0} recorded, {medianPlain:N0} unrecorded");
        // Speed alone is not enough: one replay that was not followed, the uneven one included,
        // fails this goal.
        report.Goal("replay check, slowest chart, frames re-simulated", $"{slowest:N0}x", slowest >= GOAL_REAL_TIME && allFollowed, $">= {GOAL_REAL_TIME:N0}x real time");
        // The median must be exactly 0. Single frames may still allocate, as long as more than
        // half do not.
        report.Goal("replay recording, bytes / gameplay frame, median", $"{medianRecorded:N0}", medianRecorded == 0, "0");
        report.Goal("replay file of a whole song, largest (uneven frames included)", $"{largest:N0} B", largest < GOAL_FILE_BYTES, $"< {GOAL_FILE_BYTES:N0} B");
        return 0;
    }

    /// <summary>Plays a song to its game-over screen, counting each gameplay frame's bytes; null when it never gets there.</summary>
    internal static long[]? Play(HeadlessHost host, SongData song, bool record, out Replay? replay, Random? jitter = null)
    {
        var engine = host.Engine;
        var hub = Persistent.Of(engine);
        var replays = GameContext.Of(engine).Replays;
        Replay? got = null;
        // Held in a variable because the same delegate must be handed to the event again to remove
        // it.
        Action<Replay> heard = r => got = r;
        replays.Recording = record;
        replays.Recorded += heard;
        try
        {
            hub.GameManager.ResetReviveData();
            hub.GameManager.BackupData();
            hub.AudioManager.Choose(song);
            hub.AudioManager.Song = SongBench.ClipOf(engine, song);
            engine.Scenes.LoadScene(song.SceneName);
            // Carried out before the counting loop, so this step is not among the measured frames.
            host.Step();
            var bytes = new List<long>(8192);
            GameplayController? controller = null;
            for (int frames = 0; frames < FRAME_BUDGET; frames++)
            {
                // The old scene's controller can be gone or switched off, so another is looked up
                // until a live, active one is held.
                if (!EngineObject.Alive(controller) || !controller.IsActiveAndEnabled) controller = engine.FindFirst<GameplayController>();
                // Read before the frame runs: the frame in which the game ends is still counted,
                // the one in which it starts is not.
                bool playing = controller != null && controller.IsGameStarted && !controller.IsGameOver;
                // The counter covers this thread only, so allocations on other threads do not show
                // in the figures.
                long before = GC.GetAllocatedBytesForCurrentThread();
                if (jitter != null) host.RunFrame(FRAME_SECONDS * (0.85 + 0.3 * jitter.NextDouble()));
                else host.Step();
                // The difference is taken before Add runs, so growth of the list is never charged
                // to a frame.
                if (playing) bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                if (engine.Scenes.IsLoaded(GameScenes.GAME_OVER))
                {
                    // Stays null when no replay was announced, as with recording off; callers that
                    // need one must check for it.
                    replay = got;
                    return bytes.ToArray();
                }
            }
            replay = null;
            return null;
        }
        finally
        {
            // Runs on success, on giving up and on an exception. Without it the handler would pile
            // up on the shared host, and recording would stay off for the next user.
            replays.Recorded -= heard;
            replays.Recording = true;
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its frame order.
    /// </summary>
    private static long[] Sorted(long[] values)
    {
        var copy = (long[])values.Clone();
        Array.Sort(copy);
        return copy;
    }

    /// <summary>
    /// Takes the upper of the two middle values for an even count: 0, 0, 24, 80 gives 24. The input
    /// must already be sorted, and an empty one gives 0.
    /// </summary>
    private static long Median(long[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];

    private static int Fail(string why)
    {
        Console.WriteLine("replays: " + why);
        return 1;
    }
}
