using System.Diagnostics;
using System.Text;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>
/// The worst advanced chart the loader accepts, played headless in the real song scene by the autopilot:
/// waves of full bursts packed as tight as the step and alive bounds allow, one wave each time the last
/// one's bullets have timed out. Speed against the bullet goal; peak memory against Pixel Comet played
/// the same way. Each play runs in a process of its own, so its peak is its own.
/// </summary>
public static class HostileBench
{
    public const string CHILD = "--hostile-child";
    private const string NORMAL_CHART = "kv15-pixel-comet.json";
    private const double SECONDS = 110;
    private const double FRAME_SECONDS = 0.02;
    private const double GOAL_STEPS_PER_SECOND = 250;
    private const double GOAL_MEMORY_RATIO = 1.5;
    private const double FRAME_AT_60 = 1000.0 / 60;
    // A single worst step is one stall of the machine's other work as often as it is the game's: the goal is on the 99th percentile.
    private const double STEP_PERCENTILE = 0.99;

    private sealed record Figures(double StepsPerSecond, double P99StepMs, double WorstStepMs, long PeakBytes, long PeakHeap, int PeakAlive, long Dropped, int Steps, bool Finished);

    public static int Run(BenchReport report)
    {
        string chart = Path.Combine(Path.GetTempPath(), $"lumora-bench-hostile-{Environment.ProcessId}.json");
        try
        {
            var (json, waves, perWave) = WorstChart();
            File.WriteAllText(chart, json);
            Console.WriteLine($"worst accepted chart: {waves} waves of {perWave:N0} objects (bursts of 360 on shared beats), {json.Length / 1024.0:N0} KB; " +
                $"bounds {AdvancedBudget.MAX_PER_STEP:N0} made per step, {AdvancedBudget.MAX_ALIVE:N0} alive");
            var normal = Child(Path.Combine(AppContext.BaseDirectory, "assets", "charts", NORMAL_CHART));
            var hostile = Child(chart);
            if (normal == null || hostile == null) return 1;
            Console.WriteLine("-- each played warm by the autopilot at 1/60 s frames, drawn to the null renderer as the tests run --");
            Console.WriteLine($"{"chart",-24} {"steps / s",10} {"p99 step ms",12} {"max step ms",12} {"peak RSS MB",12} {"live heap MB",13} {"peak alive",11} {"dropped",8}");
            Console.WriteLine(new string('-', 113));
            Row(NORMAL_CHART, normal);
            Row("worst accepted", hostile);
            double ratio = hostile.PeakBytes / (double)normal.PeakBytes, heapRatio = hostile.PeakHeap / (double)normal.PeakHeap;
            Console.WriteLine($"peak RSS {ratio:0.00}x the normal song's, live managed heap {heapRatio:0.00}x; warm steps: 99th percentile {hostile.P99StepMs:0.0} ms (slowest {hostile.WorstStepMs:0.0} ms) against a {FRAME_AT_60:0.0} ms frame at 60 fps");
            report.Goal("hostile chart, drawn to null renderer: steps / s", $"{hostile.StepsPerSecond:N0}", hostile.StepsPerSecond >= GOAL_STEPS_PER_SECOND, $">= {GOAL_STEPS_PER_SECOND:N0}");
            report.Goal("hostile chart, drawn: peak RSS vs Pixel Comet", $"{ratio:0.00}x", ratio <= GOAL_MEMORY_RATIO, $"<= {GOAL_MEMORY_RATIO}x");
            report.Goal("hostile chart, drawn: warm step, 99th pct", $"{hostile.P99StepMs:0.0} ms", hostile.P99StepMs <= FRAME_AT_60, $"<= {FRAME_AT_60:0.0} ms");
            return hostile.Finished && normal.Finished ? 0 : 1;
        }
        finally
        {
            try { File.Delete(chart); } catch (IOException) { }
        }
    }

    private static void Row(string name, Figures f) =>
        Console.WriteLine($"{name,-24} {f.StepsPerSecond,10:N0} {f.P99StepMs,12:0.00} {f.WorstStepMs,12:0.00} {f.PeakBytes / 1048576.0,12:N0} {f.PeakHeap / 1048576.0,13:N1} {f.PeakAlive,11:N0} {f.Dropped,8:N0}" +
            (f.Finished ? "" : "  (the run ended early)"));

    /// <summary>
    /// Waves 16 s apart (past a bullet's own lifetime): groups of as many 360-bullet bursts on one beat as a
    /// step takes, one beat apart, as many groups as the field holds, then one burst as big as still fits.
    /// The bullets stand still in the upper field, so the dot keeps its lives and the run goes on.
    /// </summary>
    private static (string Json, int Waves, int PerWave) WorstChart()
    {
        var rng = new Random(7);
        string Burst(float order, int bullets) =>
            $"{{ \"Order\": {order}, \"Template\": \"Burst\", \"NumberOfBullets\": {bullets}, \"Position\": [{rng.NextDouble() * 4.8 - 2.4:0.00}, {2 + rng.NextDouble() * 3.5:0.00}] }}";
        bool Accepted(List<string> items)
        {
            try { ChartFile.Parse("{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ " + string.Join(", ", items) + " ] } }", "worst.json", 4); return true; }
            catch (ChartException) { return false; }
        }
        // One wave, found against the loader itself.
        var wave = new List<string>();
        int perGroup = 0;
        while (Accepted(Fill(wave, 8, perGroup + 1, Burst))) perGroup++;
        int groups = 0;
        while (Accepted(Grouped(groups + 1, perGroup, 8, Burst))) groups++;
        wave = Grouped(groups, perGroup, 8, Burst);
        int lo = 0, hi = 360;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Accepted(new List<string>(wave) { Burst(8 + groups, mid) })) lo = mid; else hi = mid - 1;
        }
        int perWave = groups * perGroup * 361 + (lo > 0 ? lo + 1 : 0);
        var items = new List<string>();
        int waves = 0;
        for (float start = 8; (start + groups + 1) * 0.5 < SECONDS - 10; start += 32, waves++)
        {
            items.AddRange(Grouped(groups, perGroup, start, Burst));
            if (lo > 0) items.Add(Burst(start + groups, lo));
        }
        string json = "{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ " + string.Join(", ", items) + " ] } }";
        if (!Accepted(items)) throw new InvalidOperationException("the worst chart is refused as a whole");
        return (json, waves, perWave);
    }

    private static List<string> Fill(List<string> into, float order, int count, Func<float, int, string> burst)
    {
        into.Clear();
        for (int i = 0; i < count; i++) into.Add(burst(order, 360));
        return into;
    }

    private static List<string> Grouped(int groups, int perGroup, float start, Func<float, int, string> burst)
    {
        var items = new List<string>();
        for (int g = 0; g < groups; g++)
            for (int i = 0; i < perGroup; i++) items.Add(burst(start + g, 360));
        return items;
    }

    /// <summary>Plays the chart in a process of its own and reads its figures back.</summary>
    private static Figures? Child(string chart)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(HostileBench).Assembly.Location);
        start.ArgumentList.Add(CHILD);
        start.ArgumentList.Add(chart);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("figures "));
        if (p.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine($"hostile benchmark failed for {Path.GetFileName(chart)} (exit {p.ExitCode}): {errors}{output}");
            return null;
        }
        var v = line["figures ".Length..].Split(' ');
        return new Figures(double.Parse(v[0]), double.Parse(v[1]), double.Parse(v[2]), long.Parse(v[3]), long.Parse(v[4]), int.Parse(v[5]), long.Parse(v[6]), int.Parse(v[7]), v[8] == "1");
    }

    /// <summary>In the child: plays <paramref name="chart"/> for the bench's length and prints one line of figures.</summary>
    public static int PlayChild(string chart)
    {
        const string SCENE = "bench-hostile";
        Autopilot? pilot = null;
        using var game = new BenchGame("hostile-" + Environment.ProcessId, c => c.Input = pilot = new Autopilot(c.Input), c => GameplayScene.Register(c, SCENE, chart));
        pilot.Required("the autopilot").Attach(game.Host.Engine);
        var host = game.Host;
        host.FrameTime = FRAME_SECONDS;
        var hub = Persistent.Of(host.Engine);
        hub.GameManager.ResetReviveData();
        hub.GameManager.TargetSceneName = SCENE;
        // Either chart plays over Pixel Comet's own music, as a chart made for that song would.
        var song = hub.AudioManager.Songs.First(s => s.SceneName + ".json" == NORMAL_CHART);
        hub.AudioManager.Song = SongBench.ClipOf(host.Engine, song);
        host.Engine.Scenes.LoadScene(SCENE);
        var budget = HazardBudget.Of(host.Engine);
        int steps = (int)(Math.Min(SECONDS, hub.AudioManager.Song.Required("the song's clip").Length - 3) / FRAME_SECONDS), peakAlive = 0;
        // The first wave runs cold code; the warm steps are taken from the second on, as a warm game meets them.
        int warm = (int)(16.0 / FRAME_SECONDS);
        var warmSteps = new List<long>(steps);
        long busy = 0, peakHeap = 0;
        long stepsBefore = host.Engine.Physics.StepCount;
        for (int i = 0; i < steps; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step();
            long took = Stopwatch.GetTimestamp() - t;
            busy += took;
            if (i >= warm) warmSteps.Add(took);
            peakAlive = Math.Max(peakAlive, budget.Alive);
            // What the game holds, sampled each simulated half second outside the timed steps.
            if (i % 25 == 0) peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(forceFullCollection: true));
        }
        double wall = busy / (double)Stopwatch.Frequency;
        long stepped = host.Engine.Physics.StepCount - stepsBefore;
        var controller = host.Engine.FindFirst<GameplayController>();
        bool finished = controller != null && !controller.IsGameOver;
        warmSteps.Sort();
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        long p99 = warmSteps.Count > 0 ? warmSteps[Math.Min(warmSteps.Count - 1, (int)(warmSteps.Count * STEP_PERCENTILE))] : 0;
        long worst = warmSteps.Count > 0 ? warmSteps[^1] : 0;
        Console.WriteLine(new StringBuilder("figures ").Append($"{stepped / wall:0.0} {Ms(p99):0.000} {Ms(worst):0.000} {Process.GetCurrentProcess().PeakWorkingSet64} {peakHeap} ")
            .Append($"{peakAlive} {budget.Dropped} {stepped} {(finished ? 1 : 0)}").ToString());
        return 0;
    }
}
