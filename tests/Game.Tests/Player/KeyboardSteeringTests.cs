using Game.Tests.Gameplay;
using Korvan.Player;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Player;

/// <summary>
/// Keys and a gamepad steer through the same target the finger moves: a press is one lane, a held key or
/// a tilted stick moves it on every physics step, and the first one starts the run as a first drag does.
/// </summary>
public class KeyboardSteeringTests
{
    private const float LANE = GameplayScene.LANE_SPACING;

    private static RunHarness Opened(double fps = 60)
    {
        var run = new RunHarness("test-quiet", autopilot: false, RunHarness.FixtureChart("test-quiet"), songSeconds: 120f, firstTime: false);
        run.Host.FrameTime = 1.0 / fps;
        run.Open();
        run.Host.Until(() => Persistent.Instance.InputHandler.Enabled && run.Controller != null && run.Controller.Player != null, 400, "input on");
        return run;
    }

    private static PrimaryControl Dot(RunHarness run) => run.Controller.Must().Player.GetComponent<PrimaryControl>().Must();

    /// <summary>Runs frames until at least one physics step has run, so nothing is left waiting.</summary>
    private static void Flush(RunHarness run)
    {
        var time = run.Host.Engine.Time;
        float clock = time.FixedTime;
        while (time.FixedTime == clock) run.Host.Step();
    }

    [Theory]
    [InlineData(Key.Left, -1, 30.0)]
    [InlineData(Key.A, -1, 60.0)]
    [InlineData(Key.Right, 1, 144.0)]
    [InlineData(Key.D, 1, 60.0)]
    public void A_tap_moves_the_target_one_lane_at_any_frame_rate(Key key, int direction, double fps)
    {
        using var run = Opened(fps);
        var dot = Dot(run);
        float start = dot.Buffer.X;
        run.Host.Input.TapKey(key);
        run.Host.Step();
        Flush(run);
        run.Host.Step(30);
        Assert.Equal(start + direction * LANE, dot.Buffer.X, 4);
        // The dot glides there as it does after a drag.
        run.Host.StepSeconds(1.0);
        Assert.Equal(dot.Buffer.X, dot.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(60.0)]
    [InlineData(144.0)]
    public void A_held_key_moves_on_every_step_and_crosses_the_field_in_about_half_a_second(double fps)
    {
        using var run = Opened(fps);
        var dot = Dot(run);
        var input = run.Host.Input;
        // Start at the left wall.
        input.TapKey(Key.Left);
        input.HoldKey(Key.Left, true);
        run.Host.StepSeconds(1.0);
        input.HoldKey(Key.Left, false);
        run.Host.StepSeconds(1.0);
        float left = dot.Buffer.X;
        Assert.Equal(-PlayerControl.FIELD_HALF_WIDTH, left, 4);
        // The far wall, less a little: the view follows the dot with a lag and lets the target reach the wall last.
        float right = PlayerControl.FIELD_HALF_WIDTH - 0.1f;

        var time = run.Host.Engine.Time;
        input.TapKey(Key.Right);
        input.HoldKey(Key.Right, true);
        float began = time.FixedTime;
        // (target, physics clock) after each frame: the target moves at one speed between any two of them.
        var samples = new List<(float X, float T)>();
        while (dot.Buffer.X < right)
        {
            run.Host.Step();
            samples.Add((dot.Buffer.X, time.FixedTime));
            Assert.True(time.FixedTime - began < 2f, "the held key never reached the right wall");
        }
        float took = time.FixedTime - began;
        input.HoldKey(Key.Right, false);
        Assert.InRange(took, 0.4f, 0.6f);
        // Past the press's lane the target moves at the held speed, however the frame's physics steps fall.
        var steady = samples.Where(p => p.X > left + LANE + 0.01f && p.X < right - 0.5f).ToList();
        Assert.True(steady.Count >= 2, "too few frames in the steady stretch");
        var (x0, t0) = steady[0];
        var (x1, t1) = steady[^1];
        Assert.Equal(InputHandler.KEY_SPEED, (x1 - x0) / (t1 - t0), 2);
    }

    [Fact]
    public void The_first_key_press_starts_the_run_and_keys_during_the_input_lock_do_nothing()
    {
        using var run = new RunHarness("test-quiet", autopilot: false, RunHarness.FixtureChart("test-quiet"), songSeconds: 120f, firstTime: false);
        run.Open();
        run.Host.Until(() => run.Controller != null && run.Controller.Player != null, 120, "the dot");
        var dot = Dot(run);
        float start = dot.Buffer.X;
        var handler = Persistent.Instance.InputHandler;
        Assert.False(handler.Enabled);
        run.Host.Input.HoldKey(Key.Right, true);
        run.Host.Input.TapKey(Key.Right);
        run.Host.Until(() => handler.Enabled, 200, "the lock lifting");
        run.Host.Input.HoldKey(Key.Right, false);
        run.Host.Step(5);
        // Held through the lock, the key moved nothing and started nothing.
        Assert.Equal(start, dot.Buffer.X);
        Assert.False(run.Controller.Must().IsGameStarted);

        run.Host.Input.TapKey(Key.D);
        run.Host.Step(3);
        Assert.True(run.Controller.IsGameStarted);
        Assert.Equal(start + LANE, dot.Buffer.X, 4);
    }

    [Fact]
    public void Up_and_down_steer_only_once_vertical_movement_is_on()
    {
        using var run = Opened();
        var dot = Dot(run);
        var handler = Persistent.Instance.InputHandler;
        float y = dot.Buffer.Y;
        run.Host.Input.TapKey(Key.Up);
        run.Host.Step(3);
        run.Host.Input.TapKey(Key.W);
        run.Host.Step(3);
        Assert.Equal(y, dot.Buffer.Y);
        // Up and down are no moves while the dot only goes sideways, so they do not start the run either.
        Assert.False(run.Controller.Must().IsGameStarted);
        run.Host.Input.TapKey(Key.Right);
        run.Host.Step(3);
        Assert.True(run.Controller.IsGameStarted);

        // A run starts with vertical movement as it was saved (off); a format-2 chart switches it on.
        handler.VerticalMovement = true;
        y = dot.Buffer.Y;
        run.Host.Input.TapKey(Key.W);
        run.Host.Step(3);
        Assert.Equal(y + LANE, dot.Buffer.Y, 4);
        run.Host.Input.TapKey(Key.S);
        run.Host.Step(3);
        run.Host.Input.TapKey(Key.Down);
        run.Host.Step(3);
        Assert.Equal(y - LANE, dot.Buffer.Y, 4);
    }

    [Fact]
    public void A_gamepad_plugged_in_mid_run_steers_at_once_the_stick_setting_the_speed()
    {
        using var run = Opened();
        var dot = Dot(run);
        run.StartWithoutSteering();
        run.Host.Input.Release();
        run.Host.Step(10);
        var pads = run.Host.Gamepads;
        float start = dot.Buffer.X;

        pads.Plug(2, true);
        pads.Tilt(2, PadAxis.LeftX, 0.6f);
        run.Host.Step();
        var time = run.Host.Engine.Time;
        float began = time.FixedTime, from = dot.Buffer.X;
        Assert.True(from > start, "the stick did nothing in the frame the pad came in");
        run.Host.Step(15);
        float rate = (dot.Buffer.X - from) / (time.FixedTime - began);
        // Past the dead zone the tilt is rescaled: 0.6 reads as half a full tilt.
        Assert.Equal(InputHandler.KEY_SPEED * (0.6f - InputState.STICK_DEAD_ZONE) / (1f - InputState.STICK_DEAD_ZONE), rate, 2);

        // Inside the dead zone it rests; the d-pad steps a lane.
        pads.Tilt(2, PadAxis.LeftX, -0.15f);
        run.Host.Step(3);
        float rest = dot.Buffer.X;
        run.Host.Step(10);
        Assert.Equal(rest, dot.Buffer.X);
        pads.Hold(2, PadButton.DpadLeft, true);
        run.Host.Step();
        pads.Hold(2, PadButton.DpadLeft, false);
        run.Host.Step(3);
        Assert.Equal(rest - LANE, dot.Buffer.X, 4);

        // Pulled out, it steers no more.
        pads.Plug(2, true);
        pads.Tilt(2, PadAxis.LeftX, 1f);
        pads.Plug(2, false);
        run.Host.Step(10);
        Assert.Equal(rest - LANE, dot.Buffer.X, 4);
    }

    [Fact]
    public void The_mirrored_dot_takes_the_same_keys_as_a_drag_and_moves_the_other_way()
    {
        using var run = Opened();
        run.StartWithoutSteering();
        run.Controller.Must().OnControlSplit();
        run.Host.Step(2);
        var mirror = run.Controller.Mirror.GetComponent<PlayerControl>().Must();
        var dot = Dot(run);
        float dotX = dot.Buffer.X, mirrorX = mirror.Buffer.X;
        run.Host.Input.TapKey(Key.Left);
        run.Host.Step(3);
        Assert.Equal(dotX - LANE, dot.Buffer.X, 4);
        Assert.Equal(mirrorX + LANE, mirror.Buffer.X, 4);
    }

    [Fact]
    public void Steering_by_keys_and_stick_allocates_no_more_than_standing_still()
    {
        using var run = Opened();
        run.StartWithoutSteering();
        run.Host.Input.Release();
        run.Host.Step(30);
        var input = run.Host.Input;
        var pads = run.Host.Gamepads;
        pads.Plug(0, true);
        int frame = 0;
        // Back and forth, so the dot keeps moving and never rests against a wall.
        void Steer()
        {
            for (int i = 0; i < 60; i++, frame++)
            {
                bool right = (frame / 20) % 2 == 0;
                input.HoldKey(Key.Right, right);
                input.HoldKey(Key.Left, !right);
                pads.Tilt(0, PadAxis.LeftX, right ? 0.7f : -0.7f);
                run.Host.Step();
            }
        }
        void Idle()
        {
            for (int i = 0; i < 60; i++) run.Host.Step();
        }
        Steer();
        long steering = Allocations.LeastOf(Steer);
        input.HoldKey(Key.Right, false);
        input.HoldKey(Key.Left, false);
        pads.Tilt(0, PadAxis.LeftX, 0f);
        Idle();
        long idle = Allocations.LeastOf(Idle);
        Assert.True(Dot(run).Transform.Position.X != 0f);
        Assert.Equal(idle, steering);
    }
}
