/*
 * Checks that a destroyed clone of a pooled template can be parked and handed out again without a
 * trace of its earlier life. Most scenarios build a headless world with World, make a template,
 * call PoolClones, then instantiate, destroy and step the host before instantiating again. The
 * steps matter: Destroy ends the clone's life at once, but the tests look for it in the pool only
 * after later frames. Sameness of the object is checked by reference, and sameness of state by
 * AssertSameState, which walks a reused and a fresh clone side by side through reflection.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

public class CloneReuseTests
{
    /// <summary>
    /// A mutable object that itself holds a mutable list. Copying only the reference from the
    /// template would let one clone's changes to Speed or Lanes show up in the template and in its
    /// other clones.
    /// </summary>
    [Serializable]
    public sealed class Record { public float Speed = 1f; public List<int> Lanes = new() { 1 }; }

    /// <summary>
    /// Carries one field for each kind of value a reset has to handle: plain settings, references
    /// into the clone's own tree, a reference out of it, collections, a nested object, and private
    /// state. The private fields without the Setting attribute are not authored by the template, so
    /// a reused clone must show them as the constructor leaves them.
    /// </summary>
    private sealed class Holder : Component
    {
        public float Setting = 1f;
        public GameObject? Inner;
        public ShapeRenderer? InnerShape;
        public GameObject? Outside;
        public Holder[] Peers = Array.Empty<Holder>();
        public List<GameObject> Parts = new();
        public Record Data = new();
        [Setting] private string hiddenSetting = "default";
        private int state;
        private readonly List<int> seen = new();
        private Dictionary<string, int> counts = new();
        private Routine? running;
        private float[] none = Array.Empty<float>();
        public int Awakes, Enables, Starts, Destroys;

        public string HiddenSetting { get => hiddenSetting; set => hiddenSetting = value; }
        public int State => state;

        /// <summary>
        /// Dirties the private state, so that a reset which misses a field is noticed: state must
        /// return to 0, seen and counts to empty, none to length zero and running to null, as in a
        /// fresh clone.
        /// </summary>
        public void Play()
        {
            state = 42;
            seen.Add(7);
            counts["hits"] = 3;
            none = new float[4];
            running = StartRoutine(Forever());
        }

        /// <summary>
        /// Changes Setting on each resume and never ends by itself, so a routine that outlives its
        /// clone gives itself away by a Setting that keeps moving.
        /// </summary>
        private IEnumerator Forever()
        {
            while (true) { Setting += 1f; yield return null; }
        }

        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
        protected override void Start() => Starts++;
        protected override void OnDestroy() => Destroys++;
    }

    /// <summary>Own state a reset cannot put back exactly: an object its constructor made.</summary>
    private sealed class Unresettable : Component
    {
        private readonly object token = new();
        public object Token => token;
    }

    /// <summary>
    /// Logs each contact with the identity hash of the other collider. Equal hashes in the log show
    /// that the contacts came from one collider object and not from a lookalike with the same name.
    /// </summary>
    private sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter2D(Collider2D other) => Events.Add($"enter {other.GameObject.Name}#{RuntimeHelpers.GetHashCode(other)}");
        protected override void OnTriggerExit2D(Collider2D other) => Events.Add($"exit {other.GameObject.Name}#{RuntimeHelpers.GetHashCode(other)}");
    }

    /// <summary>
    /// Both scenes are empty, so the objects in play are those the test makes. Outside belongs to
    /// scene A but to no clone, which makes it the reference that must stay as it is when a clone
    /// is made or reset. The caller has to dispose the host.
    /// </summary>
    private static (HeadlessHost Host, Engine Engine, GameObject Outside) World(bool reuse = true)
    {
        var catalog = new SceneCatalog();
        catalog.Register("A", _ => { });
        catalog.Register("B", _ => { });
        var host = new HeadlessHost(catalog, configure: c => c.ReuseClones = reuse) { FrameTime = 0.02 }.Entered();
        host.Engine.Scenes.LoadScene("A");
        return (host, host.Engine, new GameObject(host.Engine, "Outside"));
    }

    /// <summary>
    /// Child order is relied on elsewhere: index 0 is "Child" and index 1 is the inactive "Hidden".
    /// Inner, InnerShape, Peers and Parts point into the template's own tree and must point to the
    /// matching objects in each clone, while Outside must keep pointing to the very same object.
    /// </summary>
    private static GameObject RichTemplate(Engine engine, GameObject outside) => engine.CreateTemplate("Rich", root =>
    {
        var h = root.AddComponent<Holder>();
        h.Setting = 7f;
        h.HiddenSetting = "authored";
        var child = new GameObject(root.Engine, "Child", root.Transform);
        child.Transform.LocalPosition = new Vector2(0.5f, 0f);
        child.Transform.LocalScale = new Vector2(2f, 2f);
        h.Inner = child;
        h.InnerShape = child.AddComponent<ShapeRenderer>();
        h.InnerShape.Color = new Color(1, 0, 0);
        h.InnerShape.SortingOrder = 3;
        h.Outside = outside;
        h.Peers = new[] { h };
        h.Parts.Add(child);
        h.Data.Speed = 3f;
        var hidden = new GameObject(root.Engine, "Hidden", root.Transform);
        hidden.SetActive(false);
        hidden.AddComponent<ShapeRenderer>();
        var hit = root.AddComponent<BoxCollider2D>();
        hit.Size = new Vector2(1f, 1f);
        hit.Layer = 3;
        var off = root.AddComponent<ShapeRenderer>();
        off.Enabled = false;
        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Pulse", 0.5f, loop: true)).Add(AnimationTrack.Alpha(1f, 0.5f, 0.5f, Ease.Linear, path: "Child"));
        animator.DefaultClip = "Pulse";
    });

    /// <summary>Everything a clone's life can change, changed.</summary>
    private static void LiveALife(HeadlessHost host, GameObject clone)
    {
        var h = clone.GetComponent<Holder>().Must();
        h.Play();
        h.Setting = -1f;
        h.HiddenSetting = "changed";
        h.Parts.Add(h.Outside.Must());
        h.Data.Speed = 99f;
        h.Data.Lanes.Add(5);
        h.Inner.Must().Transform.LocalPosition = new Vector2(9f, 9f);
        h.InnerShape.Must().Color = new Color(0, 1, 0);
        h.InnerShape.SortingOrder = 40;
        // Index 1 is the "Hidden" child, which the template authored as inactive. A reset must
        // switch it off again.
        clone.Transform.GetChild(1).GameObject.SetActive(true);
        clone.Tag = "Changed";
        clone.Name = "Renamed";
        // Running several frames lets the routine, the animator and physics leave their own marks
        // on the clone, beyond the fields set by hand above.
        host.Step(5);
    }

    [Fact]
    public void A_reused_clone_is_the_same_object_and_starts_as_a_fresh_clone_does()
    {
        var (host, engine, outside) = World();
        using var _ = host;
        var template = RichTemplate(engine, outside);
        Assert.True(engine.PoolClones(template));

        var first = engine.Instantiate(template, new Vector2(1f, 2f)).Must();
        var firstHolder = first.GetComponent<Holder>().Must();
        LiveALife(host, first);
        engine.Destroy(first);
        // OnDestroy has already run here, before any step. The parking is checked only after the
        // two steps that follow.
        Assert.Equal(1, firstHolder.Destroys);
        host.Step(2);
        Assert.Equal(1, engine.ParkedClones(template));

        // One clone is parked, so the first call takes it and the second finds the pool empty and
        // builds a new one. That yields a reused and a fresh clone with the same placement for
        // comparison.
        var reused = engine.Instantiate(template, new Vector2(-3f, 4f), 30f).Must();
        var fresh = engine.Instantiate(template, new Vector2(-3f, 4f), 30f).Must();
        Assert.Same(first, reused);
        Assert.NotSame(first, fresh);
        // The pair is reused, then made: one reuse against two builds, which are the first clone
        // and the fresh one.
        Assert.Equal((1L, 2L), engine.CloneReuse(template));
        Assert.True(reused.IsAlive && reused == first);

        AssertSameState(fresh, reused);
        // Its counters are settings, so they start from the template's again; then it wakes as a new clone does.
        var h = reused.GetComponent<Holder>().Must();
        Assert.Equal((1, 1, 0), (h.Awakes, h.Enables, h.Destroys));
        // Equal contents would not be enough, since a Record shared with the template would let
        // this clone's changes leak into later ones.
        Assert.NotSame(template.GetComponent<Holder>().Must().Data, h.Data);
        Assert.Equal(new Vector2(-3f, 4f), reused.Transform.Position);

        // Both live on alike: started, drawn, animated, touched.
        host.Step(3);
        AssertSameState(fresh, reused);
        Assert.Equal(1, h.Starts);
        // Each draws its one visible shape: the disabled one and the inactive child's stay out.
        Assert.Equal(2, engine.Rendering.RendererCount);
    }

    [Fact]
    public void Nothing_asked_of_a_destroyed_clone_reaches_its_next_life()
    {
        var (host, engine, outside) = World();
        using var _ = host;
        var template = RichTemplate(engine, outside);
        engine.PoolClones(template);
        var first = engine.Instantiate(template, Vector2.Zero).Must();
        var holder = first.GetComponent<Holder>().Must();
        holder.Play();
        // Two delayed destroys are left pending, one for the clone and one for its root shape,
        // before the immediate destroy ends this life. Neither may fire on the object once it is
        // in use again.
        engine.Destroy(first, 0.5f);
        engine.Destroy(holder.GetComponent<ShapeRenderer>(), 0.3f);
        host.Step();
        engine.Destroy(first);
        host.Step(2);

        var reused = engine.Instantiate(template, Vector2.Zero).Must();
        Assert.Same(first, reused);
        // Setting is read after the reuse, so it is the new life's starting value. One second then
        // outlasts both delays, 0.5 s and 0.3 s, and gives a surviving routine many frames in
        // which to raise the value.
        float setting = holder.Setting;
        host.StepSeconds(1.0);
        Assert.True(reused.IsAlive, "the delayed destroy of its last life did not reach it");
        Assert.True(reused.GetComponent<ShapeRenderer>() != null);
        Assert.Equal(setting, holder.Setting);          // the routine of its last life is gone
    }

    [Fact]
    public void A_reused_collider_begins_its_contacts_anew_and_its_last_life_ends_first()
    {
        var (host, engine, _) = World();
        using var __ = host;
        var watcher = new GameObject(engine, "Watcher");
        watcher.AddComponent<CircleCollider2D>().Radius = 1f;
        var log = watcher.AddComponent<TriggerLog>();
        var template = engine.CreateTemplate("Hit", root => root.AddComponent<CircleCollider2D>().Radius = 0.5f);
        engine.PoolClones(template);

        var first = engine.Instantiate(template, Vector2.Zero).Must();
        host.Step();
        // Destroyed while time stands still: no physics step has told the watcher it left.
        engine.Time.TimeScale = 0f;
        engine.Destroy(first);
        host.Step();
        // The first clone must not be handed out yet, because the watcher is still owed its exit
        // event. Reusing the collider now would mix the old contact with the new one. The clone
        // made instead sits 20 units away, out of the watcher's reach.
        Assert.NotSame(first, engine.Instantiate(template, new Vector2(20f, 0f)));
        engine.Time.TimeScale = 1f;
        // With time running again, this step delivers the pending exit and lets the first clone be
        // parked, so the next Instantiate can return it.
        host.Step();
        var reused = engine.Instantiate(template, Vector2.Zero);
        Assert.Same(first, reused);
        host.Step();

        string id = $"#{RuntimeHelpers.GetHashCode(first.GetComponent<CircleCollider2D>())}";
        // The order proves the point: the exit of the first life comes before the enter of the
        // second, and all three entries carry the hash of the same collider.
        Assert.Equal(new[] { "enter Hit(Clone)" + id, "exit Hit(Clone)" + id, "enter Hit(Clone)" + id }, log.Events);
    }

    /// <summary>
    /// Each name must match a case in the switch below, except "not reusable", which changes the
    /// template before pooling instead of changing the clone afterwards.
    /// </summary>
    public static TheoryData<string> Rebuilds => new() { "component added", "component destroyed", "child destroyed", "child moved away", "not reusable" };

    [Theory]
    [MemberData(nameof(Rebuilds))]
    public void A_clone_whose_tree_was_changed_is_made_fresh_next_time(string change)
    {
        var (host, engine, outside) = World();
        using var _ = host;
        var template = RichTemplate(engine, outside);
        if (change == "not reusable") template.AddComponent<Unresettable>();
        // PoolClones reports whether the template's clones can be reused. The Unresettable
        // component makes it answer false, as its token is an object made by the constructor and
        // held in a readonly field.
        Assert.Equal(change != "not reusable", engine.PoolClones(template));
        var first = engine.Instantiate(template, Vector2.Zero).Must();
        var child = first.Transform.GetChild(0).GameObject;
        switch (change)
        {
            case "component added": first.AddComponent<TriggerLog>(); break;
            case "component destroyed": engine.Destroy(first.GetComponent<BoxCollider2D>()); break;
            case "child destroyed": engine.Destroy(child); break;
            case "child moved away": child.Transform.SetParent(null); break;
        }
        // The change gets a frame to take effect before the clone itself is destroyed, so that the
        // clone goes down with a tree that already differs from its template.
        host.Step();
        engine.Destroy(first);
        host.Step(2);
        Assert.Equal(0, engine.ParkedClones(template));
        var next = engine.Instantiate(template, Vector2.Zero).Must();
        Assert.NotSame(first, next);
        // Two children, "Child" and "Hidden", show that the next clone was built from the
        // unchanged template and not from the altered tree.
        Assert.Equal(2, next.Transform.ChildCount);
    }

    [Fact]
    public void The_pool_keeps_as_many_clones_as_were_out_at_once_and_lets_the_spare_go_when_fewer_are()
    {
        var (host, engine, _) = World();
        using var __ = host;
        var template = engine.CreateTemplate("Dense", root => root.AddComponent<CircleCollider2D>());
        engine.PoolClones(template);
        // The pool's window of demand, in physics steps.
        const int DENSE = 1_000, THIN = 10, WINDOW_STEPS = 500;
        var live = Enumerable.Range(0, DENSE).Select(i => engine.Instantiate(template, new Vector2(i * 0.01f, 0f)).Must()).ToList();
        host.Step();
        foreach (var c in live) engine.Destroy(c);
        host.Step(2);
        Assert.Equal(DENSE, engine.ParkedClones(template));
        live = Enumerable.Range(0, DENSE).Select(i => engine.Instantiate(template, Vector2.Zero).Must()).ToList();
        // The first thousand were all built and the second thousand all came from the pool, so
        // reused and made are equal.
        Assert.Equal((DENSE, DENSE), engine.CloneReuse(template));

        // The field thins to a few, renewed every step; past two windows the pool holds no more than those need.
        foreach (var c in live.Skip(THIN)) engine.Destroy(c);
        live.RemoveRange(THIN, live.Count - THIN);
        host.Step();
        // The loop counts physics steps and not frames, as the window is measured in physics
        // steps. It runs for 2 x 500 + 5 = 1005 of them, the extra five being a margin.
        for (long until = engine.Physics.StepCount + 2 * WINDOW_STEPS + 5; engine.Physics.StepCount < until;)
        {
            engine.Destroy(live[0]);
            live.RemoveAt(0);
            live.Add(engine.Instantiate(template, Vector2.Zero).Must());
            host.Step();
        }
        // One more than the few: a step's new one is made before the old one comes back.
        Assert.InRange(engine.ParkedClones(template), 1, THIN + 1);
        // Shrinking must not make the pool swing between dropping and rebuilding. Over a thousand
        // renewals, at most THIN clones may be built on top of the first thousand.
        Assert.InRange(engine.CloneReuse(template).Made, DENSE, DENSE + THIN);
    }

    [Fact]
    public void Objects_given_to_a_clone_are_let_go_and_reused_on_their_own()
    {
        var (host, engine, _) = World();
        using var __ = host;
        var line = engine.CreateTemplate("Line", root => root.AddComponent<ShapeRenderer>());
        var block = engine.CreateTemplate("Block", root => root.AddComponent<BoxCollider2D>());
        engine.PoolClones(line);
        engine.PoolClones(block);
        var row = engine.Instantiate(line, Vector2.Zero).Must();
        // The blocks are parented to the row but come from another template. Destroying the row
        // ends them too, yet each must go to the pool of its own template and not be kept as part
        // of the row.
        var blocks = Enumerable.Range(0, 3).Select(i => engine.Instantiate(block, new Vector2(i, 0f), 0f, row.Transform)).ToArray();
        host.Step();
        engine.Destroy(row);
        host.Step(2);
        Assert.Equal((1, 3), (engine.ParkedClones(line), engine.ParkedClones(block)));

        var again = engine.Instantiate(line, Vector2.Zero).Must();
        Assert.Same(row, again);
        Assert.Equal(0, again.Transform.ChildCount);
        var blockAgain = engine.Instantiate(block, Vector2.Zero).Must();
        // Any of the three parked blocks will do, since the order in which the pool hands them out
        // is not part of the rule. What counts is that the block has lost its old parent and is a
        // root object of the active scene.
        Assert.Contains(blockAgain, blocks);
        Assert.Null(blockAgain.Transform.Parent);
        Assert.Same(engine.Scenes.ActiveScene, blockAgain.Scene);
        Assert.Contains(blockAgain, engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_list_the_game_put_in_a_setting_is_left_alone_when_the_clone_is_reused()
    {
        var (host, engine, outside) = World();
        using var _ = host;
        var template = RichTemplate(engine, outside);
        engine.PoolClones(template);
        var first = engine.Instantiate(template, Vector2.Zero).Must();
        var shared = new List<GameObject> { outside, outside };
        var sharedData = new Record { Speed = 5f };
        // Both settings now refer to objects the test owns. A reset that cleared the list or wrote
        // the template's values into the record in place would damage them, so the clone has to
        // receive new ones.
        first.GetComponent<Holder>().Must().Parts = shared;
        first.GetComponent<Holder>().Must().Data = sharedData;
        engine.Destroy(first);
        host.Step(2);

        var reused = engine.Instantiate(template, Vector2.Zero).Must();
        Assert.Same(first, reused);
        Assert.Equal(new[] { outside, outside }, shared);
        Assert.Equal(5f, sharedData.Speed);
        var h = reused.GetComponent<Holder>().Must();
        Assert.NotSame(shared, h.Parts);
        // The template's list held its own child, so the restored list must hold this clone's
        // child and nothing else.
        Assert.Equal(new[] { h.Inner }, h.Parts);
        Assert.Equal(3f, h.Data.Speed);
    }

    [Fact]
    public void A_parked_clone_keeps_nothing_of_the_scene_it_left_alive()
    {
        var (host, engine, _) = World();
        using var __ = host;
        var template = engine.CreateTemplate("Holder", root => root.AddComponent<Holder>());
        engine.PoolClones(template);
        var left = ParkOneHolding(host, engine, template);
        // Loading B unloads scene A, after which the parked clone is the one remaining suspect
        // that could keep the old object reachable. Collecting again after the finalizers have run
        // also frees what they were holding.
        engine.Scenes.LoadScene("B");
        host.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(1, engine.ParkedClones(template));
        Assert.False(left.TryGetTarget(out _), "the parked clone still reaches an object of the unloaded scene");
    }

    /// <summary>
    /// Kept out of line so that the strong references live only in this method's frame. Were it
    /// inlined, the caller's frame could keep inScene alive through the collection and fail the
    /// test for a reason unrelated to the pool. Only the weak reference leaves.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<GameObject> ParkOneHolding(HeadlessHost host, Engine engine, GameObject template)
    {
        var inScene = new GameObject(engine, "In the scene");
        var clone = engine.Instantiate(template, Vector2.Zero).Must();
        // The object is reachable in two ways, by a plain reference and from within a list, so
        // parking has to release both.
        clone.GetComponent<Holder>().Must().Outside = inScene;
        clone.GetComponent<Holder>().Must().Parts.Add(inScene);
        engine.Destroy(clone);
        host.Step(2);
        return new WeakReference<GameObject>(inScene);
    }

    [Fact]
    public void With_reuse_off_every_clone_is_made_fresh()
    {
        var (host, engine, outside) = World(reuse: false);
        using var _ = host;
        var template = RichTemplate(engine, outside);
        engine.PoolClones(template);
        var first = engine.Instantiate(template, Vector2.Zero);
        engine.Destroy(first);
        host.Step(3);
        Assert.NotSame(first, engine.Instantiate(template, Vector2.Zero));
        Assert.Equal(0, engine.ParkedClones(template));
    }

    // ---- comparing two clones field by field, inner references by their place in the tree ----

    // The engine's own bookkeeping: where each object sits in its lists, and when it joined them.
    private static readonly HashSet<string> bookkeeping = new() { "sequence", "drawSlot", "slot", "id", "order", "layerSlot", "routines" };

    /// <summary>
    /// Both trees are indexed in full before anything is compared, because a field may refer to an
    /// object further down. Differences are gathered and not thrown one at a time, so a failure
    /// lists them all.
    /// </summary>
    private static void AssertSameState(GameObject expected, GameObject actual)
    {
        var paths = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        var actualPaths = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        Index(expected, "", paths);
        Index(actual, "", actualPaths);
        var differences = new List<string>();
        CompareTree(expected, actual, "", paths, actualPaths, differences);
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    /// <summary>
    /// Gives each object a key that depends only on its place, so counterparts in two trees share a
    /// key. The trailing slash keeps a child apart from a component: the root's component 0 is
    /// "/0", while its child 0 is "/0/".
    /// </summary>
    private static void Index(GameObject go, string path, Dictionary<object, string> paths)
    {
        paths[go] = path + "/";
        paths[go.Transform] = path + "/transform";
        for (int i = 0; i < go.Components.Count; i++) paths[go.Components[i]] = $"{path}/{i}";
        for (int i = 0; i < go.Transform.ChildCount; i++) Index(go.Transform.GetChild(i).GameObject, $"{path}/{i}", paths);
    }

    private static void CompareTree(GameObject e, GameObject a, string path, Dictionary<object, string> ep, Dictionary<object, string> ap, List<string> diff)
    {
        if (e.Name != a.Name) diff.Add($"{path}: name {e.Name} vs {a.Name}");
        if (e.Tag != a.Tag) diff.Add($"{path}: tag {e.Tag} vs {a.Tag}");
        if (e.ActiveSelf != a.ActiveSelf || e.ActiveInHierarchy != a.ActiveInHierarchy) diff.Add($"{path}: active");
        if (e.Scene != a.Scene) diff.Add($"{path}: scene");
        if (e.Transform.LocalPosition != a.Transform.LocalPosition || e.Transform.LocalRotation != a.Transform.LocalRotation
            || e.Transform.LocalScale != a.Transform.LocalScale || e.Transform.Position != a.Transform.Position) diff.Add($"{path}: transform");
        // Components are paired by index, so with unequal counts the pairs would be meaningless or
        // run out of range. The same holds for the children below.
        if (e.Components.Count != a.Components.Count) { diff.Add($"{path}: components"); return; }
        for (int i = 0; i < e.Components.Count; i++)
        {
            var ec = e.Components[i];
            var ac = a.Components[i];
            // Climbs the base types one by one because reflection does not return a base type's
            // private fields when asked for those of a derived type. Each field is read from both
            // components, so the two at one index must be of the same type.
            for (var t = ec.GetType(); t != typeof(object); t = t.BaseType)
                foreach (var f in t.Must().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!bookkeeping.Contains(f.Name))
                        CompareValue(f.GetValue(ec), f.GetValue(ac), $"{path}/{i}:{ec.GetType().Name}.{f.Name}", ep, ap, diff, 0);
        }
        if (e.Transform.ChildCount != a.Transform.ChildCount) { diff.Add($"{path}: children"); return; }
        for (int i = 0; i < e.Transform.ChildCount; i++)
            CompareTree(e.Transform.GetChild(i).GameObject, a.Transform.GetChild(i).GameObject, $"{path}/{i}", ep, ap, diff);
    }

    /// <summary>
    /// Compares two values by content, with the order of checks deciding how deep it goes. Nulls
    /// and engine objects are settled first, then simple values, then collections, and whatever is
    /// left is opened field by field.
    /// </summary>
    private static void CompareValue(object? e, object? a, string where, Dictionary<object, string> ep, Dictionary<object, string> ap, List<string> diff, int depth)
    {
        if (e is null || a is null)
        {
            if (!(e is null && a is null)) diff.Add($"{where}: {e ?? "null"} vs {a ?? "null"}");
            return;
        }
        if (e is EngineObject || e is Transform)
        {
            // A reference into the tree matches when both sides have the same path, so each
            // clone's Inner is "/0/" although the objects differ. A reference out of the tree has
            // no path and must be the same object on both sides, as with Outside. One inside and
            // one outside is a difference.
            bool eIn = ep.TryGetValue(e, out var ePath), aIn = ap.TryGetValue(a, out var aPath);
            if (eIn != aIn || (eIn ? ePath != aPath : !ReferenceEquals(e, a))) diff.Add($"{where}: points elsewhere");
            return;
        }
        if (e.GetType() != a.GetType()) { diff.Add($"{where}: {e.GetType().Name} vs {a.GetType().Name}"); return; }
        if (e is string || e.GetType().IsPrimitive || e.GetType().IsEnum) { if (!e.Equals(a)) diff.Add($"{where}: {e} vs {a}"); return; }
        // Values nested more than four levels down are not opened, which also ends the recursion
        // on objects that refer back to each other. Delegates count as equal here once both are
        // present.
        if (e is Delegate || depth > 4) return;
        if (e is IDictionary ed)
        {
            var ad = (IDictionary)a;
            // Only the number of entries is compared, which is enough to catch a counts dictionary
            // that kept its "hits" entry.
            if (ed.Count != ad.Count) diff.Add($"{where}: {ed.Count} entries vs {ad.Count}");
            return;
        }
        // Lists and arrays are compared by their items and not by their fields, so a list that was
        // cleared and refilled is not reported for a different capacity or version counter.
        if (e is IList el)
        {
            var al = (IList)a;
            if (el.Count != al.Count) { diff.Add($"{where}: {el.Count} items vs {al.Count}"); return; }
            for (int i = 0; i < el.Count; i++) CompareValue(el[i], al[i], $"{where}[{i}]", ep, ap, diff, depth + 1);
            return;
        }
        // Two routines that both exist count as equal. One left running on a single side was
        // already reported by the null check at the top.
        if (e is Routine) return;
        foreach (var f in e.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            CompareValue(f.GetValue(e), f.GetValue(a), $"{where}.{f.Name}", ep, ap, diff, depth + 1);
    }
}
