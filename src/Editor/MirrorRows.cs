using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>
/// Mirrors rows left to right: lane i goes to lane 10 - i (a random lane and the middle stay), and gravity
/// blocks slide the other way.
/// </summary>
public sealed record MirrorRows(ImmutableArray<ElementId> Ids) : IChartEdit
{
    public string Name => "Mirror";

    public ChartDocument Apply(ChartDocument doc) => RowList.Rows.Mirror(doc, Ids);

    public static int MirrorLane(int lane) => lane <= 0 ? lane : ChartFile.MAX_LANE + 1 - lane;

    public static int MirrorDirection(int direction) => direction switch
    {
        EditorBlock.LEFT => EditorBlock.RIGHT,
        EditorBlock.RIGHT => EditorBlock.LEFT,
        _ => direction,
    };

    public static EditorRow Mirror(EditorRow row)
    {
        var blocks = ImmutableArray.CreateBuilder<EditorBlock>(row.Blocks.Length);
        // Walked backwards so the lanes stay in ascending order.
        for (int i = row.Blocks.Length - 1; i >= 0; i--)
        {
            var b = row.Blocks[i];
            blocks.Add(b with { Lane = MirrorLane(b.Lane), GravityDirection = MirrorDirection(b.GravityDirection) });
        }
        return row with { Blocks = blocks.MoveToImmutable() };
    }
}
