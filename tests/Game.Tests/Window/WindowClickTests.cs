using System.Diagnostics;
using Xunit;

namespace Game.Tests.Window;

/// <summary>
/// A click as a quick player or xdotool makes it, press and release back to back, so both land between two of
/// the game's polls: it must still press the control under it.
/// </summary>
public class WindowClickTests
{
    private const int TRANSITIONS = 10, CLICK_BUDGET = 20;

    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public WindowClickTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void Clicks_within_one_frame_open_and_close_the_settings_every_time()
    {
        string xvfb = WindowGame.RequireDisplay();
        Skip.If(xvfb == null, "driven from outside only on a virtual display of the test's own");
        Skip.If(WindowGame.FindOnPath("xdotool") == null, "xdotool is not installed");
        using var folder = new WindowGame.WorkFolder();
        string shot = folder.Shot("click");
        int done = 0, clicks = 0;
        // The title names the scene last opened; the game holds its frame count at the size wait until the test is done.
        var run = WindowGame.RunGameDriven(xvfb, WindowGame.FindGameAssembly(), folder.Path, shot, folder.Data, display =>
        {
            string window = Xdotool.Run(display, "search", "--sync", "--name", "^Lumora").Split('\n')[0];
            Xdotool.Run(display, "search", "--sync", "--name", "^Lumora Menu$");
            // Gear, then Close, then the gear again... A control fading in may let the first click pass, so a few spare
            // clicks are allowed; a click inside one poll that went unseen would cost about sixteen of them each time.
            while (done < TRANSITIONS && clicks < CLICK_BUDGET)
            {
                bool opening = done % 2 == 0;
                Xdotool.Run(display, "mousemove", "--window", window, opening ? "354" : "270", opening ? "51" : "843", "click", "1");
                clicks++;
                string expected = opening ? "^Lumora Setting$" : "^Lumora Menu$";
                for (int look = 0; look < 8; look++)
                {
                    if (Found(display, expected)) { done++; break; }
                    Thread.Sleep(100);
                }
            }
            Xdotool.Run(display, "windowsize", window, "600", "1000");
        }, "--scene", "Menu", "--frames", "30", "--steps", "1:scenes,2:resized");
        output.WriteLine($"{done} openings and closings in {clicks} clicks");
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.True(done == TRANSITIONS, $"{done} of {TRANSITIONS} openings and closings in {clicks} quick clicks");
    }

    private static bool Found(string display, string title)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in new[] { "search", "--name", title }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
