using Game.Tests.Frame;
using System.Numerics;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>
/// The autopilot in the open field, on a small chart of its own: it waits at its seat until a warning
/// shows (it cannot see the chart), then leaves the line a laser announces, the column of the next one
/// and the rays of a burst, through the same drags a player makes, and plans without allocating.
/// </summary>
public class FieldAutopilotTests
{
    private const string SCENE = "test-field-laser";
    private const float BEAT = 0.5f;               // 120 beats per minute

    private static RunHarness Open()
    {
        var run = new RunHarness(SCENE, autopilot: true, RunHarness.FixtureChart(SCENE), songSeconds: 30f, firstTime: false);
        run.Open();
        run.Host.Step();
        run.Host.Until(() => run.Controller.Must().IsGameStarted, 300, "the first drag");
        return run;
    }

    private static float SongTime => Persistent.Instance.AudioController.Music.CurrentPosition();

    [Fact]
    public void Before_a_warning_shows_the_dot_stays_at_its_seat()
    {
        using var run = Open();
        var dot = run.Controller.Must().Player;
        var start = dot.Transform.Position;
        // The laser of beat 16 is announced at beat 12 (6 s): until then nothing near the dot is on the field.
        run.Host.Until(() => SongTime > 5.5f, 60 * 10, "5.5 s of the song");
        Assert.True(Persistent.Instance.InputHandler.VerticalMovement);
        Assert.True(Vector2.Distance(start, dot.Transform.Position) < 0.45f, $"the dot wandered from {start} to {dot.Transform.Position}");
    }

    [Theory]
    [InlineData(16f, 90f, 0f, -1f)]    // a horizontal beam through the dot's seat
    [InlineData(24f, 0f, 0f, 0f)]      // a vertical one through the middle
    public void The_dot_is_off_an_announced_beam_when_it_fires(float order, float angle, float x, float y)
    {
        using var run = Open();
        var dot = run.Controller.Must().Player;
        float strike = order * BEAT;
        run.Host.Until(() => SongTime >= strike, 60 * 20, $"beat {order}");
        // Across the beam: its half width plus the dot's hit radius.
        var across = Bullet.UpOf(angle + 90f);
        float off = MathF.Abs(Vector2.Dot(dot.Transform.Position - new Vector2(x, y), across));
        Assert.True(off > 0.15f + 0.14f, $"the dot is {off:0.00} from the beam's line");
        var model = run.Host.Engine.FindFirst<GameplayModel>().Must();
        run.Host.StepSeconds(0.6);
        Assert.Equal(5, model.Life);
    }

    [Fact]
    public void The_dot_slips_between_the_rays_of_a_burst_and_keeps_every_life()
    {
        using var run = Open();
        run.Host.Until(() => SongTime >= 32f * BEAT + 2f, 60 * 25, "two seconds after the burst");
        Assert.Equal(5, run.Host.Engine.FindFirst<GameplayModel>().Must().Life);
    }

    [Fact]
    public void Planning_in_the_field_allocates_nothing()
    {
        using var run = Open();
        run.Host.Until(() => SongTime >= 32f * BEAT + 0.3f, 60 * 25, "the burst's bullets in the air");
        Assert.True(run.Pilot.Must().FieldFrames > 0);
        Assert.Equal(0, Allocations.LeastOf(() => { for (int i = 0; i < 20; i++) run.Pilot.Must().Poll(); }));
    }

    [Fact]
    public void Quitting_at_a_moment_of_the_song_waits_for_the_run_and_then_for_the_music()
    {
        using var run = new RunHarness(SCENE, autopilot: true, RunHarness.FixtureChart(SCENE), songSeconds: 30f, firstTime: false);
        var engine = run.Host.Engine;
        engine.FrameBegan += () => Program.QuitAtSong(engine, 4f);
        run.Open();
        run.Host.StepSeconds(1f);
        Assert.False(engine.Platform.QuitRequested, "quit before the run started");
        run.Host.Until(() => engine.Platform.QuitRequested, 60 * 10, "the quit at 4 s of the song");
        Assert.InRange(SongTime, 4f, 4.1f);
    }
}
