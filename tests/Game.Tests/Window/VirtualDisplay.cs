using System.Diagnostics;

namespace Game.Tests.Window;

/// <summary>
/// An Xvfb server of the test's own. Xvfb picks a free display number itself and writes it once it
/// accepts clients (-displayfd), so servers started side by side, by this or another test process,
/// never race for a number; the server goes when the object is disposed.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan START_BOUND = TimeSpan.FromSeconds(60);
    private readonly Process server;

    /// <summary>The DISPLAY value of the server, e.g. ":3".</summary>
    public string Name { get; }

    private VirtualDisplay(Process server, string name) { this.server = server; Name = name; }

    public static VirtualDisplay Start(string xvfb, string screen)
    {
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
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
