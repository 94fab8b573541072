using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// A 2D trigger area. While enabled on an active object it takes part in every physics step;
/// when another collider starts overlapping it, both objects' components get OnTriggerEnter2D once.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Centre offset in the object's local space.</summary>
    public Vector2 Offset;
    /// <summary>0..31; the physics' layer table says which layers meet. A field, so clones keep it.</summary>
    public int Layer;
    internal int slot = -1;
    internal int id;
    // When the collider was last switched on; contacts are reported in this order.
    internal long order;

    /// <summary>The collider's current shape in world space.</summary>
    public abstract TriggerShape WorldShape();

    internal override void EngineEnable() => Engine.Physics.Add(this);
    internal override void EngineDisable() => Engine.Physics.Remove(this);
    internal override void EngineDestroyed() => Engine.Physics.Remove(this);
}

/// <summary>Circle trigger; the radius scales with the larger axis of the object's scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    public override TriggerShape WorldShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        return TriggerShape.Circle(t.TransformPoint(Offset), Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }
}

/// <summary>Box trigger that turns with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    public override TriggerShape WorldShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        return TriggerShape.Box(t.TransformPoint(Offset), new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f, t.Rotation);
    }
}
