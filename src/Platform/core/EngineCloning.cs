using System.Numerics;

namespace Lumora.Platform;

// Templates and Instantiate.
public sealed partial class Engine
{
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
                var dead = Cloner.Clone(this, original, null);
                dead.MarkDestroyedTree();
                TemplateSpace.RemoveRoot(dead);
                return dead;
            }
            finally { buildingTemplate--; }
        }
        batchDepth++;
        try { return Cloner.Clone(this, original, parent); }
        catch { EndBatch(); throw; }
    }

    private void FinishClone(GameObject clone)
    {
        if (clone.destroyed) return;
        EndBatch();
    }
}
