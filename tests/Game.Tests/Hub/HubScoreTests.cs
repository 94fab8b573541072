/*
 * Checks that the hub ranks runs by the outcome it works out from the submitted replay, on both
 * database backends. The static helpers publish a chart and post replays through HubWorld, passing
 * the bearer token of whichever player acts. The test submits four runs in a fixed order, moving
 * the hub's clock by hand between some of them, and the expected ranks depend on that order.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Xunit;

namespace Game.Tests.Hub;

public class HubScoreTests
{
    /// <summary>
    /// Each backend becomes its own test case. The PostgreSQL case can skip while the hub starts,
    /// which is why the test is a SkippableTheory.
    /// </summary>
    public static TheoryData<HubBackend> Backends => new() { HubBackend.Sqlite, HubBackend.Postgres };

    /// <summary>
    /// Returns the new chart's id, which the score and leaderboard paths need. The response body is
    /// the assertion message, so a refused upload shows the hub's reason.
    /// </summary>
    public static async Task<string> PublishAsync(HubWorld hub, string token, string song = HubSongs.SONG)
    {
        var r = await hub.SendAsync(token, HttpMethod.Post, "api/charts", HubWorld.Upload(HubSongs.Audio(song), HubSongs.Chart(song)));
        Assert.True(r.StatusCode == HttpStatusCode.Created, await r.Content.ReadAsStringAsync());
        return (await HubWorld.JsonOf(r)).GetProperty("id").GetString().Must();
    }

    public static ByteArrayContent ReplayBody(byte[] bytes)
    {
        // ByteArrayContent sets no content type by itself, so the binary type is given explicitly.
        var body = new ByteArrayContent(bytes);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return body;
    }

    public static Task<HttpResponseMessage> SubmitAsync(HubWorld hub, string? token, string chartId, byte[] replay) =>
        hub.SendAsync(token, HttpMethod.Post, $"api/charts/{chartId}/scores", ReplayBody(replay));

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task Runs_are_ranked_by_what_the_hub_replays_them_to(HubBackend backend)
    {
        var whole = HubSongs.Run(HubSongs.SONG);
        var cut = HubSongs.ShortRun(HubSongs.SONG);
        await using var hub = await HubWorld.StartAsync(backend);
        string alice = await hub.SignUpAsync("alice");
        string bob = await hub.SignUpAsync("bob");
        string carol = await hub.SignUpAsync("carol");
        string id = await PublishAsync(hub, alice);

        // Bob's shortened run ranks first only because the board is still empty.
        var r = await SubmitAsync(hub, bob, id, ReplayCodec.Encode(cut));
        Assert.True(r.StatusCode == HttpStatusCode.Created, await r.Content.ReadAsStringAsync());
        var bobs = await HubWorld.JsonOf(r);
        Assert.Equal(1, bobs.GetProperty("rank").GetInt32());
        // Progress is compared to four decimal places, leaving room for small floating-point
        // differences between the recording and the hub's replay.
        Assert.Equal(cut.Header.Outcome.Progress, bobs.GetProperty("outcome").GetProperty("progress").GetSingle(), 4);
        Assert.Equal(cut.Header.Outcome.Hits.Count, bobs.GetProperty("outcome").GetProperty("hits").GetInt32());
        Assert.False(bobs.GetProperty("outcome").GetProperty("completed").GetBoolean());

        // Moving the clock gives each run a distinct time, which decides the order when two
        // results are equal.
        hub.Clock.Advance(TimeSpan.FromSeconds(10));
        r = await SubmitAsync(hub, carol, id, ReplayCodec.Encode(whole));
        Assert.True(r.StatusCode == HttpStatusCode.Created, await r.Content.ReadAsStringAsync());
        var carols = await HubWorld.JsonOf(r);
        // Carol's whole run beats Bob's short one, so she takes first place and he drops to
        // second.
        Assert.Equal(1, carols.GetProperty("rank").GetInt32());
        Assert.Equal(whole.Header.Outcome.Stars, carols.GetProperty("outcome").GetProperty("stars").GetInt32());

        // The same whole run later ranks behind the earlier one; a worse run does not replace a player's best.
        hub.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(2, (await HubWorld.JsonOf(await SubmitAsync(hub, alice, id, ReplayCodec.Encode(whole)))).GetProperty("rank").GetInt32());
        // Carol submits a worse run but is still told rank 1, because the rank belongs to her best
        // run and not to the one just sent.
        Assert.Equal(1, (await HubWorld.JsonOf(await SubmitAsync(hub, carol, id, ReplayCodec.Encode(cut)))).GetProperty("rank").GetInt32());

        var board = await HubWorld.JsonOf(await hub.SendAsync(bob, HttpMethod.Get, $"api/charts/{id}/leaderboard"));
        Assert.Equal(["carol", "alice", "bob"], board.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("player").GetString().Must()).ToArray());
        Assert.Equal([1, 2, 3], board.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()).ToArray());
        var mine = board.GetProperty("mine");
        Assert.Equal("bob", mine.GetProperty("player").GetString());
        Assert.Equal(3, mine.GetProperty("rank").GetInt32());
        Assert.Equal(["carol", "alice", "bob"], board.GetProperty("around").EnumerateArray().Select(e => e.GetProperty("player").GetString().Must()).ToArray());
        // Without a token the board has no player to look up, so "mine" is present but null.
        var anonymous = await HubWorld.JsonOf(await hub.Http.GetAsync($"api/charts/{id}/leaderboard"));
        Assert.Equal(JsonValueKind.Null, anonymous.GetProperty("mine").ValueKind);

        // Every verified run counts as a play.
        Assert.Equal(4, (await HubWorld.JsonOf(await hub.Http.GetAsync("api/charts/" + id))).GetProperty("plays").GetInt32());
        var player = await HubWorld.JsonOf(await hub.Http.GetAsync("api/players/bob"));
        Assert.Equal(3, player.GetProperty("scores")[0].GetProperty("entry").GetProperty("rank").GetInt32());
    }
}
