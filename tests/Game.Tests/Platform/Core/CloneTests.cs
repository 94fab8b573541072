/*
 * Pins down what Instantiate makes of a template: which fields a clone takes over, which
 * references turn to the clone's own objects, and how its scene, activity, sorting order and name
 * come out. The tests load a scene in a headless host, build a template inside a CreateTemplate
 * callback, instantiate it and compare the clone with the template. The nested component and data
 * types exist to offer the field shapes under test. A public field or a private one marked
 * [Setting] is expected to be copied; unmarked private fields and [NotSetting] ones start at their
 * initial value.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Core;

public class CloneTests
{
    /// <summary>
    /// A class used as a field value. It has a constructor without arguments, which copying needs,
    /// as Unmakeable shows by failing. Lanes lets a test look for sharing one level deeper than the
    /// record itself.
    /// </summary>
    [Serializable]
    public sealed class Record { public float Speed = 1f; public int[] Lanes = { 1 }; }

    private sealed class Holder : Component
    {
        public float Setting = 1f;
        public GameObject? Inner;
        public ShapeRenderer? InnerShape;
        public GameObject? Outside;
        public Holder[] Peers = System.Array.Empty<Holder>();
        public List<GameObject> Parts = new();
        public Record Data = new();
        /// <summary>
        /// Starts as "default" and is authored to another text, so a clone that only ran the
        /// initializer would be told apart from one that copied the field.
        /// </summary>
        [Setting] private string hiddenSetting = "default";
        private int state;
        /// <summary>
        /// Public, so it counts as a setting too. The template's value is 0 because its Awake does
        /// not run, hence a clone's 1 is its own single Awake.
        /// </summary>
        public int AwakeCount;

        public string HiddenSetting { get => hiddenSetting; set => hiddenSetting = value; }
        public int State { get => state; set => state = value; }
        protected override void Awake() => AwakeCount++;
    }

    [Fact]
    public void A_template_is_inspectable_without_running_and_clones_copy_settings_and_remap_inner_references()
    {
        using var host = TestWorld.Host(("A", s => { }));
        var engine = host.Engine;
        engine.Scenes.LoadScene("A");
        // Made outside the CreateTemplate callback and without a parent in it, so it is no part of
        // the template's graph.
        var outside = new GameObject(engine, "Outside");

        var template = engine.CreateTemplate("Block", root =>
        {
            var h = root.AddComponent<Holder>();
            h.Setting = 7f;
            h.HiddenSetting = "authored";
            h.State = 42;
            var child = new GameObject(root.Engine, "Child", root.Transform);
            child.Transform.LocalPosition = new Vector2(0.5f, 0f);
            h.Inner = child;
            h.InnerShape = child.AddComponent<ShapeRenderer>();
            h.InnerShape.Color = new Color(1, 0, 0);
            h.Outside = outside;
            // The component refers to itself through an array, so remapping has to reach array
            // elements and cope with a cycle.
            h.Peers = new[] { h };
            h.Parts.Add(child);
            h.Data.Speed = 3f;
        });

        // The template's components can be read directly, with their authored values, though none
        // of them has been woken.
        var inspected = template.GetComponent<Holder>().Must();
        Assert.Equal(7f, inspected.Setting);
        Assert.Equal(0, inspected.AwakeCount);
        Assert.False(template.ActiveInHierarchy);

        // Two clones of one template are needed to show that they share no record with each other,
        // not only that they share none with the template.
        var a = engine.Instantiate(template, new Vector2(1, 2)).Must();
        var b = engine.Instantiate(template, new Vector2(-1, 2)).Must();
        var ha = a.GetComponent<Holder>().Must();
        var hb = b.GetComponent<Holder>().Must();

        Assert.Equal(7f, ha.Setting);
        Assert.Equal("authored", ha.HiddenSetting);
        Assert.Equal(0, ha.State);                     // code-owned state starts fresh
        Assert.Equal(1, ha.AwakeCount);
        // The authored reference was to the template's child. Sameness with the clone's own child
        // proves it was redirected and not merely copied.
        Assert.Same(a.Transform.GetChild(0).GameObject, ha.Inner);
        Assert.Same(ha.Inner.Must().GetComponent<ShapeRenderer>(), ha.InnerShape);
        Assert.Equal(new Color(1, 0, 0), ha.InnerShape.Must().Color);
        Assert.Same(outside, ha.Outside);             // references outside the graph are kept
        Assert.Same(ha, ha.Peers[0]);
        Assert.Same(ha.Inner, ha.Parts[0]);
        Assert.NotSame(inspected.Data, ha.Data);       // records are copied by value
        // Writing 9 to one clone must leave the authored 3 in the other clone and in the template,
        // which would fail if any two of them shared the record.
        ha.Data.Speed = 9f;
        Assert.Equal(3f, hb.Data.Speed);
        Assert.Equal(3f, inspected.Data.Speed);
        // The clone was placed at (1, 2) and the child's local offset is (0.5, 0), so its world
        // position is (1 + 0.5, 2 + 0) = (1.5, 2).
        Assert.Equal(new Vector2(1.5f, 2f), ha.Inner.Transform.Position);
        // Checked again after both clones were made and woken: cloning must not wake the template.
        Assert.Equal(0, inspected.AwakeCount);
    }

    [Fact]
    public void A_clone_without_parent_joins_the_active_scene_not_an_additive_one()
    {
        using var host = TestWorld.Host(("Main", s => { }), ("Popup", s => { }));
        var engine = host.Engine;
        engine.Scenes.LoadScene("Main");
        // An additive load leaves Main as the active scene, so the scene loaded last and the
        // active one differ here. With a single scene the two rules could not be told apart.
        engine.Scenes.LoadScene("Popup", LoadSceneMode.Additive);
        var template = engine.CreateTemplate("T", root => root.AddComponent<ShapeRenderer>());
        var clone = engine.Instantiate(template, Vector2.Zero).Must();
        Assert.Equal("Main", clone.Scene.Name);
        Assert.True(clone.ActiveInHierarchy);
    }

    [Fact]
    public void A_clone_draws_in_the_sorting_order_its_template_was_given()
    {
        using var host = TestWorld.Host(("A", s => { }));
        var engine = host.Engine;
        engine.Scenes.LoadScene("A");
        var template = engine.CreateTemplate("Layered", root =>
        {
            // Root and child get different values, 12 and 8, so a clone that gave one order to the
            // whole hierarchy would fail.
            root.AddComponent<ShapeRenderer>().SortingOrder = 12;
            new GameObject(engine, "Halo", root.Transform).AddComponent<ShapeRenderer>().SortingOrder = 8;
        });
        var clone = engine.Instantiate(template, Vector2.Zero).Must();
        Assert.Equal(12, clone.GetComponent<ShapeRenderer>().Must().SortingOrder);
        Assert.Equal(8, clone.Transform.GetChild(0).GameObject.GetComponent<ShapeRenderer>().Must().SortingOrder);
    }

    [Fact]
    public void An_inactive_part_of_a_template_stays_inactive_in_the_clone()
    {
        using var host = TestWorld.Host(("A", s => { }));
        var engine = host.Engine;
        engine.Scenes.LoadScene("A");
        var template = engine.CreateTemplate("T", root =>
        {
            var shield = new GameObject(root.Engine, "Shield", root.Transform);
            shield.AddComponent<Holder>();
            // Only the child is switched off. The root of the clone comes up active, so the
            // child's own flag is what keeps it asleep.
            shield.SetActive(false);
        });
        var clone = engine.Instantiate(template, Vector2.Zero).Must();
        var shieldClone = clone.Transform.GetChild(0).GameObject;
        Assert.False(shieldClone.ActiveSelf);
        var holder = shieldClone.GetComponent<Holder>().Must();
        Assert.Equal(0, holder.AwakeCount);
        // Awake is owed to the part until it is first activated, and then runs inside SetActive:
        // the count is 1 without a frame being stepped.
        shieldClone.SetActive(true);
        Assert.Equal(1, holder.AwakeCount);
    }

    private abstract class BaseSettings : Component
    {
        /// <summary>
        /// Private fields of a base class are not returned when .NET reflection is asked for the
        /// fields of the derived type, so this one is found only if the base types are looked at as
        /// well.
        /// </summary>
        [Setting] private int baseSetting;
        private int baseState;

        public int BaseSetting { get => baseSetting; set => baseSetting = value; }
        public int BaseState { get => baseState; set => baseState = value; }
    }

    /// <summary>
    /// Puts a plain value beside a reference. Target goes on pointing at the template's child after
    /// cloning, whereas the same reference in a Route, a class, is redirected.
    /// </summary>
    private struct Anchor { public Vector2 At; public GameObject Target; }

    /// <summary>
    /// A serializable class whose members cover the cases met inside a record: a string, arrays and
    /// a list of values, an array of references, a nested record, a single reference and a
    /// delegate.
    /// </summary>
    [Serializable]
    public sealed class Route
    {
        public string Label = "";
        public Vector2[] Points = System.Array.Empty<Vector2>();
        public List<Vector2> Path = new();
        public GameObject?[] Stops = System.Array.Empty<GameObject?>();
        public Record Nested = new();
        public GameObject? Target;
        public Func<int>? Pick;
    }

    private sealed class Everything : BaseSettings
    {
        /// <summary>
        /// Public fields are copied by default; the attribute takes this one out, so the template's
        /// 5 must come back as 0.
        /// </summary>
        [NotSetting] public int Runtime;
        public Anchor Anchor;
        public Vector2[]? Points;
        public Route Route = new();
        public AnimationCurve Curve = AnimationCurve.Linear();
        /// <summary>
        /// The declared type says little about the value: a ShapeRenderer is stored here and a list
        /// of objects in Loose. Both must be handled by the type of what they hold.
        /// </summary>
        public Component? AnyComponent;
        public Transform? InnerTransform;
        public object? Loose;
        public Func<int>? Pick;
        public string? Label;
    }

    [Fact]
    public void Settings_of_every_shape_are_copied_by_their_own_rules_and_remapped_into_the_clone()
    {
        using var host = TestWorld.Host(("A", s => { }));
        var engine = host.Engine;
        engine.Scenes.LoadScene("A");
        var outside = new GameObject(engine, "Outside");
        // One delegate instance goes into both the component and its route, so that sharing can be
        // checked by reference.
        Func<int> pick = () => 5;
        string label = string.Concat("lab", "el");   // made at run time, so sharing is not interning

        var template = engine.CreateTemplate("T", root =>
        {
            var e = root.AddComponent<Everything>();
            var child = new GameObject(engine, "Child", root.Transform);
            var shape = child.AddComponent<ShapeRenderer>();
            e.BaseSetting = 3;
            e.BaseState = 4;
            e.Runtime = 5;
            e.Anchor = new Anchor { At = new Vector2(1, 2), Target = child };
            e.Points = new[] { new Vector2(1, 1), new Vector2(2, 2) };
            e.Route.Label = label;
            e.Route.Points = new[] { new Vector2(3, 3) };
            e.Route.Path.Add(new Vector2(4, 4));
            // One array with the three cases a reference can be in: inside the template, which is
            // redirected; outside it, which is kept; and null, which stays null in its place.
            e.Route.Stops = new[] { child, outside, null };
            e.Route.Nested.Speed = 6f;
            e.Route.Target = child;
            e.Route.Pick = pick;
            // Passes through (1, 2), so evaluating the clone's curve at 1 must give 2.
            e.Curve = AnimationCurve.Through(new Vector2(0, 0), new Vector2(1, 2));
            e.AnyComponent = shape;
            e.InnerTransform = child.Transform;
            e.Loose = new List<GameObject> { child, outside };
            e.Pick = pick;
            e.Label = label;
        });
        var original = template.GetComponent<Everything>().Must();
        var clone = engine.Instantiate(template, Vector2.Zero).Must();
        var c = clone.GetComponent<Everything>().Must();
        var cloneChild = clone.Transform.GetChild(0).GameObject;
        var originalChild = template.Transform.GetChild(0).GameObject;

        // A private [Setting] of a base class is a setting; private state and [NotSetting] start fresh.
        Assert.Equal(3, c.BaseSetting);
        // The template holds 4 here. A 0 shows that neither being in a base class nor having a
        // public property makes a private field a setting.
        Assert.Equal(0, c.BaseState);
        Assert.Equal(0, c.Runtime);
        // A struct is copied whole, the references inside it as they are.
        Assert.Equal(new Vector2(1, 2), c.Anchor.At);
        Assert.Same(originalChild, c.Anchor.Target);
        // Arrays of vectors are fresh arrays with the same values.
        Assert.NotSame(original.Points, c.Points);
        Assert.Equal(original.Points, c.Points);
        Assert.NotSame(original.Curve, c.Curve);
        Assert.NotSame(original.Curve.Keys, c.Curve.Keys);
        Assert.Equal(2f, c.Curve.Evaluate(1f));
        // A record is copied field by field, nested records and arrays too, its references remapped.
        Assert.NotSame(original.Route, c.Route);
        Assert.Same(label, c.Route.Label);
        Assert.NotSame(original.Route.Points, c.Route.Points);
        Assert.Equal(new[] { new Vector2(3, 3) }, c.Route.Points);
        Assert.NotSame(original.Route.Path, c.Route.Path);
        Assert.Equal(new[] { new Vector2(4, 4) }, c.Route.Path);
        Assert.Equal(new[] { cloneChild, outside, null }, c.Route.Stops);
        Assert.NotSame(original.Route.Nested, c.Route.Nested);
        Assert.Equal(6f, c.Route.Nested.Speed);
        // Two levels down, from route to record to array: the copy must not stop at the first
        // record and share what lies below.
        Assert.NotSame(original.Route.Nested.Lanes, c.Route.Nested.Lanes);
        Assert.Same(cloneChild, c.Route.Target);
        Assert.Same(pick, c.Route.Pick);
        // Fields declared as a base type are copied by what they hold.
        Assert.Same(cloneChild.GetComponent<ShapeRenderer>(), c.AnyComponent);
        Assert.Same(cloneChild.Transform, c.InnerTransform);
        // IsType accepts the exact type only, so the copy has to be a List of GameObject again,
        // although the field is declared as object.
        var loose = Assert.IsType<List<GameObject>>(c.Loose);
        Assert.NotSame(original.Loose, loose);
        Assert.Equal(new[] { cloneChild, outside }, loose);
        // Delegates and strings are shared.
        Assert.Same(pick, c.Pick);
        Assert.Same(label, c.Label);
    }

    /// <summary>
    /// Keep this type to the one test that uses it. If another test cloned it earlier, the two
    /// threads would no longer be the first to do so and the test would lose its point.
    /// </summary>
    private sealed class FirstClonedOnTwoThreads : BaseSettings
    {
        public float Speed;
        public GameObject? Inner;
        public Vector2[]? Path;
        public Route Route = new();
    }

    [Fact]
    public void A_type_first_cloned_by_two_engines_on_two_threads_at_once_clones_right_on_both()
    {
        const int CLONES = 200;
        // Holds both threads until each has built its template, so that their first Instantiate
        // calls fall as close together as possible.
        using var start = new Barrier(2);
        var failures = new List<string>();
        // Each thread has its own host and its own t, which gives the values away: thread 0
        // expects Speed 1 and BaseSetting 10, thread 1 expects 2 and 11. ToList matters because
        // Select is lazy; it makes the threads once, so those joined are those started.
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            try
            {
                using var host = TestWorld.Host(("A", s => { }));
                var engine = host.Engine;
                engine.Scenes.LoadScene("A");
                var template = engine.CreateTemplate("T" + t, root =>
                {
                    var f = root.AddComponent<FirstClonedOnTwoThreads>();
                    f.Speed = t + 1;
                    f.BaseSetting = t + 10;
                    f.Inner = new GameObject(engine, "Inner", root.Transform);
                    f.Path = new[] { new Vector2(t, t) };
                    f.Route.Target = f.Inner;
                });
                start.SignalAndWait();
                for (int i = 0; i < CLONES; i++)
                {
                    var clone = engine.Instantiate(template, Vector2.Zero).Must();
                    var f = clone.GetComponent<FirstClonedOnTwoThreads>().Must();
                    var inner = clone.Transform.GetChild(0).GameObject;
                    // ReferenceEquals is used because GameObject has its own ==, which also
                    // answers for destroyed objects. Inner is checked both as a direct field and
                    // through the route, since each is remapped on its own path.
                    bool right = f.Speed == t + 1 && f.BaseSetting == t + 10 && ReferenceEquals(f.Inner, inner)
                        && f.Path.Must().Length == 1 && f.Path[0] == new Vector2(t, t) && ReferenceEquals(f.Route.Target, inner);
                    // One wrong clone is enough: leaving the loop gives one message per engine
                    // instead of up to 200. The lock is needed because both threads add to the
                    // same list.
                    if (!right) { lock (failures) failures.Add($"engine {t}, clone {i}"); break; }
                }
            }
            catch (Exception e) { lock (failures) failures.Add($"engine {t}: {e}"); }
        })).ToList();
        threads.ForEach(th => th.Start());
        // After both joins no thread writes to the list any more, so it is read without the lock.
        // Exceptions were caught in the threads because one escaping there would end the test
        // process.
        threads.ForEach(th => th.Join());
        Assert.Empty(failures);
    }

    /// <summary>
    /// The only constructor takes an argument, so making an instance without one fails with
    /// MissingMethodException. That is how the test breaks a clone on purpose.
    /// </summary>
    [Serializable]
    public sealed class Unmakeable
    {
        public int X;
        public Unmakeable(int x) { X = x; }
    }

    /// <summary>
    /// The initializer calls the constructor itself, so adding this component to a template works
    /// and only copying Data fails.
    /// </summary>
    private sealed class Breaks : Component { public GameObject? Inner; public Unmakeable Data = new(1); }

    private sealed class Points : Component { public GameObject? Target; }

    [Fact]
    public void A_clone_that_fails_midway_leaves_nothing_behind_for_the_next_one()
    {
        using var host = TestWorld.Host(("A", s => { }));
        var engine = host.Engine;
        engine.Scenes.LoadScene("A");
        // Carried out of the first callback so that the second template can refer to an object of
        // the first. The first CreateTemplate therefore has to come before the second.
        GameObject? brokenInner = null;
        var broken = engine.CreateTemplate("Broken", root =>
        {
            brokenInner = new GameObject(engine, "Inner", root.Transform);
            root.AddComponent<Breaks>().Inner = brokenInner;
        });
        var pointing = engine.CreateTemplate("Pointing", root => root.AddComponent<Points>().Target = brokenInner);

        // If a pairing of Inner with its half-made copy outlived this failure, the next clone
        // would have its Target redirected to that copy.
        Assert.Throws<MissingMethodException>(() => engine.Instantiate(broken, Vector2.Zero));
        var clone = engine.Instantiate(pointing, Vector2.Zero).Must();

        // The failed clone's originals are outside this graph: the reference stays as it was.
        Assert.Same(brokenInner, clone.GetComponent<Points>().Must().Target);
    }

    [Fact]
    public void A_clone_is_named_after_its_original_as_it_is_called_now()
    {
        using var host = TestWorld.Host(("A", s => { }));
        var engine = host.Engine;
        engine.Scenes.LoadScene("A");
        var template = engine.CreateTemplate("Block", root => new GameObject(engine, "Body", root.Transform));

        var first = engine.Instantiate(template, Vector2.Zero).Must();
        // The new name must show in clones made from now on, so the name has to be read at each
        // Instantiate and not kept from when the template was made.
        template.Name = "Wide Block";
        var second = engine.Instantiate(template, Vector2.Zero).Must();
        // Cloning a clone adds the suffix once more to a name that already ends with it; it is
        // neither replaced nor left out.
        var ofClone = engine.Instantiate(second, Vector2.Zero).Must();

        Assert.Equal("Block(Clone)", first.Name);
        Assert.Equal("Wide Block(Clone)", second.Name);
        Assert.Equal("Wide Block(Clone)(Clone)", ofClone.Name);
        // Only the root of a clone gets the suffix; its children keep their names.
        Assert.Equal("Body", second.Transform.GetChild(0).GameObject.Name);
    }
}
