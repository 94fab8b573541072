using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Lumora.Platform;

/// <summary>How to clone one component type: make a fresh instance, then copy its settings.</summary>
internal sealed class ComponentPlan
{
    public readonly Func<Component> Create;
    public readonly Action<Component, Component, CloneMap> CopySettings;
    /// <summary>Some setting can hold an object (not only values and strings), which a parked clone must let go of.</summary>
    public readonly bool SettingsHoldObjects;
    private readonly Func<Action<Component, Component, CloneMap>> compileInto;
    private Action<Component, Component, CloneMap>? copySettingsInto;

    public ComponentPlan(Func<Component> create, Action<Component, Component, CloneMap> copySettings, Func<Action<Component, Component, CloneMap>> compileInto, bool settingsHoldObjects)
    {
        Create = create;
        CopySettings = copySettings;
        this.compileInto = compileInto;
        SettingsHoldObjects = settingsHoldObjects;
    }

    /// <summary>
    /// The same copy into a component that is being reused: what the cloner made for it last time is refilled.
    /// Compiled when first asked for: only a reused clone needs it, and the start-up builds many plans.
    /// </summary>
    public Action<Component, Component, CloneMap> CopySettingsInto => Volatile.Read(ref copySettingsInto) ?? CompileInto();

    private Action<Component, Component, CloneMap> CompileInto()
    {
        var compiled = compileInto();
        // Two threads may both compile it; either copy is the same.
        return Interlocked.CompareExchange(ref copySettingsInto, compiled, null) ?? compiled;
    }
}

/// <summary>
/// Plans built once per type and shared by every engine: per component type a factory and a compiled
/// copy of its settings (<see cref="Cloner.FieldsOf"/>), per value type of a setting the copier it
/// needs (<see cref="Copier"/>). Reads take no lock; builds run one at a time and publish a plan only
/// once it and everything it calls are complete, so a thread never sees half a plan.
/// </summary>
internal static class ClonePlans
{
    private static readonly ConcurrentDictionary<Type, ComponentPlan> components = new();
    private static readonly ConcurrentDictionary<Type, Copier?> byRuntimeType = new();

    private static readonly object buildLock = new();
    // Under buildLock only: copiers by type, "exact" when the value's type is the type itself
    // (sealed, or known at run time); some may still be compiling while a cycle of records builds.
    private static readonly Dictionary<(Type Type, bool Exact), Copier?> built = new();
    private static readonly List<(Type Type, Copier? Copier)> unpublished = new();

    private const BindingFlags RECORD_FIELDS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static ComponentPlan ForComponent(Type type) => components.TryGetValue(type, out var plan) ? plan : BuildComponent(type);

    /// <summary>The copier for a value of exactly this type; null when the value is kept as it is.</summary>
    public static Copier? ForRuntimeType(Type type) => byRuntimeType.TryGetValue(type, out var copier) ? copier : BuildRuntime(type);

    private static ComponentPlan BuildComponent(Type type)
    {
        lock (buildLock)
        {
            if (components.TryGetValue(type, out var plan)) return plan;
            var source = Expression.Parameter(typeof(Component), "source");
            var copy = Expression.Parameter(typeof(Component), "copy");
            var map = Expression.Parameter(typeof(CloneMap), "map");
            var src = Expression.Variable(type, "src");
            var dst = Expression.Variable(type, "dst");
            Action<Component, Component, CloneMap> Compile(bool into)
            {
                var body = new List<Expression>
                {
                    Expression.Assign(src, Expression.Convert(source, type)),
                    Expression.Assign(dst, Expression.Convert(copy, type)),
                };
                foreach (var f in Cloner.FieldsOf(type))
                    body.Add(Expression.Assign(Expression.Field(dst, f), CopyOf(Expression.Field(src, f), into ? Expression.Field(dst, f) : null, f.FieldType, map)));
                return Expression.Lambda<Action<Component, Component, CloneMap>>(Expression.Block(new[] { src, dst }, body), source, copy, map).Compile();
            }
            bool holdObjects = Cloner.FieldsOf(type).Any(f => !f.FieldType.IsValueType && f.FieldType != typeof(string));
            // The copy into a reused clone meets only copiers the first copy has built and published already.
            plan = new ComponentPlan(Factory(type), Compile(into: false), () => { lock (buildLock) return Compile(into: true); }, holdObjects);
            Publish();
            components[type] = plan;
            return plan;
        }
    }

    private static Copier? BuildRuntime(Type type)
    {
        lock (buildLock)
        {
            if (byRuntimeType.TryGetValue(type, out var copier)) return copier;
            copier = CopierFor(type, exact: true);
            Publish();
            return copier;
        }
    }

    private static void Publish()
    {
        foreach (var (type, copier) in unpublished) byRuntimeType[type] = copier;
        unpublished.Clear();
    }

    // Only a public parameterless constructor makes a component; otherwise the activator fails as it always has.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimReasons.GAME_TYPES_KEPT)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimReasons.GAME_TYPES_KEPT)]
    private static Func<Component> Factory(Type type)
    {
        var ctor = type.IsAbstract ? null : type.GetConstructor(Type.EmptyTypes);
        if (ctor == null) return () => (Component)Activator.CreateInstance(type)!;
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }

    /// <summary>
    /// The copy of a value of the given static type, as an expression: the value itself, or a call to its copier,
    /// which refills what the field holds (<paramref name="existing"/>) when given.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimReasons.GAME_TYPES_KEPT)]
    private static Expression CopyOf(Expression value, Expression? existing, Type type, ParameterExpression map)
    {
        var copier = CopierFor(type, exact: false);
        if (copier == null) return value;
        var copierType = copier.GetType();
        var target = Expression.Constant(copier, copierType);
        return existing == null
            ? Expression.Call(target, copierType.GetMethod(nameof(Copier<object>.Copy))!, value, map)
            : Expression.Call(target, copierType.GetMethod(nameof(Copier<object>.CopyInto))!, value, existing, map);
    }

    /// <summary>
    /// The copier of a value of this type, by the same rules and in the same order as <see cref="Cloner.CopyValue"/>.
    /// Not exact: the field may hold a value of a derived type, so what is not settled by the type alone is decided per value.
    /// </summary>
    private static Copier? CopierFor(Type type, bool exact)
    {
        exact |= type.IsSealed && !type.IsArray;
        if (built.TryGetValue((type, exact), out var copier)) return copier;
        copier = Classify(type, exact);
        built[(type, exact)] = copier;
        if (exact) unpublished.Add((type, copier));
        return copier;
    }

    private static Copier? Classify(Type type, bool exact)
    {
        if (type.IsValueType || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type)) return null;
        if (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform)) return Make(typeof(RemapCopier<>), type);
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            // Arrays of several dimensions are copied shallow.
            if (elem.IsValueType || !type.IsSZArray) return Make(typeof(ArrayCloneCopier<>), type);
            var item = CopierFor(elem, exact: false);
            return item == null ? Make(typeof(ArrayCloneCopier<>), type) : Make(typeof(ArrayCopier<>), elem, item);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var x = type.GetGenericArguments()[0];
            var item = x.IsValueType ? null : CopierFor(x, exact: false);
            return item == null ? Make(typeof(ListCloneCopier<>), x) : Make(typeof(ListCopier<>), x, item);
        }
        if (!exact) return Make(typeof(RuntimeTypeCopier<>), type);
        if (typeof(ICloneRemappable).IsAssignableFrom(type)) return Make(typeof(RemappableCopier<>), type);
        if (type.IsDefined(typeof(SerializableAttribute), false)) return Record(type);
        return null;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2055", Justification = TrimReasons.GAME_TYPES_KEPT)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimReasons.GAME_TYPES_KEPT)]
    private static Copier Make(Type generic, Type argument, params object[] args) =>
        (Copier)Activator.CreateInstance(generic.MakeGenericType(argument), args)!;

    /// <summary>A record's copier; registered before its fields are planned, so a record that holds its own type finds it.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimReasons.GAME_TYPES_KEPT)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimReasons.GAME_TYPES_KEPT)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2111", Justification = TrimReasons.GAME_TYPES_KEPT)]
    private static Copier Record(Type type)
    {
        var copier = Make(typeof(RecordCopier<>), type);
        built[(type, true)] = copier;
        var src = Expression.Parameter(type, "src");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var dst = Expression.Variable(type, "dst");
        var ctor = type.GetConstructor(RECORD_FIELDS, Type.EmptyTypes);
        Expression create = ctor != null
            ? Expression.New(ctor)
            : Expression.Convert(Expression.Call(typeof(Activator).GetMethod(nameof(Activator.CreateInstance), new[] { typeof(Type), typeof(bool) })!,
                Expression.Constant(type), Expression.Constant(true)), type);
        var into = Expression.Parameter(type, "into");
        var body = new List<Expression> { Expression.Assign(dst, create) };
        var refill = new List<Expression>();
        foreach (var f in type.GetFields(RECORD_FIELDS))
        {
            if (f.IsInitOnly) continue;
            body.Add(Expression.Assign(Expression.Field(dst, f), CopyOf(Expression.Field(src, f), null, f.FieldType, map)));
            refill.Add(Expression.Assign(Expression.Field(into, f), CopyOf(Expression.Field(src, f), Expression.Field(into, f), f.FieldType, map)));
        }
        body.Add(dst);
        refill.Add(Expression.Empty());
        var copy = Expression.Lambda(typeof(Func<,,>).MakeGenericType(type, typeof(CloneMap), type), Expression.Block(new[] { dst }, body), src, map);
        var copyInto = Expression.Lambda(typeof(Action<,,>).MakeGenericType(type, type, typeof(CloneMap)), Expression.Block(refill), src, into, map);
        ((ICompiledRecord)copier).SetCopy(copy.Compile(), copyInto.Compile());
        return copier;
    }
}
