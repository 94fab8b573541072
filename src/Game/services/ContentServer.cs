using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>
/// The game's own content server: plain HTTP on 127.0.0.1 at a free port, serving the song files
/// (".mp3") found directly in the folder "Lumora" of its root folder, by GET and HEAD only.
/// Nothing else on the machine can reach it, and no address can name a file outside that folder.
/// Lines go to the log it was made with.
/// </summary>
public sealed class ContentServer : IDisposable
{
    public const string FOLDER = "Lumora";
    private const int PORT_ATTEMPTS = 5;

    private readonly object gate = new();
    private readonly Log log;
    private HttpListener listener;
    private string songFolder;

    public ContentServer(Log log) { this.log = log; }

    /// <summary>The base URL of the running server ("http://127.0.0.1:PORT/Lumora/"), or null.</summary>
    public string BaseUrl { get; private set; }

    public bool IsRunning
    {
        get { lock (gate) return listener != null; }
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
            StopLocked();
            songFolder = Path.GetFullPath(Path.Combine(rootFolder, FOLDER));
            if (!Directory.Exists(songFolder)) Write(LogLevel.Warning, $"Content server: the folder '{songFolder}' does not exist; every request will get 404");

            HttpListenerException last = null;
            for (int attempt = 0; attempt < PORT_ATTEMPTS; attempt++)
            {
                int port = FreeLoopbackPort();
                var candidate = new HttpListener { IgnoreWriteExceptions = true };
                string prefix = $"http://127.0.0.1:{port}/{FOLDER}/";
                candidate.Prefixes.Add(prefix);
                try { candidate.Start(); }
                catch (HttpListenerException e)
                {
                    // Another program took the port between the probe and the start.
                    last = e;
                    candidate.Close();
                    continue;
                }
                listener = candidate;
                BaseUrl = prefix;
                Write(LogLevel.Debug, $"Content server: serving '{songFolder}' at {prefix}");
                var running = candidate;
                _ = Task.Run(() => AcceptLoop(running));
                return prefix;
            }
            throw new IOException($"The content server could not open a port on 127.0.0.1: {last?.Message}", last);
        }
    }

    /// <summary>Stops the server; requests in flight are cut. Does nothing when none runs.</summary>
    public void Stop()
    {
        lock (gate) StopLocked();
    }

    public void Dispose() => Stop();

    private void StopLocked()
    {
        if (listener == null) return;
        try { listener.Close(); }
        catch (ObjectDisposedException) { /* already closed */ }
        listener = null;
        BaseUrl = null;
    }

    private static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop(HttpListener own)
    {
        while (true)
        {
            HttpListenerContext context;
            try { context = await own.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        // Request lines come from anyone on the machine: a name cut to a line, never a 3 MB path.
        string what = $"{LogText.Clip(request.HttpMethod, 16)} {LogText.Clip(request.RawUrl)}";
        try
        {
            if (request.HttpMethod != "GET" && request.HttpMethod != "HEAD")
            {
                response.AddHeader("Allow", "GET, HEAD");
                Answer(response, 405, what, "only GET and HEAD are served");
                return;
            }
            string path = Resolve(request.Url?.AbsolutePath);
            if (path == null)
            {
                Answer(response, 404, what, "not a song file of the content folder");
                return;
            }
            FileStream file;
            try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.Asynchronous | FileOptions.SequentialScan); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Answer(response, 404, what, "no such song");
                return;
            }
            long length;
            await using (file)
            {
                length = file.Length;
                response.StatusCode = 200;
                response.ContentType = "audio/mpeg";
                response.ContentLength64 = length;
                if (request.HttpMethod == "GET") await file.CopyToAsync(response.OutputStream);
            }
            Write(LogLevel.Debug, $"Content server: {what} 200 ({length} bytes)");
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away or the server stopped mid-answer; there is nobody left to tell.
        }
        finally
        {
            try { response.Close(); }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    /// <summary>The file a request path names, or null unless it is a plain ".mp3" name directly in the song folder (no links).</summary>
    private string Resolve(string absolutePath)
    {
        string prefix = "/" + FOLDER + "/";
        if (absolutePath == null || !absolutePath.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string name;
        try { name = Uri.UnescapeDataString(absolutePath.Substring(prefix.Length)); }
        catch (UriFormatException) { return null; }
        if (!ServerAddress.IsPlainName(name) || !name.EndsWith(SongStorage.ExtensionMp3, StringComparison.OrdinalIgnoreCase)) return null;
        string folder = songFolder;
        string full = Path.GetFullPath(Path.Combine(folder, name));
        if (!string.Equals(Path.GetDirectoryName(full), folder, StringComparison.Ordinal)) return null;
        var info = new FileInfo(full);
        // A link could point anywhere on the machine.
        if (!info.Exists || info.LinkTarget != null) return null;
        return full;
    }

    private void Answer(HttpListenerResponse response, int status, string what, string why)
    {
        response.StatusCode = status;
        response.ContentLength64 = 0;
        Write(LogLevel.Warning, $"Content server: {what} {status}: {why}");
    }

    private void Write(LogLevel level, string text) => log?.Write(level, text);
}
