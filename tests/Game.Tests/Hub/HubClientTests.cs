using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Lumora.Game;
using Lumora.Runtime.Hub;
using Xunit;
using LocalSongs = Lumora.Runtime.Hub.HubSongs;

namespace Game.Tests.Hub;

/// <summary>The game's hub client against the real hub on loopback.</summary>
/// <remarks>One at a time: each starts a hub whose checks play charts through.</remarks>
[Collection("Hub client")]
public sealed class HubClientTests : IDisposable
{
    public static TheoryData<HubBackend> Backends => new() { HubBackend.Sqlite, HubBackend.Postgres };

    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumora-hub-client-" + Guid.NewGuid().ToString("N"));

    public HubClientTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static HubClient ClientOf(HubWorld hub) => new(hub.Server.Address, TimeSpan.FromMinutes(5));

    /// <summary>The shipped song's files, as the editor keeps an own song's audio and chart.</summary>
    private HubUpload Upload(string song = HubSongs.SONG, string title = "Unity", string artist = "Korvan")
    {
        string audio = Path.Combine(folder, song + ".ogg"), chart = Path.Combine(folder, song + ".json");
        File.WriteAllBytes(audio, HubSongs.Audio(song));
        File.WriteAllBytes(chart, HubSongs.Chart(song));
        return new HubUpload(audio, chart, title, artist, 3);
    }

    private static async Task<string> SignedUp(HubClient client, string name)
    {
        Assert.True((await client.RegisterAsync(name, "correct horse")).Ok);
        var signIn = await client.SignInAsync(name, "correct horse");
        Assert.True(signIn.Ok, signIn.Error);
        return signIn.Value.Must().Token;
    }

    /// <summary>An address on loopback where nothing listens: a call there fails at once.</summary>
    private static Uri Nowhere()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task A_published_chart_is_found_downloaded_as_an_own_song_and_its_run_ranks(HubBackend backend)
    {
        await using var hub = await HubWorld.StartAsync(backend);
        using var client = ClientOf(hub);
        string token = await SignedUp(client, "alice");

        var published = await client.PublishAsync(token, Upload());
        Assert.True(published.Ok, published.Error);
        var chart = published.Value.Must();
        Assert.Equal("alice", chart.Author);
        Assert.True(chart.Fairness.Must().Finished);
        Assert.True((await client.PublishAsync(token, Upload(HubSongs.OTHER, "Drift", "Someone Else"))).Ok);

        var found = await client.ListAsync(new HubQuery("unit"));
        Assert.True(found.Ok, found.Error);
        Assert.Equal([chart.Id], found.Value.Must().Items.Select(c => c.Id));
        Assert.Equal(2, (await client.ListAsync(new HubQuery())).Value.Must().Total);
        Assert.Equal("Drift", Assert.Single((await client.ListAsync(new HubQuery("someone"))).Value.Must().Items).Title);

        string data = Path.Combine(folder, "player");
        var fractions = new List<float>();
        var got = await LocalSongs.DownloadAsync(client, chart, data, new SyncProgress(fractions));
        Assert.True(got.Ok, got.Error);
        Assert.Equal("hub-" + chart.Id, got.Value);
        byte[] audio = File.ReadAllBytes(Path.Combine(data, "songs", got.Value + ".ogg"));
        byte[] chartBytes = File.ReadAllBytes(Path.Combine(data, "charts", got.Value + ".json"));
        Assert.Equal(HubSongs.Audio(HubSongs.SONG), audio);
        Assert.Equal(HubSongs.Chart(HubSongs.SONG), chartBytes);
        Assert.Equal(chart.AudioSha256, Convert.ToHexStringLower(SHA256.HashData(audio)));
        Assert.Equal(1f, fractions[^1]);
        var listed = Assert.Single(SongList.Parse(File.ReadAllText(Path.Combine(data, OwnSongList.FILE)), null, out var problems));
        Assert.Empty(problems);
        Assert.Equal(("Unity", "Korvan", got.Value, ".ogg"), (listed.Name, listed.Artist, listed.SceneName, listed.FileExtension));
        Assert.Equal(chart.Id, LocalSongs.HubIdOf(listed.ID));

        // A run played while the hub is away waits in the data folder and goes once it answers.
        string replay = Path.Combine(folder, "run.replay");
        File.WriteAllBytes(replay, ReplayCodec.Encode(HubSongs.Run(HubSongs.SONG)));
        var outbox = new ScoreOutbox(data);
        Assert.Null(outbox.Add(chart.Id, replay, DateTimeOffset.UnixEpoch));
        using (var away = new HubClient(Nowhere()))
        {
            var offline = await outbox.SendAsync(away, token);
            Assert.StartsWith(HubClient.UNREACHABLE, offline.Error);
            Assert.Equal((0, 1), (offline.Sent.Count, offline.Waiting));
        }
        Assert.Single(outbox.Waiting());
        var online = await outbox.SendAsync(client, token);
        Assert.Null(online.Error);
        Assert.Equal(1, Assert.Single(online.Sent).Rank);
        Assert.Empty(outbox.Waiting());

        var board = await client.LeaderboardAsync(chart.Id, token);
        Assert.True(board.Ok, board.Error);
        var top = Assert.Single(board.Value.Must().Top);
        Assert.Equal(("alice", 1L), (top.Player, top.Rank));
        Assert.Equal("alice", board.Value.Must().Mine.Must().Player);

        // Signed out, the token no longer submits; the board still reads without one.
        Assert.True((await client.SignOutAsync(token)).Ok);
        var refused = await client.SubmitAsync(token, chart.Id, File.ReadAllBytes(replay));
        Assert.Equal(401, refused.Status);
        Assert.False(string.IsNullOrEmpty(refused.Error));
        Assert.Null((await client.LeaderboardAsync(chart.Id, null)).Value.Must().Mine);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task Refusals_and_bad_files_become_messages_and_leave_nothing(HubBackend backend)
    {
        await using var hub = await HubWorld.StartAsync(backend);
        using var client = ClientOf(hub);
        string token = await SignedUp(client, "alice");

        var wrong = await client.SignInAsync("alice", "not the password");
        Assert.Equal(401, wrong.Status);
        Assert.False(string.IsNullOrEmpty(wrong.Error));
        Assert.Equal(409, (await client.RegisterAsync("alice", "correct horse")).Status);

        // A chart the loaders refuse comes back with the hub's reason.
        var upload = Upload();
        File.WriteAllText(upload.ChartPath, "{ not a chart");
        var refused = await client.PublishAsync(token, upload);
        Assert.Equal(422, refused.Status);
        Assert.False(string.IsNullOrEmpty(refused.Error));

        var chart = (await client.PublishAsync(token, Upload())).Value.Must();
        string data = Path.Combine(folder, "player");
        foreach (var bad in new[] { chart with { AudioSha256 = new string('0', 64) }, chart with { AudioBytes = chart.AudioBytes - 1 } })
        {
            var got = await LocalSongs.DownloadAsync(client, bad, data);
            Assert.False(got.Ok);
            Assert.Empty(Directory.GetFiles(data, "*", SearchOption.AllDirectories));
        }

        using var away = new HubClient(Nowhere());
        var offline = await away.ListAsync(new HubQuery());
        Assert.StartsWith(HubClient.UNREACHABLE, offline.Error);
    }

    [Fact]
    public void A_sign_in_is_kept_without_the_password_for_its_hub_until_it_expires()
    {
        var hub = new Uri("http://127.0.0.1:5000/");
        var now = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
        Assert.Null(HubSession.Save(folder, hub, new HubSignIn("alice", "tok-123", now.AddDays(30))));
        Assert.Equal("alice", HubSession.Load(folder, hub, now).Must().Name);
        Assert.Equal("Signed in as alice", HubSession.Shown(HubSession.Load(folder, hub, now)));
        Assert.Null(HubSession.Load(folder, new Uri("http://127.0.0.1:5001/"), now));
        Assert.Null(HubSession.Load(folder, hub, now.AddDays(31)));
        HubSession.Clear(folder);
        Assert.Null(HubSession.Load(folder, hub, now));
        Assert.Equal("Not signed in", HubSession.Shown(null));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/")]
    [InlineData("https://hub.example/lumora", "https://hub.example/lumora/")]
    [InlineData("ftp://hub.example/", null)]
    [InlineData("hub.example", null)]
    [InlineData("http://user:pw@hub.example/", null)]
    public void The_hub_option_takes_an_http_address(string text, string? expected)
    {
        if (expected == null) Assert.Throws<ArgumentException>(() => GameOptions.Parse(["--hub", text]));
        else Assert.Equal(expected, GameOptions.Parse(["--hub", text]).Hub.Must().AbsoluteUri);
    }

    [Fact]
    public void Without_the_hub_option_there_is_no_hub() => Assert.Null(GameOptions.Parse([]).Hub);

    /// <summary>Reports at once, on the reporting thread, so the last report is there when the download returns.</summary>
    private sealed class SyncProgress(List<float> into) : IProgress<float>
    {
        public void Report(float value)
        {
            lock (into) into.Add(value);
        }
    }
}
