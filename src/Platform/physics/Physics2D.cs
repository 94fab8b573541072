using System.Runtime.InteropServices;

namespace Lumora.Platform;

/// <summary>
/// The trigger pass of each physics step: moves nothing, finds which colliders overlap (grid broad
/// phase), and reports contacts that began (OnTriggerEnter2D) and ended (OnTriggerExit2D), to both sides.
/// A collider that is turned off loses its contacts, so turning it on while overlapping is a new begin.
/// Colliders meet only when the layer table lets their layers meet. Within a step, ends and begins are
/// reported in the order the colliders were last switched on, whatever their place in the collider list.
/// </summary>
public sealed class Physics2D
{
    private readonly Engine engine;
    private readonly List<Collider2D> colliders = new();
    private readonly TriggerPairFinder finder = new();
    private readonly List<(int A, int B)> pairs = new();
    private readonly List<(Collider2D A, Collider2D B)> contacts = new(), nextContacts = new();
    private readonly List<(Collider2D A, Collider2D B)> begun = new(), ended = new();
    private HashSet<long> contactKeys = new(), nextKeys = new();
    private static readonly Comparison<(Collider2D A, Collider2D B)> byEnableOrder = (x, y) =>
        x.A.order != y.A.order ? x.A.order.CompareTo(y.A.order) : x.B.order.CompareTo(y.B.order);

    private TriggerShape[] shapes = new TriggerShape[64];
    private int[] layers = new int[64];
    private int nextId;
    private long enableCount;

    internal Physics2D(Engine engine) { this.engine = engine; }

    public int ColliderCount => colliders.Count;
    /// <summary>The collider in slot <paramref name="index"/> (0 to <see cref="ColliderCount"/> - 1), in the list's own order.</summary>
    public Collider2D ColliderAt(int index) => colliders[index];
    public int ContactCount => contacts.Count;
    /// <summary>The broad phase, for benchmarks and tuning.</summary>
    public TriggerPairFinder Finder => finder;
    /// <summary>Which layers meet; every pair does until told otherwise.</summary>
    public LayerMatrix Layers { get; } = new();

    /// <summary>Lets colliders on layers a and b (0..31) meet or not, both ways; takes effect from the next step.</summary>
    public void SetLayersMeet(int a, int b, bool meet) => Layers.SetMeet(a, b, meet);

    public bool LayersMeet(int a, int b) => Layers.Meet(a, b);

    internal void Add(Collider2D c)
    {
        if (c.slot >= 0) return;
        if (c.id == 0) c.id = ++nextId;
        c.order = ++enableCount;
        c.slot = colliders.Count;
        colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        // The last collider takes the leaving one's place; its contacts end in the next step.
        int slot = c.slot;
        if (slot < 0) return;
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[slot] = moved;
        moved.slot = slot;
        colliders.RemoveAt(last);
        c.slot = -1;
    }

    /// <summary>Physics steps run so far: a collider switched off before a step has lost its contacts after it.</summary>
    public long StepCount { get; private set; }

    internal void Step()
    {
        StepCount++;
        int n = colliders.Count;
        if (shapes.Length < n)
        {
            int size = Math.Max(n, shapes.Length * 2);
            Array.Resize(ref shapes, size);
            Array.Resize(ref layers, size);
        }
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            shapes[i] = c.WorldShape();
            layers[i] = c.Layer;
        }
        finder.FindPairs(new ReadOnlySpan<TriggerShape>(shapes, 0, n), ReadOnlySpan<bool>.Empty, new ReadOnlySpan<int>(layers, 0, n), Layers, pairs);

        nextKeys.Clear();
        nextContacts.Clear();
        begun.Clear();
        for (int i = 0; i < pairs.Count; i++)
        {
            var a = colliders[pairs[i].A];
            var b = colliders[pairs[i].B];
            if (a.order > b.order) (a, b) = (b, a);
            long key = Key(a, b);
            nextKeys.Add(key);
            nextContacts.Add((a, b));
            if (!contactKeys.Contains(key)) begun.Add((a, b));
        }
        ended.Clear();
        for (int i = 0; i < contacts.Count; i++)
        {
            var (a, b) = contacts[i];
            if (!nextKeys.Contains(Key(a, b))) ended.Add((a, b));
        }
        (contactKeys, nextKeys) = (nextKeys, contactKeys);
        contacts.Clear();
        contacts.AddRange(nextContacts);
        SortByEnableOrder(ended);
        SortByEnableOrder(begun);

        for (int i = 0; i < ended.Count; i++)
        {
            var (a, b) = ended[i];
            Send(a, b, false);
            Send(b, a, false);
        }
        for (int i = 0; i < begun.Count; i++)
        {
            var (a, b) = begun[i];
            // A callback earlier in this pass may have switched one of them off.
            if (a.slot < 0 || b.slot < 0) continue;
            Send(a, b, true);
            if (a.slot < 0 || b.slot < 0) continue;
            Send(b, a, true);
        }
    }

    /// <summary>Until a removal moves a collider, pairs already come in switch-on order; checking is cheaper than sorting.</summary>
    private static void SortByEnableOrder(List<(Collider2D A, Collider2D B)> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            if (byEnableOrder(span[i - 1], span[i]) <= 0) continue;
            span.Sort(byEnableOrder);
            return;
        }
    }

    private static long Key(Collider2D a, Collider2D b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void Send(Collider2D self, Collider2D other, bool enter)
    {
        var go = self.GameObject;
        if (go.destroyed) return;
        var comps = go.Components;
        var flag = enter ? CallbackMask.TriggerEnter : CallbackMask.TriggerExit;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.callbacks & flag) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter2D(other); else c.OnTriggerExit2D(other);
            }
            catch (Exception e) { engine.Log.Error($"Trigger callback of {c} failed: {e}"); }
        }
    }
}
