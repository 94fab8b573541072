using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// Position (world units, y up), rotation (degrees, counter-clockwise) and scale of an object,
/// relative to its parent. World values are derived lazily and cached until a local value changes.
/// </summary>
public sealed class Transform
{
    private Vector2 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;
    private Transform? parent;
    // Made with the first child: most objects of a scene are leaves.
    private List<Transform>? children;
    // Destroys detach a frame's objects together: each is marked, then every parent drops its marked children in one pass.
    private bool leaving, childrenLeaving;
    private static readonly Predicate<Transform> dropLeaving = t =>
    {
        if (!t.leaving) return false;
        t.leaving = false;
        t.parent = null;
        return true;
    };
    private Matrix3x2 world = Matrix3x2.Identity;
    private float worldRotation;
    private bool dirty = true;
    private float cachedRotation, cachedSin, cachedCos = 1f;

    public GameObject GameObject { get; }

    internal Transform(GameObject owner, int childCapacity)
    {
        GameObject = owner;
        if (childCapacity > 0) children = new List<Transform>(childCapacity);
    }

    public Transform? Parent => parent;
    public int ChildCount => children?.Count ?? 0;
    public Transform GetChild(int index) =>
        children != null ? children[index] : throw new ArgumentOutOfRangeException(nameof(index), "the object has no children");
    /// <summary>The children, to read, as they are at each access: what is added goes through <see cref="SetParent"/>.</summary>
    internal Children ChildList => new(this);

    /// <summary>A live view of a transform's children that a leaf needs no list for.</summary>
    internal readonly struct Children
    {
        private readonly Transform owner;
        public Children(Transform owner) { this.owner = owner; }
        public int Count => owner.children?.Count ?? 0;
        public Transform this[int index] => owner.children![index];
    }
    public Transform Root => parent == null ? this : parent.Root;

    public Vector2 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    /// <summary>Local z rotation in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => localRotation; set { localRotation = value; MarkDirty(); } }
    public Vector2 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>World position.</summary>
    public Vector2 Position
    {
        get { Refresh(); return world.Translation; }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation in degrees (the sum of the chain's rotations).</summary>
    public float Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : value - parent.Rotation;
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Matrix3x2 LocalToWorld { get { Refresh(); return world; } }

    public Vector2 TransformPoint(Vector2 local) { Refresh(); return Vector2.Transform(local, world); }

    public Vector2 InverseTransformPoint(Vector2 worldPoint)
    {
        Refresh();
        return Matrix3x2.Invert(world, out var inv) ? Vector2.Transform(worldPoint, inv) : Vector2.Zero;
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector2 delta) => Position += delta;

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world position and
    /// rotation are kept; otherwise the local values are kept. A null parent makes it a root of its scene.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of itself");
        Vector2 wp = default; float wr = 0;
        if (worldPositionStays) { wp = Position; wr = Rotation; }
        if (parent != null) parent.children!.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        parent = newParent;
        if (parent != null)
        {
            (parent.children ??= new List<Transform>(4)).Add(this);
            if (parent.GameObject.Scene != GameObject.Scene) GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else GameObject.Scene?.AddRoot(GameObject);
        MarkDirty();
        if (worldPositionStays)
        {
            Rotation = wr;
            Position = wp;
        }
        GameObject.OnHierarchyChanged();
    }

    /// <summary>Takes the template node's local values again, for a reused clone.</summary>
    internal void Revive(Transform template)
    {
        localPosition = template.localPosition;
        localRotation = template.localRotation;
        localScale = template.localScale;
        leaving = childrenLeaving = false;
        dirty = true;
    }

    /// <summary>A reused clone's root joins its new parent (null: a root of its scene).</summary>
    internal void ReviveUnder(Transform? newParent)
    {
        parent = newParent;
        if (newParent != null) (newParent.children ??= new List<Transform>(4)).Add(this);
    }

    /// <summary>Lets go of the children past the first <paramref name="keep"/>: objects given to a destroyed clone, which are not its template's.</summary>
    internal void DropChildrenFrom(int keep)
    {
        if (children == null) return;
        for (int i = keep; i < children.Count; i++) if (children[i].parent == this) children[i].parent = null;
        if (children.Count > keep) children.RemoveRange(keep, children.Count - keep);
    }

    /// <summary>A destroyed clone's root leaves the destroyed parent that still lists it.</summary>
    internal void LeaveDestroyedParent()
    {
        if (parent == null) return;
        parent.children!.Remove(this);
        parent = null;
    }

    internal void DetachForDestroy()
    {
        if (parent != null) parent.children!.Remove(this);
        parent = null;
    }

    /// <summary>Marks this child to leave at the parent's next <see cref="DropLeavingChildren"/>; true for the parent's first.</summary>
    internal bool MarkLeaving()
    {
        leaving = true;
        if (parent!.childrenLeaving) return false;
        parent.childrenLeaving = true;
        return true;
    }

    internal void DropLeavingChildren()
    {
        children?.RemoveAll(dropLeaving);
        childrenLeaving = false;
    }

    private void MarkDirty()
    {
        // A clean child always has a clean parent, so a dirty transform has dirty descendants already.
        if (dirty) return;
        dirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        if (localRotation != cachedRotation)
        {
            cachedRotation = localRotation;
            (cachedSin, cachedCos) = localRotation == 0f ? (0f, 1f) : MathF.SinCos(localRotation * (MathF.PI / 180f));
        }
        // Scale, then rotate, then translate, written out: moving objects refresh every step.
        var local = new Matrix3x2(
            localScale.X * cachedCos, localScale.X * cachedSin,
            -localScale.Y * cachedSin, localScale.Y * cachedCos,
            localPosition.X, localPosition.Y);
        if (parent != null)
        {
            world = local * parent.LocalToWorld;
            worldRotation = parent.worldRotation + localRotation;
        }
        else
        {
            world = local;
            worldRotation = localRotation;
        }
        dirty = false;
    }
}
