/*
 * Checks a chart document in two ways. Find walks the in-memory model without stopping at a
 * problem and gathers what it meets in one builder: chart values first, then rows with their
 * blocks, then messages, then the advanced part. Gate instead parses finished text and turns the
 * loader's exception into a single problem. As that exception carries only a message, PlaceOf
 * reads the row, block, message or field back out of its wording, so the patterns here and the
 * loader's phrasing have to change together.
 */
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
    private static readonly ChartValues Plain = ChartValues.Plain;

    /// <summary>
    /// Each later check that needs a beat's position runs only when the values it rests on passed,
    /// so one bad tempo is reported once and not again for every row and message. An empty result
    /// means that none of these checks objected.
    /// </summary>
    public static ImmutableArray<ChartProblem> Find(ChartDocument doc, string name)
    {
        var found = ImmutableArray.CreateBuilder<ChartProblem>();
        bool tempoOk = ChartLimits.TempoProblem(doc.Tempo) == null;
        if (!tempoOk) found.Add(new ChartProblem(ChartPlace.OfChart("Tempo"), $"{name}: {ChartLimits.TempoProblem(doc.Tempo)}"));
        if (!float.IsFinite(doc.Offset))
            found.Add(new ChartProblem(ChartPlace.OfChart("Offset"), NotANumber(name, "Offset", doc.Offset)));
        // Where a beat falls is only known with a tempo the game accepts.
        else if (tempoOk && Plain.BeatProblem(name, "Offset", doc.Offset, doc.Tempo) is { } offsetProblem)
            found.Add(new ChartProblem(ChartPlace.OfChart("Offset"), offsetProblem));

        // Rows and messages consult this map only behind tempoOk, so a map built on a refused
        // tempo is never asked for a beat.
        var map = doc.Timing;
        if (tempoOk && float.IsFinite(doc.Offset) && TempoMap.Problem(doc.Tempo, doc.Offset, doc.TimingPoints, out int badPoint) is { } pointProblem)
        {
            found.Add(new ChartProblem(ChartPlace.OfChart(ChartFile.TIMING_POINTS_KEY), $"{name}: timing point {badPoint}: {pointProblem}"));
            // Where the rows fall is a guess with points the game refuses: the base tempo is the one left.
            map = new TempoMap(doc.Tempo, doc.Offset, ImmutableArray<TimingPoint>.Empty);
        }

        for (int i = 0; i < doc.Rows.Length; i++)
        {
            var row = doc.Rows[i];
            string where = $"{name}: row {i}";
            // The two branches exclude each other: a NaN or infinite order is reported as such and
            // never reaches the beat arithmetic. The velocity, shock and block checks below still
            // run for that row.
            if (!float.IsFinite(row.Order)) found.Add(RowProblem(row, i, "Order", null, NotANumber(where, "Order", row.Order)));
            else if (tempoOk && float.IsFinite(doc.Offset) && Plain.BeatProblem(where, "Order", ChartFile.RowBeats(map, row.Order, doc.Offset, doc.Tempo), doc.Tempo) is { } orderProblem)
                found.Add(RowProblem(row, i, "Order", null, orderProblem));
            if (ChartLimits.VelocityProblem(row.Velocity) is { } velocityProblem)
                found.Add(RowProblem(row, i, "Velocity", null, $"{where}: {velocityProblem}"));
            // An enum variable can hold any integer through a cast, so the value is tested against
            // the declared names and printed as its number.
            if (!System.Enum.IsDefined(row.CameraShock))
                found.Add(RowProblem(row, i, "CameraShock", null, Plain.Say(where, "CameraShock", $"{ChartValues.SHOCK_TEXT} (got {(int)row.CameraShock})")));
            for (int j = 0; j < row.Blocks.Length; j++)
            {
                var b = row.Blocks[j];
                string bw = $"{where}, block {j}", gw = bw + ", ForGravityBlock";
                if (ChartFile.LaneProblem(b.Lane) is { } laneProblem)
                    found.Add(RowProblem(row, i, "SpawnIndex", b.Lane, Plain.Say(bw, "SpawnIndex", laneProblem)));
                // The kind is compared as its number, because that is what the file stores as
                // TypeIndex. BLOCK_TEMPLATES is the number of kinds, one more than the highest
                // plain template index, FieldGeometry.MOVING.
                if (ChartFile.TypeProblem((int)b.Kind, ChartDocument.BLOCK_TEMPLATES) is { } typeProblem)
                    found.Add(RowProblem(row, i, "TypeIndex", b.Lane, Plain.Say(bw, "TypeIndex", typeProblem)));
                // Nothing is missed by skipping here: WritesGravity is false only when delay and
                // direction both hold their defaults. A plain block with a delay of 2 still gets
                // checked, and so does one with NaN, since NaN differs from every default.
                if (!b.WritesGravity) continue;
                if (ChartFile.DelayProblem(b.GravityDelay) is { } delayProblem)
                    found.Add(RowProblem(row, i, "DelayBeats", b.Lane, Plain.Say(gw, "DelayBeats", delayProblem)));
                if (ChartFile.DirectionProblem(b.GravityDirection) is { } directionProblem)
                    found.Add(RowProblem(row, i, "GravityDirection", b.Lane, Plain.Say(gw, "GravityDirection", directionProblem)));
            }
        }

        for (int i = 0; i < doc.Messages.Length; i++)
        {
            var m = doc.Messages[i];
            string where = $"{name}: message {i}";
            if (ChartLimits.TextProblem(m.Text ?? "") is { } textProblem)
                found.Add(new ChartProblem(new ChartPlace(ChartPart.Message, m.Id, i, "Text"), $"{where}: {textProblem}"));
            // This is separate from the test below, not an alternative to it, so one message can
            // be reported both for where its beat falls and for its order against the message
            // before.
            if (tempoOk && float.IsFinite(m.AppearAtOrder) && Plain.BeatProblem(where, "AppearAtOrder", ChartFile.MessageBeats(map, m.AppearAtOrder, doc.Offset, doc.Tempo), doc.Tempo) is { } atProblem)
                found.Add(new ChartProblem(new ChartPlace(ChartPart.Message, m.Id, i, "AppearAtOrder"), atProblem));
            // The first message has no predecessor, so the order rule starts at index 1 and
            // compares neighbours only.
            if (!float.IsFinite(m.AppearAtOrder))
                found.Add(new ChartProblem(new ChartPlace(ChartPart.Message, m.Id, i, "AppearAtOrder"), NotANumber(where, "AppearAtOrder", m.AppearAtOrder)));
            else if (i > 0 && ChartFile.MessageOrderProblem(m.AppearAtOrder, doc.Messages[i - 1].AppearAtOrder) is { } orderProblem)
                found.Add(new ChartProblem(new ChartPlace(ChartPart.Message, m.Id, i, "AppearAtOrder"), Plain.Say(where, "AppearAtOrder", orderProblem)));
        }
        // The builder is handed on so that advanced problems join the same list, after those of
        // the chart, rows and messages.
        AdvancedChecks.Find(doc, name, found);
        return found.ToImmutable();
    }

    /// <summary>
    /// For "x: row 3, block 1: ..." the groups give 3 and 1; without a block part the second group
    /// fails and only the row is known.
    /// </summary>
    private static readonly Regex ROW = new(@": row (\d+)(?:, block (\d+))?", RegexOptions.CultureInvariant);
    private static readonly Regex MESSAGE = new(@": message (\d+)", RegexOptions.CultureInvariant);
    /// <summary>
    /// A capitalised word counts as a field only when one of these verbs follows, or a number and
    /// "comes". In "x: row 3: Order must ..." it yields Order, while "row" is passed over for its
    /// lower case. Wording outside the list leaves the field null, but the row or message is still
    /// found.
    /// </summary>
    private static readonly Regex FIELD = new(@": ([A-Z]\w*) (?:must|is|falls|has|line \d+ is|[-\d.E+]+ comes)", RegexOptions.CultureInvariant);

    /// <summary>Runs the game's loader on <paramref name="text"/>; null when it accepts it, else its refusal placed in <paramref name="doc"/>.</summary>
    public static ChartProblem? Gate(ChartDocument doc, string text, string name)
    {
        try
        {
            // The parsed chart is dropped, as only whether it throws matters. Exceptions other
            // than ChartException pass through to the caller.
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
        // The advanced part gets the first say; the row and message patterns are tried only when
        // it returns null.
        var advanced = AdvancedChecks.PlaceOf(doc, message);
        if (advanced != null) return advanced;
        var fieldMatch = FIELD.Match(message);
        string? field = fieldMatch.Success ? fieldMatch.Groups[1].Value : null;
        var row = ROW.Match(message);
        // A number too large for an int, or an index the document doesn't have, fails this test
        // and falls through to the message pattern, and at last to the chart as a whole.
        if (row.Success && int.TryParse(row.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int ri) && ri < doc.Rows.Length)
        {
            // The text names a block by its index but a place holds its lane: if block 1 sits in
            // lane 5, the result is 5. An absent or out-of-range block leaves null, which still
            // points at the row.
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

    /// <summary>
    /// A null lane marks a problem of the row itself; block problems pass the block's lane.
    /// </summary>
    private static ChartProblem RowProblem(EditorRow row, int index, string field, int? lane, string message) =>
        new(new ChartPlace(ChartPart.Row, row.Id, index, field, lane), message);

    // The file cannot hold a value that is no number; only an edit can make one.
    private static string NotANumber(string where, string field, float value) => Plain.Say(where, field, $"must be a number (got {value.ToString(CultureInfo.InvariantCulture)})");
}
