/*
 * Checks how the backdrop blends from one colour palette to another, by key, by index, by palette
 * object and at random. Most tests begin with Game, which waits out the start-up blend, and then
 * read the result from the gradient material or the layers' shapes. Random choices are steered by
 * reseeding the engine with a seed found by SeedDrawing. Each check of a finished blend first
 * steps a little over two seconds, the length of a blend.
 */
using System.Numerics;
using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Presentation;

public class BackgroundControllerTests
{
    private static BackgroundController Controller => Persistent.Instance.BackgroundController.Must();

    /// <summary>The game, past the start-up blend to palette 0, with a linear curve so blends land exactly.</summary>
    private static HeadlessHost Game()
    {
        // The controller is reached through the persistent hub, so the harness must have started
        // before the curve is set; the 2.1 seconds outlast the two-second start-up blend.
        var host = GameHarness.Start();
        host.FrameTime = PresentationWorld.STEP;
        Controller.Curve = AnimationCurve.Linear();
        host.StepSeconds(2.1);
        return host;
    }

    /// <summary>A seed whose draws from 0..3 begin with the given values.</summary>
    private static int SeedDrawing(params int[] draws)
    {
        // Tries seeds from 0 upwards until one gives the wanted draws; three draws match about one
        // seed in 64. A value outside 0..3 would never match and the search would not end. The
        // seed is useful only while the engine's generator yields the same draws as Random does
        // for it.
        for (int seed = 0; ; seed++)
        {
            var r = new Random(seed);
            bool ok = true;
            for (int i = 0; i < draws.Length && ok; i++) ok = r.Next(0, 4) == draws[i];
            if (ok) return seed;
        }
    }

    /// <summary>Which palette the gradient shows, once a blend has ended.</summary>
    private static int ShownPalette()
    {
        // Both colours must match exactly, so a blend still under way normally gives -1. If two
        // palettes shared both colours, the lower index would be returned.
        var c = Controller;
        for (int i = 0; i < c.ColorPalette.Length; i++)
            if (c.BackgroundMat.Must().Color == c.ColorPalette[i].color1 && c.BackgroundMat.Color1 == c.ColorPalette[i].color2) return i;
        return -1;
    }

    private static List<ShapeRenderer> Shapes(ShapeRenderer layer)
    {
        var list = new List<ShapeRenderer>();
        layer.GameObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Theory]
    // what happened before, the draw that comes up, the palette expected
    [InlineData("start-up", new[] { 0, 3 }, 3)]           // the first random change refuses palette 0
    [InlineData("random 2", new[] { 2, 2, 1 }, 1)]        // the last random choice is refused
    [InlineData("index 2", new[] { 2 }, 2)]               // the index form is not remembered, so 2 may come again
    public void Random_changes_never_repeat_the_last_random_choice(string before, int[] draws, int expected)
    {
        // With draws 2, 2, 1 after a random 2, both twos are refused and 1 is taken. After
        // ChangePalette(2) the draw of 2 is accepted, since only random choices are remembered.
        using var host = Game();
        if (before == "random 2")
        {
            host.Engine.Random.Reseed(SeedDrawing(2));
            Controller.ChangePalette();
            host.StepSeconds(2.1);
            Assert.Equal(2, ShownPalette());
        }
        else if (before == "index 2")
        {
            Controller.ChangePalette(2);
            host.StepSeconds(2.1);
            Assert.Equal(2, ShownPalette());
        }
        else Assert.Equal(0, ShownPalette());

        // Reseeding comes directly before the change, so that the first numbers drawn are the ones
        // the seed was picked for.
        host.Engine.Random.Reseed(SeedDrawing(draws));
        Controller.ChangePalette();
        host.StepSeconds(2.1);

        Assert.Equal(expected, ShownPalette());
    }

    public static TheoryData<string, AnimationCurve> CurvesEndingAtOne => new()
    {
        { "linear", AnimationCurve.Linear() },
        // Still until the very end, so the last step has the whole way to go.
        { "hold, then jump", AnimationCurve.Through(new Vector2(0f, 0f), new Vector2(0.99f, 0f), new Vector2(1f, 1f)) },
    };

    [Theory]
    [MemberData(nameof(CurvesEndingAtOne))]
    public void A_blend_lands_exactly_on_the_palette_after_two_seconds(string name, AnimationCurve curve)
    {
        using var host = Game();
        var c = Controller;
        c.Curve = curve;
        var target = c.ColorPalette[5];
        c.ChangePalette(target);
        // A quarter of the way in, the linear curve has covered a quarter of the change and the
        // holding curve none, so neither may show the target yet.
        host.StepSeconds(0.5);
        Assert.NotEqual(target.color1, c.BackgroundMat.Must().Color);

        // Together with the first half second this makes 2.04 seconds, just past the end of the
        // blend.
        host.StepSeconds(1.54);

        Assert.Equal(target.color1, c.BackgroundMat.GetColor("_Color"));
        Assert.Equal(target.color2, c.BackgroundMat.GetColor("_Color1"));
        // Each layer takes a different colour of the palette: the front the first, the back the
        // second, the fog its own.
        var layers = new[] { (c.FrontLayer, target.color1), (c.BackLayer, target.color2), (c.Fog, target.Fog) };
        foreach (var (layer, color) in layers)
        {
            Assert.NotNull(layer);
            var shapes = Shapes(layer);
            Assert.True(shapes.Count >= 4, $"{layer.Name} has only {shapes.Count} shapes");
            foreach (var s in shapes) Assert.True(s.Color == color, $"{name}: {s.Name} of {layer.Name} is {s.Color}, not {color}");
        }
    }

    [Fact]
    public void Pressing_C_starts_a_random_blend()
    {
        using var host = Game();
        host.Input.TapKey(Key.C);
        host.Step();
        Assert.NotEqual(Controller.ColorPalette[0].color1, Controller.BackgroundMat.Must().Color);
        host.StepSeconds(2.1);
        // Palette 0 is refused as the one shown since start-up, and -1 would mean that the blend
        // had not landed on a palette.
        Assert.InRange(ShownPalette(), 1, 3);
    }

    [Fact]
    public void With_a_single_palette_a_random_change_blends_to_it_instead_of_looking_forever()
    {
        var only = PaletteFile.Fallback();
        using var host = PresentationWorld.Plain(scenes: ("Bg", e =>
        {
            var go = new GameObject(e, "Background");
            var c = go.AddComponent<BackgroundController>();
            c.ColorPalette = new[] { only };
            c.BackgroundMat = new GradientMaterial();
        }));
        host.Load("Bg");
        var controller = host.Engine.FindFirst<BackgroundController>();

        Assert.NotNull(controller);
        // Two calls in a row make sure that the only palette is also the last random choice; a
        // search for a different one would hang here.
        controller.ChangePalette();
        controller.ChangePalette();
        host.StepSeconds(2.1);

        Assert.Equal(only.color1, controller.BackgroundMat.Must().Color);
    }
}
