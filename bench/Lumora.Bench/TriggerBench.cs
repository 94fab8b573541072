/*
 * Times fixed physics steps over a field of moving triggers and checks that the grid pair finder
 * returns the same list as the all-pairs one. The public Run registers a scene made by BuildField,
 * starts a host on a temporary folder and passes both to the private Run, which loads the scene,
 * warms up, times the steps, compares the finders on several snapshots and prints the table.
 * ProbeAllocations follows, running engine passes one by one. The collider list is filled only
 * when the scene loads, and its order gives the indices used in the pairs. The counters on
 * BenchMover are static, so they are read or reset just before the timed loop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>
/// Headless fixed steps per second with many moving triggers, the grid broad phase against all-pairs
/// on the same shapes, and heap bytes allocated per step.
/// </summary>
public static class TriggerBench
{
    private const int COLLIDER_COUNT = 5000;
    private const int WARMUP_STEPS = 200;
    private const int TIMED_STEPS = 2000;
    private const float FIELD_HALF_WIDTH = 30f;
    private const float FIELD_HALF_HEIGHT = 60f;
    /// <summary>
    /// Fixes the positions, speeds and sizes drawn in BuildField, so figures from different runs
    /// describe the same starting field.
    /// </summary>
    private const int SEED = 20240611;
    private const double REAL_TIME_STEPS_PER_SECOND = 50.0;

    private const double GOAL_STEPS_PER_SECOND = 1000;
    private const double GOAL_RATIO = 20;

    private const int GRID_CALLS = 300;
    /// <summary>
    /// Far fewer calls than for the grid, since 5000 shapes make 5000 * 4999 / 2 = 12,497,500 pairs
    /// to consider in each call.
    /// </summary>
    private const int BRUTE_CALLS = 8;
    private const int PROBE_CALLS = 200;
    private const int EXTRA_SNAPSHOTS = 5;
    /// <summary>
    /// In steps: at 0.02 s each, 50 steps put one simulated second of movement between snapshots.
    /// </summary>
    private const int SNAPSHOT_SPACING = 50;

    public static int Run(BenchReport report)
    {
        var colliders = new List<Collider2D>(COLLIDER_COUNT);
        var catalog = new SceneCatalog();
        // The callback runs when the scene is loaded, not here, so the list is still empty when
        // the host starts.
        catalog.Register("Bench", s => BuildField(s.Engine, colliders));

        // The process id keeps two benches running at the same time out of each other's folder.
        string dataDir = Path.Combine(Path.GetTempPath(), "lumora-bench-" + Environment.ProcessId);
        // The frame length has to equal the engine's fixed step, or a frame would run no step or
        // several; the mover count after the timed loop checks this.
        var host = new HeadlessHost(catalog, dataDirectory: dataDir) { FrameTime = 0.02 }.Entered();
        try { return Run(host, colliders, report); }
        finally
        {
            // The host goes first, so that it no longer uses the folder when it is deleted. An
            // IOException, which also covers a folder that does not exist, is ignored so that
            // cleanup cannot replace the bench's result.
            host.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static int Run(HeadlessHost host, List<Collider2D> colliders, BenchReport report)
    {
        var engine = host.Engine;
        engine.Scenes.LoadScene("Bench");
        // The frame after LoadScene lets the field come into being and register with physics; the
        // count check then stops the bench before it times a smaller or larger field.
        host.Step();
        if (engine.Physics.ColliderCount != COLLIDER_COUNT)
            return Fail($"expected {COLLIDER_COUNT} colliders in physics, found {engine.Physics.ColliderCount}");

        // ---- (a) steps per second ----
        host.Step(WARMUP_STEPS);
        // Read after the warm-up, so only calls made by the timed steps are counted.
        long callsBefore = BenchMover.FixedCalls;
        BenchMover.Enters = 0;
        // Both arrays are allocated before the loop, which keeps the bench's own storage out of
        // the bytes it measures.
        var bytesPerStep = new long[TIMED_STEPS];
        var ticksPerStep = new long[TIMED_STEPS];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < TIMED_STEPS; i++)
        {
            // The byte readings sit outside the timestamps, so their cost is not in the step's
            // time. The counter covers this thread only: memory allocated on another thread would
            // not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            host.Step();
            ticksPerStep[i] = Stopwatch.GetTimestamp() - started;
            bytesPerStep[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        clock.Stop();
        long fixedCalls = BenchMover.FixedCalls - callsBefore;
        long enters = BenchMover.Enters;
        // One step a frame means 2000 * 5000 = 10,000,000 mover calls. Any other total means
        // frames and fixed steps differ, and the rate below would not be steps per second. The
        // cast makes the product a long, should the constants grow.
        if (fixedCalls != (long)TIMED_STEPS * COLLIDER_COUNT)
            return Fail($"frames did not run exactly one fixed step each: {fixedCalls} mover calls over {TIMED_STEPS} frames " +
                $"(FixedDeltaTime {engine.Time.FixedDeltaTime}, FrameTime {host.FrameTime})");
        double stepsPerSecond = TIMED_STEPS / clock.Elapsed.TotalSeconds;
        // The median step is less sensitive to other work on a shared machine than the overall rate.
        Array.Sort(ticksPerStep);
        // After sorting, index 1000 of 2000 is the median and index 1980 the 99th percentile;
        // ticks * 1000 / Frequency gives milliseconds.
        double medianStepMs = ticksPerStep[TIMED_STEPS / 2] * 1000.0 / Stopwatch.Frequency;
        double slowStepMs = ticksPerStep[TIMED_STEPS * 99 / 100] * 1000.0 / Stopwatch.Frequency;
        int contacts = engine.Physics.ContactCount;

        // ---- (b) grid against all pairs, on the current shapes ----
        var shapes = new TriggerShape[colliders.Count];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = colliders[i].WorldShape();
        var gridFinder = new TriggerPairFinder();
        var bruteFinder = new TriggerPairFinder();
        var gridPairs = new List<(int A, int B)>();
        var brutePairs = new List<(int A, int B)>();
        // An untimed call of each finder first, so that compiling the code and growing the lists
        // is not charged to the timings.
        gridFinder.FindPairs(shapes, gridPairs);
        bruteFinder.FindPairsBruteForce(shapes, brutePairs);

        double gridMs = TimePerCall(GRID_CALLS, () => gridFinder.FindPairs(shapes, gridPairs));
        double bruteMs = TimePerCall(BRUTE_CALLS, () => bruteFinder.FindPairsBruteForce(shapes, brutePairs));
        // Compares what the last timed calls left in the lists, which relies on each call
        // replacing the list's contents rather than adding to them.
        bool samePairs = SameList(gridPairs, brutePairs, out string? difference);
        int snapshotPairs = gridPairs.Count;

        // More snapshots further on, so the match does not rest on one arrangement.
        int pairsChecked = snapshotPairs;
        // Stops at the first mismatch, so that difference still describes it when the failure is
        // reported at the end.
        for (int snapshot = 1; snapshot < EXTRA_SNAPSHOTS + 1 && samePairs; snapshot++)
        {
            host.Step(SNAPSHOT_SPACING);
            for (int i = 0; i < shapes.Length; i++) shapes[i] = colliders[i].WorldShape();
            gridFinder.FindPairs(shapes, gridPairs);
            bruteFinder.FindPairsBruteForce(shapes, brutePairs);
            samePairs = SameList(gridPairs, brutePairs, out difference);
            if (!samePairs) difference = $"snapshot {snapshot}: {difference}";
            pairsChecked += gridPairs.Count;
        }

        // ---- (c) allocations ----
        var sortedBytes = (long[])bytesPerStep.Clone();
        Array.Sort(sortedBytes);
        long medianBytes = sortedBytes[sortedBytes.Length / 2];
        long maxBytes = sortedBytes[^1];
        // Together with the total, this tells one large allocation apart from a small one repeated
        // in many steps, which the median and maximum alone may not.
        int allocatingSteps = 0;
        long totalBytes = 0;
        foreach (long b in bytesPerStep) { if (b > 0) allocatingSteps++; totalBytes += b; }

        Console.WriteLine($"scene: {COLLIDER_COUNT} moving triggers (circles and boxes, some rotated or spinning, 0.05-0.2 units) " +
            $"in x {-FIELD_HALF_WIDTH}..{FIELD_HALF_WIDTH}, y {-FIELD_HALF_HEIGHT}..{FIELD_HALF_HEIGHT}");
        Console.WriteLine($"FrameTime {host.FrameTime} s, FixedDeltaTime {engine.Time.FixedDeltaTime} s -> one fixed step per frame (checked); " +
            $"{WARMUP_STEPS} warm-up, {TIMED_STEPS} timed steps");
        Console.WriteLine($"trigger begins in timed steps: {enters}, contacts now: {contacts}, pairs in timed snapshot: {snapshotPairs}, " +
            $"grid cell {gridFinder.LastCellSize:0.###}, big shapes {gridFinder.LastBigShapeCount}");
        Console.WriteLine();
        Console.WriteLine($"{"measure",-34} {"value",16}   goal");
        Console.WriteLine(new string('-', 72));
        Row("fixed steps / s", $"{stepsPerSecond:N0}", Goal(stepsPerSecond >= GOAL_STEPS_PER_SECOND, $">= {GOAL_STEPS_PER_SECOND:N0}"));
        Row($"  x real time ({REAL_TIME_STEPS_PER_SECOND:N0} steps/s)", $"{stepsPerSecond / REAL_TIME_STEPS_PER_SECOND:N1}x", "");
        Row("  ms / step (mean)", $"{1000.0 / stepsPerSecond:0.000}", "");
        Row("  ms / step (median, 99th pct)", $"{medianStepMs:0.000}, {slowStepMs:0.000}", "");
        Row("  steps / s at median step", $"{1000.0 / medianStepMs:N0}", "");
        Row("grid FindPairs ms / call", $"{gridMs:0.000}", "");
        Row("brute force ms / call", $"{bruteMs:0.000}", "");
        Row("brute / grid ratio", $"{bruteMs / gridMs:N1}x", Goal(bruteMs / gridMs >= GOAL_RATIO, $">= {GOAL_RATIO:N0}"));
        Row("same pairs", samePairs ? "yes" : "no", Goal(samePairs, $"identical lists ({1 + EXTRA_SNAPSHOTS} snapshots, {pairsChecked} pairs)"));
        Row("median bytes / step", $"{medianBytes:N0}", Goal(medianBytes == 0, "0"));
        Row("max bytes / step", $"{maxBytes:N0}", "");
        Row("steps that allocated", $"{allocatingSteps} of {TIMED_STEPS}", "");
        Row("total bytes over timed steps", $"{totalBytes:N0}", "");
        Console.WriteLine();

        // Runs after the figures above are taken, because its passes move the field on and would
        // change them.
        ProbeAllocations(host, colliders);

        report.Goal($"{COLLIDER_COUNT} triggers: fixed steps / s", $"{stepsPerSecond:N0}", stepsPerSecond >= GOAL_STEPS_PER_SECOND, $">= {GOAL_STEPS_PER_SECOND:N0}");
        // The ratio counts only if the lists also match: a fast grid that misses pairs has not met
        // the goal.
        report.Goal("grid against all pairs", $"{bruteMs / gridMs:N1}x", bruteMs / gridMs >= GOAL_RATIO && samePairs, $">= {GOAL_RATIO:N0}x, same pairs");
        report.Goal($"{COLLIDER_COUNT} triggers: median bytes / step", $"{medianBytes:N0}", medianBytes == 0, "0");

        // Comes after the goals are recorded, so the report keeps them even when the lists differ.
        // A missed speed or byte goal does not change the exit code here; differing lists do.
        if (!samePairs) return Fail("grid and brute force pair lists differ: " + difference);
        return 0;
    }

    /// <summary>
    /// Values are drawn from one generator in a fixed order, so adding, removing or moving a Range
    /// call changes every object after it and makes older figures incomparable.
    /// </summary>
    private static void BuildField(Engine engine, List<Collider2D> colliders)
    {
        var rng = new Random(SEED);
        var min = new Vector2(-FIELD_HALF_WIDTH, -FIELD_HALF_HEIGHT);
        var max = new Vector2(FIELD_HALF_WIDTH, FIELD_HALF_HEIGHT);
        colliders.Clear();
        for (int i = 0; i < COLLIDER_COUNT; i++)
        {
            var go = new GameObject(engine, "Bullet" + i);
            go.Transform.Position = new Vector2(Range(rng, min.X, max.X), Range(rng, min.Y, max.Y));
            var mover = go.AddComponent<BenchMover>();
            float speed = Range(rng, 1f, 8f);
            float heading = Range(rng, 0f, MathF.Tau);
            // The cosine and sine form a vector of length 1, so the drawn speed is the velocity's
            // length whatever the heading.
            mover.Velocity = new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * speed;
            mover.FieldMin = min;
            mover.FieldMax = max;
            // Even indices become circles and odd ones boxes, 2500 of each. Radii of 0.025 to 0.1
            // give diameters of 0.05 to 0.2, the same range as the box sides.
            if (i % 2 == 0)
            {
                var c = go.AddComponent<CircleCollider2D>();
                c.Radius = Range(rng, 0.025f, 0.1f);
                colliders.Add(c);
            }
            else
            {
                var b = go.AddComponent<BoxCollider2D>();
                b.Size = new Vector2(Range(rng, 0.05f, 0.2f), Range(rng, 0.05f, 0.2f));
                // For odd i this is 1, 3, 5 or 7, with 625 boxes each: 1 stays unrotated, 3 and 5
                // get a fixed rotation, 7 is rotated and also spins. Box 15, for example, gives 7.
                int kind = i % 8;
                if (kind == 3 || kind == 5) go.Transform.Rotation = Range(rng, 0f, 360f);
                else if (kind == 7) { go.Transform.Rotation = Range(rng, 0f, 360f); mover.Spin = Range(rng, -360f, 360f); }
                colliders.Add(b);
            }
        }
    }

    /// <summary>
    /// Bytes per call of each engine pass on its own, after the main run, to show where any
    /// per-step allocation comes from. The passes are internal, so they are bound by reflection
    /// once; the calls themselves are plain delegate calls. They run outside a frame, which is
    /// safe here because the scene has no routines, destroys or scene loads.
    /// </summary>
    private static void ProbeAllocations(HeadlessHost host, List<Collider2D> colliders)
    {
        var engine = host.Engine;
        var movers = new List<BenchMover>(colliders.Count);
        // Looked up once here, so the probes below measure the movers and not the component
        // search. Iterating a List with foreach uses a struct enumerator and adds no bytes.
        foreach (var c in colliders) movers.Add(c.GetComponent<BenchMover>().Required("a mover"));

        Console.WriteLine($"allocation probe: each pass alone, averaged over {PROBE_CALLS} calls after warm-up");
        Console.WriteLine($"{"pass",-40} {"bytes/call",12} {"ms/call",10}");
        Console.WriteLine(new string('-', 72));
        Probe("whole frame (host.Step)", () => host.Step());
        Probe("InputState.Poll", Bind(engine.Input, "Poll"));
        Probe("mover FixedUpdate x5000 (bench code)", () => { foreach (var m in movers) m.RunFixedUpdate(); });
        Probe("RoutineScheduler.RunFixedPass", Bind(engine.Routines, "RunFixedPass"));
        var physicsStep = Bind(engine.Physics, "Step");
        // No mover runs between these calls, so after the warm-up physics sees the same shapes
        // each time.
        Probe("Physics2D.Step (shapes at rest)", physicsStep);
        // Moving first gives the trigger pass fresh begins and ends to report.
        Probe("movers + Physics2D.Step", physicsStep == null ? null : () => { foreach (var m in movers) m.RunFixedUpdate(); physicsStep(); });
        // Bind gives null for a method it cannot find, and Probe prints that as a row of its own.
        Probe("RenderSystem.DispatchPointer", Bind(engine.Rendering, "DispatchPointer"));
        Probe("RoutineScheduler.RunFramePass", Bind(engine.Routines, "RunFramePass"));
        // Update takes the frame length, so it is bound as an Action<float> and wrapped to fit
        // Probe.
        var audioUpdate = Bind<Action<float>>(engine.Audio, "Update");
        Probe("AudioSystem.Update", audioUpdate == null ? null : () => audioUpdate(0.02f));
        Probe("RenderSystem.Render (NullRenderer)", Bind(engine.Rendering, "Render"));
        Probe("RoutineScheduler.RunEndOfFramePass", Bind(engine.Routines, "RunEndOfFramePass"));
        Probe("SceneManager.ProcessPending", Bind(engine.Scenes, "ProcessPending"));
        Console.WriteLine();
    }

    private static Action? Bind(object target, string method) => Bind<Action>(target, method);

    private static T? Bind<T>(object target, string method) where T : Delegate
    {
        // The delegate's own parameter types choose the overload: Action looks for a method
        // without parameters, Action<float> for one taking a single float. No match gives null,
        // but a match whose return type does not fit the delegate makes CreateDelegate throw.
        var parameters = typeof(T).GetMethod("Invoke").Required("a delegate's Invoke").GetParameters().Select(p => p.ParameterType).ToArray();
        var info = target.GetType().GetMethod(method,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            null, parameters, null);
        return info == null ? null : (T)Delegate.CreateDelegate(typeof(T), target, info);
    }

    private static void Probe(string name, Action? pass)
    {
        // A pass that was not found gets a row instead of an exception, so a renamed engine method
        // costs one line and not the whole table.
        if (pass == null) { Console.WriteLine($"{name,-40} {"(not found)",12}"); return; }
        // Twenty unmeasured calls take up first-use costs such as compilation and buffer growth.
        for (int i = 0; i < 20; i++) pass();
        // Timestamps rather than a Stopwatch object, so the probe itself allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < PROBE_CALLS; i++) pass();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Divided as a double so that rare allocations stay visible: a single 100-byte allocation
        // in 200 calls shows as 0.5.
        double perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)PROBE_CALLS;
        Console.WriteLine($"{name,-40} {perCall,12:N1} {ms / PROBE_CALLS,10:0.0000}");
    }

    /// <summary>
    /// Gives the mean in milliseconds, the cost of the delegate call included; calls must be above
    /// zero.
    /// </summary>
    private static double TimePerCall(int calls, Action call)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++) call();
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / calls;
    }

    /// <summary>
    /// Order matters: the same pairs in another order count as different. When the counts differ,
    /// the shared length is still compared, so the message can name both the counts and the first
    /// differing index.
    /// </summary>
    private static bool SameList(List<(int A, int B)> a, List<(int A, int B)> b, out string? difference)
    {
        difference = null;
        if (a.Count != b.Count) { difference = $"grid has {a.Count} pairs, brute force {b.Count}"; }
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i] != b[i])
            {
                difference = (difference == null ? "" : difference + "; ") + $"first difference at {i}: grid {a[i]}, brute force {b[i]}";
                break;
            }
        }
        return difference == null;
    }

    /// <summary>
    /// NextDouble stays below 1, so results run from lo up to about hi. Each call uses exactly one
    /// draw.
    /// </summary>
    private static float Range(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static void Row(string name, string value, string goal) => Console.WriteLine($"{name,-34} {value,16}   {goal}");

    /// <summary>
    /// Both words are padded to eight characters, so the targets line up in the table.
    /// </summary>
    private static string Goal(bool met, string target) => (met ? "met     " : "NOT MET ") + target;

    private static int Fail(string message)
    {
        Console.Error.WriteLine("benchmark failed: " + message);
        return 1;
    }
}
