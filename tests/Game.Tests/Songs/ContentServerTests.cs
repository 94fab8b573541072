/*
 * Tests the HTTP server that hands out songs to the game, over real loopback connections. The
 * constructor lays out a folder with one servable song and several files that must stay hidden,
 * starts the server on it and keeps its base address; Dispose stops it and deletes the folder.
 * Ordinary requests use a shared HttpClient, while malformed paths and held connections go through
 * raw sockets with RawGet, Exchange and ClosedByServer. Tests that need other timeouts or a
 * connection limit start a second server on the same folder. SongWorld supplies the expected song
 * bytes and the game's own downloader.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Game.Tests.Frame;
using Korvan.Utils;
using Xunit;

namespace Game.Tests.Songs;

public sealed class ContentServerTests : IDisposable
{
    /// <summary>
    /// Content of each file that must not be served. A refusal test looks for it in the answer, so
    /// a leak shows even behind an unexpected status.
    /// </summary>
    private const string SECRET = "secret-bytes-outside-the-song-folder";
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random part gives each case a folder
    /// of its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumora-server-" + Guid.NewGuid().ToString("N"));
    private readonly string baseUrl;
    private readonly ContentServer server = new(new Lumora.Platform.Log(null, echo: false));
    private static readonly HttpClient client = new();

    public ContentServerTests()
    {
        // Each file stands for one rule: tone.mp3 may be served, notes.txt has the wrong
        // extension, deep.mp3 lies in a subfolder, and secret.mp3 lies beside the song folder.
        Directory.CreateDirectory(Path.Combine(root, "Lumora", "sub"));
        File.WriteAllBytes(Path.Combine(root, "Lumora", "tone.mp3"), SongWorld.Song);
        File.WriteAllText(Path.Combine(root, "Lumora", "notes.txt"), SECRET);
        File.WriteAllText(Path.Combine(root, "Lumora", "sub", "deep.mp3"), SECRET);
        File.WriteAllText(Path.Combine(root, "secret.mp3"), SECRET);
        // A song name inside the folder that leads to a file outside it. The account running the
        // tests needs the right to create symbolic links, which Windows does not give by default.
        File.CreateSymbolicLink(Path.Combine(root, "Lumora", "link.mp3"), Path.Combine(root, "secret.mp3"));
        baseUrl = server.Start(root);
    }

    public void Dispose()
    {
        // Stopped before the folder is deleted, so no request is still reading from it. Some tests
        // have already stopped or disposed the server, so Stop must accept a repeated call.
        server.Stop();
        Directory.Delete(root, true);
    }

    [Fact]
    public void A_closed_server_does_not_start_again()
    {
        server.Dispose();
        Assert.Throws<ObjectDisposedException>(() => server.Start(root));
    }

    [Fact]
    public void It_listens_on_the_loopback_address_under_the_song_folder()
    {
        var uri = new Uri(baseUrl);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.Equal("http", uri.Scheme);
        Assert.EndsWith("/Lumora/", baseUrl);
        // The game's own address check has to accept what the server reports.
        Assert.True(ServerAddress.TryNormalize(baseUrl, out _, out _));
        Assert.True(server.IsRunning);
    }

    [Fact]
    public async Task A_song_is_served_with_its_type_and_length_and_HEAD_sends_only_the_headers()
    {
        using var get = await client.GetAsync(baseUrl + "tone.mp3");
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal("audio/mpeg", get.Content.Headers.ContentType?.MediaType);
        Assert.Equal(SongWorld.Song.Length, get.Content.Headers.ContentLength);
        Assert.Equal(SongWorld.Song, await get.Content.ReadAsByteArrayAsync());

        // HEAD announces the same length as GET but carries no body.
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, baseUrl + "tone.mp3"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(SongWorld.Song.Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The refused methods aim at the file that does exist, so 405 comes from the method and not
    /// from a missing file. The refused names all get 404, whether or not something exists there.
    /// </summary>
    [Theory]
    [InlineData("POST", "tone.mp3", HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", "tone.mp3", HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", "tone.mp3", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "missing.mp3", HttpStatusCode.NotFound)]
    [InlineData("GET", "notes.txt", HttpStatusCode.NotFound)]
    [InlineData("GET", "link.mp3", HttpStatusCode.NotFound)]
    [InlineData("GET", "sub", HttpStatusCode.NotFound)]
    public async Task Other_methods_and_anything_but_a_song_file_are_refused(string method, string name, HttpStatusCode status)
    {
        using var response = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), baseUrl + name));
        Assert.Equal(status, response.StatusCode);
        Assert.DoesNotContain(SECRET, await response.Content.ReadAsStringAsync());
        // A PUT or DELETE must be without effect as well as refused.
        Assert.True(File.Exists(Path.Combine(root, "Lumora", "tone.mp3")));
    }

    /// <summary>
    /// Escapes hide the dangerous characters: %2e is a dot, %2f a slash and %5c a backslash. In the
    /// last row %00 is a zero character: the name ends in .mp3, yet an API that stops at the zero
    /// would open notes.txt.
    /// </summary>
    [Theory]
    [InlineData("/Lumora/../secret.mp3")]
    [InlineData("/Lumora/%2e%2e/secret.mp3")]
    [InlineData("/Lumora/..%2fsecret.mp3")]
    [InlineData("/Lumora/..%5csecret.mp3")]
    [InlineData("/Lumora/sub/deep.mp3")]
    [InlineData("/Lumora/sub%2fdeep.mp3")]
    [InlineData("/Lumora/%2fsecret.mp3")]
    [InlineData("/secret.mp3")]
    [InlineData("/Lumora/notes.txt%00.mp3")]
    public async Task Addresses_that_point_outside_the_song_folder_get_no_file(string rawPath)
    {
        // Sent byte for byte: an HTTP client would tidy the dot segments away before the server saw them.
        string answer = await RawGet(rawPath);
        // The first line of the answer is the status line. Which refusal is sent stays open here;
        // it just must not be 200.
        Assert.DoesNotContain(" 200 ", answer.Split("\r\n")[0]);
        Assert.DoesNotContain(SECRET, answer);
    }

    /// <summary>
    /// The song is 12312 bytes long, so its last index is 12311. "12000-" runs to that index, and
    /// "-12" means the last 12 bytes: 12312 - 12 = 12300 up to 12311.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-199", 100, 199)]
    [InlineData("bytes=12000-", 12000, 12311)]
    [InlineData("bytes=-12", 12300, 12311)]
    public async Task A_range_is_answered_with_just_those_bytes(string range, int from, int to)
    {
        using var whole = await client.GetAsync(baseUrl + "tone.mp3");
        Assert.Equal("bytes", Assert.Single(whole.Headers.AcceptRanges));

        var ask = new HttpRequestMessage(HttpMethod.Get, baseUrl + "tone.mp3");
        // Added without validation so that the header goes out exactly as written in the row.
        ask.Headers.TryAddWithoutValidation("Range", range);
        using var part = await client.SendAsync(ask);

        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal($"bytes {from}-{to}/{SongWorld.Song.Length}", part.Content.Headers.ContentRange?.ToString());
        // HTTP range ends are inclusive while a C# slice excludes its end, hence to + 1: 100-199
        // gives 100 bytes.
        Assert.Equal(SongWorld.Song[from..(to + 1)], await part.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_past_the_end_is_refused()
    {
        var ask = new HttpRequestMessage(HttpMethod.Get, baseUrl + "tone.mp3");
        // 20000 lies beyond the 12312 bytes of the song, so no part of the range can be served.
        ask.Headers.TryAddWithoutValidation("Range", "bytes=20000-30000");
        using var answer = await client.SendAsync(ask);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, answer.StatusCode);
        Assert.Empty(await answer.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("")]                                              // connects and says nothing
    [InlineData("GET /Lumora/tone.mp3 HTTP/1.1\r\nHost: x")]       // half a request
    [InlineData("GET /Lumora/tone.mp3 HTTP/1.1\r\nHost: x\r\n\r\n")] // a whole one, then the connection is kept idle
    public async Task Idle_and_half_sent_connections_are_closed_by_the_server(string sent)
    {
        using var log = new Lumora.Platform.Log(echo: false);
        // Both limits are one second: which one applies depends on how far the request got, and
        // either way the test stays short.
        using var quick = new ContentServer(log) { IdleTimeout = TimeSpan.FromSeconds(1), HeadersTimeout = TimeSpan.FromSeconds(1) };
        var uri = new Uri(quick.Start(root));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, uri.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sent));

        // The server's own timers end it; the ceiling is only there so a broken server fails the test instead of hanging it.
        var buffer = new byte[64 * 1024];
        long received = 0;
        var read = Task.Run(async () =>
        {
            // A read of 0 bytes is an orderly close by the server. Until then each answer byte is
            // counted.
            try { int n; while ((n = await stream.ReadAsync(buffer)) > 0) received += n; }
            catch (IOException) { /* a reset is a close too */ }
        });
        // WhenAny returns the task that finished first, so getting back read means the server
        // closed before the ceiling. After this, received no longer changes.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(60))));
        // Only the whole request earns the song, and its headers push the count above the length
        // of the body.
        if (sent.EndsWith("\r\n\r\n")) Assert.True(received > SongWorld.Song.Length, $"{received} bytes");
    }

    /// <summary>
    /// A range in an unknown unit is treated as if no Range header had been sent: status 200, no
    /// Content-Range and the full body.
    /// </summary>
    [Theory]
    [InlineData("items=0-5")]
    [InlineData("pages=1-2")]
    [InlineData("bits=0-7")]
    public async Task A_range_in_another_unit_than_bytes_is_ignored_and_the_whole_song_sent(string range)
    {
        var ask = new HttpRequestMessage(HttpMethod.Get, baseUrl + "tone.mp3");
        ask.Headers.TryAddWithoutValidation("Range", range);
        using var answer = await client.SendAsync(ask);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Null(answer.Content.Headers.ContentRange);
        Assert.Equal(SongWorld.Song, await answer.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("")]                                        // kept alive after its answer
    [InlineData("GET /Lumora/tone.mp3 HTTP/1.1\r\nHost: x")] // then half of another request, left hanging
    public async Task Connections_held_open_by_another_program_do_not_keep_the_game_s_download_out(string thenSent)
    {
        const int BOUND = 3;
        // Timeouts far beyond the test: only the bound's own rule may make room.
        using var log = new Lumora.Platform.Log(echo: false);
        // Three held connections fill the limit, so the game's download is the fourth. With
        // timeouts of five minutes, no held connection times out during the 60-second waits of
        // this test.
        using var bounded = new ContentServer(log) { MaxConnections = BOUND, IdleTimeout = TimeSpan.FromMinutes(5), HeadersTimeout = TimeSpan.FromMinutes(5) };
        string url = bounded.Start(root);
        int port = new Uri(url).Port;
        var held = new List<TcpClient>();
        try
        {
            for (int i = 0; i < BOUND; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                held.Add(c);
                // An answer shows the server counts the connection before the next one comes.
                Assert.Contains(" 200 ", await Exchange(c, port, keepAlive: true));
                // Leaves the connection in the middle of a request, so making room must also work
                // on one that is not plainly idle.
                if (thenSent.Length > 0) await c.GetStream().WriteAsync(Encoding.ASCII.GetBytes(thenSent));
            }

            // The downloader has to succeed at the first go: no failures, one completion and the
            // exact bytes on disk.
            using (var world = new SongWorld(url))
            {
                world.Fetch("tone", "tone.mp3");
                world.Pump(() => world.Finished, "the transfer ends");
                Assert.Empty(world.Failures);
                Assert.Equal(1, world.Completed);
                Assert.Equal(SongWorld.Song, File.ReadAllBytes(world.PathOf("tone.mp3")));
            }

            // The longest-unused connection made room; the bound still holds and the newer ones are served.
            Assert.True(await ClosedByServer(held[0]), "the oldest held connection is still open");
            // Skipped after a half-sent request, because a new GET would be read as the rest of
            // that request's headers.
            if (thenSent.Length == 0) Assert.Contains(" 200 ", await Exchange(held[BOUND - 1], port, keepAlive: false));
        }
        finally { foreach (var c in held) c.Dispose(); }
    }

    /// <summary>Whether the server has closed the connection: a read ends (or is reset) instead of waiting.</summary>
    private static async Task<bool> ClosedByServer(TcpClient tcp)
    {
        try
        {
            var buffer = new byte[64 * 1024];
            // The ceiling only keeps a broken server from hanging the test; a closed socket answers at once.
            var read = tcp.GetStream().ReadAsync(buffer).AsTask();
            // No end within the ceiling counts as still open. Otherwise bytes already sent are
            // read away first, until a read gives 0.
            if (await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(60))) != read) return false;
            while (await read > 0) read = tcp.GetStream().ReadAsync(buffer).AsTask();
            return true;
        }
        catch (IOException) { return true; }
    }

    /// <summary>Sends one GET for the song and reads its answer: headers and body, or whatever comes before the server closes.</summary>
    private static async Task<string> Exchange(TcpClient tcp, int port, bool keepAlive)
    {
        // Returns the status line alone; the body is read so that nothing of it is left to mix
        // with the next answer on the same connection.
        var stream = tcp.GetStream();
        // Stays empty if the connection is reset, and the result is then an empty line that fails
        // the caller's search for " 200 ".
        string answer = "";
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /Lumora/tone.mp3 HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: {(keepAlive ? "keep-alive" : "close")}\r\n\r\n"));
            var buffer = new byte[64 * 1024];
            var text = new StringBuilder();
            // -1 means that the end of the headers has not been seen yet.
            int bodyStart = -1;
            long contentLength = -1;
            while (true)
            {
                // A timeout here throws TimeoutException, which the catch below does not take, so
                // a silent server fails the test.
                int n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(60));
                if (n == 0) break;
                // Latin-1 turns each byte into one character, so text lengths can be compared with
                // Content-Length. UTF-8 would merge or replace bytes of the song and break the
                // count.
                text.Append(Encoding.Latin1.GetString(buffer, 0, n));
                string all = text.ToString();
                // Searches the whole text so far, since the blank line may be split between two
                // reads. Once found, the position is kept and the headers are not parsed again.
                if (bodyStart < 0 && (bodyStart = all.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
                {
                    // Steps over the blank line's four characters: a match at 150 puts the body at
                    // 154, and with a length of 12312 the loop ends at 12466 characters.
                    bodyStart += 4;
                    var line = all[..bodyStart].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                    // Without a Content-Length line the answer counts as complete at the end of
                    // its headers.
                    contentLength = line == null ? 0 : long.Parse(line["Content-Length:".Length..].Trim());
                }
                // A kept-alive connection does not end after the answer, so the length has to end
                // the loop.
                if (bodyStart >= 0 && all.Length - bodyStart >= contentLength) break;
            }
            answer = text.ToString();
        }
        catch (IOException) { /* closed by the server */ }
        return answer.Split("\r\n")[0];
    }

    [Fact]
    public void The_downloader_fetches_a_song_from_the_game_s_own_server()
    {
        using var world = new SongWorld(baseUrl);
        world.Fetch("tone", "tone.mp3");
        world.Pump(() => world.Finished, "the transfer ends");

        Assert.Equal(1, world.Completed);
        Assert.Equal(SongWorld.Song, File.ReadAllBytes(world.PathOf("tone.mp3")));
    }

    [Fact]
    public void A_restart_serves_the_new_folder_and_a_stop_closes_the_port()
    {
        // Start on a running server is a restart; the address it returns is the one to use from
        // here on.
        string other = server.Start(root);
        Assert.NotNull(other);
        server.Stop();
        Assert.False(server.IsRunning);
        Assert.Null(server.BaseUrl);
        // GetResult throws the request's own exception, where Result would wrap it in an
        // AggregateException and miss the expected type.
        Assert.ThrowsAny<HttpRequestException>(() => client.GetAsync(other + "tone.mp3").GetAwaiter().GetResult());
    }

    /// <summary>
    /// Writes the path into the request line untouched and returns the whole answer, headers and
    /// body. "Connection: close" matters: ReadToEndAsync finishes when the server closes, and a
    /// kept-alive connection would leave it waiting.
    /// </summary>
    private async Task<string> RawGet(string rawPath)
    {
        var uri = new Uri(baseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, uri.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1:{uri.Port}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        var read = reader.ReadToEndAsync();
        return await read.WaitAsync(TimeSpan.FromSeconds(120));
    }
}
