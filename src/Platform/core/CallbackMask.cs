/*
 * Works out by reflection which lifecycle callbacks a component type overrides and returns them as
 * a bit mask. The first request for a type scans its methods against a name table; later ones read
 * the stored mask.
 */
using System.Reflection;

namespace Lumora.Platform;

[Flags]
internal enum CallbackMask : ushort
{
    None = 0,
    Awake = 1, OnEnable = 2, Start = 4, FixedUpdate = 8, Update = 16, LateUpdate = 32,
    OnDisable = 64, OnDestroy = 128, TriggerEnter = 256, TriggerExit = 512, ApplicationPause = 1024,
}

/// <summary>Which lifecycle callbacks a component type overrides, so empty ones cost nothing.</summary>
internal static class CallbackMasks
{
    private static readonly Dictionary<Type, CallbackMask> cache = new();
    /// <summary>
    /// Matched as plain strings against method names, so a callback renamed on Component without
    /// its entry here would silently lose its flag.
    /// </summary>
    private static readonly (string Name, CallbackMask Flag)[] NAMES =
    {
        ("Awake", CallbackMask.Awake), ("OnEnable", CallbackMask.OnEnable), ("Start", CallbackMask.Start),
        ("FixedUpdate", CallbackMask.FixedUpdate), ("Update", CallbackMask.Update), ("LateUpdate", CallbackMask.LateUpdate),
        ("OnDisable", CallbackMask.OnDisable), ("OnDestroy", CallbackMask.OnDestroy),
        ("OnTriggerEnter2D", CallbackMask.TriggerEnter), ("OnTriggerExit2D", CallbackMask.TriggerExit),
        ("OnApplicationPause", CallbackMask.ApplicationPause),
    };

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimReasons.GAME_TYPES_KEPT)]
    public static CallbackMask For(Type type)
    {
        // Held through lookup, scan and store, since Dictionary allows no reads during a write.
        lock (cache)
        {
            if (cache.TryGetValue(type, out var mask)) return mask;
            mask = CallbackMask.None;
            foreach (var (name, flag) in NAMES)
            {
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    // The base definition rules out methods that merely share or hide the name;
                    // the declaring type rules out callbacks inherited unchanged. An override in
                    // an intermediate base class still counts. Overriding Awake and Update gives 1
                    // + 16 = 17.
                    if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                    {
                        mask |= flag;
                        break;
                    }
                }
            }
            cache[type] = mask;
            return mask;
        }
    }
}
