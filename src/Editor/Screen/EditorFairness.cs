using System;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using System.Text;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>
/// The fairness check on the editor screen: F (or Check) plays the chart with the autopilot in the background,
/// a bar shows how far it is, and every beat where it lost a life gets a mark on the ruler naming what hit it.
/// </summary>
public sealed partial class EditorScreen
{
    public const float LOSS_PICK_PIXELS = 8f;

    /// <summary>The last check's report once it has finished; null before, and while one runs.</summary>
    public FairnessReport? FairnessReport { get; private set; }
    public bool CheckingFairness => Editor?.Fairness is { IsDone: false };
    public float FairnessProgress => Editor?.Fairness?.Progress ?? 0f;
    /// <summary>The loss mark picked by a click, or -1.</summary>
    public int SelectedLoss { get; private set; } = -1;

    private FairnessCheck? shownCheck;

    /// <summary>Options of the check: the game's own assets, and the length of the song's music as it is.</summary>
    public FairnessOptions FairnessOptions => new()
    {
        AssetsDirectory = Engine.Resources.AssetsDirectory,
        SongSeconds = Music != null && Music.Clip != null ? Music.Clip.Length : 0f,
    };

    private void RunFairness()
    {
        if (CheckingFairness) { Editing.Fairness?.Cancel(); Status("Fairness check cancelled"); return; }
        FairnessReport = null;
        SelectedLoss = -1;
        shownCheck = Editing.CheckFairness(FairnessOptions);
        Status("Fairness check: the autopilot plays the chart...");
    }

    /// <summary>Takes a finished check's report in, once; called every frame.</summary>
    private void FollowFairness()
    {
        var check = Editing.Fairness;
        if (check == null || ReferenceEquals(check, shownCheck) && FairnessReport != null || !check.IsDone) return;
        shownCheck = check;
        var report = check.Completion.Result;
        FairnessReport = report;
        SelectedLoss = -1;
        labelsFresh = false;
        if (report.Cancelled) Status("Fairness check cancelled");
        else if (report.Warning != null) Status(report.Warning);
        else if (report.IsFair) Status("Fair: the autopilot played to the end without losing a life");
        else Status($"The autopilot finished, losing {(report.Losses.Length == 1 ? "a life" : report.Losses.Length + " lives")}: the red marks on the ruler say where");
        if (report.Problem != null) Log.Warning("Fairness check failed: " + report.Problem);
    }

    /// <summary>The loss mark under the pointer in the ruler, or -1.</summary>
    public int LossNear(EditorLayout l, Vector2 p)
    {
        if (FairnessReport == null || p.X > l.Wave.XMax || !l.Timeline.Contains(p)) return -1;
        int best = -1;
        float bestDistance = LOSS_PICK_PIXELS;
        var losses = FairnessReport.Losses;
        for (int i = 0; i < losses.Length; i++)
        {
            float d = Math.Abs(l.YOf(losses[i].Beat, BottomBeat, PixelsPerBeat) - p.Y);
            if (d <= bestDistance) { best = i; bestDistance = d; }
        }
        return best;
    }

    /// <summary>Picks a loss: the cursor goes to its beat and what hit the dot is selected.</summary>
    public void PickLoss(int index)
    {
        if (FairnessReport == null || index < 0 || index >= FairnessReport.Losses.Length) return;
        SelectedLoss = index;
        var loss = FairnessReport.Losses[index];
        var rows = ImmutableArray.CreateBuilder<ElementId>();
        var items = ImmutableArray.CreateBuilder<ElementId>();
        foreach (var h in loss.Hazards) (h.Part == ChartPart.Row ? rows : items).Add(h.Id);
        Editing.Select(rows.ToImmutable());
        Editing.SelectItems(items.ToImmutable());
        MoveCursor(loss.Beat);
    }

    /// <summary>A loss's line: its beat and what hit the dot there.</summary>
    public static string LossText(LostLife loss)
    {
        var s = new StringBuilder("Beat ").Append(EditorLabels.Number(loss.Beat, "0.##")).Append(": ");
        if (loss.Hazards.IsEmpty) s.Append("hit by nothing the check could name");
        for (int i = 0; i < loss.Hazards.Length; i++)
        {
            var h = loss.Hazards[i];
            if (i > 0) s.Append(", ");
            s.Append(h.Kind).Append(h.Part == ChartPart.Row ? " (row " : " (item ").Append(h.Index.ToString(CultureInfo.InvariantCulture)).Append(')');
        }
        return s.ToString();
    }
}
