/*
 * Checks what the player sees when a block hits the dot: the burst of shards, the slices the block
 * breaks into and the red flash at the screen edges. Each test builds a chart with one block in
 * the dot's lane, runs until a life is lost, and then inspects the scene as time moves on. The
 * order matters, because the effects fade within fractions of a second and must be read before the
 * next long step.
 */
using Game.Tests.Frame;
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

public class HitFeedbackTests
{
    /// <summary>
    /// Also enters the tolerance for how far a block may fall between the burst and the check.
    /// </summary>
    private const float STEP = 0.02f;

    /// <summary>
    /// The caller owns the harness and disposes of it; the chart must be on disk before the harness
    /// opens the song.
    /// </summary>
    private static RunHarness Run(string rowsJson)
    {
        var file = Path.Combine(Path.GetTempPath(), "lumora-hitfx-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, $"{{ \"Tempo\": 120, \"Rows\": [ {rowsJson} ] }}");
        var run = new RunHarness("hitfx", autopilot: false, file, songSeconds: 30f, firstTime: false);
        run.Host.FrameTime = STEP;
        run.Open();
        run.StartWithoutSteering();
        return run;
    }

    private static int Life(RunHarness run) => run.Host.Engine.FindFirst<GameplayModel>().Must().Life;

    /// <summary>
    /// Returns a new list each time, so lists taken before and after a step can be compared.
    /// </summary>
    private static List<T> All<T>(RunHarness run) where T : class
    {
        var found = new List<T>();
        run.Host.Engine.FindAll(found);
        return found;
    }

    /// <summary>Runs until the block in the dot's lane (lane 5, x = 0) hits it; returns the block.</summary>
    private static Block HitBy(RunHarness run)
    {
        // The count is taken first so that any loss ends the wait. Assert.Single then needs the
        // chart to hold exactly one block, as Row provides.
        var lives = Life(run);
        run.Host.Until(() => Life(run) < lives, 60 * 10, "the hit");
        return Assert.Single(All<Block>(run));
    }

    private static string Row(int type) => $"{{ \"Order\": 8, \"Velocity\": 6, \"Blocks\": [ {{ \"SpawnIndex\": 5, \"TypeIndex\": {type} }} ] }}";

    [Theory]
    [InlineData(GameplayTemplates.PLAIN)]
    [InlineData(GameplayTemplates.WIDE)]
    public void A_hit_block_shatters_into_shards_of_its_neon_where_it_was_and_is_no_longer_drawn(int type)
    {
        using var run = Run(Row(type));
        var neon = type == GameplayTemplates.PLAIN ? GameplayTemplates.PLAIN_NEON : GameplayTemplates.WIDE_NEON;
        var block = HitBy(run);

        // Picks the burst by its colour, since other bursts may be playing at the same time.
        var shards = Assert.Single(All<ParticleBurst>(run), p => p.StartColor == neon);
        Assert.True(shards.IsPlaying);
        // Fading to the same colour with no alpha keeps the shards from changing hue as they die.
        Assert.Equal(neon.WithAlpha(0f), shards.EndColor);
        // The block fell on for at most one step since the shards were thrown.
        var at = shards.Transform.Position;
        Assert.Equal(block.Transform.Position.X, at.X, 3);
        Assert.InRange(at.Y - block.Transform.Position.Y, 0f, 6f * STEP + 0.001f);
        Assert.InRange(Vector2.Distance(at, run.Controller.Must().Player.Transform.Position), 0f, 0.5f);

        var drawn = new List<ShapeRenderer>();
        block.GameObject.GetComponentsInChildren(drawn);
        // The block object lives on, so its renderers must be gone from it and its children, and
        // its collider off.
        Assert.Empty(drawn);
        Assert.False(block.GetComponent<Collider2D>().Must().Enabled);

        // The row rides on with its unseen block, and both leave as they would have; the shards die out.
        Assert.Single(All<SafeLine>(run));
        run.Host.StepSeconds(0.8);
        Assert.DoesNotContain(All<ParticleBurst>(run), p => p.StartColor == neon);
        run.Host.Until(() => All<Block>(run).Count == 0, 60 * 5, "the block's exit");
        // The row goes after its last block, so it gets one more step.
        run.Host.Step();
        Assert.Empty(All<SafeLine>(run));
    }

    [Theory]
    [InlineData(GameplayTemplates.PLAIN, FieldGeometry.PLAIN_WIDTH)]
    [InlineData(GameplayTemplates.WIDE, FieldGeometry.WIDE_WIDTH)]
    public void A_broken_block_falls_apart_in_slices_of_its_own_shape_that_fall_with_the_field_and_are_gone_on_the_next_beat(int type, float width)
    {
        using var run = Run(Row(type));
        var neon = type == GameplayTemplates.PLAIN ? GameplayTemplates.PLAIN_NEON : GameplayTemplates.WIDE_NEON;
        var block = HitBy(run);
        var pieces = All<Shard>(run);
        // At least three pieces: a block 2.4 piece widths wide rounds to 2 and is raised to 3, one
        // of 4.4 gives 4.
        Assert.Equal(Math.Max(3, (int)MathF.Round(width / Block.PIECE_WIDTH)), pieces.Count);
        var shapes = pieces.Select(p => p.GetComponent<ShapeRenderer>().Must()).ToList();
        // Alpha is set to 1 on both sides because the fade may already have begun; the hue is what
        // counts.
        Assert.All(shapes, s => Assert.Equal(neon.WithAlpha(1f), s.Color.WithAlpha(1f)));
        Assert.All(shapes, s => Assert.Equal(FieldGeometry.BLOCK_HEIGHT, s.Size.Y, 3));
        // Each slice is 0.02 narrower than its share, which leaves gaps; adding them back must
        // give the full width.
        Assert.Equal(width, shapes.Sum(s => s.Size.X + 0.02f), 2);
        Assert.InRange(pieces.Min(p => p.Transform.Position.X), block.Transform.Position.X - width / 2f, block.Transform.Position.X);

        // A fifth of a second on they have fallen on with the row (6 units a second, scaled) and faded a little.
        float y0 = pieces.Average(p => p.Transform.Position.Y), fall = block.FallSpeed;
        // Without a real fall speed the next check would prove next to nothing.
        Assert.True(fall > 0f);
        run.Host.StepSeconds(0.2);
        // Asks for half the row's travel at least: at a fall of 7.5 the row covers 1.5 units in
        // 0.2 seconds, so the pieces must drop more than 0.75.
        Assert.True(pieces.Average(p => p.Transform.Position.Y) < y0 - 0.5f * fall * 0.2f, "the pieces fall with the field");
        Assert.All(shapes, s => Assert.InRange(s.Color.A, 0.3f, 0.8f));
        // At 120 beats a minute a beat is half a second: gone by the next one.
        Assert.Equal(0.5f, block.BeatSeconds, 3);
        // 0.2 and 0.32 make 0.52 seconds, just past the beat of 0.5.
        run.Host.StepSeconds(0.32);
        Assert.Empty(All<Shard>(run));
    }

    [Fact]
    public void A_hit_flashes_red_only_along_the_screen_edges_and_leaves_the_centre_clear()
    {
        using var run = Run(Row(GameplayTemplates.PLAIN));
        HitBy(run);
        var flash = run.Host.Engine.FindFirst<GameplayView>().Must().DamagedFlash.Must();
        Assert.Equal(HudContent.FLASH_TRIGGER, flash.CurrentClip?.Name);
        // Three steps, 0.06 seconds, let the flash come up.
        run.Host.Step(3);
        var group = flash.GetComponent<CanvasGroup>().Must();
        Assert.True(group.Alpha > 0.5f, $"the flash is showing ({group.Alpha})");

        var screen = flash.GetComponent<UIRect>().Must().ScreenRect;
        var canvas = flash.GetComponent<UIRect>().Must().Canvas.Must();
        // Canvas units times the scale factor give pixels, so this says the flash covers the whole
        // screen.
        Assert.Equal(canvas.Size.X * canvas.ScaleFactor, screen.Width, 1);
        Assert.Equal(canvas.Size.Y * canvas.ScaleFactor, screen.Height, 1);
        var centre = screen.Center;
        // Depth of the widest band in pixels, with half a pixel for rounding.
        float deepest = HudContent.FLASH_BANDS.Max() * canvas.ScaleFactor + 0.5f;

        var bands = new List<UIImage>();
        flash.GameObject.GetComponentsInChildren(bands);
        // One band per depth on each of the four edges; they overlap, so the red is strongest at
        // the rim.
        Assert.Equal(4 * HudContent.FLASH_BANDS.Length, bands.Count);
        foreach (var band in bands)
        {
            var r = band.GetComponent<UIRect>().Must().ScreenRect;
            Assert.False(r.Contains(centre), $"{band.Name} covers the centre");
            Assert.True(band.Color.R > 0.9f && band.Color.G < 0.3f && band.Color.A > 0f, $"{band.Name} is red");
            // Each band hugs one edge and reaches only a little way in.
            bool top = r.Y <= screen.Y + 0.5f && r.Height <= deepest;
            bool bottom = r.Y + r.Height >= screen.Y + screen.Height - 0.5f && r.Height <= deepest;
            bool left = r.X <= screen.X + 0.5f && r.Width <= deepest;
            bool right = r.X + r.Width >= screen.X + screen.Width - 0.5f && r.Width <= deepest;
            Assert.True(top || bottom || left || right, $"{band.Name} at {r.X},{r.Y} {r.Width}x{r.Height} lies along an edge");
        }

        // Across the band the red fades inwards smoothly, with no step a player could see.
        float y = centre.Y;
        // Starting at full red lets the first sample pass the check that red never grows inwards.
        float previous = 1f, steepest = 0f;
        for (float x = screen.X + 0.5f; x <= screen.X + deepest; x += 1f)
        {
            float clear = 1f;
            // Overlapping bands multiply what they let through: two of alpha 0.5 leave 0.25 clear,
            // so the red is 0.75.
            foreach (var band in bands)
                if (band.GetComponent<UIRect>().Must().ScreenRect.Contains(new System.Numerics.Vector2(x, y))) clear *= 1f - band.Color.A;
            float red = 1f - clear;
            Assert.True(red <= previous + 1e-4f, $"the red grows again {x - screen.X:0} px in");
            // The first pixel is left out, as its drop is measured from the assumed 1 and not from
            // a neighbour.
            if (previous <= 1f && x > screen.X + 1f) steepest = MathF.Max(steepest, previous - red);
            previous = red;
        }
        // No pixel may differ from the next by more than 0.04, and the last sample must be as good
        // as clear.
        Assert.InRange(steepest, 0f, 0.04f);
        Assert.Equal(0f, previous, 2);

        // It fades back out within the clip, while the shield still holds.
        run.Host.StepSeconds(0.4);
        // 0.46 seconds after the hit the flash is fully gone, while the shield checked below is
        // still up.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(4, Life(run));
        Assert.True(run.Controller.Must().Player.GetComponent<PlayerCollisionHandle>().Must().Invincible);
        // A full shield time from here, on top of what has passed, is certain to outlast it.
        run.Host.StepSeconds(PlayerCollisionHandle.INVINCIBLE_SECONDS);
        Assert.False(run.Controller.Must().Player.GetComponent<PlayerCollisionHandle>().Must().Invincible);
    }
}
