using System;
using System.Collections.Generic;

namespace Lumora.Model.Replays;

/// <summary>What the keeping rules need to know of one stored replay.</summary>
/// <param name="Name">The file's name in the replays folder, which is also the replay's id.</param>
/// <param name="ChartSha256">The chart the run was played on: a best on an older chart is kept apart from one on the new.</param>
public sealed record ShelfItem(string Name, string SongId, string ChartSha256, DateTime RecordedAtUtc, bool IsPractice,
    bool Completed, float Progress, int Lives, bool Starred);

/// <summary>
/// Which stored replays stay: the most recent runs, every personal best (one per song and chart) and every
/// starred one. A practice run is never a personal best.
/// </summary>
public static class ReplayRetention
{
    public const int RECENT = 50;

    /// <summary>The names of the items to keep; the rest may be deleted.</summary>
    public static HashSet<string> Keep(IReadOnlyList<ShelfItem> items, int recent = RECENT)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        var newestFirst = new List<ShelfItem>(items);
        // Ties in time fall back to the name, so the choice never depends on the folder's listing order.
        newestFirst.Sort((a, b) => b.RecordedAtUtc != a.RecordedAtUtc ? b.RecordedAtUtc.CompareTo(a.RecordedAtUtc) : string.CompareOrdinal(b.Name, a.Name));
        for (int i = 0; i < newestFirst.Count && i < recent; i++) keep.Add(newestFirst[i].Name);
        foreach (var item in items) if (item.Starred) keep.Add(item.Name);
        foreach (var best in Bests(items).Values) keep.Add(best.Name);
        return keep;
    }

    /// <summary>The best run of each (song, chart), practice runs left out.</summary>
    public static Dictionary<(string SongId, string ChartSha256), ShelfItem> Bests(IEnumerable<ShelfItem> items)
    {
        var bests = new Dictionary<(string, string), ShelfItem>();
        foreach (var item in items)
        {
            if (item.IsPractice) continue;
            var key = (item.SongId, item.ChartSha256);
            if (!bests.TryGetValue(key, out var held) || IsBetter(item, held)) bests[key] = item;
        }
        return bests;
    }

    /// <summary>
    /// A finished song beats an unfinished one, then the longer way into the song, then more lives left; on a
    /// tie the earlier run keeps the place, since it got there first.
    /// </summary>
    public static bool IsBetter(ShelfItem a, ShelfItem b)
    {
        if (a.Completed != b.Completed) return a.Completed;
        if (a.Progress != b.Progress) return a.Progress > b.Progress;
        if (a.Lives != b.Lives) return a.Lives > b.Lives;
        if (a.RecordedAtUtc != b.RecordedAtUtc) return a.RecordedAtUtc < b.RecordedAtUtc;
        return string.CompareOrdinal(a.Name, b.Name) < 0;
    }
}
