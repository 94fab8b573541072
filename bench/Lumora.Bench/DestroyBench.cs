/*
 * Times single engine frames around mass removal, and fails the run when the renderers, colliders
 * or living blocks left do not add up. The public Run registers two scenes: a stage holding a
 * BenchCue, and the blocks, which the private Run loads on top once a round so that the cue
 * outlives each unload. Work to be timed is put in the cue's Next before a frame is stepped, so
 * its cost falls inside that frame's Update. The list of blocks is shared: BuildBlocks refills it
 * at each load, and Run picks from it and checks it.
 */
using System.Diagnostics;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>
/// Frame times of mass removal: 10,000 block-like objects, 1,000 of them destroyed at random in one
/// frame, then the scene of the rest unloaded in one frame. Each round builds a fresh scene.
/// </summary>
public static class DestroyBench
{
    private const int BLOCK_COUNT = 10_000;
    private const int DESTROY_COUNT = 1_000;
    private const int ROUNDS = 5;
    private const int BASELINE_FRAMES = 5;
    /// <summary>
    /// Used twice: BuildBlocks starts from it at each load, so the rounds get identical scenes,
    /// while Run makes one generator for all its picks, so the doomed blocks differ from round to
    /// round.
    /// </summary>
    private const int SEED = 20240612;
    /// <summary>
    /// Must match the Body and Halo renderers that BuildBlocks adds, or the first count check ends
    /// the run.
    /// </summary>
    private const int RENDERERS_PER_BLOCK = 2;
    private const int GRID_COLUMNS = 100;

    private const double GOAL_DESTROY_MS = 10;
    private const double GOAL_UNLOAD_MS = 20;

    private const string STAGE = "Stage", BLOCKS = "Blocks";

    public static int Run(BenchReport report)
    {
        var blocks = new List<GameObject>(BLOCK_COUNT);
        var catalog = new SceneCatalog();
        catalog.Register(STAGE, s => new GameObject(s.Engine, "Cue").AddComponent<BenchCue>());
        catalog.Register(BLOCKS, s => BuildBlocks(s.Engine, blocks));

        string dataDir = Path.Combine(Path.GetTempPath(), "lumora-bench-destroy-" + Environment.ProcessId);
        // The host is built after both scenes are registered, and FrameTime is the same for all
        // rounds.
        var host = new HeadlessHost(catalog, dataDirectory: dataDir) { FrameTime = 0.02 }.Entered();
        try { return Run(host, blocks, report); }
        finally
        {
            // The host is disposed before its data directory is deleted, since open files can make
            // the delete fail. An IOException then leaves the directory behind without changing
            // the result.
            host.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static int Run(HeadlessHost host, List<GameObject> blocks, BenchReport report)
    {
        var engine = host.Engine;
        engine.Scenes.LoadScene(STAGE);
        // Relies on the stage's builder making the cue the first root object.
        var cue = engine.Scenes.ActiveScene.RootObjects[0].GetComponent<BenchCue>().Required("the bench cue");
        var rng = new Random(SEED);
        var baseline = new double[ROUNDS];
        var destroyFrame = new double[ROUNDS];
        var unloadFrame = new double[ROUNDS];
        // Lists close their holes lazily, in the next pass over them, so the frames after count too.
        var afterDestroy = new double[ROUNDS];
        var afterUnload = new double[ROUNDS];
        // Taken before any blocks exist, so later counts can subtract what the stage itself draws.
        int baseRenderers = engine.Rendering.RendererCount;

        for (int round = 0; round < ROUNDS; round++)
        {
            engine.Scenes.LoadScene(BLOCKS, LoadSceneMode.Additive);
            // Two frames pass before the baseline, which keeps the load and the blocks' first
            // frames out of the timings.
            host.Step(2);
            // With 10,000 blocks of two renderers this expects 20,000 above the base; a wrong
            // count means the timings would describe another scene.
            if (engine.Rendering.RendererCount != baseRenderers + BLOCK_COUNT * RENDERERS_PER_BLOCK)
                return Fail($"expected {BLOCK_COUNT * RENDERERS_PER_BLOCK} block renderers, found {engine.Rendering.RendererCount - baseRenderers}");
            // Compared without a base, so the stage must hold no colliders.
            if (engine.Physics.ColliderCount != BLOCK_COUNT)
                return Fail($"expected {BLOCK_COUNT} colliders, found {engine.Physics.ColliderCount}");

            baseline[round] = Median(BASELINE_FRAMES, () => TimeFrame(host));

            // Picked before the clock starts, so the shuffle is not timed.
            var doomed = Pick(blocks, DESTROY_COUNT, rng);
            // Only stores the work; the TimeFrame below steps the frame whose Update runs it.
            cue.Next = () => { foreach (var go in doomed) engine.Destroy(go); };
            destroyFrame[round] = TimeFrame(host);
            afterDestroy[round] = TimeFrame(host);
            // Checked after both timed frames, so the counting costs them nothing. 9,000 must be
            // left, and renderers and colliders must agree with that number.
            int survivors = blocks.Count(b => b.IsAlive);
            if (survivors != BLOCK_COUNT - DESTROY_COUNT) return Fail($"{survivors} blocks alive after the destroy frame");
            if (engine.Rendering.RendererCount != baseRenderers + survivors * RENDERERS_PER_BLOCK)
                return Fail($"{engine.Rendering.RendererCount - baseRenderers} block renderers left for {survivors} blocks");
            if (engine.Physics.ColliderCount != survivors) return Fail($"{engine.Physics.ColliderCount} colliders left for {survivors} blocks");

            cue.Next = () => engine.Scenes.UnloadScene(BLOCKS);
            unloadFrame[round] = TimeFrame(host);
            afterUnload[round] = TimeFrame(host);
            if (engine.Rendering.RendererCount != baseRenderers) return Fail($"{engine.Rendering.RendererCount - baseRenderers} renderers left after the unload");
            if (engine.Physics.ColliderCount != 0) return Fail($"{engine.Physics.ColliderCount} colliders left after the unload");
            if (blocks.Any(b => b.IsAlive)) return Fail("a block outlived its scene");
        }

        // The first round warms the code up; the median of the rest is the figure.
        double baseMs = MedianOfLater(baseline), destroyMs = MedianOfLater(destroyFrame), unloadMs = MedianOfLater(unloadFrame);
        Console.WriteLine($"scene: {BLOCK_COUNT} blocks (a box collider, a behaviour with a routine, {RENDERERS_PER_BLOCK} shape renderers on children; " +
            $"half at the root, half under one field object); {ROUNDS} rounds, median of rounds 2-{ROUNDS}");
        Console.WriteLine();
        Console.WriteLine($"{"measure",-40} {"ms",10}   all rounds");
        Console.WriteLine(new string('-', 80));
        Row("frame with 10,000 blocks, nothing removed", baseMs, baseline);
        Row($"frame destroying {DESTROY_COUNT:N0} at random", destroyMs, destroyFrame);
        Row("  the frame after it", MedianOfLater(afterDestroy), afterDestroy);
        Row($"frame unloading the {BLOCK_COUNT - DESTROY_COUNT:N0} left", unloadMs, unloadFrame);
        Row("  the frame after it", MedianOfLater(afterUnload), afterUnload);
        Console.WriteLine();

        // A missed goal goes to the report as false and this method still returns 0; 1 is kept for
        // a count that does not add up.
        report.Goal($"destroy {DESTROY_COUNT:N0} of {BLOCK_COUNT:N0} in one frame", $"{destroyMs:0.00} ms", destroyMs < GOAL_DESTROY_MS, $"< {GOAL_DESTROY_MS:0} ms");
        report.Goal($"unload a scene of {BLOCK_COUNT:N0} blocks", $"{unloadMs:0.00} ms", unloadMs < GOAL_UNLOAD_MS, $"a few ms (< {GOAL_UNLOAD_MS:0} ms)");
        return 0;
    }

    private static void BuildBlocks(Engine engine, List<GameObject> blocks)
    {
        var rng = new Random(SEED);
        // The list still holds the dead blocks of the round before; without this, picks and
        // survivor counts would mix two scenes.
        blocks.Clear();
        var field = new GameObject(engine, "Field");
        for (int i = 0; i < BLOCK_COUNT; i++)
        {
            // Half at the root and half under one parent, so both the root list and a long child list lose members.
            var go = new GameObject(engine, "Block" + i, i % 2 == 0 ? null : field.Transform) { Tag = "Block" };
            // A grid with gaps, like rows of lanes: touching hit boxes would make this a trigger benchmark.
            go.Transform.Position = new Vector2(i % GRID_COLUMNS * 1.2f, i / GRID_COLUMNS * 0.5f);
            // Columns are 1.2 apart and rows 0.5, so boxes of 0.9 by 0.3 leave gaps of 0.3 and
            // 0.2. Block 257 stands in column 57, row 2, at (68.4, 1.0).
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.9f, 0.3f);
            go.AddComponent<BenchBlock>();
            var body = new GameObject(go.Engine, "Body", go.Transform);
            var fill = body.AddComponent<ShapeRenderer>();
            fill.Shape = ShapeKind2D.RoundedRectangle;
            fill.Size = new Vector2(1f, 0.36f);
            // Gives 10, 11 or 12, above the halo's fixed 9.
            fill.SortingOrder = 10 + rng.Next(3);
            // The halo hangs under the body, not the block, so each block removed is a chain of
            // three objects.
            var halo = new GameObject(body.Engine, "Halo", body.Transform).AddComponent<ShapeRenderer>();
            halo.Shape = ShapeKind2D.RoundedRectangle;
            halo.Size = new Vector2(1.26f, 0.62f);
            halo.SortingOrder = 9;
            blocks.Add(go);
        }
    }

    /// <summary>
    /// Shuffles indices rather than the blocks, so the shared list keeps its order and no block is
    /// picked twice.
    /// </summary>
    private static List<GameObject> Pick(List<GameObject> blocks, int count, Random rng)
    {
        var order = Enumerable.Range(0, blocks.Count).ToArray();
        rng.Shuffle(order);
        return order.Take(count).Select(i => blocks[i]).ToList();
    }

    private static double TimeFrame(HeadlessHost host)
    {
        long start = Stopwatch.GetTimestamp();
        host.Step();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Runs the measure n times and takes the middle value; with five samples that is the third
    /// smallest.
    /// </summary>
    private static double Median(int n, Func<double> measure)
    {
        var values = new double[n];
        for (int i = 0; i < n; i++) values[i] = measure();
        Array.Sort(values);
        return values[n / 2];
    }

    /// <summary>
    /// Drops the first round, then sorts a copy so the caller's array still prints in round order.
    /// Four rounds remain, and index 2 takes the upper of the middle two: 3, 4, 6, 9 gives 6.
    /// </summary>
    private static double MedianOfLater(double[] rounds)
    {
        var later = rounds.Skip(1).ToArray();
        Array.Sort(later);
        return later[later.Length / 2];
    }

    private static void Row(string name, double ms, double[] rounds) =>
        Console.WriteLine($"{name,-40} {ms,10:0.00}   {string.Join(", ", rounds.Select(r => r.ToString("0.0")))}");

    private static int Fail(string message)
    {
        Console.Error.WriteLine("benchmark failed: " + message);
        return 1;
    }
}

/// <summary>Runs one piece of bench work inside the next frame's Update.</summary>
public sealed class BenchCue : Component
{
    /// <summary>
    /// Holds one piece of work; setting it again before the next Update replaces what was waiting.
    /// </summary>
    public Action? Next;

    protected override void Update()
    {
        // Cleared before the call, so the work runs once even if it throws, and may itself set
        // Next for a later frame.
        var next = Next;
        Next = null;
        next?.Invoke();
    }
}

/// <summary>Stands in for the game's block: reads its height every step and keeps a pulse routine running.</summary>
public sealed class BenchBlock : Component
{
    public int Pulses;
    private float lowest = float.MaxValue;

    protected override void Start() => StartRoutine(Pulse());

    protected override void FixedUpdate() => lowest = MathF.Min(lowest, Transform.Position.Y);

    /// <summary>
    /// The loop has no exit of its own, so a living block has a routine waiting whenever it is
    /// destroyed or unloaded.
    /// </summary>
    private System.Collections.IEnumerator Pulse()
    {
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            Pulses++;
        }
    }
}
