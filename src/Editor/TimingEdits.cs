namespace Lumora.Editor;

/// <summary>Sets the chart's tempo in beats per minute.</summary>
public sealed record SetTempo(float Tempo) : IChartEdit
{
    public string Name => "Set tempo";

    public ChartDocument Apply(ChartDocument doc) => doc.Tempo.Equals(Tempo) ? doc : doc with { Tempo = Tempo };
}

/// <summary>Sets the beats added to every row's beat (not to the messages') to line the chart up with the music.</summary>
public sealed record SetOffset(float Offset) : IChartEdit
{
    public string Name => "Set offset";

    public ChartDocument Apply(ChartDocument doc) => doc.Offset.Equals(Offset) ? doc : doc with { Offset = Offset };
}
