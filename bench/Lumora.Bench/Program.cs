using System.Diagnostics;
using System.Globalization;

namespace Lumora.Bench;

/// <summary>One console run: every section prints its table, then all goals are printed together with their figures.</summary>
public static class Program
{
    private const string HEADLESS_ONLY = "--headless-only";

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 2 && args[0] == HostileBench.CHILD) return HostileBench.PlayChild(args[1]);
        if (args.Length == 1 && args[0] == SongBench.COLD_CHILD) return SongBench.PlayColdChild();
        if (args.Length == 3 && args[0] == WindowBench.CHILD) return WindowBench.RunChild(int.Parse(args[1]), int.Parse(args[2]));
        if (args.Length >= 2 && args[0] == AnalysisBench.CHILD) return AnalysisBench.AnalyseChild(args[1..]);
#if DEBUG
        Console.WriteLine("warning: Debug build; run with -c Release for meaningful figures");
#endif
        Console.WriteLine($"Lumora benchmark  (.NET {Environment.Version}, {Environment.ProcessorCount} cpus, {(Stopwatch.IsHighResolution ? "hi-res" : "lo-res")} clock{LoadAverage()})");
        var report = new BenchReport();
        var sections = new (string Title, Func<BenchReport, int> Run)[]
        {
            ("trigger physics", TriggerBench.Run),
            ("whole songs", SongBench.Run),
            ("fairness check", FairnessBench.Run),
            ("replays", ReplayBench.Run),
            ("watching replays", WatchBench.Run),
            ("chart clock and music", SyncBench.Run),
            ("bullets and layers", BulletBench.Run),
            ("hostile charts", HostileBench.Run),
            ("instantiate and destroy", CloneBench.Run),
            ("mass removal", DestroyBench.Run),
            ("chart editor", EditorBench.Run),
            ("window drawing", WindowBench.Run),
            ("smooth motion", MotionBench.RunPacing),
            ("render scale at 3840x2160", MotionBench.RunScale),
            ("file loaders", LoaderBench.Run),
            ("audio analysis", AnalysisBench.Run),
            ("hub load", HubLoadBench.Run),
        };
        int failed = 0;
        // The window section needs a display; without one it fails, unless it was left out on purpose.
        bool headlessOnly = args.Contains(HEADLESS_ONLY);
        var picked = args.Where(a => a != HEADLESS_ONLY).ToArray();
        foreach (var (title, run) in sections)
        {
            // Words on the command line pick the sections whose titles contain one of them.
            if (picked.Length > 0 && !picked.Any(a => title.Contains(a, StringComparison.OrdinalIgnoreCase))) continue;
            if (headlessOnly && (run == WindowBench.Run || run == MotionBench.RunScale)) continue;
            BenchReport.Section(title);
            if (run(report) != 0) failed++;
        }
        report.PrintGoals();
        Console.WriteLine($"finished{LoadAverage()}");
        return failed;
    }

    // The machine's other work slows every figure down; say how busy it was.
    private static string LoadAverage()
    {
        try { return File.Exists("/proc/loadavg") ? ", load average " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : ""; }
        catch (IOException) { return ""; }
    }
}
