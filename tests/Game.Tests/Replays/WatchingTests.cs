/*
 * Exercises a kept recording through the watching screen: WatchWorld records a run, Watch opens it
 * and returns the controls, and the tests act on those controls and read the playback and the
 * engine behind them. A seek puts up new controls and a new playback, so references taken before
 * it go stale. Several tests also check what watching must leave alone: the stored replays, the
 * stars and the results screen.
 */
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Replays;

/// <summary>Watching a kept run: it follows the recording, seeks by re-running it, changes speed, and refuses what changed.</summary>
public class WatchingTests
{
    [Fact]
    public void A_seek_lands_on_the_digest_of_playing_to_that_point()
    {
        using var w = new WatchWorld();
        var controls = w.Watch();
        var playback = controls.Playback.Must();
        // A checkpoint in the middle: the recording's digest there is what playing to it gives.
        var middle = w.Recorded.Checkpoints[w.Recorded.Checkpoints.Count / 2];
        // A checkpoint holds the state after its frame, while FrameIndex counts the frames already
        // run: a checkpoint at frame 600 is reached when 601 have run.
        int frame = middle.Frame + 1;
        // Off the engine, the playback moves by the loop below alone.
        w.Engine.FrameScript = null;
        using (w.Engine.Enter())
            while (playback.FrameIndex < frame) Assert.True(playback.RunFrame(present: false));
        var played = playback.Digest();
        Assert.Equal(middle.Digest, played);
        Assert.Null(playback.FirstMismatch);

        controls.SeekToFrame(frame);
        // The old playback already stands at this frame, so the wait must ask for controls other
        // than the ones held, or it would end before the seek took place.
        w.Host.Until(() => w.Controls != null && w.Controls != controls && w.Controls.Playback != null && w.Controls.Playback.FrameIndex >= frame, 10, "the seek");
        var sought = w.Controls.Must().Playback.Must();
        Assert.Equal(frame, sought.FrameIndex);
        Assert.Equal(played, sought.Digest());
        Assert.Null(sought.FirstMismatch);
        Assert.Same(w.Engine.FrameScript, sought);
    }

    /// <summary>
    /// Speed is an int here, and 0 stands for a quarter. Sixty host steps are one second, so 2.0
    /// runs 120 recorded frames, 1.0 runs 60 and 0.25 runs 15.
    /// </summary>
    [Theory]
    [InlineData(2, 120)]
    [InlineData(1, 60)]
    [InlineData(0, 15)]
    public void The_speed_sets_how_many_recorded_frames_a_second_of_watching_runs(int speed, int frames)
    {
        using var w = new WatchWorld(seconds: 12f);
        var controls = w.Watch();
        controls.SetSpeed(Array.IndexOf(WatchSession.SPEEDS, speed == 0 ? 0.25 : speed));
        var playback = controls.Playback.Must();
        int before = playback.FrameIndex;
        w.Host.Step(60);
        Assert.InRange(playback.FrameIndex - before, frames - 1, frames + 1);
        controls.TogglePause();
        before = playback.FrameIndex;
        w.Host.Step(30);
        Assert.Equal(before, playback.FrameIndex);
    }

    [Fact]
    public void A_watched_run_plays_to_its_end_without_a_mismatch_and_leaves_for_the_menu()
    {
        using var w = new WatchWorld(seconds: 10f);
        var controls = w.Watch();
        var playback = controls.Playback.Must();
        // Paused a while on the way, and slowed: the run goes on from where it stood, as recorded.
        w.Host.Step(90);
        controls.TogglePause();
        w.Host.Step(45);
        // Held, the world stands still and the screen still takes its clicks.
        var pause = FindButton(w, WatchContent.PAUSE);
        // The pause was set through the controls, so this click on the same toggle has to lift it;
        // that it arrives at all shows input is handled while the replay is held.
        w.Host.Click(pause);
        Assert.False(controls.Session.Must().Paused);
        controls.SetSpeed(Array.IndexOf(WatchSession.SPEEDS, 0.25));
        w.Host.Step(45);
        controls.SetSpeed(Array.IndexOf(WatchSession.SPEEDS, 2.0));
        w.Host.Until(() => playback.IsFinished, 60 * 30, "the end of the replay");
        w.Host.Step(5);
        Assert.Null(playback.FirstMismatch);
        Assert.Equal(w.Recorded.Header.Outcome.Hits, playback.Hits);
        Assert.False(w.Host.Engine.Scenes.IsLoaded(SceneNames.GAME_OVER));
        Assert.Equal(ReplayControls.END_TEXT, controls.Status.Must().Text);
        // Watching records nothing: the folder holds only the run itself.
        Assert.Single(w.Shelf.Store.List());

        controls.Exit();
        w.Host.Until(() => w.Host.Engine.Scenes.IsLoaded(SceneNames.MENU), 120, "the menu");
        Assert.Null(w.Engine.FrameScript);
        Assert.Null(GameContext.Of(w.Engine).Watching);
    }

    [Fact]
    public void Watch_replay_on_the_results_screen_plays_the_song_just_finished_and_awards_nothing()
    {
        using var w = new WatchWorld(finish: true);
        // The results screen also opens for a lost run, so completion is checked first.
        Assert.True(w.Recorded.Header.Outcome.Completed, "the autopilot did not finish the song");
        var profile = Persistent.Instance.Profile;
        int stars = profile.Stars[w.Recorded.Header.SongId];
        var buttons = new List<UIButton>();
        w.Engine.FindAll(buttons);
        var button = buttons.Single(b => b.GameObject.Name == RunScreensContent.WATCH_REPLAY_BUTTON);
        w.Host.Step(120);
        w.Host.Click(button.GameObject);
        w.Host.Until(() => w.Controls != null, 600, "the watching controls");
        var controls = w.Controls.Must();
        Assert.Equal(w.Id, controls.Session.Must().Id);
        controls.SetSpeed(Array.IndexOf(WatchSession.SPEEDS, 2.0));
        var playback = controls.Playback.Must();
        w.Host.Until(() => playback.IsFinished, 60 * 60 * 3, "the end of the replay");
        // Five more seconds leave time for a results screen or a second recording to turn up, if
        // the end of the watch caused one.
        w.Host.Step(60 * 5);
        Assert.Null(playback.FirstMismatch);
        Assert.True(playback.Outcome().Same(w.Recorded.Header.Outcome), $"{playback.Outcome()} against {w.Recorded.Header.Outcome}");
        Assert.False(w.Engine.Scenes.IsLoaded(SceneNames.GAME_OVER));
        Assert.Equal(stars, profile.Stars[w.Recorded.Header.SongId]);
        Assert.Single(w.Shelf.Store.List());
    }

    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed or doubled button
    /// fails here.
    /// </summary>
    private static GameObject FindButton(WatchWorld w, string name)
    {
        var buttons = new List<UIButton>();
        w.Engine.FindAll(buttons);
        return buttons.Single(b => b.GameObject.Name == name).GameObject;
    }

    /// <summary>
    /// Each row pairs a header change with the function that builds the expected message from the
    /// song's name; the first value labels the case in a failure.
    /// </summary>
    public static TheoryData<string, Func<ReplayHeader, ReplayHeader>, Func<string, string>> Changed => new()
    {
        { "chart", h => h with { ChartSha256 = new string('0', 64) }, ReplayWatch.ChartChanged },
        { "music", h => h with { AudioSha256 = new string('0', 64) }, ReplayWatch.MusicChanged },
    };

    [Theory]
    [MemberData(nameof(Changed))]
    public void A_replay_whose_chart_or_music_changed_says_so_and_does_not_play(string what, Func<ReplayHeader, ReplayHeader> change, Func<string, string> message)
    {
        using var w = new WatchWorld(seconds: 4f);
        // The refusal appears in a message box, so the menu's box manager has to be live before
        // the replay is opened.
        w.Host.Until(() => MessageBoxManager.LiveOf(w.Engine) != null, 120, "the menu's boxes");
        var changed = w.Recorded with { Header = change(w.Recorded.Header) };
        string path = Path.Combine(w.Shelf.Store.Folder, "changed" + ReplayStore.EXTENSION);
        ReplayFiles.WriteAtomic(path, changed);

        ReplayWatch.Open(w.Engine, path, "changed");
        w.Host.Step(30);
        Assert.Null(w.Engine.FindFirst<ReplayPlayback>());
        Assert.Null(w.Controls);
        var song = Persistent.Instance.AudioManager.FindSongForScene(WatchWorld.SONG).Must();
        Assert.Equal(message(song.Name), Persistent.Instance.GameManager.MessageBox.Must().Content);
        Assert.True(w.Host.Engine.Scenes.IsLoaded(SceneNames.MENU), what);
    }
}
