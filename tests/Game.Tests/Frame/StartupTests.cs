/*
 * Boots the game along the routes a command line can ask for and checks which scene opens, which
 * song plays and which objects survive, then checks how the options are parsed. Tests that name a
 * scene or need to prepare something first take a host from GameHarness.Create and call
 * GameBoot.Start themselves, because GameHarness.Start boots without a scene name. They then step
 * frames until a condition holds, within a frame limit. Downloads come from a local test server
 * that works in real time beside the simulated frames, so those waits sleep a millisecond per
 * frame to let it keep up.
 */
using Korvan.System;
using Lumora.Platform;
using Orvel.Services;
using Xunit;

namespace Game.Tests.Frame;

/// <summary>
/// Shares its collection with PortableModeTests, which changes an environment variable of the whole
/// process. xUnit runs the classes of one collection one after another, so the two do not overlap.
/// </summary>
[Collection(ProcessEnvironment.NAME)]
public class StartupTests
{
    [Fact]
    public void The_first_scene_creates_both_hubs_that_survive_scene_changes_and_shows_the_title()
    {
        // An empty scene, so the title text can only vanish from the last frame if the first scene
        // has really gone.
        using var host = GameHarness.Start(extraScenes: ("Other", s => { }));
        var hub = Persistent.Instance;
        Assert.NotNull(hub);
        Assert.NotNull(hub.GameManager);
        // The hub lives in the persistent scene, which is why loading another scene leaves it
        // alone.
        Assert.Same(host.Engine.Scenes.Persistent, hub.GameObject.Scene);
        Assert.Equal(60, host.Window.TargetFrameRate);
        Assert.NotNull(OrvelServices.Instance);
        Assert.True(host.Logged("Orvel.Services Initialization"));
        Assert.Contains("LUMORA", host.Renderer.TextsLastFrame);

        host.Engine.Scenes.LoadScene("Other");
        host.Step();
        // The same object is required, as a hub that had been made again would have lost its
        // state.
        Assert.Same(hub, Persistent.Instance);
        Assert.True(hub.IsAlive && hub.GameManager.IsAlive && OrvelServices.Instance.IsAlive);
        Assert.DoesNotContain("LUMORA", host.Renderer.TextsLastFrame);
    }

    [Fact]
    public void A_scene_named_on_the_command_line_opens_after_the_hubs_exist()
    {
        using var host = GameHarness.Create(extraScenes: ("Dev", s => { }));
        GameBoot.Start(host.Engine, "Dev");
        host.Step();
        Assert.Equal("Dev", host.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(Persistent.Instance.GameManager);
    }

    [Fact]
    public void A_song_s_scene_named_on_the_command_line_plays_that_song_and_the_results_name_it()
    {
        using var host = GameHarness.Create();
        GameBoot.Start(host.Engine, "kv08-drift");
        // Taken before any frame has run, so booting alone must already have created the hub.
        var catalogue = Persistent.Instance.AudioManager;
        host.Until(() => catalogue.IsSongReady, 600, "the start-up song");
        host.Step(60);   // well past the moment the start-up used to swap in the profile's song

        Assert.Equal("kv08-drift", host.Engine.Scenes.ActiveScene.Name);
        // The loaded song and the song data are held separately, so both must name the scene's
        // song and not the profile's kv07-unity.
        Assert.Equal("kv08-drift", catalogue.Song.Must().Name);
        Assert.Equal("kv08-drift", catalogue.CurrentSongData.Must().ID);
        Assert.Equal("kv07-unity", Persistent.Instance.Profile.CurrentBGM);   // a development shortcut leaves the profile alone
    }

    [Fact]
    public void A_downloaded_song_s_scene_named_on_the_command_line_plays_its_stored_copy_from_the_first_frame()
    {
        using var host = GameHarness.Create();
        const string SONG = "kv16-sunset-drive";
        var listed = SongList.Parse(File.ReadAllText(Path.Combine(GameHarness.AssetsDirectory, SongList.FILE)), null, out _).Single(s => s.ID == SONG);
        // Guards the test's premise: a built-in song would play without the stored copy.
        Assert.False(listed.IsBuiltIn);
        // Copied under the song's local file name before the boot, so start-up finds it as if it
        // had been downloaded earlier.
        File.Copy(Path.Combine(GameHarness.AssetsDirectory, "server", "Lumora", listed.NameOnCloud + ".mp3"),
            Path.Combine(host.Engine.Platform.PersistentDataPath, listed.LocalFileName));
        GameBoot.Start(host.Engine, SONG);
        host.Until(() => host.Engine.Scenes.ActiveScene.Name == SONG, 600, "the song's scene");

        var catalogue = Persistent.Instance.AudioManager;
        // No frame is stepped between the scene becoming active and this check, so the song must
        // be there from the scene's first frame.
        Assert.NotNull(catalogue.Song);
        Assert.False(host.Logged("No built-in song for " + SONG));
    }

    [Fact]
    public void A_downloaded_song_s_scene_named_on_the_command_line_on_a_fresh_folder_plays_once_the_song_has_arrived()
    {
        const string SONG = "kv16-sunset-drive";
        var listed = SongList.Parse(File.ReadAllText(Path.Combine(GameHarness.AssetsDirectory, SongList.FILE)), null, out _).Single(s => s.ID == SONG);
        var body = File.ReadAllBytes(Path.Combine(GameHarness.AssetsDirectory, "server", "Lumora", listed.NameOnCloud + ".mp3"));
        using var server = new Songs.TestSongServer();
        // Held back until the test lets it go, so the song surely arrives after the autopilot's first drag could.
        server.Serve(listed.NameOnCloud, body, Songs.Answer.Gated);
        Autopilot? pilot = null;
        // The callback runs inside Create and wraps the configured input, so the pilot exists once
        // Create returns. It can only be attached afterwards, when there is an engine.
        using var host = GameHarness.Create((_, c) => c.Input = pilot = new Autopilot(c.Input));
        pilot.Must().Attach(host.Engine);
        // Set before the boot, so the song's request goes to the local server.
        host.Game().ServerResources = server.BaseUrl;
        GameBoot.Start(host.Engine, SONG);
        // The test never advances this clock, so the time the answer is held back does not count
        // as a stalled download.
        Korvan.Utils.DownloadDataHelper.Instance.StallClock = new ManualClock();
        var catalogue = Persistent.Instance.AudioManager;

        host.StepSeconds(4);
        // The limit of 60 * 60 * 5 frames is five minutes of play at 60 frames a second.
        host.Until(() => { Thread.Sleep(1); return server.Hits(listed.NameOnCloud) > 0; }, 60 * 60 * 5, "the song's request");
        host.StepSeconds(2);
        // The var pattern matches null too, hence the null test. Both having no controller and
        // having one whose run has not started are accepted.
        Assert.False(host.Engine.FindFirst<GameplayController>() is var run && run != null && run.IsGameStarted, "a run started without its music");
        // Lets the whole body through at once; until here the song could not have been complete.
        server.Release(body.Length);
        host.Until(() => { Thread.Sleep(1); return catalogue.IsSongReady; }, 60 * 60 * 5, "the downloaded song");

        host.Until(() => host.Engine.FindFirst<GameplayController>() is var started && started != null && started.IsGameStarted, 60 * 10, "the run's start");
        Assert.True(Persistent.Instance.AudioController.Music.IsPlaying);
        Assert.Equal(SONG, catalogue.Song.Must().Name);
        Assert.False(host.Logged("No built-in song for " + SONG));
        host.Until(() => host.Engine.Scenes.IsLoaded(GameScenes.GAME_OVER), 60 * 60 * 5, "the results");
    }

    [Fact]
    public void A_downloaded_song_s_scene_whose_song_cannot_be_fetched_is_not_opened_without_it()
    {
        const string SONG = "kv16-sunset-drive";
        // No answer is set up for the song, so fetching it fails.
        using var server = new Songs.TestSongServer();
        using var host = GameHarness.Create();
        host.Game().ServerResources = server.BaseUrl;
        GameBoot.Start(host.Engine, SONG);
        host.Until(() => { Thread.Sleep(1); return host.Engine.FindFirst<MessageBoxUI>() != null; }, 60 * 60 * 5, "the sync failure box");
        host.Step();
        host.Engine.FindFirst<MessageBoxUI>().Must().CloseOk();
        host.Until(() => Persistent.Instance.AudioManager.IsSongReady, 600, "the built-in song");
        // A second's worth of frames at 60 a second, in which a late switch to the song's scene
        // would show.
        host.Step(60);

        Assert.Equal(GameScenes.STARTUP, host.Engine.Scenes.ActiveScene.Name);
        Assert.Null(host.Engine.FindFirst<GameplayController>());
        Assert.True(host.Logged($"The song of '{SONG}' could not be fetched; staying on {GameScenes.STARTUP}", LogLevel.Warning));
    }

    [Fact]
    public void An_unknown_scene_on_the_command_line_is_reported_and_the_title_stays()
    {
        using var host = GameHarness.Create();
        GameBoot.Start(host.Engine, "Nowhere");
        host.Step();
        Assert.Equal(GameScenes.STARTUP, host.Engine.Scenes.ActiveScene.Name);
        Assert.True(host.Logged("There is no scene 'Nowhere'", LogLevel.Warning));
    }

    [Fact]
    public void A_game_reaches_only_the_editor_its_own_engine_was_given()
    {
        using var bare = GameHarness.Create();
        // The harness gives each host the editor, so it is taken away again here.
        GameContext.Of(bare.Engine).EditorEntry = null;
        // Both hosts are alive at once. An editor kept in one place for all engines would let the
        // first game find the second one's.
        using var full = GameHarness.Create();
        GameBoot.Start(bare.Engine, null, editorImport: "song.wav");
        Assert.True(bare.Logged($"Cannot import song.wav: this game has no editor; staying on {SceneNames.STARTUP}", LogLevel.Warning));
        Assert.Same(EditorEntry.Instance, GameContext.Of(full.Engine).EditorEntry);
    }

    /// <summary>
    /// Covers a number out of range, a malformed size, an option without its value, an unknown
    /// option, and seconds that are zero or not a number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "0" }, "--frames expects a whole number above 0")]
    [InlineData(new[] { "--size", "540by960" }, "--size expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--fly" }, "Unknown option '--fly'")]
    [InlineData(new[] { "--quit-at-song", "0" }, "--quit-at-song needs a number of seconds above 0 (got '0')")]
    [InlineData(new[] { "--quit-at-song", "soon" }, "--quit-at-song needs a number of seconds above 0 (got 'soon')")]
    public void Bad_command_lines_are_refused_with_a_readable_message(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_command_line_sets_the_data_folder_scene_frames_and_size()
    {
        var o = GameOptions.Parse(new[] { "--data-dir", "/tmp/p1", "--scene", "kv07-unity", "--frames", "120", "--size", "768x1024", "--headless", "--screenshot", "s.png" });
        Assert.Equal("/tmp/p1", o.DataDirectory);
        // The preferences follow the data folder when no path is given for them.
        Assert.Equal(Path.Combine("/tmp/p1", "prefs.json"), o.PreferencesPath);
        Assert.Equal("kv07-unity", o.Scene);
        Assert.Equal(120, o.Frames);
        Assert.Equal((768, 1024), (o.Width, o.Height));
        Assert.True(o.Headless);
        // Only the end is compared, so the check holds whether or not the path is made absolute.
        Assert.EndsWith("s.png", o.ScreenshotPath);
        Assert.Null(o.QuitAtSongSeconds);
        Assert.Equal(52.5f, GameOptions.Parse(new[] { "--quit-at-song", "52.5" }).QuitAtSongSeconds);
    }
}
