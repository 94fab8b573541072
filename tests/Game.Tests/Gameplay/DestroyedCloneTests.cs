/*
 * Plays whole runs and follows each clone of the reusable templates from the first frame it is
 * seen in a scene until the collector has taken it, holding it by weak reference only. Track walks
 * the scenes once a frame and stamps the clones that have died; at intervals Check forces a
 * collection, reports the stamped ones still reachable and drops those that are gone. A second
 * test clones the same templates one by one and measures the bytes this allocates, with reuse on
 * and off. Both take their templates from ReusedTemplates, which reads the persistent game
 * manager, so a host must be booted before it is enumerated.
 */
using Game.Tests.Frame;
using System.Numerics;
using System.Runtime.CompilerServices;
using Korvan.System;
using Lumora.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

/// <summary>
/// Rows, blocks and hazards are reused once destroyed, which is sound only while nothing holds one past
/// its destruction: each run here is played with reuse off, and every destroyed clone of those templates
/// must be gone for the collector within a few frames.
/// </summary>
public class DestroyedCloneTests
{
    /// <summary>
    /// Checks fall on multiples of this only, so clones destroyed after the last one go unjudged: a
    /// run of 1130 frames is last checked at frame 1000.
    /// </summary>
    private const int CHECK_EVERY = 250;
    /// <summary>
    /// The comparison is strict: at the check of frame 250 a clone stamped at 247 is still let off,
    /// while one stamped at 246 is reported if it can be reached.
    /// </summary>
    private const int GRACE_FRAMES = 3;

    private readonly ITestOutputHelper output;
    public DestroyedCloneTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// The name is stored beside the weak reference because it can no longer be read from the clone
    /// once that is collected, and a strong reference here would itself keep the clone alive.
    /// </summary>
    private sealed class Tracked
    {
        public required WeakReference<GameObject> Clone;
        public required string Name;
        /// <summary>
        /// Stays -1 until Track finds the clone dead; one collected before that is never stamped
        /// but still counts as gone.
        /// </summary>
        public int DestroyedAt = -1;
    }

    [Theory]
    [InlineData("kv11-tidewater", true, null, 0f, false)]
    [InlineData("kv15-pixel-comet", true, null, 0f, false)]
    [InlineData("kv17-glass-cannon", true, null, 0f, false)]
    [InlineData("test-mixed", false, "test-mixed", 20f, true)]
    public void Nothing_holds_a_destroyed_row_block_or_hazard(string scene, bool autopilot, string? fixture, float songSeconds, bool firstTime)
    {
        using var run = new RunHarness(scene, autopilot, fixture == null ? null : RunHarness.FixtureChart(fixture), songSeconds,
            firstTime: firstTime, reuseClones: false);
        var engine = run.Host.Engine;
        var names = new HashSet<string>();
        foreach (var t in ReusedTemplates(engine))
        {
            // A template outside reuse would make the run prove nothing about it. The suffix added
            // below is what Walk matches scene objects by.
            Assert.True(engine.PoolClones(t), $"{t.Name} is kept out of reuse");
            names.Add(t.Name + "(Clone)");
        }
        if (fixture == null)
        {
            // The built-in song's own music, so the whole chart plays.
            var hub = Persistent.Instance;
            var song = hub.AudioManager.Songs.First(x => x.SceneName == scene);
            hub.AudioManager.Song = engine.Resources.LoadAudioClip(song.ClipResource);
        }
        var tracked = new List<Tracked>();
        // Its keys are weak, so remembering a clone does not keep it alive as a set would.
        var seen = new ConditionalWeakTable<GameObject, object?>();
        var held = new List<string>();
        run.Open();
        if (!autopilot) run.StartWithoutSteering();
        int frames = 0, checkedGone = 0;
        run.Host.Until(() =>
        {
            frames++;
            Track(engine, names, seen, tracked, frames);
            if (frames % CHECK_EVERY == 0) checkedGone += Check(tracked, frames, held);
            return run.IsLoaded("GameOver");
        }, 60 * 150, "the game-over screen");
        output.WriteLine($"{frames} frames, {checkedGone} destroyed clones collected");
        // Guards against an empty pass: if no clone name matched, nothing would be tracked and the
        // list of held clones would be empty too.
        Assert.True(checkedGone > 20, $"only {checkedGone} destroyed clones were seen collected");
        // A held clone stays tracked and is added again at each later check, hence Distinct.
        Assert.True(held.Count == 0, "held after destruction:\n" + string.Join("\n", held.Distinct().Take(20)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_warm_a_row_its_blocks_and_every_hazard_are_cloned_without_allocating(bool reuse)
    {
        using var host = Frame.GameHarness.Boot(Frame.GameHarness.Create((_, c) => c.ReuseClones = reuse));
        var engine = host.Engine;
        var costs = new List<string>();
        foreach (var template in ReusedTemplates(engine).Distinct())
        {
            // The smallest of five rounds is the steady cost, so what only the first rounds
            // allocate does not count.
            long least = long.MaxValue;
            for (int run = 0; run < 5; run++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var clone = engine.Instantiate(template, new Vector2(0f, 30f));
                // Read before Destroy and the steps, so only Instantiate is measured.
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
                engine.Destroy(clone);
                // Parked at the end of the next frame, handed out after a physics step.
                host.Step(3);
            }
            if (least > 0) costs.Add($"{template.Name}: {least} bytes");
        }
        if (reuse) Assert.True(costs.Count == 0, string.Join("\n", costs));
        // Made fresh, every one allocates its objects: the measure sees them.
        else Assert.Equal(ReusedTemplates(engine).Distinct().Count(), costs.Count);
    }

    private static IEnumerable<GameObject> ReusedTemplates(Engine engine)
    {
        var gm = Persistent.Instance.GameManager;
        foreach (var b in gm.Blocks) yield return b;
        yield return gm.SafeLine;
        yield return gm.Splitter;
        yield return gm.Burst;
        yield return engine.Resources.LoadTemplate(GameplayTemplates.SHARDS).Must();
        yield return engine.Resources.LoadTemplate(GameplayTemplates.LINE_BURST).Must();
        foreach (var kind in HazardKinds.Templates) yield return HazardTemplates.Get(engine, kind.Name).Must();
        foreach (var part in HazardKinds.PartTemplates) yield return HazardTemplates.Get(engine, part).Must();
        // This one is reached through the spawner on the circle part, as the thing it spawns.
        yield return HazardTemplates.Get(engine, HazardKinds.CIRCLE_PART).Must().GetComponent<CompositSpawner>().Must().ThingToSpawn.Must();
    }

    /// <summary>New clones joined; clones destroyed since the last frame noted. No reference outlives the call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Track(Engine engine, HashSet<string> names, ConditionalWeakTable<GameObject, object?> seen, List<Tracked> tracked, int frame)
    {
        for (int s = 0; s < engine.Scenes.SceneCount; s++)
            foreach (var root in engine.Scenes.GetSceneAt(s).RootObjects) Walk(root, names, seen, tracked);
        // A destroyed clone has left the scene tree, so it is looked up through its weak reference
        // rather than by the walk.
        foreach (var t in tracked)
            if (t.DestroyedAt < 0 && t.Clone.TryGetTarget(out var go) && !go.IsAlive) t.DestroyedAt = frame;
    }

    private static void Walk(GameObject go, HashSet<string> names, ConditionalWeakTable<GameObject, object?> seen, List<Tracked> tracked)
    {
        if (names.Contains(go.Name) && !seen.TryGetValue(go, out _))
        {
            seen.Add(go, null);
            tracked.Add(new Tracked { Clone = new WeakReference<GameObject>(go), Name = go.Name });
        }
        // The walk goes on below a match as well, so a clone nested in another is tracked on its
        // own.
        for (int i = 0; i < go.Transform.ChildCount; i++) Walk(go.Transform.GetChild(i).GameObject, names, seen, tracked);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Check(List<Tracked> tracked, int frame, List<string> held)
    {
        // Objects with finalizers outlive the first collection; the second takes them once their
        // finalizers have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var t in tracked)
            if (t.DestroyedAt >= 0 && frame - t.DestroyedAt > GRACE_FRAMES && t.Clone.TryGetTarget(out _))
                held.Add($"{t.Name}, destroyed at frame {t.DestroyedAt}");
        return tracked.RemoveAll(t => !t.Clone.TryGetTarget(out _));
    }
}
