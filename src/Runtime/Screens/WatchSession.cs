using System;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// A replay being watched, kept across the rebuilds of its scene that a seek or a restart makes: the speed, the
/// pause and the frame a seek runs to are handed to each new scene's playback, which runs every frame up to
/// that one in a single host frame (only the last drawn and heard).
/// </summary>
public sealed class WatchSession
{
    public static readonly double[] SPEEDS = { 0.25, 0.5, 1.0, 2.0 };

    public WatchSession(Replay replay, string? id)
    {
        Replay = replay;
        Id = id;
        elapsed = new double[replay.Frames.Count + 1];
        for (int i = 0; i < replay.Frames.Count; i++) elapsed[i + 1] = elapsed[i] + replay.Frames[i].Delta;
        DurationSeconds = elapsed[^1];
    }

    // Seconds played before each frame, and after the last.
    private readonly double[] elapsed;

    public Replay Replay { get; }
    /// <summary>Its id in the replays folder; null for a file from elsewhere.</summary>
    public string? Id { get; }
    public double DurationSeconds { get; }

    /// <summary>The player's own audio offset, put back when the watching ends.</summary>
    public int PlayerOffsetMs { get; init; }

    public double Speed { get; set; } = 1.0;
    public bool Paused { get; set; }
    /// <summary>The frame a seek runs to, or -1.</summary>
    public int SeekFrame { get; set; } = -1;
    /// <summary>The playback of the scene built last; a rebuilt scene hands over its own.</summary>
    public ReplayPlayback? Playback { get; set; }

    /// <summary>The first frame at whose start <paramref name="seconds"/> of the recording have passed.</summary>
    public int FrameAt(double seconds)
    {
        int i = Array.BinarySearch(elapsed, seconds);
        return Math.Clamp(i >= 0 ? i : ~i, 0, Replay.Frames.Count);
    }

    /// <summary>Seconds of the recording played after <paramref name="frames"/> frames.</summary>
    public double SecondsAt(int frames) => elapsed[Math.Clamp(frames, 0, Replay.Frames.Count)];
}

/// <summary>The replay watched now, in the game's context.</summary>
public static class WatchContext
{
    private sealed class State
    {
        public WatchSession? Session;
        public string? Refusal;
    }

    extension(GameContext game)
    {
        /// <summary>The replay being watched, or null; set when watching starts, cleared when it is left.</summary>
        public WatchSession? Watching
        {
            get => game.Part<State>().Session;
            set => game.Part<State>().Session = value;
        }

        /// <summary>Why the replay asked for last was not played, or null.</summary>
        public string? WatchRefusal
        {
            get => game.Part<State>().Refusal;
            set => game.Part<State>().Refusal = value;
        }
    }
}
