/*
 * Times the trigger physics under crowds of bullets in two settings and checks its contacts
 * against a brute-force search. MeasureScene runs the real song scene through AdvancedField at
 * several bullet counts; Measure runs a plain field of BenchMover circles, built by BuildField,
 * with same-layer contacts switched off and then on. Both warm up before timing, and both return
 * null on failure, which makes Run stop with 1. Run prints the tables and records the goals, but
 * its own result depends only on these failures and on the brute-force comparison.
 */
using System.Diagnostics;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>
/// The advanced mode's worst case: many small bullets crowding the 6 x 12 field around one or two dots.
/// With the layer table on, bullets meet only the dots; with it off, every bullet pairs with every other.
/// </summary>
public static class BulletBench
{
    /// <summary>
    /// Size of the plain field only; the real scene takes its counts from the list below.
    /// </summary>
    private const int BULLET_COUNT = 10_000;
    /// <summary>What the real scene is held at: the field's cap on live hazards, and past it, raised for the bench.</summary>
    private static readonly int[] SCENE_COUNTS = [5_000, 10_000, 20_000, 50_000];
    /// <summary>
    /// The counts whose figures the goals use. Both must appear in SCENE_COUNTS, or the lookup in
    /// Run throws.
    /// </summary>
    private const int SCENE_STEPS_AT = 10_000, SCENE_GEN2_AT = 20_000;
    private const double GOAL_SCENE_STEPS_PER_SECOND = 500;
    private const int DOT_COUNT = 2;
    /// <summary>
    /// Layer numbers of the plain field; the real scene is checked with the game's own hazard
    /// layer.
    /// </summary>
    private const int HAZARD = 1, PLAYER = 2;
    private const float FIELD_HALF_WIDTH = 3f;
    private const float FIELD_HALF_HEIGHT = 6f;
    private const float DOT_RADIUS = 0.14f;
    /// <summary>
    /// A fixed seed gives the runs with the layer table on and off the same starting field, so
    /// their figures can be compared.
    /// </summary>
    private const int SEED = 31337;
    private const double GOAL_STEPS_PER_SECOND = 250;

    /// <summary>
    /// Begins and contacts cover the timed steps, while Inserted and Probing describe only the last
    /// one.
    /// </summary>
    private readonly record struct Figures(double StepsPerSecond, double MedianStepMs, double ContactsPerStep, long Begins, bool SameAsBruteForce, int Steps,
        int Inserted, int Probing);

    /// <summary>
    /// Returns 1 when a scene fails or a contact set differs from brute force. A missed speed goal
    /// appears in the report but does not change this result.
    /// </summary>
    public static int Run(BenchReport report)
    {
        Console.WriteLine($"scene: {BULLET_COUNT} moving bullets (circles, radius 0.03-0.07) on a hazard layer and {DOT_COUNT} moving dots " +
            $"(radius {DOT_RADIUS}) in x {-FIELD_HALF_WIDTH}..{FIELD_HALF_WIDTH}, y {-FIELD_HALF_HEIGHT}..{FIELD_HALF_HEIGHT}, one fixed step per frame");
        var scenes = new List<SceneFigures>();
        foreach (int n in SCENE_COUNTS)
        {
            var f = MeasureScene(n);
            if (f == null) return 1;
            scenes.Add(f.Value);
        }
        // The run with layers off gets far fewer steps because every bullet may then pair with
        // every other, which makes each step much dearer.
        var on = Measure(matrix: true, warmup: 100, steps: 1000);
        var off = Measure(matrix: false, warmup: 10, steps: 60);
        if (on == null || off == null) return 1;

        Console.WriteLine();
        Console.WriteLine($"{"case",-38} {"steps / s",10} {"median ms",10} {"contacts / step",16} {"begins",10} {"in grid",8} {"probing",8}  brute force");
        Console.WriteLine(new string('-', 124));
        Row("layer table on (hazard meets player)", on.Value);
        Row("layer table off (every layer meets)", off.Value);
        Console.WriteLine();

        Console.WriteLine($"advanced scene at shipped speeds: the real song scene (practice run) held at N of the game's bullets, {BulletStorm.MIN_SPEED}-{BulletStorm.MAX_SPEED} u/s, " +
            "made at the view's edges and leaving past them, one in eight aimed at the dot as it sweeps; one step a frame, drawn to the null renderer");
        Console.WriteLine($"{"bullets",8} {"live",8} {"steps / s",10} {"median ms",10} {"p99 ms",8} {"made / step",12} {"bytes / step",13} {"gen-2 GCs",10} {"in grid",8} {"probing",8} {"texture runs",13} {"dot hits",9}  bullet pairs");
        Console.WriteLine(new string('-', 148));
        foreach (var sc in scenes)
            Console.WriteLine($"{sc.Target,8:N0} {sc.Bullets,8:N0} {sc.StepsPerSecond,10:N0} {sc.MedianStepMs,10:0.000} {sc.P99StepMs,8:0.000} {sc.MadePerStep,12:N1} {sc.BytesPerStep,13:N0} {sc.Gen2,10} {sc.Inserted,8:N0} {sc.Probing,8:N0} {sc.Runs,13:N0} {sc.Hits,9:N0}  {(sc.BulletsPaired ? "YES" : "never")}  ({sc.Steps} timed steps)");
        Console.WriteLine();
        var tenK = scenes.First(s => s.Target == SCENE_STEPS_AT);
        var twentyK = scenes.First(s => s.Target == SCENE_GEN2_AT);
        report.Goal($"advanced scene, {SCENE_STEPS_AT:N0} bullets at shipped speed: steps / s", $"{tenK.StepsPerSecond:N0}", tenK.StepsPerSecond >= GOAL_SCENE_STEPS_PER_SECOND, $">= {GOAL_SCENE_STEPS_PER_SECOND:N0}");
        report.Goal($"advanced scene, {SCENE_GEN2_AT:N0} bullets at shipped speed: gen-2 GCs", $"{twentyK.Gen2} in {twentyK.Steps} steps", twentyK.Gen2 == 0, "0");
        // One bullet-to-bullet test at any of the counts is enough to fail this goal.
        bool everPaired = scenes.Any(s => s.BulletsPaired);
        report.Goal("advanced scene: bullets tested against bullets", everPaired ? "yes" : "never", !everPaired, "never");
        report.Goal($"{BULLET_COUNT} bullets, layers on: fixed steps / s", $"{on.Value.StepsPerSecond:N0}", on.Value.StepsPerSecond >= GOAL_STEPS_PER_SECOND, $">= {GOAL_STEPS_PER_SECOND:N0}");
        report.Goal($"{BULLET_COUNT} bullets, layers on: same as brute force", on.Value.SameAsBruteForce ? "yes" : "no", on.Value.SameAsBruteForce, "identical pairs");
        // The run with layers off has no goal line for its comparison, but a mismatch there still
        // fails the bench.
        return on.Value.SameAsBruteForce && off.Value.SameAsBruteForce ? 0 : 1;
    }

    /// <summary>
    /// Gen2, Hits and the per-step averages are differences over the timed steps; Bullets,
    /// Inserted, Probing and Runs are read once after the last.
    /// </summary>
    private readonly record struct SceneFigures(int Target, double StepsPerSecond, double MedianStepMs, double P99StepMs, int Bullets, int Steps,
        double BytesPerStep, int Gen2, double MadePerStep, int Inserted, int Probing, bool BulletsPaired, int Runs, long Hits);

    /// <summary>
    /// The real advanced song scene held at <paramref name="bullets"/> of the game's own bullets at the shipped
    /// speeds (<see cref="BulletStorm"/>): spawned at the edges, leaving past them, striking the dot as it sweeps.
    /// Warmed until the field is at its count and the pool has grown to it, then the steps are timed, one a frame.
    /// </summary>
    private static SceneFigures? MeasureScene(int bullets)
    {
        // The count is part of the name, so each size gets its own chart file and data folder.
        using var field = new AdvancedField("storm-" + bullets, bullets);
        field.Host.FrameTime = AdvancedBudget.STEP_SECONDS;
        // Long enough for the slowest bullet to cross the view twice over, so the field turns over and the pool has what it needs.
        for (int i = 0; i < 600; i++) field.Frame(AdvancedBudget.STEP_SECONDS);
        // Without a dot there would be nothing for the bullets to hit, and the timed steps would
        // measure an easier scene.
        if (!field.DotAlive) return FailScene("the dot is gone");

        const int STEPS = 500;
        var physics = field.Engine.Physics;
        var ticks = new long[STEPS];
        // A running total, read after the warm-up and subtracted later so that only bullets made
        // in the timed steps count.
        long made = field.Storm.Made;
        // Each hit on the dot bursts its bullet into shards: their clones count the hits.
        var shards = field.Engine.Resources.LoadTemplate(PopOnHit.SHARDS).Required("the shards");
        // Adds reused and newly built clones, because a hit served from the pool is as much a hit
        // as one that needed a new object.
        long Shards() { var (reused, fresh) = field.Engine.CloneReuse(shards); return reused + fresh; }
        long hits = Shards();
        // Clears what setup and warm-up left behind, so a collection in the timed steps is more
        // likely to come from the steps themselves. The count is read afterwards, which keeps this
        // forced collection out of it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen2 = GC.CollectionCount(2);
        // Counts only what this thread allocates; work done on other threads is not in the figure.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        bool paired = false;
        long busy = 0;
        for (int i = 0; i < STEPS; i++)
        {
            long started = Stopwatch.GetTimestamp();
            field.Frame(AdvancedBudget.STEP_SECONDS);
            // Only the frame itself is timed; the pair check below stays out of both the ticks and
            // their sum.
            ticks[i] = Stopwatch.GetTimestamp() - started;
            busy += ticks[i];
            // The finder's mask has one bit per layer and tells of its last search only, so it is
            // read after every frame and the result kept.
            paired |= (physics.Finder.LastSelfPairLayers & (1u << GameLayers.HAZARD)) != 0;
        }
        // Read before the sort and before Count, whose list of bullets would otherwise be charged
        // to the steps.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        gen2 = GC.CollectionCount(2) - gen2;
        made = field.Storm.Made - made;
        hits = Shards() - hits;
        // Sorting puts the percentiles at fixed places: of 500 steps, index 250 is the median and
        // 495 the 99th percentile, with four slower steps above it.
        Array.Sort(ticks);
        var (live, _) = field.Count();
        // Checked again at the end, since a dot lost midway would make the later steps cheaper
        // than the earlier ones.
        if (!field.DotAlive) return FailScene("the dot was lost during the timed steps");
        double ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        // The rate uses the summed frame times: 500 steps in 0.5 s of busy time are 1,000 steps a
        // second.
        return new SceneFigures(bullets, STEPS / (busy / (double)Stopwatch.Frequency), ms(ticks[STEPS / 2]), ms(ticks[STEPS * 99 / 100]), live, STEPS,
            bytes / (double)STEPS, gen2, made / (double)STEPS, physics.Finder.LastGridShapeCount, physics.Finder.LastProbeShapeCount, paired, field.Host.Renderer.RunsLastFrame.Count, hits);
    }

    /// <summary>
    /// Returns null so that a caller can report the failure and leave in one statement.
    /// </summary>
    private static SceneFigures? FailScene(string message)
    {
        Console.Error.WriteLine("benchmark failed: " + message);
        return null;
    }

    private static void Row(string name, Figures f) =>
        Console.WriteLine($"{name,-38} {f.StepsPerSecond,10:N0} {f.MedianStepMs,10:0.000} {f.ContactsPerStep,16:N1} {f.Begins,10:N0} {f.Inserted,8:N0} {f.Probing,8:N0}  {(f.SameAsBruteForce ? "same" : "DIFFERENT")} ({f.Steps} timed steps)");

    /// <summary>
    /// Builds the plain field in a host of its own, times it one step a frame and compares the
    /// final contacts; null when the physics does not hold the expected colliders.
    /// </summary>
    private static Figures? Measure(bool matrix, int warmup, int steps)
    {
        // Filled by BuildField when the scene loads and read again by the comparison, so both work
        // on the same colliders in the same order.
        var colliders = new List<Collider2D>(BULLET_COUNT + DOT_COUNT);
        var catalog = new SceneCatalog();
        catalog.Register("Bullets", s => BuildField(s.Engine, colliders));
        string dataDir = Path.Combine(Path.GetTempPath(), "lumora-bench-bullets-" + Environment.ProcessId);
        var host = new HeadlessHost(catalog, dataDirectory: dataDir) { FrameTime = 0.02 }.Entered();
        try
        {
            var physics = host.Engine.Physics;
            if (matrix)
            {
                // With bullets not meeting bullets and dots not meeting dots, only bullet against
                // dot is left. This is set before the scene loads, so no step runs under the wrong
                // table.
                physics.SetLayersMeet(HAZARD, HAZARD, false);
                physics.SetLayersMeet(PLAYER, PLAYER, false);
            }
            host.Engine.Scenes.LoadScene("Bullets");
            host.Step();
            // Checked after one step, so a field that did not load fully is caught before its
            // figures look fast.
            if (physics.ColliderCount != BULLET_COUNT + DOT_COUNT)
                return Fail($"expected {BULLET_COUNT + DOT_COUNT} colliders in physics, found {physics.ColliderCount}");

            host.Step(warmup);
            // The counter is static and shared by all movers, so it still holds the begins of the
            // warm-up and of any earlier run.
            BenchMover.Enters = 0;
            long contacts = 0;
            var ticks = new long[steps];
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++)
            {
                long started = Stopwatch.GetTimestamp();
                host.Step();
                ticks[i] = Stopwatch.GetTimestamp() - started;
                contacts += physics.ContactCount;
            }
            // Stopped before the sort and the brute-force search, which would otherwise lower the
            // step rate.
            clock.Stop();
            Array.Sort(ticks);
            // Must follow the last step with none in between: it reads the colliders where they
            // are now and compares them with the contacts of that step.
            bool same = SameAsBruteForce(physics, colliders);
            return new Figures(steps / clock.Elapsed.TotalSeconds, ticks[steps / 2] * 1000.0 / Stopwatch.Frequency,
                contacts / (double)steps, BenchMover.Enters, same, steps, physics.Finder.LastGridShapeCount, physics.Finder.LastProbeShapeCount);
        }
        finally
        {
            // The host goes first, as it may still be using the folder that is deleted next; a
            // folder that cannot be deleted is left behind.
            host.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>The physics' current contacts against the brute-force reference with the same layer table.</summary>
    private static bool SameAsBruteForce(Physics2D physics, List<Collider2D> colliders)
    {
        var shapes = new TriggerShape[colliders.Count];
        var layers = new int[colliders.Count];
        // Shape and layer share the collider's index, and the pairs found below name colliders by
        // that index.
        for (int i = 0; i < shapes.Length; i++) { shapes[i] = colliders[i].WorldShape(); layers[i] = colliders[i].Layer; }
        var grid = new List<(int A, int B)>();
        var brute = new List<(int A, int B)>();
        var finder = new TriggerPairFinder();
        // A fresh finder repeats the grid search on the same shapes and layer table, giving a list
        // of pairs to set against the brute-force one.
        finder.FindPairs(shapes, ReadOnlySpan<bool>.Empty, layers, physics.Layers, grid);
        finder.FindPairsBruteForce(shapes, ReadOnlySpan<bool>.Empty, layers, physics.Layers, brute);
        // The two lists must agree pair by pair and in order. The physics itself is compared by
        // its number of contacts only.
        return grid.SequenceEqual(brute) && grid.Count == physics.ContactCount;
    }

    /// <summary>
    /// Runs as the scene's builder. All random values come from one sequence, so adding, removing
    /// or reordering a draw changes every object after it.
    /// </summary>
    private static void BuildField(Engine engine, List<Collider2D> colliders)
    {
        var rng = new Random(SEED);
        var min = new Vector2(-FIELD_HALF_WIDTH, -FIELD_HALF_HEIGHT);
        var max = new Vector2(FIELD_HALF_WIDTH, FIELD_HALF_HEIGHT);
        // Emptied first so that loading the scene again would not leave colliders of the earlier
        // field in the list.
        colliders.Clear();
        for (int i = 0; i < BULLET_COUNT + DOT_COUNT; i++)
        {
            // Bullets take indices 0 to 9,999 and the two dots come last, at 10,000 and 10,001.
            bool dot = i >= BULLET_COUNT;
            var go = new GameObject(engine, dot ? "Dot" + i : "Bullet" + i);
            go.Transform.Position = new Vector2(Range(rng, min.X, max.X), Range(rng, min.Y, max.Y));
            var mover = go.AddComponent<BenchMover>();
            float speed = dot ? Range(rng, 2f, 4f) : Range(rng, 1f, 8f);
            float heading = Range(rng, 0f, MathF.Tau);
            // A random heading around the full circle times the speed: heading 0 at speed 4 gives
            // (4, 0).
            mover.Velocity = new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * speed;
            mover.FieldMin = min;
            mover.FieldMax = max;
            var c = go.AddComponent<CircleCollider2D>();
            c.Radius = dot ? DOT_RADIUS : Range(rng, 0.03f, 0.07f);
            // The layer decides which pairs are tested at all once the layer table is on.
            c.Layer = dot ? PLAYER : HAZARD;
            colliders.Add(c);
        }
    }

    /// <summary>
    /// Scales a draw from 0 up to but not including 1 onto the range: 0.5 between 0.03 and 0.07
    /// gives 0.05.
    /// </summary>
    private static float Range(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    /// <summary>
    /// The same pattern as FailScene, for the plain field's figures.
    /// </summary>
    private static Figures? Fail(string message)
    {
        Console.Error.WriteLine("benchmark failed: " + message);
        return null;
    }
}
