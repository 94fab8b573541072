using System.Collections.Immutable;

namespace Lumora.Editor;

/// <summary>One hazard that took a life: the row or advanced item it came from (by id and place in the file) and its kind.</summary>
public sealed record HazardHit(ChartPart Part, ElementId Id, int Index, string Kind);

/// <summary>A life lost on <see cref="Beat"/> of the chart (the rows' beats), <see cref="Seconds"/> into the song, and what hit the dot then.</summary>
public sealed record LostLife(float Beat, double Seconds, ImmutableArray<HazardHit> Hazards);

/// <summary>
/// What the autopilot met playing a chart: every life it lost, and whether it came to the end of the song
/// with a life left. A chart it cannot finish is one a player may not either: the save warns of it.
/// </summary>
public sealed record FairnessReport(bool Finished, bool Cancelled, int LivesLeft, ImmutableArray<LostLife> Losses, string? Problem = null)
{
    /// <summary>How far into the song the autopilot played, in seconds.</summary>
    public double PlayedSeconds { get; init; }

    /// <summary>Fair: played to the end without losing a life.</summary>
    public bool IsFair => Finished && Losses.IsEmpty;

    /// <summary>What a save of this chart should warn of, or null.</summary>
    public string? Warning =>
        Cancelled ? null
        : Problem != null ? "The fairness check could not play this chart: " + Problem
        : !Finished ? $"The autopilot cannot finish this chart: it lost its last life on beat {Beat(Losses)}."
        : null;

    private static string Beat(ImmutableArray<LostLife> losses) =>
        losses.IsEmpty ? "?" : losses[^1].Beat.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
