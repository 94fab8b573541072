namespace Lumora.Platform;

// Destroyed clones reused by later clones of the same template.
//
// A reused clone must be indistinguishable from a fresh one. So it is parked only at the end of the frame
// it was destroyed in, after the lists have dropped it; only when its tree is still the template's shape;
// with every component's own state reset to that of a new instance and its settings copied from the
// template again; and it is handed out only after a physics step has ended its last life's contacts.
// Its objects keep their identity: code that still holds one after destroying it would see it come back,
// so only templates whose clones nobody holds past their destruction are marked for reuse.
public sealed partial class Engine
{
    private readonly List<GameObject> destroyedClones = new();
    private CloneMap? parkingMap;

    /// <summary>
    /// Keeps up to <paramref name="capacity"/> destroyed clones of a template to be reused by later
    /// <c>Instantiate</c> calls, so that cloning it allocates nothing once the game is warm. False (and
    /// clones stay fresh) when a component on it has state that cannot be reset exactly; the reason is logged.
    /// </summary>
    public bool PoolClones(GameObject template, int capacity = 256)
    {
        if (template.Scene != TemplateSpace || template.Transform.Parent != null)
            throw new ArgumentException($"{template.Name} is not a template's root", nameof(template));
        if (ResetRefusal(template) is { } refusal)
        {
            Log.Debug($"Clones of {template.Name} are made fresh: {refusal}");
            return false;
        }
        template.reuse ??= new ReuseLink { Pool = new ClonePool(template, capacity) };
        return true;
    }

    /// <summary>Destroyed clones of a template waiting to be reused.</summary>
    public int ParkedClones(GameObject template) => template.reuse?.Pool?.Count ?? 0;

    /// <summary>Clones of a template handed out again, and made fresh, since it was marked for reuse.</summary>
    public (long Reused, long Made) CloneReuse(GameObject template) =>
        template.reuse?.Pool is { } pool ? (pool.Reused, pool.Made) : (0, 0);

    private static string? ResetRefusal(GameObject node)
    {
        foreach (var c in node.ComponentList)
            if (ResetPlans.For(c.GetType()).Refusal is { } refusal) return refusal;
        foreach (var kid in node.Transform.ChildList)
            if (ResetRefusal(kid.GameObject) is { } refusal) return refusal;
        return null;
    }

    /// <summary>A parked clone of the pool's template, alive again under the parent; null when none is ready.</summary>
    private GameObject? Reuse(ClonePool pool, Transform? parent)
    {
        var template = pool.Template;
        while (pool.TryTake(Physics.StepCount, out var root))
        {
            // The template may have changed shape since; such a clone is left to the collector.
            if (!SameShape(template, root)) continue;
            pool.Reused++;
            var scene = parent != null ? parent.GameObject.Scene : CreationScene;
            root.Transform.ReviveUnder(parent);
            if (parent == null) scene.AddRoot(root);
            var map = FreeMap();
            map.InUse = true;
            try
            {
                map.LoadOwned(root.reuse!.Made);
                map.TracksMade = true;
                Revive(template, root, CloneNameOf(template), scene, map);
                // As for a fresh clone: settings once the whole graph exists, then each component joins.
                for (int i = 0; i < map.PendingCount; i++)
                {
                    ref var p = ref map.PendingAt(i);
                    p.Plan.CopySettingsInto(p.Source, p.Copy, map);
                }
                for (int i = 0; i < map.PendingCount; i++) OnComponentAdded(map.PendingAt(i).Copy);
                root.reuse!.Made = map.TakeMade(root.reuse.Made);
            }
            finally
            {
                map.Clear();
                map.InUse = false;
            }
            return root;
        }
        pool.Made++;
        return null;
    }

    private void Revive(GameObject template, GameObject node, string name, Scene scene, CloneMap map)
    {
        node.Transform.Revive(template.Transform);
        node.Revive(name, template, scene);
        map.Add(template, node);
        map.Add(template.Transform, node.Transform);
        var from = template.ComponentList;
        var into = node.ComponentList;
        for (int i = 0; i < into.Count; i++)
        {
            var c = into[i];
            c.ReviveEngineState(from[i].Enabled);
            map.Add(from[i], c);
            map.AddPending(ClonePlans.ForComponent(c.GetType()), from[i], c, node);
        }
        var kids = template.Transform.ChildList;
        var own = node.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) Revive(kids[i].GameObject, own[i].GameObject, kids[i].GameObject.Name, scene, map);
    }

    /// <summary>At the end of a frame: the clones destroyed in it, reset and parked for reuse when they can be.</summary>
    private void ParkDestroyedClones()
    {
        int n = destroyedClones.Count;
        if (n == 0) return;
        var map = parkingMap ??= new CloneMap();
        for (int i = 0; i < n; i++)
        {
            var root = destroyedClones[i];
            var pool = root.reuse!.ReturnsTo!;
            // A destroyed parent still lists its children; this root is no longer one of them.
            root.Transform.LeaveDestroyedParent();
            if (!Config.ReuseClones || pool.IsFull || !SameShape(pool.Template, root)) continue;
            map.InUse = true;
            try
            {
                map.LoadOwned(root.reuse!.Made);
                map.TracksMade = true;
                Scrub(pool.Template, root, map);
                for (int k = 0; k < map.PendingCount; k++)
                {
                    ref var p = ref map.PendingAt(k);
                    p.Plan.CopySettingsInto(p.Source, p.Copy, map);
                }
                root.reuse!.Made = map.TakeMade(root.reuse.Made);
            }
            finally
            {
                map.Clear();
                map.InUse = false;
            }
            pool.Park(root, Physics.StepCount);
        }
        destroyedClones.Clear();
    }

    /// <summary>
    /// Each component back to a new instance's state and out of every scene, so a parked clone holds
    /// nothing of the world it left; its settings are copied again (and once more when reused).
    /// </summary>
    private void Scrub(GameObject template, GameObject node, CloneMap map)
    {
        node.Park(TemplateSpace);
        map.Add(template, node);
        map.Add(template.Transform, node.Transform);
        var from = template.ComponentList;
        var into = node.ComponentList;
        for (int i = 0; i < into.Count; i++)
        {
            var c = into[i];
            var reset = ResetPlans.For(c.GetType());
            reset.Reset!(reset.Fresh!, c);
            map.Add(from[i], c);
            // Values wait for the copy that reuses the clone; only what could hold on to the world is copied now.
            var plan = ClonePlans.ForComponent(c.GetType());
            if (plan.SettingsHoldObjects) map.AddPending(plan, from[i], c, node);
        }
        var kids = template.Transform.ChildList;
        var own = node.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) Scrub(kids[i].GameObject, own[i].GameObject, map);
    }

    /// <summary>
    /// True when a destroyed clone still has its template's tree: the same component types in the same order
    /// and the template's children first. Children given to it later are let go; they are clones of their own.
    /// </summary>
    private static bool SameShape(GameObject template, GameObject node)
    {
        var from = template.ComponentList;
        var into = node.ComponentList;
        if (from.Count != into.Count) return false;
        for (int i = 0; i < from.Count; i++)
            if (from[i].GetType() != into[i].GetType() || from[i].destroyed || ResetPlans.For(from[i].GetType()).Reset == null) return false;
        var kids = template.Transform.ChildList;
        var own = node.Transform.ChildList;
        if (own.Count < kids.Count) return false;
        node.Transform.DropChildrenFrom(kids.Count);
        for (int i = 0; i < kids.Count; i++)
        {
            var kid = own[i].GameObject;
            // Another clone's root in a template child's place: this tree was rebuilt, not merely added to.
            if (kid.reuse != null || !SameShape(kids[i].GameObject, kid)) return false;
        }
        return true;
    }
}
