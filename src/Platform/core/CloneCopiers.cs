namespace Lumora.Platform;

/// <summary>
/// Copies one kind of setting value into a cloned graph. Which kind a type needs is decided once
/// (<see cref="ClonePlans"/>); values that are kept as they are (value types, strings, delegates, shared
/// data) have no copier and are assigned directly. A graph that is reused is copied into again: arrays,
/// lists and records the cloner made for it last time (<see cref="CloneMap.Owns"/>) are refilled in place.
/// </summary>
internal abstract class Copier
{
    /// <summary>The same copy for a value known only as an object.</summary>
    public abstract object? CopyObject(object value, CloneMap map);

    /// <summary>The same copy, refilling <paramref name="existing"/> when it may.</summary>
    public abstract object? CopyObjectInto(object value, object? existing, CloneMap map);
}

internal abstract class Copier<T> : Copier where T : class
{
    public abstract T? Copy(T? value, CloneMap map);

    /// <summary>The copy of a value into a field that holds <paramref name="existing"/>; a fresh copy unless it can be refilled.</summary>
    public virtual T? CopyInto(T? value, T? existing, CloneMap map) => Copy(value, map);

    public sealed override object? CopyObject(object value, CloneMap map) => Copy((T)value, map);

    public sealed override object? CopyObjectInto(object value, object? existing, CloneMap map) => CopyInto((T)value, existing as T, map);
}

/// <summary>An object, component or transform: its copy when it is inside the cloned graph, else itself.</summary>
internal sealed class RemapCopier<T> : Copier<T> where T : class
{
    public override T? Copy(T? value, CloneMap map) => (T?)map.Remap(value);
}

/// <summary>An array whose elements are kept as they are: a fresh array with the same elements.</summary>
internal sealed class ArrayCloneCopier<T> : Copier<T> where T : class
{
    public override T? Copy(T? value, CloneMap map)
    {
        // An empty array cannot be changed, so every copy may be the same one.
        if (value is Array { Length: 0 }) return value;
        var copy = (T?)((Array?)(object?)value)?.Clone();
        if (copy != null) map.Made(copy);
        return copy;
    }

    public override T? CopyInto(T? value, T? existing, CloneMap map)
    {
        if (value is not Array from || existing is not Array into || !Refillable(from, into, map)) return Copy(value, map);
        Array.Copy(from, into, from.Length);
        map.Made(into);
        return existing;
    }

    internal static bool Refillable(Array from, Array into, CloneMap map) =>
        into.GetType() == from.GetType() && into.Length == from.Length && map.Owns(into);
}

/// <summary>An array whose elements are copied one by one; the copy keeps the original's element type.</summary>
internal sealed class ArrayCopier<E> : Copier<E[]> where E : class
{
    private readonly Copier<E> item;

    public ArrayCopier(Copier<E> item) { this.item = item; }

    public override E[]? Copy(E[]? value, CloneMap map)
    {
        if (value is null || value.Length == 0) return value;
        var copy = (E[])value.Clone();
        for (int i = 0; i < copy.Length; i++) copy[i] = item.Copy(copy[i], map)!;
        map.Made(copy);
        return copy;
    }

    public override E[]? CopyInto(E[]? value, E[]? existing, CloneMap map)
    {
        if (value is null || existing is null || !ArrayCloneCopier<E[]>.Refillable(value, existing, map)) return Copy(value, map);
        for (int i = 0; i < value.Length; i++) existing[i] = item.CopyInto(value[i], existing[i], map)!;
        map.Made(existing);
        return existing;
    }
}

/// <summary>A <see cref="List{T}"/> whose items are kept as they are: a fresh list, as long as its items.</summary>
internal sealed class ListCloneCopier<X> : Copier<List<X>>
{
    public override List<X>? Copy(List<X>? value, CloneMap map)
    {
        if (value is null) return null;
        // A type derived from List<T> is not a list to the copy rules.
        if (value.GetType() != typeof(List<X>)) return (List<X>?)Cloner.CopyValue(value, map);
        var copy = new List<X>(value);
        map.Made(copy);
        return copy;
    }

    public override List<X>? CopyInto(List<X>? value, List<X>? existing, CloneMap map)
    {
        if (!Refillable(value, existing, map)) return Copy(value, map);
        existing!.Clear();
        existing.AddRange(value!);
        map.Made(existing);
        return existing;
    }

    internal static bool Refillable(List<X>? value, List<X>? existing, CloneMap map) =>
        value is not null && existing is not null && value.GetType() == typeof(List<X>) && existing.GetType() == typeof(List<X>) && map.Owns(existing);
}

/// <summary>A <see cref="List{T}"/> whose items are copied one by one into a fresh list, as long as its items.</summary>
internal sealed class ListCopier<X> : Copier<List<X>> where X : class
{
    private readonly Copier<X> item;

    public ListCopier(Copier<X> item) { this.item = item; }

    public override List<X>? Copy(List<X>? value, CloneMap map)
    {
        if (value is null) return null;
        if (value.GetType() != typeof(List<X>)) return (List<X>?)Cloner.CopyValue(value, map);
        var copy = new List<X>(value.Count);
        for (int i = 0; i < value.Count; i++) copy.Add(item.Copy(value[i], map)!);
        map.Made(copy);
        return copy;
    }

    public override List<X>? CopyInto(List<X>? value, List<X>? existing, CloneMap map)
    {
        if (!ListCloneCopier<X>.Refillable(value, existing, map)) return Copy(value, map);
        int n = value!.Count, kept = Math.Min(n, existing!.Count);
        for (int i = 0; i < kept; i++) existing[i] = item.CopyInto(value[i], existing[i], map)!;
        if (existing.Count > n) existing.RemoveRange(n, existing.Count - n);
        for (int i = kept; i < n; i++) existing.Add(item.Copy(value[i], map)!);
        map.Made(existing);
        return existing;
    }
}

/// <summary>A [Serializable] record: a fresh instance with every field copied, through delegates compiled for the type.</summary>
internal sealed class RecordCopier<T> : Copier<T>, ICompiledRecord where T : class
{
    // Set once the plan is compiled, before the copier is published to other threads.
    private Func<T, CloneMap, T>? CopyFields;
    private Action<T, T, CloneMap>? CopyFieldsInto;

    public void SetCopy(Delegate copyFields, Delegate copyFieldsInto)
    {
        CopyFields = (Func<T, CloneMap, T>)copyFields;
        CopyFieldsInto = (Action<T, T, CloneMap>)copyFieldsInto;
    }

    public override T? Copy(T? value, CloneMap map)
    {
        if (value is null) return null;
        var copy = CopyFields!(value, map);
        map.Made(copy);
        return copy;
    }

    public override T? CopyInto(T? value, T? existing, CloneMap map)
    {
        if (value is null || existing is null || existing.GetType() != value.GetType() || !map.Owns(existing)) return Copy(value, map);
        CopyFieldsInto!(value, existing, map);
        map.Made(existing);
        return existing;
    }
}

/// <summary>A record copier before its compiled copies are handed to it.</summary>
internal interface ICompiledRecord
{
    void SetCopy(Delegate copyFields, Delegate copyFieldsInto);
}

/// <summary>A value that copies itself (<see cref="ICloneRemappable"/>).</summary>
internal sealed class RemappableCopier<T> : Copier<T> where T : class
{
    public override T? Copy(T? value, CloneMap map) => value is null ? null : (T)((ICloneRemappable)value).CloneRemapped(map.CopyValue);
}

/// <summary>A value whose kind depends on what the field holds at the time (object, interfaces, open class hierarchies).</summary>
internal sealed class RuntimeTypeCopier<T> : Copier<T> where T : class
{
    public override T? Copy(T? value, CloneMap map) => (T?)Cloner.CopyValue(value, map);

    public override T? CopyInto(T? value, T? existing, CloneMap map) => (T?)Cloner.CopyValueInto(value, existing, map);
}
