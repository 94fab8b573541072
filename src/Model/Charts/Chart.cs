using System.Collections.Immutable;
using Korvan.Utils;

namespace Lumora.Model.Charts;

/// <summary>A message of a chart: its text and the beat (without the chart's offset) at which it shows.</summary>
public sealed class ChartMessage
{
    public float AppearAtOrder { get; init; }
    public string Text { get; init; } = "";
}

/// <summary>A format-1 chart as read from its file: tempo, offset, rows and messages. Read-only, so builds may share it.</summary>
public sealed class Chart
{
    public string File { get; init; } = "";
    public float Tempo { get; init; }
    public float Offset { get; init; }
    /// <summary>Changes of tempo along the rows, in beat order; empty for a chart of one tempo.</summary>
    public ImmutableArray<TimingPoint> TimingPoints { get; init; } = ImmutableArray<TimingPoint>.Empty;
    public ImmutableArray<Note> Rows { get; init; } = ImmutableArray<Note>.Empty;
    public ImmutableArray<ChartMessage> Messages { get; init; } = ImmutableArray<ChartMessage>.Empty;
    /// <summary>The advanced (format-2) part, or null for a chart of rows only.</summary>
    public AdvancedChart? Advanced { get; init; }
}
