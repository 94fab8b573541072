using System.Runtime.CompilerServices;

namespace Lumora.Platform;

/// <summary>
/// The working state of one clone: originals mapped to their copies (objects, transforms, components)
/// by identity, and the components still waiting for their settings. Each engine keeps one and empties
/// it after every clone, so a clone allocates nothing here once the tables have grown to fit.
/// </summary>
internal sealed class CloneMap
{
    internal struct Pending
    {
        public ComponentPlan Plan;
        public Component Source;
        public Component Copy;
        public GameObject Owner;
    }

    // Open addressing on identity hashes; the slots in use are listed so clearing touches only them.
    private object?[] keys = new object?[64];
    private object?[] values = new object?[64];
    private int[] used = new int[32];
    private int count;
    private Pending[] pending = new Pending[16];
    private int pendingCount;

    /// <summary>A clone is being made with this map (a clone started meanwhile needs a map of its own).</summary>
    public bool InUse;

    // Arrays, lists and records the cloner made for the graph being copied, when it is one that is kept for
    // reuse: a later copy into the same graph may refill exactly these in place, and nothing the game put there instead.
    private object?[] owned = new object?[16];
    private int ownedCount;
    private object?[] made = new object?[16];
    private int madeCount;

    /// <summary>Copies list what they make or refill (<see cref="Made"/>), so the graph can be refilled in place next time.</summary>
    public bool TracksMade;

    /// <summary>The cloner's copy rules for a value, handed to <see cref="ICloneRemappable"/> settings; made once per map.</summary>
    public readonly Func<object, object> CopyValue;

    public CloneMap() { CopyValue = o => Cloner.CopyValue(o, this); }

    public int PendingCount => pendingCount;
    public ref Pending PendingAt(int index) => ref pending[index];

    public void Add(object original, object copy)
    {
        if ((count + 1) * 2 > keys.Length) Grow();
        int mask = keys.Length - 1;
        int i = RuntimeHelpers.GetHashCode(original) & mask;
        while (keys[i] != null)
        {
            if (ReferenceEquals(keys[i], original)) { values[i] = copy; return; }
            i = (i + 1) & mask;
        }
        keys[i] = original;
        values[i] = copy;
        used[count++] = i;
    }

    /// <summary>The copy of an original inside the cloned graph, or the value itself when it lies outside.</summary>
    public object? Remap(object? value)
    {
        if (value is null) return null;
        var k = keys;
        int mask = k.Length - 1;
        int i = RuntimeHelpers.GetHashCode(value) & mask;
        while (true)
        {
            var key = k[i];
            if (key is null) return value;
            if (ReferenceEquals(key, value)) return values[i];
            i = (i + 1) & mask;
        }
    }

    public void AddPending(ComponentPlan plan, Component source, Component copy, GameObject owner)
    {
        if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
        pending[pendingCount++] = new Pending { Plan = plan, Source = source, Copy = copy, Owner = owner };
    }

    /// <summary>Lets copies refill these values in place: the ones made for the same graph last time.</summary>
    public void LoadOwned(object[]? values)
    {
        if (values == null) return;
        while ((ownedCount + values.Length) * 2 > owned.Length) owned = new object?[owned.Length * 2];
        int mask = owned.Length - 1;
        foreach (var v in values)
        {
            int i = RuntimeHelpers.GetHashCode(v) & mask;
            while (owned[i] != null) i = (i + 1) & mask;
            owned[i] = v;
            ownedCount++;
        }
    }

    /// <summary>True when the value was made by the cloner for this graph, so refilling it touches nothing else.</summary>
    public bool Owns(object value)
    {
        if (ownedCount == 0) return false;
        int mask = owned.Length - 1;
        int i = RuntimeHelpers.GetHashCode(value) & mask;
        while (owned[i] is { } key)
        {
            if (ReferenceEquals(key, value)) return true;
            i = (i + 1) & mask;
        }
        return false;
    }

    /// <summary>Notes a value a copy made or refilled, when the map tracks them.</summary>
    public void Made(object value)
    {
        if (!TracksMade) return;
        if (madeCount == made.Length) Array.Resize(ref made, made.Length * 2);
        made[madeCount++] = value;
    }

    /// <summary>What the copies made, in <paramref name="keep"/> when it has the right length.</summary>
    public object[] TakeMade(object[]? keep)
    {
        var result = keep != null && keep.Length == madeCount ? keep : new object[madeCount];
        Array.Copy(made, result, madeCount);
        return result;
    }

    /// <summary>Forgets the clone, so the map holds no reference to either graph.</summary>
    public void Clear()
    {
        if (ownedCount > 0) { Array.Clear(owned); ownedCount = 0; }
        Array.Clear(made, 0, madeCount);
        madeCount = 0;
        TracksMade = false;
        for (int n = 0; n < count; n++)
        {
            int i = used[n];
            keys[i] = null;
            values[i] = null;
        }
        count = 0;
        Array.Clear(pending, 0, pendingCount);
        pendingCount = 0;
    }

    private void Grow()
    {
        var oldKeys = keys;
        var oldValues = values;
        var oldUsed = used;
        int oldCount = count;
        keys = new object?[oldKeys.Length * 2];
        values = new object?[oldKeys.Length * 2];
        used = new int[oldKeys.Length];
        count = 0;
        for (int n = 0; n < oldCount; n++)
        {
            int i = oldUsed[n];
            Add(oldKeys[i]!, oldValues[i]!);
        }
    }
}
