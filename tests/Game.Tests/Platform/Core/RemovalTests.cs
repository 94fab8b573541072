/*
 * Removes many objects from the engine's ordered collections, namely the draw list, running
 * routines, frame callbacks, children and scene roots, and compares what is left with a plain list
 * kept by the test. Open gives a host with an empty scene loaded, and InFrame runs destroys during
 * an Update, so that they take effect when that frame ends. Victims are drawn from a Random with a
 * fixed seed, so a failing run can be repeated. The model lists must be changed in the same order
 * as the engine's objects, since order is what is compared.
 */
using System.Collections;
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

/// <summary>Many objects going at once, or in long mixed runs, leave the survivors exactly as they were.</summary>
public class RemovalTests
{
    /// <summary>Draws its id as a text, so the null renderer's list of texts is the draw order.</summary>
    private sealed class Tagged : Renderer
    {
        public string? Id;
        protected override void Draw(RenderContext ctx) => ctx.Backend.DrawText(Id.Must(), Vector2.Zero, 1f, Color.White);
    }

    /// <summary>Writes its id into a shared journal at each frame callback.</summary>
    private sealed class Tick : Component
    {
        /// <summary>
        /// Shared by all ticks of a test; the letter before the id tells which callback wrote the
        /// entry.
        /// </summary>
        public List<string>? Journal;
        public string? Id;
        protected override void FixedUpdate() => Journal.Must().Add("F" + Id);
        protected override void Update() => Journal.Must().Add("U" + Id);
        protected override void LateUpdate() => Journal.Must().Add("L" + Id);
    }

    /// <summary>Counts the frames each of its routines has seen.</summary>
    private sealed class Counter : Component
    {
        public int Frames, NestedFrames, Slow;
        protected override void Start()
        {
            StartRoutine(EveryFrame());
            StartRoutine(Outer());
            StartRoutine(EverySecond());
        }

        /// <summary>
        /// Counts before it yields, so the frame that starts it is counted too. EverySecond waits
        /// first and counts afterwards.
        /// </summary>
        private IEnumerator EveryFrame() { while (true) { Frames++; yield return null; } }
        /// <summary>
        /// Yielding another enumerator runs it as a nested routine, which counts as running on its
        /// own beside the outer one.
        /// </summary>
        private IEnumerator Outer() { yield return Inner(); }
        private IEnumerator Inner() { while (true) { NestedFrames++; yield return null; } }
        private IEnumerator EverySecond() { while (true) { yield return Wait.Seconds(1f); Slow++; } }
    }

    /// <summary>
    /// The caller owns the host and has to dispose it.
    /// </summary>
    private static HeadlessHost Open()
    {
        var host = TestWorld.Host(("A", _ => { }));
        host.Engine.Scenes.LoadScene("A");
        return host;
    }

    /// <summary>Runs the action inside the next frame's Update, so its destroys are deferred like the game's.</summary>
    private static void InFrame(HeadlessHost host, Action action)
    {
        // The cue destroys itself in the same Update, so the action runs only once. It is also a
        // root of the scene and would otherwise turn up in the comparison of root objects. When
        // Step returns, the deferred removals are done.
        var go = new GameObject(host.Engine, "Cue");
        go.AddComponent<Probe>().OnUpdate = () => { action(); host.Engine.Destroy(go); };
        host.Step();
    }

    [Theory]
    // seed, and the weights of: add, destroy, change SortingOrder, disable then enable again
    [InlineData(1, 3, 3, 1, 1)]
    [InlineData(2, 2, 4, 0, 0)]
    [InlineData(3, 1, 1, 5, 0)]
    [InlineData(4, 2, 2, 2, 3)]
    public void Draw_order_stays_the_stable_sort_through_mixed_removals_additions_and_reorders(int seed, int add, int destroy, int reorder, int toggle)
    {
        using var host = Open();
        var rng = new Random(seed);
        // The model: live renderers with the sequence they got when last enabled.
        var live = new List<(Tagged R, int Seq)>();
        int sequence = 0, made = 0;
        void Add()
        {
            var r = new GameObject(host.Engine, "R").AddComponent<Tagged>();
            r.Id = "r" + made++;
            // Only seven values, -3 to 3, for 300 renderers and more, so ties are plentiful and
            // the order among equals is really tested.
            r.SortingOrder = rng.Next(-3, 4);
            live.Add((r, ++sequence));
        }
        for (int i = 0; i < 300; i++) Add();

        int total = add + destroy + reorder + toggle;
        for (int frame = 0; frame < 40; frame++)
        {
            for (int op = 0; op < 25; op++)
            {
                // The pick falls into consecutive bands as wide as the weights, and each failed
                // test takes its band off. With weights 3, 3, 1, 1 a pick of 6 becomes 3 after add
                // and 0 after destroy, which is below 1, so it reorders; 7 toggles.
                int pick = rng.Next(total);
                // With nothing left alive there is no victim to choose, and -1 turns the operation
                // into an addition.
                int k = live.Count == 0 ? -1 : rng.Next(live.Count);
                if (pick < add || k < 0) Add();
                else if ((pick -= add) < destroy) { host.Engine.Destroy(live[k].R.GameObject); live.RemoveAt(k); }
                else if ((pick -= destroy) < reorder) live[k].R.SortingOrder = rng.Next(-3, 4);
                else
                {
                    live[k].R.Enabled = false;
                    live[k].R.Enabled = true;
                    // Enabling again puts a renderer behind the others of its sorting order, so
                    // the model gives it a new sequence number. A mere change of SortingOrder
                    // keeps the old one.
                    live[k] = (live[k].R, ++sequence);
                }
            }
            host.Step();
            var expected = live.OrderBy(e => e.R.SortingOrder).ThenBy(e => e.Seq).Select(e => e.R.Id.Must()).ToList();
            Assert.Equal(expected, host.Renderer.TextsLastFrame);
            // Catches entries that stay in the engine's list without drawing, which the texts
            // would not show.
            Assert.Equal(live.Count, host.Engine.Rendering.RendererCount);
        }
    }

    [Fact]
    public void Routines_of_destroyed_owners_stop_and_the_others_go_on()
    {
        using var host = Open();
        var counters = Enumerable.Range(0, 200).Select(i => new GameObject(host.Engine, "C" + i).AddComponent<Counter>()).ToList();
        // The first frame runs Start, so the routines are already going when their owners are
        // destroyed.
        host.Step();
        var rng = new Random(7);
        // Sorting by random keys shuffles the list; 150 of the 200 go and 50 survive.
        var doomed = counters.OrderBy(_ => rng.Next()).Take(150).ToHashSet();
        InFrame(host, () => { foreach (var c in doomed) host.Engine.Destroy(c.GameObject); });

        // Taken after the frame of the destroys, so a doomed counter must not grow at all from
        // here on.
        var before = counters.Select(c => (c.Frames, c.NestedFrames)).ToList();
        host.StepSeconds(2);
        // The small subtraction keeps a quotient that rounding left just above a whole number from
        // being raised to the next one: 100.00000000000001 must give 100, not 101.
        int frames = (int)Math.Ceiling(2 / host.FrameTime - 1e-9);
        for (int i = 0; i < counters.Count; i++)
        {
            var c = counters[i];
            int grew = doomed.Contains(c) ? 0 : frames;
            Assert.Equal(before[i].Frames + grew, c.Frames);
            Assert.Equal(before[i].NestedFrames + grew, c.NestedFrames);
        }
        // The waits end about 1 s and 2 s after Start. The two frames stepped before the two
        // seconds are far too short to complete a third.
        Assert.All(counters.Where(c => !doomed.Contains(c)), c => Assert.Equal(2, c.Slow));
        // Per survivor: the frame loop, the outer routine, its nested one and the slow one.
        Assert.Equal(4 * (counters.Count - doomed.Count), host.Engine.Routines.RunningCount);
    }

    [Fact]
    public void Frame_callbacks_reach_each_survivor_once_per_frame_in_order_after_mass_removals()
    {
        using var host = Open();
        var journal = new List<string>();
        var ticks = new List<Tick>();
        void Add() => ticks.Add(Make(host, journal, "t" + ticks.Count));
        for (int i = 0; i < 500; i++) Add();
        host.Step();
        var rng = new Random(11);
        for (int round = 0; round < 5; round++)
        {
            var doomed = ticks.OrderBy(_ => rng.Next()).Take(60).ToList();
            InFrame(host, () =>
            {
                foreach (var t in doomed) host.Engine.Destroy(t.GameObject);
                // Added while the destroyed ones are still waiting for the end of the frame, so
                // removal has to close the gaps without disturbing the newcomers at the end. Each
                // round takes 60 and adds 20, so 500 ticks shrink by 40 a round.
                for (int i = 0; i < 20; i++) Add();
            });
            ticks.RemoveAll(doomed.Contains);
            host.Step(); // the new ones start

            journal.Clear();
            host.Step();
            var ids = ticks.Select(t => t.Id).ToList();
            // Each phase passes through all objects before the next begins: for t0 and t1 that is
            // Ft0, Ft1, Ut0, Ut1, Lt0, Lt1. A skipped or doubled callback shows as a difference.
            var expected = ids.Select(id => "F" + id).Concat(ids.Select(id => "U" + id)).Concat(ids.Select(id => "L" + id));
            Assert.Equal(expected, journal);
        }
    }

    /// <summary>
    /// Journal and id are set right after AddComponent, in time because the callbacks that use them
    /// come only with a later frame phase.
    /// </summary>
    private static Tick Make(HeadlessHost host, List<string> journal, string id)
    {
        var t = new GameObject(host.Engine, id).AddComponent<Tick>();
        t.Journal = journal;
        t.Id = id;
        return t;
    }

    /// <summary>
    /// Inside a frame the removals wait for its end. Outside one no step follows before the checks,
    /// so there Destroy has to take effect at once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Surviving_children_and_roots_keep_their_order(bool insideFrame)
    {
        using var host = Open();
        var scene = host.Engine.Scenes.ActiveScene;
        var parent = new GameObject(host.Engine, "Parent");
        var kids = new List<GameObject>();
        var roots = new List<GameObject> { parent };
        for (int i = 0; i < 120; i++)
        {
            var kid = new GameObject(host.Engine, "K" + i, parent.Transform);
            // Whole subtrees go too: some children carry a child of their own.
            if (i % 3 == 0) new GameObject(host.Engine, "G" + i, kid.Transform);
            kids.Add(kid);
            roots.Add(new GameObject(host.Engine, "R" + i));
        }
        var rng = new Random(5);
        var doomedKids = kids.OrderBy(_ => rng.Next()).Take(45).ToList();
        // Skips the first root, the parent, because destroying it would take all the kids along.
        var doomedRoots = roots.Skip(1).OrderBy(_ => rng.Next()).Take(45).ToList();
        // A grandchild whose parent goes in the same frame.
        var orphan = kids.First(k => k.Transform.ChildCount > 0 && !doomedKids.Contains(k));
        var grandchild = orphan.Transform.GetChild(0).GameObject;
        void DestroyAll()
        {
            // The grandchild is destroyed in its own right first and its parent last, so it is
            // reached a second time as part of the parent's subtree.
            host.Engine.Destroy(grandchild);
            foreach (var go in doomedKids.Concat(doomedRoots).Append(orphan)) host.Engine.Destroy(go);
        }
        if (insideFrame) InFrame(host, DestroyAll); else DestroyAll();

        // Added only now because DestroyAll names the orphan separately. With it 46 of the 120
        // kids are gone and 74 remain.
        doomedKids.Add(orphan);
        var expectedKids = kids.Except(doomedKids).ToList();
        var children = Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).GameObject).ToList();
        Assert.Equal(expectedKids, children);
        Assert.Equal(roots.Except(doomedRoots), scene.RootObjects);
        Assert.All(doomedKids.Concat(doomedRoots).Append(grandchild), go => Assert.False(go.IsAlive));
        // A destroyed child is also detached, so its link upwards goes together with its place in
        // the parent's list.
        Assert.All(doomedKids, go => Assert.Null(go.Transform.Parent));

        // The lists stay usable: new members join at the end, and removing one again keeps the rest in order.
        var late = new GameObject(host.Engine, "Late", parent.Transform);
        // Moves the first child out to the roots without destroying it; the rest shift forward by
        // one and the late one stays last.
        expectedKids[0].Transform.SetParent(null);
        expectedKids.RemoveAt(0);
        expectedKids.Add(late);
        children = Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).GameObject).ToList();
        Assert.Equal(expectedKids, children);
    }
}
