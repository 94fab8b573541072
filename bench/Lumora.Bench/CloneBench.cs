using System.Diagnostics;
using System.Numerics;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>
/// Instantiate of each of the game's row templates, booted headless as the game runs them: time per
/// clone (median, warm), heap bytes per clone, and the cost per object of destroying a batch of clones.
/// Measured twice: clones made fresh (reuse off), and clones reused once destroyed, as the game runs.
/// </summary>
public static class CloneBench
{
    private const int WARMUP_ROUNDS = 5;
    private const double WARMUP_SECONDS = 2.0;
    private const int ROUNDS = 20;
    private const int PER_ROUND = 200;
    private const int DESTROY_BATCH = 500;
    private const int DESTROY_ROUNDS = 5;
    // High above the field, so a block's entrance does not start while it waits.
    private static readonly Vector2 SPAWN_AT = new(0f, 20f);

    private const double GOAL_MICROSECONDS = 3.7;
    private const long GOAL_BYTES = 3072;

    private readonly record struct Figures(double MedianMicroseconds, double SlowMicroseconds, long MedianBytes, double MeanBytes, int Objects, double DestroyMicroseconds);

    public static int Run(BenchReport report)
    {
        Figures fresh, reused;
        using (var game = new BenchGame("clone-fresh", c => c.ReuseClones = false))
        {
            Console.WriteLine("-- made fresh (reuse off) --");
            if (Run(game.Host, out fresh) != 0) return 1;
        }
        using (var game = new BenchGame("clone-reused"))
        {
            Console.WriteLine("-- reused once destroyed, as the game runs --");
            if (Run(game.Host, out reused) != 0) return 1;
        }
        report.Goal("Instantiate plain block, fresh: us (median)", $"{fresh.MedianMicroseconds:0.00}", fresh.MedianMicroseconds <= GOAL_MICROSECONDS, $"<= {GOAL_MICROSECONDS}");
        report.Goal("Instantiate plain block, fresh: bytes", $"{fresh.MedianBytes:N0}", fresh.MedianBytes <= GOAL_BYTES, $"<= {GOAL_BYTES:N0}");
        report.Goal("Instantiate plain block, reused: us (median)", $"{reused.MedianMicroseconds:0.00}", reused.MedianMicroseconds <= GOAL_MICROSECONDS, $"<= {GOAL_MICROSECONDS}");
        report.Goal("Instantiate plain block, reused: bytes (mean)", $"{reused.MeanBytes:N0}", reused.MeanBytes <= GOAL_BYTES, $"<= {GOAL_BYTES:N0}");
        return 0;
    }

    private static int Run(HeadlessHost host, out Figures plain)
    {
        plain = default;
        var gm = Persistent.Of(host.Engine).GameManager;
        if (gm == null || gm.Blocks.Length < 4 || gm.SafeLine == null)
            return Fail("the game manager has no templates after boot");

        var templates = new (string Name, GameObject Template)[]
        {
            ("plain block", gm.Blocks[GameplayTemplates.PLAIN]),
            ("wide block", gm.Blocks[GameplayTemplates.WIDE]),
            ("gravity block", gm.Blocks[GameplayTemplates.GRAVITY]),
            ("moving block", gm.Blocks[GameplayTemplates.MOVING]),
            ("safe line", gm.SafeLine),
            ("splitter", gm.Splitter),
            ("burst", gm.Burst),
            // The advanced mode's most cloned template: a bullet field fires hundreds a second.
            ("bullet", HazardTemplates.Get(host.Engine, HazardKinds.BULLET_PART).Required("the bullet template")),
        };

        Console.WriteLine($"{ROUNDS} rounds of {PER_ROUND} clones per template after at least {WARMUP_SECONDS:0.#} s of warm-up over all of them; " +
            $"each round destroyed and three frames stepped before the next; destroy: {DESTROY_ROUNDS} batches of {DESTROY_BATCH}");
        Console.WriteLine();
        Console.WriteLine($"{"template",-16} {"objects",8} {"us (median)",12} {"us (99th)",10} {"bytes (median)",15} {"bytes (mean)",13} {"destroy us/obj",15}");
        Console.WriteLine(new string('-', 96));
        // Every template warms up before any is timed, and for long enough that the tiered compiler has
        // replaced the first quick code of the whole path; otherwise the first template measured pays for it.
        long warmStart = Stopwatch.GetTimestamp();
        do
        {
            foreach (var (_, template) in templates) Rounds(host, template, WARMUP_ROUNDS, null, null);
        } while (Stopwatch.GetElapsedTime(warmStart).TotalSeconds < WARMUP_SECONDS);
        foreach (var (name, template) in templates)
        {
            var f = Measure(host, template);
            if (name == "plain block") plain = f;
            Console.WriteLine($"{name,-16} {f.Objects,8} {f.MedianMicroseconds,12:0.00} {f.SlowMicroseconds,10:0.00} {f.MedianBytes,15:N0} {f.MeanBytes,13:N0} {f.DestroyMicroseconds,15:0.00}");
        }
        Console.WriteLine();
        return 0;
    }

    private static Figures Measure(HeadlessHost host, GameObject template)
    {
        int samples = ROUNDS * PER_ROUND;
        var ticks = new long[samples];
        var bytes = new long[samples];
        Rounds(host, template, ROUNDS, ticks, bytes);
        double meanBytes = bytes.Average();
        Array.Sort(ticks);
        Array.Sort(bytes);
        int objects = CountObjects(template);
        return new Figures(Micro(ticks[samples / 2]), Micro(ticks[samples * 99 / 100]), bytes[samples / 2], meanBytes,
            objects, MeasureDestroy(host, template));
    }

    /// <summary>Rounds of clones, each destroyed and followed by a frame; the time and bytes of every clone go to the arrays when given.</summary>
    private static void Rounds(HeadlessHost host, GameObject template, int rounds, long[]? ticks, long[]? bytes)
    {
        var engine = host.Engine;
        var live = new List<GameObject>(PER_ROUND);
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < PER_ROUND; i++)
            {
                // Timestamps rather than a Stopwatch object, so the measuring itself allocates nothing.
                long before = GC.GetAllocatedBytesForCurrentThread();
                long started = Stopwatch.GetTimestamp();
                var clone = engine.Instantiate(template, SPAWN_AT);
                long elapsed = Stopwatch.GetTimestamp() - started;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                live.Add(clone.Required("a clone"));
                if (ticks == null || bytes == null) continue;
                ticks[round * PER_ROUND + i] = elapsed;
                bytes[round * PER_ROUND + i] = allocated;
            }
            // Emptied every round, so the engine's lists stay at a steady size and do not grow inside a timed call.
            foreach (var go in live) engine.Destroy(go);
            live.Clear();
            // A destroyed clone is parked at its frame's end and handed out after the next physics step; frames
            // are shorter than a step, so three make sure of one.
            host.Step(3);
        }
    }

    /// <summary>Microseconds per object to destroy a batch of clones and run the frame that ends them.</summary>
    private static double MeasureDestroy(HeadlessHost host, GameObject template)
    {
        var engine = host.Engine;
        var live = new List<GameObject>(DESTROY_BATCH);
        long total = 0;
        int objects = 0;
        for (int round = 0; round < DESTROY_ROUNDS + 1; round++)
        {
            for (int i = 0; i < DESTROY_BATCH; i++) live.Add(engine.Instantiate(template, SPAWN_AT).Required("a clone"));
            host.Step();
            long started = Stopwatch.GetTimestamp();
            foreach (var go in live) engine.Destroy(go);
            host.Step();
            long elapsed = Stopwatch.GetTimestamp() - started;
            live.Clear();
            // The first batch warms the path up.
            if (round == 0) continue;
            total += elapsed;
            objects += DESTROY_BATCH;
        }
        return Micro(total) / objects;
    }

    private static int CountObjects(GameObject go)
    {
        int n = 1;
        for (int i = 0; i < go.Transform.ChildCount; i++) n += CountObjects(go.Transform.GetChild(i).GameObject);
        return n;
    }

    private static double Micro(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    private static int Fail(string message)
    {
        Console.Error.WriteLine("benchmark failed: " + message);
        return 1;
    }
}
