namespace Lumora.Platform;

/// <summary>
/// Copies one kind of setting value into a cloned graph. Which kind a type needs is decided once
/// (<see cref="ClonePlans"/>); values that are kept as they are (value types, strings, delegates, shared
/// data) have no copier and are assigned directly.
/// </summary>
internal abstract class Copier
{
    /// <summary>The same copy for a value known only as an object.</summary>
    public abstract object? CopyObject(object value, CloneMap map);
}

internal abstract class Copier<T> : Copier where T : class
{
    public abstract T? Copy(T? value, CloneMap map);

    public sealed override object? CopyObject(object value, CloneMap map) => Copy((T)value, map);
}

/// <summary>An object, component or transform: its copy when it is inside the cloned graph, else itself.</summary>
internal sealed class RemapCopier<T> : Copier<T> where T : class
{
    public override T? Copy(T? value, CloneMap map) => (T?)map.Remap(value);
}

/// <summary>An array whose elements are kept as they are: a fresh array with the same elements.</summary>
internal sealed class ArrayCloneCopier<T> : Copier<T> where T : class
{
    public override T? Copy(T? value, CloneMap map) => (T?)((Array?)(object?)value)?.Clone();
}

/// <summary>An array whose elements are copied one by one; the copy keeps the original's element type.</summary>
internal sealed class ArrayCopier<E> : Copier<E[]> where E : class
{
    private readonly Copier<E> item;

    public ArrayCopier(Copier<E> item) { this.item = item; }

    public override E[]? Copy(E[]? value, CloneMap map)
    {
        if (value is null) return null;
        var copy = (E[])value.Clone();
        for (int i = 0; i < copy.Length; i++) copy[i] = item.Copy(copy[i], map)!;
        return copy;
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
        return new List<X>(value);
    }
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
        return copy;
    }
}

/// <summary>A [Serializable] record: a fresh instance with every field copied, through a delegate compiled for the type.</summary>
internal sealed class RecordCopier<T> : Copier<T>, ICompiledRecord where T : class
{
    // Set once the plan is compiled, before the copier is published to other threads.
    private Func<T, CloneMap, T>? CopyFields;

    public void SetCopy(Delegate copyFields) => CopyFields = (Func<T, CloneMap, T>)copyFields;

    public override T? Copy(T? value, CloneMap map) => value is null ? null : CopyFields!(value, map);
}

/// <summary>A record copier before its compiled copy is handed to it.</summary>
internal interface ICompiledRecord
{
    void SetCopy(Delegate copyFields);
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
}
