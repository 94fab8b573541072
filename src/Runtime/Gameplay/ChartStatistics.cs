using System;
using System.Collections.Generic;
using System.Globalization;
using Korvan.Utils;

namespace Lumora.Runtime.Gameplay;

/// <summary>
/// What a format-1 chart asks of a player, read from its rows alone: how often rows come, how many lanes
/// they shut, the narrowest way through and how fast they fall. For authoring the difficulty ladder.
/// </summary>
public sealed class ChartStatistics
{
    public const int BEATS_PER_BAR = 4;

    public int Rows { get; private init; }
    public double RowsPerBar { get; private init; }
    public double MeanBlocksPerRow { get; private init; }
    public int PeakBlocksPerRow { get; private init; }
    /// <summary>World units: the widest opening of the tightest row, between hit boxes, across the lanes.</summary>
    public float NarrowestGap { get; private init; }
    /// <summary>World units per second as the rows fall (the authored velocity scaled).</summary>
    public float MinFallSpeed { get; private init; }
    public float MaxFallSpeed { get; private init; }

    public static ChartStatistics Of(Chart chart)
    {
        int rows = 0, blocks = 0, peak = 0;
        float first = float.MaxValue, last = float.MinValue, narrowest = float.MaxValue;
        float minSpeed = float.MaxValue, maxSpeed = 0f;
        var shut = new List<(float Min, float Max)>();
        foreach (var row in chart.Rows)
        {
            rows++;
            first = MathF.Min(first, row.Order);
            last = MathF.Max(last, row.Order);
            float speed = row.Velocity * BeatsController.VELOCITY_SCALE;
            minSpeed = MathF.Min(minSpeed, speed);
            maxSpeed = MathF.Max(maxSpeed, speed);
            int count = 0;
            shut.Clear();
            bool randomLane = false;
            foreach (var block in row.Blocks)
            {
                if (block.TypeIndex == SpawnerController.SPLITTER_TYPE) continue;
                count++;
                if (block.SpawnIndex == 0) { randomLane = true; continue; }
                float half = (WidthOf(block.TypeIndex) - FieldGeometry.HIT_INSET) / 2f;
                float x = FieldGeometry.LaneX(block.SpawnIndex);
                shut.Add((x - half, x + half));
            }
            blocks += count;
            peak = Math.Max(peak, count);
            // A row whose lane is drawn at random has no fixed way through.
            if (count > 0 && !randomLane) narrowest = MathF.Min(narrowest, WidestOpening(shut));
        }
        double bars = rows == 0 ? 0 : Math.Max(1.0, (last - first) / BEATS_PER_BAR + 1.0);
        return new ChartStatistics
        {
            Rows = rows,
            RowsPerBar = bars == 0 ? 0 : rows / bars,
            MeanBlocksPerRow = rows == 0 ? 0 : (double)blocks / rows,
            PeakBlocksPerRow = peak,
            NarrowestGap = narrowest == float.MaxValue ? 0f : narrowest,
            MinFallSpeed = rows == 0 ? 0f : minSpeed,
            MaxFallSpeed = maxSpeed,
        };
    }

    private static float WidthOf(int type) => type == FieldGeometry.WIDE ? FieldGeometry.WIDE_WIDTH : FieldGeometry.PLAIN_WIDTH;

    /// <summary>
    /// The widest free stretch across the lanes, from the outer edge of lane 1 to that of lane 9. (Beyond
    /// them the phone's view cannot always show a block, so a strip along each wall stays open.)
    /// </summary>
    private static float WidestOpening(List<(float Min, float Max)> shut)
    {
        shut.Sort((a, b) => a.Min.CompareTo(b.Min));
        float edge = FieldGeometry.LaneX(1) - FieldGeometry.LANE_SPACING / 2f;
        float end = FieldGeometry.LaneX(FieldGeometry.LANES) + FieldGeometry.LANE_SPACING / 2f;
        float widest = 0f;
        foreach (var (min, max) in shut)
        {
            widest = MathF.Max(widest, min - edge);
            edge = MathF.Max(edge, max);
        }
        return MathF.Max(widest, end - edge);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0} rows, {1:0.00} a bar, blocks per row {2:0.00} (peak {3}), narrowest gap {4:0.00}, fall speed {5:0.#}..{6:0.#}",
        Rows, RowsPerBar, MeanBlocksPerRow, PeakBlocksPerRow, NarrowestGap, MinFallSpeed, MaxFallSpeed);
}
