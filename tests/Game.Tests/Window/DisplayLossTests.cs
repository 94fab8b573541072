using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit;

namespace Game.Tests.Window;

/// <summary>
/// A display that goes away after the start-up check, while the window opens or while the game runs, ends
/// the game with one line of its own and status 1, never a crash or Xlib's lines.
/// </summary>
public class DisplayLossTests
{
    private const int EXIT_BOUND_MS = 90_000;
    private const int PROBES = 1; // the game checks the display once before its window library connects

    [SkippableTheory]
    [InlineData(PROBES - 1, -1, false, "cannot open a window: ", "' does not answer")]   // gone before the check
    [InlineData(PROBES, -1, false, "cannot open a window: ", "' went away before the window opened")]       // gone before the window library connects
    [InlineData(PROBES, 0, false, "cannot open a window: ")]        // connection taken, then dropped
    [InlineData(PROBES, 100, false, "cannot open a window: ")]      // during the connection's set-up
    [InlineData(PROBES, 5_000, false, "cannot open a window: ")]
    [InlineData(PROBES, 20_000, false, "cannot open a window: ")]   // while the window and its context are made
    [InlineData(PROBES, 200_000, false, "cannot open a window: ")]
    [InlineData(PROBES, -1, true, "lost the window: ")]             // while the game runs
    public void A_display_lost_at_any_moment_ends_the_game_in_one_line(int connection, int bytes, bool whileRunning, string said, string? why = null)
    {
        string? xvfb = WindowGame.RequireDisplay();
        Skip.If(xvfb == null, "needs Xvfb for a display of its own to lose");
        using var server = VirtualDisplay.Start(xvfb, "1024x1024x24");
        using var display = new FailingDisplay(server.Name, whileRunning ? int.MaxValue : connection, bytes);
        using var folder = new WindowGame.WorkFolder();

        var psi = new ProcessStartInfo(WindowGame.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { WindowGame.FindGameAssembly(), "--frames", whileRunning ? "1000000" : "30", "--data-dir", folder.Data }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("LUMORA_DATA_DIR");
        var errors = new ConcurrentQueue<string>();
        // The start-up sequence names the data folder once the game is running in its window.
        string running = $"[warn] {folder.Data}/";
        using var started = new ManualResetEventSlim();
        using var game = new Process { StartInfo = psi };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            errors.Enqueue(e.Data);
            if (e.Data == running) started.Set();
        };
        game.OutputDataReceived += (_, _) => { };
        game.Start();
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            if (whileRunning)
            {
                // Polled, not timed: the game may take as long as the machine makes it to reach its first run.
                var waited = Stopwatch.StartNew();
                while (!started.Wait(100))
                {
                    Assert.False(game.HasExited, "The game ended before it ran: " + string.Join("\n", errors));
                    Assert.True(waited.ElapsedMilliseconds < EXIT_BOUND_MS, "The game did not reach its run: " + string.Join("\n", errors));
                }
                display.Cut();
            }
            Assert.True(game.WaitForExit(EXIT_BOUND_MS), "The game did not end after losing its display");
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        string all = $"exit {game.ExitCode} after {display.Connections} connections\n" + string.Join("\n", errors);
        Assert.True(game.ExitCode == Program.NO_WINDOW_STATUS, all);
        var ours = errors.Where(l => l.StartsWith("Lumora:", StringComparison.Ordinal)).ToArray();
        Assert.True(ours.Length == 1, all);
        Assert.StartsWith($"Lumora: {said}the display '{display.Name}'", ours[0]);
        if (why != null) Assert.StartsWith($"Lumora: {said}the display '{display.Name}{why}", ours[0]);
        Assert.DoesNotContain(errors, l => l.StartsWith("X connection to", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }
}
