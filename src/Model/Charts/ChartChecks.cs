using System.Collections.Immutable;
using System.Globalization;
using System.Text.RegularExpressions;
using Korvan.Utils;

namespace Lumora.Model.Charts;

/// <summary>
/// Finds every reason the game would refuse a document, each with its place, so an author can fix them all
/// at once. The rules are the game's loader's; <see cref="Gate"/> then runs the loader itself on the text
/// about to be written, so nothing the game would refuse is ever saved.
/// </summary>
public static class ChartChecks
{
    public static ImmutableArray<ChartProblem> Find(ChartDocument doc, string name)
    {
        var found = ImmutableArray.CreateBuilder<ChartProblem>();
        bool tempoOk = ChartLimits.TempoProblem(doc.Tempo) == null;
        if (!tempoOk) found.Add(new ChartProblem(ChartPlace.OfChart("Tempo"), $"{name}: {ChartLimits.TempoProblem(doc.Tempo)}"));
        if (!float.IsFinite(doc.Offset))
            found.Add(new ChartProblem(ChartPlace.OfChart("Offset"), $"{name}: Offset must be a number (got {Show(doc.Offset)})"));
        // Where a beat falls is only known with a tempo the game accepts.
        else if (tempoOk && ChartLimits.BeatProblem("Offset", doc.Offset, doc.Tempo, ChartLimits.MAX_SONG_SECONDS) is { } offsetProblem)
            found.Add(new ChartProblem(ChartPlace.OfChart("Offset"), $"{name}: {offsetProblem}"));

        for (int i = 0; i < doc.Rows.Length; i++)
        {
            var row = doc.Rows[i];
            string where = $"{name}: row {i}";
            if (!float.IsFinite(row.Order)) found.Add(RowProblem(row, i, "Order", null, $"{where}: Order must be a number (got {Show(row.Order)})"));
            else if (tempoOk && float.IsFinite(doc.Offset) && ChartLimits.BeatProblem("Order", (double)row.Order + doc.Offset, doc.Tempo, ChartLimits.MAX_SONG_SECONDS) is { } orderProblem)
                found.Add(RowProblem(row, i, "Order", null, $"{where}: {orderProblem}"));
            if (ChartLimits.VelocityProblem(row.Velocity) is { } velocityProblem)
                found.Add(RowProblem(row, i, "Velocity", null, $"{where}: {velocityProblem}"));
            if (!System.Enum.IsDefined(row.CameraShock))
                found.Add(RowProblem(row, i, "CameraShock", null, $"{where}: CameraShock must be None, Slightly, Medium or Hard (got {(int)row.CameraShock})"));
            for (int j = 0; j < row.Blocks.Length; j++)
            {
                var b = row.Blocks[j];
                string bw = $"{where}, block {j}";
                if (b.Lane < 0 || b.Lane > ChartFile.MAX_LANE)
                    found.Add(RowProblem(row, i, "SpawnIndex", b.Lane, $"{bw}: SpawnIndex must be a lane from 0 (random) to {ChartFile.MAX_LANE} (got {b.Lane})"));
                int type = (int)b.Kind;
                if (type != ChartFile.SPLITTER_TYPE && (type < 0 || type >= ChartDocument.BLOCK_TEMPLATES))
                    found.Add(RowProblem(row, i, "TypeIndex", b.Lane, $"{bw}: TypeIndex must be 0 to {ChartDocument.BLOCK_TEMPLATES - 1}, or {ChartFile.SPLITTER_TYPE} for a splitter (got {type})"));
                if (b.WritesGravity && (!float.IsFinite(b.GravityDelay) || b.GravityDelay < 0f))
                    found.Add(RowProblem(row, i, "DelayBeats", b.Lane, $"{bw}, ForGravityBlock: DelayBeats must not be negative (got {Show(b.GravityDelay)})"));
                else if (b.WritesGravity && b.GravityDelay > ChartLimits.MAX_DELAY_BEATS)
                    found.Add(RowProblem(row, i, "DelayBeats", b.Lane, $"{bw}, ForGravityBlock: DelayBeats must be at most {Show(ChartLimits.MAX_DELAY_BEATS)} (got {Show(b.GravityDelay)})"));
                if (b.WritesGravity && (b.GravityDirection < EditorBlock.RANDOM || b.GravityDirection > EditorBlock.RIGHT))
                    found.Add(RowProblem(row, i, "GravityDirection", b.Lane, $"{bw}, ForGravityBlock: GravityDirection must be 0 (random), 1 (left) or 2 (right) (got {b.GravityDirection})"));
            }
        }

        for (int i = 0; i < doc.Messages.Length; i++)
        {
            var m = doc.Messages[i];
            string where = $"{name}: message {i}";
            if (ChartLimits.TextProblem(m.Text ?? "") is { } textProblem)
                found.Add(new ChartProblem(new ChartPlace(ChartPart.Message, m.Id, i, "Text"), $"{where}: {textProblem}"));
            if (tempoOk && float.IsFinite(m.AppearAtOrder) && ChartLimits.BeatProblem("AppearAtOrder", m.AppearAtOrder, doc.Tempo, ChartLimits.MAX_SONG_SECONDS) is { } atProblem)
                found.Add(new ChartProblem(new ChartPlace(ChartPart.Message, m.Id, i, "AppearAtOrder"), $"{where}: {atProblem}"));
            if (!float.IsFinite(m.AppearAtOrder))
                found.Add(new ChartProblem(new ChartPlace(ChartPart.Message, m.Id, i, "AppearAtOrder"), $"{where}: AppearAtOrder must be a number (got {Show(m.AppearAtOrder)})"));
            else if (i > 0 && m.AppearAtOrder < doc.Messages[i - 1].AppearAtOrder)
                found.Add(new ChartProblem(new ChartPlace(ChartPart.Message, m.Id, i, "AppearAtOrder"),
                    $"{where}: AppearAtOrder {Show(m.AppearAtOrder)} comes before the previous message's {Show(doc.Messages[i - 1].AppearAtOrder)}; messages must be in order"));
        }
        AdvancedChecks.Find(doc, name, found);
        return found.ToImmutable();
    }

    private static readonly Regex ROW = new(@": row (\d+)(?:, block (\d+))?", RegexOptions.CultureInvariant);
    private static readonly Regex MESSAGE = new(@": message (\d+)", RegexOptions.CultureInvariant);
    private static readonly Regex FIELD = new(@": ([A-Z]\w*) (?:must|is|falls|has|line \d+ is|[-\d.E+]+ comes)", RegexOptions.CultureInvariant);

    /// <summary>Runs the game's loader on <paramref name="text"/>; null when it accepts it, else its refusal placed in <paramref name="doc"/>.</summary>
    public static ChartProblem Gate(ChartDocument doc, string text, string name)
    {
        try
        {
            ChartFile.Parse(text, name, ChartDocument.BLOCK_TEMPLATES);
            return null;
        }
        catch (ChartException e)
        {
            return new ChartProblem(PlaceOf(doc, e.Message), e.Message);
        }
    }

    /// <summary>The place a message of the game's loader names ("row 3, block 1: ..."), as far as it names one.</summary>
    public static ChartPlace PlaceOf(ChartDocument doc, string message)
    {
        var advanced = AdvancedChecks.PlaceOf(doc, message);
        if (advanced != null) return advanced;
        var fieldMatch = FIELD.Match(message);
        string field = fieldMatch.Success ? fieldMatch.Groups[1].Value : null;
        var row = ROW.Match(message);
        if (row.Success && int.TryParse(row.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int ri) && ri < doc.Rows.Length)
        {
            int? lane = null;
            if (row.Groups[2].Success && int.TryParse(row.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int bi) && bi < doc.Rows[ri].Blocks.Length)
                lane = doc.Rows[ri].Blocks[bi].Lane;
            return new ChartPlace(ChartPart.Row, doc.Rows[ri].Id, ri, field, lane);
        }
        var msg = MESSAGE.Match(message);
        if (msg.Success && int.TryParse(msg.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int mi) && mi < doc.Messages.Length)
            return new ChartPlace(ChartPart.Message, doc.Messages[mi].Id, mi, field);
        return ChartPlace.OfChart(field);
    }

    private static ChartProblem RowProblem(EditorRow row, int index, string field, int? lane, string message) =>
        new(new ChartPlace(ChartPart.Row, row.Id, index, field, lane), message);

    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
}
