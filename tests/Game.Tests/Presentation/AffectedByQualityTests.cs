/*
 * Checks what the quality setting does to scenery, first on a single decoration and then on the
 * real backdrop. The decoration test sets the quality through the game manager before loading the
 * scene that holds the component. The backdrop test saves the quality as a preference before the
 * game starts, then counts the shapes in the three layers.
 */
using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;
using Engine = Lumora.Platform.Engine;

namespace Game.Tests.Presentation;

public class AffectedByQualityTests
{
    [Theory]
    [InlineData(Quality.High, AffectionType.DeactivateSelf, Quality.Low, false, true)]
    [InlineData(Quality.High, AffectionType.DeactivateSelf, Quality.Medium, false, true)]
    [InlineData(Quality.High, AffectionType.DeactivateSelf, Quality.High, true, true)]
    [InlineData(Quality.Medium, AffectionType.DestroySelf, Quality.Low, false, false)]
    [InlineData(Quality.Medium, AffectionType.DestroySelf, Quality.Medium, true, true)]
    [InlineData(Quality.Low, AffectionType.DestroySelf, Quality.Low, true, true)]
    public void A_decoration_below_its_quality_hides_or_destroys_itself_once(Quality needs, AffectionType affection, Quality current, bool shown, bool exists)
    {
        // Filled in by the scene builder below, which runs when "Deco" is loaded; the variable
        // outlives the object, so its state can still be asked after it was destroyed.
        GameObject? deco = null;
        using var host = GameHarness.Start(extraScenes: ("Deco", s =>
        {
            deco = new GameObject(s.Engine, "Glow");
            var q = deco.AddComponent<AffectedByQuality>();
            q.AppearFromThisQuality = needs;
            q.Affection = affection;
        }));
        // The quality has to be set before the load, because the component reads it once when its
        // object comes to life.
        var manager = Persistent.Instance.GameManager;
        manager.SetQuality(current);
        host.Load("Deco");
        host.Step();

        Assert.NotNull(deco);
        Assert.Equal(shown, deco.ActiveInHierarchy);
        Assert.Equal(exists, deco.IsAlive);

        // The quality is read once: a later change leaves running objects as they are.
        manager.SetQuality(current == Quality.High ? Quality.Low : Quality.High);
        host.Step(3);
        Assert.Equal(shown, deco.ActiveInHierarchy);
        Assert.Equal(exists, deco.IsAlive);
    }

    [Fact]
    public void The_backdrop_thins_out_below_high_quality()
    {
        var shown = new Dictionary<Quality, int>();
        foreach (var quality in new[] { Quality.Low, Quality.Medium, Quality.High })
        {
            // A fresh data directory per quality keeps one pass's saved preference out of the
            // next, and the save comes before the start so that the game comes up in that quality.
            var dir = GameHarness.NewDataDirectory();
            var prefs = new PreferenceStore(Path.Combine(dir, "prefs.json"), null);
            prefs.SetString("Quality", quality.ToString());
            prefs.Save();
            using var host = GameHarness.Start(dir);
            var bg = Persistent.Instance.BackgroundController;
            var shapes = new List<ShapeRenderer>();
            Assert.NotNull(bg);
            foreach (var layer in new[] { bg.FrontLayer, bg.BackLayer, bg.Fog }) layer.Must().GameObject.GetComponentsInChildren(shapes);
            shown[quality] = shapes.Count;
            Assert.Equal(quality == Quality.High, host.Engine.FindFirst<ParticleField>() != null);
        }
        // Even the lowest quality must leave six shapes, an average of two for each of the three
        // layers, so an emptied backdrop can't pass as merely thinner.
        Assert.True(shown[Quality.Low] >= 3 * 2, $"{shown[Quality.Low]} shapes at low quality");
        Assert.True(shown[Quality.Low] < shown[Quality.Medium] && shown[Quality.Medium] < shown[Quality.High],
            $"shapes shown: low {shown[Quality.Low]}, medium {shown[Quality.Medium]}, high {shown[Quality.High]}");
    }
}
