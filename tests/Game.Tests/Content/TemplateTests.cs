/*
 * Checks the objects that the game builds in code, on a headless engine that the tests step by
 * hand. Install fills the GameManager with the block, line, splitter and burst templates; the
 * tests then read their components or instantiate them and step time to see them leave. The player
 * dots and the HUD are built directly through PlayerContent and HudContent. Each test starts its
 * own host and disposes of it at the end.
 */
using System.Numerics;
using Game.Tests.Frame;
using Korvan.Player;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// Call it only after GameHarness.Start, since it takes the GameManager from
    /// Persistent.Instance. The templates are read from the returned manager.
    /// </summary>
    private static GameManager Install(HeadlessHost host)
    {
        var gm = Persistent.Instance.GameManager;
        GameplayTemplates.Install(host.Engine, gm);
        return gm;
    }

    [Fact]
    public void Every_block_template_is_tagged_collides_and_leaves_through_an_exit_that_destroys_it()
    {
        using var host = GameHarness.Start();
        var gm = Install(host);
        Assert.Equal(4, gm.Blocks.Length);
        foreach (var block in gm.Blocks)
        {
            Assert.Equal("Block", block.Tag);
            Assert.NotNull(block.GetComponent<Collider2D>());
            Assert.NotNull(block.GetComponent<Block>());
            var animator = block.GetComponent<Animator>().Must();
            Assert.NotNull(animator);
            Assert.NotNull(animator.GetClip("Entrance"));
            // The end method is stored as a string, so it is compared through nameof: renaming the
            // method on Block alone then fails here, where otherwise the exit would end without
            // destroying the block.
            Assert.Equal(nameof(Block.DestroyOnAnimationEnd), animator.GetClip("Exit").Must().OnEndMethod);
        }
        // GRAVITY and MOVING are positions in Blocks, so the order in which the templates are
        // installed matters.
        Assert.IsType<GravityBlock>(gm.Blocks[GameplayTemplates.GRAVITY].GetComponent<Block>());
        Assert.Equal(1f, gm.Blocks[GameplayTemplates.GRAVITY].GetComponent<Mover>().Must().animationCurve.Evaluate(1f));
        Assert.IsType<MovingBlock>(gm.Blocks[GameplayTemplates.MOVING].GetComponent<Block>());
    }

    [Fact]
    public void A_block_above_the_exit_height_stays_and_one_below_it_removes_itself_when_its_exit_ends()
    {
        using var host = GameHarness.Start();
        var gm = Install(host);
        var staying = new List<GameObject>();
        var leaving = new List<GameObject>();
        foreach (var template in gm.Blocks)
        {
            // The exit height lies between the two spots: a block at y = 0 is above it and stays,
            // one at y = -3 is below it and leaves.
            staying.Add(host.Engine.Instantiate(template, new Vector2(0f, 0f)).Must());
            leaving.Add(host.Engine.Instantiate(template, new Vector2(0f, -3f)).Must());
        }
        host.Step(3);
        // Still alive after three steps: a block must play its exit first, not vanish as soon as
        // it is found too low.
        Assert.All(leaving, b => Assert.True(b.IsAlive));
        // Long enough for both the exit of the low blocks and the entrance of the others to
        // finish.
        host.StepSeconds(0.6);
        Assert.All(leaving, b => Assert.False(b.IsAlive));
        Assert.All(staying, b =>
        {
            Assert.True(b.IsAlive);
            // The entrance has finished with the block drawn at full size.
            Assert.Equal(Vector2.One, b.Transform.GetChild(0).LocalScale);
        });
    }

    [Fact]
    public void The_row_templates_carry_what_the_collision_handling_looks_for()
    {
        using var host = GameHarness.Start();
        var gm = Install(host);
        Assert.Equal("SafeLine", gm.SafeLine.Tag);
        Assert.NotNull(gm.SafeLine.GetComponent<SafeLine>());
        Assert.Equal(2, gm.SafeLine.GetComponent<LineRenderer>().Must().PositionCount);
        Assert.NotNull(gm.SafeLine.GetComponent<BoxCollider2D>());
        Assert.Equal("Splitter", gm.Splitter.Tag);
        Assert.NotNull(gm.Splitter.GetComponent<Splitter>());
        Assert.NotNull(gm.Splitter.GetComponent<Collider2D>());
    }

    [Fact]
    public void The_crossing_burst_and_the_line_burst_remove_themselves_once_played()
    {
        using var host = GameHarness.Start();
        var gm = Install(host);
        var burst = host.Engine.Instantiate(gm.Burst, new Vector2(0f, -3.5f)).Must();
        // This burst is not held by the GameManager; it is fetched from the engine's resources by
        // its key, so the test also covers that lookup.
        var line = host.Engine.Instantiate(host.Engine.Resources.LoadTemplate(GameplayTemplates.LINE_BURST).Must(), new Vector2(0f, -3.5f)).Must();
        host.Step();
        // Alive after one step, so their absence later comes from having played and not from a
        // failed start.
        Assert.True(burst.IsAlive && line.IsAlive);
        host.StepSeconds(1.5);
        Assert.False(burst.IsAlive);
        Assert.False(line.IsAlive);
    }

    [Fact]
    public void The_mirrored_dot_starts_hidden_and_answers_drags_the_other_way()
    {
        using var host = GameHarness.Start();
        var dot = PlayerContent.BuildDot(host.Engine);
        var mirror = PlayerContent.BuildMirror(host.Engine);
        Assert.True(dot.ActiveSelf);
        Assert.False(mirror.ActiveSelf);
        Assert.False(dot.GetComponent<PlayerCollisionHandle>().Must().IsMirror);
        Assert.True(mirror.GetComponent<PlayerCollisionHandle>().Must().IsMirror);
        Assert.NotNull(dot.GetComponent<PlayerCollisionHandle>().Must().ShieldVisual);
        Assert.NotNull(dot.GetComponent<CircleCollider2D>());
        float sensitivity = dot.GetComponent<PrimaryControl>().Must().Sensivity;
        // Checked first because 0 and -0 compare equal: with no sensitivity, the comparison below
        // would pass without any reversal.
        Assert.True(sensitivity > 0f);
        Assert.Equal(-sensitivity, mirror.GetComponent<PrimaryControl>().Must().Sensivity);
    }

    [Fact]
    public void The_progress_marks_light_past_their_thresholds_and_the_hit_flash_fades_back_out()
    {
        using var host = GameHarness.Start();
        var hud = HudContent.Build(host.Engine);
        host.Step();
        var bar = hud.Progress;
        Assert.False(bar.lowStar.Must().ActiveSelf || bar.midStar.Must().ActiveSelf || bar.highStar.Must().ActiveSelf);
        // On a scale that ends at 100, 70 lies past the first two thresholds and short of the
        // third, so exactly two stars light.
        bar.UpdateProgress(70f);
        Assert.True(bar.lowStar.ActiveSelf && bar.midStar.ActiveSelf);
        Assert.False(bar.highStar.ActiveSelf);
        Assert.Equal(100f, bar.GetComponent<UISlider>().Must().Max);

        // The flash's bands all fade together with its group.
        var flash = hud.DamagedFlash.GetComponent<CanvasGroup>().Must();
        Assert.Equal(0f, flash.Alpha);
        hud.DamagedFlash.SetTrigger(HudContent.FLASH_TRIGGER);
        // Five steps catch the flash while it is visible. Half a second later its alpha must be
        // exactly 0 again, or a tint would stay over the screen.
        host.Step(5);
        Assert.True(flash.Alpha > 0.1f);
        host.StepSeconds(0.5);
        Assert.Equal(0f, flash.Alpha);
    }
}
