using System;
using System.Collections.Generic;
using System.Numerics;

namespace Lumora.Model.Replays;

/// <summary>
/// One frame as the simulation consumed it: its scaled time step and how many fixed steps ran in it.
/// The steps follow the music while a song plays, so they are kept, never worked out again from the time step.
/// </summary>
public readonly record struct ReplayFrame(float Delta, int Steps);

/// <summary>The drag the input handler delivered to the dots in one fixed step, in drag pixels (keys and stick included).</summary>
public readonly record struct ReplayInput(int Step, Vector2 Drag);

/// <summary>The state's digest at the end of a recorded frame, for a replay to be checked against as it plays.</summary>
public readonly record struct ReplayCheckpoint(int Frame, StateDigest Digest);

/// <summary>What the run came to, as the game saw it when the run ended.</summary>
public sealed record ReplayOutcome
{
    /// <summary>Share of the song reached, 0 to 1.</summary>
    public float Progress { get; init; }
    public int Stars { get; init; }
    public int Lives { get; init; }
    /// <summary>The fixed steps (counted from the first recorded frame) in which the dot was hit.</summary>
    public IReadOnlyList<int> Hits { get; init; } = Array.Empty<int>();
    /// <summary>The song was played to its end (as opposed to lost or given up).</summary>
    public bool Completed { get; init; }
    /// <summary>Scaled seconds of the recorded frames.</summary>
    public float DurationSeconds { get; init; }

    public bool Same(ReplayOutcome other) =>
        Progress.Equals(other.Progress) && Stars == other.Stars && Lives == other.Lives && Completed == other.Completed
        && DurationSeconds.Equals(other.DurationSeconds) && SameHits(Hits, other.Hits);

    private static bool SameHits(IReadOnlyList<int> a, IReadOnlyList<int> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }
}

/// <summary>
/// Settings of the run that change what happens in it; everything not here (quality, reduce-motion, the
/// window's shape, sound) changes nothing a replay has to follow.
/// </summary>
public sealed record ReplayOptions
{
    /// <summary>World units a dragged pixel moves the dot per second.</summary>
    public float Sensitivity { get; init; } = 1f;
    /// <summary>The player's audio offset; it shifts where the song's end falls against the chart clock.</summary>
    public int AudioOffsetMs { get; init; }
    /// <summary>The song's length the progress is measured against, in seconds.</summary>
    public float SongLengthSeconds { get; init; }
    public bool Tutorial { get; init; }
    /// <summary>Where a revived run resumed (all zero with five lives for a fresh run).</summary>
    public float ResumeTimeStamp { get; init; }
    public int ResumeBeatIndex { get; init; }
    public int ResumeBeat2Index { get; init; }
    public float ResumeSongPosition { get; init; }
    public int StartLives { get; init; } = 5;
    public bool ModeSwitched { get; init; }
    public bool IsRevived { get; init; }
    /// <summary>The engine's scaled clock when the run's scene was built; a replay starts its clocks there, so it reads the same times.</summary>
    public double StartTime { get; init; }
    /// <summary>The engine's fixed clock when the run's scene was built.</summary>
    public double StartFixedTime { get; init; }
}

public sealed record ReplayHeader
{
    public int FormatVersion { get; init; } = ReplayCodec.FORMAT_VERSION;
    /// <summary>The game build that recorded it, for people; playback checks <see cref="SimulationVersion"/>.</summary>
    public string GameVersion { get; init; } = "";
    /// <summary>The version of the rules a run follows; a replay of another version is not played.</summary>
    public int SimulationVersion { get; init; }
    public string SongId { get; init; } = "";
    /// <summary>The gameplay scene the run was played in.</summary>
    public string SceneName { get; init; } = "";
    /// <summary>Lower-case hex SHA-256 of the chart file's text (<see cref="ReplayHashes.Chart"/>).</summary>
    public string ChartSha256 { get; init; } = "";
    /// <summary>Lower-case hex SHA-256 of the audio file, empty when the song had none on disk.</summary>
    public string AudioSha256 { get; init; } = "";
    /// <summary>Seed of the run's gameplay random stream.</summary>
    public int Seed { get; init; }
    public bool IsPractice { get; init; }
    public float PracticeStartBeat { get; init; }
    public ReplayOptions Options { get; init; } = new();
    public DateTime RecordedAtUtc { get; init; }
    public ReplayOutcome Outcome { get; init; } = new();
}

/// <summary>
/// A recorded run: what it was played on, each frame with the input the game consumed in it, and the
/// state's digest about once a second. Steps are counted from 0 at the first recorded frame.
/// </summary>
public sealed record Replay(ReplayHeader Header, IReadOnlyList<ReplayFrame> Frames, IReadOnlyList<ReplayInput> Inputs, IReadOnlyList<ReplayCheckpoint> Checkpoints)
{
    /// <summary>Fixed steps over all frames.</summary>
    public long TotalSteps
    {
        get
        {
            long n = 0;
            for (int i = 0; i < Frames.Count; i++) n += Frames[i].Steps;
            return n;
        }
    }
}
