using System.Collections.Immutable;
using System.Globalization;

namespace Lumora.Editor;

/// <summary>
/// When the game spawns each row of a document, and which rows it will spawn late. The game spawns rows in
/// list order, one per physics step, so a slow row placed just after a fast one waits for it and reaches the
/// beat line after its beat. The game plays such a chart; the editor warns about it.
/// </summary>
public static class ChartTiming
{
    /// <summary>Rows due within this of each other come out on successive physics steps anyway.</summary>
    public const double TOLERANCE_SECONDS = 0.02;

    /// <summary>The moment a row leaves the top so that it crosses the beat line on its beat.</summary>
    public static double SpawnSeconds(ChartDocument doc, EditorRow row) =>
        doc.SecondsOf(row.Order) - (BeatsController.SPAWN_HEIGHT - GameplayScene.BEAT_LINE_Y) / (row.Velocity * BeatsController.VELOCITY_SCALE);

    /// <summary>The rows that will cross the beat line late because a row before them in the list leaves after them.</summary>
    public static ImmutableArray<ChartProblem> LateRows(ChartDocument doc, string name)
    {
        var late = ImmutableArray.CreateBuilder<ChartProblem>();
        double latest = double.NegativeInfinity;
        int latestRow = -1;
        for (int i = 0; i < doc.Rows.Length; i++)
        {
            var row = doc.Rows[i];
            if (!(row.Velocity > 0f)) continue;
            double spawn = SpawnSeconds(doc, row);
            if (latest - spawn > TOLERANCE_SECONDS)
                late.Add(new ChartProblem(new ChartPlace(ChartPart.Row, row.Id, i, "Order"),
                    $"{name}: row {i} reaches the beat line {(latest - spawn).ToString("0.00", CultureInfo.InvariantCulture)} s late: row {latestRow} before it leaves the top after it"));
            if (spawn > latest) { latest = spawn; latestRow = i; }
        }
        return late.ToImmutable();
    }
}
