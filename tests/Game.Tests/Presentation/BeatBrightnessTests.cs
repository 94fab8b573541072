using Korvan.System;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Presentation;

/// <summary>
/// How much the lower half of the screen brightens and dims over a busy stretch of an advanced song, from
/// everything but the hazards themselves: the backdrop, the field's pulse, the beat line, the dot and the flashes.
/// A laser's beam is a bright bar the player must see, and no setting should dim it.
/// </summary>
public class BeatBrightnessTests(ITestOutputHelper output)
{
    /// <summary>Hides every hazard and announcement before each frame is drawn.</summary>
    private sealed class HideHazards : Lumora.Platform.Component
    {
        private readonly List<Lumora.Platform.Collider2D> colliders = new();
        private readonly List<DelayedHazard> pending = new();
        private readonly List<BulletFieldSpawner> fields = new();
        private readonly List<Lumora.Platform.Renderer> renderers = new();

        protected override void LateUpdate()
        {
            colliders.Clear();
            Engine.FindAll(colliders);
            foreach (var c in colliders) if (c.Layer == GameLayers.HAZARD) Hide(c.GameObject);
            pending.Clear();
            Engine.FindAll(pending);
            foreach (var h in pending) Hide(h.GameObject);
            fields.Clear();
            Engine.FindAll(fields);
            foreach (var f in fields) Hide(f.GameObject);
        }

        private void Hide(Lumora.Platform.GameObject go)
        {
            renderers.Clear();
            go.GetComponentsInChildren(renderers);
            foreach (var r in renderers) r.Enabled = false;
        }
    }

    /// <summary>Each frame's brightness of the lower half over the first 15 seconds of the run, and its level (the median).</summary>
    private (List<double> Frames, double Level) Play(bool reduceFlashes)
    {
        var probe = new BrightnessRenderer(540, 960);
        using var run = new Gameplay.RunHarness("kv15-pixel-comet", autopilot: true, songSeconds: 60f, firstTime: false, renderer: probe);
        Persistent.Instance.GameManager.SetReduceFlashes(reduceFlashes);
        var hider = new Lumora.Platform.GameObject(run.Host.Engine, "Hide Hazards").AddComponent<HideHazards>();
        run.Host.Engine.Scenes.DontDestroyOnLoad(hider.GameObject);
        run.Open();
        run.Host.Until(() => run.Controller != null && run.Controller.IsGameStarted, 600, "the start");
        probe.Frames.Clear();
        run.Host.StepSeconds(15);
        var frames = probe.Frames.ToList();
        var sorted = frames.Order().ToList();
        return (frames, sorted[sorted.Count / 2]);
    }

    [Theory]
    // Reduce flashes, the most the lower half may rise above its level: a tenth with flashes reduced; without,
    // the beat's breath and a strike's light wash stay well short of the old full-screen flash (+150 %).
    [InlineData(true, 0.10)]
    [InlineData(false, 0.35)]
    public void The_lower_half_stays_near_its_level_through_the_beats_and_the_strikes(bool reduceFlashes, double most)
    {
        var (frames, level) = Play(reduceFlashes);
        var rises = frames.Select(f => (f - level) / level).ToList();
        int spikes = rises.Count(r => r > most);
        output.WriteLine($"reduce flashes {reduceFlashes}: level {level:0.0000}, highest {rises.Max():+0.0%}, lowest {rises.Min():+0.0%}, frames above {most:0%}: {spikes} of {frames.Count}");
        Assert.True(frames.Count >= 15 * 50, $"{frames.Count} frames drawn");
        Assert.True(rises.Max() < most, $"the lower half rose {rises.Max():+0.0%} above its level");
    }
}
