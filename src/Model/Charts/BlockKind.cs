/// <summary>What a block of a row is; the values are the chart's TypeIndex.</summary>
public enum BlockKind
{
    Plain = GameplayTemplates.PLAIN,
    Wide = GameplayTemplates.WIDE,
    Gravity = GameplayTemplates.GRAVITY,
    Moving = GameplayTemplates.MOVING,
    Splitter = ChartFile.SPLITTER_TYPE,
}
