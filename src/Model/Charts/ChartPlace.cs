namespace Lumora.Model.Charts;

/// <summary>What kind of element a place is in.</summary>
public enum ChartPart { Chart, Row, Message, Item }

/// <summary>
/// Where in a document something is: the chart itself, a row (and the block in a lane), a message or an advanced item, and
/// the field. A screen jumps to it by <see cref="Id"/>; <see cref="Index"/> is the position in the file.
/// </summary>
public sealed record ChartPlace(ChartPart Part, ElementId? Id, int Index, string? Field, int? Lane = null)
{
    public static ChartPlace OfChart(string? field) => new(ChartPart.Chart, null, -1, field);
}

/// <summary>One reason the game would refuse a chart, and where it is.</summary>
public sealed record ChartProblem(ChartPlace Place, string Message);
