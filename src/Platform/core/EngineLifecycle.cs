/*
 * Moves components from creation to per-frame calls and back out again. A woken component is
 * enabled, waits in startQueue for its first Start, and only then joins the fixed, update and late
 * lists that Dispatch walks. Disabling just clears its dispatching flag; CompactLists drops the
 * stale entries near the end of the frame, so lists never shrink under a walk. While batchDepth is
 * above zero, components collect in awakeQueue, and the EndBatch that closes the outermost batch
 * wakes them. Exceptions from component callbacks are logged here, so one failing component does
 * not stop the others.
 */
namespace Lumora.Platform;

// Component lifecycle: dispatch lists, pending Starts, awake/enable/disable, activation and build batches.
public sealed partial class Engine
{
    private interface ICallback { static abstract void Call(Component c); }
    private struct FixedUpdateCall : ICallback { public static void Call(Component c) => c.FixedUpdate(); }
    private struct UpdateCall : ICallback { public static void Call(Component c) => c.Update(); }
    private struct LateUpdateCall : ICallback { public static void Call(Component c) => c.LateUpdate(); }

    // One specialised loop per callback, with the try set up once per run of calls rather than per call:
    // a failing callback is logged and the walk resumes after it.
    private void Dispatch<TCall>(List<Component> list, CallbackMask which) where TCall : struct, ICallback
    {
        // Lists only grow during a frame (removals wait for the frame's end), so the first n stay in place.
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        // Components registered during the walk lie beyond n and wait for the next pass. If the
        // list grows into a new array, the span still reads the old one, whose first n entries are
        // the same.
        int n = items.Length;
        // Declared outside the try so the position survives an exception: if item 2 of 5 throws,
        // the catch moves i to 3 and a new try runs items 3 and 4.
        int i = 0;
        Component? c = null;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    c = items[i];
                    if (c.dispatching) TCall.Call(c);
                }
            }
            catch (Exception e)
            {
                Log.Error($"{which} of {c} failed: {e}");
                i++;
            }
        }
    }

    private void RunStarts()
    {
        // Count is read again each turn, so a component enabled by another's Start is started in
        // this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            // Cleared even when the component is skipped below, so that a later Enable can queue
            // it again.
            c.pendingStart = false;
            if (c.started || !c.IsActiveAndEnabled) continue;
            // Set before the call: a Start that throws is not retried, and one that disables and
            // re-enables its component reaches Register instead of queueing a second Start.
            c.started = true;
            if ((c.callbacks & CallbackMask.Start) != 0)
            {
                try { c.Start(); }
                catch (Exception e) { Log.Error($"Start of {c} failed: {e}"); }
            }
            if (c.IsActiveAndEnabled) Register(c);
        }
        startQueue.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        c.callbacks = CallbackMasks.For(c.GetType());
        OnComponentRevived(c);
    }

    /// <summary>A component joins as a new one does; its callbacks are known already (a reused clone's).</summary>
    internal void OnComponentRevived(Component c)
    {
        // Nothing is lost for an inactive object: OnObjectActivated wakes its components when it
        // becomes active.
        if (!c.GameObject.ActiveInHierarchy) return;
        if (batchDepth > 0) awakeQueue.Add(c); else AwakeAndEnable(c);
    }

    private void AwakeAndEnable(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            if ((c.callbacks & CallbackMask.Awake) != 0)
            {
                try { c.Awake(); }
                catch (Exception e) { Log.Error($"Awake of {c} failed: {e}"); }
            }
        }
        // Awake may have disabled, destroyed or deactivated the component, so its state is read
        // again.
        if (c.Enabled && !c.destroyed && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        if (c.live) return;
        c.live = true;
        c.EngineEnable();
        if ((c.callbacks & CallbackMask.OnEnable) != 0)
        {
            try { c.OnEnable(); }
            catch (Exception e) { Log.Error($"OnEnable of {c} failed: {e}"); }
        }
        // OnEnable may have switched the component off again; going on would queue or register one
        // that is no longer live.
        if (!c.IsActiveAndEnabled) return;
        if (!c.started)
        {
            if (!c.pendingStart) { c.pendingStart = true; startQueue.Add(c); }
        }
        else Register(c);
    }

    private void Disable(Component c)
    {
        if (!c.live) return;
        c.live = false;
        bool wasDispatching = c.dispatching;
        c.dispatching = false;
        if (wasDispatching) listsDirty = true;
        c.EngineDisable();
        if ((c.callbacks & CallbackMask.OnDisable) != 0)
        {
            try { c.OnDisable(); }
            catch (Exception e) { Log.Error($"OnDisable of {c} failed: {e}"); }
        }
    }

    private void Register(Component c)
    {
        c.dispatching = true;
        var m = c.callbacks;
        // The membership bit outlasts a disable until compaction, so a component switched off and
        // on within one frame keeps its old entry instead of being added, and called, twice.
        if ((m & CallbackMask.FixedUpdate) != 0 && (c.listMembership & IN_FIXED) == 0) { c.listMembership |= IN_FIXED; fixedList.Add(c); }
        if ((m & CallbackMask.Update) != 0 && (c.listMembership & IN_UPDATE) == 0) { c.listMembership |= IN_UPDATE; updateList.Add(c); }
        if ((m & CallbackMask.LateUpdate) != 0 && (c.listMembership & IN_LATE) == 0) { c.listMembership |= IN_LATE; lateList.Add(c); }
    }

    /// <summary>
    /// A RemoveAll predicate with a side effect: it clears the list's bit as the entry goes, so
    /// Register can add the component again. With membership 3 (fixed and update), leaving the
    /// update list gives 3 &amp; ~2 = 1.
    /// </summary>
    private static bool ClearIfGone(Component c, byte flag)
    {
        if (c.dispatching) return false;
        c.listMembership &= (byte)~flag;
        return true;
    }

    private void CompactLists()
    {
        if (!listsDirty) return;
        fixedList.RemoveAll(notInFixed);
        updateList.RemoveAll(notInUpdate);
        lateList.RemoveAll(notInLate);
        listsDirty = false;
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Before Awake the new value needs no action, since AwakeAndEnable reads Enabled itself.
        if (!c.awoken || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c); else Disable(c);
    }

    /// <summary>Re-evaluates the active state of a subtree, then sends the callbacks for what changed.</summary>
    internal void RefreshActive(GameObject root)
    {
        // The scratch list serves as a stack, because a callback below may call RefreshActive
        // again. With 3 entries here, the nested call starts at 3 and trims back to 3 before this
        // loop goes on.
        int start = activationScratch.Count;
        CollectActivationChanges(root);
        for (int i = start; i < activationScratch.Count; i++)
        {
            var go = activationScratch[i];
            if (go.ActiveInHierarchy) OnObjectActivated(go); else OnObjectDeactivated(go);
        }
        activationScratch.RemoveRange(start, activationScratch.Count - start);
    }

    private void CollectActivationChanges(GameObject go)
    {
        if (go.UpdateActiveFlag()) activationScratch.Add(go);
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) CollectActivationChanges(kids[i].GameObject);
    }

    private void OnObjectActivated(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (batchDepth > 0) awakeQueue.Add(comps[i]);
            else AwakeAndEnable(comps[i]);
        }
    }

    /// <summary>
    /// Deactivation also stops routines, unlike clearing Enabled, which only goes through Disable.
    /// </summary>
    private void OnObjectDeactivated(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            Disable(c);
            Routines.StopAll(c);
        }
    }

    // ---- batches: scene builds and clones wake their objects only once the whole graph exists ----

    internal bool BuildInBatch(Scene scene, Action<Engine, Scene> build, out string? error)
    {
        var previous = buildingScene;
        buildingScene = scene;
        batchDepth++;
        error = null;
        try { build(this, scene); }
        catch (Exception e) { error = e.Message; Log.Error($"Building scene {scene.Name} failed: {e}"); }
        finally
        {
            // Restored before EndBatch, so root objects made by an Awake that runs there are not
            // placed by this build's setting. A failed build still ends its batch, and what it had
            // made is woken.
            buildingScene = previous;
            EndBatch();
        }
        return error == null;
    }

    private void EndBatch()
    {
        // A clone made inside an Awake that this loop runs joins the queue and wakes right after it.
        if (--batchDepth > 0 || drainingAwakeQueue) return;
        drainingAwakeQueue = true;
        try
        {
            for (int i = 0; i < awakeQueue.Count; i++)
            {
                var c = awakeQueue[i];
                // An earlier Awake may have deactivated this object; skipping it leaves its Awake
                // for the next activation.
                if (c.GameObject.ActiveInHierarchy) AwakeAndEnable(c);
            }
            awakeQueue.Clear();
        }
        finally { drainingAwakeQueue = false; }
    }
}
