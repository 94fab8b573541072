namespace Lumora.Platform;

// Destruction: at the end of the frame, after a delay, and of whole scenes.
public sealed partial class Engine
{
    private const double DELAY_TOLERANCE = 1e-6;
    private readonly List<Transform> parentsLosingChildren = new();
    private readonly List<Scene> scenesLosingRoots = new();
    private static readonly Predicate<(EngineObject Target, double At)> targetGone = d => d.Target.destroyed;

    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after a scaled delay.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed) return;
        if (delay > 0f) { delayedDestroys.Add((target, Time.time + delay)); return; }
        if (target.pendingDestroy) return;
        target.pendingDestroy = true;
        destroyQueue.Add(target);
        if (!InFrame) ProcessDestroys();
    }

    private void RunDelayedDestroys()
    {
        int n = delayedDestroys.Count;
        if (n == 0) return;
        // As for scaled waits: a delay that ends on a frame's time is due in that frame, whatever the rounding.
        double now = Time.time + DELAY_TOLERANCE;
        // In a frame Destroy only queues, so the list cannot change under the loop; the latest due goes first.
        bool due = false;
        for (int i = n - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].At > now) continue;
            Destroy(delayedDestroys[i].Target);
            due = true;
        }
        if (!due) return;
        int w = 0;
        for (int i = 0; i < n; i++) if (delayedDestroys[i].At > now) delayedDestroys[w++] = delayedDestroys[i];
        delayedDestroys.RemoveRange(w, n - w);
    }

    private void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        // Destroys queued by OnDestroy callbacks form the next batch.
        for (int from = 0; from < destroyQueue.Count;)
        {
            int to = destroyQueue.Count;
            DetachBatch(from, to);
            for (int i = from; i < to; i++)
            {
                switch (destroyQueue[i])
                {
                    case GameObject go: DestroyNow(go); break;
                    case Component c: DestroyComponentNow(c); c.GameObject.RemoveComponent(c); break;
                }
            }
            from = to;
        }
        destroyQueue.Clear();
        DropDelayedDestroysOfTheGone();
    }

    /// <summary>A delayed destroy of what is gone already would keep it reachable until due, and reach its next life if it is reused.</summary>
    private void DropDelayedDestroysOfTheGone()
    {
        if (delayedDestroys.Count > 0) delayedDestroys.RemoveAll(targetGone);
    }

    /// <summary>Takes a batch's objects out of their parents' child lists and scenes' root lists, one pass per list.</summary>
    private void DetachBatch(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            if (destroyQueue[i] is not GameObject go || go.destroyed) continue;
            var t = go.Transform;
            if (t.Parent != null) { if (t.MarkLeaving()) parentsLosingChildren.Add(t.Parent); }
            else if (go.rootOf is Scene s && s.MarkRootLeaving(go)) scenesLosingRoots.Add(s);
        }
        foreach (var p in parentsLosingChildren) p.DropLeavingChildren();
        foreach (var s in scenesLosingRoots) s.DropLeavingRoots();
        parentsLosingChildren.Clear();
        scenesLosingRoots.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        // Detached with its batch, unless an earlier OnDestroy gave it a parent or a scene again.
        var t = go.Transform;
        if (t.Parent != null) t.DetachForDestroy();
        else go.Scene?.RemoveRoot(go);
        DestroyTree(go);
    }

    private void DestroyTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponentNow(comps[i]);
        go.MarkDestroyed();
        if (go.reuse?.ReturnsTo != null) destroyedClones.Add(go);
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) DestroyTree(kids[i].GameObject);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        Disable(c);
        Routines.StopAll(c);
        c.dispatching = false;
        listsDirty = true;
        if (c.awoken && (c.callbacks & CallbackMask.OnDestroy) != 0)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Error($"OnDestroy of {c} failed: {e}"); }
        }
        c.destroyed = true;
        c.EngineDestroyed();
    }

    internal void DestroySceneObjects(Scene scene)
    {
        suppressCreation++;
        try
        {
            var roots = scene.RootList;
            for (int i = roots.Count - 1; i >= 0; i--) if (i < roots.Count) DestroyTree(roots[i]);
            scene.ClearRoots();
        }
        finally { suppressCreation--; }
        DropDelayedDestroysOfTheGone();
    }
}
