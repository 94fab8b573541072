/*
 * Measures the title screen in pixels at two screen shapes and checks that its texts keep clear of
 * the rings, the dot and the notes. Named finds a component of the startup scene, TextRect and
 * ShapeBounds turn it into a pixel box, and both go through ToScreen, so the boxes share one
 * system in which a larger y is lower on the screen.
 */
using System.Numerics;
using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Screens;

/// <summary>The title's tagline reads on its own: no ring, nor the dot below nor a note, runs through it.</summary>
public class TitleLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void The_tagline_lies_clear_of_the_rings_at_their_fullest_and_of_the_dot(int width, int height)
    {
        using var host = GameHarness.Start(width: width, height: height);
        var title = host.Engine.FindFirst<TitleScreen>();
        Assert.NotNull(title);
        var tagline = Named<TextRenderer>(host, "Tagline");
        var dot = Named<ShapeRenderer>(host, "Dot");
        var camera = host.Engine.Rendering.MainCamera.Must();

        var text = TextRect(host, camera, tagline);
        // The halo swells with its pulse; take it at the top of the swell.
        var halo = ShapeBounds(camera, title.Halo.Must(), 1f + TitleScreen.HALO_PULSE);
        var inner = ShapeBounds(camera, title.InnerRing.Must(), 1f);
        var dotBounds = ShapeBounds(camera, dot, 1f);

        // Boxes are compared, which is stricter than the drawn circle: text in a corner of the box
        // fails even where the ring does not reach it.
        Assert.False(Overlap(text, halo), $"tagline {text} crosses the halo's bounds {halo}");
        Assert.False(Overlap(text, inner), $"tagline {text} crosses the inner ring's bounds {inner}");
        Assert.False(Overlap(text, dotBounds), $"tagline {text} runs into the dot {dotBounds}");
        foreach (var note in title.Notes)
            Assert.False(Overlap(text, TextRect(host, camera, note)), $"tagline {text} runs into the note at {TextRect(host, camera, note)}");
        // With y running down, YMax is the halo's bottom edge and text.Y the tagline's top.
        Assert.True(text.Y >= halo.YMax, "the tagline sits below the rings");
        Assert.True(text.X >= 0 && text.XMax <= width, $"tagline {text} runs off the {width} px wide screen");
        Assert.Contains("drag the light through the beat", host.Renderer.TextsLastFrame);
    }

    /// <summary>
    /// The corners are the points of a box farthest from the centre of a circle, so once all four
    /// lie inside the inner radius the whole word does.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void The_title_word_sits_inside_the_inner_ring_without_touching_it(int width, int height)
    {
        using var host = GameHarness.Start(width: width, height: height);
        var title = host.Engine.FindFirst<TitleScreen>().Must();
        var camera = host.Engine.Rendering.MainCamera.Must();
        var word = TextRect(host, camera, Named<TextRenderer>(host, "Title Text"));
        var ring = title.InnerRing.Must();
        var centre = ToScreen(camera, ring.Transform.Position);
        // The ring's inner edge, as drawn: its size is its outer diameter, its thickness a share of its radius.
        float inner = ring.Size.X * ring.Transform.LossyScale.X / 2f * (1f - ring.RingThickness) * camera.PixelsPerUnit;
        // For a ring of size 4 with thickness 0.1, at scale 1 and 100 px per unit, the inner
        // radius is 4 / 2 * 0.9 * 100 = 180 px. A corner exactly on it already fails.
        foreach (var corner in new[] { new Vector2(word.X, word.Y), new Vector2(word.XMax, word.Y), new Vector2(word.X, word.YMax), new Vector2(word.XMax, word.YMax) })
            Assert.True(Vector2.Distance(corner, centre) < inner, $"the word's corner {corner} reaches the ring ({Vector2.Distance(corner, centre):0} of {inner:0} px from its centre)");
    }

    /// <summary>
    /// The scene is part of the match, so an object of the same name in another loaded scene does
    /// not count. None or several matches throw.
    /// </summary>
    private static T Named<T>(HeadlessHost host, string name) where T : Component
    {
        var all = new List<T>();
        host.Engine.FindAll(all);
        return all.Single(t => t.GameObject.Name == name && t.GameObject.Scene.Name == GameScenes.STARTUP);
    }

    // Screen pixels, y down, as the renderer places the text: centred on its position, measured by the backend.
    private static Rect TextRect(HeadlessHost host, Camera camera, TextRenderer t)
    {
        // World size to pixels: a font size of 0.5 at a vertical scale of 2 and 100 px per unit
        // gives 100 px.
        float px = t.FontSize * t.Transform.LossyScale.Y * camera.PixelsPerUnit;
        var size = host.Renderer.MeasureText(t.Text, px);
        var c = ToScreen(camera, t.Transform.Position);
        return new Rect(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>
    /// The swell enlarges the box around an unmoved centre: size 4 at 100 px per unit with a swell
    /// of 1.1 is 440 px wide. Abs keeps the width and height positive for a mirrored scale.
    /// </summary>
    private static Rect ShapeBounds(Camera camera, ShapeRenderer s, float swell)
    {
        var scale = s.Transform.LossyScale;
        float w = MathF.Abs(s.Size.X * scale.X) * swell * camera.PixelsPerUnit;
        float h = MathF.Abs(s.Size.Y * scale.Y) * swell * camera.PixelsPerUnit;
        var c = ToScreen(camera, s.Transform.Position);
        return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
    }

    private static Vector2 ToScreen(Camera camera, Vector2 world)
    {
        // The camera counts y up from the bottom, so it is flipped: on a screen 960 px high, 900
        // becomes 60.
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, camera.PixelHeight - p.Y);
    }

    /// <summary>
    /// Strict comparisons, so boxes that merely share an edge, one ending at 100 and the other
    /// starting there, do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;
}
