namespace Lumora.Model.Charts;

/// <summary>What a block of a row is; the values are the chart's TypeIndex.</summary>
public enum BlockKind
{
    Plain = FieldGeometry.PLAIN,
    Wide = FieldGeometry.WIDE,
    Gravity = FieldGeometry.GRAVITY,
    Moving = FieldGeometry.MOVING,
    Splitter = ChartFile.SPLITTER_TYPE,
}
