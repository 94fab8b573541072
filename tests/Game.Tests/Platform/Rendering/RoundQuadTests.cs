/*
 * Draws small scenes of circles, rings and rectangles on a headless host and checks what the
 * renderer recorded for the last frame. Draw builds and runs a scene, Shape adds one renderer to
 * it, and the tests then read two records: the round quads with their texture, centre and radius,
 * and the runs that group consecutive quads of one texture. The last two tests need no scene; they
 * sample the falloff curve and the texture alpha directly. World sizes become pixels through
 * PIXELS_PER_UNIT, and ratios are fractions of a quad's outer radius.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Rendering;

/// <summary>Circles, rings and glows reach the backend as round quads, grouped by texture within a sorting order.</summary>
public class RoundQuadTests
{
    private const float PIXELS_PER_UNIT = 80f; // 960 pixels high over 12 units, no camera

    /// <summary>
    /// The build callback runs when the scene loads, so shapes exist only after LoadScene; two
    /// frames are then stepped so that the last-frame records describe the built scene. The caller
    /// owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Draw(Action<Engine> build)
    {
        var catalog = new SceneCatalog();
        catalog.Register("Shapes", s => build(s.Engine));
        var host = new HeadlessHost(catalog) { FrameTime = 0.02 }.Entered();
        host.Engine.Scenes.LoadScene("Shapes");
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Size goes to both axes, so a circle's radius is half of it. With glow left at 0 a circle
    /// yields a disc quad and no glow quad. The renderer is returned so that a test can set further
    /// properties before the first frame is drawn.
    /// </summary>
    private static ShapeRenderer Shape(Engine engine, ShapeKind2D kind, Vector2 at, float size, int order, float glow = 0f)
    {
        var go = new GameObject(engine, "Shape");
        go.Transform.Position = at;
        var s = go.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = new Vector2(size, size);
        s.SortingOrder = order;
        s.Glow = glow;
        s.GlowColor = new Color(0.2f, 0.9f, 1f);
        return s;
    }

    [Fact]
    public void A_glowing_circle_is_one_glow_quad_under_one_disc_quad()
    {
        using var host = Draw(e => Shape(e, ShapeKind2D.Circle, Vector2.Zero, 0.5f, 0, glow: 0.25f));
        var rounds = host.Renderer.RoundsLastFrame;
        Assert.Equal(2, rounds.Count);
        var glow = rounds[0];
        var disc = rounds[1];
        Assert.True(glow.Texture.IsGlow);
        Assert.Equal(RoundTexture.Disc, disc.Texture);
        // Size 0.5 gives a radius of 0.25 units, which is 20 pixels.
        Assert.Equal(0.25f * PIXELS_PER_UNIT, disc.Radius, 3);
        // The glow reaches as far as the old halo did and peaks at the circle's edge.
        Assert.Equal((0.25f + 0.25f) * PIXELS_PER_UNIT, glow.Radius, 3);
        Assert.Equal(0f, glow.Texture.InnerRatio);
        // The circle's edge lies at 20 of the glow quad's 40 pixels, hence 0.5. The inner ratio of
        // 0 means the band has no hole, so the glow also lies under the whole disc.
        Assert.Equal(0.5f, glow.Texture.OuterRatio, 2);
        Assert.Equal(GlowFalloff.Peak(1f, 1f, GlowFalloff.FULL_LAYERS), glow.Color.A, 4);
        Assert.Equal(disc.Center, glow.Center);
    }

    [Fact]
    public void Many_circles_of_one_sorting_order_go_out_as_one_run_per_texture()
    {
        using var host = Draw(e =>
        {
            // Circles ten apart share a row and sit 0.2 units from each other, while a glow
            // reaches 0.05 + 0.1 = 0.15 units, so neighbouring glows and discs overlap and are
            // still grouped by texture.
            for (int i = 0; i < 200; i++) Shape(e, ShapeKind2D.Circle, new Vector2(-2f + i * 0.02f, (i % 10) * 0.3f), 0.1f, 5, glow: 0.1f);
        });
        var runs = host.Renderer.RunsLastFrame;
        Assert.Equal(2, runs.Count);
        Assert.StartsWith("glow", runs[0].Texture);
        Assert.Equal(200, runs[0].Count);
        Assert.Equal("disc", runs[1].Texture);
        Assert.Equal(200, runs[1].Count);
    }

    [Fact]
    public void Solid_rectangles_among_circles_of_their_sorting_order_go_out_as_one_run_not_one_each()
    {
        // Beams and bullets share a layer: a rectangle between every two circles.
        using var host = Draw(e =>
        {
            for (int i = 0; i < 100; i++)
            {
                Shape(e, ShapeKind2D.Circle, new Vector2(-2f + i * 0.04f, 0f), 0.1f, 5, glow: 0.1f);
                // The rectangles alternate with the circles in creation order, so drawing in that
                // order would break the runs at every pair.
                Shape(e, ShapeKind2D.Rectangle, new Vector2(-2f + i * 0.04f, 1f), 0.2f, 5).Transform.Rotation = 30f;
            }
        });
        // A glow's texture name has more after its first word, so only that word is compared. The
        // shapes name passes through the same split and matches because it holds no space.
        var runs = host.Renderer.RunsLastFrame.Select(r => (r.Texture.Split(' ')[0], r.Count)).ToArray();
        Assert.Equal(new[] { ("glow", 100), ("disc", 100), (NullRenderer.SHAPES_TEXTURE, 100) }, runs);
        Assert.Equal(200, host.Renderer.RoundsLastFrame.Count);
    }

    [Fact]
    public void Quads_never_move_across_sorting_orders_or_past_other_draws()
    {
        using var host = Draw(e =>
        {
            // Made out of order on purpose: the sorting order decides, not the making.
            Shape(e, ShapeKind2D.Circle, new Vector2(0.1f, 0f), 0.3f, 3, glow: 0.2f);
            Shape(e, ShapeKind2D.Rectangle, Vector2.Zero, 1f, 2);
            Shape(e, ShapeKind2D.Circle, Vector2.Zero, 0.3f, 1, glow: 0.2f);
            Shape(e, ShapeKind2D.Circle, new Vector2(0.2f, 0f), 0.3f, 1, glow: 0.2f);
            Shape(e, ShapeKind2D.Circle, new Vector2(0.3f, 0f), 0.3f, 4);
        });
        var runs = host.Renderer.RunsLastFrame.Select(r => (r.Texture.Split(' ')[0], r.Count)).ToArray();
        Assert.Equal(new[]
        {
            ("glow", 2), ("disc", 2),            // order 1, grouped
            (NullRenderer.SHAPES_TEXTURE, 1),    // order 2
            ("glow", 1), ("disc", 2),            // order 3, then order 4's disc right after it on the same texture
        }, runs);
        // Turns pixel centres back into world x: 270 is the screen's middle, so a centre at 286
        // gives 16 / 80 = 0.2. Rounding removes float noise before the exact comparison.
        var centers = host.Renderer.RoundsLastFrame.Select(r => (r.Texture.IsGlow, MathF.Round((r.Center.X - 270f) / PIXELS_PER_UNIT, 2))).ToArray();
        // Within order 1 both glows precede both discs, and inside each texture the creation order
        // is kept (0, then 0.2).
        Assert.Equal(new[]
        {
            (true, 0f), (true, 0.2f), (false, 0f), (false, 0.2f),
            (true, 0.1f), (false, 0.1f),
            (false, 0.3f),
        }, centers);
    }

    [Fact]
    public void A_full_ring_is_a_ring_quad_with_a_glow_on_both_sides_of_its_band()
    {
        using var host = Draw(e =>
        {
            // Size 2 makes the outer radius 1 unit, so a thickness of 0.25 leaves a band from 0.75
            // to 1.
            var ring = Shape(e, ShapeKind2D.Ring, Vector2.Zero, 2f, 0, glow: 0.2f);
            ring.RingThickness = 0.25f;
        });
        var rounds = host.Renderer.RoundsLastFrame;
        Assert.Equal(2, rounds.Count);
        var glow = rounds[0].Texture;
        var ring = rounds[1].Texture;
        Assert.Equal(RoundTexture.Ring(0.75f), ring);
        Assert.Equal(0.75f, ring.InnerRatio, 2);
        Assert.True(glow.IsGlow);
        // The glow quad reaches 1 + 0.2 = 1.2 units, which puts the band at about 0.625 to 0.833
        // of it; one decimal is compared.
        Assert.Equal(0.75f / 1.2f, glow.InnerRatio, 1);
        Assert.Equal(1f / 1.2f, glow.OuterRatio, 1);
    }

    [Fact]
    public void A_partly_filled_ring_stays_geometry()
    {
        using var host = Draw(e =>
        {
            var ring = Shape(e, ShapeKind2D.Ring, Vector2.Zero, 2f, 0);
            ring.FillAmount = 0.5f;
        });
        Assert.Empty(host.Renderer.RoundsLastFrame);
        // Assert.Single also proves that the ring went out as one run.
        Assert.Equal(NullRenderer.SHAPES_TEXTURE, Assert.Single(host.Renderer.RunsLastFrame).Texture);
    }

    [Fact]
    public void The_glow_fades_smoothly_from_its_peak_to_nothing_at_its_reach()
    {
        Assert.Equal(1f, GlowFalloff.Shape(0f));
        Assert.Equal(0f, GlowFalloff.Shape(1f));
        // Starts at the curve's value at 0, so the first sample is compared with the peak itself.
        float last = 1f;
        for (int i = 1; i <= 100; i++)
        {
            float v = GlowFalloff.Shape(i / 100f);
            Assert.True(v <= last, $"rises at {i / 100f}");
            // No steps: neighbouring samples stay close, unlike the old stacked halo.
            Assert.True(last - v < 0.05f, $"steps at {i / 100f}");
            last = v;
        }
        // The old six layers stacked to about half the glow colour at the edge; three to about a quarter.
        Assert.InRange(GlowFalloff.Peak(1f, 1f, GlowFalloff.FULL_LAYERS), 0.5f, 0.53f);
        Assert.InRange(GlowFalloff.Peak(1f, 1f, GlowFalloff.THINNED_LAYERS), 0.24f, 0.28f);
        Assert.Equal(0f, GlowFalloff.Peak(1f, 0f, GlowFalloff.FULL_LAYERS));
    }

    [Fact]
    public void Round_textures_have_soft_one_texel_edges()
    {
        // At this radius one texel is 0.01 of the radius, so 0.99 and 1.01 lie one texel either
        // side of the edge.
        const float radius = 100f;
        var disc = RoundTexture.Disc;
        Assert.Equal(1f, disc.Alpha(0f, radius));
        Assert.Equal(1f, disc.Alpha(0.99f, radius));
        Assert.Equal(0.5f, disc.Alpha(1f, radius), 3);
        Assert.Equal(0f, disc.Alpha(1.01f, radius));
        var ring = RoundTexture.Ring(0.5f);
        Assert.Equal(0f, ring.Alpha(0.3f, radius));
        Assert.Equal(1f, ring.Alpha(0.75f, radius));
        // Full strength from 0.25 to 0.5, then a fade over the remaining 0.5 out to the quad's
        // rim.
        var glow = RoundTexture.Glow(0.25f, 0.5f);
        Assert.Equal(1f, glow.Alpha(0.4f, radius));
        Assert.Equal(0f, glow.Alpha(1f, radius));
        // Only 0.05 inside the band, a tenth of the fade width, so most of the strength is left.
        Assert.InRange(glow.Alpha(0.2f, radius), 0.5f, 1f);
        // Inwards it fades over the same width as outwards, then leaves the middle empty.
        Assert.Equal(glow.Alpha(0.75f, radius), glow.Alpha(0f, radius), 3);
        // The fade width here is 1 - 0.8 = 0.2, so inwards it ends at 0.4 and 0.3 is already
        // empty.
        Assert.Equal(0f, RoundTexture.Glow(0.6f, 0.8f).Alpha(0.3f, radius));
    }
}
