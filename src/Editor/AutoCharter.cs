using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using Lumora.Model.Audio;

namespace Lumora.Editor;

/// <summary>A written chart, the fairness check's last report on it, and what was changed so the autopilot could finish it.</summary>
public sealed record AutoChartResult(ChartDocument Document, FairnessReport Report, int Checks, ImmutableArray<string> Changes)
{
    public bool Fair => Report.IsFair;
}

/// <summary>
/// Writes a chart from a song's analysis and plays it with the autopilot until it finishes without losing
/// a life: each row that took a life is changed, and checked again. A row that hit first loses what makes it
/// hard to read (a sliding, swaying or wide block becomes plain), then has a lane opened next to its way
/// through on the side the dot comes from, then falls at the difficulty's calm speed, and at last is dropped; a splitter that hit
/// takes its stretch's other splitter with it; a burst that hit is thinned (half the bullets, slower) and then dropped,
/// as a beam is at once.
/// </summary>
public static class AutoCharter
{
    /// <summary>Checks at most: each takes a whole play of the song.</summary>
    public const int MAX_CHECKS = 8;

    public static AutoChartResult Write(BeatAnalysis song, AutoChartOptions options, FairnessOptions fairness, Action<float>? progress = null, CancellationToken token = default)
    {
        var doc = AutoChart.Write(song, options);
        var songSeconds = fairness.SongSeconds > 0 ? fairness : new FairnessOptions
        {
            AssetsDirectory = fairness.AssetsDirectory, WorkDirectory = fairness.WorkDirectory, Seed = fairness.Seed,
            FrameTime = fairness.FrameTime, SongSeconds = (float)song.Duration,
        };
        return MakeFair(doc, null, options.Difficulty, songSeconds, progress, token);
    }

    /// <summary>Changes the rows of <paramref name="editable"/> (every row when null) until the autopilot plays <paramref name="doc"/> through unhurt.</summary>
    public static AutoChartResult MakeFair(ChartDocument doc, IReadOnlySet<ElementId>? editable, int difficulty, FairnessOptions fairness,
        Action<float>? progress = null, CancellationToken token = default)
    {
        var step = ChartLadder.Of(difficulty);
        var tries = new Dictionary<ElementId, int>();
        var changes = ImmutableArray.CreateBuilder<string>();
        FairnessReport report;
        int checks = 0;
        while (true)
        {
            int round = checks;
            report = FairnessCheck.Run(doc, fairness, p => progress?.Invoke((round + p) / MAX_CHECKS), token);
            checks++;
            if (report.IsFair || report.Cancelled || report.Problem != null || checks >= MAX_CHECKS) break;
            var before = doc;
            foreach (var loss in report.Losses)
            {
                foreach (var hit in loss.Hazards)
                {
                    if (hit.Part != ChartPart.Item || editable != null && !editable.Contains(hit.Id)) continue;
                    int tried = tries.GetValueOrDefault(hit.Id);
                    tries[hit.Id] = tried + 1;
                    (doc, string? said) = EaseItem(doc, hit.Id, tried);
                    if (said != null) changes.Add($"beat {loss.Beat:0.##}: {said}");
                }
                var rows = loss.Hazards.Where(h => h.Part == ChartPart.Row).Select(h => h.Id).ToList();
                if (rows.Count == 0 && Nearest(doc, loss, editable) is { } guess) rows.Add(guess);
                foreach (var id in rows)
                {
                    if (editable != null && !editable.Contains(id)) continue;
                    int tried = tries.GetValueOrDefault(id);
                    tries[id] = tried + 1;
                    (doc, string? said) = Ease(doc, id, tried, step);
                    if (said != null) changes.Add($"beat {loss.Beat:0.##}: {said}");
                }
            }
            // Nothing left to change that the check blames: a further play would say the same.
            if (ReferenceEquals(doc, before)) break;
        }
        progress?.Invoke(1f);
        return new AutoChartResult(doc, report, checks, changes.ToImmutable());
    }

    /// <summary>The editable row that struck last before the loss, when the check could not say what hit.</summary>
    private static ElementId? Nearest(ChartDocument doc, LostLife loss, IReadOnlySet<ElementId>? editable)
    {
        ElementId? best = null;
        foreach (var r in doc.Rows)
        {
            if (editable != null && !editable.Contains(r.Id)) continue;
            if (doc.SecondsOf(r.Order) <= loss.Seconds + 0.1) best = r.Id;
        }
        return best;
    }

    private static (ChartDocument, string?) Ease(ChartDocument doc, ElementId id, int tried, LadderStep step)
    {
        int index = doc.RowIndexOf(id);
        if (index < 0) return (doc, null);
        var row = doc.Rows[index];
        if (row.BlockIndexAt(ChartDocument.MIDDLE_LANE) is int s && s >= 0 && row.Blocks[s].Kind == BlockKind.Splitter)
            return DropSplit(doc, index);

        if (tried == 0 && row.Blocks.Any(b => b.Kind != BlockKind.Plain))
            return (Replace(doc, index, row with { Blocks = row.Blocks.Select(b => new EditorBlock(b.Lane, BlockKind.Plain)).ToImmutableArray() }),
                "made the row's blocks plain");
        if (tried <= 2 && row.Blocks.Length > 1 && Open(doc, index) is { } opened)
            return (Replace(doc, index, opened.Row), $"opened lane {opened.Lane}");
        // No slower than the difficulty's calm rows: the ladder's speeds hold for the changed chart too.
        if (tried <= 3 && row.Velocity > step.CalmVelocity)
            return (Replace(doc, index, row with { Velocity = step.CalmVelocity }), "slowed the row");
        return (doc with { Rows = doc.Rows.RemoveAt(index) }, "dropped the row");
    }

    /// <summary>A hazard that hit is given fewer, slower bullets first (a beam has nothing to thin), and is dropped next.</summary>
    private static (ChartDocument, string?) EaseItem(ChartDocument doc, ElementId id, int tried)
    {
        var part = doc.Advanced;
        int index = part?.IndexOf(id) ?? -1;
        if (part == null || index < 0) return (doc, null);
        var item = part.Items[index];
        if (tried == 0 && item.TryGet("NumberOfBullets", out var n) && n.TryGetInt32(out int bullets) && bullets > 2)
        {
            float speed = item.TryGet("BulletSpeed", out var v) && v.TryGetSingle(out float s) ? s : 2f;
            var eased = item with
            {
                Parameters = item.Parameters.SetItem("NumberOfBullets", ItemParameters.Whole(bullets / 2))
                    .SetItem("BulletSpeed", ItemParameters.Number((float)Math.Round(speed * 0.8f, 2))),
            };
            return (doc with { Advanced = part with { Items = part.Items.SetItem(index, eased) } }, "thinned the burst");
        }
        return (doc with { Advanced = part with { Items = part.Items.RemoveAt(index) } }, "dropped the hazard");
    }

    private static ChartDocument Replace(ChartDocument doc, int index, EditorRow row) => doc with { Rows = doc.Rows.SetItem(index, row) };

    /// <summary>Takes away the block beside the row's way through that lies toward the way through of the row before.</summary>
    private static (EditorRow Row, int Lane)? Open(ChartDocument doc, int index)
    {
        var row = doc.Rows[index];
        int from = ChartDocument.MIDDLE_LANE;
        for (int i = index - 1; i >= 0; i--)
        {
            if (doc.Rows[i].Blocks.Length == 0) continue;
            from = OpenLaneNearest(doc.Rows[i], from);
            break;
        }
        int gap = OpenLaneNearest(row, from);
        int direction = Math.Sign(from - gap);
        if (direction == 0) direction = gap <= ChartDocument.MIDDLE_LANE ? 1 : -1;
        foreach (int d in new[] { direction, -direction })
        {
            for (int lane = gap + d; lane >= 1 && lane <= FieldGeometry.LANES; lane += d)
            {
                int b = row.BlockIndexAt(lane);
                if (b < 0) continue;
                if (row.Blocks[b].Kind == BlockKind.Splitter) break;
                return (row with { Blocks = row.Blocks.RemoveAt(b) }, lane);
            }
        }
        return null;
    }

    private static int OpenLaneNearest(EditorRow row, int lane)
    {
        int best = lane, distance = int.MaxValue;
        for (int l = 1; l <= FieldGeometry.LANES; l++)
        {
            if (row.BlockIndexAt(l) >= 0) continue;
            if (Math.Abs(l - lane) < distance) { best = l; distance = Math.Abs(l - lane); }
        }
        return best;
    }

    /// <summary>Drops a splitter and the one that closes (or opens) its stretch, so the field is not left split.</summary>
    private static (ChartDocument, string?) DropSplit(ChartDocument doc, int index)
    {
        var splitters = new List<int>();
        for (int i = 0; i < doc.Rows.Length; i++)
            if (doc.Rows[i].Blocks.Any(b => b.Kind == BlockKind.Splitter)) splitters.Add(i);
        int at = splitters.IndexOf(index);
        int partner = at % 2 == 0 ? (at + 1 < splitters.Count ? splitters[at + 1] : -1) : splitters[at - 1];
        var rows = doc.Rows.RemoveAt(Math.Max(index, partner));
        if (partner >= 0) rows = rows.RemoveAt(Math.Min(index, partner));
        return (doc with { Rows = rows }, "dropped the split stretch");
    }
}
