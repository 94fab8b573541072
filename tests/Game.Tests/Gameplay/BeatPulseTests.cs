using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

public class BeatPulseTests
{
    /// <summary>
    /// After every frame's updates and routines, notes the game time at which each pulsing object's
    /// "Beat" clip starts, and the game time at which the run started.
    /// </summary>
    private sealed class PulseProbe : Component
    {
        public readonly Dictionary<string, List<double>> Starts = new();
        public readonly List<Animator> Animators = new();
        /// <summary>The frame time of the run's first frame, and the game time at which the chart's clock read 0.</summary>
        public double? RunStart, Origin;
        private readonly Dictionary<Animator, float> lastClipTime = new();

        protected override void LateUpdate()
        {
            var controller = Engine.FindFirst<GameplayController>();
            if (controller == null) return;
            if (Animators.Count == 0)
            {
                var all = new List<Animator>();
                Engine.FindAll(all);
                Animators.AddRange(all.Where(a => a.GetClip("Beat") != null && a.GameObject.Scene == controller.GameObject.Scene));
                foreach (var a in Animators) Starts[a.Name] = new List<double>();
            }
            if (RunStart == null && controller.IsGameStarted)
            {
                RunStart = Time.TimeAsDouble;
                // The scheduler's clock keeps pace with the fixed clock, a step at a time.
                Origin = Time.FixedTime - controller.BeatsController.Must().Timer;
            }
            foreach (var a in Animators)
            {
                if (!a.IsAlive) continue;
                bool beat = a.CurrentClip?.Name == "Beat";
                float t = beat ? a.ClipTime : float.MaxValue;
                // A clip that was not playing, or went back to its start, was just triggered.
                if (beat && t < lastClipTime.GetValueOrDefault(a, float.MaxValue)) Starts[a.Name].Add(Time.TimeAsDouble - t);
                lastClipTime[a] = t;
            }
        }
    }

    private static (RunHarness Run, PulseProbe Probe) Boot(string chart)
    {
        var run = new RunHarness("pulse", autopilot: false, RunHarness.FixtureChart(chart), songSeconds: 30f, firstTime: false);
        run.Open();
        var probe = new GameObject(run.Host.Engine, "Pulse Probe").AddComponent<PulseProbe>();
        run.Host.Engine.Scenes.DontDestroyOnLoad(probe.GameObject);
        return (run, probe);
    }

    /// <summary>Every pulse lands on the first frame at or after its whole beat of the chart's grid, from the first beat after the start on.</summary>
    private static void AssertOnGrid(RunHarness run, PulseProbe probe, IReadOnlyList<double> starts)
    {
        var beats = run.Controller.Must().BeatsController.Must();
        double beat = 60.0 / beats.Tempo, frame = run.Host.FrameTime;
        // The first whole beat of the grid after the chart's position at the run's first frame.
        double firstBeat = Math.Ceiling((probe.RunStart!.Value - probe.Origin!.Value) / beat - beats.Offset);
        for (int k = 0; k < starts.Count; k++)
        {
            double due = probe.Origin.Value + (firstBeat + k + beats.Offset) * beat;
            Assert.True(starts[k] >= due - 1e-4 && starts[k] < due + frame - 1e-5,
                $"pulse {k} started at {starts[k]:0.0000} s, its beat is at {due:0.0000} s (run start {probe.RunStart:0.0000}; {string.Join(" ", starts.Select(s => s.ToString("0.0000")))})");
        }
    }

    [Theory]
    [InlineData("test-mixed")]  // 120 per minute, half a beat of offset
    [InlineData("test-timing")] // 137 per minute, three quarters of a beat of offset
    public void The_walls_the_beat_line_and_the_dot_glow_pulse_on_the_charts_beats_from_the_start_of_the_run_only(string chart)
    {
        var (run, probe) = Boot(chart);
        using var _ = run;
        run.StartWithoutSteering();
        Assert.True(run.Controller.Must().IsGameStarted);
        Assert.Equal(new[] { "Beat Glow", "Beat Line", "Field" }, probe.Starts.Keys.Order());
        Assert.All(probe.Starts.Values, s => Assert.True(s.Count == 0 || s[0] >= probe.RunStart!.Value, "no pulse before the run"));

        run.Host.StepSeconds(6);
        var beats = run.Controller.Must().BeatsController.Must();
        foreach (var (name, starts) in probe.Starts)
        {
            Assert.True(starts.Count >= 12, $"{name} pulsed {starts.Count} times in 6 s");
            AssertOnGrid(run, probe, starts);
            Assert.Equal(probe.Starts["Field"], starts); // the whole field breathes together
        }
        var field = probe.Starts["Field"];
        // Half a second is a whole number of 60 Hz frames: there the pulses are exactly a beat apart.
        if (beats.Tempo == 120f)
            for (int k = 1; k < field.Count; k++) Assert.Equal(0.5, field[k] - field[k - 1], 4);
        Assert.Equal(60f / beats.Tempo, run.Host.Engine.FindFirst<BeatScaleAnim>().Must().Delta);
    }

    [Fact]
    public void A_paused_run_holds_the_pulse_still_and_it_goes_on_on_the_same_beats_after_the_countdown()
    {
        var (run, probe) = Boot("test-mixed");
        using var _ = run;
        run.StartWithoutSteering();
        run.Host.StepSeconds(1.1);
        run.Host.Input.TapKey(Key.Escape);
        run.Host.Step(2);
        Assert.Equal(0f, run.Host.Engine.Time.TimeScale);
        var field = probe.Starts["Field"];
        int pulsed = field.Count;
        Assert.True(pulsed >= 2);
        var scales = probe.Animators.Select(a => a.ClipTime).ToArray();

        run.Host.StepSeconds(2);
        Assert.Equal(pulsed, field.Count);
        Assert.Equal(scales, probe.Animators.Select(a => a.ClipTime).ToArray());

        run.Host.Engine.FindFirst<PauseUI>().Must().Unpause();
        run.Host.Until(() => !run.IsLoaded("Pause"), 60 * 5, "the end of the countdown");
        run.Host.StepSeconds(2);
        Assert.True(field.Count >= pulsed + 3, $"{field.Count} pulses after the pause");
        AssertOnGrid(run, probe, field);
    }

    [Fact]
    public void The_pulse_stops_with_the_music_when_the_last_life_goes()
    {
        var (run, probe) = Boot("test-center");
        using var _ = run;
        run.StartWithoutSteering();
        run.Host.Until(() => run.IsLoaded("Revive"), 60 * 30, "the revive offer");
        var field = probe.Starts["Field"];
        int pulsed = field.Count;
        Assert.True(pulsed >= 4);
        run.Host.StepSeconds(2);
        Assert.Equal(pulsed, field.Count);
        Assert.Equal(pulsed, probe.Starts["Beat Line"].Count);
    }

    [Theory]
    [InlineData(0f, 120f, 0f, 0f)]
    [InlineData(0.01f, 120f, 0f, 0.49f)]
    [InlineData(0f, 120f, 0.5f, 0.25f)]
    [InlineData(3.3f, 120f, 0.5f, 0.45f)] // a revive mid-song: beat 6 of the shifted grid is at 3.75 s
    [InlineData(0f, 137f, 0.75f, 0.75f * 60f / 137f)]
    public void The_first_pulse_waits_for_the_next_whole_beat_of_the_shifted_grid(float position, float tempo, float offset, float delay)
    {
        Assert.Equal(delay, BeatScaleAnim.DelayToNextBeat(position, tempo, offset), 4);
    }
}
