/*
 * Boots two whole games in one process and checks that neither reads the other's state. Boot gives
 * a game its gems, sound setting and ad mode, the Game record keeps them as expected values beside
 * the host, and AssertSees reads them back. The statics it reads, such as Persistent.Instance,
 * answer for the engine that is current, so that engine has to be entered first. The tests step
 * the games in turn, call one from inside the other, run them on two threads and look at a thread
 * with no engine.
 */
using Korvan.System;
using Lumora.Ads;
using Lumora.Platform;
using Orvel.Services;
using Xunit;

namespace Game.Tests.Frame;

/// <summary>Each engine holds its own game: two run side by side in one process and never see each other's state.</summary>
public class GameContextTests
{
    private sealed record Game(HeadlessHost Host, int Gems, bool SoundOn, AdNetworkMode Ads) : IDisposable
    {
        public void Dispose() => Host.Dispose();
    }

    private static Game Boot(int gems, bool soundOn, AdNetworkMode ads)
    {
        var host = GameHarness.Create();
        // Mode and delay are set before the boot, so they already hold for whatever ads it asks
        // for.
        host.Game().AdNetwork.Mode = ads;
        host.Game().AdNetwork.LoadDelaySeconds = 0.5f;
        GameHarness.Boot(host);
        // The profile must be there before gems are written to it. The statics reach this host
        // without an Enter because its engine is current on the thread at this point.
        host.Until(() => Persistent.Instance.AudioManager.IsSongReady, 600, "the profile and the start-up song");
        Persistent.Instance.Profile.Gem = gems;
        Persistent.Instance.GameManager.SoundOn = soundOn;
        Persistent.Instance.GameManager.SaveSetting();
        return new Game(host, gems, soundOn, ads);
    }

    /// <summary>Reads the game's state through the statics the game's own code uses, inside that game's engine.</summary>
    private static void AssertSees(Game game)
    {
        using var _ = game.Host.Engine.Enter();
        Assert.Same(game.Host.Engine, Persistent.Instance.Engine);
        Assert.Equal(game.Gems, Persistent.Instance.Profile.Gem);
        Assert.Equal(game.SoundOn, Persistent.Instance.GameManager.SoundOn);
        // The default of -1 matches neither 0 nor 1, so a setting that was never saved fails
        // instead of passing for sound off.
        Assert.Equal(game.SoundOn ? 1 : 0, game.Host.Engine.Prefs.GetInt("Sound", -1));
        Assert.Equal(game.Ads, AdNetwork.Current.Mode);
        Assert.Same(game.Host.Engine, AdManager.Instance.Must().Engine);
        Assert.Equal(game.Ads == AdNetworkMode.Fill, AdManager.IsRewardedAdLoaded);
        Assert.Same(game.Host.Engine, MessageBoxManager.Instance.Must().Engine);
    }

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_keep_their_own_profile_settings_and_ads()
    {
        using var a = Boot(gems: 7, soundOn: false, ads: AdNetworkMode.NoFill);
        using var b = Boot(gems: 300, soundOn: true, ads: AdNetworkMode.Fill);
        // Switching games after each frame gives any state they shared 120 chances to leak from
        // one into the other.
        for (int frame = 0; frame < 120; frame++)
        {
            a.Host.Step();
            b.Host.Step();
        }

        AssertSees(a);
        AssertSees(b);
        // The two ad modes leave opposite log lines, so each game is checked for its own line and
        // for the absence of the other's.
        Assert.True(a.Host.Logged("[AdManager] HandleRewardedAdFailedToLoad"));
        Assert.False(a.Host.Logged("[AdManager] HandleRewardedAdLoaded"));
        Assert.True(b.Host.Logged("[AdManager] HandleRewardedAdLoaded"));
        Assert.False(b.Host.Logged("[AdManager] HandleRewardedAdFailedToLoad"));
    }

    [Fact]
    public void A_component_plays_its_own_game_s_song_with_its_settings_whichever_game_its_caller_entered()
    {
        using var a = Boot(gems: 3, soundOn: true, ads: AdNetworkMode.NoFill);
        using var b = Boot(gems: 5, soundOn: false, ads: AdNetworkMode.NoFill);
        for (int frame = 0; frame < 30; frame++)
        {
            a.Host.Step();
            b.Host.Step();
        }
        var songs = new Dictionary<Game, AudioClip>
        {
            [a] = a.Host.Engine.Audio.CreateSilentClip("song-a", 30f),
            [b] = b.Host.Engine.Audio.CreateSilentClip("song-b", 30f),
        };
        foreach (var (game, song) in songs) Hub(game).AudioManager.Song = song;

        foreach (var (game, other) in new[] { (a, b), (b, a) })
        {
            var music = Hub(game).AudioController.Music;
            // The other game's engine is entered on purpose: a component that looked at the
            // current engine would pick up the wrong song and the wrong volume.
            using (other.Host.Engine.Enter())
            {
                music.PlaySong(loop: false);
                music.OnOff();
            }
            var source = music.GetComponent<AudioSource>().Must();
            Assert.Same(songs[game], source.Clip);
            // Sound is on in one game and off in the other, so mixed-up settings would show as the
            // wrong volume.
            Assert.Equal(game.SoundOn ? Hub(game).GameManager.MusicGain : 0f, source.Volume);
        }
    }

    /// <summary>
    /// Starts from the engine it is given and not from the current one, so it works whichever game
    /// is entered.
    /// </summary>
    private static Persistent Hub(Game game) => GameContext.Of(game.Host.Engine).Persistent.Must();

    [Fact]
    public async Task Two_games_on_threads_of_their_own_run_at_once_without_crossing()
    {
        using var a = Boot(gems: 11, soundOn: true, ads: AdNetworkMode.Fill);
        using var b = Boot(gems: 42, soundOn: false, ads: AdNetworkMode.NoFill);
        using var start = new Barrier(2);

        Task Run(Game game) => Task.Run(() =>
        {
            // Task.Run carries the caller's current engine along, so each task must enter its own
            // before it steps.
            using var _ = game.Host.Engine.Enter();
            // Neither thread passes until both have arrived, which makes the 300 frames overlap
            // instead of running one game after the other.
            start.SignalAndWait();
            for (int frame = 0; frame < 300; frame++) game.Host.Step();
        });
        await Task.WhenAll(Run(a), Run(b));

        AssertSees(a);
        AssertSees(b);
    }

    [Fact]
    public async Task Code_on_a_thread_that_entered_no_engine_finds_none_rather_than_another_game_s()
    {
        using var game = Boot(gems: 1, soundOn: true, ads: AdNetworkMode.Fill);
        Assert.NotNull(Engine.CurrentOrNull);

        var flowed = await Task.Run(() => Engine.CurrentOrNull);
        var unflowed = await RunWithoutFlow(() => Engine.CurrentOrNull);

        Assert.Same(game.Host.Engine, flowed);   // work the test hands on carries its engine along
        Assert.Null(unflowed);
        // CurrentOrNull answers null without an engine, whereas asking for the game context there
        // is an error.
        await Assert.ThrowsAsync<InvalidOperationException>(() => RunWithoutFlow(() => GameContext.Current));
    }

    private static Task<T> RunWithoutFlow<T>(Func<T> work)
    {
        // Flow is suppressed only while the task is queued. The task is returned and not awaited
        // here, because the suppression must be undone on the thread that began it.
        using (ExecutionContext.SuppressFlow()) return Task.Run(work);
    }
}
