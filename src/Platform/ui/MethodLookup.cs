using System.Reflection;

namespace Lumora.Platform;

/// <summary>
/// Finds instance methods by name (public or private, declared on the type or a base type), cached per
/// (type, name, parameter type), for listeners and callbacks that are stored as names so they survive cloning.
/// </summary>
internal static class MethodLookup
{
    private static readonly Dictionary<(Type, string, Type?), MethodInfo?> cache = new();
    private const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A method taking no arguments, or null.</summary>
    public static MethodInfo? Parameterless(Type type, string name) => Find(type, name, null);

    /// <summary>
    /// A method taking one argument that accepts <paramref name="argument"/>, or else a parameterless one; null if neither.
    /// </summary>
    public static MethodInfo? WithArgument(Type type, string name, Type argument) => Find(type, name, argument) ?? Find(type, name, null);

    private static MethodInfo? Find(Type type, string name, Type? argument)
    {
        var key = (type, name, argument);
        lock (cache)
        {
            if (cache.TryGetValue(key, out var found)) return found;
            found = Search(type, name, argument);
            cache[key] = found;
            return found;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimReasons.GAME_TYPES_KEPT)]
    private static MethodInfo? Search(Type type, string name, Type? argument)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(FLAGS))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (argument == null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argument))
                    return m;
            }
        }
        return null;
    }
}
