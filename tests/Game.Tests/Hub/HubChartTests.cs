using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Xunit;

namespace Game.Tests.Hub;

public class HubChartTests
{
    public static TheoryData<HubBackend> Backends => new() { HubBackend.Sqlite, HubBackend.Postgres };

    private static async Task<JsonElement> UploadAsync(HubWorld hub, string token, string song = HubSongs.SONG, string title = "Unity", string artist = "Korvan", string difficulty = "3", string? previous = null)
    {
        var r = await hub.SendAsync(token, HttpMethod.Post, "api/charts", HubWorld.Upload(HubSongs.Audio(song), HubSongs.Chart(song), title, artist, difficulty, previous));
        Assert.True(r.StatusCode == HttpStatusCode.Created, await r.Content.ReadAsStringAsync());
        return await HubWorld.JsonOf(r);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_chart_is_uploaded_listed_searched_downloaded_rated_versioned_and_unpublished(HubBackend backend)
    {
        await using var hub = await HubWorld.StartAsync(backend);
        string alice = await hub.SignUpAsync("alice");
        string bob = await hub.SignUpAsync("bob");

        var first = await UploadAsync(hub, alice);
        string id = first.GetProperty("id").GetString().Must();
        Assert.True(first.GetProperty("fairness").GetProperty("finished").GetBoolean());
        Assert.Equal("alice", first.GetProperty("author").GetString());
        Assert.Equal("ogg", first.GetProperty("audioExtension").GetString());
        Assert.True(first.GetProperty("published").GetBoolean());
        hub.Clock.Advance(TimeSpan.FromMinutes(1));
        var other = await UploadAsync(hub, bob, HubSongs.OTHER, "Drift", "Someone Else", "5");
        string otherId = other.GetProperty("id").GetString().Must();

        // Downloads are the bytes sent, under their hash.
        foreach (var (field, bytes) in new[] { ("chartSha256", HubSongs.Chart(HubSongs.SONG)), ("audioSha256", HubSongs.Audio(HubSongs.SONG)) })
        {
            string sha = first.GetProperty(field).GetString().Must();
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), sha);
            var file = await hub.Http.GetAsync("api/files/" + sha);
            Assert.Equal(HttpStatusCode.OK, file.StatusCode);
            Assert.Equal(bytes, await file.Content.ReadAsByteArrayAsync());
            Assert.Equal("\"" + sha + "\"", file.Headers.ETag.Must().Tag);
            Assert.True(File.Exists(Path.Combine(hub.Options.FilesPath, sha[..2], sha)));
        }

        async Task<string[]> Titles(string query)
        {
            var page = await HubWorld.JsonOf(await hub.Http.GetAsync("api/charts" + query));
            return page.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("title").GetString().Must()).ToArray();
        }
        Assert.Equal(["Drift", "Unity"], await Titles(""));
        Assert.Equal(["Unity"], await Titles("?q=unit"));
        Assert.Equal(["Drift"], await Titles("?q=SOMEONE"));
        Assert.Equal(["Unity"], await Titles("?q=alice"));
        Assert.Equal(["Drift"], await Titles("?difficulty=5"));
        Assert.Equal(["Unity"], await Titles("?page=2&pageSize=1"));
        Assert.Empty(await Titles("?q=%25"));

        // One rating per player; the mean and the count show in the summary and order the listing by rating.
        Assert.Equal(HttpStatusCode.NoContent, (await hub.SendAsync(bob, HttpMethod.Post, $"api/charts/{id}/rating", JsonContent.Create(new { stars = 4 }))).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await hub.SendAsync(bob, HttpMethod.Post, $"api/charts/{id}/rating", JsonContent.Create(new { stars = 1 }))).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await hub.SendAsync(alice, HttpMethod.Post, $"api/charts/{id}/rating", JsonContent.Create(new { stars = 5 }))).StatusCode);
        var rated = await HubWorld.JsonOf(await hub.Http.GetAsync("api/charts/" + id));
        Assert.Equal(4.5, rated.GetProperty("rating").GetDouble());
        Assert.Equal(2, rated.GetProperty("ratings").GetInt32());
        Assert.Equal(["Unity", "Drift"], await Titles("?sort=rating"));

        Assert.Equal(HttpStatusCode.NoContent, (await hub.Http.PostAsync($"api/charts/{otherId}/plays", null)).StatusCode);
        Assert.Equal(["Drift", "Unity"], await Titles("?sort=plays"));

        Assert.Equal(HttpStatusCode.Accepted, (await hub.SendAsync(bob, HttpMethod.Post, $"api/charts/{id}/reports", JsonContent.Create(new { reason = "Not my song" }))).StatusCode);
        Assert.Equal(1, await hub.Server.Context.Store.ReportCountAsync(long.Parse(id)));

        // A new version links to the old; unpublishing hides a version from the listing but keeps its files.
        hub.Clock.Advance(TimeSpan.FromMinutes(1));
        var second = await UploadAsync(hub, alice, title: "Unity (v2)", previous: id);
        Assert.Equal(id, second.GetProperty("previous").GetString());
        Assert.Equal(HttpStatusCode.NoContent, (await hub.SendAsync(alice, HttpMethod.Delete, "api/charts/" + id)).StatusCode);
        Assert.Equal(["Unity (v2)", "Drift"], await Titles(""));
        Assert.False((await HubWorld.JsonOf(await hub.Http.GetAsync("api/charts/" + id))).GetProperty("published").GetBoolean());
        Assert.Equal(HttpStatusCode.OK, (await hub.Http.GetAsync("api/files/" + first.GetProperty("audioSha256").GetString())).StatusCode);

        var player = await HubWorld.JsonOf(await hub.Http.GetAsync("api/players/alice"));
        Assert.Equal(["Unity (v2)"], player.GetProperty("charts").EnumerateArray().Select(c => c.GetProperty("title").GetString().Must()).ToArray());
    }
}
