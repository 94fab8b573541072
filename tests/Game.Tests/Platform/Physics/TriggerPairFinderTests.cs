/*
 * Compares the pairs found by FindPairs with those of FindPairsBruteForce, of NaivePairs (a plain
 * double loop over ShapeOverlap), or both, on random shapes from seeded generators. MakeShapes and
 * MakeTable supply the large inputs and the layer tables, while the tests for small inputs build
 * their own crowded fields. Shapes that must never be paired sit at indexes 10 to 14, the range
 * NaivePairs skips, so the generators and that loop have to change together. Some tests also read
 * the finder's counters or measure its allocations.
 */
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
        // A fixed seed gives each run the same input. Shapes and flags come from one generator, so
        // an added draw changes everything after it.
        var rng = new Random(20240611);
        TriggerShape[] shapes = MakeShapes(rng, 2000);
        bool[] enabled = shapes.Select(_ => rng.Next(10) != 0).ToArray();
        var finder = new TriggerPairFinder { FixedCellSize = fixedCellSize };
        var grid = new List<(int A, int B)>();
        var brute = new List<(int A, int B)>();

        int count = finder.FindPairs(shapes, enabled, grid);
        finder.FindPairsBruteForce(shapes, enabled, brute);

        Assert.Equal(grid.Count, count);
        // List equality includes order, so the finder has to report pairs sorted by first index
        // and then by second, however its cells were walked.
        Assert.Equal(brute, grid);
        Assert.Equal(NaivePairs(shapes, enabled), brute);
        // Agreement would mean little if few shapes touched, so a minimum number of pairs is
        // required, and the big-shape path must have been used at least once.
        Assert.True(grid.Count > 1000, $"only {grid.Count} pairs");
        Assert.True(finder.LastBigShapeCount > 0);
    }

    /// <summary>
    /// The same mixed shapes spread over layers 0..4 (layer 4 rare, like the dots) plus a few layers outside
    /// the table: with each table the grid must equal brute force and a naive loop that asks the table.
    /// </summary>
    [Theory]
    [InlineData("random", 0f)]
    [InlineData("random", 0.01f)]
    [InlineData("random", 500f)]
    [InlineData("rare layer meets the rest", 0f)]
    [InlineData("each layer meets itself", 0f)]
    [InlineData("rare layer meets itself and the rest", 0f)]
    [InlineData("none meet", 0f)]
    [InlineData("all meet", 0f)]
    public void Grid_matches_brute_force_with_layers(string table, float fixedCellSize)
    {
        var rng = new Random(20240612);
        TriggerShape[] shapes = MakeShapes(rng, 2000);
        bool[] enabled = shapes.Select(_ => rng.Next(10) != 0).ToArray();
        // Of 100 rolls, 0 to 2 give the rare layer 4, 3 and 4 give the layers 32 and -1 outside
        // the table, and the rest spread over 0 to 3: a roll of 57 gives 57 % 4 = 1.
        int[] layers = shapes.Select(_ => rng.Next(100) switch { < 3 => 4, 3 => 32, 4 => -1, int r => r % 4 }).ToArray();
        var matrix = MakeTable(table, rng);
        var finder = new TriggerPairFinder { FixedCellSize = fixedCellSize };
        var grid = new List<(int A, int B)>();
        var brute = new List<(int A, int B)>();

        int count = finder.FindPairs(shapes, enabled, layers, matrix, grid);
        finder.FindPairsBruteForce(shapes, enabled, layers, matrix, brute);

        Assert.Equal(grid.Count, count);
        Assert.Equal(brute, grid);
        // The predicate asks the table for each index pair. Shapes on layer 32 or -1 meet nothing,
        // even with the table in which all layers meet.
        Assert.Equal(NaivePairs(shapes, enabled, (i, j) => matrix.Meet(layers[i], layers[j])), brute);
        Assert.True(table == "none meet" ? grid.Count == 0 : grid.Count > 30, $"{grid.Count} pairs");
        // The same call has just run, so the result list already has the capacity it needs, and a
        // repeat must allocate nothing.
        Assert.Equal(0, Allocations.LeastOf(() => finder.FindPairs(shapes, enabled, layers, matrix, grid)));
    }

    /// <summary>
    /// Bullets that meet only two dots: the two dots make the grid and every bullet looks them up, so no bullet
    /// is ever compared with another. Once bullets meet each other too, they fill the grid and the dots probe it.
    /// </summary>
    [Fact]
    public void Bullets_that_meet_only_the_dots_look_up_the_dots_and_never_fill_the_grid()
    {
        const int BULLETS = 3000, HAZARD = 1, PLAYER = 2;
        var rng = new Random(5);
        var shapes = new TriggerShape[BULLETS + 2];
        var layers = new int[shapes.Length];
        for (int i = 0; i < shapes.Length; i++)
        {
            var at = new Vector2((float)(rng.NextDouble() * 6 - 3), (float)(rng.NextDouble() * 12 - 6));
            // Dots take the last two indexes, 3000 and 3001, so the second index of a pair tells
            // whether a dot is in it.
            bool dot = i >= BULLETS;
            shapes[i] = TriggerShape.Circle(at, dot ? 0.5f : 0.05f);
            layers[i] = dot ? PLAYER : HAZARD;
        }
        var matrix = new LayerMatrix();
        // A new table lets every pair of layers meet. With both self pairs off, bullet against dot
        // is the only meeting left for these shapes.
        matrix.SetMeet(HAZARD, HAZARD, false);
        matrix.SetMeet(PLAYER, PLAYER, false);
        var finder = new TriggerPairFinder();
        var grid = new List<(int A, int B)>();
        var brute = new List<(int A, int B)>();

        // An empty span of flags means that every shape is enabled.
        finder.FindPairs(shapes, [], layers, matrix, grid);
        finder.FindPairsBruteForce(shapes, [], layers, matrix, brute);
        Assert.Equal(brute, grid);
        Assert.NotEmpty(grid);
        // Two bullets would give a second index below 3000, and the dots cannot pair with each
        // other, so each pair is one bullet and one dot.
        Assert.All(grid, p => Assert.True(p.B >= BULLETS));
        Assert.Equal(2, finder.LastGridShapeCount);
        Assert.Equal(BULLETS, finder.LastProbeShapeCount);
        // The mask has one bit per layer, here 1 << 1 = 2 for HAZARD; the bit must be clear while
        // bullets do not meet bullets.
        Assert.Equal(0u, finder.LastSelfPairLayers & (1u << HAZARD));

        matrix.SetMeet(HAZARD, HAZARD, true);
        finder.FindPairs(shapes, [], layers, matrix, grid);
        finder.FindPairsBruteForce(shapes, [], layers, matrix, brute);
        Assert.Equal(brute, grid);
        // Now that bullets pair among themselves they have to be in the grid, while the two dots,
        // which still do not meet each other, only look into it.
        Assert.Equal(BULLETS, finder.LastGridShapeCount);
        Assert.Equal(2, finder.LastProbeShapeCount);
        Assert.NotEqual(0u, finder.LastSelfPairLayers & (1u << HAZARD));
    }

    /// <summary>A song's field holds a few dozen colliders: small inputs take a pair-by-pair path that must give the same pairs.</summary>
    [Theory]
    [InlineData(6)]
    [InlineData(30)]
    [InlineData(48)]
    [InlineData(49)]
    [InlineData(64)]
    public void Small_inputs_match_the_naive_loop_around_the_pair_by_pair_threshold(int n)
    {
        var rng = new Random(n);
        var finder = new TriggerPairFinder();
        var found = new List<(int A, int B)>();
        int total = 0;
        for (int round = 0; round < 50; round++)
        {
            // Crowded like a field: most shapes touch a few others; the shapes no finder may pair sit where the naive loop skips them.
            var shapes = new TriggerShape[n];
            for (int i = 0; i < n; i++)
            {
                var at = new Vector2((float)(rng.NextDouble() * 6 - 3), (float)(rng.NextDouble() * 12 - 6));
                float size = (float)(0.1 + rng.NextDouble());
                shapes[i] = rng.Next(2) == 0 ? TriggerShape.Circle(at, size) : TriggerShape.Box(at, new Vector2(size, size * 0.3f), (float)(rng.NextDouble() * 360));
            }
            // Indexes 10 to 14 all exist only from 15 shapes on. NaivePairs skips them regardless,
            // so a size from 11 to 14 would make it drop valid shapes; use sizes up to 10 or from
            // 15.
            if (n > 14)
            {
                shapes[10] = TriggerShape.Circle(new Vector2(float.NaN, 0), 1);
                shapes[11] = TriggerShape.Circle(Vector2.Zero, -1);
                shapes[12] = TriggerShape.Circle(Vector2.Zero, float.PositiveInfinity);
                shapes[13] = TriggerShape.Box(Vector2.Zero, new Vector2(1, 1), float.NaN);
                shapes[14] = new TriggerShape { Kind = (ShapeKind)9, Center = Vector2.Zero, Radius = 1 };
            }
            bool[] enabled = shapes.Select(_ => rng.Next(8) != 0).ToArray();
            int[] layers = shapes.Select(_ => rng.Next(4)).ToArray();
            var matrix = MakeTable("random", rng);
            // found is reused in each round without being cleared here: FindPairs replaces its
            // content, otherwise pairs of the previous round would break the comparison.
            finder.FindPairs(shapes, enabled, layers, matrix, found);
            Assert.Equal(NaivePairs(shapes, enabled, (i, j) => matrix.Meet(layers[i], layers[j])), found);
            total += found.Count;
        }
        // Summed over all 50 rounds, because with few shapes and a random table a single round may
        // have no pair at all.
        Assert.True(total > 0);
    }

    /// <summary>A song's field below the grid size, spread over layers: crossing only the layers that meet gives the walk's pairs, in its order.</summary>
    [Theory]
    [InlineData("rare layer meets the rest", 40)]
    [InlineData("each layer meets itself", 40)]
    [InlineData("rare layer meets itself and the rest", 48)]
    [InlineData("none meet", 30)]
    [InlineData("all meet", 30)]
    [InlineData("random", 48)]
    public void Small_inputs_on_layers_match_brute_force_for_each_table(string table, int n)
    {
        // Size and name length together give each row its own layout: none meet with 30 shapes
        // uses seed 939, all meet uses 938.
        var rng = new Random(n * 31 + table.Length);
        var finder = new TriggerPairFinder();
        var found = new List<(int A, int B)>();
        var brute = new List<(int A, int B)>();
        int total = 0;
        for (int round = 0; round < 40; round++)
        {
            // Indexes 10 to 14 are overwritten below without a check, so n has to be at least 15
            // in each row.
            var shapes = new TriggerShape[n];
            for (int i = 0; i < n; i++)
            {
                var at = new Vector2((float)(rng.NextDouble() * 6 - 3), (float)(rng.NextDouble() * 12 - 6));
                float size = (float)(0.2 + rng.NextDouble());
                shapes[i] = rng.Next(2) == 0 ? TriggerShape.Circle(at, size) : TriggerShape.Box(at, new Vector2(size, size * 0.4f), (float)(rng.NextDouble() * 360));
            }
            // The shapes no finder may pair sit where the naive loop skips them.
            shapes[10] = TriggerShape.Circle(new Vector2(float.NaN, 0), 1);
            shapes[11] = TriggerShape.Circle(Vector2.Zero, -1);
            shapes[12] = TriggerShape.Circle(Vector2.Zero, float.PositiveInfinity);
            shapes[13] = TriggerShape.Box(Vector2.Zero, new Vector2(1, 1), float.NaN);
            shapes[14] = new TriggerShape { Kind = (ShapeKind)9, Center = Vector2.Zero, Radius = 1 };
            // Mostly blocks on the common layers, a few dots on the rare one, one shape off the table.
            int[] layers = shapes.Select(_ => rng.Next(20) switch { 0 => 4, 1 => 40, int r => r % 4 }).ToArray();
            var matrix = MakeTable(table, rng);
            // NaivePairs indexes its flags and needs a full array, whereas the finder takes an
            // empty span to mean the same.
            bool[] enabled = shapes.Select(_ => true).ToArray();
            finder.FindPairs(shapes, [], layers, matrix, found);
            finder.FindPairsBruteForce(shapes, [], layers, matrix, brute);
            Assert.Equal(brute, found);
            Assert.Equal(NaivePairs(shapes, enabled, (i, j) => matrix.Meet(layers[i], layers[j])), found);
            Assert.Equal(0, Allocations.LeastOf(() => finder.FindPairs(shapes, [], layers, matrix, found)));
            total += found.Count;
        }
        // For the table without meetings a single pair in 40 rounds is an error. The other tables
        // must yield some, so that two empty lists cannot pass for agreement.
        Assert.True(table == "none meet" ? total == 0 : total > 0, $"{total} pairs");
    }

    [Fact]
    public void Reused_finder_stays_exact_across_sizes_and_allocates_nothing_when_warm()
    {
        var rng = new Random(7);
        var finder = new TriggerPairFinder();
        var grid = new List<(int A, int B)>();
        var brute = new List<(int A, int B)>();

        // Zero shapes and one shape can form no pair; both are tried before the finder has seen
        // larger input.
        Assert.Equal(0, finder.FindPairs(ReadOnlySpan<TriggerShape>.Empty, grid));
        Assert.Equal(0, finder.FindPairs([TriggerShape.Circle(Vector2.Zero, 1)], grid));

        TriggerShape[] shapes = MakeShapes(rng, 1500);
        // The size drops and grows again, so entries left over from a larger round would show up
        // as wrong pairs in a smaller one.
        foreach (int n in new[] { 1500, 200, 1500, 900 })
        {
            // Move everything so every round sees a different layout.
            for (int i = 0; i < shapes.Length; i++)
                shapes[i].Center += new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
            // Only a slice is passed, so indexes from n on must not appear in a pair. Even the
            // smallest slice, 200, holds the special shapes at 10 to 15.
            ReadOnlySpan<TriggerShape> slice = shapes.AsSpan(0, n);
            finder.FindPairs(slice, grid);
            finder.FindPairsBruteForce(slice, brute);
            Assert.Equal(brute, grid);
        }

        // The last round used 900 shapes, so one call with all 1500 in their new layout comes
        // before the measurement. The lambda takes the array because a span cannot be captured.
        finder.FindPairs(shapes, grid);
        Assert.Equal(0, Allocations.LeastOf(() => finder.FindPairs(shapes, grid)));
    }

    [Fact]
    public void Rejects_enabled_flags_of_wrong_length()
    {
        var finder = new TriggerPairFinder();
        var shapes = new[] { TriggerShape.Circle(Vector2.Zero, 1), TriggerShape.Circle(Vector2.One, 1) };
        // Two shapes with one flag, then two shapes with three layers: the layers, and the flags
        // unless empty, need one entry per shape.
        Assert.Throws<ArgumentException>(() => finder.FindPairs(shapes, new bool[1], new List<(int A, int B)>()));
        Assert.Throws<ArgumentException>(() => finder.FindPairs(shapes, [], new int[3], new LayerMatrix(), new List<(int A, int B)>()));
    }

    /// <summary>
    /// Needs n of at least 16, since index 15 is written at the end. One roll of 100 per shape
    /// picks the unusual cases, and fixed special shapes are then put on top.
    /// </summary>
    private static TriggerShape[] MakeShapes(Random rng, int n)
    {
        var shapes = new TriggerShape[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 center = new((float)(rng.NextDouble() * 40 - 20), (float)(rng.NextDouble() * 40 - 20));
            // The exponent spreads sizes evenly by ratio: a draw of 0.5 gives 0.05 * 4.47, about
            // 0.22, so half of the sizes lie below that.
            float size = (float)(0.05 * Math.Pow(20, rng.NextDouble())); // 0.05 .. 1, log-spread
            int roll = rng.Next(100);
            // Rolls 0 to 2 make sizes of 5 to 35, rolls 3 and 4 move the shape into a distant
            // cluster with a hundredth of the usual spread, and roll 5 throws it out to as far as
            // 2e13 on each axis.
            if (roll < 3) size = (float)(5 + rng.NextDouble() * 30);                       // huge
            else if (roll < 5) center = new Vector2(1e6f, -3e5f) + center * 0.01f;         // far cluster
            else if (roll < 6) center *= 1e12f;                                            // very far
            float rotation = (float)(rng.NextDouble() * 360);

            shapes[i] = rng.Next(2) == 0
                ? TriggerShape.Circle(center, size)
                : TriggerShape.Box(center, new Vector2(size, size * (float)(0.1 + rng.NextDouble())), rotation);

            // The pick can be i itself, which leaves the shape as it is; an earlier index gives
            // two shapes that coincide.
            if (roll == 6) shapes[i] = shapes[rng.Next(i + 1)];                             // exact duplicate
            if (roll == 7) shapes[i] = TriggerShape.Circle(new Vector2(3, 3), 0);           // coincident points
        }
        // Written after the loop so that no duplicate can carry an invalid shape to another index,
        // where NaivePairs would not skip it.
        shapes[10] = TriggerShape.Circle(new Vector2(float.NaN, 0), 1);
        shapes[11] = TriggerShape.Circle(Vector2.Zero, -1);
        shapes[12] = TriggerShape.Circle(Vector2.Zero, float.PositiveInfinity);
        shapes[13] = TriggerShape.Box(Vector2.Zero, new Vector2(1, 1), float.NaN);
        shapes[14] = new TriggerShape { Kind = (ShapeKind)9, Center = Vector2.Zero, Radius = 1 };
        shapes[15] = TriggerShape.Box(new Vector2(3, -2), new Vector2(1e5f, 2e4f), 10);     // covers the whole field
        return shapes;
    }

    /// <summary>
    /// Only layers 0 to 4 are switched, so a test that uses further layers inside the table needs a
    /// higher bound here. The random table draws from the caller's generator and so depends on the
    /// draws made before.
    /// </summary>
    private static LayerMatrix MakeTable(string table, Random rng)
    {
        var matrix = new LayerMatrix();
        if (table == "all meet") return matrix;
        matrix.SetAll(false);
        for (int a = 0; a < 5; a++)
        {
            // b starts at a because SetMeet sets a pair both ways; that leaves 15 pairs, and 15
            // draws for the random table.
            for (int b = a; b < 5; b++)
            {
                // As b is never below a, b == 4 alone covers layer 4 against itself and the rest,
                // while the != form leaves out the pair 4 and 4. A name not listed, such as none
                // meet, gives false.
                bool meet = table switch
                {
                    "random" => rng.Next(2) == 0,
                    "rare layer meets the rest" => (a == 4) != (b == 4),
                    "each layer meets itself" => a == b,
                    "rare layer meets itself and the rest" => b == 4,
                    _ => false,
                };
                matrix.SetMeet(a, b, meet);
            }
        }
        return matrix;
    }

    /// <summary>
    /// The reference result. Since j starts at i + 1, pairs come out lower index first and
    /// ascending, such as (0, 2), (0, 5), (1, 2). Without a meet function layers play no part.
    /// </summary>
    private static List<(int A, int B)> NaivePairs(TriggerShape[] shapes, bool[] enabled, Func<int, int, bool>? meet = null)
    {
        // The or belongs to the pattern, so this means enabled and with an index below 10 or above
        // 14. The range is fixed whatever the array holds there, and enabled needs an entry for
        // each shape.
        bool Usable(int i) => enabled[i] && i is < 10 or > 14;
        var pairs = new List<(int A, int B)>();
        for (int i = 0; i < shapes.Length; i++)
            for (int j = i + 1; j < shapes.Length; j++)
                if (Usable(i) && Usable(j) && (meet == null || meet(i, j)) && ShapeOverlap.Overlaps(shapes[i], shapes[j]))
                    pairs.Add((i, j));
        return pairs;
    }
}
