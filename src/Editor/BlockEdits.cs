using System;

namespace Lumora.Editor;

/// <summary>
/// Puts a block of <paramref name="Kind"/> in a lane of a row, replacing the kind of a block already there (its
/// gravity settings stay). A splitter always sits in the middle lane, whatever lane it is dropped on.
/// </summary>
public sealed record SetBlock(ElementId Row, int Lane, BlockKind Kind) : IChartEdit
{
    public string Name => Kind == BlockKind.Splitter ? "Set splitter" : "Set block";

    public ChartDocument Apply(ChartDocument doc)
    {
        int lane = Kind == BlockKind.Splitter ? ChartDocument.MIDDLE_LANE : BlockLanes.Check(Lane);
        return BlockLanes.Change(doc, Row, row =>
        {
            int i = row.BlockIndexAt(lane);
            if (i >= 0) return row.Blocks[i].Kind == Kind ? row : row with { Blocks = row.Blocks.SetItem(i, row.Blocks[i] with { Kind = Kind }) };
            int at = row.Blocks.Length;
            for (int j = 0; j < row.Blocks.Length; j++)
            {
                if (row.Blocks[j].Lane > lane) { at = j; break; }
            }
            return row with { Blocks = row.Blocks.Insert(at, new EditorBlock(lane, Kind)) };
        });
    }
}

/// <summary>Empties a lane of a row.</summary>
public sealed record ClearBlock(ElementId Row, int Lane) : IChartEdit
{
    public string Name => "Clear block";

    public ChartDocument Apply(ChartDocument doc) => BlockLanes.Change(doc, Row, row =>
    {
        int i = row.BlockIndexAt(BlockLanes.Check(Lane));
        return i < 0 ? row : row with { Blocks = row.Blocks.RemoveAt(i) };
    });
}

/// <summary>Sets when (beats after its row's beat) and which way the gravity block in a lane slides (0 random, 1 left, 2 right).</summary>
public sealed record SetGravity(ElementId Row, int Lane, float DelayBeats, int Direction) : IChartEdit
{
    public string Name => "Set gravity";

    public ChartDocument Apply(ChartDocument doc) => BlockLanes.Change(doc, Row, row =>
    {
        int i = row.BlockIndexAt(BlockLanes.Check(Lane));
        if (i < 0) return row;
        var b = row.Blocks[i];
        return row with { Blocks = row.Blocks.SetItem(i, b with { GravityDelay = DelayBeats, GravityDirection = Direction }) };
    });
}

/// <summary>
/// Moves a row's block to another lane with all it holds (kind, gravity, kept fields). A lane that has a block
/// already, and a splitter (which sits in the middle lane), leave the row as it is.
/// </summary>
public sealed record MoveBlock(ElementId Row, int FromLane, int ToLane) : IChartEdit
{
    public string Name => "Move block";

    public ChartDocument Apply(ChartDocument doc)
    {
        int to = BlockLanes.Check(ToLane);
        return BlockLanes.Change(doc, Row, row =>
        {
            int i = row.BlockIndexAt(FromLane);
            if (i < 0 || FromLane == to || row.BlockIndexAt(to) >= 0 || row.Blocks[i].Kind == BlockKind.Splitter) return row;
            var moved = row.Blocks[i] with { Lane = to };
            var rest = row.Blocks.RemoveAt(i);
            int at = rest.Length;
            for (int j = 0; j < rest.Length; j++) if (rest[j].Lane > to) { at = j; break; }
            return row with { Blocks = rest.Insert(at, moved) };
        });
    }
}

internal static class BlockLanes
{
    /// <summary>Lanes are 0 (random) to 9; a screen never offers another, so one is a fault of the caller.</summary>
    public static int Check(int lane) =>
        lane < 0 || lane > ChartFile.MAX_LANE ? throw new ArgumentOutOfRangeException(nameof(lane), lane, $"a lane is 0 (random) to {ChartFile.MAX_LANE}") : lane;

    public static ChartDocument Change(ChartDocument doc, ElementId id, Func<EditorRow, EditorRow> change) => RowList.Rows.Change(doc, id, change);
}
