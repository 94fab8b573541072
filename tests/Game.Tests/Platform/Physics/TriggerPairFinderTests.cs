using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Physics;

public class TriggerPairFinderTests
{
    /// <summary>
    /// 2000 mixed shapes (rotated boxes, circles, points, duplicates, huge shapes, far-away clusters, invalid shapes,
    /// disabled shapes): the grid must equal brute force exactly, and both must equal a naive loop over ShapeOverlap.
    /// </summary>
    [Theory]
    [InlineData(0f)]      // automatic cell size
    [InlineData(0.01f)]   // tiny cells: most shapes take the big-shape path
    [InlineData(500f)]    // one cell holds nearly everything
    public void Grid_matches_brute_force_on_mixed_shapes(float fixedCellSize)
    {
        var rng = new Random(20240611);
        TriggerShape[] shapes = MakeShapes(rng, 2000);
        bool[] enabled = shapes.Select(_ => rng.Next(10) != 0).ToArray();
        var finder = new TriggerPairFinder { FixedCellSize = fixedCellSize };
        var grid = new List<(int A, int B)>();
        var brute = new List<(int A, int B)>();

        int count = finder.FindPairs(shapes, enabled, grid);
        finder.FindPairsBruteForce(shapes, enabled, brute);

        Assert.Equal(grid.Count, count);
        Assert.Equal(brute, grid);
        Assert.Equal(NaivePairs(shapes, enabled), brute);
        Assert.True(grid.Count > 1000, $"only {grid.Count} pairs");
        Assert.True(finder.LastBigShapeCount > 0);
    }

    [Fact]
    public void Reused_finder_stays_exact_across_sizes_and_allocates_nothing_when_warm()
    {
        var rng = new Random(7);
        var finder = new TriggerPairFinder();
        var grid = new List<(int A, int B)>();
        var brute = new List<(int A, int B)>();

        Assert.Equal(0, finder.FindPairs(ReadOnlySpan<TriggerShape>.Empty, grid));
        Assert.Equal(0, finder.FindPairs([TriggerShape.Circle(Vector2.Zero, 1)], grid));

        TriggerShape[] shapes = MakeShapes(rng, 1500);
        foreach (int n in new[] { 1500, 200, 1500, 900 })
        {
            // Move everything so every round sees a different layout.
            for (int i = 0; i < shapes.Length; i++)
                shapes[i].Center += new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
            ReadOnlySpan<TriggerShape> slice = shapes.AsSpan(0, n);
            finder.FindPairs(slice, grid);
            finder.FindPairsBruteForce(slice, brute);
            Assert.Equal(brute, grid);
        }

        finder.FindPairs(shapes, grid);
        Assert.Equal(0, Allocations.LeastOf(() => finder.FindPairs(shapes, grid)));
    }

    [Fact]
    public void Rejects_enabled_flags_of_wrong_length()
    {
        var finder = new TriggerPairFinder();
        var shapes = new[] { TriggerShape.Circle(Vector2.Zero, 1), TriggerShape.Circle(Vector2.One, 1) };
        Assert.Throws<ArgumentException>(() => finder.FindPairs(shapes, new bool[1], new List<(int A, int B)>()));
    }

    private static TriggerShape[] MakeShapes(Random rng, int n)
    {
        var shapes = new TriggerShape[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 center = new((float)(rng.NextDouble() * 40 - 20), (float)(rng.NextDouble() * 40 - 20));
            float size = (float)(0.05 * Math.Pow(20, rng.NextDouble())); // 0.05 .. 1, log-spread
            int roll = rng.Next(100);
            if (roll < 3) size = (float)(5 + rng.NextDouble() * 30);                       // huge
            else if (roll < 5) center = new Vector2(1e6f, -3e5f) + center * 0.01f;         // far cluster
            else if (roll < 6) center *= 1e12f;                                            // very far
            float rotation = (float)(rng.NextDouble() * 360);

            shapes[i] = rng.Next(2) == 0
                ? TriggerShape.Circle(center, size)
                : TriggerShape.Box(center, new Vector2(size, size * (float)(0.1 + rng.NextDouble())), rotation);

            if (roll == 6) shapes[i] = shapes[rng.Next(i + 1)];                             // exact duplicate
            if (roll == 7) shapes[i] = TriggerShape.Circle(new Vector2(3, 3), 0);           // coincident points
        }
        shapes[10] = TriggerShape.Circle(new Vector2(float.NaN, 0), 1);
        shapes[11] = TriggerShape.Circle(Vector2.Zero, -1);
        shapes[12] = TriggerShape.Circle(Vector2.Zero, float.PositiveInfinity);
        shapes[13] = TriggerShape.Box(Vector2.Zero, new Vector2(1, 1), float.NaN);
        shapes[14] = new TriggerShape { Kind = (ShapeKind)9, Center = Vector2.Zero, Radius = 1 };
        shapes[15] = TriggerShape.Box(new Vector2(3, -2), new Vector2(1e5f, 2e4f), 10);     // covers the whole field
        return shapes;
    }

    private static List<(int A, int B)> NaivePairs(TriggerShape[] shapes, bool[] enabled)
    {
        bool Usable(int i) => enabled[i] && i is < 10 or > 14;
        var pairs = new List<(int A, int B)>();
        for (int i = 0; i < shapes.Length; i++)
            for (int j = i + 1; j < shapes.Length; j++)
                if (Usable(i) && Usable(j) && ShapeOverlap.Overlaps(shapes[i], shapes[j]))
                    pairs.Add((i, j));
        return pairs;
    }
}
