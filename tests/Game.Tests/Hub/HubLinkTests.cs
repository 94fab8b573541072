/*
 * Plays the game headlessly against a real hub on loopback and checks sign-in, score submission,
 * the leaderboard text and sign-out. A test that needs the network starts a HubWorld, starts the
 * host on a fresh data directory, then points the engine's HubLink at the hub with Use. Calls on
 * the link finish in the background and their callbacks run on the frame loop, so Settle must come
 * between starting a call and asserting on its result. The offline and board-text tests need no
 * hub and run without waiting.
 */
using System.Net.Http.Json;
using Game.Tests.Frame;
using Lumora.Platform;
using Lumora.Runtime.Hub;
using Lumora.Runtime.Screens;
using Xunit;

namespace Game.Tests.Hub;

/// <summary>The running game's tie to the hub: sign-in, runs submitted from the replays it keeps, the results' leaderboard.</summary>
/// <remarks>One at a time: each starts a hub whose checks play charts through.</remarks>
[Collection("Hub client")]
public class HubLinkTests
{
    /// <summary>Lets the link's calls end, then one frame so what they posted runs on the frame loop.</summary>
    private static async Task Settle(HeadlessHost host, HubLink link)
    {
        // Two rounds are needed because a callback run by the first frame can itself start a call.
        // The second wait covers that call, and the second frame runs what it posted.
        await link.WhenIdle();
        host.Step();
        await link.WhenIdle();
        host.Step();
    }

    [Fact]
    public async Task A_signed_in_game_submits_its_kept_run_and_reads_the_board_and_signs_out()
    {
        await using var hub = await HubWorld.StartAsync(HubBackend.Sqlite);
        // Alice owns the chart, so the run submitted later comes from a different player than the
        // author.
        string author = await hub.SignUpAsync("alice");
        var up = await hub.SendAsync(author, HttpMethod.Post, "api/charts", HubWorld.Upload(HubSongs.Audio(HubSongs.SONG), HubSongs.Chart(HubSongs.SONG)));
        string chart = (await HubWorld.JsonOf(up)).GetProperty("id").GetString().Must();
        // Bob gets an account but no session here, because the sign-in under test has to come from
        // the link itself.
        Assert.Equal(System.Net.HttpStatusCode.Created, (await hub.Http.PostAsJsonAsync("api/accounts", new { name = "bob", password = "bob's password" })).StatusCode);

        string data = GameHarness.NewDataDirectory();
        using var host = GameHarness.Start(dataDir: data);
        var link = HubLink.Of(host.Engine);
        link.Timeout = TimeSpan.FromMinutes(5); // a busy machine answers late, not wrongly
        link.Use(hub.Server.Address);
        Assert.Null(link.SignIn);

        // A null answer means success, so the variable starts as text. If it started as null, the
        // assertion would pass even when the callback never ran.
        string? said = "not yet";
        link.BeginSignIn("bob", "bob's password", e => said = e);
        await Settle(host, link);
        Assert.Null(said);
        Assert.Equal("bob", link.SignIn.Must().Name);
        // The session file must hold the token, which keeps the player signed in, and must not
        // hold the password.
        string kept = File.ReadAllText(HubSession.PathIn(data));
        Assert.DoesNotContain("bob's password", kept);
        Assert.Contains(link.SignIn.Must().Token, kept);

        // A run of the hub's chart, as the replay store keeps it.
        string replay = Path.Combine(data, "run.replay");
        File.WriteAllBytes(replay, ReplayCodec.Encode(HubSongs.Run(HubSongs.SONG)));
        // The song id is "hub-" followed by the hub's chart id, and the run travels as a path to
        // the encoded replay file.
        link.Submit("hub-" + chart, replay);
        await Settle(host, link);
        Assert.Equal("Rank 1 on the hub", link.LastSubmission);
        // An empty outbox shows that the accepted run is no longer waiting to be sent.
        Assert.Empty(new ScoreOutbox(data).Waiting());

        string board = "";
        link.BeginBoard(chart, t => board = t);
        await Settle(host, link);
        // Only the start is compared, because the stars, percentage and hits that follow depend on
        // the recorded run.
        Assert.StartsWith("L E A D E R B O A R D\n1. bob (you)  ", board);

        // The token is copied before signing out, since SignIn is null afterwards. Using it once
        // more shows that the hub itself ended the session, rather than the game merely forgetting
        // it.
        string token = link.SignIn.Must().Token;
        link.SignOut();
        await Settle(host, link);
        Assert.Null(link.SignIn);
        Assert.False(File.Exists(HubSession.PathIn(data)));
        var after = await hub.SendAsync(token, HttpMethod.Delete, "api/sessions");
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, after.StatusCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_settings_sign_in_types_a_name_and_password_signs_in_and_out(bool withHub)
    {
        await using var hub = await HubWorld.StartAsync(HubBackend.Sqlite);
        Assert.Equal(System.Net.HttpStatusCode.Created, (await hub.Http.PostAsJsonAsync("api/accounts", new { name = "bob", password = "bob's password" })).StatusCode);
        string data = GameHarness.NewDataDirectory();
        using var host = GameHarness.Start(dataDir: data);
        var link = HubLink.Of(host.Engine);
        link.Timeout = TimeSpan.FromMinutes(5); // a busy machine answers late, not wrongly
        // A null address puts the link in its offline state, which is what the false case
        // examines.
        link.Use(withHub ? hub.Server.Address : null);
        new GameObject(host.Engine, "Opener").AddComponent<SwitchScene>().Popup(GameScenes.SETTING);
        host.Until(() => host.Engine.FindFirst<HubSignInRow>() != null, 60, "the settings");
        host.StepSeconds(1);
        var row = host.Engine.FindFirst<HubSignInRow>().Must();
        // With no hub the row shows only the offline text and hides its input field and button, so
        // there is nothing to type and the case ends here.
        if (!withHub)
        {
            Assert.Equal(HubLink.OFFLINE, row.StatusText.Must().Text);
            Assert.False(row.NameField.Must().GameObject.ActiveSelf);
            Assert.False(row.SignButton.Must().GameObject.ActiveSelf);
            return;
        }
        Assert.Equal("Not signed in", row.StatusText.Must().Text);

        // Typed text goes to whichever field is picked, so a frame has to consume the name before
        // the password field is picked.
        row.PickName();
        host.Input.Type("bob");
        host.Step();
        row.PickPassword();
        host.Input.Type("bob's password");
        host.Step();
        Assert.Equal("bob", row.NameText.Must().Text);
        // The password shows as one bullet per character: "bob's password" has 14 characters, so
        // 14 bullets are expected.
        Assert.Equal(new string('•', "bob's password".Length), row.PasswordText.Must().Text);
        // The same method serves both directions: it signs in when there is no session and, called
        // again below, signs out.
        row.SignInOrOut();
        await Settle(host, link);
        Assert.Equal("Signed in as bob", row.StatusText.Must().Text);
        Assert.False(row.NameField.Must().GameObject.ActiveSelf);
        Assert.False(host.Logged("bob's password"));
        Assert.False(host.Logged(link.SignIn.Must().Token));

        row.SignInOrOut();
        await Settle(host, link);
        Assert.Equal("Not signed in", row.StatusText.Must().Text);
        Assert.Null(link.SignIn);
        Assert.False(File.Exists(HubSession.PathIn(data)));
    }

    [Fact]
    public void Without_a_hub_nothing_is_queued_or_sent()
    {
        string data = GameHarness.NewDataDirectory();
        using var host = GameHarness.Start(dataDir: data);
        var link = HubLink.Of(host.Engine);
        link.Timeout = TimeSpan.FromMinutes(5); // a busy machine answers late, not wrongly
        link.Use(null);
        Assert.Null(link.Client);
        string replay = Path.Combine(data, "run.replay");
        File.WriteAllBytes(replay, ReplayCodec.Encode(HubSongs.ShortRun(HubSongs.SONG)));
        link.Submit("hub-1", replay);
        // Checking for the folder is stricter than checking for an empty queue: submitting while
        // offline must not even create the outbox.
        Assert.False(Directory.Exists(Path.Combine(data, ScoreOutbox.FOLDER)));
        string? said = null;
        link.BeginSignIn("bob", "bob's password", e => said = e);
        // No frame is stepped before this assertion, so the offline answer has to arrive inside
        // the BeginSignIn call.
        Assert.Equal(HubLink.OFFLINE, said);
    }

    [Fact]
    public void The_board_lists_the_first_places_then_the_players_own()
    {
        var at = DateTimeOffset.UnixEpoch;
        // Seven entries are more than the board prints. Places 1 to 5 appear, 6 and 7 are dropped,
        // and an ellipsis separates them from the player's own place 12.
        var top = Enumerable.Range(1, 7).Select(i => new HubEntry(i, "p" + i, 3, 1.0, i, at)).ToList();
        var mine = new HubEntry(12, "me", 2, 0.874, 9, at);
        // The name passed last decides which line gets "(you)". Progress is printed as a whole
        // percentage, so 0.874 becomes 87%.
        string text = HubLink.BoardText(new HubLeaderboard(top, mine, []), "me");
        Assert.Equal("L E A D E R B O A R D\n1. p1  ★★★  100%  1 hits\n2. p2  ★★★  100%  2 hits\n3. p3  ★★★  100%  3 hits\n" +
            "4. p4  ★★★  100%  4 hits\n5. p5  ★★★  100%  5 hits\n…\n12. me (you)  ★★  87%  9 hits", text);
        Assert.Equal("L E A D E R B O A R D\nNo runs yet", HubLink.BoardText(new HubLeaderboard([], null, []), null));
    }
}
