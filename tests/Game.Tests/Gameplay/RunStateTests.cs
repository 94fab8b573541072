using Game.Tests.Frame;
using System.Numerics;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

public class RunStateTests
{
    /// <summary>Records, every physics step, the row nearest the dot when a life goes.</summary>
    private sealed class HitLog : Component
    {
        public List<(int Row, int LivesLeft)> Hits = new();
        private int lives = -1;
        protected override void FixedUpdate()
        {
            var model = Engine.FindFirst<GameplayModel>();
            if (model == null) return;
            if (lives < 0) lives = model.Life;
            if (model.Life >= lives) return;
            lives = model.Life;
            var rows = new List<SafeLine>();
            Engine.FindAll(rows);
            var nearest = rows.OrderBy(r => MathF.Abs(r.Transform.Position.Y - GameplayScene.BEAT_LINE_Y)).First();
            Hits.Add((nearest.Index, model.Life));
        }
    }

    private static void Click(HeadlessHost host, string buttonName)
    {
        var buttons = new List<UIButton>();
        host.Engine.FindAll(buttons);
        var button = buttons.First(b => b.Name == buttonName);
        var at = button.GetComponent<UIRect>().Must().ScreenRect.Center;
        host.Input.Release();
        host.Step();
        host.Input.Press(at.X, at.Y);
        host.Step();
        host.Input.Release();
        host.Step();
    }

    [Fact]
    public void Without_input_lives_go_on_the_expected_rows_then_a_revive_resumes_at_the_last_crossed_row_with_two_lives()
    {
        using var run = new RunHarness("test-center", autopilot: false, RunHarness.FixtureChart("test-center"), songSeconds: 30f, firstTime: false);
        run.Open();
        var log = new GameObject(run.Host.Engine, "Hit Log").AddComponent<HitLog>();
        run.Host.Engine.Scenes.DontDestroyOnLoad(log.GameObject);
        run.StartWithoutSteering();
        Assert.True(run.Controller.Must().IsGameStarted);

        run.Host.Until(() => run.IsLoaded("Revive"), 60 * 30, $"the revive offer (hits so far: {string.Join(" ", log.Hits)})");
        run.Host.StepSeconds(0.1);
        // Row 2 comes one second after row 1, inside the shield; row 4 is in another lane.
        Assert.Equal(new[] { (0, 4), (1, 3), (3, 2), (5, 1), (6, 0) }, log.Hits);
        var gm = run.Manager;
        Assert.Equal(2, gm.Lives);
        Assert.Equal(gm.TimeStamp, gm.SongPosition);
        // A block hit raises the shield before its row's line reaches the dot, so the last row crossed is 4.
        int resumeRow = gm.BeatControllerIndex;
        Assert.Equal(4, resumeRow);
        Assert.True(run.Controller.Must().Player == null, "the dot is gone");
        Assert.False(Persistent.Instance.InputHandler.Enabled);

        // Continue through a rewarded ad: it must be loaded (the stand-in loads in real time), then played to its end.
        run.Host.Until(() => Orvel.Services.AdManager.IsRewardedAdLoaded, 60 * 60, "a loaded ad");
        Click(run.Host, "Continue");
        run.Host.Until(() => Lumora.Ads.AdScreen.Current != null, 120, "the ad screen");
        run.Host.StepSeconds(Lumora.Ads.AdScreen.REWARDED_SECONDS + 0.2);
        if (Lumora.Ads.AdScreen.Current is var ad && ad != null) ad.Close(); // unless the reward already took the run back to its scene
        run.Host.Until(() => run.Controller != null && run.Controller.IsAlive && !run.Controller.IsGameOver && run.Host.Engine.FindFirst<GameplayModel>() is var model && model != null && model.Life == 2,
            60 * 30, "the reloaded run");
        Assert.True(gm.IsRevived);
        var beats = run.Controller.Must().BeatsController.Must();
        Assert.Equal(resumeRow, beats.CurrentIndex);

        run.StartWithoutSteering();
        Assert.True(run.Controller.Must().IsGameStarted, "the revived run started: " + string.Join(" / ", run.Host.Engine.Log.Recent.TakeLast(15).Select(e => e.Text)));
        Assert.Equal(gm.SongPosition, Persistent.Instance.AudioController.Music.CurrentPosition(), 1);
        run.Host.Until(() => run.Host.Engine.FindFirst<SafeLine>() != null, 120, "the first row after the revive");
        Assert.Equal(resumeRow, run.Host.Engine.FindFirst<SafeLine>().Must().Index);

        // The revived run ends at the next loss of every life, with no second offer.
        run.Host.Until(() => run.IsLoaded("GameOver"), 60 * 30, "the game-over screen");
        Assert.False(gm.IsRevived);
        Assert.Equal(0, run.Host.Engine.FindFirst<GameplayModel>().Must().Life);
    }

    [Fact]
    public void Every_row_crosses_the_beat_line_within_one_physics_step_of_its_beat()
    {
        using var run = new RunHarness("test-timing", autopilot: false, RunHarness.FixtureChart("test-timing"), songSeconds: 30f, firstTime: false);
        run.Open();
        var crossings = new Dictionary<int, float>();
        var probe = new GameObject(run.Host.Engine, "Probe").AddComponent<CrossingProbe>();
        probe.Crossings = crossings;
        run.StartWithoutSteering();
        var beats = run.Controller.Must().BeatsController.Must();
        run.Host.Until(() => crossings.Count == beats.Timeline.Length, 60 * 20, "every row crossing");

        float step = run.Host.Engine.Time.FixedDeltaTime;
        int late = 0, lastSpawnStep = 0;
        for (int i = 0; i < beats.Timeline.Length; i++)
        {
            float beat = (beats.Timeline[i].Order + beats.Offset) * beats.BeatDuration;
            float travel = beat - beats.SpawnTime(i);
            // A row leaves on the first step its clock has passed, and never on the same step as the row before.
            int spawnStep = Math.Max(lastSpawnStep + 1, (int)MathF.Floor(beats.SpawnTime(i) / step + 1e-3f) + 1);
            lastSpawnStep = spawnStep;
            if (spawnStep * step > beats.SpawnTime(i) + step + 1e-4f) { beat = spawnStep * step + travel; late++; }
            Assert.True(crossings[i] >= beat - 1e-4f && crossings[i] <= beat + step + 1e-4f,
                $"row {i} crossed at {crossings[i]:0.0000} s, its beat is at {beat:0.0000} s");
        }
        // The first two rows are due before the clock starts: they leave on the first two steps, late.
        Assert.True(late >= 2);
        Assert.Equal(2, Enumerable.Range(0, beats.Timeline.Length).Count(i => beats.SpawnTime(i) <= 0f));
    }

    /// <summary>In each physics step, before the rows move, notes when a row first reaches the beat line.</summary>
    private sealed class CrossingProbe : Component
    {
        public Dictionary<int, float> Crossings = new();
        private readonly List<SafeLine> rows = new();
        private float clock, lastTimer;

        protected override void FixedUpdate()
        {
            var beats = Engine.FindFirst<BeatsController>().Must();
            // The scheduler's clock, carried on by this probe once the chart is used up and the clock stops.
            if (beats.Timer != lastTimer) clock = lastTimer = beats.Timer;
            else if (clock > 0f) clock += Time.FixedDeltaTime;
            rows.Clear();
            Engine.FindAll(rows);
            foreach (var r in rows)
            {
                float y = r.Transform.Position.Y;
                // The row moves a whole step at a time: take the moment within the step it passed the line.
                if (!Crossings.ContainsKey(r.Index) && y <= GameplayScene.BEAT_LINE_Y)
                    Crossings[r.Index] = clock - (GameplayScene.BEAT_LINE_Y - y) / MathF.Abs(r.Velocity);
            }
        }
    }

    [Fact]
    public void A_revive_and_a_replay_schedule_the_same_spawn_times_and_speeds_as_the_first_build()
    {
        using var run = new RunHarness("kv07-unity", autopilot: false, firstTime: false);
        var gm = run.Manager;
        var builds = new List<BeatsController>();
        void Build()
        {
            run.Open();
            run.Host.Step(2);
            builds.Add(run.Controller.Must().BeatsController.Must());
        }

        Build();
        // Play until the dot has crossed a few rows, so the revive resumes mid-chart.
        run.StartWithoutSteering();
        run.Host.Until(() => gm.BeatControllerIndex >= 3, 60 * 15, "a crossed row");
        int checkpoint = gm.BeatControllerIndex;
        gm.SetReviveData(false, 2);
        gm.IsRevived = true;
        Build();
        Assert.Equal(checkpoint, builds[1].CurrentIndex);
        gm.ResetReviveData();
        Build();
        Assert.Equal(0, builds[2].CurrentIndex);

        var first = builds[0].Schedule.Must();
        // The rows keep what the chart file says; the schedule scales it.
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Frame.GameHarness.AssetsDirectory, "charts", "kv07-unity.json")));
        float Authored(int row) => file.RootElement.GetProperty("Rows")[row].GetProperty("Velocity").GetSingle();
        Assert.Equal(Authored(0), builds[0].Timeline[0].Velocity);
        Assert.Equal(Authored(0) * 1.25f, first[0].FallSpeed);
        Assert.Equal(Authored(12) * 1.25f, first[12].FallSpeed);
        Assert.Equal((BeatsController.SPAWN_HEIGHT - GameplayScene.BEAT_LINE_Y) / (Authored(12) * 1.25f), first.TravelTimes[12]);
        foreach (var later in builds.Skip(1))
        {
            Assert.NotSame(first, later.Schedule);
            Assert.True(builds[0].Timeline == later.Timeline, "every build shares the loaded rows");
            Assert.Equal(first.MaxOrder, later.MaxOrder);
            Assert.Equal(first.TravelTimes.ToArray(), later.Schedule.Must().TravelTimes.ToArray());
            Assert.Equal(first.Rows.Select(r => (r.SpawnTime, r.FallSpeed)), later.Schedule.Must().Rows.Select(r => (r.SpawnTime, r.FallSpeed)));
        }
    }
}
