using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Lumora.Runtime.Hub;
using Lumora.Runtime.Screens;
using Xunit;

namespace Game.Tests.Hub;

/// <summary>The Community popup against the real hub on loopback: browse, search, download and play.</summary>
/// <remarks>One at a time: each starts a hub whose checks play charts through.</remarks>
[Collection("Hub client")]
public class CommunityTests
{
    private static CommunityUI Open(HeadlessHost host)
    {
        host.Engine.Scenes.LoadScene(SceneNames.COMMUNITY, LoadSceneMode.Additive);
        host.Until(() => host.Engine.FindFirst<CommunityUI>() != null, 60, "the community popup");
        host.Step();
        return host.Engine.FindFirst<CommunityUI>().Must();
    }

    private static async Task Settle(HeadlessHost host, HubLink link)
    {
        await link.WhenIdle();
        host.Step();
    }

    [Fact]
    public async Task A_chart_is_found_downloaded_with_progress_and_played()
    {
        await using var hub = await HubWorld.StartAsync(HubBackend.Sqlite);
        string alice = await hub.SignUpAsync("alice");
        var up = await hub.SendAsync(alice, HttpMethod.Post, "api/charts", HubWorld.Upload(HubSongs.Audio(HubSongs.SONG), HubSongs.Chart(HubSongs.SONG), "Unity", "Korvan"));
        string id = (await HubWorld.JsonOf(up)).GetProperty("id").GetString().Must();

        string data = GameHarness.NewDataDirectory();
        using var host = GameHarness.Start(dataDir: data);
        host.Until(() => Persistent.Instance.AudioManager.IsSongReady, 600, "the start-up song");
        var link = HubLink.Of(host.Engine);
        link.Timeout = TimeSpan.FromMinutes(5); // a busy machine answers late, not wrongly
        link.Use(hub.Server.Address);
        var ui = Open(host);
        await Settle(host, link);
        Assert.Equal("1 chart: click one to play it", ui.Status);
        Assert.StartsWith("Unity — Korvan\nby alice", ui.Rows[0].GetComponentInChildren<UIText>().Must().Text);
        Assert.False(ui.Rows[1].GameObject.ActiveSelf);

        ui.PickSearch();
        host.Input.Type("nothing like it");
        host.Step();
        ui.Search();
        await Settle(host, link);
        Assert.Equal("No charts found", ui.Status);
        Assert.Empty(ui.Charts);

        ui.PickSearch();
        for (int i = 0; i < "nothing like it".Length; i++)
        {
            host.Input.TapKey(Key.Backspace);
            host.Step();
        }
        host.Input.Type("KORV");
        host.Step();
        ui.Search();
        await Settle(host, link);
        Assert.Single(ui.Charts);

        ui.Pick(0);
        Assert.StartsWith("Downloading", ui.Status);
        await Settle(host, link);
        string song = "hub-" + id;
        Assert.Equal(HubSongs.Audio(HubSongs.SONG), File.ReadAllBytes(Path.Combine(data, "songs", song + ".ogg")));
        Assert.Equal(song, Persistent.Instance.AudioManager.CurrentSongData.Must().ID);
        Assert.True(Persistent.Instance.AudioManager.FindSong(song).Must().IsOwn);
        host.Until(() => host.Engine.Scenes.IsLoaded(song), 600, "the hub song's run");
    }

    [Fact]
    public void Without_a_hub_the_popup_says_the_game_is_offline()
    {
        using var host = GameHarness.Start();
        HubLink.Of(host.Engine).Use(null);
        var ui = Open(host);
        Assert.Equal(HubLink.OFFLINE, ui.Status);
        Assert.False(ui.SearchField.Must().GameObject.ActiveSelf);
        Assert.All(ui.Rows, r => Assert.False(r.GameObject.ActiveSelf));
    }
}
