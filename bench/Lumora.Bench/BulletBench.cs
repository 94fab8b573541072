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
    private const int BULLET_COUNT = 10_000;
    /// <summary>What the real scene is filled to: as near the field's cap on live hazards as two fields of whole volleys come.</summary>
    private const int SCENE_BULLETS = 4_800;
    private const int DOT_COUNT = 2;
    private const int HAZARD = 1, PLAYER = 2;
    private const float FIELD_HALF_WIDTH = 3f;
    private const float FIELD_HALF_HEIGHT = 6f;
    private const float DOT_RADIUS = 0.14f;
    private const int SEED = 31337;
    private const double GOAL_STEPS_PER_SECOND = 250;

    private readonly record struct Figures(double StepsPerSecond, double MedianStepMs, double ContactsPerStep, long Begins, bool SameAsBruteForce, int Steps,
        int Inserted, int Probing);

    public static int Run(BenchReport report)
    {
        Console.WriteLine($"scene: {BULLET_COUNT} moving bullets (circles, radius 0.03-0.07) on a hazard layer and {DOT_COUNT} moving dots " +
            $"(radius {DOT_RADIUS}) in x {-FIELD_HALF_WIDTH}..{FIELD_HALF_WIDTH}, y {-FIELD_HALF_HEIGHT}..{FIELD_HALF_HEIGHT}, one fixed step per frame");
        var scene = MeasureScene();
        if (scene == null) return 1;
        var on = Measure(matrix: true, warmup: 100, steps: 1000);
        var off = Measure(matrix: false, warmup: 10, steps: 60);
        if (on == null || off == null) return 1;

        Console.WriteLine();
        Console.WriteLine($"{"case",-38} {"steps / s",10} {"median ms",10} {"contacts / step",16} {"begins",10} {"in grid",8} {"probing",8}  brute force");
        Console.WriteLine(new string('-', 124));
        Row("layer table on (hazard meets player)", on.Value);
        Row("layer table off (every layer meets)", off.Value);
        Console.WriteLine();

        var sc = scene.Value;
        Console.WriteLine($"advanced scene: {sc.Bullets:N0} live bullets (real bullet template, two bullet fields) and the dot, {sc.Steps} timed steps");
        Console.WriteLine($"  {sc.StepsPerSecond:N0} physics steps / wall s ({sc.StepsPerSecond * 0.02:0.0}x real time), median step {sc.MedianStepMs:0.000} ms, " +
            $"{sc.BytesPerStep:N0} bytes / step; broad phase: {sc.Inserted:N0} in grid, {sc.Probing:N0} probing, bullets compared with bullets: {(sc.BulletsPaired ? "YES" : "never")}");
        Console.WriteLine();
        report.Goal($"advanced scene, {sc.Bullets:N0} bullets + dot: physics steps / s", $"{sc.StepsPerSecond:N0}", sc.StepsPerSecond >= GOAL_STEPS_PER_SECOND && sc.Bullets >= SCENE_BULLETS, $">= {GOAL_STEPS_PER_SECOND:N0} with >= {SCENE_BULLETS:N0} bullets");
        report.Goal("advanced scene: bullets tested against bullets", sc.BulletsPaired ? "yes" : "never", !sc.BulletsPaired, "never");
        report.Goal($"{BULLET_COUNT} bullets, layers on: fixed steps / s", $"{on.Value.StepsPerSecond:N0}", on.Value.StepsPerSecond >= GOAL_STEPS_PER_SECOND, $">= {GOAL_STEPS_PER_SECOND:N0}");
        report.Goal($"{BULLET_COUNT} bullets, layers on: same as brute force", on.Value.SameAsBruteForce ? "yes" : "no", on.Value.SameAsBruteForce, "identical pairs");
        return on.Value.SameAsBruteForce && off.Value.SameAsBruteForce ? 0 : 1;
    }

    private readonly record struct SceneFigures(double StepsPerSecond, double MedianStepMs, int Bullets, int Steps, double BytesPerStep, int Inserted, int Probing, bool BulletsPaired);

    /// <summary>
    /// A real advanced song scene (chart, scheduler, bullet fields, the game's bullet template, the dot):
    /// two bullet fields fill the field above and below the dot's lane with slow bullets, then the
    /// steps are timed with every bullet flying.
    /// </summary>
    private static SceneFigures? MeasureScene()
    {
        const string SCENE = "bench-bullets";
        var chart = Path.Combine(Path.GetTempPath(), $"lumora-bench-bullets-{Environment.ProcessId}.json");
        // Twelve volleys of 200 per field, one every 0.125 beat (120 BPM): 4,800 bullets in under a second, just under the
        // field's cap on live hazards; slow enough to stay in view.
        string Field(float y0, float y1) => "{ \"Order\": 4, \"Template\": \"BulletField\", \"Position\": [0, 0], \"SpawnRate\": 0.125, \"Number\": 200, " +
            $"\"MinAngle\": 0, \"MaxAngle\": 360, \"MinBound\": [-3, {y0}], \"MaxBound\": [3, {y1}], \"Lifetime\": 1.5, \"BulletSpeed\": 0.1 }}";
        File.WriteAllText(chart, "{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ " + Field(0.6f, 6f) + ", " + Field(-6f, -2.6f) + " ] } }");
        try
        {
            using var game = new BenchGame("bullet-scene", scenes: c => GameplayScene.Register(c, SCENE, chart));
            var host = game.Host;
            host.FrameTime = 0.02;
            var hub = Korvan.System.Persistent.Of(host.Engine);
            hub.GameManager.ResetReviveData();
            hub.GameManager.TargetSceneName = SCENE;
            hub.AudioManager.Song = host.Engine.Audio.CreateSilentClip(SCENE, 60f);
            host.Engine.Scenes.LoadScene(SCENE);
            host.StepSeconds(1.6);
            host.Input.Press(270, 700);
            host.Step();
            host.Input.MoveTo(271, 700);
            host.Step(2);
            var bullets = new List<Bullet>();
            int Live() { bullets.Clear(); host.Engine.FindAll(bullets); return bullets.Count; }
            var beats = host.Engine.FindFirst<BeatsController2>();
            for (int f = 0; Live() < SCENE_BULLETS || host.Engine.FindFirst<BulletFieldSpawner>() != null; f++)
            {
                if (f > 600) return FailScene($"the bullet fields did not fill the field ({Live()} live, clock {(beats != null ? beats.Timer : null)}): " + string.Join(" | ", host.Engine.Log.Recent.TakeLast(8).Select(e => e.Text)));
                host.Step();
            }
            host.Step(30);
            var dot = host.Engine.FindFirst<Korvan.Player.PrimaryControl>();
            if (dot == null) return FailScene("the dot is gone");

            const int STEPS = 400;
            var physics = host.Engine.Physics;
            var ticks = new long[STEPS];
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            bool paired = false;
            for (int i = 0; i < STEPS; i++)
            {
                long started = Stopwatch.GetTimestamp();
                host.Step();
                ticks[i] = Stopwatch.GetTimestamp() - started;
                paired |= (physics.Finder.LastSelfPairLayers & (1u << GameLayers.HAZARD)) != 0;
            }
            clock.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Array.Sort(ticks);
            int live = Live();
            if (host.Engine.FindFirst<Korvan.Player.PrimaryControl>() == null) return FailScene("the dot was lost during the timed steps");
            return new SceneFigures(STEPS / clock.Elapsed.TotalSeconds, ticks[STEPS / 2] * 1000.0 / Stopwatch.Frequency, live, STEPS,
                bytes / (double)STEPS, physics.Finder.LastGridShapeCount, physics.Finder.LastProbeShapeCount, paired);
        }
        finally
        {
            try { File.Delete(chart); } catch (IOException) { }
        }
    }

    private static SceneFigures? FailScene(string message)
    {
        Console.Error.WriteLine("benchmark failed: " + message);
        return null;
    }

    private static void Row(string name, Figures f) =>
        Console.WriteLine($"{name,-38} {f.StepsPerSecond,10:N0} {f.MedianStepMs,10:0.000} {f.ContactsPerStep,16:N1} {f.Begins,10:N0} {f.Inserted,8:N0} {f.Probing,8:N0}  {(f.SameAsBruteForce ? "same" : "DIFFERENT")} ({f.Steps} timed steps)");

    private static Figures? Measure(bool matrix, int warmup, int steps)
    {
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
                physics.SetLayersMeet(HAZARD, HAZARD, false);
                physics.SetLayersMeet(PLAYER, PLAYER, false);
            }
            host.Engine.Scenes.LoadScene("Bullets");
            host.Step();
            if (physics.ColliderCount != BULLET_COUNT + DOT_COUNT)
                return Fail($"expected {BULLET_COUNT + DOT_COUNT} colliders in physics, found {physics.ColliderCount}");

            host.Step(warmup);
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
            clock.Stop();
            Array.Sort(ticks);
            bool same = SameAsBruteForce(physics, colliders);
            return new Figures(steps / clock.Elapsed.TotalSeconds, ticks[steps / 2] * 1000.0 / Stopwatch.Frequency,
                contacts / (double)steps, BenchMover.Enters, same, steps, physics.Finder.LastGridShapeCount, physics.Finder.LastProbeShapeCount);
        }
        finally
        {
            host.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>The physics' current contacts against the brute-force reference with the same layer table.</summary>
    private static bool SameAsBruteForce(Physics2D physics, List<Collider2D> colliders)
    {
        var shapes = new TriggerShape[colliders.Count];
        var layers = new int[colliders.Count];
        for (int i = 0; i < shapes.Length; i++) { shapes[i] = colliders[i].WorldShape(); layers[i] = colliders[i].Layer; }
        var grid = new List<(int A, int B)>();
        var brute = new List<(int A, int B)>();
        var finder = new TriggerPairFinder();
        finder.FindPairs(shapes, ReadOnlySpan<bool>.Empty, layers, physics.Layers, grid);
        finder.FindPairsBruteForce(shapes, ReadOnlySpan<bool>.Empty, layers, physics.Layers, brute);
        return grid.SequenceEqual(brute) && grid.Count == physics.ContactCount;
    }

    private static void BuildField(Engine engine, List<Collider2D> colliders)
    {
        var rng = new Random(SEED);
        var min = new Vector2(-FIELD_HALF_WIDTH, -FIELD_HALF_HEIGHT);
        var max = new Vector2(FIELD_HALF_WIDTH, FIELD_HALF_HEIGHT);
        colliders.Clear();
        for (int i = 0; i < BULLET_COUNT + DOT_COUNT; i++)
        {
            bool dot = i >= BULLET_COUNT;
            var go = new GameObject(engine, dot ? "Dot" + i : "Bullet" + i);
            go.Transform.Position = new Vector2(Range(rng, min.X, max.X), Range(rng, min.Y, max.Y));
            var mover = go.AddComponent<BenchMover>();
            float speed = dot ? Range(rng, 2f, 4f) : Range(rng, 1f, 8f);
            float heading = Range(rng, 0f, MathF.Tau);
            mover.Velocity = new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * speed;
            mover.FieldMin = min;
            mover.FieldMax = max;
            var c = go.AddComponent<CircleCollider2D>();
            c.Radius = dot ? DOT_RADIUS : Range(rng, 0.03f, 0.07f);
            c.Layer = dot ? PLAYER : HAZARD;
            colliders.Add(c);
        }
    }

    private static float Range(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static Figures? Fail(string message)
    {
        Console.Error.WriteLine("benchmark failed: " + message);
        return null;
    }
}
