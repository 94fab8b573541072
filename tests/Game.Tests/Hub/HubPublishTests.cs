/*
 * Walks the editor's Publish command through its states: offline, signed out, publishing,
 * published and refused. The editor and the test share one HubLink, found through the engine, so
 * changing the link's address or session changes what the next click does. Answers reach the
 * status line only after Settle has waited for the link and stepped a frame.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using Game.Tests.Editor;
using Lumora.Editor.Screen;
using Lumora.Runtime.Hub;
using Xunit;

namespace Game.Tests.Hub;

/// <summary>The editor's Publish against the real hub on loopback.</summary>
/// <remarks>One at a time: each starts a hub whose checks play charts through.</remarks>
[Collection("Hub client")]
public class HubPublishTests
{
    [Fact]
    public async Task Publish_sends_the_saved_chart_and_shows_the_hubs_answer()
    {
        await using var hub = await HubWorld.StartAsync(HubBackend.Sqlite);
        Assert.Equal(System.Net.HttpStatusCode.Created, (await hub.Http.PostAsJsonAsync("api/accounts", new { name = "alice", password = "correct horse" })).StatusCode);
        using var e = new EditorDriver(File.ReadAllText(ReplayChart()));
        var link = HubLink.Of(e.Engine);
        link.Timeout = TimeSpan.FromMinutes(5); // a busy machine answers late, not wrongly

        e.Click(EditorCommand.Publish);
        Assert.Equal(HubLink.OFFLINE, e.Screen.StatusText);

        link.Use(hub.Server.Address);
        e.Click(EditorCommand.Publish);
        Assert.Equal(EditorScreen.PUBLISH_SIGN_IN, e.Screen.StatusText);

        link.BeginSignIn("alice", "correct horse", _ => { });
        await Settle(e, link);
        e.Click(EditorCommand.Publish);
        // The progress text can be checked here because the hub's answer is not shown until a
        // later frame, which Settle steps.
        Assert.Equal(EditorScreen.PUBLISHING, e.Screen.StatusText);
        await Settle(e, link);
        Assert.StartsWith("Published as chart ", e.Screen.StatusText);
        Assert.Contains("the autopilot finished", e.Screen.StatusText);
        var listed = Assert.Single((await hub.Http.GetFromJsonAsync<System.Text.Json.JsonElement>("api/charts")).GetProperty("items").EnumerateArray());
        // Hashing the file on disk shows that the hub received the saved chart byte for byte.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(e.ChartPath))), listed.GetProperty("chartSha256").GetString());
        Assert.Equal("alice", listed.GetProperty("author").GetString());
        Assert.Equal(e.Screen.Difficulty, listed.GetProperty("difficulty").GetInt32());

        // A chart the hub's loaders refuse comes back as the refusal.
        File.WriteAllText(e.ChartPath, "{ \"Tempo\": -1 }");
        e.Click(EditorCommand.Publish);
        await Settle(e, link);
        Assert.StartsWith("Not published: ", e.Screen.StatusText);
        // The count is still one, so the refused upload added no chart to the list.
        Assert.Single((await hub.Http.GetFromJsonAsync<System.Text.Json.JsonElement>("api/charts")).GetProperty("items").EnumerateArray());
    }

    private static string ReplayChart() => Game.Tests.Replays.ReplayWorld.ChartPath(EditorDriver.SONG);

    /// <summary>
    /// One wait and one frame are enough here, as each publish is followed by a single status
    /// update.
    /// </summary>
    private static async Task Settle(EditorDriver e, HubLink link)
    {
        await link.WhenIdle();
        e.Host.Step();
    }
}
