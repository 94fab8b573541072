using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumora.Platform;

/// <summary>
/// Exact, allocation-free overlap tests between circles and rotated boxes.
/// Touching counts as overlapping (comparisons use &lt;=), up to float rounding for rotated shapes.
/// Any NaN input yields false.
/// </summary>
public static class ShapeOverlap
{
    public static bool Overlaps(in TriggerShape a, in TriggerShape b)
    {
        a.GetRotation(out float cosA, out float sinA);
        b.GetRotation(out float cosB, out float sinB);
        return OverlapsRotated(in a, cosA, sinA, in b, cosB, sinB);
    }

    public static bool CircleCircle(Vector2 centerA, float radiusA, Vector2 centerB, float radiusB)
    {
        float r = radiusA + radiusB;
        return Vector2.DistanceSquared(centerA, centerB) <= r * r;
    }

    public static bool CircleBox(Vector2 circleCenter, float radius, Vector2 boxCenter, Vector2 halfExtents, float rotationDegrees)
    {
        (float sin, float cos) = MathF.SinCos(rotationDegrees * TriggerShape.DEG_TO_RAD);
        return CircleBox(circleCenter, radius, boxCenter, halfExtents, cos, sin);
    }

    public static bool BoxBox(
        Vector2 centerA, Vector2 halfExtentsA, float rotationDegreesA,
        Vector2 centerB, Vector2 halfExtentsB, float rotationDegreesB)
    {
        (float sinA, float cosA) = MathF.SinCos(rotationDegreesA * TriggerShape.DEG_TO_RAD);
        (float sinB, float cosB) = MathF.SinCos(rotationDegreesB * TriggerShape.DEG_TO_RAD);
        return BoxBox(centerA, halfExtentsA, cosA, sinA, centerB, halfExtentsB, cosB, sinB);
    }

    /// <summary>Dispatch with rotations already resolved, so the pair finder pays for trig once per shape, not per pair.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool OverlapsRotated(in TriggerShape a, float cosA, float sinA, in TriggerShape b, float cosB, float sinB)
    {
        if (a.Kind == ShapeKind.Circle)
        {
            if (b.Kind == ShapeKind.Circle) return CircleCircle(a.Center, a.Radius, b.Center, b.Radius);
            if (b.Kind == ShapeKind.Box) return CircleBox(a.Center, a.Radius, b.Center, b.HalfExtents, cosB, sinB);
        }
        else if (a.Kind == ShapeKind.Box)
        {
            if (b.Kind == ShapeKind.Circle) return CircleBox(b.Center, b.Radius, a.Center, a.HalfExtents, cosA, sinA);
            if (b.Kind == ShapeKind.Box) return BoxBox(a.Center, a.HalfExtents, cosA, sinA, b.Center, b.HalfExtents, cosB, sinB);
        }
        return false;
    }

    internal static bool CircleBox(Vector2 circleCenter, float radius, Vector2 boxCenter, Vector2 halfExtents, float cos, float sin)
    {
        float dx = circleCenter.X - boxCenter.X;
        float dy = circleCenter.Y - boxCenter.Y;
        // Circle centre in box space (rotate by -angle); the distance to the box is how far it pokes past each half extent.
        float localX = dx * cos + dy * sin;
        float localY = dy * cos - dx * sin;
        float outX = MathF.Max(MathF.Abs(localX) - halfExtents.X, 0f);
        float outY = MathF.Max(MathF.Abs(localY) - halfExtents.Y, 0f);
        return outX * outX + outY * outY <= radius * radius;
    }

    internal static bool BoxBox(
        Vector2 centerA, Vector2 halfA, float cosA, float sinA,
        Vector2 centerB, Vector2 halfB, float cosB, float sinB)
    {
        float dx = centerB.X - centerA.X;
        float dy = centerB.Y - centerA.Y;

        // Axes: A.u = (cosA, sinA), A.v = (-sinA, cosA); same for B. rUV = |A.U . B.V|.
        float rUU = MathF.Abs(cosA * cosB + sinA * sinB);
        float rUV = MathF.Abs(sinA * cosB - cosA * sinB);
        float rVU = MathF.Abs(cosA * sinB - sinA * cosB);
        float rVV = rUU;

        // Written as !(x <= y) so NaN separates instead of overlapping.
        if (!(MathF.Abs(dx * cosA + dy * sinA) <= halfA.X + halfB.X * rUU + halfB.Y * rUV)) return false;
        if (!(MathF.Abs(dy * cosA - dx * sinA) <= halfA.Y + halfB.X * rVU + halfB.Y * rVV)) return false;
        if (!(MathF.Abs(dx * cosB + dy * sinB) <= halfB.X + halfA.X * rUU + halfA.Y * rVU)) return false;
        if (!(MathF.Abs(dy * cosB - dx * sinB) <= halfB.Y + halfA.X * rUV + halfA.Y * rVV)) return false;
        return true;
    }
}
