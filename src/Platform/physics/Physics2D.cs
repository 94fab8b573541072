namespace Lumora.Platform;

/// <summary>
/// The trigger pass of each physics step: moves nothing, finds which colliders overlap (grid broad
/// phase), and reports contacts that began (OnTriggerEnter2D) and ended (OnTriggerExit2D), to both sides.
/// A collider that is turned off loses its contacts, so turning it on while overlapping is a new begin.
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
    private TriggerShape[] shapes = new TriggerShape[64];
    private int nextId;
    private bool removed;

    internal Physics2D(Engine engine) { this.engine = engine; }

    public int ColliderCount => colliders.Count;
    public int ContactCount => contacts.Count;
    /// <summary>The broad phase, for benchmarks and tuning.</summary>
    public TriggerPairFinder Finder => finder;

    internal void Add(Collider2D c)
    {
        if (c.slot >= 0) return;
        if (c.id == 0) c.id = ++nextId;
        c.slot = colliders.Count;
        colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        // The entry stays until the next compaction; an entry whose collider's slot points elsewhere is a hole.
        if (c.slot < 0) return;
        c.slot = -1;
        removed = true;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < colliders.Count; r++)
        {
            var c = colliders[r];
            if (c.slot != r) continue;
            c.slot = w;
            colliders[w++] = c;
        }
        colliders.RemoveRange(w, colliders.Count - w);
        removed = false;
    }

    internal void Step()
    {
        if (removed) Compact();
        int n = colliders.Count;
        if (shapes.Length < n) Array.Resize(ref shapes, Math.Max(n, shapes.Length * 2));
        for (int i = 0; i < n; i++) shapes[i] = colliders[i].WorldShape();
        finder.FindPairs(new ReadOnlySpan<TriggerShape>(shapes, 0, n), pairs);

        nextKeys.Clear();
        nextContacts.Clear();
        begun.Clear();
        for (int i = 0; i < pairs.Count; i++)
        {
            var a = colliders[pairs[i].A];
            var b = colliders[pairs[i].B];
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
