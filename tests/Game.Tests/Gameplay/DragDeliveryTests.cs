using Game.Tests.Frame;
using Korvan.Player;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>
/// Every frame's finger movement reaches the dot's target exactly once, whether a frame runs no physics
/// step (fast frame rates), one, or two (slow ones).
/// </summary>
public class DragDeliveryTests
{
    private static readonly double[] Rates = { 30, 60, 144 };

    /// <summary>A run on a chart with no row for a long while, started by a one-pixel drag at 60 frames a second.</summary>
    private static RunHarness StartedRun(out PrimaryControl dot)
    {
        var run = new RunHarness("test-quiet", autopilot: false, RunHarness.FixtureChart("test-quiet"), songSeconds: 120f, firstTime: false);
        run.Open();
        run.StartWithoutSteering();
        Assert.True(run.Controller.Must().IsGameStarted);
        dot = run.Controller.Must().Player.GetComponent<PrimaryControl>().Must();
        return run;
    }

    /// <summary>A fixed rate, or (0) a fresh random one of 20 to 200 frames a second each frame.</summary>
    private static double FrameTime(double fps, Random rng) =>
        fps > 0 ? 1.0 / fps : rng.Next(2) == 0 ? 1.0 / Rates[rng.Next(Rates.Length)] : 1.0 / (20 + rng.NextDouble() * 180);

    /// <summary>Runs frames until at least one physics step has run, so nothing is left waiting.</summary>
    private static void Flush(RunHarness run)
    {
        var time = run.Host.Engine.Time;
        float fixedClock = time.FixedTime;
        while (time.FixedTime == fixedClock) run.Host.Step();
    }

    private static float PixelsToWorld(PrimaryControl dot) => dot.Sensivity * dot.Engine.Time.FixedDeltaTime;

    [Theory]
    [InlineData(30.0, 1)]
    [InlineData(60.0, 2)]
    [InlineData(144.0, 3)]
    [InlineData(0.0, 4)]
    [InlineData(0.0, 5)]
    [InlineData(0.0, 6)]
    public void The_target_moves_by_exactly_the_dragged_pixels_at_any_frame_rate(double fps, int seed)
    {
        using var run = StartedRun(out var dot);
        var input = run.Host.Input;
        var rng = new Random(seed);
        float start = dot.Buffer.X;
        int dragged = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            run.Host.FrameTime = FrameTime(fps, rng);
            var p = input.PointerPosition;
            int roll = rng.Next(10);
            if (roll == 0)
            {
                // Lift and touch down elsewhere: the jump between the two is no drag.
                input.Release();
                run.Host.Step();
                input.Press(p.X + rng.Next(-100, 101), p.Y + rng.Next(-50, 51));
            }
            else if (roll < 7)
            {
                int d = rng.Next(-30, 31);
                if (Math.Abs(dragged + d) > 60) d = -d;
                dragged += d;
                input.MoveTo(p.X + d, p.Y + rng.Next(-5, 6));
            }
            run.Host.Step();
        }
        Flush(run);
        Assert.True(run.Controller.Must().IsAlive && Persistent.Instance.InputHandler.Enabled);
        Assert.Equal(start + dragged * PixelsToWorld(dot), dot.Buffer.X, 4);
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(60.0)]
    [InlineData(144.0)]
    [InlineData(0.0)]
    public void Eight_round_trips_of_forty_pixels_leave_the_dot_where_it_began(double fps)
    {
        using var run = StartedRun(out var dot);
        run.Host.Step(60);
        var input = run.Host.Input;
        var rng = new Random(7);
        float start = dot.Buffer.X;
        float far = 0f;
        for (int trip = 0; trip < 8; trip++)
        {
            foreach (int d in new[] { 40, -40 })
            {
                run.Host.FrameTime = FrameTime(fps, rng);
                var p = input.PointerPosition;
                input.MoveTo(p.X + d, p.Y);
                run.Host.Step();
                // Some still frames between the two legs.
                for (int i = rng.Next(4); i > 0; i--) run.Host.Step();
                far = MathF.Max(far, dot.Buffer.X - start);
            }
        }
        Flush(run);
        Assert.Equal(40 * PixelsToWorld(dot), far, 4);
        Assert.Equal(start, dot.Buffer.X, 4);
        run.Host.FrameTime = 1.0 / 60.0;
        run.Host.StepSeconds(1.0);
        Assert.Equal(start, dot.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(144.0)]
    public void A_drag_during_the_input_lock_never_arrives_later(double fps)
    {
        using var run = new RunHarness("test-quiet", autopilot: false, RunHarness.FixtureChart("test-quiet"), songSeconds: 120f, firstTime: false);
        run.Open();
        run.Host.FrameTime = 1.0 / fps;
        var handler = Persistent.Instance.InputHandler;
        var input = run.Host.Input;
        run.Host.Until(() => run.Controller != null && run.Controller.Player != null, 120, "the dot");
        var dot = run.Controller.Must().Player.GetComponent<PrimaryControl>().Must();
        float start = dot.Buffer.X;
        Assert.False(handler.Enabled);
        input.Press(270, 700);
        // Drag right up to the frame the lock lifts.
        while (!handler.Enabled)
        {
            var p = input.PointerPosition;
            input.MoveTo(p.X + 7, p.Y);
            run.Host.Step();
        }
        // The finger stays still from here on.
        run.Host.StepSeconds(0.5);
        Assert.Equal(start, dot.Buffer.X);
        Assert.False(run.Controller.Must().IsGameStarted);
    }

    [Theory]
    [InlineData(new[] { 40f }, 0)]          // the button goes down and the pointer moves on within one frame
    [InlineData(new[] { 20f, 20f }, 0)]     // a quick flick in two frames
    [InlineData(new[] { 5f, 30f, 5f }, 0)]
    [InlineData(new[] { 40f }, 6)]          // held still a moment first
    public void A_drag_moves_the_target_by_its_length_from_where_the_button_went_down(float[] moves, int stillFrames)
    {
        using var run = StartedRun(out var dot);
        var input = run.Host.Input;
        input.Release();
        run.Host.Step(3);
        float start = dot.Buffer.X;
        // Touching down somewhere else is no drag: the pointer's jump there moves nothing.
        float x = input.PointerPosition.X - 120f;
        input.Press(x, 700f);
        run.Host.Step(stillFrames);
        foreach (float d in moves)
        {
            x += d;
            input.MoveTo(x, 700f);
            run.Host.Step();
        }
        run.Host.Step(5);
        input.Release();
        Flush(run);
        Assert.Equal(start + moves.Sum() * PixelsToWorld(dot), dot.Buffer.X, 4);
    }
}
