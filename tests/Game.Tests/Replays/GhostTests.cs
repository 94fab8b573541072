using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Replays;

/// <summary>The ghost retraces the best run of the song and is never part of the run beside it.</summary>
public class GhostTests
{
    [Fact]
    public async Task The_ghost_retraces_the_best_run_and_the_run_it_shows_in_replays_the_same_without_it()
    {
        using var w = new WatchWorld(seconds: 12f);
        var first = w.Recorded;
        Persistent.Instance.GameManager.Ghost = true;
        Replay? second = null;
        GameContext.Of(w.Engine).Replays.Recorded += r => second = r;
        w.Run.Pilot.Must().Enabled = true;
        w.Run.Open();
        w.Host.Until(() => w.Engine.FindFirst<GhostDot>() != null, 10, "the ghost");
        var ghost = w.Engine.FindFirst<GhostDot>().Must();
        // It is worked out off the frame loop; waited for here so the run below sees it from its start.
        Assert.NotNull(await ghost.Pending.Must().WaitAsync(TimeSpan.FromMinutes(2)));
        Assert.Null(ghost.GetComponentInChildren<Collider2D>());

        var shown = new List<(int Step, System.Numerics.Vector2 At)>();
        for (int i = 0; i < 10 * 60; i++)
        {
            w.Host.Step();
            if (ghost.Look.Must().Enabled) shown.Add((ghost.Step, ghost.Transform.Position));
        }
        var track = ghost.Track.Must().Positions;
        Assert.InRange(track.Length, first.TotalSteps - 2, first.TotalSteps);
        Assert.True(shown.Count > 400, $"the ghost showed in {shown.Count} frames");
        Assert.True(shown.Select(s => s.At.X).Distinct().Count() > 10, "the ghost did not move");
        Assert.All(shown, s => Assert.True(s.Step >= 0 && s.Step < track.Length));

        w.Run.Pilot.Must().Enabled = false;
        Persistent.Instance.GameManager.BackToMenu();
        w.Host.Until(() => second != null, 60, "the second recording");
        w.Host.Step(2);
        // Played again with no ghost at all (watching shows none), the run with the ghost beside it is the same run.
        Assert.True(ReplayWatch.Open(w.Engine, second.Must(), null));
        w.Host.Until(() => w.Controls != null, 600, "the watching controls");
        Assert.Null(w.Engine.FindFirst<GhostDot>());
        var playback = w.Controls.Must().Playback.Must();
        w.Engine.FrameScript = null;
        using (w.Engine.Enter())
            while (playback.RunFrame(present: false)) Assert.Null(playback.FirstMismatch);
        Assert.True(second.Must().Checkpoints.Count > 5);
        Assert.Equal(second.Must().Header.Outcome.Hits, playback.Hits);
    }
}
