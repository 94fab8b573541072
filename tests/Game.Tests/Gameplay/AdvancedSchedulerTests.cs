/*
 * Plays fixture charts and charts written on the spot in a headless host, and checks what the
 * advanced scheduler brings out, how the dot moves and is hit, and what a frame allocates. A test
 * builds a RunHarness, opens the scene, starts the run without an autopilot and steps frames of
 * 0.02 s until a condition holds. SchedulerLog rides along as a component and turns index changes
 * and vanished burst spawners into lists to assert on. Resume state lives on the run's manager and
 * input state on Persistent.Instance, so a test that starts mid-song must set the manager before
 * opening the scene.
 */
using Game.Tests.Frame;
using System.Numerics;
using Korvan.System;
using Lumora.Platform;
using Game.Tests.Hazards;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>The advanced scheduler in a real song scene built from a fixture chart, one physics step per frame.</summary>
public class AdvancedSchedulerTests
{
    private const string SCENE = "test-advanced";

    /// <summary>Watches the advanced scheduler after each frame: when each item index was passed, on its clock.</summary>
    private sealed class SchedulerLog : Component
    {
        /// <summary>
        /// To - From is the number of items that came out within one frame, so a group of two shows
        /// up as one entry such as (0, 2).
        /// </summary>
        public readonly List<(int From, int To, float Timer, bool Vertical)> Steps = new();
        /// <summary>
        /// Holds the X of a burst spawner and the clock of the frame in which it was first found
        /// gone; X is how a test tells bursts apart.
        /// </summary>
        public readonly List<(float X, float Timer)> BurstsFired = new();
        /// <summary>
        /// A scratch list refilled by every scan, and the spawners known from earlier frames that
        /// have not been reported yet.
        /// </summary>
        private readonly List<BulletSpawner> bursts = new(), seen = new();
        /// <summary>
        /// -1 marks that no scheduler has been met yet; a run resumed at item 5 then logs (5, 6)
        /// first and not a false step from -1.
        /// </summary>
        private int last = -1;

        protected override void LateUpdate()
        {
            var beats = Engine.FindFirst<BeatsController2>();
            if (beats == null) return;
            if (last < 0) last = beats.CurrentIndex;   // where the scheduler starts, before any step
            if (beats.CurrentIndex != last)
            {
                Steps.Add((last, beats.CurrentIndex, beats.Timer, Persistent.Instance.InputHandler.VerticalMovement));
                last = beats.CurrentIndex;
            }
            // A destroyed component converts to false but its last position can still be read.
            // This has to come before the removal below, which makes sure a burst is reported only
            // once.
            foreach (var b in seen) if (!b) BurstsFired.Add((b.Transform.Position.X, beats.Timer));
            seen.RemoveAll(b => !b);
            bursts.Clear();
            Engine.FindAll(bursts);
            // The scan for new spawners comes last, so one that appears and goes between two scans
            // is not logged.
            foreach (var b in bursts) if (!seen.Contains(b)) seen.Add(b);
        }
    }

    private static List<T> Found<T>(HeadlessHost host) where T : class
    {
        var list = new List<T>();
        host.Engine.FindAll(list);
        return list;
    }

    /// <summary>
    /// Without a chart file the scene's own fixture is used. The frame time is set before the scene
    /// opens, because the timing bounds in the tests count in steps of 0.02 s.
    /// </summary>
    private static RunHarness Run(string? chartFile = null, float seconds = 16f, bool firstTime = false)
    {
        var run = new RunHarness(SCENE, autopilot: false, chartFile ?? RunHarness.FixtureChart(SCENE), songSeconds: seconds, firstTime: firstTime);
        run.Host.FrameTime = 0.02;
        return run;
    }

    /// <summary>
    /// The log must outlive scene loads, since tests call this before Open as well as after it.
    /// Called early, it sees the scheduler from its first frame; called late, it takes the current
    /// index as its start.
    /// </summary>
    private static SchedulerLog Watch(RunHarness run)
    {
        var log = new GameObject(run.Host.Engine, "Scheduler Log").AddComponent<SchedulerLog>();
        run.Host.Engine.Scenes.DontDestroyOnLoad(log.GameObject);
        return log;
    }

    [Fact]
    public void Items_come_out_on_their_spawn_times_in_groups_of_adjacent_equal_orders_and_act_on_their_beats()
    {
        using var run = Run();
        var log = Watch(run);
        run.Open();
        run.StartWithoutSteering();
        var beats = run.Controller.Must().BeatsController2;
        Assert.NotNull(beats);
        Assert.Null(run.Controller.Must().BeatsController);
        Assert.Equal(9, beats.Items.Count);
        Assert.Equal(24f, beats.MaxOrder);
        // The second argument is a budget in frames: 1200 frames of 0.02 s are 24 s, enough for a
        // 16 s song.
        run.Host.Until(() => beats.IsFinished, 60 * 20, "every item");
        // Runs on past the last item so that a surplus step, or a burst still waiting to fire,
        // would reach the log.
        run.Host.StepSeconds(1.5);

        // (from, to, earliest clock): Order 8 with preparing 2 and 1 at 3.0 s together; the Order 10 burst
        // is not grouped with the laser before it: it comes out one step after the circle field.
        var expected = new (int From, int To, float After)[] { (0, 2, 3.0f), (2, 3, 4.5f), (3, 4, 5.0f), (4, 5, 5.02f), (5, 6, 7.5f), (6, 7, 9.5f), (7, 9, 11.5f) };
        // Seven steps cover the nine items because the first and the last step bring out two each.
        Assert.Equal(expected.Length, log.Steps.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var step = log.Steps[i];
            Assert.Equal((expected[i].From, expected[i].To), (step.From, step.To));
            // An item comes out on the first step whose clock has passed its time, so the lower
            // bound is strict and the upper one is a single step plus rounding: for 3.0 the clock
            // must lie above 3.0 and at most at 3.021.
            Assert.True(step.Timer > expected[i].After, $"step {i} came out at {step.Timer}");
            Assert.True(step.Timer <= expected[i].After + 0.02f + 1e-3f, $"step {i} came out late at {step.Timer}");
            Assert.True(step.Vertical, "the first item switches vertical movement on");
        }

        // The bursts of Order 8 fire at 4.0 s (preparing 2) and at 3.5 s (preparing 1), within a step
        // (created a step after their spawn time); the log sees a removal the frame after it.
        var fired = log.BurstsFired.GroupBy(b => b.X).ToDictionary(g => g.Key, g => g.First().Timer - 0.02f);
        // Only the earliest burst at an X counts, as later items may reuse the place. A removal
        // logged at 4.04 becomes 4.02 after the frame taken off above, which is still in range.
        Assert.InRange(fired[2f], 4.0f, 4.0f + 0.02f + 1e-3f);
        Assert.InRange(fired[-2f], 3.5f, 3.5f + 0.02f + 1e-3f);

        // The resume point stays at the last group.
        Assert.Equal(7, run.Manager.BeatController2Index);
        // The scheduler's own index has moved on to 9, while the manager keeps the start of the
        // group (7, 9) and its spawn time for a revive.
        Assert.Equal(11.5f, run.Manager.TimeStamp);
    }

    [Fact]
    public void The_hint_shows_before_the_first_drag_and_goes_with_it_and_the_game_over_screen_unlocks_the_advanced_mode()
    {
        using var run = Run(seconds: 13f);
        run.Open();
        run.Host.Step(2);
        var hint = Found<TextRenderer>(run.Host).Where(t => t.Text == "Drag in every direction").ToList();
        var shown = Assert.Single(hint);
        Assert.Equal(new Vector2(0f, -1.5f), shown.Transform.Root.Position);
        Assert.False(Persistent.Instance.InputHandler.VerticalMovement);
        Assert.False(Persistent.Instance.Profile.AdvancedModeUnlocked);
        run.StartWithoutSteering();
        // The reference is still held, but it converts to false once the hint is destroyed, so
        // this checks removal and not mere hiding.
        Assert.False(shown);
        Assert.True(run.Controller.Must().Player.GetComponent<StaticTrail>() != null, "the dot leaves a trail");

        // The song is cut to 13 s, just beyond the last group at 11.5 s; the budget of 1800 frames
        // allows 36 s.
        run.Host.Until(() => run.IsLoaded("GameOver"), 60 * 30, "the game-over screen");
        run.Host.Step(5);
        Assert.True(Persistent.Instance.Profile.AdvancedModeUnlocked);
        Assert.Equal(5, run.Host.Engine.FindFirst<GameplayModel>().Must().Life);
    }

    /// <summary>
    /// onFrom indexes the logged steps. The row (true, 1, 0) shows that the automatic switch wins
    /// when it comes earlier than the item's own.
    /// </summary>
    [Theory]
    // auto switch, the item carrying SwitchOn (-1: none), index after which vertical movement is on (-1: never)
    [InlineData(true, -1, 0)]
    [InlineData(false, -1, -1)]
    [InlineData(false, 1, 1)]
    [InlineData(true, 1, 0)]
    public void Vertical_movement_comes_on_with_the_first_item_or_with_an_item_that_switches_it(bool auto, int switchOn, int onFrom)
    {
        // Orders 4, 6 and 8 differ, so the items are not grouped and give three separate steps to
        // compare.
        var items = new List<string>();
        for (int i = 0; i < 3; i++)
            items.Add($"{{ \"Order\": {4 + 2 * i}, \"Template\": \"Burst\", \"Position\": [0, 4]{(i == switchOn ? ", \"SwitchOn\": true" : "")} }}");
        var file = Path.Combine(Path.GetTempPath(), $"lumora-switch-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, $"{{ \"Tempo\": 120, \"Advanced\": {{ \"AutoSwitchMode\": {(auto ? "true" : "false")}, \"Items\": [ {string.Join(", ", items)} ] }} }}");
        using var run = Run(file, seconds: 6f);
        var log = Watch(run);
        run.Open();
        run.StartWithoutSteering();
        run.Host.Until(() => run.Controller.Must().BeatsController2.Must().IsFinished, 60 * 10, "every item");
        Assert.Equal(3, log.Steps.Count);
        // For onFrom 1 the expected values are false, true, true. The test for >= 0 is needed
        // because i >= -1 would hold for every step and turn "never" into "from the start".
        for (int i = 0; i < 3; i++) Assert.Equal(onFrom >= 0 && i >= onFrom, log.Steps[i].Vertical);
    }

    /// <summary>
    /// Goes through the whole revive: lose the lives, watch an ad, and check that the reloaded
    /// scene picks up at the recorded group.
    /// </summary>
    [Fact]
    public void A_run_lost_to_the_revive_offer_resumes_at_the_last_group_with_the_music_at_its_time()
    {
        using var run = Run(seconds: 16f);
        run.Open();
        run.StartWithoutSteering();
        var beats = run.Controller.Must().BeatsController2.Must();
        // Index 6 means that item 5 has just come out, so the recorded group start is one behind
        // the scheduler's index.
        run.Host.Until(() => beats.CurrentIndex == 6, 60 * 20, "the bullet field");
        var gm = run.Manager;
        Assert.Equal(5, gm.BeatController2Index);
        Assert.Equal(7.5f, gm.TimeStamp);
        // A run starts with 5 lives, so five hits in a row use them up.
        for (int i = 0; i < 5; i++) run.Controller.Must().OnDamaged(false);
        run.Host.Until(() => run.IsLoaded("Revive"), 120, "the revive offer");
        Assert.True(gm.ModeSwitched);
        Assert.Equal(7.5f, gm.SongPosition);
        // The scroll is stopped: nothing further comes out while the offer shows.
        run.Host.StepSeconds(3);
        Assert.Equal(6, beats.CurrentIndex);

        run.Host.Until(() => Orvel.Services.AdManager.IsRewardedAdLoaded, 60 * 60, "a loaded ad");
        var button = Found<UIButton>(run.Host).First(b => b.Name == "Continue");
        // The pointer is let go and a frame passes before the click, so that the button gets a
        // press of its own.
        run.Host.Input.Release();
        run.Host.Step();
        Frame.GameHarness.Click(run.Host, button.GameObject);
        run.Host.Until(() => Lumora.Ads.AdScreen.Current != null, 120, "the ad screen");
        // The ad is kept open slightly longer than its rewarded time, so that closing it counts as
        // watched.
        run.Host.StepSeconds(Lumora.Ads.AdScreen.REWARDED_SECONDS + 0.2);
        // Read afresh, because the ad may be gone by now.
        if (Lumora.Ads.AdScreen.Current is var ad && ad != null) ad.Close();
        // The old controller is ruled out by its game-over flag, and a life count of 2 marks the
        // revived run; both are needed before the new scheduler can be examined.
        run.Host.Until(() => run.Controller != null && run.Controller.IsAlive && !run.Controller.IsGameOver && run.Host.Engine.FindFirst<GameplayModel>() is var model && model != null && model.Life == 2,
            60 * 30, "the reloaded run");
        var again = run.Controller.Must().BeatsController2.Must();
        Assert.NotSame(beats, again);
        Assert.Equal(5, again.CurrentIndex);

        var log = Watch(run);
        run.StartWithoutSteering();
        Assert.Equal(7.5f, Persistent.Instance.AudioController.Music.CurrentPosition(), 1);
        Assert.True(Persistent.Instance.InputHandler.VerticalMovement, "the revived run keeps moving in two dimensions");
        Assert.Equal((5, 6), (log.Steps[0].From, log.Steps[0].To));
        // The tolerance of 0.1 s is five steps, as the run has already advanced a little while
        // starting.
        Assert.InRange(log.Steps[0].Timer, 7.5f, 7.5f + 0.1f);
    }

    [Fact]
    public void After_the_last_item_a_revive_replays_the_last_group_on_its_first_physics_step()
    {
        using var run = Run(seconds: 16f);
        var gm = run.Manager;
        // Written by hand before Open, this is the state left by a run lost after the final group:
        // items 7 and 8, spawned at 11.5 s.
        gm.BeatController2Index = 7;
        gm.TimeStamp = gm.SongPosition = 11.5f;
        gm.ModeSwitched = true;
        var log = Watch(run);
        run.Open();
        run.StartWithoutSteering();
        // No stepping happens in between, so the group must come out within the frames that
        // StartWithoutSteering itself takes.
        Assert.Equal((7, 9), (log.Steps[0].From, log.Steps[0].To));
        Assert.InRange(log.Steps[0].Timer, 11.5f, 11.5f + 0.1f);
        // Replaying the group leaves the resume point where it was, so another revive would begin
        // at the same place.
        Assert.Equal(7, gm.BeatController2Index);
    }

    [Fact]
    public void The_spawner_places_a_delayed_hazard_with_the_given_delay()
    {
        using var run = Run();
        run.Open();
        run.Host.Step(2);
        var circle = HazardTemplates.Get(run.Host.Engine, HazardKinds.CIRCLE_PART).Must();
        var made = run.Controller.Must().SpawnerController.Must().SpawnModeSpawnAt(circle, new Vector2(1f, 2f), 0.75f).Must();
        Assert.Equal(new Vector2(1f, 2f), made.Transform.Position);
        Assert.Equal(0.75f, made.GetComponent<CompositSpawner>().Must().DelayTime);
    }
}

/// <summary>
/// Checks vertical steering with a real pointer: ignored before the first item, followed after it,
/// and clamped at both ends.
/// </summary>
public class AdvancedMovementTests
{
    [Fact]
    public void Once_switched_on_the_dot_follows_drags_up_and_down_but_stays_in_the_field_and_the_view()
    {
        using var run = new RunHarness("test-advanced", autopilot: false, RunHarness.FixtureChart("test-advanced"), songSeconds: 16f, firstTime: false);
        run.Host.FrameTime = 0.02;
        run.Open();
        run.StartWithoutSteering();
        var dot = run.Controller.Must().Player.GetComponent<Korvan.Player.PrimaryControl>().Must();
        var input = Korvan.System.Persistent.Instance.InputHandler;

        // A positive dy drags up by that much per frame; the 30 idle frames afterwards, 0.6 s, let
        // the dot catch up with the pointer.
        void Drag(float dy, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                var p = run.Host.Input.PointerPosition;
                // Screen y grows downwards: a drag up is a smaller y.
                run.Host.Input.MoveTo(p.X, p.Y - dy);
                run.Host.Step();
            }
            run.Host.Step(30);
        }

        float y0 = dot.Transform.Position.Y;
        Drag(20f, 5);
        Assert.False(input.VerticalMovement);
        Assert.Equal(y0, dot.Transform.Position.Y, 3);

        run.Host.Until(() => input.VerticalMovement, 60 * 6, "the first item");
        Drag(20f, 5);
        Assert.True(dot.Transform.Position.Y > y0 + 1f, $"moved up to {dot.Transform.Position.Y}");
        // 3600 units of drag are far more than the field is high, so the dot ends against its
        // upper limit.
        Drag(60f, 60);
        var cam = run.Host.Engine.Rendering.MainCamera.Must();
        // The dot stops short of the HUD band across the top of the view.
        float top = MathF.Min(6f, cam.ViewportToWorldPoint(new Vector2(0f, 1f - FieldBand.VIEW_FRACTION)).Y - Korvan.Player.PlayerControl.DOT_CLEARANCE);
        // The limit is the nearer of 6 and the view's edge less the clearance. Half a unit of
        // slack is allowed short of it, but only rounding beyond it.
        Assert.InRange(dot.Buffer.Y, top - 0.5f, top + 1e-4f);
        Assert.True(dot.Buffer.Y <= 6f);
        // Twice the distance of the drag up, so that the pointer undoes that one and still pushes
        // well past the lower limit.
        Drag(-60f, 120);
        float bottom = MathF.Max(-6f, cam.ViewportToWorldPoint(Vector2.Zero).Y);
        Assert.InRange(dot.Buffer.Y, bottom - 1e-4f, bottom + 0.5f);
        Assert.True(dot.Buffer.Y >= -6f);
    }
}

public class MixedChartTests
{
    [Fact]
    public void A_scene_with_rows_and_items_drives_both_schedulers_and_stops_both_at_game_over()
    {
        var file = Path.Combine(Path.GetTempPath(), $"lumora-mixed-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, "{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 4, \"Velocity\": 7, \"Blocks\": [ { \"SpawnIndex\": 1, \"TypeIndex\": 0 } ] }, "
            + "{ \"Order\": 30, \"Velocity\": 7, \"Blocks\": [ { \"SpawnIndex\": 1, \"TypeIndex\": 0 } ] } ], "
            + "\"Advanced\": { \"Items\": [ { \"Order\": 10, \"Template\": \"Burst\", \"Position\": [2, 5] }, { \"Order\": 30, \"Template\": \"Burst\", \"Position\": [2, 5] } ] } }");
        using var run = new RunHarness("mixed", autopilot: false, file, songSeconds: 20f, firstTime: false);
        run.Host.FrameTime = 0.02;
        run.Open();
        run.Host.Step(2);
        Assert.True(run.IsLoaded("mixed"));
        var controller = run.Controller.Must();
        Assert.NotNull(controller.BeatsController);
        Assert.NotNull(controller.BeatsController2);
        run.StartWithoutSteering();
        // At 120 beats a minute, order 4 is due at 2 s, order 10 at 5 s and order 30 at 15 s, so
        // each scheduler has passed exactly its first entry.
        run.Host.StepSeconds(5.5);
        Assert.Equal(1, controller.BeatsController.CurrentIndex);
        Assert.Equal(1, controller.BeatsController2.CurrentIndex);
        Assert.True(Korvan.System.Persistent.Instance.InputHandler.VerticalMovement);

        controller.OnGameOver();
        // Both clocks are read after the game over and must be unchanged a second later, which
        // shows that they stopped and did not merely run out of entries.
        float rows = controller.BeatsController.Timer, items = controller.BeatsController2.Timer;
        run.Host.StepSeconds(1);
        Assert.Equal(rows, controller.BeatsController.Timer);
        Assert.Equal(items, controller.BeatsController2.Timer);
    }
}

public class HazardHitTests
{
    [Theory]
    [InlineData(HazardKinds.BEAM_PART, 30f)]
    [InlineData(HazardKinds.BULLET_PART, 0f)]
    [InlineData(HazardKinds.CIRCLE_PART, 0f)]
    public void What_strikes_the_dot_costs_a_life(string part, float angle)
    {
        using var run = new RunHarness("test-advanced", autopilot: false, RunHarness.FixtureChart("test-advanced"), songSeconds: 16f, firstTime: false);
        run.Host.FrameTime = 0.02;
        run.Open();
        run.StartWithoutSteering();
        run.Host.StepSeconds(1.6);   // past the start's shield
        var model = run.Host.Engine.FindFirst<GameplayModel>().Must();
        Assert.Equal(5, model.Life);
        var at = run.Controller.Must().Player.Transform.Position;
        var template = HazardTemplates.Get(run.Host.Engine, part).Must();
        // Placed three units from the dot along the angle's up direction; a bullet or a delayed
        // spawner is moved again below.
        var made = run.Host.Engine.Instantiate(template, at + Bullet.UpOf(angle) * 3f, angle).Must();
        var bullet = made.GetComponent<Bullet>();
        if (bullet != null)
        {
            // From above, flying down at it.
            made.Transform.Position = at + new Vector2(0f, 2f);
            made.Transform.Rotation = 180f;
            bullet.Speed = 15f;
        }
        var spawner = made.GetComponent<CompositSpawner>();
        if (spawner != null) { made.Transform.Position = at; spawner.DelayTime = 0.1f; }
        // A bullet needs about 0.13 s for two units at speed 15 and the circle waits 0.1 s, so
        // both strike within 0.3 s.
        run.Host.StepSeconds(0.3);
        Assert.Equal(4, model.Life);
        // A bullet bursts where it struck; a beam or a circle stays its time but cannot strike again.
        if (bullet != null) Assert.False(made);
        else Assert.False(run.Host.Engine.FindAllWithTagList("Block").Exists(b => b.GetComponent<Collider2D>().Must().Enabled));
    }
}

public class AdvancedAllocationTests
{
    [Fact]
    public void A_frame_of_an_advanced_run_with_flying_bullets_a_trail_and_warnings_allocates_nothing()
    {
        using var run = new RunHarness("test-advanced", autopilot: false, RunHarness.FixtureChart("test-advanced"), songSeconds: 16f, firstTime: false);
        run.Host.FrameTime = 0.02;
        run.Open();
        run.StartWithoutSteering();
        // While a laser's warning grows and the first bursts' bullets fly.
        run.Host.Until(() => run.Host.Engine.FindFirst<LaserSpawner>() != null, 60 * 10, "the laser's warning");
        // Lets the frames in which the warning is created pass before measuring.
        run.Host.Step(3);
        // The least of ten frames is taken, so a one-off allocation in some of them does not hide
        // a steady cost of zero.
        Assert.Equal(0, Allocations.LeastOf(() => run.Host.Step(), runs: 10));
        // Into the bullet field's volleys, with bursts' bullets still flying and the dot's trail drawn.
        run.Host.Until(() => run.Host.Engine.FindFirst<BulletFieldSpawner>() is var field && field != null && field.IsEmitting, 60 * 10, "the bullet field");
        // Volleys are 25 frames apart, so ten measured frames meet at most one and the rest are
        // quiet.
        run.Host.Step(10);
        Assert.NotNull(run.Host.Engine.FindFirst<Bullet>());
        // A frame between volleys (every 0.5 s) creates nothing; the least of a few such frames is the steady cost.
        long bytes = Allocations.LeastOf(() => run.Host.Step(), runs: 10);
        Assert.Equal(0, bytes);
    }
}
