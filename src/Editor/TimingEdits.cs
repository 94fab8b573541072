using System.Collections.Immutable;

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

/// <summary>Adds a change of tempo on a beat (one on that beat already is left as it is).</summary>
public sealed record AddTimingPoint(TimingPoint Point) : IChartEdit
{
    public string Name => "Add tempo change";

    public ChartDocument Apply(ChartDocument doc)
    {
        var points = doc.TimingPoints.IsDefault ? ImmutableArray<TimingPoint>.Empty : doc.TimingPoints;
        int at = 0;
        while (at < points.Length && points[at].Beat < Point.Beat) at++;
        if (at < points.Length && points[at].Beat == Point.Beat) return doc;
        return doc with { TimingPoints = points.Insert(at, Point) };
    }
}

/// <summary>Sets the tempo and offset of the change of tempo on <see cref="Beat"/>.</summary>
public sealed record SetTimingPoint(float Beat, float Tempo, float Offset) : IChartEdit
{
    public string Name => "Set tempo change";

    public ChartDocument Apply(ChartDocument doc)
    {
        var points = doc.TimingPoints.IsDefault ? ImmutableArray<TimingPoint>.Empty : doc.TimingPoints;
        for (int i = 0; i < points.Length; i++)
        {
            if (points[i].Beat != Beat) continue;
            var changed = points[i] with { Tempo = Tempo, Offset = Offset };
            return changed == points[i] ? doc : doc with { TimingPoints = points.SetItem(i, changed) };
        }
        return doc;
    }
}

/// <summary>Removes the change of tempo on <see cref="Beat"/>: the tempo before it goes on.</summary>
public sealed record DeleteTimingPoint(float Beat) : IChartEdit
{
    public string Name => "Delete tempo change";

    public ChartDocument Apply(ChartDocument doc)
    {
        var points = doc.TimingPoints.IsDefault ? ImmutableArray<TimingPoint>.Empty : doc.TimingPoints;
        for (int i = 0; i < points.Length; i++)
            if (points[i].Beat == Beat) return doc with { TimingPoints = points.RemoveAt(i) };
        return doc;
    }
}
