/*
 * Starts the real game as a child process on a display that is unset, unreachable or lacking GLX,
 * and checks that it refuses cleanly. RunWithDisplay launches the game and collects its exit
 * status and both output streams. AssertRefused then judges that result against the reason each
 * test expects.
 */
using System.Diagnostics;
using Xunit;

namespace Game.Tests.Window;

/// <summary>A window build that cannot get its window says why in one line and exits with a status, never a crash.</summary>
public class WindowBackendTests
{
    private static async Task<(int Status, string Stdout, string Stderr)> RunWithDisplay(string? display)
    {
        using var folder = new WindowGame.WorkFolder();
        var psi = new ProcessStartInfo(WindowGame.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Should a window open after all, the five-frame limit ends the run, so the status check
        // fails instead of the wait hanging.
        foreach (var a in new[] { WindowGame.FindGameAssembly(), "--frames", "5", "--data-dir", folder.Data }) psi.ArgumentList.Add(a);
        // The child inherits the test's environment, so null has to remove DISPLAY rather than
        // leave it alone.
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("LUMORA_DATA_DIR");
        using var game = Process.Start(psi)!;
        // Both reads start before the wait, since a child blocked on a full pipe would never exit.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync();
        return (game.ExitCode, await stdout, await stderr);
    }

    private static void AssertRefused((int Status, string Stdout, string Stderr) run, string reason)
    {
        string said = $"exit {run.Status}\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}";
        Assert.True(run.Status == Program.NO_WINDOW_STATUS, said);
        // Other stderr lines are tolerated; exactly one may carry the game's own prefix.
        var ours = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("Lumora:")).ToArray();
        Assert.True(ours.Length == 1, said);
        Assert.StartsWith("Lumora: cannot open a window: " + reason, ours[0]);
        Assert.EndsWith("use --headless to play without one", ours[0]);
        // .NET stack trace lines begin this way, so an unhandled exception fails here.
        Assert.DoesNotContain("   at ", said);
        Assert.Empty(run.Stdout);
    }

    [Theory]
    [InlineData(null, "no display to open a window on (DISPLAY is not set)")]
    [InlineData(":999999", "the display ':999999' does not answer")]
    public async Task Without_a_reachable_display_the_game_says_so_and_exits(string? display, string reason) =>
        AssertRefused(await RunWithDisplay(display), reason);

    [SkippableFact]
    public async Task A_display_without_OpenGL_is_refused_before_the_window_library_can_crash_on_it()
    {
        string? xvfb = WindowGame.RequireDisplay();
        // An existing DISPLAY is not enough, because GLX must be switched off at server start.
        Skip.If(xvfb == null, "needs Xvfb to make a display without GLX");
        using var display = VirtualDisplay.Start(xvfb, "640x480x24", "-extension", "GLX");
        AssertRefused(await RunWithDisplay(display.Name), $"the display '{display.Name}' offers no OpenGL");
    }
}
