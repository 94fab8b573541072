using System.Diagnostics;
using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// A click as a quick player or xdotool makes it, press and release back to back, so both land between two of
/// the game's polls: it must still press the control under it.
/// </summary>
public class WindowClickTests
{
    private const int TRANSITIONS = 10, CLICK_BUDGET = 20;
    // Counted in the game's frames, which its title tells: a screen just opened takes its clicks once its controls
    // have faded in, and a click the game has not answered within a second of its frames went unseen.
    private const int SETTLE_FRAMES = 30, ANSWER_FRAMES = 60;
    // The game's frames stop only if it hangs; the bound turns that into a failure instead of a stalled suite.
    private static readonly TimeSpan STALL_BOUND = TimeSpan.FromMinutes(2);

    private readonly ITestOutputHelper output;
    public WindowClickTests(ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void Clicks_within_one_frame_open_and_close_the_settings_every_time()
    {
        string? xvfb = WindowGame.RequireDisplay();
        Skip.If(xvfb == null, "driven from outside only on a virtual display of the test's own");
        Skip.If(WindowGame.FindOnPath("xdotool") == null, "xdotool is not installed");
        using var folder = new WindowGame.WorkFolder();
        string shot = folder.Shot("click");
        int done = 0, clicks = 0;
        // The title names the scene last opened and the game's frame; the game holds its frame count at the size
        // wait until the test is done.
        var run = WindowGame.RunGameDriven(xvfb, WindowGame.FindGameAssembly(), folder.Path, shot, folder.Data, display =>
        {
            string window = Xdotool.Run(display, "search", "--sync", "--name", "^Lumora").Split('\n')[0];
            var seen = WaitFor(display, window, t => t.Scene == "Menu");
            // Gear, then Close, then the gear again... A click inside one poll that went unseen would cost a spare click each time.
            while (done < TRANSITIONS && clicks < CLICK_BUDGET)
            {
                bool opening = done % 2 == 0;
                string expected = opening ? "Setting" : "Menu";
                int settled = seen.Frame + SETTLE_FRAMES;
                var before = WaitFor(display, window, t => t.Frame >= settled);
                Xdotool.Run(display, "mousemove", "--window", window, opening ? "354" : "270", opening ? "51" : "843", "click", "1");
                clicks++;
                seen = WaitFor(display, window, t => t.Scene == expected || t.Frame >= before.Frame + ANSWER_FRAMES);
                if (seen.Scene == expected) done++;
            }
            Xdotool.Run(display, "windowsize", window, "600", "1000");
        }, "--scene", "Menu", "--frames", "30", "--steps", "1:scenes,1:frames,2:resized");
        output.WriteLine($"{done} openings and closings in {clicks} clicks");
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.True(done == TRANSITIONS, $"{done} of {TRANSITIONS} openings and closings in {clicks} quick clicks");
    }

    private readonly record struct Title(string Scene, int Frame);

    /// <summary>Reads the window's title until it holds; fails only when the game's frames stop coming.</summary>
    private static Title WaitFor(string display, string window, Func<Title, bool> holds)
    {
        var still = Stopwatch.StartNew();
        int last = -1;
        while (true)
        {
            var title = Read(Xdotool.Run(display, "getwindowname", window));
            if (title is { } t)
            {
                if (holds(t)) return t;
                if (t.Frame != last) { last = t.Frame; still.Restart(); }
            }
            Assert.True(still.Elapsed < STALL_BOUND, $"the game's frames stopped at {last}");
            Thread.Sleep(10);
        }
    }

    /// <summary>"Lumora Menu frame 412" as the scene and the frame; null before the title names both.</summary>
    private static Title? Read(string title)
    {
        var words = title.Split(' ');
        if (words.Length != 4 || words[0] != "Lumora" || words[2] != "frame"
            || !int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) return null;
        return new Title(words[1], frame);
    }
}
