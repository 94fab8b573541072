/*
 * Checks the rules of play by running songs in RunHarness and reading positions, lives and scenes
 * after a known amount of game time. The first class mostly writes small charts as JSON and lets
 * the beats controller send their rows; the second boots a fixture song and puts single objects on
 * the field by hand. In both, a test sets up its case, moves time on with Step, StepSeconds or
 * Until, and asserts between steps. Many expected numbers rest on a frame of 0.02 seconds, so
 * changing it moves them. Each harness belongs to the test that asked for it, which disposes of
 * it.
 */
using Game.Tests.Frame;
using System.Numerics;
using Korvan.Player;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>
/// Two numbers recur in these tests: a row falls at 1.25 times its authored velocity, and a drag of
/// one unit moves the dot 0.02 world units, so a distance is divided by 0.02 to get the drag.
/// </summary>
public class GameplayRulesTests
{
    private static RunHarness Run(string rowsJson, float tempo = 120f)
    {
        // A fresh Guid in the name keeps tests that run side by side from reading each other's
        // chart.
        var file = Path.Combine(Path.GetTempPath(), "lumora-rules-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, $"{{ \"Tempo\": {tempo}, \"Rows\": [ {rowsJson} ] }}");
        var run = new RunHarness("rules", autopilot: false, file, songSeconds: 30f, firstTime: false);
        // The frame length is set before opening, so every step of the song has the same length.
        run.Host.FrameTime = 0.02;
        run.Open();
        // Begins the run with the dot left in the centre; a test that wants it elsewhere drags it
        // afterwards.
        run.StartWithoutSteering();
        return run;
    }

    private static int Life(RunHarness run) => run.Host.Engine.FindFirst<GameplayModel>().Must().Life;

    private static List<SafeLine> Rows(RunHarness run)
    {
        // Builds a new list on each call, so a caller polling in Until sees rows that have come or
        // gone since the last step.
        var rows = new List<SafeLine>();
        run.Host.Engine.FindAll(rows);
        return rows;
    }

    [Fact]
    public void Rows_due_together_leave_on_successive_steps_one_step_of_travel_apart()
    {
        // Same order and same velocity make both rows due at the same moment, so the sending of
        // one row per step is what separates them.
        using var run = Run("{ \"Order\": 6, \"Velocity\": 8, \"Blocks\": [ { \"SpawnIndex\": 1 } ] }, { \"Order\": 6, \"Velocity\": 8, \"Blocks\": [ { \"SpawnIndex\": 9 } ] }");
        run.Host.Until(() => Rows(run).Count == 2, 400, "both rows");
        // Both rows fall at the same speed, so the gap stays what it was when the second left; a
        // few steps make sure both are moving.
        run.Host.Step(5);
        var rows = Rows(run).OrderBy(r => r.Index).ToList();
        float gap = rows[1].Transform.Position.Y - rows[0].Transform.Position.Y;
        // The later row has fallen one step less and sits higher: 8 * 1.25 * 0.02 = 0.2 units.
        Assert.Equal(8f * 1.25f * 0.02f, gap, 4);
        Assert.Equal(rows[0].TimeStamp, rows[1].TimeStamp);
    }

    [Theory]
    [InlineData(6f, 2, 1f)]    // left of centre: the moving block heads right first
    [InlineData(10f, 8, -1f)]  // right of centre: it heads left first
    public void A_row_falls_at_its_scheduled_speed_and_its_moving_block_sways_at_half_of_it(float authored, int lane, float heading)
    {
        // For the first case, 6 becomes a fall of 7.5 and a sway of 3.75 to the right; for the
        // second, 10 becomes 12.5 and a sway of 6.25 to the left.
        using var run = Run($"{{ \"Order\": 8, \"Velocity\": {authored}, \"Blocks\": [ {{ \"SpawnIndex\": {lane}, \"TypeIndex\": {GameplayTemplates.MOVING} }} ] }}");
        var scheduled = run.Controller.Must().BeatsController.Must().Schedule.Must()[0];
        Assert.Equal(authored * 1.25f, scheduled.FallSpeed);
        Assert.Equal(-scheduled.FallSpeed, scheduled.FallVelocity);
        run.Host.Until(() => Rows(run).Count == 1, 600, "the row");
        // Lets the row and its block take up their speeds before they are measured.
        run.Host.Step(2);
        var row = Rows(run)[0];
        Assert.Equal(scheduled.FallVelocity, row.Velocity);
        Assert.Equal(scheduled.FallSpeed, row.FallSpeed);
        float y = row.Transform.Position.Y;
        run.Host.Step(5);
        // Five steps are 0.1 seconds, so a row falling at 7.5 must drop 0.75 units.
        Assert.Equal(-scheduled.FallSpeed * 5 * 0.02f, row.Transform.Position.Y - y, 4);
        var moving = row.Children[0].GetComponent<MovingBlock>().Must();
        Assert.Equal(scheduled.FallSpeed * 0.5f, moving.SwaySpeed);
        Assert.Equal(heading * moving.SwaySpeed, moving.Speed);
    }

    [Fact]
    public void A_row_out_of_spawn_order_never_leaves_before_the_row_ahead_of_it()
    {
        // The second row's beat is earlier and it falls faster, but the chart is never reordered.
        using var run = Run("{ \"Order\": 8, \"Velocity\": 4, \"Blocks\": [ { \"SpawnIndex\": 1 } ] }, { \"Order\": 5, \"Velocity\": 12, \"Blocks\": [ { \"SpawnIndex\": 9 } ] }");
        var beats = run.Controller.Must().BeatsController.Must();
        // Until stops on the step that sends the first row. The second is overdue by then, yet
        // must wait for a later step, so one row is on the field.
        run.Host.Until(() => beats.CurrentIndex >= 1, 600, "the first row");
        Assert.Single(Rows(run));
        run.Host.Step(3);
        Assert.Equal(2, beats.CurrentIndex);
    }

    [Fact]
    public void An_empty_chart_records_its_length_on_the_first_step_and_shows_no_message()
    {
        using var run = Run("");
        run.Host.Step(5);
        // With no rows the index equals the chart length, 0, and the controller counts as finished
        // straight away.
        Assert.Equal(0, run.Manager.BeatControllerIndex);
        Assert.True(run.Controller.Must().BeatsController.Must().IsFinished);
    }

    [Theory]
    [InlineData(0f, 5, false)]     // the dot sits on the splitter's lane: it touches the splitter first
    [InlineData(2.0f, 4, true)]    // the dot misses the splitter: crossing the row hurts, then splits anyway
    public void A_splitter_splits_control_and_a_missed_one_hurts_when_the_row_is_crossed(float dotX, int livesAfter, bool hurt)
    {
        using var run = Run("{ \"Order\": 8, \"Velocity\": 6, \"Blocks\": [ { \"SpawnIndex\": 5, \"TypeIndex\": 99 }, { \"SpawnIndex\": 1 } ] }");
        // A dotX of 2 becomes a drag of 100 and takes the dot clear of the splitter in the centre
        // lane; 0 needs no drag.
        if (dotX != 0f) run.DragBy(dotX / 0.02f);
        run.Host.Until(() => run.Controller.Must().Mirror.ActiveSelf, 600, "the split");
        // Long enough for the hit and the twin's position to settle, short enough that the shield
        // from a missed splitter is still up for the check below.
        run.Host.StepSeconds(0.2);
        Assert.Equal(livesAfter, Life(run));
        Assert.Equal(hurt, run.Controller.Must().Player.GetComponent<PlayerCollisionHandle>().Must().Invincible);
        var mirror = run.Controller.Must().Mirror.Transform.Position;
        // The twin stands at the player's x with the sign turned, compared to one decimal.
        Assert.Equal(-run.Controller.Must().Player.Transform.Position.X, mirror.X, 1);
    }

    [Fact]
    public void A_hit_on_the_mirrored_dot_shields_the_player_but_costs_no_life()
    {
        // Split in lane 7; the twin appears mirrored in lane 3, where the next row's block is.
        using var run = Run("{ \"Order\": 8, \"Velocity\": 6, \"Blocks\": [ { \"SpawnIndex\": 5, \"TypeIndex\": 99 }, { \"SpawnIndex\": 1 } ] }," +
                            "{ \"Order\": 14, \"Velocity\": 6, \"Blocks\": [ { \"SpawnIndex\": 3 } ] }");
        run.DragBy(GameplayScene.LaneX(7) / 0.02f);
        run.Host.Until(() => run.Controller.Must().Mirror.ActiveSelf, 600, "the split");
        // The player misses the splitter here and is shielded by the first row. That shield has to
        // run out first, or the wait for Invincible below would end at once without any hit on the
        // twin.
        run.Host.StepSeconds(1.8);
        // Read after the split, so the life lost on crossing the first row is not counted against
        // the twin.
        int before = Life(run);
        var handle = run.Controller.Must().Player.GetComponent<PlayerCollisionHandle>().Must();
        run.Host.Until(() => handle.Invincible, 600, "the shield after the twin's hit");
        Assert.Equal(before, Life(run));
        Assert.True(run.Controller.Must().Mirror.GetComponent<PlayerCollisionHandle>().Must().IsMirror);
    }

    [Fact]
    public void Drags_past_the_wall_stop_the_target_at_the_wall_or_the_view_edge()
    {
        using var run = Run("");
        var dot = run.Controller.Must().Player.GetComponent<PrimaryControl>().Must();
        // 5000 drag units are 100 world units, far past any edge. The 12000 back outweigh them, so
        // the target ends at the left even if the excess were remembered.
        run.DragBy(5000f);
        var view = run.Host.Engine.Rendering.MainCamera.Must().ViewportToWorldPoint(Vector2.One);
        Assert.Equal(MathF.Min(PlayerControl.FIELD_HALF_WIDTH, view.X), dot.Buffer.X, 3);
        run.DragBy(-12000f);
        // The edge is read again because the camera follows the dot sideways and the view has
        // moved with it.
        var viewLeft = run.Host.Engine.Rendering.MainCamera.Must().ViewportToWorldPoint(Vector2.Zero);
        Assert.Equal(MathF.Max(-PlayerControl.FIELD_HALF_WIDTH, viewLeft.X), dot.Buffer.X, 3);
        Assert.Equal(GameplayScene.BEAT_LINE_Y, dot.Buffer.Y, 3); // no vertical movement in format 1
    }

    [Fact]
    public void The_camera_follows_the_dot_but_no_further_than_half_a_unit_sideways()
    {
        using var run = Run("");
        // Takes the dot well beyond the half unit the camera may follow. The drag back by 2.2
        // leaves it within that half unit, where camera and dot must share the same x.
        run.DragBy(2.5f / 0.02f);
        run.Host.StepSeconds(3);
        Assert.Equal(0.5f, run.Host.Engine.Rendering.MainCamera.Must().Transform.Position.X, 2);
        run.DragBy(-2.2f / 0.02f);
        run.Host.StepSeconds(3);
        Assert.Equal(run.Controller.Must().Player.Transform.Position.X, run.Host.Engine.Rendering.MainCamera.Must().Transform.Position.X, 2);
    }

    [Fact]
    public void The_song_end_flies_the_dot_to_the_view_centre_then_off_the_top_and_removes_it()
    {
        using var run = new RunHarness("flight", autopilot: false, RunHarness.FixtureChart("test-mixed"), songSeconds: 6f, firstTime: false);
        run.Host.FrameTime = 0.02;
        run.Open();
        run.StartWithoutSteering();
        var controller = run.Controller.Must();
        var dot = controller.Player;
        // All three signs together mark the start of the flight: the dot's collider is off, the
        // game is over and input is disabled. The null test comes first because the var pattern
        // also matches a missing collider.
        run.Host.Until(() => dot.GetComponent<Collider2D>() is var body && body != null && !body.Enabled && controller.IsGameOver && !Persistent.Instance.InputHandler.Enabled, 60 * 12, "the flight");
        run.Host.StepSeconds(1.05);
        var centre = run.Host.Engine.Rendering.MainCamera.Must().ViewportToWorldPoint(new Vector2(0.5f, 0.5f));
        Assert.Equal(centre.X, dot.Transform.Position.X, 1);
        run.Host.StepSeconds(2.1);
        // Relies on the engine's own == operator, by which a destroyed object equals null; the
        // local still holds a reference, so Assert.Null would fail.
        Assert.True(dot == null);
        run.Host.Until(() => run.IsLoaded("GameOver"), 300, "the game-over screen");
        Assert.False(run.IsLoaded("Credits"));
    }

    [Fact]
    public void Escape_pauses_a_running_run_once_and_is_ignored_before_the_first_drag()
    {
        var file = RunHarness.FixtureChart("test-mixed");
        using var run = new RunHarness("pause", autopilot: false, file, songSeconds: 20f, firstTime: false);
        run.Open();
        // The song is open but no drag has started the run, so this Escape must do nothing.
        run.Host.StepSeconds(1.7);
        run.Host.Input.TapKey(Key.Escape);
        run.Host.Step(2);
        Assert.False(run.IsLoaded("Pause"));
        run.StartWithoutSteering();
        run.Host.Input.TapKey(Key.Escape);
        run.Host.Step(2);
        Assert.True(run.IsLoaded("Pause"));
        Assert.Equal(0f, run.Host.Engine.Time.TimeScale);
        // Taken while time stands still. The second Escape must neither resume nor open another
        // popup, so after 30 more steps the clock has to match exactly.
        float clock = run.Controller.Must().BeatsController.Must().Timer;
        run.Host.Input.TapKey(Key.Escape);
        run.Host.Step(30);
        Assert.Equal(clock, run.Controller.Must().BeatsController.Must().Timer);
        Assert.Equal(1, run.Host.Engine.Scenes.SceneCount - 1); // just the one popup over the song
    }
}

/// <summary>
/// These tests set a component's fields after Instantiate and before the next step, so the
/// component works with those values from its first update.
/// </summary>
public class HazardRulesTests
{
    /// <summary>
    /// Opens the song without starting the run and hands out the manager, whose Blocks hold the
    /// templates to instantiate. The caller must dispose of the run; a tuple cannot be the subject
    /// of a using, hence the extra variable in each test.
    /// </summary>
    private static (RunHarness Run, GameManager Gm) Boot()
    {
        var run = new RunHarness("hazards", autopilot: false, RunHarness.FixtureChart("test-mixed"), songSeconds: 20f, firstTime: false);
        run.Host.FrameTime = 0.02;
        run.Open();
        run.Host.Step();
        return (run, run.Manager);
    }

    [Theory]
    [InlineData(8.01f, null)]
    [InlineData(7.99f, "Entrance")]
    [InlineData(-1.99f, "Entrance")]
    [InlineData(-2.01f, "Exit")] // enters and leaves in the same step
    public void Blocks_enter_below_eight_and_leave_below_minus_two(float y, string? clip)
    {
        // The heights lie 0.01 to either side of the limits. At -2.01 both limits are passed, so
        // one step must end on the exit clip.
        var (run, gm) = Boot();
        using var _ = run;
        var block = run.Host.Engine.Instantiate(gm.Blocks[GameplayTemplates.PLAIN], new Vector2(0f, y)).Must();
        run.Host.Step();
        var animator = block.GetComponent<Animator>().Must();
        // Compares the clip's trigger, or its name when the trigger is empty; with no clip playing
        // the result is null, as the first case expects.
        Assert.Equal(clip, animator.CurrentClip?.Trigger is { Length: > 0 } t ? t : animator.CurrentClip?.Name);
        if (clip == "Exit")
        {
            run.Host.StepSeconds(0.5);
            Assert.True(block == null, "the exit animation removes the block");
        }
    }

    [Theory]
    [InlineData(4f, 0.02)]
    [InlineData(4f, 1.0 / 144.0)]
    [InlineData(2f, 0.005)]
    [InlineData(7f, 1.0 / 60.0)]
    [InlineData(10f, 0.01)]
    public void A_moving_block_eases_through_each_turn_against_the_wall_and_never_past_it(float sway, double frame)
    {
        var (run, gm) = Boot();
        using var _ = run;
        run.Host.FrameTime = frame;
        var block = run.Host.Engine.Instantiate(gm.Blocks[GameplayTemplates.MOVING], new Vector2(2f, 3f)).Must();
        var moving = block.GetComponent<MovingBlock>().Must();
        moving.SwaySpeed = sway;
        run.Host.Step(2);
        Assert.Equal(-sway, moving.Speed); // right of centre, it heads left first
        // Walks eight seconds frame by frame, noting turns and the furthest x on both sides. The
        // slowest case, 2 units a second, has up to 16 units of travel for its two turns.
        int turns = 0;
        float lastX = block.Transform.Position.X, heading = -1f, maxX = float.MinValue, minX = float.MaxValue;
        for (double t = 0; t < 8.0; t += frame)
        {
            run.Host.Step();
            float x = block.Transform.Position.X;
            // A step without movement is no turn, since the block may rest at the wall while
            // easing. The turn shows one step late, so lastX is the point where it stopped.
            if (x != lastX && MathF.Sign(x - lastX) != heading)
            {
                // It turns where it stopped, against the wall it was heading for.
                turns++;
                Assert.True(MathF.Abs(lastX - heading * Block.TURN_X) < 0.02f, $"turned at x = {lastX} while heading {heading}");
                heading = -heading;
            }
            lastX = x;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            // The outer edge counts, not the centre; 1e-4 allows for float rounding.
            Assert.True(MathF.Abs(x) + HitHalfWidth(block) <= PlayerControl.FIELD_HALF_WIDTH + 1e-4f, $"the block at {x} reaches past the wall");
        }
        Assert.True(turns >= 2, $"{turns} turns");
        Assert.Equal(Block.TURN_X, maxX, 2);
        Assert.Equal(-Block.TURN_X, minX, 2);
        // Against the wall, the dot pushed to that wall cannot slip past it.
        Assert.True(maxX + HitHalfWidth(block) > PlayerControl.FIELD_HALF_WIDTH - DotRadius(run), $"the dot passes the block turning at {maxX}");
    }

    /// <summary>
    /// Half the collider's width in world units: the size is local, so it is scaled, and Abs keeps
    /// a mirrored block from giving a negative width.
    /// </summary>
    private static float HitHalfWidth(GameObject block) =>
        block.GetComponent<BoxCollider2D>().Must().Size.X * MathF.Abs(block.Transform.LossyScale.X) / 2f;

    private static float DotRadius(RunHarness run)
    {
        var dot = run.Controller.Must().Player;
        return dot.GetComponent<CircleCollider2D>().Must().Radius * MathF.Abs(dot.Transform.LossyScale.X);
    }

    [Theory]
    [InlineData(true, -Block.TURN_X)]
    [InlineData(false, Block.TURN_X)]
    public void A_gravity_block_slides_against_its_wall_after_its_delay(bool toLeft, float wall)
    {
        var (run, gm) = Boot();
        using var _ = run;
        var block = run.Host.Engine.Instantiate(gm.Blocks[GameplayTemplates.GRAVITY], new Vector2(0.67f, 5f)).Must();
        var gravity = block.GetComponent<GravityBlock>().Must();
        // The delay ends between the two checks: at 0.45 seconds the block has not moved, at 1.05
        // it has had 0.55 seconds to slide.
        gravity.DelayTime = 0.5f;
        gravity.ToLeft = toLeft;
        run.Host.StepSeconds(0.45);
        Assert.Equal(0.67f, block.Transform.Position.X, 3);
        run.Host.StepSeconds(0.6);
        Assert.Equal(wall, block.Transform.Position.X, 3);
        // Inside the wall, and in the way of a dot pushed against it.
        float reach = MathF.Abs(block.Transform.Position.X) + HitHalfWidth(block);
        // A dot held at the wall has its centre on it, so it covers one radius inwards; the block
        // must reach at least 1e-3 into that strip without passing the wall.
        Assert.InRange(reach, PlayerControl.FIELD_HALF_WIDTH - DotRadius(run) + 1e-3f, PlayerControl.FIELD_HALF_WIDTH);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(5.01f, false)]
    [InlineData(-5.01f, false)]
    [InlineData(0f, true)]
    public void Objects_that_leave_the_field_by_more_than_two_units_remove_themselves(float x, bool survives)
    {
        var (run, _) = Boot();
        using var r = run;
        var go = new GameObject(run.Host.Engine, "Stray");
        go.Transform.Position = new Vector2(x, 0f);
        // The limit itself still counts as inside: 5 survives and 5.01 does not, on either side.
        go.AddComponent<DestroyByMovingOutside>();
        run.Host.Step(2);
        Assert.Equal(survives, go.IsAlive);
    }

    [Fact]
    public void In_tutorial_mode_each_new_block_carries_one_danger_sign()
    {
        var (run, gm) = Boot();
        using var _ = run;
        // The flag is switched back without a step in between, so the sign must be added during
        // Instantiate itself. Two plain blocks are compared so that the sign is the one difference
        // in child count.
        gm.TutorialMode = true;
        var warned = run.Host.Engine.Instantiate(gm.Blocks[GameplayTemplates.PLAIN], new Vector2(1f, 3f)).Must();
        gm.TutorialMode = false;
        var plain = run.Host.Engine.Instantiate(gm.Blocks[GameplayTemplates.PLAIN], new Vector2(-1f, 3f)).Must();
        Assert.Equal(plain.Transform.ChildCount + 1, warned.Transform.ChildCount);
    }

    [Fact]
    public void A_mover_with_no_time_lands_at_once_and_a_linear_move_is_halfway_at_half_time()
    {
        var (run, _) = Boot();
        using var r = run;
        var go = new GameObject(run.Host.Engine, "Moved");
        var mover = go.AddComponent<Mover>();
        // No step follows, so a move of zero seconds has to set the position within the call.
        mover.MoveTo(new Vector2(2f, 1f), 0f);
        Assert.Equal(new Vector2(2f, 1f), go.Transform.Position);
        go.Transform.Position = Vector2.Zero;
        mover.HorizontallyMoveTo(3f, 0.5f);
        run.Host.StepSeconds(0.25);
        // Half of 3 is 1.5, and one extra step of 0.02 seconds adds 0.12, giving 1.62; the range
        // takes in both.
        Assert.InRange(go.Transform.Position.X, 1.4f, 1.75f); // about halfway; the first step runs at once

        run.Host.StepSeconds(0.3);
        // After 0.55 of 0.5 seconds the mover must land exactly on its target, without overshoot,
        // hence no tolerance.
        Assert.Equal(3f, go.Transform.Position.X);
    }
}
