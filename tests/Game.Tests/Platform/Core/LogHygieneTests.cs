/*
 * Writes lines through Log, or through a whole host or game, and reads the files back to compare
 * them with what Recent and the Written event carry. Tests on a bare Log use a temporary folder
 * made in the constructor and deleted in Dispose. Tests of whole runs take a data directory from
 * GameHarness, since there the host chooses the file names.
 */
using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

/// <summary>The log keeps to what a player or a bug report needs: no chatter by default, bounded lines and files, a few runs kept.</summary>
public sealed class LogHygieneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps cases that all
    /// write game.log apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumora-loghygiene-" + Guid.NewGuid().ToString("N"));

    public LogHygieneTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that cannot be deleted stays in the temporary directory instead of failing the
        // test. Only IOException is swallowed; other exceptions still surface.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false, new[] { "[info] played", "[warn] slow" })]
    [InlineData(true, new[] { "[debug] detail", "[info] played", "[warn] slow" })]
    public void Debug_lines_reach_the_file_only_when_verbose_and_are_always_kept_in_recent(bool verbose, string[] filed)
    {
        string path = Path.Combine(folder, "game.log");
        var seen = new List<LogLevel>();
        // The block closes the log before the file is read below.
        using (var log = new Log(path, echo: false) { Verbose = verbose })
        {
            log.Written += (level, _) => seen.Add(level);
            log.Debug("detail");
            log.Info("played");
            log.Warning("slow");
            Assert.Equal(new[] { LogLevel.Debug, LogLevel.Info, LogLevel.Warning }, log.Recent.Select(e => e.Level));
        }
        Assert.Equal(new[] { LogLevel.Debug, LogLevel.Info, LogLevel.Warning }, seen);
        // Cuts off the time stamp, 23 characters and a space, so that only level and text are
        // compared.
        Assert.Equal(filed, File.ReadAllLines(path).Select(l => l[24..]));
    }

    [Fact]
    public void A_huge_line_is_cut_and_says_how_much_was_left_out()
    {
        string path = Path.Combine(folder, "game.log");
        using (var log = new Log(path, echo: false)) log.Warning("refused " + new string('/', 3_000_000) + "\nforged line");
        var lines = File.ReadAllLines(path);
        Assert.Single(lines);
        // The extra 100 characters leave room for the time stamp, the level and the closing note
        // on how much was cut.
        Assert.True(lines[0].Length < Log.MAX_LINE_CHARS + 100, $"{lines[0].Length} characters");
        Assert.EndsWith("more characters)", lines[0]);
    }

    [Fact]
    public void The_file_stops_at_its_cap_with_one_line_saying_so_while_recent_goes_on()
    {
        string path = Path.Combine(folder, "game.log");
        using var log = new Log(path, echo: false, maxFileBytes: 10_000);
        // A line takes about 80 bytes with its stamp and level, so the cap is met after some 120
        // of the 1000 lines and the rest go to Recent alone.
        for (int i = 0; i < 1000; i++) log.Info($"line {i} " + new string('x', 40));
        Assert.False(log.HasFile);
        // The upper bound lies above the cap because the closing notice is written too.
        Assert.InRange(new FileInfo(path).Length, 9_000, 10_200);
        Assert.Contains("The log file reached 10000 bytes", File.ReadAllLines(path)[^1]);
        Assert.StartsWith("line 999 ", log.Recent[^1].Text);
    }

    [Fact]
    public void Each_run_starts_a_fresh_file_and_the_last_five_runs_are_kept()
    {
        string data = GameHarness.NewDataDirectory();
        // All runs share one data directory, and each host is disposed at the end of its turn,
        // before the next one starts. After run 7, lumora.log holds run 7, lumora.1.log run 6 and
        // lumora.4.log run 3; runs 1 and 2 are gone.
        for (int run = 1; run <= 7; run++)
        {
            using var host = new HeadlessHost(dataDirectory: data);
            host.Engine.Log.Info($"run {run}");
        }
        // Ordinal order puts the numbered files first, since '1' sorts before the 'l' of "log".
        var files = Directory.GetFiles(data, "lumora*.log").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "lumora.1.log", "lumora.2.log", "lumora.3.log", "lumora.4.log", "lumora.log" }, files);
        Assert.Contains("[info] run 7", File.ReadAllText(Path.Combine(data, "lumora.log")));
        Assert.Contains("[info] run 6", File.ReadAllText(Path.Combine(data, "lumora.1.log")));
        Assert.Contains("[info] run 3", File.ReadAllText(Path.Combine(data, "lumora.4.log")));
        Assert.DoesNotContain("run 7", File.ReadAllText(Path.Combine(data, "lumora.1.log")));
    }

    /// <summary>
    /// Each control character becomes one question mark. In the last row only the escape character
    /// is replaced, and the rest of the colour code stays as harmless plain text.
    /// </summary>
    [Theory]
    [InlineData("plain/path.mp3", "plain/path.mp3")]
    [InlineData("two\nlines", "two?lines")]
    [InlineData("\u001b[31mred", "?[31mred")]
    public void Outside_text_keeps_to_one_line(string text, string shown) => Assert.Equal(shown, LogText.Clip(text));

    [Fact]
    public void A_start_up_files_only_the_lines_the_game_names_and_no_chatter()
    {
        using var host = GameHarness.Start(dataDir: GameHarness.NewDataDirectory());
        host.Until(() => Korvan.System.Persistent.Instance.AudioManager.IsSongReady, 600, "the start-up song");
        // Closes the file before it is read; Recent can still be read afterwards, as the checks
        // below do.
        host.Engine.Log.Dispose();
        var filed = File.ReadAllLines(Path.Combine(host.Engine.Platform.PersistentDataPath, "lumora.log"));
        Assert.Contains(filed, l => l.EndsWith("[info] Orvel.Services Initialization"));
        Assert.Contains(filed, l => l.EndsWith("[info] This device has 2048 graphics memory -> High"));
        Assert.Contains(filed, l => l.EndsWith("[info] Addkv07-unity"));
        // Ours, kept for a verbose run: scene loads, the content server, the attribution key.
        Assert.Contains(host.Engine.Log.Recent, e => e.Level == LogLevel.Debug && e.Text.StartsWith("Scene loaded: Startup"));
        Assert.DoesNotContain(filed, l => l.Contains("[debug]") || l.Contains("Scene loaded") || l.Contains("Attribution:"));
        Assert.DoesNotContain(filed, l => l.Contains("[error]"));
    }
}
