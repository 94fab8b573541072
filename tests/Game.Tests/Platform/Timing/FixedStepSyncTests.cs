using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Timing;

public class FixedStepSyncTests
{
    /// <summary>A clock fed one step length per physics step, following a hand-moved outside clock.</summary>
    private sealed class SteppedClock : Component, IStepClockSource
    {
        public ManualClock? Outside;
        public double Offset;
        public bool Following = true;
        public double Seconds;
        public int StepsThisFrame;
        private int frame = -1;

        protected override void FixedUpdate()
        {
            if (Time.FrameCount != frame) { frame = Time.FrameCount; StepsThisFrame = 0; }
            StepsThisFrame++;
            Seconds += Time.FixedDeltaTime;
        }

        public bool TryGetLag(out double lag)
        {
            if (Time.FrameCount != frame) { frame = Time.FrameCount; StepsThisFrame = 0; }
            lag = Outside.Must().Seconds - Offset - Seconds;
            return Following;
        }
    }

    private static (HeadlessHost Host, SteppedClock Clock, ManualClock Outside) World()
    {
        var host = new HeadlessHost();
        var outside = new ManualClock();
        var clock = new GameObject(host.Engine, "Clock").AddComponent<SteppedClock>();
        clock.Outside = outside;
        host.Engine.StepSync.Source = clock;
        return (host, clock, outside);
    }

    /// <summary>Frame lengths between 4 and 40 ms, from a seeded generator, with a hitch of the given length at a frame.</summary>
    private static IEnumerable<double> Frames(int count, int hitchAt = -1, double hitch = 1.0, int seed = 7)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++) yield return i == hitchAt ? hitch : 0.004 + random.NextDouble() * 0.036;
    }

    [Theory]
    [InlineData(-1, 0.0)]
    [InlineData(200, 1.0)]
    [InlineData(50, 0.35)]
    public void After_every_frame_the_stepped_clock_stands_within_one_step_at_or_past_the_outside_clock(int hitchAt, double hitch)
    {
        var (host, clock, outside) = World();
        using var _ = host;
        double step = host.Engine.Time.FixedDeltaTime, last = 0;
        int most = 0;
        foreach (double frame in Frames(1500, hitchAt, hitch))
        {
            outside.Advance(frame);
            host.RunFrame(frame);
            most = Math.Max(most, clock.StepsThisFrame);
            double ahead = clock.Seconds - outside.Seconds;
            Assert.True(ahead >= -1e-6 && ahead <= step + 1e-6, $"{ahead * 1000:0.00} ms ahead of the outside clock at {outside.Seconds:0.000} s");
            Assert.True(clock.Seconds >= last, "the stepped clock went back");
            last = clock.Seconds;
        }
        // Past the usual cap of 0.2 s (10 steps) a frame: the hitch is caught up in the frame that had it.
        if (hitch > 0.2) Assert.InRange(most, (int)(hitch / step) - 1, (int)(hitch / step) + 2);
    }

    [Fact]
    public void A_stall_longer_than_a_frame_may_cover_is_caught_up_over_frames_of_at_most_the_cap()
    {
        var (host, clock, outside) = World();
        using var _ = host;
        var sync = host.Engine.StepSync;
        double step = host.Engine.Time.FixedDeltaTime;
        outside.Advance(5.0);
        host.RunFrame(5.0);
        Assert.Equal(sync.MaxStepsPerFrame, clock.StepsThisFrame);
        int frames = 1;
        while (outside.Seconds - clock.Seconds > step)
        {
            outside.Advance(0.016);
            host.RunFrame(0.016);
            Assert.True(clock.StepsThisFrame <= sync.MaxStepsPerFrame);
            frames++;
        }
        // 5 s at 75 steps (1.5 s) a frame: caught up on the fourth frame.
        Assert.Equal(4, frames);
    }

    [Fact]
    public void A_clock_running_ahead_is_held_without_going_back_and_a_shift_beyond_a_step_is_taken_out_at_once()
    {
        var (host, clock, outside) = World();
        using var _ = host;
        double step = host.Engine.Time.FixedDeltaTime;
        for (int i = 0; i < 30; i++) { outside.Advance(0.02); host.RunFrame(0.02); }

        // The outside clock jumps back half a second (a seek): nothing steps until it is within a step again.
        clock.Offset = 0.5;
        double held = clock.Seconds;
        int frames = 0;
        while (outside.Seconds - clock.Offset < held - step - 1e-9)
        {
            outside.Advance(0.02);
            host.RunFrame(0.02);
            Assert.Equal(held, clock.Seconds);
            frames++;
        }
        Assert.InRange(frames, 23, 25);

        // Behind: whole steps at once. Ahead: held until the outside clock has come within a step, never stepped back.
        foreach (double shift in new[] { 0.008, 0.03, -0.03, -0.008, 0.25, -0.25 })
        {
            for (int i = 0; i < 30; i++) { outside.Advance(0.017); host.RunFrame(0.017); }
            clock.Offset += shift;
            int allowed = shift > 0 ? (int)Math.Ceiling(shift / 0.017) : 1, taken = 0;
            double ahead, before = clock.Seconds;
            do
            {
                outside.Advance(0.017);
                host.RunFrame(0.017);
                Assert.True(clock.Seconds >= before);
                taken++;
                ahead = clock.Seconds - (outside.Seconds - clock.Offset);
            } while (taken < allowed && !(ahead >= -1e-6 && ahead <= step + 1e-6));
            Assert.True(ahead >= -1e-6 && ahead <= step + 1e-6, $"after a shift of {shift * 1000} ms the clock is {ahead * 1000:0.00} ms ahead");
        }
    }

    /// <summary>Starts following in the first physics step of a frame, as a run does on the first drag.</summary>
    private sealed class LateStarter : Component
    {
        public SteppedClock? Clock;
        protected override void FixedUpdate()
        {
            if (Engine.StepSync.Source == null) Engine.StepSync.Source = Clock;
        }
    }

    [Fact]
    public void A_source_set_during_a_step_paces_the_rest_of_that_frame()
    {
        var (host, clock, outside) = World();
        using var _ = host;
        host.Engine.StepSync.Source = null;
        host.RunFrame(0.02);
        // The outside clock stands at the stepped clock's reading, so following holds the frame's other steps.
        clock.Offset = outside.Seconds - clock.Seconds - 0.02;
        new GameObject(host.Engine, "Starter").AddComponent<LateStarter>().Clock = clock;
        host.RunFrame(0.2);
        // Of the ten steps owed, the rest after the first is held to land within a step past the outside clock.
        double ahead = clock.Seconds - (outside.Seconds - clock.Offset);
        Assert.InRange(ahead, -1e-6, host.Engine.Time.FixedDeltaTime + 1e-6);
        Assert.InRange(clock.StepsThisFrame, 1, 2);
        Assert.True(host.Engine.StepSync.StepsHeld >= 8);
    }

    [Fact]
    public void Nothing_steps_while_time_stands_still_and_without_a_source_the_owed_steps_run()
    {
        var (host, clock, outside) = World();
        using var _ = host;
        host.Engine.Time.TimeScale = 0f;
        outside.Advance(2.0);
        host.RunFrame(0.5);
        Assert.Equal(0, clock.Seconds);

        host.Engine.Time.TimeScale = 1f;
        clock.Following = false;
        host.RunFrame(0.1);
        Assert.Equal(5, clock.StepsThisFrame);
        // A source with nothing to follow leaves the usual cap of 0.2 s a frame.
        host.RunFrame(1.0);
        Assert.Equal(10, clock.StepsThisFrame);
        host.Engine.StepSync.Source = null;
        host.RunFrame(1.0);
        // Scaled time is capped at 0.2 s a frame again.
        Assert.Equal(10, clock.StepsThisFrame);
        Assert.Equal(0.2f, host.Engine.Time.DeltaTime, 5);
    }
}
