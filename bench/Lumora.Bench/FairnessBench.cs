using System.Diagnostics;

namespace Lumora.Bench;

/// <summary>
/// The chart editor's fairness check on every shipped chart, as an author would run it: a game booted for
/// the check, the whole chart played by the autopilot, the report. The figure is song time checked per
/// wall second, boot included.
/// </summary>
public static class FairnessBench
{
    private const double GOAL_REAL_TIME = 100;
    private const int PASSES = 2;

    public static int Run(BenchReport report)
    {
        var charts = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "charts"), "*.json").Order(StringComparer.Ordinal).ToList();
        var options = new FairnessOptions { AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets") };
        Console.WriteLine($"{"chart",-24} {"song s",8} {"lives lost",11} {"finished",9} {"wall s",8} {"x real time",12}");
        Console.WriteLine(new string('-', 77));
        double slowest = double.MaxValue, songs = 0, wall = 0;
        foreach (var chart in charts)
        {
            var doc = ChartReader.Load(chart);
            FairnessReport? last = null;
            double best = double.MaxValue;
            // Best of a few: the machine's other work only ever slows a check down; the first pass also warms the JIT.
            for (int pass = 0; pass < PASSES; pass++)
            {
                long started = Stopwatch.GetTimestamp();
                last = FairnessCheck.Run(doc, options, null, CancellationToken.None);
                best = Math.Min(best, Stopwatch.GetElapsedTime(started).TotalSeconds);
            }
            var result = last.Required("a fairness report");
            if (result.Problem != null)
            {
                Console.WriteLine($"{Path.GetFileName(chart)}: {result.Problem}");
                return 1;
            }
            double ratio = result.PlayedSeconds / best;
            slowest = Math.Min(slowest, ratio);
            songs += result.PlayedSeconds;
            wall += best;
            Console.WriteLine($"{Path.GetFileNameWithoutExtension(chart),-24} {result.PlayedSeconds,8:0.0} {result.Losses.Length,11} {result.Finished,9} {best,8:0.000} {ratio,12:N0}");
        }
        Console.WriteLine($"all charts: {songs:0} s of song checked in {wall:0.00} s ({songs / wall:N0}x real time), slowest {slowest:N0}x");
        report.Goal("fairness check, slowest chart, boot included", $"{slowest:N0}x", slowest >= GOAL_REAL_TIME, $">= {GOAL_REAL_TIME:N0}x real time");
        return 0;
    }
}
