/*
 * Crashes the real game in a child process and checks the report, the notice at the next start and
 * the saved files. Game runs one child to its end and Hashes records the saved files, so the crash
 * test can compare the folder between runs. Its order matters: a clean run creates the files, the
 * crash leaves a report, the next start mentions it and a later one must be silent. Two further
 * tests run the engine in the test process, for the menu's message box and for the log lines a
 * report carries.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Game.Tests.Window;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Frame;

/// <summary>The real game, crashed on purpose in a process of its own, then started again on the same data folder.</summary>
public class CrashReportTests
{
    // A headless run is done in a second or two; the bound only keeps a hung game from holding the suite.
    private const int EXIT_TIMEOUT_MS = 300_000;

    private sealed record Run(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Blocks until the child has exited and both streams are read. Extra arguments follow the
    /// fixed ones, which is where the crash run gives --frames again.
    /// </summary>
    private static Run Game(string data, params string[] extra)
    {
        var psi = new ProcessStartInfo(WindowGame.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { WindowGame.FindGameAssembly(), "--headless", "--data-dir", data, "--frames", "200" }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        psi.Environment.Remove("LUMORA_DATA_DIR");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the game");
        // The child sees end of input at once, so it cannot sit waiting for a key or a line.
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(EXIT_TIMEOUT_MS))
        {
            // The whole tree is ended so that nothing the game started outlives the failed test.
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not exit");
        }
        p.WaitForExit();
        return new Run(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Only files directly in the folder count, which leaves out the reports in their subfolder,
    /// and logs are skipped because runs write to them. Two results are equal when the names and
    /// the bytes both match.
    /// </summary>
    private static Dictionary<string, string> Hashes(string data) =>
        Directory.GetFiles(data).Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [Theory]
    [InlineData("main", "main")]
    [InlineData("thread", "crash test")]
    public void A_crash_leaves_a_report_that_the_next_start_mentions_once_and_the_saved_files_stay(string where, string thread)
    {
        string data = Path.Combine(Path.GetTempPath(), "lumora-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The clean run must come first: without saved files the later comparison would have
            // nothing to protect.
            var first = Game(data);
            Assert.Equal(0, first.ExitCode);
            var saved = Hashes(data);
            Assert.Contains("prefs.json", saved.Keys);

            var crashed = Game(data, "--crash-test", where, "--autopilot", "--frames", "5000");
            Assert.NotEqual(0, crashed.ExitCode);
            var reports = Directory.GetFiles(Path.Combine(data, CrashReports.FOLDER), "crash-*.txt");
            // Assert.Single returns the one element, so a missing or a second report fails here.
            string report = File.ReadAllText(Assert.Single(reports));
            Assert.StartsWith($"Lumora {GameVersion.Text} crash report\n", report);
            Assert.Contains("\nOS: ", report);
            // The class [^\n]* cannot cross a line break, so the song code must stand on the Scene
            // line itself.
            Assert.Matches(@"\nScene: [^\n]*kv\d\d-", report);
            Assert.Matches(@"\nSong: kv\d\d-", report);
            Assert.Contains($"System.InvalidOperationException: A crash asked for with --crash-test {where}", report);
            if (where == "thread") Assert.Contains($"\nThread: {thread} #", report);
            // The log's first line opens the carried lines, so they are the run's own.
            Assert.Contains($"log lines:\ninfo: Lumora {GameVersion.Text} on ", report);
            Assert.Equal(saved, Hashes(data));

            var next = Game(data);
            Assert.Equal(0, next.ExitCode);
            // The expected notice is built from the report's path by the game's own method, so the
            // test holds no copy of its wording.
            string notice = CrashReports.Notice(reports[0]);
            Assert.Contains(notice, next.Stderr);
            Assert.Contains("[warn] " + notice, File.ReadAllText(Path.Combine(data, "lumora.log")));

            // The text must match exactly, so --version may print no notice on stdout even with a
            // report in the folder.
            Assert.Equal($"Lumora {GameVersion.Text}\n", Game(data, "--version").Stdout);
            var after = Game(data);
            Assert.DoesNotContain("closed unexpectedly", after.Stderr + after.Stdout);
        }
        finally
        {
            // A folder that cannot be deleted must not replace the test's own result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_menu_shows_the_last_report_in_a_box_once()
    {
        using var host = GameHarness.Create();
        string report = Path.Combine(host.Engine.Platform.PersistentDataPath, CrashReports.FOLDER, "crash-20270101-120000-1.txt");
        // The report is attached before the boot, and only its path is given: no such file is
        // written by the test.
        new CrashReports(host.Engine.Platform.PersistentDataPath).Attach(host.Engine, null, report);
        GameHarness.Boot(host);
        host.Step(10);
        var early = MessageBoxManager.LiveOf(host.Engine);
        // Before the menu there may be no manager yet or one without boxes, and both mean that
        // nothing was shown too early.
        Assert.True(early == null || early.LoadedMsgBoxes.Count == 0);
        host.Engine.Scenes.LoadScene(SceneNames.MENU);
        host.Step(30);
        var box = Assert.Single(MessageBoxManager.LiveOf(host.Engine).Must().LoadedMsgBoxes);
        Assert.Equal(CrashReports.NOTICE_TITLE, box.Title.Must().Text);
        Assert.Contains("crash-reports/crash-20270101-120000-1.txt", box.Content.Must().Text);
        Assert.Contains(new LogEntry(LogLevel.Warning, CrashReports.Notice(report)), host.Engine.Log.Recent);

        // The box is closed and given 60 frames to go before the menu loads again, so a box found
        // afterwards would be a repeat.
        box.Close(Korvan.Utils.MessageBoxResult.Ok);
        host.Step(60);
        host.Engine.Scenes.LoadScene(SceneNames.MENU);
        host.Step(30);
        Assert.Empty(MessageBoxManager.LiveOf(host.Engine).Must().LoadedMsgBoxes);
    }

    [Fact]
    public void A_report_carries_the_last_lines_of_the_log_and_no_more()
    {
        using var game = GameHarness.Create();
        for (int i = 0; i < CrashReports.LOG_LINES + 50; i++) game.Engine.Log.Debug($"line {i}");
        string report = CrashReports.Compose(new InvalidOperationException("boom"), null, DateTime.UtcNow, game.Engine);
        // 11 is the length of "log lines:" with its newline, so the cut begins at the first
        // carried line.
        string[] lines = report[(report.IndexOf("log lines:\n", StringComparison.Ordinal) + 11)..].TrimEnd('\n').Split('\n');
        Assert.Equal(CrashReports.LOG_LINES, lines.Length);
        Assert.Equal($"debug: line {CrashReports.LOG_LINES + 49}", lines[^1]);
        Assert.Equal("debug: line 50", lines[0]);
    }
}
