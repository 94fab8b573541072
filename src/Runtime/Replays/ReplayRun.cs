using System;
using System.Collections.Generic;
using System.IO;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Replays;

/// <summary>Sets a gameplay scene up to be recorded or to play a replay, as the scene builder starts building it.</summary>
public static class ReplayRun
{
    /// <summary>
    /// Seeds the run's gameplay stream and fixes its clocks, then puts a recorder (or, when a replay waits to
    /// be played, a playback) on <paramref name="host"/>. <paramref name="chartPath"/> is the chart file the scene is
    /// built from; without one (a chart held in memory) the run is not recorded.
    /// </summary>
    public static void Attach(Engine engine, GameObject host, RunRequest run, string? chartPath)
    {
        var replays = GameContext.Of(engine).Replays;
        var pending = replays.PendingPlayback;
        replays.PendingPlayback = null;
        if (pending != null && pending.Header.SceneName == run.SceneName)
        {
            engine.PlayRandom.Reseed(pending.Header.Seed);
            engine.Time.RestoreClocks(pending.Header.Options.StartTime, pending.Header.Options.StartFixedTime);
            host.AddComponent<ReplayPlayback>().Begin(pending);
            return;
        }
        // Drawn from the stream itself: a seeded game (headless, a test) plays the same runs every time.
        int seed = engine.PlayRandom.Range(int.MinValue, int.MaxValue);
        engine.PlayRandom.Reseed(seed);
        if (!replays.Recording || chartPath == null) return;
        var hub = Persistent.Of(engine);
        var gm = hub.GameManager;
        var clip = hub.AudioManager.Song;
        var c = run.Checkpoint;
        var header = new ReplayHeader
        {
            GameVersion = replays.GameVersion,
            SimulationVersion = ReplayRules.SIMULATION_VERSION,
            SongId = run.Song?.ID ?? run.SceneName,
            SceneName = run.SceneName,
            ChartSha256 = Hashes(engine).Of(chartPath, text: true),
            AudioSha256 = clip?.Path != null ? Hashes(engine).Of(clip.Path, text: false) : "",
            Seed = seed,
            IsPractice = run.IsPractice,
            PracticeStartBeat = run.PracticeFrom ?? 0f,
            Options = new ReplayOptions
            {
                AudioOffsetMs = gm.AudioOffsetMs,
                SongLengthSeconds = clip != null ? clip.Length : 0f,
                Tutorial = run.Tutorial,
                ResumeTimeStamp = c.TimeStamp,
                ResumeBeatIndex = c.BeatIndex,
                ResumeBeat2Index = c.Beat2Index,
                ResumeSongPosition = c.SongPosition,
                StartLives = c.Lives,
                ModeSwitched = c.ModeSwitched,
                IsRevived = c.IsRevived,
                StartTime = engine.Time.TimeAsDouble,
                StartFixedTime = engine.Time.FixedTimeAsDouble,
            },
            RecordedAtUtc = DateTime.UtcNow,
        };
        host.AddComponent<ReplayRecorder>().Header = header;
    }

    private static FileHashes Hashes(Engine engine) => GameContext.Of(engine).Part<FileHashes>();

    /// <summary>Hashes of the files runs were built from, kept while the file is unchanged so a replay of the same song hashes nothing.</summary>
    private sealed class FileHashes
    {
        private readonly Dictionary<string, (long Length, DateTime Written, string Hash)> known = new();

        public string Of(string path, bool text)
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) return "";
                if (known.TryGetValue(path, out var k) && k.Length == info.Length && k.Written == info.LastWriteTimeUtc) return k.Hash;
                string hash = text ? ReplayHashes.Chart(File.ReadAllText(path)) : ReplayHashes.File(path);
                known[path] = (info.Length, info.LastWriteTimeUtc, hash);
                return hash;
            }
            catch (Exception e) when (ProfileFile.IsFileError(e)) { return ""; }
        }
    }
}
