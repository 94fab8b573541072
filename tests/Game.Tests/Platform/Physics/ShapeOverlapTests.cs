/*
 * Checks ShapeOverlap and TriggerShape.GetWorldBounds in two ways. A table of hand-picked pairs
 * goes through the general overlap call in both orders and through the shape-specific call picked
 * by Primitive. Seeded random pairs go against a reference worked out here in double precision
 * from corners, edge crossings and distances. ReferenceOverlap and ReferenceBounds both build
 * boxes with Corners, so a mistake there would bend both verdicts. Touching counts as overlapping
 * throughout.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Physics;

public class ShapeOverlapTests
{
    private static TriggerShape C(float x, float y, float r) => TriggerShape.Circle(new Vector2(x, y), r);
    private static TriggerShape B(float x, float y, float hx, float hy, float deg = 0f) =>
        TriggerShape.Box(new Vector2(x, y), new Vector2(hx, hy), deg);

    // Columns: a, b, exact overlap, whether the world bounds overlap (near misses must have overlapping bounds).
    public static TheoryData<string, TriggerShape, TriggerShape, bool, bool> Cases => new()
    {
        { "circles touching", C(0, 0, 1), C(2, 0, 1), true, true },
        { "circles apart", C(0, 0, 1), C(2.001f, 0, 1), false, false },
        { "circles diagonal near miss", C(0, 0, 1), C(1.5f, 1.5f, 1), false, true },
        { "circle inside circle", C(0, 0, 3), C(0.5f, 0.5f, 0.1f), true, true },
        { "point circle on circle edge", C(0, 0, 1), C(0, 1, 0), true, true },
        { "circle touching box edge", B(0, 0, 1, 1), C(2, 0, 1), true, true },
        { "circle near axis box corner", B(0, 0, 1, 1), C(1.7f, 1.7f, 0.9f), false, true },
        { "circle near 45deg box corner", B(0, 0, 1, 1, 45), C(1.2f, 1.2f, 0.4f), false, true },
        { "circle reaches 45deg box edge", B(0, 0, 1, 1, 45), C(1.2f, 1.2f, 0.75f), true, true },
        { "circle on ccw rotated bar", B(0, 0, 2, 0.2f, 45), C(1.2f, 1.2f, 0.1f), true, true },
        { "circle off ccw rotated bar", B(0, 0, 2, 0.2f, 45), C(1.2f, -1.2f, 0.1f), false, true },
        { "circle inside rotated box", B(5, 5, 2, 1, 30), C(5.3f, 5.1f, 0.2f), true, true },
        { "rotated box inside circle", C(0, 0, 5), B(1, 1, 1, 0.5f, 70), true, true },
        { "boxes touching edges", B(0, 0, 1, 1), B(2, 0, 1, 1), true, true },
        { "boxes apart", B(0, 0, 1, 1), B(2.01f, 0, 1, 1), false, false },
        { "45deg box near miss", B(0, 0, 1, 1), B(1.9f, 1.9f, 1, 1, 45), false, true },
        { "45deg box overlap", B(0, 0, 1, 1), B(1.6f, 1.6f, 1, 1, 45), true, true },
        { "parallel rotated slabs apart", B(0, 0, 2, 0.25f, 30), B(-0.3f, 0.5196f, 2, 0.25f, 30), false, true },
        { "parallel rotated slabs overlap", B(0, 0, 2, 0.25f, 30), B(-0.225f, 0.3897f, 2, 0.25f, 30), true, true },
        { "crossing bars without inner corners", B(0, 0, 3, 0.1f, 20), B(0, 0, 0.1f, 3, 20), true, true },
        { "box inside rotated box", B(0, 0, 4, 3, -35), B(0.5f, -0.2f, 0.3f, 0.2f, 80), true, true },
        { "box separated only along rotated bar normal", B(0, 0, 3, 0.2f, 60), B(1.2f, -1.0f, 0.5f, 0.5f, 0), false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Overlap_table_holds_in_both_argument_orders(string name, TriggerShape a, TriggerShape b, bool overlaps, bool boundsOverlap)
    {
        Assert.True(overlaps == ShapeOverlap.Overlaps(a, b), name);
        Assert.True(overlaps == ShapeOverlap.Overlaps(b, a), name + " (swapped)");
        Assert.True(overlaps == Primitive(a, b), name + " (primitive)");

        a.GetWorldBounds(out Vector2 minA, out Vector2 maxA);
        b.GetWorldBounds(out Vector2 minB, out Vector2 maxB);
        // Closed intervals, so bounds that only touch still overlap. The circle of radius 0.9 at
        // (1.7, 1.7) starts at 0.8, below the box's 1, yet the corner (1, 1) is about 0.99 away.
        bool boxes = minA.X <= maxB.X && minB.X <= maxA.X && minA.Y <= maxB.Y && minB.Y <= maxA.Y;
        Assert.True(boundsOverlap == boxes, name + " (bounds)");
    }

    /// <summary>
    /// Comparisons with NaN are false, so an overlap test written as "not separated" would report a
    /// hit here. Centre, rotation and half extent are tried in turn, since each enters the
    /// arithmetic elsewhere.
    /// </summary>
    [Fact]
    public void NaN_never_overlaps()
    {
        Assert.False(ShapeOverlap.Overlaps(C(float.NaN, 0, 1), C(0, 0, 1)));
        Assert.False(ShapeOverlap.Overlaps(B(0, 0, 1, 1, float.NaN), C(0, 0, 1)));
        Assert.False(ShapeOverlap.Overlaps(B(0, 0, 1, 1), B(0, 0, float.NaN, 1, 10)));
    }

    /// <summary>
    /// Random pairs checked against an independent polygon method in double precision. Each pair is judged with the
    /// shapes shrunk and grown by a small margin, and skipped only when the two verdicts differ (touching within rounding).
    /// </summary>
    [Fact]
    public void Matches_polygon_reference_and_bounds_on_random_pairs()
    {
        const double MARGIN = 1e-4;
        var rng = new Random(1234);
        int hits = 0, misses = 0;
        for (int n = 0; n < 20000; n++)
        {
            TriggerShape a = RandomShape(rng), b = RandomShape(rng);
            bool actual = ShapeOverlap.Overlaps(a, b);
            // Overlapping even when shrunk is a clear hit, apart even when grown a clear miss. Two
            // circles of radius 1 must be within 1.9998 for a hit and beyond 2.0002 for a miss.
            if (ReferenceOverlap(a, b, -MARGIN)) { Assert.True(actual, $"pair {n} should overlap"); hits++; }
            else if (!ReferenceOverlap(a, b, MARGIN)) { Assert.False(actual, $"pair {n} should not overlap"); misses++; }

            a.GetWorldBounds(out Vector2 min, out Vector2 max);
            ReferenceBounds(a, out double minX, out double minY, out double maxX, out double maxY);
            Assert.Equal(minX, min.X, 1e-4);
            Assert.Equal(minY, min.Y, 1e-4);
            Assert.Equal(maxX, max.X, 1e-4);
            Assert.Equal(maxY, max.Y, 1e-4);
        }
        // Guards against a run where nearly all pairs fall on one side or are skipped.
        Assert.True(hits > 3000 && misses > 3000, $"hits {hits}, misses {misses}");
    }

    /// <summary>
    /// CircleBox takes the circle first, so a box and circle pair is passed with its sides swapped.
    /// </summary>
    private static bool Primitive(TriggerShape a, TriggerShape b) => (a.Kind, b.Kind) switch
    {
        (ShapeKind.Circle, ShapeKind.Circle) => ShapeOverlap.CircleCircle(a.Center, a.Radius, b.Center, b.Radius),
        (ShapeKind.Circle, ShapeKind.Box) => ShapeOverlap.CircleBox(a.Center, a.Radius, b.Center, b.HalfExtents, b.Rotation),
        (ShapeKind.Box, ShapeKind.Circle) => ShapeOverlap.CircleBox(b.Center, b.Radius, a.Center, a.HalfExtents, a.Rotation),
        _ => ShapeOverlap.BoxBox(a.Center, a.HalfExtents, a.Rotation, b.Center, b.HalfExtents, b.Rotation),
    };

    /// <summary>
    /// Centres stay within 3 units of zero on each axis, close enough for plenty of hits. Box half
    /// extents start at 0.02, well above the margin, so shrinking cannot turn a box inside out.
    /// </summary>
    private static TriggerShape RandomShape(Random rng)
    {
        var center = new Vector2((float)(rng.NextDouble() * 6 - 3), (float)(rng.NextDouble() * 6 - 3));
        if (rng.Next(3) == 0) return TriggerShape.Circle(center, (float)(0.05 + rng.NextDouble() * 1.5));
        var half = new Vector2((float)(0.02 + rng.NextDouble() * 2), (float)(0.02 + rng.NextDouble() * 1));
        return TriggerShape.Box(center, half, (float)(rng.NextDouble() * 720 - 360));
    }

    /// <summary>
    /// Corners run counter-clockwise, so neighbours in the array, wrapping at the end, form the
    /// edges. Growing comes before the turn and moves each side outward. At 45 degrees the corner
    /// (1, 1) lands on (0, 1.414).
    /// </summary>
    private static (double X, double Y)[] Corners(TriggerShape s, double grow)
    {
        double rad = s.Rotation * Math.PI / 180, c = Math.Cos(rad), sn = Math.Sin(rad);
        double hx = s.HalfExtents.X + grow, hy = s.HalfExtents.Y + grow;
        var corners = new (double, double)[4];
        int k = 0;
        foreach ((double lx, double ly) in new[] { (-hx, -hy), (hx, -hy), (hx, hy), (-hx, hy) })
            corners[k++] = (s.Center.X + lx * c - ly * sn, s.Center.Y + lx * sn + ly * c);
        return corners;
    }

    private static void ReferenceBounds(TriggerShape s, out double minX, out double minY, out double maxX, out double maxY)
    {
        if (s.Kind == ShapeKind.Circle)
        {
            (minX, minY, maxX, maxY) = (s.Center.X - s.Radius, s.Center.Y - s.Radius, s.Center.X + s.Radius, s.Center.Y + s.Radius);
            return;
        }
        var corners = Corners(s, 0);
        minX = corners.Min(p => p.X); maxX = corners.Max(p => p.X);
        minY = corners.Min(p => p.Y); maxY = corners.Max(p => p.Y);
    }

    // Boxes as polygons: overlap when edges cross or one contains a vertex of the other; circles by distance to edges.
    private static bool ReferenceOverlap(TriggerShape a, TriggerShape b, double grow)
    {
        if (a.Kind == ShapeKind.Circle && b.Kind == ShapeKind.Circle)
        {
            double r = a.Radius + b.Radius + 2 * grow;
            return Vector2.Distance(a.Center, b.Center) <= r;
        }
        // From here at least one shape is a box; the swap makes that one a, leaving only b to
        // test.
        if (a.Kind == ShapeKind.Circle) (a, b) = (b, a);
        var pa = Corners(a, grow);
        if (b.Kind == ShapeKind.Circle)
        {
            (double X, double Y) p = (b.Center.X, b.Center.Y);
            // Needed before the edge distances: a small circle deep inside a large box is farther
            // from all four edges than its radius.
            if (Inside(pa, p)) return true;
            for (int i = 0; i < 4; i++)
                if (SegmentDistance(p, pa[i], pa[(i + 1) % 4]) <= b.Radius + grow) return true;
            return false;
        }
        var pb = Corners(b, grow);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if (SegmentsCross(pa[i], pa[(i + 1) % 4], pb[j], pb[(j + 1) % 4])) return true;
        // With no edges crossing, the boxes are either apart or one holds the other whole, so a
        // single corner of each settles it.
        return Inside(pa, pb[0]) || Inside(pb, pa[0]);
    }

    /// <summary>
    /// Positive when b lies left of the line from o to a, zero when on it. For (0, 0), (1, 0), (0,
    /// 1) it is 1.
    /// </summary>
    private static double Cross((double X, double Y) o, (double X, double Y) a, (double X, double Y) b) =>
        (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// Works for convex polygons in either winding: a point inside is on the same side of all
    /// edges, so both signs together mean outside. A point on an edge gives zero, sets neither flag
    /// and counts as inside.
    /// </summary>
    private static bool Inside((double X, double Y)[] poly, (double X, double Y) p)
    {
        bool pos = false, neg = false;
        for (int i = 0; i < poly.Length; i++)
        {
            double c = Cross(poly[i], poly[(i + 1) % poly.Length], p);
            pos |= c > 0;
            neg |= c < 0;
        }
        return !(pos && neg);
    }

    /// <summary>
    /// Each segment's ends must lie on opposite sides of the other's line, or on it, so a touch
    /// counts. Math.Sign throws on NaN, so coordinates must be finite.
    /// </summary>
    private static bool SegmentsCross((double X, double Y) a, (double X, double Y) b, (double X, double Y) c, (double X, double Y) d) =>
        Math.Sign(Cross(a, b, c)) * Math.Sign(Cross(a, b, d)) <= 0 && Math.Sign(Cross(c, d, a)) * Math.Sign(Cross(c, d, b)) <= 0;

    /// <summary>
    /// Clamping t to 0..1 measures to the nearer end point when p projects beyond the segment. The
    /// division needs a and b to differ, which the minimum box size ensures.
    /// </summary>
    private static double SegmentDistance((double X, double Y) p, (double X, double Y) a, (double X, double Y) b)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y;
        double t = Math.Clamp(((p.X - a.X) * dx + (p.Y - a.Y) * dy) / (dx * dx + dy * dy), 0, 1);
        double ex = a.X + t * dx - p.X, ey = a.Y + t * dy - p.Y;
        return Math.Sqrt(ex * ex + ey * ey);
    }
}
