using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Songs;

/// <summary>A shipped server song, fetched from the game's own content server and checked against the shipped catalogue.</summary>
public sealed class ServerSongTests : IDisposable
{
    private const string SONG = "kv12-aurora-gate";
    private readonly HeadlessHost host;
    private readonly List<string> seen = new();

    public ServerSongTests()
    {
        host = GameHarness.Create();
        // As the game does without a server setting: its own server over the shipped files.
        host.Game().StartServingSongsFrom(Path.Combine(GameHarness.AssetsDirectory, "server"));
        GameHarness.Boot(host);
        host.Until(() => Persistent.Instance.AudioManager.IsSongReady, 300, "the start-up song");
        Persistent.Instance.Profile.IsFirstTime = false;
        DownloadDataHelper.Instance.StallClock = new ManualClock();
        host.Engine.Scenes.LoadScene("Menu");
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    private string Stored => Path.Combine(host.Engine.Platform.PersistentDataPath, SONG + ".mp3");
    private static byte[] Served => File.ReadAllBytes(Path.Combine(GameHarness.AssetsDirectory, "server", "Lumora", SONG + ".mp3"));

    private void PlayFromMenu()
    {
        seen.Clear();
        if (host.Engine.Scenes.ActiveScene.Name != "Menu") { host.Engine.Scenes.LoadScene("Menu"); host.Step(2); }
        var items = new List<DataLinker>();
        host.Engine.FindAll(items);
        items.First(i => i.SongID == SONG).LoadSong();
        try { host.Until(() =>
        {
            foreach (var text in host.Renderer.TextsLastFrame) if (!seen.Contains(text)) seen.Add(text);
            // The transfer runs on the network's real clock: give it real time between virtual frames.
            Thread.Sleep(1);
            return host.Engine.Scenes.ActiveScene.Name == SONG;
        }, 60 * 60 * 5, "the song's scene"); }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}; on screen: {string.Join(" | ", seen)}; log: {string.Join(" / ", host.Engine.Log.Recent.TakeLast(12).Select(l => l.Text))}");
        }
    }

    [Fact]
    public void The_song_is_stored_at_the_catalogues_size_and_hash_and_a_damaged_copy_is_fetched_again()
    {
        var song = Persistent.Instance.AudioManager.Songs.First(s => s.ID == SONG);
        Assert.Equal(SongFileCheck.Of(Served), song.FileCheck);

        // A loopback transfer may finish between two frames, so no progress text need ever show: the file tells.
        Assert.False(File.Exists(Stored));
        PlayFromMenu();
        Assert.Equal(Served, File.ReadAllBytes(Stored));

        // One byte changed on the disk: the copy no longer counts, and a fresh one replaces it.
        var damaged = File.ReadAllBytes(Stored);
        damaged[damaged.Length / 2] ^= 0x40;
        File.WriteAllBytes(Stored, damaged);
        PlayFromMenu();
        Assert.True(host.Logged($"The stored song '{SONG}.mp3' does not match the catalogue", LogLevel.Warning));
        Assert.Equal(Served, File.ReadAllBytes(Stored));

        // Whole again: used as it is.
        var written = File.GetLastWriteTimeUtc(Stored);
        PlayFromMenu();
        Assert.Equal(written, File.GetLastWriteTimeUtc(Stored));
        Assert.Single(host.Engine.Log.Recent, l => l.Text.Contains("does not match the catalogue"));
        Assert.Contains("Importing Audio...", seen);
    }
}
