using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Lumora.Platform;

/// <summary>
/// Deep copy of an object graph. Each component is made fresh (so its private state starts at its
/// defaults) and receives the original's settings: public fields and fields marked [Setting].
/// References to objects, components or transforms inside the cloned graph are remapped to their
/// copies; references outside it are kept. Arrays (an empty one is shared: it cannot change), lists and [Serializable] records are copied by
/// value; other references (clips, shared data) are shared. What each component type copies and how
/// is planned once per type (<see cref="ClonePlans"/>).
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>Clones the graph with the engine's map, which is empty again afterwards.</summary>
    public static GameObject Clone(Engine engine, GameObject original, string rootName, Transform? parent, CloneMap map, ClonePool? returnsTo = null)
    {
        map.InUse = true;
        map.TracksMade = returnsTo != null;
        try
        {
            var root = CloneTree(engine, original, rootName, parent, map);
            // Settings are copied once the whole graph exists, so every inner reference has its copy.
            for (int i = 0; i < map.PendingCount; i++)
            {
                ref var p = ref map.PendingAt(i);
                p.Plan.CopySettings(p.Source, p.Copy, map);
                p.Owner.Attach(p.Copy);
            }
            // A clone that will be reused keeps what the copies made for it, to refill next time.
            if (returnsTo != null) root.reuse = new ReuseLink { ReturnsTo = returnsTo, Made = map.TakeMade(null) };
            return root;
        }
        finally
        {
            map.Clear();
            map.InUse = false;
        }
    }

    private static GameObject CloneTree(Engine engine, GameObject src, string name, Transform? parent, CloneMap map)
    {
        var dst = new GameObject(engine, name, parent, src.Components.Count, src.Transform.ChildCount);
        dst.Tag = src.Tag;
        var st = src.Transform;
        dst.Transform.LocalPosition = st.LocalPosition;
        dst.Transform.LocalRotation = st.LocalRotation;
        dst.Transform.LocalScale = st.LocalScale;
        if (!src.ActiveSelf) dst.SetActive(false);
        map.Add(src, dst);
        map.Add(st, dst.Transform);
        // A parent's components wake before its children's, as in the original's order.
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var original = comps[i];
            if (original.destroyed) continue;
            var plan = ClonePlans.ForComponent(original.GetType());
            var c = plan.Create();
            c.SetEnabledSilently(original.Enabled);
            map.Add(original, c);
            map.AddPending(plan, original, c, dst);
        }
        var kids = st.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var kid = kids[i].GameObject;
            if (kid.destroyed) continue;
            CloneTree(engine, kid, kid.Name, dst.Transform, map);
        }
        return dst;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimReasons.GAME_TYPES_KEPT)]
    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    bool setting = f.IsPublic ? f.GetCustomAttribute<NotSettingAttribute>() == null : f.GetCustomAttribute<SettingAttribute>() != null;
                    if (setting) list.Add(f);
                }
            }
            fields = list.ToArray();
            fieldCache[type] = fields;
            return fields;
        }
    }

    /// <summary>
    /// The copy of a value known only as an object, decided by what it is: inner objects, components and
    /// transforms remapped, outer ones kept; strings, delegates and value types kept; arrays, lists and
    /// records copied; values that copy themselves asked to; anything else shared.
    /// </summary>
    [return: NotNullIfNotNull(nameof(value))]
    internal static object? CopyValue(object? value, CloneMap map)
    {
        if (value is null) return null;
        if (value is EngineObject || value is Transform) return map.Remap(value)!;
        var copier = ClonePlans.ForRuntimeType(value.GetType());
        return copier == null ? value : copier.CopyObject(value, map)!;
    }

    /// <summary>As <see cref="CopyValue"/>, refilling what the field held when the copy may.</summary>
    [return: NotNullIfNotNull(nameof(value))]
    internal static object? CopyValueInto(object? value, object? existing, CloneMap map)
    {
        if (value is null) return null;
        if (value is EngineObject || value is Transform) return map.Remap(value)!;
        var copier = ClonePlans.ForRuntimeType(value.GetType());
        return copier == null ? value : copier.CopyObjectInto(value, existing, map)!;
    }
}

/// <summary>A setting value that knows how to copy itself into a cloned graph (e.g. an event with targets).</summary>
public interface ICloneRemappable
{
    /// <summary>Returns a copy; <paramref name="remap"/> maps a reference into the cloned graph.</summary>
    object CloneRemapped(Func<object, object> remap);
}
