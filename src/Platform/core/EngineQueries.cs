/*
 * Searches the loaded scenes for components by type or for objects by tag, either stopping at the
 * first match or appending all matches to the caller's list. The public queries refill one shared
 * scene list through LiveScenes, then hand each root to a private recursive helper. The helpers
 * test an object before its children and take siblings in list order, so results follow scene,
 * root and child order. No result is kept between calls, so each query walks the active objects
 * again.
 */
namespace Lumora.Platform;

// Object queries across the loaded scenes.
public sealed partial class Engine
{
    /// <summary>Loaded scenes in search and drawing order (the persistent scene first). Reused list: do not keep.</summary>
    internal List<Scene> LiveScenes()
    {
        // Calling this again while a loop still runs over the returned list changes that loop's
        // list too.
        sceneScratch.Clear();
        Scenes.CollectLive(sceneScratch);
        return sceneScratch;
    }

    /// <summary>The first active and enabled component of type T in the loaded scenes, depth first.</summary>
    public T? FindFirst<T>() where T : class
    {
        var scenes = LiveScenes();
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindIn<T>(roots[i]);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static T? FindIn<T>(GameObject go) where T : class
    {
        // A child is active in the hierarchy only when its parent is, so returning here skips the
        // whole subtree without missing a match.
        if (!go.ActiveInHierarchy) return null;
        var comps = go.Components;
        // T is only known to be a class, so the null tests on the result compare plain references
        // and would let a destroyed component through; its flag is tested here instead.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].Enabled && !comps[i].destroyed) return t;
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindIn<T>(kids[i].GameObject);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Appends every active and enabled component of type T in the loaded scenes.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        var scenes = LiveScenes();
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int i = 0; i < roots.Count; i++) CollectIn(roots[i], results);
        }
    }

    private static void CollectIn<T>(GameObject go, List<T> results) where T : class
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].Enabled && !comps[i].destroyed) results.Add(t);
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) CollectIn(kids[i].GameObject, results);
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        var scenes = LiveScenes();
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var f = FindTagIn(roots[i], tag);
                if (f != null) return f;
            }
        }
        return null;
    }

    private static GameObject? FindTagIn(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return null;
        // The match is exact and case-sensitive. Objects whose tag was never set carry "Untagged",
        // so searching for that finds them.
        if (go.Tag == tag) return go;
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindTagIn(kids[i].GameObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Appends the active objects with the tag; what the list already holds stays in front.
    /// </summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        var scenes = LiveScenes();
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int i = 0; i < roots.Count; i++) CollectTag(roots[i], tag, results);
        }
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) results.Add(go);
        // With A above B and D, and C under B, all active and tagged, the list gains A, B, C, D.
        var kids = go.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) CollectTag(kids[i].GameObject, tag, results);
    }
}
