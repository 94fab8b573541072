using System;
using System.Collections.Generic;

namespace Lumora.Runtime.Replays;

/// <summary>
/// Where a game's replays meet: the recorder of each run reports here, and a run to be watched waits here
/// for the next gameplay scene built.
/// </summary>
public sealed class ReplayHub
{
    /// <summary>Raised with each finished recording (the run ended, was lost or given up), on the frame loop.</summary>
    public event Action<Replay>? Recorded;

    /// <summary>Whether runs are recorded at all.</summary>
    public bool Recording { get; set; } = true;

    /// <summary>
    /// A replay the next gameplay scene built plays instead of the player (set it, then open the replay's scene).
    /// Taken by that build.
    /// </summary>
    public Replay? PendingPlayback { get; set; }

    /// <summary>The game build named in recordings.</summary>
    public string GameVersion { get; set; } = typeof(ReplayHub).Assembly.GetName().Version?.ToString() ?? "";

    internal void Report(Replay replay) => Recorded?.Invoke(replay);

    private RecordingBuffers? spare;

    /// <summary>The lists a recording fills, kept from run to run, so a run allocates only the replay it hands out.</summary>
    internal RecordingBuffers TakeBuffers()
    {
        var b = spare ?? new RecordingBuffers();
        spare = null;
        b.Clear();
        return b;
    }

    internal void ReturnBuffers(RecordingBuffers buffers) => spare = buffers;
}

internal sealed class RecordingBuffers
{
    // Ten minutes at 60 frames a second, so a song never grows them in a frame.
    private const int FRAMES_AHEAD = 60 * 60 * 10;
    public readonly List<ReplayFrame> Frames = new(FRAMES_AHEAD);
    public readonly List<ReplayInput> Inputs = new(FRAMES_AHEAD);
    public readonly List<ReplayCheckpoint> Checkpoints = new(FRAMES_AHEAD / 50);
    public readonly List<int> Hits = new();

    public void Clear()
    {
        Frames.Clear();
        Inputs.Clear();
        Checkpoints.Clear();
        Hits.Clear();
    }
}

/// <summary>The replays' part of a running game's context.</summary>
public static class ReplaysContext
{
    extension(GameContext game)
    {
        public ReplayHub Replays => game.Part<ReplayHub>();
    }
}
