using System.Collections;

namespace Lumora.Platform;

/// <summary>
/// Runs timed routines in start order at the engine's three routine points: after each physics step,
/// after Update, and at the end of the frame. A routine is resumed at most once per point.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> all = new();
    private readonly Predicate<Routine> isDone = r => r.waiting == WaitKind.Done;
    private long framePass, fixedPass, endPass;
    private bool dirty;
    // Frame lengths are sums of binary fractions; without slack a 0.5 s wait at 0.02 s frames would take 26 frames.
    private const double CLOCK_TOLERANCE = 1e-6;

    internal RoutineScheduler(Engine engine) { this.engine = engine; }

    /// <summary>Routines not yet finished or stopped.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < all.Count; i++) if (all[i].waiting != WaitKind.Done) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator? body, Routine? parent = null)
    {
        // A routine that never starts still gets a body, so every routine has one.
        var r = new Routine(this, owner, body ?? NoSteps(), parent) { waiting = WaitKind.Frame };
        if (body == null || owner == null || !owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine not started: {owner} is inactive or destroyed");
            r.waiting = WaitKind.Done;
            return r;
        }
        (owner.routines ??= new List<Routine>(2)).Add(r);
        all.Add(r);
        Advance(r);
        return r;
    }

    private static IEnumerator NoSteps() { yield break; }

    internal void StopAll(Component owner)
    {
        var list = owner.routines;
        if (list == null || list.Count == 0) return;
        // Off the owner while stopping, so no stop searches the list; stopping runs no game code.
        owner.routines = null;
        for (int i = list.Count - 1; i >= 0; i--) StopRoutine(list[i]);
        list.Clear();
        owner.routines ??= list;
    }

    internal void StopRoutine(Routine r)
    {
        if (r.waiting == WaitKind.Done) return;
        r.waiting = WaitKind.Done;
        r.owner.routines?.Remove(r);
        dirty = true;
        // Nested routines belong to the routine that started them.
        if (r.awaited != null && r.awaited.parent == r) StopRoutine(r.awaited);
    }

    private void Advance(Routine r)
    {
        bool more;
        try { more = r.body.MoveNext(); }
        catch (Exception e)
        {
            engine.Log.Error($"Routine of {r.owner} failed: {e}");
            more = false;
        }
        if (r.waiting == WaitKind.Done) return; // stopped from inside its own step
        if (!more) { Finish(r); return; }

        var current = r.body.Current;
        // Waits first, by their kind: nearly every resume ends on one.
        if (current is WaitInstruction w)
        {
            r.waiting = w.Kind;
            switch (w.Kind)
            {
                case WaitKind.FixedStep: r.passId = fixedPass; break;
                case WaitKind.Seconds: r.resumeAt = engine.Time.time + ((WaitSeconds)w).Duration; r.passId = framePass; break;
                case WaitKind.Realtime: r.resumeAt = engine.Time.unscaledTime + ((WaitRealtime)w).Duration; r.passId = framePass; break;
                default: r.passId = endPass; break;
            }
            return;
        }
        switch (current)
        {
            case null:
                r.waiting = WaitKind.Frame; r.passId = framePass; break;
            case Routine other:
                WaitFor(r, other); break;
            case IEnumerator nested:
                WaitFor(r, Start(r.owner, nested, r)); break;
            default:
                r.waiting = WaitKind.Frame; r.passId = framePass; break;
        }
    }

    private static void WaitFor(Routine r, Routine other)
    {
        if (other.IsRunning) { r.waiting = WaitKind.Routine; r.awaited = other; }
        else { r.waiting = WaitKind.Frame; r.passId = long.MinValue; }
    }

    private void Finish(Routine r)
    {
        r.waiting = WaitKind.Done;
        r.owner.routines?.Remove(r);
        dirty = true;
        // A routine waiting for this one goes on at once, as if the nested body were inline.
        for (int i = 0; i < all.Count; i++)
        {
            var w = all[i];
            if (w.waiting == WaitKind.Routine && w.awaited == r)
            {
                w.awaited = null;
                Advance(w);
            }
        }
    }

    internal void RunFixedPass()
    {
        fixedPass++;
        int n = all.Count;
        for (int i = 0; i < n; i++)
        {
            var r = all[i];
            if (r.waiting == WaitKind.FixedStep && r.passId < fixedPass) Advance(r);
        }
    }

    internal void RunFramePass()
    {
        framePass++;
        double now = engine.Time.time, real = engine.Time.unscaledTime;
        int n = all.Count;
        for (int i = 0; i < n; i++)
        {
            var r = all[i];
            switch (r.waiting)
            {
                case WaitKind.Frame when r.passId < framePass:
                case WaitKind.Seconds when r.passId < framePass && now >= r.resumeAt - CLOCK_TOLERANCE:
                case WaitKind.Realtime when r.passId < framePass && real >= r.resumeAt - CLOCK_TOLERANCE:
                    Advance(r);
                    break;
            }
        }
    }

    internal void RunEndOfFramePass()
    {
        endPass++;
        int n = all.Count;
        for (int i = 0; i < n; i++)
        {
            var r = all[i];
            if (r.waiting == WaitKind.EndOfFrame && r.passId < endPass) Advance(r);
        }
    }

    internal void Compact()
    {
        if (!dirty) return;
        all.RemoveAll(isDone);
        dirty = false;
    }
}
