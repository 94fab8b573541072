using System;
using System.Collections.Generic;

namespace Lumora.Runtime.Gameplay;

/// <summary>A place a practice run can start from: a beat of the chart (without its offset) and a name for it.</summary>
public readonly record struct PracticeSection(float Beat, string Name);

/// <summary>
/// Where practice runs of a chart can start, and the checkpoint a start at a beat means. Section marks are
/// the chart's messages and every 8 bars (of 4 beats) from its start to its last row.
/// </summary>
public static class PracticeSections
{
    public const int BEATS_PER_BAR = 4;
    public const int BARS_PER_SECTION = 8;
    /// <summary>Seconds of music before the section's first row leaves the top, so the player hears where they are.</summary>
    public const float LEAD_SECONDS = 1.5f;
    /// <summary>Marks this close (in beats) to an earlier one add nothing.</summary>
    private const float SAME_MARK_BEATS = 2f;

    public static List<PracticeSection> Of(Chart chart)
    {
        float last = 0f;
        foreach (var row in chart.Rows) last = Math.Max(last, row.Order);
        if (chart.Advanced != null)
            foreach (var item in chart.Advanced.Items) last = Math.Max(last, item.Order + chart.Advanced.DeltaOffset + chart.Advanced.Offset);
        var marks = new List<PracticeSection>();
        foreach (var m in chart.Messages) marks.Add(new PracticeSection(m.AppearAtOrder, m.Text));
        const int SECTION_BEATS = BEATS_PER_BAR * BARS_PER_SECTION;
        for (int beat = 0; beat < last; beat += SECTION_BEATS)
            marks.Add(new PracticeSection(beat, $"Bar {beat / BEATS_PER_BAR + 1}"));
        // Bars first among equals: their names say where they are.
        marks.Sort((a, b) => a.Beat != b.Beat ? a.Beat.CompareTo(b.Beat) : b.Name.StartsWith("Bar ", StringComparison.Ordinal).CompareTo(a.Name.StartsWith("Bar ", StringComparison.Ordinal)));
        var result = new List<PracticeSection>();
        foreach (var m in marks)
            if (result.Count == 0 || m.Beat - result[^1].Beat >= SAME_MARK_BEATS) result.Add(m);
        return result;
    }

    /// <summary>
    /// The checkpoint a practice run from <paramref name="beat"/> starts at: the first row (and advanced item)
    /// whose beat is at or after it, and the chart clock and the music set so that they and every later one
    /// leave on time.
    /// </summary>
    public static RunCheckpoint StartAt(Chart chart, float beat, float beatLineY)
    {
        var timing = TempoMap.Of(chart);
        var schedule = ChartSchedule.Build(chart.Rows, timing, beatLineY);
        float from = timing.MessageSeconds(Math.Max(0f, beat));
        int first = schedule.Count;
        for (int i = 0; i < schedule.Count; i++)
            if (timing.Seconds(schedule[i].Row.Order) >= from - 1e-4f) { first = i; break; }
        float clock = from;
        for (int i = first; i < schedule.Count; i++) clock = Math.Min(clock, schedule[i].SpawnTime);
        int firstItem = 0;
        var advanced = chart.Advanced;
        if (advanced != null)
        {
            // Items act on (Order + DeltaOffset + Offset) beats and are made PreparingTime beats before.
            float d2 = 60f / advanced.Tempo;
            var items = advanced.Items;
            firstItem = items.Length;
            for (int i = 0; i < items.Length; i++)
                if ((items[i].Order + advanced.DeltaOffset + advanced.Offset) * d2 >= from - 1e-4f) { firstItem = i; break; }
            for (int i = firstItem; i < items.Length; i++)
                clock = Math.Min(clock, (items[i].Order + advanced.DeltaOffset + advanced.Offset - items[i].PreparingTime) * d2);
        }
        clock = Math.Max(0f, clock - LEAD_SECONDS);
        return new RunCheckpoint(clock, first, firstItem, clock, GameManager.FULL_LIVES, false, false);
    }
}
