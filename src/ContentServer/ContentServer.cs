using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Korvan.Utils;
using Lumora.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Lumora.ContentServer;

/// <summary>
/// The game's own content server: plain HTTP on 127.0.0.1 at a free port, serving the song files
/// (".mp3") found directly in the folder "Lumora" of its root folder, by GET and HEAD only, with byte ranges.
/// Nothing else on the machine can reach it, and no address can name a file outside that folder.
/// Kestrel holds the connections: idle and half-sent ones are closed after their timeouts, and a client
/// that reads too slowly is dropped. At most <see cref="MaxConnections"/> are open at once; a new one
/// closes the longest-unused connection that has no request in progress, so another program holding
/// connections open cannot keep the game's own downloads out.
/// Lines go to the log it was made with.
/// </summary>
public sealed class ContentServer : IDisposable
{
    public const string FOLDER = "Lumora";
    private const int MAX_LOGGED_PATH = 120;

    private readonly object gate = new();
    private readonly Log log;
    private IHost? host;
    private string? songFolder;
    // Guarded by their own lock: a stop holds gate while connections end. Ages count uses, not time, so the choice does not depend on how busy the machine is.
    private readonly Dictionary<string, Held> held = new();
    private readonly object heldGate = new();
    private long uses;

    private sealed class Held
    {
        public required ConnectionContext Connection;
        public int Requests;
        public long LastUse;
    }

    public ContentServer(Log log) { this.log = log; }

    /// <summary>A kept-alive connection with no request for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A request whose headers have not all come in this long is dropped.</summary>
    public TimeSpan HeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Connections beyond this many are closed as they come.</summary>
    public int MaxConnections { get; set; } = 32;

    /// <summary>The base URL of the running server ("http://127.0.0.1:PORT/Lumora/"), or null.</summary>
    public string? BaseUrl { get; private set; }

    public bool IsRunning
    {
        get { lock (gate) return host != null; }
    }

    /// <summary>
    /// Starts serving <paramref name="rootFolder"/>/Lumora/ (stopping a server already running) and
    /// returns the base URL, which ends in "/Lumora/".
    /// </summary>
    public string Start(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        lock (gate)
        {
            // A start run off the caller's thread may come after the game has been closed: it must not leave a server behind.
            ObjectDisposedException.ThrowIf(disposed, this);
            StopLocked();
            songFolder = Path.GetFullPath(Path.Combine(rootFolder, FOLDER));
            if (!Directory.Exists(songFolder)) Write(LogLevel.Warning, $"Content server: the folder '{songFolder}' does not exist; every request will get 404");

            var built = new HostBuilder()
                .ConfigureServices(services => services.AddSingleton<IHostLifetime, QuietLifetime>())
                .ConfigureWebHost(web => web
                    .UseKestrel(kestrel =>
                    {
                        kestrel.AddServerHeader = false;
                        kestrel.Limits.KeepAliveTimeout = IdleTimeout;
                        kestrel.Limits.RequestHeadersTimeout = HeadersTimeout;
                        // The bound is kept by Admit, which makes room instead of turning the newcomer away.
                        kestrel.Limits.MaxConcurrentConnections = null;
                        kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
                        kestrel.Limits.MaxRequestBodySize = 0;
                        kestrel.Listen(IPAddress.Loopback, 0, listen => listen.Use(next => connection => Admit(connection, next)));
                    })
                    .Configure(app => app.Run(Serve)),
                    // The address comes from the code only: no ASPNETCORE_ variable may move or widen it.
                    options => options.SuppressEnvironmentConfiguration = true)
                .Build();
            try { built.StartAsync().GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                built.Dispose();
                throw new IOException($"The content server could not open a port on 127.0.0.1: {e.Message}", e);
            }
            // Kestrel always carries its addresses feature.
            var bound = new Uri(built.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
                .Features.Get<IServerAddressesFeature>()!.Addresses.First());
            host = built;
            BaseUrl = $"http://127.0.0.1:{bound.Port}/{FOLDER}/";
            Write(LogLevel.Debug, $"Content server: serving '{songFolder}' at {BaseUrl}");
            return BaseUrl;
        }
    }

    /// <summary>Stops the server; requests in flight are cut. Does nothing when none runs.</summary>
    public void Stop()
    {
        lock (gate) StopLocked();
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            StopLocked();
        }
    }

    private bool disposed;

    private void StopLocked()
    {
        if (host == null) return;
        using (var cut = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            try { host.StopAsync(cut.Token).GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { /* in-flight requests are cut, as documented */ }
        }
        host.Dispose();
        host = null;
        BaseUrl = null;
    }

    private async Task Admit(ConnectionContext connection, ConnectionDelegate next)
    {
        var entry = new Held { Connection = connection };
        bool admitted = true;
        string? said = null;
        lock (heldGate)
        {
            if (held.Count >= MaxConnections)
            {
                Held? oldest = null;
                foreach (var h in held.Values)
                    if (h.Requests == 0 && (oldest == null || h.LastUse < oldest.LastUse)) oldest = h;
                if (oldest == null)
                {
                    // Every connection is being answered: this one tries again on the client's side.
                    admitted = false;
                    said = $"Content server: {MaxConnections} connections busy, one more closed";
                }
                else
                {
                    held.Remove(oldest.Connection.ConnectionId);
                    oldest.Connection.Abort(new ConnectionAbortedException("closed for a newer connection"));
                    said = $"Content server: {MaxConnections} connections open, the longest unused one closed for a new one";
                }
            }
            if (admitted)
            {
                entry.LastUse = ++uses;
                held[connection.ConnectionId] = entry;
            }
        }
        if (said != null) Write(LogLevel.Debug, said);
        if (!admitted)
        {
            connection.Abort(new ConnectionAbortedException("the content server is busy"));
            return;
        }
        try { await next(connection); }
        finally
        {
            lock (heldGate)
                if (held.TryGetValue(connection.ConnectionId, out var h) && h == entry) held.Remove(connection.ConnectionId);
        }
    }

    /// <summary>Marks the request's connection as answering (or done), so it is not closed for a newcomer meanwhile.</summary>
    private void Using(HttpContext context, int change)
    {
        lock (heldGate)
        {
            if (!held.TryGetValue(context.Connection.Id, out var h)) return;
            h.Requests += change;
            // Counted when a request begins: its end may be seen late on a busy machine, after a newer
            // connection's, and must not make an older connection look newer.
            if (change > 0) h.LastUse = ++uses;
        }
    }

    private async Task Serve(HttpContext context)
    {
        Using(context, +1);
        try { await Reply(context); }
        finally { Using(context, -1); }
    }

    private async Task Reply(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        // The path arrives decoded: a "%0A" in it must not start a forged line of the log.
        string what = $"{LogText.Clip(request.Method, 16)} {LogText.Clip(request.Path.Value, MAX_LOGGED_PATH)}";
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            Answer(response, StatusCodes.Status405MethodNotAllowed, what, "only GET and HEAD are served");
            return;
        }
        string? path = Resolve(request.Path.Value);
        if (path == null)
        {
            Answer(response, StatusCodes.Status404NotFound, what, "not a song file of the content folder");
            return;
        }
        // A range in any unit but bytes is ignored, as HTTP says: the whole file is the answer.
        if (request.Headers.Range.Count > 0 && !request.Headers.Range.ToString().TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            request.Headers.Remove("Range");
        try
        {
            // Ranges, If-Range and HEAD as HTTP has them.
            await Results.File(path, "audio/mpeg", enableRangeProcessing: true).ExecuteAsync(context);
            Write(LogLevel.Debug, $"Content server: {what} {response.StatusCode} ({response.ContentLength ?? 0} bytes)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            // The file went away or the client did; if nothing was sent yet, say so.
            if (!response.HasStarted) Answer(response, StatusCodes.Status404NotFound, what, "no such song");
        }
    }

    /// <summary>The file a request path names, or null unless it is a plain ".mp3" name directly in the song folder (no links).</summary>
    private string? Resolve(string? requestPath)
    {
        // The path arrives decoded, dot segments resolved; an encoded "/" stays "%2F" and is refused below.
        string prefix = "/" + FOLDER + "/";
        if (requestPath == null || !requestPath.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string name = requestPath.Substring(prefix.Length);
        if (!ServerAddress.IsPlainName(name) || !name.EndsWith(SongList.EXTENSION_MP3, StringComparison.OrdinalIgnoreCase)) return null;
        // No request comes in before a start has named the folder.
        if (songFolder is not { } folder) return null;
        string full = Path.GetFullPath(Path.Combine(folder, name));
        if (!string.Equals(Path.GetDirectoryName(full), folder, StringComparison.Ordinal)) return null;
        var info = new FileInfo(full);
        // A link could point anywhere on the machine.
        if (!info.Exists || info.LinkTarget != null) return null;
        return full;
    }

    private void Answer(HttpResponse response, int status, string what, string why)
    {
        response.StatusCode = status;
        response.ContentLength = 0;
        Write(LogLevel.Warning, $"Content server: {what} {status}: {why}");
    }

    private void Write(LogLevel level, string text) => log?.Write(level, text);

    /// <summary>The game owns the process: the server must not take Ctrl+C or print start-up lines.</summary>
    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
