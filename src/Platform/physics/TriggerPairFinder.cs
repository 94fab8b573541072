using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// Finds all overlapping pairs among trigger shapes using a hashed uniform grid, then exact tests.
/// Pairs are (A, B) with A &lt; B, indices into the input span, sorted ascending by A then B.
/// A shape takes part if its enabled flag is set (an empty flag span enables all) and it is valid:
/// known kind, non-negative size and finite bounds; other shapes never appear in the output.
/// A pair overlaps when its bounding boxes touch and <see cref="ShapeOverlap.Overlaps"/> holds;
/// With layers, a pair is also reported only when a <see cref="LayerMatrix"/> says the two layers meet.
/// FindPairsBruteForce uses the same rule, so both return identical lists. Internal buffers grow only when inputs
/// outgrow earlier calls; the caller's list allocates only when the pair count exceeds its capacity.
/// Not thread-safe; use one instance per thread.
/// </summary>
public sealed class TriggerPairFinder
{
    // Above this many cells a shape skips the grid and is tested against every other shape,
    // which bounds grid memory for lasers, screen-wide zones and far-flung bounds.
    private const int MAX_CELLS_PER_SHAPE = 64;
    // At or below this many active shapes, testing all pairs beats building the grid.
    private const int SMALL_INPUT = 48;
    private const float AUTO_CELL_SCALE = 2f;
    private const int MEDIAN_SAMPLES = 511;
    private const uint GOLDEN_RATIO_32 = 2654435769u;
    private const float MIN_CELL_SIZE = 1e-4f;
    private const float MAX_CELL_SIZE = 1e6f;
    // Cell coordinates are clamped so they fit an int; clamping is monotonic, so touching bounds still share a cell.
    private const float CELL_COORD_LIMIT = 1 << 30;
    private const ulong HASH_MULTIPLIER = 0x9E3779B97F4A7C15UL;
    // Mixed into a cell's hash so each layer's entries form a grid of their own in the one table.
    private const ulong LAYER_SALT = 0x632BE59BD9B4E019UL;

    private const byte STATE_SKIP = 0;
    private const byte STATE_GRID = 1;
    private const byte STATE_BIG = 2;

    /// <summary>Everything the passes need about one input shape, kept together for cache locality.</summary>
    private struct Slot
    {
        public float MinX, MinY, MaxX, MaxY;
        public float Cos, Sin;
        public int CellX0, CellY0, CellX1, CellY1;
        public byte State;
        public byte Layer;
    }

    private Slot[] slots = [];

    // Compacted lists of input indices, ascending.
    private int[] active = [];
    private int[] layerOrder = [];
    private int[] gridShapes = [];
    private int[] bigShapes = [];
    private int[] probeShapes = [];
    private float[] extentScratch = [];

    // Counting-sorted grid entries: bucketStart[b]..bucketStart[b + 1] are the entries hashed to bucket b.
    private int[] bucketStart = [];
    private long[] entryCell = [];
    private int[] entryShape = [];

    private long[] pairKeys = [];
    private int pairCount;

    // Layer roles of the current call. A layer that meets itself is inserted in the grid and paired within
    // its cells; for two different layers that meet, the shapes of one probe the other's grid.
    private readonly uint[] layerMasks = new uint[LayerMatrix.LAYER_COUNT];
    private readonly uint[] probeMasks = new uint[LayerMatrix.LAYER_COUNT];
    private readonly int[] layerCounts = new int[LayerMatrix.LAYER_COUNT];
    private uint gridLayers, selfLayers;

    /// <summary>Cell size to use when positive; otherwise each call uses twice the median bounds extent (sampled for large inputs).</summary>
    public float FixedCellSize { get; set; }

    /// <summary>Cell size used by the most recent FindPairs call.</summary>
    public float LastCellSize { get; private set; }

    /// <summary>Shapes that bypassed the grid in the most recent FindPairs call because they span too many cells.</summary>
    public int LastBigShapeCount { get; private set; }

    /// <summary>Shapes inserted in the grid by the most recent FindPairs call.</summary>
    public int LastGridShapeCount { get; private set; }

    /// <summary>Shapes that looked up another layer's grid in the most recent FindPairs call.</summary>
    public int LastProbeShapeCount { get; private set; }

    /// <summary>Bit per layer whose shapes were compared with each other in the last search (a layer that meets itself).</summary>
    public uint LastSelfPairLayers => selfLayers;

    public int FindPairs(ReadOnlySpan<TriggerShape> shapes, List<(int A, int B)> pairs) =>
        FindPairs(shapes, ReadOnlySpan<bool>.Empty, pairs);

    /// <summary>
    /// Clears <paramref name="pairs"/> and fills it with every overlapping pair; returns the pair count.
    /// <paramref name="enabled"/> is empty to enable all shapes, otherwise one flag per shape.
    /// </summary>
    public int FindPairs(ReadOnlySpan<TriggerShape> shapes, ReadOnlySpan<bool> enabled, List<(int A, int B)> pairs) =>
        FindPairs(shapes, enabled, ReadOnlySpan<int>.Empty, null, pairs);

    /// <summary>
    /// As above, with one layer per shape (empty: all on layer 0) and the table of layers that meet (null: all meet).
    /// A shape on a layer outside 0..31 never pairs.
    /// </summary>
    public int FindPairs(ReadOnlySpan<TriggerShape> shapes, ReadOnlySpan<bool> enabled, ReadOnlySpan<int> layers, LayerMatrix? matrix,
        List<(int A, int B)> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        int activeCount = Prepare(shapes, enabled, layers, matrix);
        pairCount = 0;
        if (activeCount <= SMALL_INPUT)
        {
            // A handful of shapes (a song's rows and the dot) is cheaper to test pair by pair than to grid.
            LastBigShapeCount = LastProbeShapeCount = 0;
            LastGridShapeCount = activeCount;
            if (selfLayers == gridLayers && BitOperations.PopCount(selfLayers) <= 1) TestAllActive(shapes, activeCount);
            else TestLayerPairs(shapes, activeCount);
            return CopyPairs(pairs);
        }

        float cellSize = ChooseCellSize(activeCount);
        LastCellSize = cellSize;
        int entryCount = AssignCells(activeCount, 1f / cellSize, out int gridCount, out int probeCount, out int bigCount);
        LastBigShapeCount = bigCount;
        LastGridShapeCount = gridCount;
        LastProbeShapeCount = probeCount;

        int bucketBits = BuildGrid(gridCount, entryCount);
        if (selfLayers != 0) FindGridPairs(shapes, bucketBits);
        if (probeCount != 0) FindProbePairs(shapes, probeCount, bucketBits);
        FindBigPairs(shapes, activeCount, bigCount);

        // Grid pairs come out in bucket order; packed keys sort as (A, B) because indices are non-negative.
        pairKeys.AsSpan(0, pairCount).Sort();
        return CopyPairs(pairs);
    }

    public int FindPairsBruteForce(ReadOnlySpan<TriggerShape> shapes, List<(int A, int B)> pairs) =>
        FindPairsBruteForce(shapes, ReadOnlySpan<bool>.Empty, pairs);

    /// <summary>Same contract and output as FindPairs, testing every pair of shapes; for verification and benchmarks.</summary>
    public int FindPairsBruteForce(ReadOnlySpan<TriggerShape> shapes, ReadOnlySpan<bool> enabled, List<(int A, int B)> pairs) =>
        FindPairsBruteForce(shapes, enabled, ReadOnlySpan<int>.Empty, null, pairs);

    /// <summary>Same contract and output as the layered FindPairs, testing every pair of shapes whose layers meet.</summary>
    public int FindPairsBruteForce(ReadOnlySpan<TriggerShape> shapes, ReadOnlySpan<bool> enabled, ReadOnlySpan<int> layers, LayerMatrix? matrix,
        List<(int A, int B)> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        int activeCount = Prepare(shapes, enabled, layers, matrix);
        pairCount = 0;
        TestAllActive(shapes, activeCount);
        return CopyPairs(pairs);
    }

    /// <summary>Tests every pair of prepared shapes whose layers meet; pairs come out sorted.</summary>
    private void TestAllActive(ReadOnlySpan<TriggerShape> shapes, int activeCount)
    {
        Slot[] s = slots;
        int[] act = active;
        uint[] meets = layerMasks;
        for (int k = 0; k < activeCount; k++)
        {
            int i = act[k];
            ref Slot a = ref s[i];
            float aMinX = a.MinX, aMinY = a.MinY, aMaxX = a.MaxX, aMaxY = a.MaxY;
            uint aMeets = meets[a.Layer];
            for (int m = k + 1; m < activeCount; m++)
            {
                int j = act[m];
                ref Slot b = ref s[j];
                if ((aMeets & (1u << b.Layer)) == 0) continue;
                // Non-short-circuit '&' avoids mispredicted branches on the common reject.
                if (!((b.MinX <= aMaxX) & (aMinX <= b.MaxX) & (b.MinY <= aMaxY) & (aMinY <= b.MaxY))) continue;
                if (ShapeOverlap.OverlapsRotated(in shapes[i], a.Cos, a.Sin, in shapes[j], b.Cos, b.Sin))
                    AddPair(i, j);
            }
        }
    }

    /// <summary>
    /// A small input spread over layers: only layers that meet are crossed, so a song's blocks, which never
    /// meet each other, are tested against the dot alone instead of pair by pair. Same pairs, same order.
    /// </summary>
    private void TestLayerPairs(ReadOnlySpan<TriggerShape> shapes, int activeCount)
    {
        Slot[] s = slots;
        int[] act = active;
        if (layerOrder.Length < activeCount) layerOrder = new int[Math.Max(activeCount, layerOrder.Length * 2)];
        int[] order = layerOrder;
        // Shapes grouped by layer, each group in the active order (ascending index).
        Span<int> start = stackalloc int[LayerMatrix.LAYER_COUNT + 1];
        start.Clear();
        for (int k = 0; k < activeCount; k++) start[s[act[k]].Layer + 1]++;
        for (int l = 0; l < LayerMatrix.LAYER_COUNT; l++) start[l + 1] += start[l];
        Span<int> fill = stackalloc int[LayerMatrix.LAYER_COUNT];
        start.Slice(0, LayerMatrix.LAYER_COUNT).CopyTo(fill);
        for (int k = 0; k < activeCount; k++)
        {
            int i = act[k];
            order[fill[s[i].Layer]++] = i;
        }

        uint[] meets = layerMasks;
        for (int la = 0; la < LayerMatrix.LAYER_COUNT; la++)
        {
            int aFrom = start[la], aTo = start[la + 1];
            if (aFrom == aTo) continue;
            // Partners at or above la only, so each pair of layers is crossed once.
            for (uint rest = meets[la] & ~((1u << la) - 1); rest != 0; rest &= rest - 1)
            {
                int lb = BitOperations.TrailingZeroCount(rest);
                int bFrom = start[lb], bTo = start[lb + 1];
                for (int x = aFrom; x < aTo; x++)
                    for (int y = lb == la ? x + 1 : bFrom; y < bTo; y++)
                    {
                        int p = order[x], q = order[y];
                        if (p < q) TestPair(shapes, s, p, q);
                        else TestPair(shapes, s, q, p);
                    }
            }
        }
        // Pairs came out layer by layer; packed keys sort as (A, B), the order a pair-by-pair walk gives.
        pairKeys.AsSpan(0, pairCount).Sort();
    }

    private void TestPair(ReadOnlySpan<TriggerShape> shapes, Slot[] s, int i, int j)
    {
        ref Slot a = ref s[i];
        ref Slot b = ref s[j];
        if (!((b.MinX <= a.MaxX) & (a.MinX <= b.MaxX) & (b.MinY <= a.MaxY) & (a.MinY <= b.MaxY))) return;
        if (ShapeOverlap.OverlapsRotated(in shapes[i], a.Cos, a.Sin, in shapes[j], b.Cos, b.Sin))
            AddPair(i, j);
    }

    /// <summary>Resolves rotations and bounds once per shape, lists the valid enabled ones and sets the layer roles.</summary>
    private int Prepare(ReadOnlySpan<TriggerShape> shapes, ReadOnlySpan<bool> enabled, ReadOnlySpan<int> layers, LayerMatrix? matrix)
    {
        int n = shapes.Length;
        if (!enabled.IsEmpty && enabled.Length != n)
            throw new ArgumentException("Enabled flags must be empty or match the shape count.", nameof(enabled));
        if (!layers.IsEmpty && layers.Length != n)
            throw new ArgumentException("Layers must be empty or match the shape count.", nameof(layers));
        EnsureShapeCapacity(n);

        // When every layer meets, layers cannot change the outcome: all shapes are treated as one layer.
        bool layered = !layers.IsEmpty && matrix != null && !matrix.AllMeet;
        Array.Clear(layerCounts);
        Slot[] s = slots;
        int[] act = active;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            ref Slot slot = ref s[i];
            slot.State = STATE_SKIP;
            if (!enabled.IsEmpty && !enabled[i]) continue;
            int layer = layers.IsEmpty ? 0 : layers[i];
            if (!LayerMatrix.IsLayer(layer)) continue;
            if (!layered) layer = 0;
            ref readonly TriggerShape shape = ref shapes[i];
            bool sizeOk = shape.Kind switch
            {
                ShapeKind.Circle => shape.Radius >= 0f,
                ShapeKind.Box => shape.HalfExtents.X >= 0f && shape.HalfExtents.Y >= 0f,
                _ => false,
            };
            if (!sizeOk) continue;
            shape.GetRotation(out float cos, out float sin);
            shape.GetWorldBounds(cos, sin, out Vector2 min, out Vector2 max);
            if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) continue;

            slot.MinX = min.X; slot.MinY = min.Y; slot.MaxX = max.X; slot.MaxY = max.Y;
            slot.Cos = cos; slot.Sin = sin;
            slot.State = STATE_GRID;
            slot.Layer = (byte)layer;
            layerCounts[layer]++;
            act[count++] = i;
        }
        return layered ? ChooseRoles(matrix!, count) : SingleLayerRoles(count);
    }

    private int SingleLayerRoles(int count)
    {
        Array.Clear(layerMasks);
        Array.Clear(probeMasks);
        layerMasks[0] = 1u;
        gridLayers = selfLayers = 1u;
        return count;
    }

    /// <summary>
    /// Drops shapes whose layer meets no layer present, then chooses who is inserted and who probes. A layer
    /// meeting itself needs a grid. For two different layers that meet, one probes the other's grid: if only
    /// one of them has a grid already it is used; otherwise the rarer layer probes, or, when neither has a
    /// grid yet, the rarer layer is inserted and the commoner probes its small grid. So 10,000 bullets that
    /// meet only two dots cost one cheap probe each, and no bullet is ever compared with another bullet.
    /// </summary>
    private int ChooseRoles(LayerMatrix matrix, int count)
    {
        uint present = 0;
        for (int l = 0; l < LayerMatrix.LAYER_COUNT; l++)
            if (layerCounts[l] > 0) present |= 1u << l;
        uint self = 0;
        Array.Clear(layerMasks);
        Array.Clear(probeMasks);
        for (uint rest = present; rest != 0; rest &= rest - 1)
        {
            int l = BitOperations.TrailingZeroCount(rest);
            layerMasks[l] = matrix.Mask(l) & present;
            if ((layerMasks[l] & (1u << l)) != 0) self |= 1u << l;
        }
        uint grid = self;
        for (uint restA = present; restA != 0; restA &= restA - 1)
        {
            int a = BitOperations.TrailingZeroCount(restA);
            // Only partners above a, so each pair of layers is settled once.
            for (uint restB = layerMasks[a] & ~((2u << a) - 1); restB != 0; restB &= restB - 1)
            {
                int b = BitOperations.TrailingZeroCount(restB);
                bool aGrid = (grid & (1u << a)) != 0, bGrid = (grid & (1u << b)) != 0;
                bool aRarer = layerCounts[a] <= layerCounts[b];
                int prober = aGrid == bGrid ? (aRarer == aGrid ? a : b) : aGrid ? b : a;
                int owner = prober == a ? b : a;
                grid |= 1u << owner;
                probeMasks[prober] |= 1u << owner;
            }
        }
        gridLayers = grid;
        selfLayers = self;

        // Shapes on layers that meet nothing present never reach the grid.
        Slot[] s = slots;
        int[] act = active;
        int kept = 0;
        for (int k = 0; k < count; k++)
        {
            int i = act[k];
            if (layerMasks[s[i].Layer] == 0) s[i].State = STATE_SKIP;
            else act[kept++] = i;
        }
        return kept;
    }

    private float ChooseCellSize(int activeCount)
    {
        float size = FixedCellSize;
        if (!(size > 0f))
        {
            // The median ignores a few huge or tiny shapes that would skew a mean. Large inputs use a sample
            // spread by the golden ratio, which avoids lining up with periodic pool layouts.
            Slot[] s = slots;
            int[] act = active;
            float[] extents = extentScratch;
            int samples = Math.Min(activeCount, MEDIAN_SAMPLES);
            for (int k = 0; k < samples; k++)
            {
                int index = samples == activeCount ? k : (int)(((ulong)unchecked((uint)k * GOLDEN_RATIO_32) * (ulong)activeCount) >> 32);
                ref Slot slot = ref s[act[index]];
                float w = slot.MaxX - slot.MinX, h = slot.MaxY - slot.MinY;
                extents[k] = w > h ? w : h;
            }
            size = samples == 0 ? 1f : AUTO_CELL_SCALE * SelectMedian(extents.AsSpan(0, samples));
        }
        return Math.Clamp(size, MIN_CELL_SIZE, MAX_CELL_SIZE);
    }

    /// <summary>Computes each shape's cell range and sorts shapes into grid, probe and big lists; returns the grid entry count.</summary>
    private int AssignCells(int activeCount, float inverseCell, out int gridCount, out int probeCount, out int bigCount)
    {
        Slot[] s = slots;
        int[] act = active, grid = gridShapes, probe = probeShapes, big = bigShapes;
        uint[] probes = probeMasks;
        uint inserted = gridLayers;
        int gridN = 0, probeN = 0, bigN = 0;
        long entries = 0;
        for (int k = 0; k < activeCount; k++)
        {
            int i = act[k];
            ref Slot slot = ref s[i];
            int x0 = CellCoord(slot.MinX, inverseCell), x1 = CellCoord(slot.MaxX, inverseCell);
            int y0 = CellCoord(slot.MinY, inverseCell), y1 = CellCoord(slot.MaxY, inverseCell);
            long cells = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
            if (cells > MAX_CELLS_PER_SHAPE)
            {
                slot.State = STATE_BIG;
                big[bigN++] = i;
                continue;
            }
            slot.CellX0 = x0; slot.CellX1 = x1; slot.CellY0 = y0; slot.CellY1 = y1;
            if (probes[slot.Layer] != 0) probe[probeN++] = i;
            if ((inserted & (1u << slot.Layer)) == 0) continue;
            grid[gridN++] = i;
            entries += cells;
        }
        gridCount = gridN;
        probeCount = probeN;
        bigCount = bigN;
        return (int)entries;
    }

    /// <summary>Counting-sorts the grid shapes' cells into hash buckets; returns log2 of the bucket count.</summary>
    private int BuildGrid(int gridCount, int entryCount)
    {
        int bits = 4;
        while ((1L << bits) < entryCount * 2L) bits++;
        int bucketCount = 1 << bits;
        int shift = 64 - bits;

        if (bucketStart.Length < bucketCount + 1) bucketStart = new int[bucketCount + 1];
        if (entryCell.Length < entryCount)
        {
            int size = GrowSize(entryCell.Length, entryCount);
            entryCell = new long[size];
            entryShape = new int[size];
        }
        Span<int> starts = bucketStart.AsSpan(0, bucketCount + 1);
        starts.Clear();
        Slot[] s = slots;
        int[] grid = gridShapes;
        long[] cellsOut = entryCell;
        int[] shapesOut = entryShape;

        for (int k = 0; k < gridCount; k++)
        {
            ref Slot slot = ref s[grid[k]];
            int x0 = slot.CellX0, x1 = slot.CellX1, y1 = slot.CellY1, layer = slot.Layer;
            for (int y = slot.CellY0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    starts[Bucket(x, y, layer, shift)]++;
        }

        int running = 0;
        for (int b = 0; b < bucketCount; b++)
        {
            running += starts[b];
            starts[b] = running;
        }
        starts[bucketCount] = entryCount;

        // Filling backwards from each bucket's end leaves starts[b] at the bucket's first entry
        // and keeps entries in ascending shape order within a bucket.
        for (int k = gridCount - 1; k >= 0; k--)
        {
            int i = grid[k];
            ref Slot slot = ref s[i];
            int x0 = slot.CellX0, x1 = slot.CellX1, y0 = slot.CellY0, layer = slot.Layer;
            for (int y = slot.CellY1; y >= y0; y--)
            {
                for (int x = x1; x >= x0; x--)
                {
                    int entry = --starts[Bucket(x, y, layer, shift)];
                    cellsOut[entry] = PackCell(x, y);
                    shapesOut[entry] = i;
                }
            }
        }
        return bits;
    }

    private void FindGridPairs(ReadOnlySpan<TriggerShape> shapes, int bucketBits)
    {
        int bucketCount = 1 << bucketBits;
        int[] starts = bucketStart;
        long[] cells = entryCell;
        int[] owners = entryShape;
        Slot[] s = slots;
        uint self = selfLayers;
        int begin = starts[0];
        for (int b = 0; b < bucketCount; b++)
        {
            int end = starts[b + 1];
            for (int p = begin; p < end - 1; p++)
            {
                long cell = cells[p];
                int i = owners[p];
                ref Slot a = ref s[i];
                // A layer inserted only to be probed has no pairs of its own.
                if ((self & (1u << a.Layer)) == 0) continue;
                int cellX = (int)(cell >> 32), cellY = (int)cell;
                for (int q = p + 1; q < end; q++)
                {
                    if (cells[q] != cell) continue; // hash collision with another cell
                    int j = owners[q];
                    ref Slot c = ref s[j];
                    if (c.Layer != a.Layer) continue; // the same cell of another layer's grid
                    // Shapes sharing several cells are reported only in the lowest cell they share.
                    if (Math.Max(a.CellX0, c.CellX0) != cellX || Math.Max(a.CellY0, c.CellY0) != cellY) continue;
                    if (!BoundsTouch(in a, in c)) continue;
                    if (ShapeOverlap.OverlapsRotated(in shapes[i], a.Cos, a.Sin, in shapes[j], c.Cos, c.Sin))
                        AddPair(i, j);
                }
            }
            begin = end;
        }
    }

    /// <summary>Looks each probing shape's cells up in the grids of the layers it meets there.</summary>
    private void FindProbePairs(ReadOnlySpan<TriggerShape> shapes, int probeCount, int bucketBits)
    {
        int shift = 64 - bucketBits;
        int[] starts = bucketStart;
        long[] cells = entryCell;
        int[] owners = entryShape;
        Slot[] s = slots;
        int[] probe = probeShapes;
        uint[] probes = probeMasks;
        for (int k = 0; k < probeCount; k++)
        {
            int i = probe[k];
            ref Slot a = ref s[i];
            for (uint targets = probes[a.Layer]; targets != 0; targets &= targets - 1)
            {
                int layer = BitOperations.TrailingZeroCount(targets);
                for (int y = a.CellY0; y <= a.CellY1; y++)
                {
                    for (int x = a.CellX0; x <= a.CellX1; x++)
                    {
                        int bucket = Bucket(x, y, layer, shift);
                        long cell = PackCell(x, y);
                        for (int e = starts[bucket], end = starts[bucket + 1]; e < end; e++)
                        {
                            if (cells[e] != cell) continue;
                            int j = owners[e];
                            ref Slot c = ref s[j];
                            if (c.Layer != layer) continue;
                            if (Math.Max(a.CellX0, c.CellX0) != x || Math.Max(a.CellY0, c.CellY0) != y) continue;
                            if (!BoundsTouch(in a, in c)) continue;
                            if (ShapeOverlap.OverlapsRotated(in shapes[i], a.Cos, a.Sin, in shapes[j], c.Cos, c.Sin))
                                AddPair(Math.Min(i, j), Math.Max(i, j));
                        }
                    }
                }
            }
        }
    }

    private void FindBigPairs(ReadOnlySpan<TriggerShape> shapes, int activeCount, int bigCount)
    {
        if (bigCount == 0) return;
        Slot[] s = slots;
        uint[] meets = layerMasks;
        int[] act = active, big = bigShapes;
        // One sweep over all shapes with the few big ones in the inner loop keeps the big shapes in cache.
        for (int m = 0; m < activeCount; m++)
        {
            int j = act[m];
            ref Slot c = ref s[j];
            float minX = c.MinX, minY = c.MinY, maxX = c.MaxX, maxY = c.MaxY;
            for (int k = 0; k < bigCount; k++)
            {
                int i = big[k];
                ref Slot a = ref s[i];
                // Branch-free reject: most shapes miss, and a short-circuit test mispredicts on narrow lasers.
                if (!((minX <= a.MaxX) & (a.MinX <= maxX) & (minY <= a.MaxY) & (a.MinY <= maxY))) continue;
                // Big-big pairs are handled once, from the lower index.
                if (j == i || (c.State == STATE_BIG && j < i)) continue;
                if ((meets[a.Layer] & (1u << c.Layer)) == 0) continue;
                if (ShapeOverlap.OverlapsRotated(in shapes[i], a.Cos, a.Sin, in shapes[j], c.Cos, c.Sin))
                    AddPair(Math.Min(i, j), Math.Max(i, j));
            }
        }
    }

    private static bool BoundsTouch(in Slot a, in Slot b) =>
        b.MinX <= a.MaxX && a.MinX <= b.MaxX && b.MinY <= a.MaxY && a.MinY <= b.MaxY;

    private void AddPair(int a, int b)
    {
        if (pairCount == pairKeys.Length) Array.Resize(ref pairKeys, pairKeys.Length * 2);
        pairKeys[pairCount++] = ((long)a << 32) | (uint)b;
    }

    private int CopyPairs(List<(int A, int B)> pairs)
    {
        pairs.Clear();
        pairs.EnsureCapacity(pairCount);
        long[] keys = pairKeys;
        for (int k = 0; k < pairCount; k++)
        {
            long key = keys[k];
            pairs.Add(((int)(key >> 32), (int)key));
        }
        return pairCount;
    }

    private void EnsureShapeCapacity(int n)
    {
        if (slots.Length >= n && pairKeys.Length > 0) return;
        int size = GrowSize(slots.Length, n);
        slots = new Slot[size];
        active = new int[size];
        gridShapes = new int[size];
        bigShapes = new int[size];
        probeShapes = new int[size];
        extentScratch = new float[size];
        // Typical scenes have fewer pairs than shapes; starting there avoids regrowth in the first frames.
        if (pairKeys.Length < size) pairKeys = new long[Math.Max(size, 64)];
    }

    private static int GrowSize(int current, int needed) => (int)Math.Min(Array.MaxLength, Math.Max(Math.Max((long)needed, current * 2L), 16));

    private static int CellCoord(float value, float inverseCell)
    {
        float c = value * inverseCell;
        c = c < -CELL_COORD_LIMIT ? -CELL_COORD_LIMIT : c > CELL_COORD_LIMIT ? CELL_COORD_LIMIT : c;
        return (int)MathF.Floor(c);
    }

    private static long PackCell(int x, int y) => ((long)x << 32) | (uint)y;

    private static int Bucket(int x, int y, int layer, int shift) =>
        (int)((((ulong)PackCell(x, y) + (ulong)layer * LAYER_SALT) * HASH_MULTIPLIER) >> shift);

    /// <summary>Median by in-place quickselect (upper median for even counts); reorders the span.</summary>
    private static float SelectMedian(Span<float> values)
    {
        int target = values.Length / 2;
        int lo = 0, hi = values.Length - 1;
        while (lo < hi)
        {
            // Median-of-three pivot avoids quadratic behaviour on sorted input.
            float a = values[lo], b = values[lo + (hi - lo) / 2], c = values[hi];
            float pivot = a < b ? (b < c ? b : a < c ? c : a) : (a < c ? a : b < c ? c : b);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (values[i] < pivot) i++;
                while (values[j] > pivot) j--;
                if (i <= j)
                {
                    (values[i], values[j]) = (values[j], values[i]);
                    i++;
                    j--;
                }
            }
            if (target <= j) hi = j;
            else if (target >= i) lo = i;
            else return values[target];
        }
        return values[target];
    }
}
