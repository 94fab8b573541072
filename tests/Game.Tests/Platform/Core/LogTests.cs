/*
 * Checks that a line given to Log reaches the Written event, the bounded Recent list, the file if
 * one is open, and the console if Echo is on. LogTests works on files in a temporary folder of its
 * own and passes echo: false throughout, so it leaves the console alone. LogConsoleTests does the
 * reverse: it opens no file and captures the console, which the whole process shares, so it sits
 * in a collection that does not run in parallel.
 */
using System.Text.RegularExpressions;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

public sealed class LogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumora-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor makes no folder and some tests never need one, so it may not exist here.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Each_level_reaches_event_recent_and_file()
    {
        // Neither the folder nor its "logs" subfolder exists yet; HasFile below shows that Log
        // creates the missing directories.
        string path = Path.Combine(folder, "logs", "game.log");
        var seen = new List<(LogLevel, string)>();
        using (var log = new Log(path, echo: false))
        {
            log.Written += (level, text) => seen.Add((level, text));
            log.Info("started");
            log.Warning("chart has no notes");
            log.Error("audio failed");
            Assert.True(log.HasFile);

            var expected = new[] { (LogLevel.Info, "started"), (LogLevel.Warning, "chart has no notes"), (LogLevel.Error, "audio failed") };
            Assert.Equal(expected, seen);
            Assert.Equal(expected, log.Recent.Select(e => (e.Level, e.Text)));

            // Readable while the log holds it open.
            Assert.EndsWith("[error] audio failed", File.ReadAllLines(path)[^1]);
        }

        // Opening the same path again appends: three lines from the first log and one from this
        // make four.
        using (var again = new Log(path, echo: false)) again.Info("second run");
        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[info\] started$", lines[0]);
        Assert.EndsWith(" [warn] chart has no notes", lines[1]);
        Assert.EndsWith(" [info] second run", lines[3]);
    }

    [Fact]
    public void Recent_keeps_the_newest_lines()
    {
        using var log = new Log(null, echo: false);
        for (int i = 0; i < Log.RECENT_CAPACITY + 100; i++) log.Info("line " + i);
        var recent = log.Recent;
        Assert.Equal(Log.RECENT_CAPACITY, recent.Count);
        Assert.Equal("line 100", recent[0].Text);
        Assert.Equal("line " + (Log.RECENT_CAPACITY + 99), recent[^1].Text);
        Assert.False(log.HasFile);
    }

    [Fact]
    public void Unopenable_file_is_reported_and_logging_goes_on()
    {
        Directory.CreateDirectory(folder);
        string blocker = Path.Combine(folder, "not-a-folder");
        // An ordinary file stands where the path needs a directory, so the log file cannot be
        // opened whatever the user's rights.
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "game.log");

        using var log = new Log(path, echo: false);
        log.Info("still here");

        Assert.False(log.HasFile);
        // The failure is reported while the log is being constructed, so it comes ahead of the
        // first line the caller writes.
        Assert.Equal(LogLevel.Warning, log.Recent[0].Level);
        Assert.Contains(path, log.Recent[0].Text);
        Assert.Equal("still here", log.Recent[^1].Text);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        const int THREADS = 8, LINES = 250;
        string path = Path.Combine(folder, "threads.log");
        int events = 0;
        using (var log = new Log(path, echo: false))
        {
            // Lines come from eight threads, so the handler counts atomically; a plain increment
            // could lose some.
            log.Written += (_, _) => Interlocked.Increment(ref events);
            var threads = Enumerable.Range(0, THREADS).Select(t => new Thread(() =>
            {
                for (int i = 0; i < LINES; i++)
                {
                    if (i % 2 == 0) log.Info($"thread {t} line {i}");
                    else log.Warning($"thread {t} line {i}");
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            // Holds as long as the 2,000 lines written are at least RECENT_CAPACITY.
            Assert.Equal(Log.RECENT_CAPACITY, log.Recent.Count);
        }

        Assert.Equal(THREADS * LINES, events);
        var lines = File.ReadAllLines(path);
        Assert.Equal(THREADS * LINES, lines.Length);
        var shape = new Regex(@"\[(info|warn)\] thread \d line \d+$");
        Assert.All(lines, line => Assert.Matches(shape, line));
        Assert.Equal(THREADS * LINES, lines.Select(l => l[(l.IndexOf(']') + 2)..]).Distinct().Count());
    }

    [Fact]
    public void Dispose_closes_the_file_but_keeps_recent()
    {
        string path = Path.Combine(folder, "closed.log");
        var log = new Log(path, echo: false);
        log.Info("before");
        // An exclusive open fails while the log holds the file; the same call succeeding after
        // Dispose proves that the handle was released.
        Assert.Throws<IOException>(() => OpenExclusive(path).Dispose());
        log.Dispose();
        // Logging after Dispose does not throw: the line goes to Recent, and the file keeps its
        // single line.
        log.Info("after");

        Assert.False(log.HasFile);
        OpenExclusive(path).Dispose();
        Assert.Single(File.ReadAllLines(path));
        Assert.Equal("after", log.Recent[^1].Text);
    }

    private static FileStream OpenExclusive(string path) => new(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
}

/// <summary>
/// An empty marker for xUnit. Test classes join by naming the collection, and
/// DisableParallelization keeps it from running beside others, whose console output could otherwise
/// land in the captured writers.
/// </summary>
[CollectionDefinition(nameof(ConsoleCapture), DisableParallelization = true)]
public sealed class ConsoleCapture { }

/// <summary>Swaps the process-wide console writers, so it runs alone.</summary>
[Collection(nameof(ConsoleCapture))]
public class LogConsoleTests
{
    [Fact]
    public void Info_goes_to_stdout_warnings_to_stderr_and_echo_off_is_quiet()
    {
        var originalOut = Console.Out;
        var originalError = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            // Echo is left at its default, which is on, and the null path means no file.
            using var log = new Log(null);
            log.Info("hello");
            log.Warning("careful");
            log.Error("broken");
            // Echo can be switched on a live log; neither "quiet" line may show up in either
            // writer.
            log.Echo = false;
            log.Info("quiet");
            log.Warning("quiet");
        }
        finally
        {
            // Restored in finally, so that a failure above cannot leave later tests writing into
            // these buffers.
            Console.SetOut(originalOut);
            Console.SetError(originalError);
        }

        Assert.Equal(new[] { "[info] hello" }, Lines(stdout));
        Assert.Equal(new[] { "[warn] careful", "[error] broken" }, Lines(stderr));
    }

    /// <summary>
    /// The text ends with a newline, so splitting leaves an empty last piece, which is removed.
    /// </summary>
    private static string[] Lines(StringWriter writer) => writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
}
