using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Songs;

/// <summary>The loading screen between a song pick and its run, with songs from a real HTTP server on the loopback address.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    private readonly TestSongServer server = new();
    private readonly HeadlessHost host;
    private readonly List<string> seen = new();

    public LoadingScreenTests()
    {
        var song = Path.Combine(AppContext.BaseDirectory, "Fixtures", "songs", "tone-4s.mp3");
        // Sent in pieces with pauses, so its percentages reach the screen before it completes.
        server.Serve("srv-song", File.ReadAllBytes(song), Answer.Slow);
        server.Serve("lost-song", Array.Empty<byte>(), Answer.NotFound);
        // Headers, then nothing until the test releases bytes: a download that waits.
        server.Serve("held-song", File.ReadAllBytes(song), Answer.Gated);
        host = GameHarness.Create();
        host.Game().ServerResources = server.BaseUrl;
        GameHarness.Boot(host);
        host.Until(() => Persistent.Instance.AudioManager.IsSongReady, 300, "the start-up song");
        // None of these is about stalls: on a stopped stall clock a busy machine cannot make a transfer look stalled.
        DownloadDataHelper.Instance.StallClock = new ManualClock();
        Persistent.Instance.Profile.IsFirstTime = false;
        var catalogue = Persistent.Instance.AudioManager;
        var check = SongFileCheck.Of(File.ReadAllBytes(song));
        catalogue.Songs.Add(new SongData { ID = "srv-song", Name = "Served", Artist = "Test", FileName = "srv-song", FileExtension = ".mp3", SceneName = "kv07-unity", NameOnCloud = "srv-song", Difficulty = 9, Size = check.Size, Sha256 = check.Sha256 });
        catalogue.Songs.Add(new SongData { ID = "held-song", Name = "Held", Artist = "Test", FileName = "held-song", FileExtension = ".mp3", SceneName = "kv07-unity", NameOnCloud = "held-song", Difficulty = 9, Size = check.Size, Sha256 = check.Sha256 });
        catalogue.Songs.Add(new SongData { ID = "lost-song", Name = "Lost", Artist = "Test", FileName = "lost-song", FileExtension = ".mp3", SceneName = "kv07-unity", NameOnCloud = "lost-song", Difficulty = 9 });
        catalogue.CreateMetaData();
        host.Engine.Scenes.LoadScene("Menu");
        host.Step(2);
    }

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    private void Pick(string id)
    {
        var items = new List<DataLinker>();
        host.Engine.FindAll(items);
        items.First(i => i.SongID == id).LoadSong();
    }

    /// <summary>Steps until the condition, keeping every text that was on screen meanwhile.</summary>
    private void Watch(Func<bool> until, string what)
    {
        try
        {
            host.Until(() =>
            {
                foreach (var text in host.Renderer.TextsLastFrame)
                    if (!seen.Contains(text)) seen.Add(text);
                // The transfer runs on the network's real clock: give it real time between virtual frames.
                Thread.Sleep(1);
                return until();
            }, 60 * 60 * 30, what);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}; on screen: {string.Join(" | ", seen)}; log: {string.Join(" / ", host.Engine.Log.Recent.TakeLast(8).Select(l => l.Text))}");
        }
    }

    [Fact]
    public void A_built_in_song_goes_from_dots_to_its_scene_without_a_percentage_and_becomes_the_profiles_song()
    {
        Pick("kv07-unity");
        Watch(() => host.Engine.Scenes.ActiveScene.Name == "kv07-unity", "the song's scene");
        Assert.Contains(". . .", seen);
        Assert.DoesNotContain(seen, t => t.EndsWith('%'));
        Assert.Contains("kv07-unity", seen);
        Assert.Equal("kv07-unity", Persistent.Instance.Profile.CurrentBGM);
    }

    [Fact]
    public void A_server_song_downloads_with_percentages_imports_then_opens_and_a_second_pick_uses_the_stored_copy()
    {
        Pick("srv-song");
        Watch(() => host.Engine.Scenes.ActiveScene.Name == "kv07-unity", "the song's scene");
        Assert.Contains(seen, t => t.EndsWith('%'));
        Assert.Contains("Importing Audio...", seen);
        Assert.Equal("srv-song", Persistent.Instance.Profile.CurrentBGM);
        Assert.Equal("srv-song", Persistent.Instance.AudioManager.Song.Must().Name);
        Assert.True(File.Exists(Path.Combine(host.Engine.Platform.PersistentDataPath, "srv-song.mp3")));

        seen.Clear();
        host.Engine.Scenes.LoadScene("Menu");
        host.Step(2);
        Pick("srv-song");
        Watch(() => host.Engine.Scenes.ActiveScene.Name == "kv07-unity", "the song's scene again");
        Assert.DoesNotContain(seen, t => t.EndsWith('%'));
        Assert.Contains("Importing Audio...", seen);
    }

    [Fact]
    public void A_failed_download_shows_the_error_restores_the_previous_choice_and_closes()
    {
        var catalogue = Persistent.Instance.AudioManager;
        var gm = Persistent.Instance.GameManager;
        int before = catalogue.CurrentSong;
        string? beforeScene = gm.TargetSceneName;
        Pick("lost-song");
        Watch(() => host.Engine.FindFirst<LoadingUI>() is var ui && ui != null && ui.Title.Text == "Error", "the error");
        Assert.Contains(host.Engine.FindFirst<LoadingUI>().Must().Progress.Text, new[] { DownloadDataHelper.TRANSFER_FAILED, DownloadDataHelper.START_FAILED });
        Assert.Equal(before, catalogue.CurrentSong);
        Assert.Equal(beforeScene, gm.TargetSceneName);
        host.Until(() => !host.Engine.Scenes.IsLoaded("Loading"), 200, "the popup closing");
        Assert.True(host.Engine.Scenes.IsLoaded("Menu"));
        Assert.Equal("kv07-unity", Persistent.Instance.Profile.CurrentBGM);
    }

    [Fact]
    public void A_stored_copy_that_does_not_play_is_replaced_by_a_fresh_download()
    {
        var stored = Path.Combine(host.Engine.Platform.PersistentDataPath, "srv-song.mp3");
        File.WriteAllBytes(stored, new byte[30000]);
        Pick("srv-song");
        Watch(() => host.Engine.Scenes.ActiveScene.Name == "kv07-unity", "the song's scene");
        Assert.Contains(seen, t => t.EndsWith('%'));
        Assert.True(new FileInfo(stored).Length > 0 && File.ReadAllBytes(stored).Any(b => b != 0));
    }

    [Fact]
    public void Cancel_while_the_download_waits_stops_it_restores_the_previous_choice_and_closes()
    {
        var catalogue = Persistent.Instance.AudioManager;
        var gm = Persistent.Instance.GameManager;
        int before = catalogue.CurrentSong;
        string? beforeScene = gm.TargetSceneName;
        Pick("held-song");
        server.Release(3000);
        Watch(() => seen.Contains("24%"), "the first percentage");
        var ui = host.Engine.FindFirst<LoadingUI>().Must();
        Assert.Equal(LoadingContent.CANCEL_TEXT, ui.CancelButton.Must().GetComponentInChildren<UIText>().Must().Text);
        Assert.Equal(1, DownloadDataHelper.Instance.RunningCount);

        host.Click(ui.CancelButton.Must().GameObject);
        Watch(() => !host.Engine.Scenes.IsLoaded("Loading"), "the popup closing");

        Assert.Equal(before, catalogue.CurrentSong);
        Assert.Equal(beforeScene, gm.TargetSceneName);
        Assert.True(host.Engine.Scenes.IsLoaded("Menu"));
        Assert.Equal("kv07-unity", Persistent.Instance.Profile.CurrentBGM);
        Assert.True(host.Logged("Loading cancelled by the player"));
        Watch(() => DownloadDataHelper.Instance.RunningCount == 0, "the transfer ending");
        var data = host.Engine.Platform.PersistentDataPath;
        Assert.False(File.Exists(Path.Combine(data, "held-song.mp3")));
        Assert.False(File.Exists(Path.Combine(data, "held-song.mp3" + DownloadDataHelper.PARTIAL_SUFFIX)));
        // What the cancelled transfer reports afterwards reaches no screen.
        Assert.DoesNotContain("Error", host.Renderer.TextsLastFrame);
    }
}
