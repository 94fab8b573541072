using System.Net;
using System.Net.Http.Json;
using Xunit;

namespace Game.Tests.Hub;

public class HubAccountTests
{
    public static TheoryData<HubBackend> Backends => new() { HubBackend.Sqlite, HubBackend.Postgres };

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_player_registers_signs_in_and_out_and_the_token_then_stops_working(HubBackend backend)
    {
        await using var hub = await HubWorld.StartAsync(backend);
        string token = await hub.SignUpAsync("alice");
        Assert.Equal(HttpStatusCode.Conflict, (await hub.Http.PostAsJsonAsync("api/accounts", new { name = "ALICE", password = "another one" })).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await hub.Http.PostAsJsonAsync("api/sessions", new { name = "alice", password = "wrong password" })).StatusCode);

        Assert.Equal(HttpStatusCode.NoContent, (await hub.SendAsync(token, HttpMethod.Delete, "api/sessions")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await hub.SendAsync(token, HttpMethod.Delete, "api/sessions")).StatusCode);
        // Signing in again gives a fresh token that works.
        string again = await hub.SignInAsync("alice");
        Assert.NotEqual(token, again);
        Assert.Equal(HttpStatusCode.NoContent, (await hub.SendAsync(again, HttpMethod.Delete, "api/sessions")).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_token_expires_after_its_lifetime(HubBackend backend)
    {
        await using var hub = await HubWorld.StartAsync(backend);
        string token = await hub.SignUpAsync("bob_1");
        hub.Clock.Advance(hub.Options.TokenLifetime - TimeSpan.FromMinutes(1));
        string fresh = await hub.SignInAsync("bob_1");
        hub.Clock.Advance(TimeSpan.FromMinutes(2));
        var r = await hub.SendAsync(token, HttpMethod.Delete, "api/sessions");
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.Contains("expired", (await HubWorld.JsonOf(r)).GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.NoContent, (await hub.SendAsync(fresh, HttpMethod.Delete, "api/sessions")).StatusCode);
    }
}
