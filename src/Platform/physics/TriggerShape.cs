using System.Numerics;

namespace Lumora.Platform;

/// <summary>Geometry kind of a <see cref="TriggerShape"/>.</summary>
public enum ShapeKind
{
    Circle,
    Box,
}

/// <summary>
/// A circle or rotated box in world space (y up, rotation in degrees counter-clockwise).
/// Sizes must be non-negative; <see cref="TriggerPairFinder"/> ignores shapes with negative or non-finite values.
/// </summary>
public struct TriggerShape
{
    internal const float DEG_TO_RAD = MathF.PI / 180f;

    public ShapeKind Kind;
    public Vector2 Center;
    /// <summary>Radius, used by circles.</summary>
    public float Radius;
    /// <summary>Half width and half height in the box's own axes, used by boxes.</summary>
    public Vector2 HalfExtents;
    /// <summary>Box rotation in degrees, counter-clockwise.</summary>
    public float Rotation;

    public static TriggerShape Circle(Vector2 center, float radius) =>
        new() { Kind = ShapeKind.Circle, Center = center, Radius = radius };

    public static TriggerShape Box(Vector2 center, Vector2 halfExtents, float rotationDegrees = 0f) =>
        new() { Kind = ShapeKind.Box, Center = center, HalfExtents = halfExtents, Rotation = rotationDegrees };

    /// <summary>Computes the world-space axis-aligned bounding box.</summary>
    public readonly void GetWorldBounds(out Vector2 min, out Vector2 max)
    {
        GetRotation(out float cos, out float sin);
        GetWorldBounds(cos, sin, out min, out max);
    }

    /// <summary>Cosine and sine of the rotation; circles get the identity so callers can skip the trig.</summary>
    internal readonly void GetRotation(out float cos, out float sin)
    {
        if (Kind == ShapeKind.Box)
        {
            (sin, cos) = MathF.SinCos(Rotation * DEG_TO_RAD);
        }
        else
        {
            cos = 1f;
            sin = 0f;
        }
    }

    internal readonly void GetWorldBounds(float cos, float sin, out Vector2 min, out Vector2 max)
    {
        Vector2 extent;
        if (Kind == ShapeKind.Box)
        {
            float ac = MathF.Abs(cos), asn = MathF.Abs(sin);
            extent = new Vector2(ac * HalfExtents.X + asn * HalfExtents.Y, asn * HalfExtents.X + ac * HalfExtents.Y);
        }
        else
        {
            extent = new Vector2(Radius, Radius);
        }
        min = Center - extent;
        max = Center + extent;
    }
}
