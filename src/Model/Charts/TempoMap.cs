using System;
using System.Collections.Immutable;

namespace Lumora.Model.Charts;

/// <summary>
/// A change of tempo from row beat <see cref="Beat"/> on: the beats after it last 60 / <see cref="Tempo"/>
/// seconds, and <see cref="Offset"/> (in beats of the new tempo) moves the whole stretch later or earlier, so it
/// can be lined up with the music where a song's own beat drifts or restarts.
/// </summary>
public readonly record struct TimingPoint(float Beat, float Tempo, float Offset = 0f)
{
    /// <summary>How far a point's offset may move its stretch, in beats.</summary>
    public const float MAX_OFFSET = 4f;
}

/// <summary>
/// Where each row beat falls in the song: the chart's tempo and offset up to its first timing point, each point's
/// tempo after it. A chart without points keeps the one-tempo formula in the same float steps as always, so its
/// timings do not move by a bit.
/// </summary>
public sealed class TempoMap
{
    private readonly float tempo, offset, beatDuration;
    private readonly ImmutableArray<TimingPoint> points;
    // The song second each point's stretch starts at.
    private readonly double[] starts;

    public TempoMap(float tempo, float offset, ImmutableArray<TimingPoint> points)
    {
        this.tempo = tempo;
        this.offset = offset;
        beatDuration = 60f / tempo;
        this.points = points.IsDefault ? ImmutableArray<TimingPoint>.Empty : points;
        starts = new double[this.points.Length];
        for (int k = 0; k < this.points.Length; k++)
        {
            var p = this.points[k];
            double before = k == 0 ? ((double)p.Beat + offset) * 60.0 / tempo : starts[k - 1] + ((double)p.Beat - this.points[k - 1].Beat) * 60.0 / this.points[k - 1].Tempo;
            starts[k] = before + (double)p.Offset * 60.0 / p.Tempo;
        }
    }

    public static TempoMap Of(Chart chart) => new(chart.Tempo, chart.Offset, chart.TimingPoints);
    public static TempoMap Of(ChartDocument doc) => new(doc.Tempo, doc.Offset, doc.TimingPoints);

    public ImmutableArray<TimingPoint> Points => points;
    public bool IsSingleTempo => points.IsEmpty;

    /// <summary>The song second at which point <paramref name="k"/>'s stretch starts.</summary>
    public double StartOf(int k) => starts[k];

    /// <summary>The point whose stretch holds row beat <paramref name="rowBeat"/>, or -1 before the first.</summary>
    public int PointAt(double rowBeat)
    {
        // The points are in beat order (the loader refuses any other): the last one on or before the beat.
        int low = 0, high = points.Length - 1, found = -1;
        while (low <= high)
        {
            int mid = (low + high) >>> 1;
            if (points[mid].Beat <= rowBeat) { found = mid; low = mid + 1; }
            else high = mid - 1;
        }
        return found;
    }

    /// <summary>The tempo row beat <paramref name="rowBeat"/> is played at.</summary>
    public float TempoAt(double rowBeat) => PointAt(rowBeat) is var k && k >= 0 ? points[k].Tempo : tempo;

    /// <summary>Seconds a beat lasts at row beat <paramref name="rowBeat"/>.</summary>
    public float BeatDurationAt(double rowBeat) => PointAt(rowBeat) is var k && k >= 0 ? 60f / points[k].Tempo : beatDuration;

    /// <summary>The song second of a row beat, in the float steps the scheduler has always taken when there is one tempo.</summary>
    public float Seconds(float rowBeat) => points.IsEmpty ? (rowBeat + offset) * beatDuration : (float)SecondsOf(rowBeat);

    /// <summary>The song second of a message's beat (which the chart's offset does not move).</summary>
    public float MessageSeconds(float beat) => points.IsEmpty ? beat * beatDuration : (float)SecondsOf((double)beat - offset);

    public double SecondsOf(double rowBeat)
    {
        int k = PointAt(rowBeat);
        if (k < 0) return (rowBeat + offset) * 60.0 / tempo;
        return starts[k] + (rowBeat - points[k].Beat) * 60.0 / points[k].Tempo;
    }

    /// <summary>
    /// The row beat reached <paramref name="seconds"/> into the song: in the gap a later start leaves, the point's beat (no row
    /// falls there); where an earlier start overlaps the stretch before, the new stretch.
    /// </summary>
    public double BeatAt(double seconds)
    {
        for (int k = points.Length - 1; k >= 0; k--)
        {
            if (starts[k] <= seconds) return points[k].Beat + (seconds - starts[k]) * points[k].Tempo / 60.0;
            if (starts[k] - (double)points[k].Offset * 60.0 / points[k].Tempo <= seconds) return points[k].Beat;
        }
        return seconds * tempo / 60.0 - offset;
    }

    /// <summary>The stretch of tempo playing at <paramref name="seconds"/> (-1: the chart's own) and the music's whole beats counted from its start.</summary>
    public (int Point, long Beat) MusicBeatAt(double seconds)
    {
        for (int k = points.Length - 1; k >= 0; k--)
            if (starts[k] <= seconds) return (k, (long)Math.Floor((seconds - starts[k]) * points[k].Tempo / 60.0 + 1e-6));
        return (-1, (long)Math.Floor(seconds * tempo / 60.0 + 1e-6));
    }

    /// <summary>Why a chart's points would be refused (out of order, a tempo out of range, a stretch starting before the one before), or null.</summary>
    public static string? Problem(float tempo, float offset, ImmutableArray<TimingPoint> points, out int index)
    {
        index = -1;
        if (points.IsDefaultOrEmpty) return null;
        for (int k = 0; k < points.Length; k++)
        {
            index = k;
            var p = points[k];
            if (!float.IsFinite(p.Beat)) return $"Beat must be a finite number (got {ChartLimits.Show(p.Beat)})";
            if (ChartLimits.Tempo.Problem(p.Tempo) is { } tempoProblem) return "Tempo " + tempoProblem;
            if (!float.IsFinite(p.Offset) || Math.Abs(p.Offset) > TimingPoint.MAX_OFFSET)
                return $"Offset must be from {ChartLimits.Show(-TimingPoint.MAX_OFFSET)} to {ChartLimits.Show(TimingPoint.MAX_OFFSET)} beats (got {ChartLimits.Show(p.Offset)})";
            if (k > 0 && !(p.Beat > points[k - 1].Beat)) return $"Beat {ChartLimits.Show(p.Beat)} must come after the point before it ({ChartLimits.Show(points[k - 1].Beat)})";
        }
        var map = new TempoMap(tempo, offset, points);
        for (int k = 1; k < points.Length; k++)
        {
            index = k;
            if (!(map.StartOf(k) > map.StartOf(k - 1))) return $"Offset makes it start at {ChartLimits.Show(map.StartOf(k))} s, before the point before it";
        }
        index = -1;
        return null;
    }
}
