using System.Collections;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

/// <summary>Removals after a delay keep the same clock as scaled waits, also when asked for inside a physics step.</summary>
public class DelayedRemovalTests
{
    /// <summary>In its first physics step asks for its removal and a wait of the same length, and notes the clock it counts on.</summary>
    private sealed class Timed : Component
    {
        public float Delay;
        public double AskedAt = double.NaN, FixedClock = double.NaN;
        public int WaitEndedFrame = -1;

        protected override void FixedUpdate()
        {
            if (!double.IsNaN(AskedAt)) return;
            AskedAt = Time.FrameTimeAsDouble;
            FixedClock = Time.TimeAsDouble;
            Destroy(GameObject, Delay);
            StartRoutine(Wait());
        }

        private IEnumerator Wait()
        {
            yield return Lumora.Platform.Wait.Seconds(Delay);
            WaitEndedFrame = Time.FrameCount;
        }
    }

    [Theory]
    // frame time, delay: sums of frame times that reach the delay only up to rounding
    [InlineData(0.02, 0.3f)]
    [InlineData(0.02, 1.0f)]
    [InlineData(1.0 / 60.0, 0.7f)]
    [InlineData(0.01, 0.07f)]
    public void A_removal_after_a_delay_comes_in_the_frame_its_delay_ends_as_a_wait_of_the_same_length_does(double frame, float delay)
    {
        using var host = new HeadlessHost { FrameTime = frame };
        var go = new GameObject(host.Engine, "Timed");
        var timed = go.AddComponent<Timed>();
        timed.Delay = delay;
        host.Step();
        // Inside the step the frame clock still reads the frame's start, a step behind the fixed clock.
        Assert.Equal(timed.FixedClock - host.Engine.Time.FixedDeltaTime, timed.AskedAt, 9);

        int removedFrame = -1;
        for (int i = 0; i < 400 && removedFrame < 0; i++)
        {
            host.Step();
            if (!go) removedFrame = host.Engine.Time.FrameCount;
        }
        Assert.Equal(timed.WaitEndedFrame, removedFrame);
        // Due in the first frame whose clock reaches the delay.
        Assert.InRange(host.Engine.Time.TimeAsDouble, timed.AskedAt + delay - 1e-6, timed.AskedAt + delay + frame - 1e-6);
    }
}
