namespace Lumora.Platform;

// Destruction: at the end of the frame, after a delay, and of whole scenes.
public sealed partial class Engine
{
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
        if (delayedDestroys.Count == 0) return;
        double now = Time.time;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].At <= now)
            {
                var target = delayedDestroys[i].Target;
                delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyComponentNow(c); c.GameObject.RemoveComponent(c); break;
            }
        }
        destroyQueue.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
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
            roots.Clear();
        }
        finally { suppressCreation--; }
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            if (delayedDestroys[i].Target.destroyed) delayedDestroys.RemoveAt(i);
    }
}
