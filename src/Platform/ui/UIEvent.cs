using System.Buffers;
using System.Reflection;

namespace Lumora.Platform;

/// <summary>
/// Listeners of a UI event. Persistent listeners (a target component and a method name, as authored in
/// content) run first, in the order added, then runtime delegates in the order added. Cloning an object
/// copies the persistent listeners, re-pointing targets inside the cloned graph to their copies; runtime
/// delegates belong to the original and are not copied. A listener that throws is logged, on the log of the
/// component raising the event, and the rest still run.
/// </summary>
public abstract class UIEventBase : ICloneRemappable
{
    private readonly List<(Component Target, string Method)> persistent = new();

    public int PersistentListenerCount => persistent.Count;

    /// <summary>Adds a call of <paramref name="methodName"/> (public or private) on <paramref name="target"/>.</summary>
    public void AddPersistentListener(Component target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        persistent.Add((target, methodName));
    }

    public Component GetPersistentTarget(int index) => persistent[index].Target;
    public string GetPersistentMethodName(int index) => persistent[index].Method;

    public void RemovePersistentListeners() => persistent.Clear();

    /// <summary>Removes the runtime delegates (persistent listeners stay, as authored).</summary>
    public abstract void RemoveAllListeners();

    protected abstract UIEventBase CreateEmpty();

    /// <summary>The argument type offered to persistent methods, or null for none.</summary>
    protected abstract Type? ArgumentType { get; }

    protected void InvokePersistent(object? argument, Log log)
    {
        for (int i = 0; i < persistent.Count; i++)
        {
            var (target, name) = persistent[i];
            if (target is null || target.destroyed) continue;
            var type = target.GetType();
            var method = ArgumentType == null ? MethodLookup.Parameterless(type, name) : MethodLookup.WithArgument(type, name, ArgumentType);
            if (method == null)
            {
                log.Error($"{target} has no method {name} to call from a UI event");
                continue;
            }
            try { method.Invoke(target, method.GetParameters().Length == 0 ? null : new[] { argument }); }
            catch (TargetInvocationException e) { log.Error($"UI listener {target}.{name} failed: {e.InnerException}"); }
        }
    }

    object ICloneRemappable.CloneRemapped(Func<object, object> remap)
    {
        var copy = CreateEmpty();
        for (int i = 0; i < persistent.Count; i++)
            copy.persistent.Add(((Component)remap(persistent[i].Target), persistent[i].Method));
        return copy;
    }
}

/// <summary>A UI event without arguments (e.g. a button's click).</summary>
public sealed class UIEvent : UIEventBase
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action? listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public override void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    /// <summary>Runs the listeners; <paramref name="log"/> (the raising component's) hears of any that fail.</summary>
    public void Invoke(Log log)
    {
        InvokePersistent(null, log);
        int n = listeners.Count;
        if (n == 0) return;
        // A snapshot, so listeners may add or remove listeners while it runs.
        var snapshot = ArrayPool<Action>.Shared.Rent(n);
        listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](); }
                catch (Exception e) { log.Error($"UI listener failed: {e}"); }
            }
        }
        finally { ArrayPool<Action>.Shared.Return(snapshot, true); }
    }

    protected override UIEventBase CreateEmpty() => new UIEvent();
    protected override Type? ArgumentType => null;
}

/// <summary>
/// A UI event with a value (a toggle's state, a slider's value). Persistent methods take one parameter of
/// the value's type, or none.
/// </summary>
public sealed class UIEvent<T> : UIEventBase
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T>? listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public override void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    /// <summary>Runs the listeners with the value; <paramref name="log"/> (the raising component's) hears of any that fail.</summary>
    public void Invoke(T value, Log log)
    {
        if (PersistentListenerCount > 0) InvokePersistent(value, log);
        int n = listeners.Count;
        if (n == 0) return;
        var snapshot = ArrayPool<Action<T>>.Shared.Rent(n);
        listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](value); }
                catch (Exception e) { log.Error($"UI listener failed: {e}"); }
            }
        }
        finally { ArrayPool<Action<T>>.Shared.Return(snapshot, true); }
    }

    protected override UIEventBase CreateEmpty() => new UIEvent<T>();
    protected override Type? ArgumentType => typeof(T);
}
