/*
 * Records the time step, step count and clocks of live frames, then feeds the steps and counts to
 * RunScriptedFrame on a fresh host and expects identical clocks. A second test checks that a
 * scripted frame obeys its arguments alone for stepping and drawing. StepCounter supplies the step
 * counts in both.
 */
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Timing;

/// <summary>Frames run from a recording of their time steps and step counts meet the clocks the recorded frames met, bit for bit.</summary>
public class ScriptedFrameTests
{
    /// <summary>
    /// The count only grows, so a frame's steps are the difference between readings taken before
    /// and after it.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void Recorded_time_steps_and_step_counts_replay_the_same_clocks_and_steps()
    {
        var frames = new List<(float Delta, int Steps)>();
        var clocks = new List<(double Time, double Fixed)>();
        var rng = new Random(3);
        using (var live = new HeadlessHost())
        {
            var counter = new GameObject(live.Engine, "Counter").AddComponent<StepCounter>();
            for (int i = 0; i < 2000; i++)
            {
                int before = counter.Steps;
                // About one frame in fifty is a 0.3 s hitch; the others last 4 to 34 ms. The fixed
                // seed keeps the sequence repeatable.
                live.RunFrame(rng.Next(50) == 0 ? 0.3 : 0.004 + 0.03 * rng.NextDouble());
                // Records the engine's own DeltaTime, not the length passed in, because that is
                // what the replay must be given.
                frames.Add((live.Engine.Time.DeltaTime, counter.Steps - before));
                clocks.Add((live.Engine.Time.TimeAsDouble, live.Engine.Time.FixedTimeAsDouble));
            }
        }
        using var again = new HeadlessHost();
        var replayed = new GameObject(again.Engine, "Counter").AddComponent<StepCounter>();
        for (int i = 0; i < frames.Count; i++)
        {
            int before = replayed.Steps;
            again.Engine.RunScriptedFrame(frames[i].Delta, frames[i].Steps, present: false);
            Assert.Equal(frames[i].Steps, replayed.Steps - before);
            Assert.Equal(frames[i].Delta, again.Engine.Time.DeltaTime);
            // Compares doubles exactly: a tolerance would hide drift that builds up over 2000
            // frames.
            Assert.True(clocks[i] == (again.Engine.Time.TimeAsDouble, again.Engine.Time.FixedTimeAsDouble),
                $"frame {i}: recorded {clocks[i]}, replayed ({again.Engine.Time.TimeAsDouble}, {again.Engine.Time.FixedTimeAsDouble})");
        }
    }

    [Fact]
    public void A_scripted_frame_runs_its_steps_whatever_the_time_scale_and_draws_only_when_asked()
    {
        using var host = new HeadlessHost();
        var counter = new GameObject(host.Engine, "Counter").AddComponent<StepCounter>();
        host.Engine.Time.TimeScale = 0f;
        int drawn = host.Renderer.FramesDrawn;
        host.Engine.RunScriptedFrame(0.05f, 3, present: false);
        Assert.Equal(3, counter.Steps);
        Assert.Equal(drawn, host.Renderer.FramesDrawn);
        // A frame of no length and no steps still draws once when asked to present.
        host.Engine.RunScriptedFrame(0f, 0, present: true);
        Assert.Equal(3, counter.Steps);
        Assert.Equal(drawn + 1, host.Renderer.FramesDrawn);
    }
}
