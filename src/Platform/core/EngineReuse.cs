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
    /// Keeps destroyed clones of a template to be reused by later <c>Instantiate</c> calls, as many as it has
    /// had out at once lately, so that cloning it allocates nothing once the game is warm, however dense the
    /// field. False (and clones stay fresh) when a component on it has state that cannot be reset exactly; the reason is logged.
    /// </summary>
    public bool PoolClones(GameObject template)
    {
        if (template.Scene != TemplateSpace || template.Transform.Parent != null)
            throw new ArgumentException($"{template.Name} is not a template's root", nameof(template));
        var layout = TemplateLayout.Of(template);
        if (layout.Refusal is { } refusal)
        {
            Log.Debug($"Clones of {template.Name} are made fresh: {refusal}");
            return false;
        }
        template.reuse ??= new ReuseLink { Pool = new ClonePool(template, layout) };
        return true;
    }

    /// <summary>Destroyed clones of a template waiting to be reused.</summary>
    public int ParkedClones(GameObject template) => template.reuse?.Pool?.Count ?? 0;

    /// <summary>Clones of a template handed out again, and made fresh, since it was marked for reuse.</summary>
    public (long Reused, long Made) CloneReuse(GameObject template) =>
        template.reuse?.Pool is { } pool ? (pool.Reused, pool.Made) : (0, 0);

    /// <summary>A parked clone of the pool's template, alive again under the parent; null when none is ready.</summary>
    private GameObject? Reuse(ClonePool pool, Transform? parent)
    {
        var layout = pool.Layout;
        while (layout != null && pool.TryTake(Physics.StepCount, out var root))
        {
            // The template may have changed shape since; such a clone is left to the collector.
            if (!layout.Fits(root)) continue;
            pool.Reused++;
            pool.HandedOut(Physics.StepCount);
            var scene = parent != null ? parent.GameObject.Scene : CreationScene;
            root.Transform.ReviveUnder(parent);
            if (parent == null) scene.AddRoot(root);
            Refill(FreeMap(), layout, root, CloneNameOf(pool.Template), scene);
            return root;
        }
        pool.Made++;
        pool.HandedOut(Physics.StepCount);
        return null;
    }

    /// <summary>
    /// Walks a clone's tree, reviving it into a scene or (with none) scrubbing it to be parked, then copies the
    /// settings the walk queued, refilling what the cloner made for this clone; a revived clone's components then join.
    /// </summary>
    private void Refill(CloneMap map, TemplateLayout layout, GameObject root, string? name, Scene? scene)
    {
        map.InUse = true;
        try
        {
            map.LoadOwned(root.reuse!.Made);
            map.TracksMade = true;
            Walk(layout, root, name ?? "", scene, map);
            // As for a fresh clone: settings once the whole graph exists, then each component joins.
            for (int i = 0; i < map.PendingCount; i++)
            {
                ref var p = ref map.PendingAt(i);
                p.Plan.CopySettingsInto(p.Source, p.Copy, map);
            }
            if (scene != null) for (int i = 0; i < map.PendingCount; i++) OnComponentRevived(map.PendingAt(i).Copy);
            root.reuse.Made = map.TakeMade(root.reuse.Made);
        }
        finally
        {
            map.Clear();
            map.InUse = false;
        }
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
            bool keep = pool.Returned(Physics.StepCount);
            var layout = Config.ReuseClones && keep ? pool.Layout : null;
            if (layout == null || !layout.Fits(root)) continue;
            Refill(map, layout, root, null, null);
            pool.Park(root, Physics.StepCount);
        }
        destroyedClones.Clear();
    }

    /// <summary>
    /// Revives a clone's tree into a scene as its template's nodes were made, or (with no scene) scrubs it to be
    /// parked: each component back to a new instance's state and out of every scene, so a parked clone holds
    /// nothing of the world it left. Queues the settings to copy: all when reviving; when parking, those that can hold objects.
    /// </summary>
    private void Walk(TemplateLayout layout, GameObject node, string name, Scene? scene, CloneMap map)
    {
        var template = layout.Node;
        if (scene != null)
        {
            node.Transform.Revive(template.Transform);
            node.Revive(name, template, scene);
        }
        else node.Park(TemplateSpace);
        map.Add(template, node);
        map.Add(template.Transform, node.Transform);
        var from = template.ComponentList;
        var into = node.ComponentList;
        for (int i = 0; i < into.Count; i++)
        {
            var c = into[i];
            var plan = layout.Plans[i];
            if (scene != null) c.ReviveEngineState(from[i].Enabled);
            else layout.Resets[i].Reset!(layout.Resets[i].Fresh!, c);
            map.Add(from[i], c);
            if (scene != null || plan.SettingsHoldObjects) map.AddPending(plan, from[i], c, node);
        }
        var own = node.Transform.ChildList;
        for (int i = 0; i < layout.Children.Length; i++)
            Walk(layout.Children[i], own[i].GameObject, layout.Children[i].Node.Name, scene, map);
    }
}
