using System;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// A replay being watched, kept across the rebuilds of its scene that a seek or a restart makes. It is the
/// engine's frame script while the replay plays: it hands out the recorded frames at the chosen speed, holds
/// while paused, and after a seek runs every frame up to the one wanted in a single host frame (only that
/// one drawn and heard).
/// </summary>
public sealed class WatchSession : IFrameScript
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

    private bool Live => Playback != null && EngineObject.Alive(Playback);

    /// <summary>Frames still to come in this host frame after the one running; only the last of them is drawn and heard.</summary>
    public int BatchLeft { get; private set; }

    public int FramesDue(double realDeltaSeconds)
    {
        if (!Live || Playback == null) return 0;
        if (SeekFrame >= 0)
        {
            int to = SeekFrame - Playback.FrameIndex;
            SeekFrame = -1;
            if (to > 0) return BatchLeft = to;
        }
        Playback.Speed = Speed;
        Playback.Paused = Paused;
        int due = Playback.FramesDue(realDeltaSeconds);
        if (due > 0) return BatchLeft = due;
        // Nothing of the recording is due (paused, slower than recorded, or at its end): one frame of no time and
        // no steps, so the screen still reads its keys and clicks; the run itself does not move in it.
        holding = true;
        return BatchLeft = 1;
    }

    private bool holding;

    public bool TryNext(out float scaledDelta, out int steps)
    {
        scaledDelta = 0f;
        steps = 0;
        if (BatchLeft > 0) BatchLeft--;
        if (holding)
        {
            holding = false;
            return Live;
        }
        return Live && Playback != null && Playback.TryNext(out scaledDelta, out steps);
    }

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
