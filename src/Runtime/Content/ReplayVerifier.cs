using System;
using System.IO;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>How a replay is checked: the game's assets, a folder of the check's own, the audio the caller knows the song by.</summary>
public sealed class ReplayVerifyOptions
{
    /// <summary>The game's assets folder; null for the game's own.</summary>
    public string? AssetsDirectory { get; init; }
    /// <summary>A folder of the check's own; a fresh one under the temporary folder (removed afterwards) when null.</summary>
    public string? WorkDirectory { get; init; }
    /// <summary>The SHA-256 of the song's audio as the caller has it; when given, a replay naming other audio is refused.</summary>
    public string? AudioSha256 { get; init; }
    /// <summary>The song's length as the caller knows it; when given, a replay measuring progress against another length is refused.</summary>
    public float? SongLengthSeconds { get; init; }
    /// <summary>Frames the game gets to start and open the scene before the check gives up.</summary>
    public int StartFrames { get; init; } = 60 * 60;
    /// <summary>Hears the state's digest at the end of every re-simulated frame (its index, its digest); costs a digest a frame.</summary>
    public Action<int, StateDigest>? FrameDigests { get; init; }
}

/// <summary>
/// Checks a replay by playing it again: a headless game of its own (nothing drawn or heard, quality Low)
/// builds the replay's scene from the given chart and runs every recorded frame with its recorded input.
/// The state's digest must match the recording's at each checkpoint, the hits must fall on the recorded
/// steps, and the run must come to the recorded outcome. Runs on the calling thread and enters only its
/// own engine, so the hub or a tool may call it from anywhere.
/// </summary>
public static class ReplayVerifier
{
    public static ReplayVerdict Verify(Replay replay, string chartText, ReplayVerifyOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(chartText);
        options ??= new ReplayVerifyOptions();
        var h = replay.Header;
        if (h.SimulationVersion != ReplayRules.SIMULATION_VERSION)
            return ReplayVerdict.Refused(replay, $"it was recorded under simulation version {h.SimulationVersion}; this game plays version {ReplayRules.SIMULATION_VERSION}");
        if (ReplayCodec.Check(replay) is string problem) return ReplayVerdict.Refused(replay, problem);
        string chartHash = ReplayHashes.Chart(chartText);
        if (chartHash != h.ChartSha256)
            return ReplayVerdict.Refused(replay, $"the chart has changed since the run was recorded (the chart's hash is {chartHash}, the replay's {h.ChartSha256})");
        if (options.AudioSha256 != null && h.AudioSha256.Length > 0 && !string.Equals(options.AudioSha256, h.AudioSha256, StringComparison.OrdinalIgnoreCase))
            return ReplayVerdict.Refused(replay, $"the song's audio has changed since the run was recorded (the audio's hash is {options.AudioSha256}, the replay's {h.AudioSha256})");

        if (options.SongLengthSeconds is float length && MathF.Abs(length - h.Options.SongLengthSeconds) > 1e-3f)
            return ReplayVerdict.Refused(replay, $"the song's length has changed since the run was recorded (the song is {length} s long, the replay says {h.Options.SongLengthSeconds} s)");
        // Every build gives the dot the same sensitivity; a replay that asks for another steers a dot no player had.
        if (h.Options.Sensitivity != PlayerContent.SENSITIVITY)
            return ReplayVerdict.Refused(replay, $"its drag sensitivity {h.Options.Sensitivity} is not the game's ({PlayerContent.SENSITIVITY})");

        bool ownFolder = options.WorkDirectory == null;
        string dir = options.WorkDirectory ?? Path.Combine(Path.GetTempPath(), "lumora-verify-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            string chart = Path.Combine(dir, h.SceneName + ".json");
            File.WriteAllText(chart, chartText);
            try { ChartFile.Load(chart, FieldGeometry.MOVING + 1); }
            catch (ChartException e) { return ReplayVerdict.Refused(replay, "the chart does not load: " + e.Message); }
            return Play(replay, chart, Path.Combine(dir, "data"), options);
        }
        finally
        {
            if (ownFolder)
            {
                try { Directory.Delete(dir, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static ReplayVerdict Play(Replay replay, string chart, string data, ReplayVerifyOptions options)
    {
        var h = replay.Header;
        var catalog = GameScenes.Create(options.AssetsDirectory);
        GameplayScene.RegisterOver(catalog, h.SceneName, chart);
        using var game = HeadlessReplay.Open(replay, catalog, data, options.AssetsDirectory, options.StartFrames, out string problem);
        if (game == null) return ReplayVerdict.Refused(replay, problem);
        var engine = game.Engine;
        var playback = game.Playback;

        using (engine.Enter())
        {
            var recordedHits = h.Outcome.Hits;
            int checkedHits = 0;
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            while (playback.RunFrame(present: false))
            {
                options.FrameDigests?.Invoke(playback.FrameIndex - 1, playback.Digest());
                if (playback.FirstMismatch is ReplayCheckpoint bad)
                    return Failed(replay, playback, StepAfter(replay, bad.Frame),
                        $"the state at step {StepAfter(replay, bad.Frame)} (frame {bad.Frame}) differs from the recording (digest {playback.MismatchDigest}, recorded {bad.Digest})");
                var hits = playback.Hits;
                for (; checkedHits < hits.Count; checkedHits++)
                {
                    int i = checkedHits;
                    if (i < recordedHits.Count && hits[i] == recordedHits[i]) continue;
                    return Failed(replay, playback, hits[i], i < recordedHits.Count
                        ? $"the dot is hit at step {hits[i]}, where the recording has its hit {i + 1} at step {recordedHits[i]}"
                        : $"the dot is hit at step {hits[i]}, which the recording has no hit for");
                }
            }
            var outcome = playback.Outcome();
            long last = playback.StepIndex;
            if (outcome.Hits.Count < recordedHits.Count)
                return Failed(replay, playback, recordedHits[outcome.Hits.Count], $"the recording has a hit at step {recordedHits[outcome.Hits.Count]} that the replayed run does not take");
            if (!outcome.Same(h.Outcome))
                return Failed(replay, playback, last, $"the run ends differently from the recording ({Describe(outcome)}; recorded {Describe(h.Outcome)})");
            return new ReplayVerdict
            {
                Followed = true,
                SongId = h.SongId,
                ChartSha256 = h.ChartSha256,
                Outcome = outcome,
                FinalDigest = playback.Digest(),
                FramesRun = playback.FrameIndex,
                PlayWallSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds,
            };
        }
    }

    private static ReplayVerdict Failed(Replay replay, ReplayPlayback playback, long step, string reason) =>
        ReplayVerdict.Refused(replay, reason, step) with { Outcome = playback.Outcome(), FinalDigest = playback.Digest(), FramesRun = playback.FrameIndex };

    private static string Describe(ReplayOutcome o) =>
        $"progress {o.Progress:0.####}, {o.Stars} stars, {o.Lives} lives, {(o.Completed ? "completed" : "not completed")}, {o.DurationSeconds:0.###} s";

    /// <summary>The step count at the end of <paramref name="frame"/>.</summary>
    private static long StepAfter(Replay replay, int frame)
    {
        long steps = 0;
        for (int i = 0; i <= frame && i < replay.Frames.Count; i++) steps += replay.Frames[i].Steps;
        return steps;
    }
}
