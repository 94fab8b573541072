using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Game.Tests.Window;

/// <summary>
/// An Xvfb server of the test's own. Xvfb picks a free display number itself and writes it once it
/// accepts clients (-displayfd), so servers started side by side, by this or another test process,
/// never race for a number. The display is handed out only once an X client has connected to it (a
/// server that dies on the way is replaced), so the game never starts before its display answers; the
/// server goes when the object is disposed.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan START_BOUND = TimeSpan.FromSeconds(60);
    private readonly Process server;

    /// <summary>The DISPLAY value of the server, e.g. ":3".</summary>
    public string Name { get; }

    private VirtualDisplay(Process server, string name) { this.server = server; Name = name; }

    private const int ATTEMPTS = 3;

    /// <param name="extra">More Xvfb arguments, e.g. "-extension", "GLX" for a display without OpenGL.</param>
    public static VirtualDisplay Start(string xvfb, string screen, params string[] extra)
    {
        string? why = "";
        for (int attempt = 1; attempt <= ATTEMPTS; attempt++)
        {
            var display = StartOnce(xvfb, screen, extra);
            if (display.WaitUntilAnswering(out why)) return display;
            display.Dispose();
        }
        throw new InvalidOperationException($"No Xvfb display answered after {ATTEMPTS} starts: {why}");
    }

    /// <summary>Connects to the display until it answers; false when the server died or the bound passed.</summary>
    private bool WaitUntilAnswering([NotNullWhen(false)] out string? why)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            switch (Lumora.Platform.Raylib.RaylibWindow.CanOpenDisplay(Name))
            {
                case true: why = null; return true;
                case null: why = "libX11 is missing"; return false;
            }
            if (server.HasExited) { why = $"Xvfb on {Name} exited with {server.ExitCode}"; return false; }
            if (clock.Elapsed > START_BOUND) { why = $"{Name} did not answer within {START_BOUND.TotalSeconds} s"; return false; }
            Thread.Sleep(10);
        }
    }

    private static VirtualDisplay StartOnce(string xvfb, string screen, string[] extra)
    {
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Could not start " + xvfb);
        var stderr = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(START_BOUND) || !int.TryParse(line.Result, out int number))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.WaitForExit(5000);
            string said = stderr.Wait(2000) ? stderr.Result : "";
            server.Dispose();
            throw new InvalidOperationException($"Xvfb gave no display number: {said}");
        }
        return new VirtualDisplay(server, ":" + number);
    }

    public void Dispose()
    {
        try { server.Kill(); } catch (InvalidOperationException) { }
        server.WaitForExit(5000);
        server.Dispose();
    }
}
