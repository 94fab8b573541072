using System.Net.Sockets;

namespace Game.Tests.Window;

/// <summary>
/// A display that goes away on cue: an X11 socket of its own that passes every connection through to a real
/// server until the cut, then closes the socket and every open connection at once, as a dying server would.
/// The cut comes when a given connection arrives, after a given number of bytes from the server on that
/// connection, or when <see cref="Cut"/> is called. The display number is taken with an X lock file, so
/// X servers picking their own numbers never collide with it.
/// </summary>
internal sealed class FailingDisplay : IDisposable
{
    private const string SOCKETS = "/tmp/.X11-unix";
    private readonly Socket listener;
    private readonly string socketPath, lockPath, serverPath;
    private readonly int cutAtConnection, cutAfterBytes;
    private readonly List<Socket> open = new();
    private readonly object gate = new();
    private bool cut;

    /// <summary>The DISPLAY value, e.g. ":611".</summary>
    public string Name { get; }

    /// <summary>Connections accepted so far, the refused one included.</summary>
    public int Connections { get; private set; }

    /// <param name="server">The real display, e.g. ":3".</param>
    /// <param name="cutAtConnection">The 0-based connection that finds the display gone.</param>
    /// <param name="cutAfterBytes">When 0 or more, that connection is let in and the display goes once the server has sent it this many bytes.</param>
    public FailingDisplay(string server, int cutAtConnection, int cutAfterBytes)
    {
        this.cutAtConnection = cutAtConnection;
        this.cutAfterBytes = cutAfterBytes;
        serverPath = Path.Combine(SOCKETS, "X" + server.TrimStart(':'));
        for (int n = 600 + Random.Shared.Next(300), tries = 0; ; n = 600 + (n - 599) % 300, tries++)
        {
            if (tries > 300) throw new InvalidOperationException("No free X display number from 600 to 899");
            string candidate = $"/tmp/.X{n}-lock";
            try
            {
                using (var f = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write))
                using (var w = new StreamWriter(f)) w.Write($"{Environment.ProcessId,10}\n");
            }
            catch (IOException) { continue; }
            string path = Path.Combine(SOCKETS, "X" + n);
            if (File.Exists(path)) { File.Delete(candidate); continue; }
            (lockPath, socketPath, Name) = (candidate, path, ":" + n);
            break;
        }
        listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        listener.Listen(16);
        new Thread(Accept) { IsBackground = true, Name = "failing display" }.Start();
    }

    private void Accept()
    {
        while (true)
        {
            Socket client;
            try { client = listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            int number = Connections++;
            if (number == cutAtConnection && cutAfterBytes < 0)
            {
                client.Dispose();
                Cut();
                return;
            }
            var upstream = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            upstream.Connect(new UnixDomainSocketEndPoint(serverPath));
            lock (gate)
            {
                if (cut) { client.Dispose(); upstream.Dispose(); return; }
                open.Add(client);
                open.Add(upstream);
            }
            bool counted = number == cutAtConnection;
            new Thread(() => Pump(upstream, client, counted ? cutAfterBytes : -1)) { IsBackground = true }.Start();
            new Thread(() => Pump(client, upstream, -1)) { IsBackground = true }.Start();
        }
    }

    private void Pump(Socket from, Socket to, int limit)
    {
        var buffer = new byte[64 * 1024];
        long passed = 0;
        try
        {
            while (true)
            {
                int n = from.Receive(buffer);
                if (n == 0) { to.Shutdown(SocketShutdown.Send); return; }
                if (limit >= 0 && passed + n >= limit)
                {
                    to.Send(buffer, (int)(limit - passed), SocketFlags.None);
                    Cut();
                    return;
                }
                passed += n;
                to.Send(buffer, n, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>The display goes: no new connection gets in and every open one is closed.</summary>
    public void Cut()
    {
        lock (gate)
        {
            if (cut) return;
            cut = true;
            listener.Dispose();
            try { File.Delete(socketPath); } catch (IOException) { }
            foreach (var s in open)
            {
                try { s.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
                s.Dispose();
            }
        }
    }

    public void Dispose()
    {
        Cut();
        try { File.Delete(lockPath); } catch (IOException) { }
    }
}
