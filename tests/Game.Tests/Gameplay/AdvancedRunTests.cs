using Korvan.System;
using Lumora.Platform;
using Xunit;
using Xunit.Abstractions;
using Game.Tests.Frame;

namespace Game.Tests.Gameplay;

/// <summary>
/// Every advanced chart the game ships, played whole by the autopilot over its real song scene: the
/// hint shows until the first drag, the dot is let loose in two dimensions, the run ends on the
/// game-over screen with lives to spare, and the profile has the advanced mode from then on.
/// </summary>
public class AdvancedRunTests
{
    private const int MIN_LIVES = 3;

    private readonly ITestOutputHelper output;
    public AdvancedRunTests(ITestOutputHelper output) { this.output = output; }

    private static string ChartsDirectory => Path.Combine(Frame.GameHarness.AssetsDirectory, "charts");

    /// <summary>The shipped charts that carry an advanced part.</summary>
    public static IEnumerable<object[]> Charts() =>
        Directory.GetFiles(ChartsDirectory, "*.json")
            .Where(f => ChartFile.Load(f, GameplayTemplates.MOVING + 1).Advanced != null)
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal)
            .Select(id => new object[] { id });

    [Fact]
    public void The_game_ships_advanced_charts_that_use_every_hazard_kind_between_them_and_one_that_opens_up_after_rows()
    {
        var charts = Charts().Select(c => ChartFile.Load(Path.Combine(ChartsDirectory, (string)c[0] + ".json"), GameplayTemplates.MOVING + 1)).ToList();
        Assert.True(charts.Count >= 3, $"{charts.Count} advanced charts");
        var used = charts.SelectMany(c => c.Advanced.Must().Items).Select(i => i.Template).ToHashSet();
        foreach (var kind in HazardKinds.Templates) Assert.Contains(kind.Name, used);
        // Rows first, then the field: every row reaches the dot before the first hazard is even announced.
        var mixed = Assert.Single(charts, c => c.Rows.Length > 0);
        float lastRow = (mixed.Rows.Max(r => r.Order) + mixed.Offset) * 60f / mixed.Tempo;
        var first = mixed.Advanced.Must().Items[0];
        float firstAnnounced = (first.Order + mixed.Advanced.Must().Offset - first.PreparingTime) * 60f / mixed.Advanced.Must().Tempo;
        Assert.True(lastRow < firstAnnounced, $"the last row at {lastRow:0.00} s, the first hazard announced at {firstAnnounced:0.00} s");
    }

    [Theory]
    [MemberData(nameof(Charts))]
    public void Every_hazard_is_created_on_time_so_it_strikes_on_its_beat(string id)
    {
        // The scheduler walks the items in file order, one (with the items of equal Order right behind it)
        // per physics step once its time has passed; an item out of order, or grouped with an earlier one, comes late.
        var advanced = ChartFile.Load(Path.Combine(ChartsDirectory, id + ".json"), GameplayTemplates.MOVING + 1).Advanced.Must();
        float beat = 60f / advanced.Tempo, step = 0.02f;
        float previous = float.NegativeInfinity;
        for (int i = 0; i < advanced.Items.Length; i++)
        {
            var item = advanced.Items[i];
            float due = (item.Order + advanced.Offset - item.PreparingTime) * beat;
            bool grouped = i > 0 && item.Order == advanced.Items[i - 1].Order;
            float created = grouped ? previous : MathF.Max(due, previous + step);
            Assert.True(created - due < 0.1f, $"{id}: item {i} ({item.Template} at beat {item.Order}) is created {created - due:0.00} s late");
            Assert.True(due - created < 1e-3f, $"{id}: item {i} ({item.Template} at beat {item.Order}) is created {due - created:0.00} s early, with the item before it");
            previous = created;
        }
    }

    [Theory]
    [MemberData(nameof(Charts))]
    public void The_autopilot_finishes_an_advanced_chart_moving_in_two_dimensions_and_the_advanced_mode_is_unlocked(string id)
    {
        var chart = ChartFile.Load(Path.Combine(ChartsDirectory, id + ".json"), GameplayTemplates.MOVING + 1);
        var grid = SongGrid.Of(id);
        Assert.Equal(grid.Tempo, chart.Tempo);
        Assert.Equal(grid.Tempo, chart.Advanced.Must().Tempo);

        using var run = new RunHarness(id, autopilot: true, songSeconds: grid.LengthSeconds, firstTime: false);
        var profile = Persistent.Instance.Profile;
        Assert.False(profile.AdvancedModeUnlocked);
        run.Open();
        run.Host.Step();
        var controller = run.Controller.Must();
        Assert.NotNull(controller.BeatsController2);

        // Before the first drag one hint says how the dot moves: in every direction when the song opens with
        // advanced items (instead of the sideways drag hint), sideways when it opens with rows. The first drag clears it.
        var dragHint = run.Host.Engine.FindFirst<GameplayView>().Must().DragToStart.Must();
        bool opensAdvanced = chart.Rows.IsEmpty;
        Assert.Equal(opensAdvanced, Hint(run) != null);
        Assert.Equal(!opensAdvanced, dragHint.ActiveSelf);
        run.Host.Until(() => controller.IsGameStarted, 300, "the first drag");
        run.Host.Step();
        Assert.Null(Hint(run));
        Assert.False(dragHint.ActiveSelf);

        var model = run.Host.Engine.FindFirst<GameplayModel>().Must();
        int lastLife = model.Life;
        bool vertical = false, verticalAtEnd = false;
        float lowest = float.MaxValue, highest = float.MinValue;
        run.Host.Until(() =>
        {
            var dot = controller.Player;
            if (Persistent.Instance.InputHandler.VerticalMovement && dot != null)
            {
                vertical = true;
                lowest = MathF.Min(lowest, dot.Transform.Position.Y);
                highest = MathF.Max(highest, dot.Transform.Position.Y);
            }
            if (model.Life < lastLife)
            {
                lastLife = model.Life;
                output.WriteLine($"{id}: hit at {controller.GameProgress:0.0}% item {run.Manager.BeatController2Index} dot {(dot != null ? dot.Transform.Position : null)}");
            }
            if (run.IsLoaded("GameOver")) return true;
            verticalAtEnd = Persistent.Instance.InputHandler.VerticalMovement;
            return false;
        }, frameBudget: (int)(60 * (grid.LengthSeconds + 30f)), what: $"the game-over screen of {id}");
        run.Host.Step(2);

        Assert.True(controller.GameProgress > 99f, $"{id}: progress {controller.GameProgress}");
        Assert.True(model.Life >= MIN_LIVES, $"{id}: {model.Life} lives left");
        Assert.True(vertical, $"{id}: vertical movement never came on");
        Assert.True(verticalAtEnd, $"{id}: vertical movement went off before the end of the run");
        // It really played in two dimensions, not along the beat line.
        Assert.True(highest - lowest > 1f, $"{id}: the dot only moved between y {lowest:0.00} and {highest:0.00}");
        Assert.True(run.Pilot.Must().FieldFrames > 0);
        Assert.True(profile.AdvancedModeUnlocked, $"{id}: the advanced mode is not unlocked");
        Assert.Equal(ProfileFileState.Loaded, ProfileFile.Read(profile.SaveFilePath, _ => { }, out var saved));
        Assert.True(saved.Must().AdvancedModeUnlocked, $"{id}: the advanced mode is not in the save file");
        output.WriteLine($"{id}: {model.Life} lives, dot y {lowest:0.00} to {highest:0.00}");
    }

    /// <summary>The field is no place to stand still: a player who never moves after the first drag loses every life.</summary>
    [Theory]
    [MemberData(nameof(Charts))]
    public void A_player_who_never_moves_loses_every_life_before_the_song_ends(string id)
    {
        var grid = SongGrid.Of(id);
        using var run = new RunHarness(id, autopilot: false, songSeconds: grid.LengthSeconds, firstTime: false);
        run.Open();
        run.StartWithoutSteering();
        Assert.True(run.Controller.Must().IsGameStarted);
        run.Host.Until(() => run.IsLoaded("Revive") || run.IsLoaded("GameOver"), (int)(60 * (grid.LengthSeconds + 10f)), $"{id}: the end of the run");
        Assert.True(run.IsLoaded("Revive"), $"{id}: a still player reached the end with {run.Host.Engine.FindFirst<GameplayModel>().Must().Life} lives");
        output.WriteLine($"{id}: a still player is out at {run.Controller.Must().GameProgress:0}%");
    }

    [Fact]
    public void A_run_lost_to_the_revive_offer_resumes_at_the_stored_group_with_the_music_at_its_time()
    {
        const string id = "kv16-sunset-drive";
        var grid = SongGrid.Of(id);
        using var run = new RunHarness(id, autopilot: true, songSeconds: grid.LengthSeconds, firstTime: false);
        run.Open();
        run.Host.Step();
        var controller = run.Controller.Must();
        run.Host.Until(() => controller.GameProgress > 40f, (int)(60 * grid.LengthSeconds), "the middle of the song");
        // From here on the player steers into whatever hurts.
        run.Pilot.Must().Crash = true;
        run.Host.Until(() => run.IsLoaded("Revive"), 60 * 60, "the revive offer");
        Assert.True(run.Host.Engine.FindFirst<GameplayModel>().Must().Life <= 0);
        var gm = run.Manager;
        int group = gm.BeatController2Index;
        float stamp = gm.TimeStamp;
        var items = controller.BeatsController2.Must().Items;
        Assert.InRange(group, 1, items.Count - 1);
        float beat = 60f / grid.Tempo;
        // The stored time is when the group's first item was created.
        Assert.Equal((items[group].Order - items[group].PreparingTime) * beat, stamp, 3);
        int groupSize = 1;
        while (group + groupSize < items.Count && items[group + groupSize].Order == items[group].Order) groupSize++;

        run.Pilot.Must().Enabled = false;
        run.Host.Step(30);
        var buttons = new List<UIButton>();
        run.Host.Engine.FindAll(buttons);
        run.Host.Click(buttons.Last(b => b.Name == "Continue" && b.IsActiveAndEnabled).GameObject);
        run.Host.Until(() => !run.IsLoaded("Revive") && run.Controller != null && run.Controller != controller, 60 * 20, "the revived run");
        var revived = run.Controller.Must();
        Assert.True(gm.IsRevived);
        run.Pilot.Must().Crash = false;
        run.Pilot.Must().Enabled = true;
        var scheduler = revived.BeatsController2.Must();
        run.Host.Step();
        Assert.False(revived.IsGameStarted);
        Assert.Equal(group, scheduler.CurrentIndex);
        run.Host.Until(() => revived.IsGameStarted, 300, "the first drag of the revived run");
        run.Host.Until(() => scheduler.CurrentIndex != group, 5, "the first physics step of the revived run");
        // The stored group came out again at once, all of it, and the clock and the music resumed at its time.
        Assert.Equal(group + groupSize, scheduler.CurrentIndex);
        Assert.InRange(scheduler.Timer, stamp, stamp + 0.1f);
        Assert.InRange(Persistent.Instance.AudioController.Music.CurrentPosition(), stamp - 0.05f, stamp + 0.15f);
        Assert.True(Persistent.Instance.InputHandler.VerticalMovement, "the revived run lets the dot roam again");
    }

    private static GameObject? Hint(RunHarness run)
    {
        var roots = run.Host.Engine.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].Name.StartsWith(GameplayTemplates.ADVANCED_TUTORIAL, StringComparison.Ordinal) && EngineObject.Alive(roots[i])) return roots[i];
        return null;
    }

}
