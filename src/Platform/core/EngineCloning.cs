using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumora.Platform;

// Templates and Instantiate.
public sealed partial class Engine
{
    private CloneMap? cloneMap;
    // The root's "(Clone)" name per original, remade only when the original is renamed.
    private readonly ConditionalWeakTable<GameObject, CloneName> cloneNames = new();

    private sealed class CloneName
    {
        public string? Source;
        public string Name = "";
    }

    /// <summary>
    /// Builds a template: an object graph in the template space that never runs but can be
    /// inspected and cloned with <see cref="Instantiate(GameObject, Transform)"/>.
    /// </summary>
    public GameObject CreateTemplate(string name, Action<GameObject>? build)
    {
        buildingTemplate++;
        try
        {
            var root = new GameObject(this, name);
            build?.Invoke(root);
            return root;
        }
        finally { buildingTemplate--; }
    }

    /// <summary>
    /// Clones an object (a template or a live object) with its children at a world position and rotation.
    /// Null while a scene is being torn down.
    /// </summary>
    public GameObject? Instantiate(GameObject original, Vector2 position, float rotation = 0f, Transform? parent = null)
    {
        var clone = CloneInto(original, parent);
        if (clone == null) return null;
        clone.Transform.Rotation = rotation;
        clone.Transform.Position = position;
        FinishClone(clone);
        return clone;
    }

    /// <summary>Clones an object under a parent, keeping the original's local position, rotation and scale; null while a scene is being torn down.</summary>
    public GameObject? Instantiate(GameObject original, Transform? parent = null)
    {
        var clone = CloneInto(original, parent);
        if (clone == null) return null;
        FinishClone(clone);
        return clone;
    }

    private GameObject CloneInto(GameObject original, Transform? parent)
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "Instantiate of a missing object");
        if (suppressCreation > 0)
        {
            // Made while a scene is torn down: hand back an inert, already destroyed copy.
            buildingTemplate++;
            try
            {
                var dead = Clone(original, null);
                dead.MarkDestroyedTree();
                TemplateSpace.RemoveRoot(dead);
                return dead;
            }
            finally { buildingTemplate--; }
        }
        batchDepth++;
        try
        {
            var pool = Config.ReuseClones ? original.reuse?.Pool : null;
            return (pool != null ? Reuse(pool, parent) : null) ?? Clone(original, parent, pool);
        }
        catch { EndBatch(); throw; }
    }

    private GameObject Clone(GameObject original, Transform? parent, ClonePool? pool = null)
    {
        return Cloner.Clone(this, original, CloneNameOf(original), parent, FreeMap(), pool);
    }

    // Code the cloner runs (a constructor, a value that copies itself) may start a clone meanwhile; that one gets a map of its own.
    private CloneMap FreeMap()
    {
        var map = cloneMap ??= new CloneMap();
        return map.InUse ? new CloneMap() : map;
    }

    private string CloneNameOf(GameObject original)
    {
        var entry = cloneNames.GetOrCreateValue(original);
        if (entry.Source == null || !ReferenceEquals(entry.Source, original.Name))
        {
            entry.Source = original.Name;
            entry.Name = original.Name + "(Clone)";
        }
        return entry.Name;
    }

    private void FinishClone(GameObject clone)
    {
        if (clone.destroyed) return;
        EndBatch();
    }
}
