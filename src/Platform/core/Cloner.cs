using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Lumora.Platform;

/// <summary>
/// Deep copy of an object graph. Each component is made fresh (so its private state starts at its
/// defaults) and receives the original's settings: public fields and fields marked [Setting].
/// References to objects, components or transforms inside the cloned graph are remapped to their
/// copies; references outside it are kept. Arrays, lists and [Serializable] records are copied by
/// value; other references (clips, shared data) are shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(Engine engine, GameObject original, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst, GameObject Owner)>();
        var root = CloneTree(engine, original, parent, map, pairs, true);
        foreach (var (src, dst, owner) in pairs) CopySettings(src, dst, owner, map);
        return root;
    }

    private static GameObject CloneTree(Engine engine, GameObject src, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component, GameObject)> pairs, bool isRoot)
    {
        var dst = new GameObject(engine, isRoot ? src.Name + "(Clone)" : src.Name, parent);
        dst.Tag = src.Tag;
        var st = src.Transform;
        dst.Transform.LocalPosition = st.LocalPosition;
        dst.Transform.LocalRotation = st.LocalRotation;
        dst.Transform.LocalScale = st.LocalScale;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[st] = dst.Transform;
        // A parent's components wake before its children's, as in the original's order.
        var comps = src.Components;
        var made = new Component?[comps.Count];
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].destroyed) continue;
            var c = (Component)New(comps[i].GetType());
            made[i] = c;
            map[comps[i]] = c;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = made[i];
            if (c is null) continue;
            c.SetEnabledSilently(comps[i].Enabled);
            pairs.Add((comps[i], c, dst));
        }
        var kids = st.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i].GameObject.destroyed) continue;
            CloneTree(engine, kids[i].GameObject, dst.Transform, map, pairs, false);
        }
        return dst;
    }

    private static void CopySettings(Component src, Component dst, GameObject owner, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
        owner.Attach(dst);
    }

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

    [return: NotNullIfNotNull(nameof(value))]
    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Transform tr: return map.TryGetValue(tr, out var mt) ? mt : tr;
            case Delegate: return value;
            case Array arr:
            {
                var elem = arr.GetType().GetElementType()!;
                if (elem.IsPrimitive || elem.IsEnum || elem == typeof(string) || (elem.IsValueType && !HasReferences(elem)))
                    return arr.Clone();
                var copy = Array.CreateInstance(elem, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)New(value.GetType(), list.Count);
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is ICloneRemappable r) return r.CloneRemapped(o => CopyValue(o, map));
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = New(type, nonPublic: true);
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsInitOnly) continue;
                f.SetValue(copy, CopyValue(f.GetValue(value), map));
            }
            return copy;
        }
        return value;
    }

    // Only Nullable<T> makes CreateInstance answer null, and no object's GetType() is ever one.
    private static object New(Type type) => Activator.CreateInstance(type)!;
    private static object New(Type type, int capacity) => Activator.CreateInstance(type, capacity)!;
    private static object New(Type type, bool nonPublic) => Activator.CreateInstance(type, nonPublic)!;

    private static bool HasReferences(Type valueType)
    {
        if (valueType.IsPrimitive || valueType.IsEnum) return false;
        foreach (var f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType || HasReferences(f.FieldType)) return true;
        return false;
    }
}

/// <summary>A setting value that knows how to copy itself into a cloned graph (e.g. an event with targets).</summary>
public interface ICloneRemappable
{
    /// <summary>Returns a copy; <paramref name="remap"/> maps a reference into the cloned graph.</summary>
    object CloneRemapped(Func<object, object> remap);
}
