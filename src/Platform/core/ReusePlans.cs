using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Lumora.Platform;

/// <summary>
/// How a component of one type is put back to the state a fresh one starts in, so a destroyed clone can be
/// reused: every field that is not a setting takes the value a newly made instance has. A type can be reset
/// only when that is sure to be exact: its own state is values, strings, nulls, empty arrays and empty
/// collections it owns (which are emptied). A field holding anything else (an object its constructor made, a
/// delegate bound to the instance) keeps the type out of reuse, and its clones are made fresh as always.
/// Buffers marked <see cref="KeptOnReuseAttribute"/> are kept as they are.
/// </summary>
internal sealed class ResetPlan
{
    /// <summary>Resets a component (the second argument) from a newly made one of its type (the first); null when the type cannot be reset.</summary>
    public readonly Action<Component, Component>? Reset;
    /// <summary>Why the type cannot be reset, naming the field.</summary>
    public readonly string? Refusal;
    /// <summary>A newly made instance, read by <see cref="Reset"/>; never attached to an object.</summary>
    public readonly Component? Fresh;

    public ResetPlan(Action<Component, Component>? reset, string? refusal, Component? fresh)
    {
        Reset = reset;
        Refusal = refusal;
        Fresh = fresh;
    }
}

internal static class ResetPlans
{
    private static readonly ConcurrentDictionary<Type, ResetPlan> plans = new();
    private static readonly object buildLock = new();
    private static readonly HashSet<Type> clearable = new()
    {
        typeof(List<>), typeof(HashSet<>), typeof(Dictionary<,>), typeof(Queue<>), typeof(Stack<>),
    };

    public static ResetPlan For(Type type) => plans.TryGetValue(type, out var plan) ? plan : Build(type);

    private static ResetPlan Build(Type type)
    {
        lock (buildLock)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            plan = Plan(type);
            plans[type] = plan;
            return plan;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimReasons.GAME_TYPES_KEPT)]
    private static ResetPlan Plan(Type type)
    {
        Component fresh;
        try { fresh = ClonePlans.ForComponent(type).Create(); }
        catch (Exception e) { return new ResetPlan(null, $"{type.Name} cannot be made: {e.Message}", null); }
        var settings = new HashSet<FieldInfo>(Cloner.FieldsOf(type));
        var from = Expression.Parameter(typeof(Component), "from");
        var into = Expression.Parameter(typeof(Component), "into");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(from, type)),
            Expression.Assign(dst, Expression.Convert(into, type)),
        };
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (settings.Contains(f) || f.IsDefined(typeof(KeptOnReuseAttribute), false)) continue;
                var step = Step(f, f.GetValue(fresh), fresh, Expression.Field(src, f), Expression.Field(dst, f), out string? refusal);
                if (refusal != null) return new ResetPlan(null, $"{type.Name}.{f.Name} {refusal}", null);
                if (step != null) body.Add(step);
            }
        }
        body.Add(Expression.Empty());
        var reset = Expression.Lambda<Action<Component, Component>>(Expression.Block(new[] { src, dst }, body), from, into).Compile();
        return new ResetPlan(reset, null, fresh);
    }

    /// <summary>The reset of one field, or null when it needs none; a refusal when it cannot be reset exactly.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimReasons.GAME_TYPES_KEPT)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimReasons.GAME_TYPES_KEPT)]
    private static Expression? Step(FieldInfo f, object? freshValue, Component fresh, MemberExpression src, MemberExpression dst, out string? refusal)
    {
        refusal = null;
        var type = f.FieldType;
        bool emptyCollection = freshValue != null && type.IsGenericType && !type.IsInterface
            && clearable.Contains(freshValue.GetType().IsGenericType ? freshValue.GetType().GetGenericTypeDefinition() : freshValue.GetType())
            && ((ICollection)freshValue).Count == 0;
        if (f.IsInitOnly)
        {
            // Set by the instance's own constructor and never changed after: only what it holds may need emptying.
            if (type.IsValueType || freshValue is null or string or Delegate) return null;
            if (emptyCollection) return Expression.Call(dst, type.GetMethod("Clear", Type.EmptyTypes)!);
            if (freshValue is Array { Length: 0 }) return null;
            refusal = $"holds a {freshValue.GetType().Name} of its own";
            return null;
        }
        if (type.IsValueType || freshValue is null or string) return Expression.Assign(dst, src);
        if (freshValue is Delegate d)
        {
            foreach (var one in d.GetInvocationList())
                if (ReferenceEquals(one.Target, fresh)) { refusal = "holds a delegate bound to its instance"; return null; }
            return Expression.Assign(dst, src);
        }
        if (freshValue is Array { Length: 0 }) return Expression.Assign(dst, src);
        if (emptyCollection && type.GetConstructor(Type.EmptyTypes) != null)
        {
            // Its own collection, emptied; made anew only when the instance dropped it.
            return Expression.IfThenElse(Expression.Equal(dst, Expression.Constant(null, type)),
                Expression.Assign(dst, Expression.New(type)),
                Expression.Call(dst, type.GetMethod("Clear", Type.EmptyTypes)!));
        }
        refusal = $"holds a {freshValue.GetType().Name} of its own";
        return null;
    }
}
