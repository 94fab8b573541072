using System.Text.Json;
using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Lumora.Ads;
using Lumora.Platform;
using Orvel.Services;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Road;

/// <summary>The whole road of a player, from an empty data folder, through the real screens, ads and files.</summary>
public sealed class WholeRoadTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string dir = GameHarness.NewDataDirectory();
    private readonly HeadlessHost host;
    private readonly Autopilot pilot;

    public WholeRoadTests(ITestOutputHelper output)
    {
        this.output = output;
        Autopilot? made = null;
        host = GameHarness.Create((_, config) => config.Input = made = new Autopilot(config.Input), dir);
        pilot = made.Must();
        pilot.Attach(host.Engine);
        GameBoot.Start(host.Engine, null);
    }

    public void Dispose() => host.Dispose();

    private Profile Profile => Persistent.Instance.Profile;
    private string Active => host.Engine.Scenes.ActiveScene.Name;
    private bool Loaded(string scene) => host.Engine.Scenes.IsLoaded(scene);

    private void Until(Func<bool> condition, double seconds, string what) =>
        host.Until(condition, (int)(seconds * 60), what);

    private T Find<T>() where T : class => host.Engine.FindFirst<T>().Must();

    private DataLinker Item(string id)
    {
        var items = new List<DataLinker>();
        host.Engine.FindAll(items);
        return items.First(i => i.SongID == id && !i.IsNextSong);
    }

    private void Answer(MessageBoxResult result)
    {
        Until(() => Find<MessageBoxUI>() != null, 5, "a question");
        host.Step(2);
        Find<MessageBoxUI>().Close(result);
    }

    private void WatchAd()
    {
        Until(() => AdScreen.Current != null, 10, "the ad screen");
        host.StepSeconds(AdScreen.REWARDED_SECONDS + 0.2);
        if (AdScreen.Current is var shown && shown != null) shown.Close();
    }

    private List<JsonElement> AnalyticsLines() =>
        host.AnalyticsEvents().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("parameters").Clone()).ToList();

    [Fact]
    public void A_player_goes_from_the_first_launch_through_the_menu_unlocks_a_revive_and_a_game_over()
    {
        // First launch: the tutorial run of the first song, played to its end, then the credits and the game-over screen.
        Until(() => Active == "kv07-unity", 15, "the tutorial run");
        Assert.True(Persistent.Instance.GameManager.TutorialMode);
        Until(() => Loaded("GameOver"), 150, "the first game-over screen");
        Assert.True(Loaded("Credits"));
        host.StepSeconds(3);
        var first = AnalyticsLines().Last();
        Assert.Equal("Tutorial", first.GetProperty("song").GetString());
        Assert.Equal(3, first.GetProperty("stars").GetInt32());
        Assert.Equal(5, first.GetProperty("remaining_lives").GetInt32());
        Assert.Equal("No", first.GetProperty("used_revive").GetString());
        Assert.Equal(3, Profile.Stars["kv07-unity"]);

        // Replay: the very first run shows no interstitial, and leaving it clears the first-time flag.
        Find<GameOverView>().Replay();
        Until(() => Active == "kv07-unity" && !Loaded("GameOver"), 5, "the replay");
        Assert.Null(AdScreen.Current);
        Assert.False(Profile.IsFirstTime);

        // To the menu through the pause screen.
        Until(() => Find<GameplayController>() is var replay && replay != null && replay.IsGameStarted, 10, "the replay running");
        host.Input.TapKey(Key.Escape);
        Until(() => Loaded("Pause"), 2, "the pause screen");
        Find<PauseUI>().Quit();
        Until(() => AdScreen.Current != null || Active == "Menu", 10, "the interstitial or the menu");
        host.StepSeconds(AdScreen.INTERSTITIAL_SECONDS + 0.2);
        if (AdScreen.Current is var shown && shown != null) shown.Close();
        Until(() => Active == "Menu", 10, "the menu");
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        host.Step(10);

        // A gem unlock: the balance goes down by the cost and is saved; the song does not start.
        var gems = Item("kv11-tidewater");
        int before = Profile.Gem;
        gems.LoadLevel();
        Assert.Equal(before - gems.Song.Must().Cost, Profile.Gem);
        Assert.Contains("kv11-tidewater", Profile.UnlockedSongIDs);
        Assert.Equal(SongStates.Unlocked, gems.Song.Status);
        host.Step(5);
        Assert.Equal("Menu", Active);

        // An ad unlock: the question, the rewarded ad, and the song starts.
        var ad = Item("kv09-neon-bloom");
        ad.LoadLevel();
        Answer(MessageBoxResult.Ok);
        WatchAd();
        Until(() => Active == "kv09-neon-bloom", 20, "the unlocked song's scene");
        Assert.Contains("kv09-neon-bloom", Profile.UnlockedSongIDs);

        // A run lost on purpose: the revive offer, a continue through a rewarded ad, two lives.
        pilot.Crash = true;
        Until(() => Loaded("Revive"), 120, "the revive screen");
        var gm = Persistent.Instance.GameManager;
        int resumeRow = gm.BeatControllerIndex;
        host.Step(3);
        Find<ReviveUI>().Continue();
        WatchAd();
        Until(() => Find<GameplayController>() is var run && run != null && !run.IsGameOver && Find<GameplayModel>() is var model && model != null && model.Life == 2, 20, "the revived run");
        Assert.True(gm.IsRevived);
        Assert.Equal(resumeRow, Find<BeatsController>().CurrentIndex);

        // The second loss ends the run with no second offer.
        Until(() => Loaded("GameOver"), 120, "the game-over screen");
        Assert.False(Loaded("Revive"));
        host.StepSeconds(3);
        var last = AnalyticsLines().Last();
        Assert.Equal("kv09-neon-bloom", last.GetProperty("song").GetString());
        Assert.Equal(0, last.GetProperty("remaining_lives").GetInt32());
        Assert.Equal("No", last.GetProperty("used_revive").GetString());
        int stars = last.GetProperty("stars").GetInt32();
        Assert.Equal(stars, Profile.Stars["kv09-neon-bloom"]);
        Assert.Equal(3, Profile.Stars["kv07-unity"]);
    }
}
