using Game.Tests.Frame;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Songs;

/// <summary>How the test server answers a song request.</summary>
public enum Answer
{
    /// <summary>The whole body in ten pieces with a short pause between them, with its length.</summary>
    Slow,
    /// <summary>The whole body, no length announced, the end marked by closing the connection.</summary>
    NoLength,
    /// <summary>Headers and 40 % of the body, then nothing (the connection stays open).</summary>
    StallAt40,
    /// <summary>Headers and 40 % of the body, then the connection is reset.</summary>
    CutAt40,
    /// <summary>A length is announced, 60 % of it is sent, then the connection is closed cleanly.</summary>
    Short,
    /// <summary>The request is read and never answered.</summary>
    Silent,
    /// <summary>404 Not Found.</summary>
    NotFound,
    /// <summary>Headers with the length, then one byte every 20 ms, for ever.</summary>
    Trickle,
    /// <summary>Headers with the length, then only as many bytes as the test has released (<see cref="TestSongServer.Release"/>).</summary>
    Gated,
    /// <summary>The whole body with its length, but one byte in the middle changed.</summary>
    Altered,
    /// <summary>No length announced, 60 % of the body, then the connection is closed cleanly (looks like a whole answer).</summary>
    NoLengthShort,
}

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 whose answers the test chooses per song, down to the byte,
/// so stalls, cuts and short bodies are real network behaviour. Counts the requests per path.
/// </summary>
internal sealed class TestSongServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, (byte[] Body, Answer How)> routes = new();
    private readonly ConcurrentDictionary<string, int> hits = new();
    private readonly ConcurrentBag<TcpClient> clients = new();
    private readonly SemaphoreSlim released = new(0);
    private long releasedBytes;

    public TestSongServer()
    {
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/Lumora/";
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>Serves <paramref name="body"/> as "/Lumora/<paramref name="name"/>.mp3".</summary>
    public void Serve(string name, byte[] body, Answer how) => routes[$"/Lumora/{name}.mp3"] = (body, how);

    /// <summary>Requests received for a song (any path that names it).</summary>
    public int Hits(string name) => hits.TryGetValue($"/Lumora/{name}.mp3", out int n) ? n : 0;

    public int TotalHits => hits.Values.Sum();

    /// <summary>Lets a <see cref="Answer.Gated"/> answer send up to <paramref name="bytes"/> more bytes.</summary>
    public void Release(long bytes)
    {
        Interlocked.Add(ref releasedBytes, bytes);
        released.Release();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            clients.Add(client);
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            string? path = await ReadRequestPath(stream);
            if (path == null) return;
            hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (!routes.TryGetValue(path, out var route)) route = (Array.Empty<byte>(), Answer.NotFound);
            var body = route.Body;
            int part40 = (body.Length * 40 + 99) / 100;
            switch (route.How)
            {
                case Answer.NotFound:
                    await Send(stream, Headers("404 Not Found", 0));
                    break;
                case Answer.Silent:
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    break;
                case Answer.Slow:
                    await Send(stream, Headers("200 OK", body.Length));
                    for (int i = 0; i < 10; i++)
                    {
                        int from = body.Length * i / 10, to = body.Length * (i + 1) / 10;
                        await Send(stream, body[from..to]);
                        await Task.Delay(20, stop.Token);
                    }
                    break;
                case Answer.NoLength:
                    await Send(stream, Headers("200 OK", null));
                    await Send(stream, body);
                    break;
                case Answer.StallAt40:
                    await Send(stream, Headers("200 OK", body.Length));
                    await Send(stream, body[..part40]);
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    break;
                case Answer.CutAt40:
                    await Send(stream, Headers("200 OK", body.Length));
                    await Send(stream, body[..part40]);
                    client.Client.LingerState = new LingerOption(true, 0);
                    break;
                case Answer.Trickle:
                    await Send(stream, Headers("200 OK", body.Length));
                    for (int i = 0; i < body.Length; i++)
                    {
                        await Send(stream, body[i..(i + 1)]);
                        await Task.Delay(20, stop.Token);
                    }
                    break;
                case Answer.Gated:
                    await Send(stream, Headers("200 OK", body.Length));
                    for (long sent = 0; sent < body.Length;)
                    {
                        await released.WaitAsync(stop.Token);
                        long upTo = Math.Min(body.Length, Interlocked.Read(ref releasedBytes));
                        if (upTo > sent) await Send(stream, body[(int)sent..(int)upTo]);
                        sent = Math.Max(sent, upTo);
                    }
                    break;
                case Answer.NoLengthShort:
                    await Send(stream, Headers("200 OK", null));
                    await Send(stream, body[..(body.Length * 60 / 100)]);
                    break;
                case Answer.Altered:
                    var altered = (byte[])body.Clone();
                    altered[altered.Length / 2] ^= 0x5A;
                    await Send(stream, Headers("200 OK", altered.Length));
                    await Send(stream, altered);
                    break;
                case Answer.Short:
                    await Send(stream, Headers("200 OK", body.Length));
                    await Send(stream, body[..(body.Length * 60 / 100)]);
                    client.Client.Shutdown(SocketShutdown.Send);
                    break;
            }
        }
        catch (Exception) { /* the client or the test went away */ }
        finally { client.Dispose(); }
    }

    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n"))
        {
            if (await stream.ReadAsync(one) == 0 || head.Length > 16384) return null;
            head.Append((char)one[0]);
        }
        var parts = head.ToString().Split(' ', 3);
        return parts.Length >= 2 ? parts[1] : null;
    }

    private static byte[] Headers(string status, int? length)
    {
        var h = new StringBuilder($"HTTP/1.1 {status}\r\nContent-Type: audio/mpeg\r\nConnection: close\r\n");
        if (length != null) h.Append($"Content-Length: {length}\r\n");
        return Encoding.ASCII.GetBytes(h.Append("\r\n").ToString());
    }

    private async Task Send(NetworkStream stream, byte[] bytes)
    {
        await stream.WriteAsync(bytes, stop.Token);
        await stream.FlushAsync(stop.Token);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in clients) c.Dispose();
    }
}
