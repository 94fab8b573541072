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
    // What the engine's last fixed step changed in the local values, so drawing can go back part of it.
    // Changes made outside steps (Update, routines on frames) are drawn as they are.
    private long movedStep = -1, quietStep;
    private Vector2 stepMove, stepGrow;
    private float stepTurn;
    private Vector2 drawOffset;
    // The pose drawn this frame, made on first use in the frame's draw.
    private int drawnFrame = -1;
    private bool drawnShifted;
    private Matrix3x2 drawnWorld;
    private float drawnRotation;
    private Vector2 drawnScale;

    public GameObject GameObject { get; }

    internal Transform(GameObject owner, int childCapacity)
    {
        GameObject = owner;
        if (childCapacity > 0) children = new List<Transform>(childCapacity);
        // Placing a new object in the step that made it is no motion.
        quietStep = owner.Engine.Time.stepIndex;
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

    public Vector2 LocalPosition
    {
        get => localPosition;
        set
        {
            if (InMovingStep()) stepMove += value - localPosition;
            localPosition = value;
            MarkDirty();
        }
    }
    /// <summary>Local z rotation in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            if (InMovingStep()) stepTurn += value - localRotation;
            localRotation = value;
            MarkDirty();
        }
    }
    public Vector2 LocalScale
    {
        get => localScale;
        set
        {
            if (InMovingStep()) stepGrow += value - localScale;
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Says the last change was a jump, not motion: drawing shows the object where it is now instead of gliding there
    /// from where it was at the step before. The rest of the step it is called in moves it without a glide too.
    /// </summary>
    public void Teleport()
    {
        movedStep = -1;
        quietStep = GameObject.Engine.Time.stepIndex;
    }

    /// <summary>
    /// A world offset added where the object (and what hangs from it) is drawn, never where it is: what the next
    /// step will apply, shown a frame early. Zero by default.
    /// </summary>
    public Vector2 DrawOffset { get => drawOffset; set => drawOffset = value; }

    /// <summary>
    /// World position as drawn: between where the last two fixed steps left it, by the frame's share of the next step
    /// (<see cref="RenderSystem.Interpolate"/>), plus <see cref="DrawOffset"/>. Read for drawing only; the world
    /// goes by <see cref="Position"/>.
    /// </summary>
    public Vector2 DrawnPosition { get { RefreshDrawn(); return drawnWorld.Translation; } }
    /// <summary>World rotation as drawn (see <see cref="DrawnPosition"/>).</summary>
    public float DrawnRotation { get { RefreshDrawn(); return drawnRotation; } }
    /// <summary>World scale as drawn (see <see cref="DrawnPosition"/>), like <see cref="LossyScale"/>.</summary>
    public Vector2 DrawnScale { get { RefreshDrawn(); return drawnScale; } }
    /// <summary>A local point where it is drawn (see <see cref="DrawnPosition"/>).</summary>
    public Vector2 DrawnPoint(Vector2 local) { RefreshDrawn(); return Vector2.Transform(local, drawnWorld); }

    private void RefreshDrawn()
    {
        var rendering = GameObject.Engine.Rendering;
        // Within a draw each pose is made once, parents first; read at any other time it is made afresh.
        if (rendering.Drawing && drawnFrame == rendering.DrawFrame) return;
        parent?.RefreshDrawn();
        drawnFrame = rendering.DrawFrame;
        float back = rendering.StepBack;
        bool own = back > 0f && movedStep == rendering.DrawnStep;
        drawnShifted = own || drawOffset != Vector2.Zero || (parent != null && parent.drawnShifted);
        if (!drawnShifted)
        {
            Refresh();
            drawnWorld = world;
            drawnRotation = worldRotation;
            drawnScale = parent == null ? localScale : localScale * parent.drawnScale;
            return;
        }
        Vector2 pos = localPosition, scale = localScale;
        float rot = localRotation;
        if (own)
        {
            pos -= stepMove * back;
            scale -= stepGrow * back;
            // A turn kept within 0..360 jumps by a full circle at the wrap: the shorter way is the turn.
            float turn = stepTurn - 360f * MathF.Floor((stepTurn + 180f) / 360f);
            rot -= turn * back;
        }
        var (sin, cos) = rot == cachedRotation ? (cachedSin, cachedCos) : rot == 0f ? (0f, 1f) : MathF.SinCos(rot * (MathF.PI / 180f));
        var local = new Matrix3x2(scale.X * cos, scale.X * sin, -scale.Y * sin, scale.Y * cos, pos.X, pos.Y);
        if (parent != null)
        {
            drawnWorld = local * parent.drawnWorld;
            drawnRotation = parent.drawnRotation + rot;
            drawnScale = scale * parent.drawnScale;
        }
        else
        {
            drawnWorld = local;
            drawnRotation = rot;
            drawnScale = scale;
        }
        drawnWorld.Translation += drawOffset;
    }

    /// <summary>Whether a change now is motion of the running step, starting its record on the first.</summary>
    private bool InMovingStep()
    {
        var time = GameObject.Engine.Time;
        if (!time.inFixedStep) return false;
        long step = time.stepIndex;
        if (step == quietStep) return false;
        if (movedStep != step)
        {
            movedStep = step;
            stepMove = stepGrow = Vector2.Zero;
            stepTurn = 0f;
        }
        return true;
    }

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
        // The step's record is in the old parent's space.
        Teleport();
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
        // Another life somewhere else: it must not glide from where the last one ended.
        Teleport();
        drawOffset = Vector2.Zero;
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
