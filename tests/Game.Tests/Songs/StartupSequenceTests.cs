/*
 * Runs the start-up from an empty or prepared data directory and checks which screen opens, which
 * song is ready and what the profile holds. Tests of a later launch first run a host on a
 * directory, change and save the profile, and dispose that host before a second one starts there.
 * Waiting is done by stepping the host until a condition holds, with a limit on the steps.
 * Persistent.Instance gives the tests the running game's profile, catalogue and managers.
 */
using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Songs;

public class StartupSequenceTests
{
    [Fact]
    public void The_first_launch_saves_the_defaults_shows_the_detector_and_opens_the_tutorial_run()
    {
        var dir = Frame.GameHarness.NewDataDirectory();
        using var host = Frame.GameHarness.Start(navigate: true, dataDir: dir);
        var hub = Persistent.Instance;
        host.Until(() => hub.AudioManager.IsSongReady, 300, "the start-up song");
        // The save file is there while IsFirstTime is still true, so the defaults are written
        // before the tutorial has been played.
        Assert.True(File.Exists(Path.Combine(dir, "kv-user-data.save")));
        Assert.True(hub.Profile.IsFirstTime);
        Assert.Equal(100, hub.Profile.Gem);
        Assert.Equal("kv07-unity", hub.Profile.CurrentBGM);
        Assert.Equal("kv07-unity", hub.AudioManager.Song.Must().Name);

        host.Until(() => host.Renderer.TextsLastFrame.Contains("Graphics quality"), 200, "the detector");
        host.Step(2);
        Assert.Contains("HIGH", host.Renderer.TextsLastFrame);
        // Stops 0.2 seconds short of the detector's time to show that the screen stays up; the
        // wait after it allows just 30 steps for the change, so leaving too early and leaving too
        // late both fail.
        host.StepSeconds(AudioManager.DETECTOR_SECONDS - 0.2);
        Assert.Equal(GameScenes.STARTUP, host.Engine.Scenes.ActiveScene.Name);
        host.Until(() => host.Engine.Scenes.ActiveScene.Name == "kv07-unity", 30, "the tutorial run");
        Assert.True(hub.GameManager.TutorialMode);
        Assert.Equal("kv07-unity", hub.GameManager.TargetSceneName);
        // CurrentSong is an index into the catalogue, so the expected value is looked up by ID and
        // does not depend on the sort order.
        Assert.Equal(hub.AudioManager.IndexOf("kv07-unity"), hub.AudioManager.CurrentSong);
    }

    /// <summary>
    /// The first launch ends in the tutorial run and may take 3 seconds; a later one ends in the
    /// menu and has 1.5.
    /// </summary>
    [Theory]
    [InlineData(true, "kv07-unity", 3.0)]
    [InlineData(false, "Menu", 1.5)]
    public void The_first_screen_opens_within_its_budget_from_the_log_s_first_line(bool firstLaunch, string scene, double budget)
    {
        var dir = Frame.GameHarness.NewDataDirectory();
        if (!firstLaunch)
        {
            // This host is disposed at the end of the if block, before the measured one opens the
            // same directory.
            using var earlier = Frame.GameHarness.Start(dataDir: dir);
            earlier.Until(() => Persistent.Instance.AudioManager.IsSongReady, 300);
            Persistent.Instance.Profile.IsFirstTime = false;
            Persistent.Instance.Profile.Save();
        }
        string log;
        using (var host = Frame.GameHarness.Boot(Frame.GameHarness.Create((_, c) => c.VerboseLog = true, dir), navigate: true))
        {
            host.Until(() => host.Engine.Scenes.ActiveScene.Name == scene, 60 * 10, scene);
            // The path is taken while the host lives, but the file is read only after the host is
            // disposed.
            log = host.Engine.Log.FilePath.Must();
        }
        var lines = File.ReadAllLines(log);
        // The first 23 characters of a log line are its time to the millisecond. Lines stamped
        // 12:00:00.100 and 12:00:01.350 give 1.25 seconds, which is within the menu's budget. This
        // is real time, not the host's stepped time, so a slow machine counts against it.
        DateTime Stamp(string line) => DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        var opened = lines.First(l => l.Contains($"Scene loaded: {scene} (Single)"));
        double seconds = (Stamp(opened) - Stamp(lines[0])).TotalSeconds;
        Assert.True(seconds <= budget, $"{scene} opened {seconds:0.00} s after the first line");
    }

    [Fact]
    public void A_key_on_the_quality_screen_goes_on_to_the_tutorial_at_once()
    {
        using var host = Frame.GameHarness.Start(navigate: true);
        host.Until(() => host.Renderer.TextsLastFrame.Contains("Graphics quality"), 200, "the detector");
        host.Input.TapKey(Key.Space);
        // Two steps are far fewer than the detector's own wait, so only the key can have opened
        // the tutorial.
        host.Step(2);
        Assert.Equal("kv07-unity", host.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The width is 0.5625 of the height in the first case and 0.75 in the second, and the wider
    /// shape gets the iPad menu.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "Menu")]
    [InlineData(1536, 2048, "Menu IPad")]
    public void A_later_launch_opens_the_menu_for_the_screen_shape(int width, int height, string menu)
    {
        var dir = Frame.GameHarness.NewDataDirectory();
        using (var first = Frame.GameHarness.Start(dataDir: dir))
        {
            first.Until(() => Persistent.Instance.AudioManager.IsSongReady, 300);
            Persistent.Instance.Profile.IsFirstTime = false;
            Persistent.Instance.Profile.Save();
        }
        using var host = Frame.GameHarness.Start(navigate: true, dataDir: dir, width: width, height: height);
        host.Until(() => host.Engine.Scenes.ActiveScene.Name == menu, 60 * 5, menu);
        Assert.False(Persistent.Instance.GameManager.TutorialMode);
        // The music gets a few frames to start after the menu scene becomes active.
        host.Step(3);
        Assert.True(Persistent.Instance.AudioController.Music.IsPlaying, "the menu plays the current song");
    }

    [Fact]
    public void A_song_picked_in_the_menu_loads_becomes_the_profiles_song_and_plays_after_the_next_start()
    {
        var dir = Frame.GameHarness.NewDataDirectory();
        using (var first = Frame.GameHarness.Start(dataDir: dir))
        {
            first.Until(() => Persistent.Instance.AudioManager.IsSongReady, 300);
            Persistent.Instance.Profile.IsFirstTime = false;
            Persistent.Instance.Profile.Save();
        }
        string picked;
        using (var host = Frame.GameHarness.Start(navigate: true, dataDir: dir))
        {
            host.Until(() => host.Engine.Scenes.IsLoaded("Menu"), 60 * 5, "the menu");
            host.Step(2);
            var catalogue = Persistent.Instance.AudioManager;
            // Takes the last unlocked built-in song in the list, which needs no download. With
            // none, the index would be -1 and the next line would throw.
            int index = catalogue.Songs.FindLastIndex(s => s.IsBuiltIn && s.Status == SongStates.Unlocked);
            picked = catalogue.Songs[index].ID;
            var items = new List<DataLinker>();
            host.Engine.FindAll(items);
            // Calls the menu entry's LoadSong directly, so the test does not depend on where the
            // entry is on the screen.
            items.First(i => i.SongID == picked).LoadSong();
            host.Until(() => host.Engine.Scenes.ActiveScene.Name == catalogue.Songs[index].SceneName, 60 * 5, "the song's scene");
            Assert.Equal(picked, Persistent.Instance.Profile.CurrentBGM);
        }
        // The picking host is disposed by now, so the song can only come from what was saved in
        // the directory.
        using var again = Frame.GameHarness.Start(dataDir: dir);
        again.Until(() => Persistent.Instance.AudioManager.IsSongReady, 300);
        Assert.Equal(picked, Persistent.Instance.AudioManager.Song.Must().Name);
    }

    [Fact]
    public void A_profile_song_missing_from_the_catalogue_falls_back_to_the_built_in_default()
    {
        var dir = Frame.GameHarness.NewDataDirectory();
        using (var first = Frame.GameHarness.Start(dataDir: dir))
        {
            first.Until(() => Persistent.Instance.AudioManager.IsSongReady, 300);
            // No song has this ID, so the next start finds nothing to load under it and must log a
            // warning and use the default.
            Persistent.Instance.Profile.CurrentBGM = "gone-song";
            Persistent.Instance.Profile.Save();
        }
        using var host = Frame.GameHarness.Start(dataDir: dir);
        host.Until(() => Persistent.Instance.AudioManager.IsSongReady, 300, "the fallback song");
        Assert.Equal(AudioManager.DEFAULT_SONG, Persistent.Instance.AudioManager.Song.Must().Name);
        Assert.True(host.Logged("is not in the catalogue", LogLevel.Warning));
    }

    [Fact]
    public void The_start_up_sort_puts_songs_in_difficulty_order_and_applies_the_profile()
    {
        using var host = Frame.GameHarness.Start();
        var catalogue = Persistent.Instance.AudioManager;
        host.Until(() => catalogue.IsSongReady, 300);
        // Compares neighbours only, which is enough to prove the whole order; equal difficulties
        // may stand side by side.
        for (int i = 1; i < catalogue.Songs.Count; i++)
            Assert.True(catalogue.Songs[i - 1].Difficulty <= catalogue.Songs[i].Difficulty);

        // The two songs differ in what the profile knows of them. The first has an unlock and 2
        // stars there, which must replace its own lock and 1 star; the second has no entry and
        // must keep its lock and 0 stars.
        var locked = new SongData { ID = "x-locked", Status = SongStates.LockedByGems, Cost = 40, Stars = 1 };
        var other = new SongData { ID = "x-other", Status = SongStates.LockedByAds };
        catalogue.Songs.Add(locked);
        catalogue.Songs.Add(other);
        Persistent.Instance.Profile.UnlockedSongIDs.Add("x-locked");
        Persistent.Instance.Profile.Stars["x-locked"] = 2;
        // The songs were added after the start-up pass, so the profile is applied to them by this
        // call.
        catalogue.UpdateSongList();
        Assert.Equal(SongStates.Unlocked, locked.Status);
        Assert.Equal(2, locked.Stars);
        Assert.Equal(SongStates.LockedByAds, other.Status);
        Assert.Equal(0, other.Stars);
    }
}
