using System.Net;
using System.Net.Http.Json;
using System.Collections.Immutable;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Game.Tests.Hub;

/// <summary>Requests a hub must turn away: each gets a clear status and an error sentence, and the hub's state stays as it was.</summary>
public class HubHostileTests
{
    private static readonly HubBackend[] BACKENDS = [HubBackend.Sqlite, HubBackend.Postgres];

    private static TheoryData<HubBackend, string> Cases(params string[] cases)
    {
        var data = new TheoryData<HubBackend, string>();
        foreach (var b in BACKENDS) foreach (var c in cases) data.Add(b, c);
        return data;
    }

    /// <summary>What a refused request must leave alone: the listing, the chart, its board, the stored files, the reports.</summary>
    private static async Task<string> StateAsync(HubWorld hub, string? chartId)
    {
        // Read from the store itself: a flood test has no requests left to read it with.
        var store = hub.Server.Context.Store;
        var s = new StringBuilder();
        var listing = await store.ListChartsAsync(new Lumora.Hub.Data.ChartQuery(null, Lumora.Hub.Data.ChartSort.Newest, null, 1, 100));
        s.AppendLine(listing.Total.ToString());
        foreach (var c in listing.Items) s.AppendLine(c.ToString());
        if (chartId != null)
        {
            long id = long.Parse(chartId);
            s.AppendLine((await store.GetChartAsync(id)).Must().ToString());
            var board = await store.LeaderboardAsync(id, null, 100, 5);
            foreach (var (rank, e) in board.Top) s.AppendLine($"{rank} {e}");
            s.AppendLine((await store.ReportCountAsync(id)).ToString());
        }
        foreach (var f in Directory.GetFiles(hub.Options.FilesPath, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            s.AppendLine(Path.GetRelativePath(hub.Options.FilesPath, f));
        return s.ToString();
    }

    private static async Task Refused(HttpResponseMessage r, HttpStatusCode status, string? says = null)
    {
        string body = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == status, $"{(int)r.StatusCode} {body}");
        using var doc = JsonDocument.Parse(body);
        string error = doc.RootElement.GetProperty("error").GetString().Must();
        Assert.True(error.Length > 10 && error.EndsWith('.'), error);
        if (says != null) Assert.Contains(says, error, StringComparison.OrdinalIgnoreCase);
    }

    // --- sign-ins ---

    public static TheoryData<HubBackend, string> NoSignIn => Cases("none", "expired", "signed out", "made up", "not bearer");

    private static readonly (HttpMethod Method, string Path)[] SIGNED_CALLS =
    [
        (HttpMethod.Post, "api/charts"), (HttpMethod.Delete, "api/charts/{id}"), (HttpMethod.Post, "api/charts/{id}/rating"),
        (HttpMethod.Post, "api/charts/{id}/reports"), (HttpMethod.Post, "api/charts/{id}/scores"), (HttpMethod.Delete, "api/sessions"),
    ];

    [SkippableTheory]
    [MemberData(nameof(NoSignIn))]
    public async Task A_request_without_a_valid_sign_in_is_refused(HubBackend backend, string kind)
    {
        await using var hub = await HubWorld.StartAsync(backend);
        string owner = await hub.SignUpAsync("owner");
        string id = await HubScoreTests.PublishAsync(hub, owner);
        string player = await hub.SignUpAsync("player");
        string? token = kind switch
        {
            "none" => null,
            "made up" => "x" + player[1..],
            "not bearer" => null,
            _ => player,
        };
        if (kind == "signed out") Assert.Equal(HttpStatusCode.NoContent, (await hub.SendAsync(player, HttpMethod.Delete, "api/sessions")).StatusCode);
        if (kind == "expired") hub.Clock.Advance(hub.Options.TokenLifetime + TimeSpan.FromSeconds(1));
        string before = await StateAsync(hub, id);
        foreach (var (method, path) in SIGNED_CALLS)
        {
            HttpContent content = path.EndsWith("scores") ? HubScoreTests.ReplayBody(ReplayCodec.Encode(HubSongs.ShortRun(HubSongs.SONG)))
                : path == "api/charts" ? HubWorld.Upload(HubSongs.Audio(HubSongs.SONG), HubSongs.Chart(HubSongs.SONG))
                : JsonContent.Create(new { stars = 5, reason = "spam" });
            var m = HubWorld.As(token, method, path.Replace("{id}", id), content);
            if (kind == "not bearer") m.Headers.TryAddWithoutValidation("Authorization", "Basic " + Convert.ToBase64String("player:correct horse"u8.ToArray()));
            await Refused(await hub.Http.SendAsync(m), HttpStatusCode.Unauthorized, "sign in");
        }
        Assert.Equal(before, await StateAsync(hub, id));
    }

    // --- another player's chart ---

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task Another_players_chart_cannot_be_unpublished_or_versioned(HubBackend backend)
    {
        await using var hub = await HubWorld.StartAsync(backend);
        string owner = await hub.SignUpAsync("owner");
        string id = await HubScoreTests.PublishAsync(hub, owner);
        string other = await hub.SignUpAsync("other");
        string before = await StateAsync(hub, id);
        await Refused(await hub.SendAsync(other, HttpMethod.Delete, "api/charts/" + id), HttpStatusCode.Forbidden, "another player");
        await Refused(await hub.SendAsync(other, HttpMethod.Post, "api/charts",
            HubWorld.Upload(HubSongs.Audio(HubSongs.SONG), HubSongs.Chart(HubSongs.SONG), previous: id)), HttpStatusCode.Forbidden, "another player");
        Assert.Equal(before, await StateAsync(hub, id));
    }

    public static TheoryData<HubBackend> Backends => new() { HubBackend.Sqlite, HubBackend.Postgres };

    // --- odd names and paths ---

    public static TheoryData<HubBackend, string> OddNames => Cases("../alice", "..", "a/b", "a\\b", "al", "alice bob", "<b>x</b>", "alice{NUL}", "älice", new string('a', 25), "a'; --", "%2e%2e%2f", "line{LF}break");

    [SkippableTheory]
    [MemberData(nameof(OddNames))]
    public async Task An_odd_name_is_refused_everywhere_a_name_or_path_goes(HubBackend backend, string oddCase)
    {
        // Control characters are named in the case, not written in it: the test runner's reports cannot carry them.
        string odd = oddCase.Replace("{NUL}", "\0", StringComparison.Ordinal).Replace("{LF}", "\n", StringComparison.Ordinal);
        await using var hub = await HubWorld.StartAsync(backend);
        string owner = await hub.SignUpAsync("owner");
        string id = await HubScoreTests.PublishAsync(hub, owner);
        string before = await StateAsync(hub, id);
        await Refused(await hub.Http.PostAsJsonAsync("api/accounts", new { name = odd, password = "correct horse" }), HttpStatusCode.BadRequest, "name");
        await Refused(await hub.Http.PostAsJsonAsync("api/sessions", new { name = odd, password = "correct horse" }), HttpStatusCode.Unauthorized);
        string escaped = Uri.EscapeDataString(odd);
        foreach (var path in new[] { "api/charts/" + escaped, $"api/charts/{escaped}/leaderboard", "api/files/" + escaped, "api/players/" + escaped })
        {
            var r = await hub.Http.GetAsync(path);
            Assert.True(r.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest or HttpStatusCode.MethodNotAllowed, $"{path}: {(int)r.StatusCode}");
        }
        foreach (var path in new[] { $"api/charts/{escaped}/rating", $"api/charts/{escaped}/reports", $"api/charts/{escaped}/scores" })
        {
            var r = await hub.SendAsync(owner, HttpMethod.Post, path, JsonContent.Create(new { stars = 3, reason = "x" }));
            Assert.True(r.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest or HttpStatusCode.MethodNotAllowed, $"{path}: {(int)r.StatusCode}");
        }
        // File names in an upload are never used: the files are kept under their hash alone.
        var upload = await hub.SendAsync(owner, HttpMethod.Post, "api/charts",
            HubWorld.Upload(HubSongs.Audio(HubSongs.SONG), HubSongs.Chart(HubSongs.SONG), title: odd, artist: odd, difficulty: odd, previous: odd, audioName: FileNameOf(odd) + ".ogg", chartName: FileNameOf(odd)));
        Assert.True(upload.StatusCode is HttpStatusCode.BadRequest, $"{(int)upload.StatusCode} {await upload.Content.ReadAsStringAsync()}");
        Assert.Equal(before, await StateAsync(hub, id));
        Assert.All(Directory.GetFiles(hub.Options.DataDirectory, "*", SearchOption.AllDirectories), f =>
            Assert.True(f.StartsWith(Path.GetFullPath(hub.Options.DataDirectory), StringComparison.Ordinal) || f.StartsWith(hub.Options.DataDirectory, StringComparison.Ordinal)));
    }

    // The client's form writer refuses control characters in a file name; the rest goes to the hub as it is.
    private static string FileNameOf(string odd) => new(odd.Where(c => !char.IsControl(c)).ToArray());

    public static TheoryData<HubBackend, string> Traversals => Cases("../../hub.db", "..%2F..%2Fhub.db", "%2e%2e/%2e%2e/hub.db", "../hub-data/hub.db", "ab/../../hub.db");

    [SkippableTheory]
    [MemberData(nameof(Traversals))]
    public async Task A_file_outside_the_stored_files_cannot_be_downloaded(HubBackend backend, string path)
    {
        await using var hub = await HubWorld.StartAsync(backend);
        var r = await hub.Http.GetAsync("api/files/" + path);
        Assert.NotEqual(HttpStatusCode.OK, r.StatusCode);
        Assert.DoesNotContain("SQLite format", await r.Content.ReadAsStringAsync());
    }

    // --- charts and audio the hub refuses ---

    public static TheoryData<HubBackend, string> BadCharts => Cases("not json", "empty", "unknown field", "tempo too high", "a row too fast", "not utf-8", "unfinishable");

    private static byte[] ChartOf(string kind)
    {
        string shipped = Encoding.UTF8.GetString(HubSongs.Chart(HubSongs.SONG));
        var root = System.Text.Json.Nodes.JsonNode.Parse(shipped).Must().AsObject();
        switch (kind)
        {
            case "not json": return "{\"Tempo\": 120, \"Rows\": ["u8.ToArray();
            case "empty": return [];
            case "not utf-8": return [0x7b, 0xff, 0xfe, 0x7d];
            case "unknown field": root["Tempoo"] = 120; break;
            case "tempo too high": root["Tempo"] = 100_000; break;
            case "a row too fast": root["Rows"].Must().AsArray()[0].Must()["Velocity"] = 100_000; break;
            case "unfinishable":
                // A wall across every lane every four beats: the autopilot loses a life at each, and its last at the fifth.
                var doc = ChartDocument.Empty(120f, 0f);
                for (int beat = 4; beat <= 20; beat += 4)
                    doc = new AddRow(new EditorRow(default, beat, ChartDocument.DEFAULT_VELOCITY, Korvan.Utils.ShockLevel.None,
                        Enumerable.Range(1, 9).Select(l => new EditorBlock(l, BlockKind.Plain)).ToImmutableArray())).Apply(doc);
                return Encoding.UTF8.GetBytes(ChartWriter.Write(doc));
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    [SkippableTheory]
    [MemberData(nameof(BadCharts))]
    public async Task A_chart_the_game_would_refuse_is_refused_and_nothing_is_kept(HubBackend backend, string kind)
    {
        await using var hub = await HubWorld.StartAsync(backend);
        string owner = await hub.SignUpAsync("owner");
        string before = await StateAsync(hub, null);
        var r = await hub.SendAsync(owner, HttpMethod.Post, "api/charts", HubWorld.Upload(HubSongs.Audio(HubSongs.SONG), ChartOf(kind)));
        await Refused(r, HttpStatusCode.UnprocessableEntity, "chart");
        if (kind == "unfinishable") Assert.False((await HubWorld.JsonOf(r)).GetProperty("fairness").GetProperty("finished").GetBoolean());
        Assert.Equal(before, await StateAsync(hub, null));
    }

    public static TheoryData<HubBackend, string> BadAudio => Cases("text", "empty", "truncated ogg", "ogg magic only", "mp3 header only", "a chart");

    private static byte[] AudioOf(string kind)
    {
        byte[] ogg = HubSongs.Audio(HubSongs.SONG);
        return kind switch
        {
            "text" => "this is not a song at all, only words"u8.ToArray(),
            "empty" => [],
            "truncated ogg" => ogg[..4000],
            "ogg magic only" => [.. "OggS"u8, .. new byte[2000]],
            "mp3 header only" => [.. "ID3"u8, 4, 0, 0, 0, 0, 0, 0, .. new byte[3000]],
            _ => HubSongs.Chart(HubSongs.SONG),
        };
    }

    [SkippableTheory]
    [MemberData(nameof(BadAudio))]
    public async Task Audio_that_is_not_a_song_is_refused_and_nothing_is_kept(HubBackend backend, string kind)
    {
        await using var hub = await HubWorld.StartAsync(backend);
        string owner = await hub.SignUpAsync("owner");
        string before = await StateAsync(hub, null);
        var r = await hub.SendAsync(owner, HttpMethod.Post, "api/charts", HubWorld.Upload(AudioOf(kind), HubSongs.Chart(HubSongs.SONG), audioName: "song.ogg"));
        await Refused(r, HttpStatusCode.UnprocessableEntity, "audio");
        Assert.Equal(before, await StateAsync(hub, null));
    }

    public static TheoryData<HubBackend, string> Oversized => Cases("audio", "chart", "declared length", "replay");

    [SkippableTheory]
    [MemberData(nameof(Oversized))]
    public async Task An_upload_over_its_cap_is_refused_as_too_large(HubBackend backend, string what)
    {
        byte[] audio = HubSongs.Audio(HubSongs.SONG), chart = HubSongs.Chart(HubSongs.SONG);
        await using var hub = await HubWorld.StartAsync(backend, o => what switch
        {
            "audio" => o with { MaxAudioBytes = audio.Length - 1 },
            "chart" => o with { MaxChartBytes = chart.Length - 1 },
            "declared length" => o with { MaxAudioBytes = 1000, MaxChartBytes = 1000 },
            _ => o,
        });
        string owner = await hub.SignUpAsync("owner");
        string? id = what == "replay" ? await HubScoreTests.PublishAsync(hub, owner) : null;
        string before = await StateAsync(hub, id);
        if (what == "declared length")
        {
            // Only the headers are sent: the refusal comes before any of the body is read.
            Assert.StartsWith("HTTP/1.1 413", await HeadersOnlyAsync(hub, owner, 50L * 1024 * 1024));
            Assert.Equal(before, await StateAsync(hub, id));
            return;
        }
        var r = what == "replay"
            ? await HubScoreTests.SubmitAsync(hub, owner, id.Must(), new byte[hub.Options.MaxReplayBytes + 1])
            : await hub.SendAsync(owner, HttpMethod.Post, "api/charts", HubWorld.Upload(audio, chart));
        await Refused(r, HttpStatusCode.RequestEntityTooLarge, "too large");
        Assert.Equal(before, await StateAsync(hub, id));
        Assert.Empty(Directory.GetFiles(Path.Combine(hub.Options.FilesPath, "tmp")));
    }

    private static async Task<string> HeadersOnlyAsync(HubWorld hub, string token, long declared)
    {
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(hub.Server.Address.Host, hub.Server.Address.Port);
        var stream = client.GetStream();
        string head = $"POST /api/charts HTTP/1.1\r\nHost: {hub.Server.Address.Authority}\r\nAuthorization: Bearer {token}\r\n" +
            $"Content-Type: multipart/form-data; boundary=b\r\nContent-Length: {declared}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var buffer = new byte[4096];
        int n = await stream.ReadAsync(buffer);
        return Encoding.ASCII.GetString(buffer, 0, n);
    }

    // --- replays ---

    public static TheoryData<HubBackend, string> BadReplays => Cases("another chart", "steered elsewhere", "more stars", "more lives", "further", "unreadable", "cut in half", "another song length");

    private static (byte[] Bytes, string Says) ReplayOf(string kind)
    {
        var run = HubSongs.Run(HubSongs.SONG);
        var o = run.Header.Outcome;
        Replay Claim(ReplayOutcome claimed) => run with { Header = run.Header with { Outcome = claimed } };
        switch (kind)
        {
            case "another chart": return (ReplayCodec.Encode(HubSongs.ShortRun(HubSongs.OTHER)), "another chart");
            case "steered elsewhere":
                var inputs = run.Inputs.ToArray();
                int i = inputs.Length / 2;
                inputs[i] = inputs[i] with { Drag = inputs[i].Drag + new Vector2(400f, 0f) };
                return (ReplayCodec.Encode(run with { Inputs = inputs }), "step");
            case "more stars": return (ReplayCodec.Encode(Claim(o with { Stars = o.Stars + 1 })), "refused");
            case "more lives": return (ReplayCodec.Encode(Claim(o with { Lives = o.Lives + 1 })), "refused");
            case "further":
                var cut = HubSongs.ShortRun(HubSongs.SONG);
                return (ReplayCodec.Encode(cut with { Header = cut.Header with { Outcome = cut.Header.Outcome with { Progress = 1f, Completed = true } } }), "refused");
            case "unreadable": return ("LMRP not really a replay"u8.ToArray(), "refused");
            case "cut in half": var bytes = ReplayCodec.Encode(run); return (bytes[..(bytes.Length / 2)], "refused");
            default: return (ReplayCodec.Encode(run with { Header = run.Header with { Options = run.Header.Options with { SongLengthSeconds = run.Header.Options.SongLengthSeconds + 30f } } }), "length");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(BadReplays))]
    public async Task A_replay_that_does_not_replay_to_its_claim_is_refused_with_its_reason(HubBackend backend, string kind)
    {
        var (bytes, says) = ReplayOf(kind);
        await using var hub = await HubWorld.StartAsync(backend);
        string owner = await hub.SignUpAsync("owner");
        string id = await HubScoreTests.PublishAsync(hub, owner);
        string before = await StateAsync(hub, id);
        await Refused(await HubScoreTests.SubmitAsync(hub, owner, id, bytes), HttpStatusCode.UnprocessableEntity, says);
        Assert.Equal(before, await StateAsync(hub, id));
    }

    // --- SQL metacharacters ---

    public static TheoryData<HubBackend, string> Metacharacters => Cases("'; DROP TABLE charts; --", "\" OR \"1\"=\"1", "' OR '1'='1", "%_\\", "Robert'); DELETE FROM scores;--", "$1 $$ ; --", "`x` [y] {z}");

    [SkippableTheory]
    [MemberData(nameof(Metacharacters))]
    public async Task Sql_metacharacters_in_text_fields_are_kept_as_text(HubBackend backend, string text)
    {
        await using var hub = await HubWorld.StartAsync(backend);
        string owner = await hub.SignUpAsync("owner");
        string other = await HubScoreTests.PublishAsync(hub, owner);
        var r = await hub.SendAsync(owner, HttpMethod.Post, "api/charts", HubWorld.Upload(HubSongs.Audio(HubSongs.OTHER), HubSongs.Chart(HubSongs.OTHER), title: text, artist: text));
        Assert.True(r.StatusCode == HttpStatusCode.Created, await r.Content.ReadAsStringAsync());
        string id = (await HubWorld.JsonOf(r)).GetProperty("id").GetString().Must();
        var stored = await HubWorld.JsonOf(await hub.Http.GetAsync("api/charts/" + id));
        Assert.Equal(text, stored.GetProperty("title").GetString());
        Assert.Equal(text, stored.GetProperty("artist").GetString());
        Assert.Equal(HttpStatusCode.Accepted, (await hub.SendAsync(owner, HttpMethod.Post, $"api/charts/{id}/reports", JsonContent.Create(new { reason = text }))).StatusCode);
        // A search for the text finds exactly the chart that has it, not every chart.
        var found = await HubWorld.JsonOf(await hub.Http.GetAsync("api/charts?q=" + Uri.EscapeDataString(text)));
        Assert.Equal([id], found.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("id").GetString().Must()).ToArray());
        await Refused(await hub.Http.PostAsJsonAsync("api/sessions", new { name = text, password = text + text }), HttpStatusCode.Unauthorized);
        await Refused(await hub.Http.PostAsJsonAsync("api/accounts", new { name = text, password = "correct horse" }), HttpStatusCode.BadRequest);
        // A password is any text: it is only ever hashed.
        Assert.Equal(HttpStatusCode.Created, (await hub.Http.PostAsJsonAsync("api/accounts", new { name = "meta", password = text + "12345678" })).StatusCode);
        await hub.SignInAsync("meta", text + "12345678");
        Assert.Equal(2, (await HubWorld.JsonOf(await hub.Http.GetAsync("api/charts"))).GetProperty("total").GetInt32());
        Assert.Equal(HttpStatusCode.OK, (await hub.Http.GetAsync("api/charts/" + other)).StatusCode);
    }

    // --- floods ---

    public static TheoryData<HubBackend, string> Floods => Cases("one player", "one address");

    [SkippableTheory]
    [MemberData(nameof(Floods))]
    public async Task A_flood_past_the_rate_limit_is_turned_away_with_when_to_retry(HubBackend backend, string who)
    {
        const int permits = 12;
        await using var hub = await HubWorld.StartAsync(backend, o => who == "one player" ? o with { AccountPermits = permits } : o with { AddressPermits = permits });
        // Signing up two players and publishing spends some of the address's permits; the flood spends the rest.
        string owner = who == "one player" ? await hub.SignUpAsync("owner") : "";
        string? id = who == "one player" ? await HubScoreTests.PublishAsync(hub, owner) : null;
        string before = await StateAsync(hub, id);
        HttpResponseMessage? refused = null;
        for (int i = 0; i < permits + 1 && refused == null; i++)
        {
            var r = who == "one player"
                ? await hub.SendAsync(owner, HttpMethod.Post, $"api/charts/{id}/reports", JsonContent.Create(new { reason = "flood " + i }))
                : await hub.Http.PostAsJsonAsync("api/sessions", new { name = "nobody", password = "wrong password" });
            if (r.StatusCode == HttpStatusCode.TooManyRequests) refused = r;
        }
        refused = refused.Must();
        await Refused(refused, HttpStatusCode.TooManyRequests, "too many");
        Assert.True(refused.Headers.RetryAfter?.Delta is TimeSpan after && after > TimeSpan.Zero);
        if (who == "one player")
        {
            // Only the reports let through were kept; another player is not held back by the flood.
            int kept = await hub.Server.Context.Store.ReportCountAsync(long.Parse(id.Must()));
            Assert.True(kept < permits, $"{kept} reports kept");
            await Refused(await hub.SendAsync(owner, HttpMethod.Post, $"api/charts/{id}/reports", JsonContent.Create(new { reason = "one more" })), HttpStatusCode.TooManyRequests);
            Assert.Equal(kept, await hub.Server.Context.Store.ReportCountAsync(long.Parse(id.Must())));
            string fresh = await hub.SignUpAsync("fresh");
            Assert.Equal(HttpStatusCode.NoContent, (await hub.SendAsync(fresh, HttpMethod.Post, $"api/charts/{id}/rating", JsonContent.Create(new { stars = 2 }))).StatusCode);
        }
        else
        {
            await Refused(await hub.Http.PostAsJsonAsync("api/accounts", new { name = "late", password = "correct horse" }), HttpStatusCode.TooManyRequests);
            Assert.Equal(before, await StateAsync(hub, id));
        }
    }
}
