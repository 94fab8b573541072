/*
 * Runs the real game with a script that takes one impossible screenshot and then a valid one, and
 * checks from the exit code, stderr and the second image that the failure was only reported.
 */
using Xunit;

namespace Game.Tests.Window;

/// <summary>A screenshot that cannot be written is a warning in the log; the game goes on and ends as it would.</summary>
public class ScreenshotFailureTests
{
    [SkippableFact]
    public void A_script_shot_under_a_file_is_logged_and_the_game_carries_on()
    {
        string? xvfb = WindowGame.RequireDisplay();
        using var work = new WindowGame.WorkFolder();
        string file = Path.Combine(work.Path, "a-file");
        // A regular file stands where the shot's path needs a directory, so the write fails
        // whatever permissions the test runs with.
        File.WriteAllText(file, "");
        string script = Path.Combine(work.Path, "shots.txt");
        File.WriteAllText(script, $"frames 3\nshot {file}/under.png\nframes 3\nshot {work.Shot("after")}\nframes 3\nquit\n");

        var run = WindowGame.RunGame(xvfb, WindowGame.FindGameAssembly(), work.Path, work.Shot("last"), work.Data, "--script", script);

        string said = $"exit {run.ExitCode}\n--- stdout ---\n{run.Stdout}\n--- stderr ---\n{run.Stderr}";
        Assert.True(run.ExitCode == 0, said);
        Assert.Contains($"Could not write the screenshot {file}/under.png: ", run.Stderr);
        Assert.True(File.Exists(work.Shot("after")), "the shot after the failed one was not written\n" + said);
        // Stack trace lines start this way, so the failure must be reported without one.
        Assert.DoesNotContain("   at ", said);
    }
}
