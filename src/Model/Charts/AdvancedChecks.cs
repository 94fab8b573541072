/*
 * Gathers the problems of a document's advanced part, each with the place it belongs to, instead
 * of stopping at the first. Find checks the clock and then the items; tempoOk and offsetsOk carry
 * the clock's result forward, so beat checks run only on usable numbers. An item's ChartException
 * is turned back into a place by PlaceOf, which reads the message text with the two patterns below
 * and so depends on the loader's wording.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Lumora.Model.Charts;

/// <summary>
/// The save checks of the advanced part. Each item is put through the game's own loader alone, so every bad
/// value is named at once, in the game's words, with the item's place.
/// </summary>
public static class AdvancedChecks
{
    /// <summary>
    /// "x: advanced item 3, Positions 2: ..." gives index 3 and field Positions. "x: advanced item
    /// 3: ..." gives the index alone.
    /// </summary>
    private static readonly Regex ITEM = new(@": advanced item (\d+)(?:, (\w+))?", RegexOptions.CultureInvariant);
    /// <summary>
    /// Case matters here: the capital in "Advanced" keeps item messages from matching.
    /// </summary>
    private static readonly Regex CLOCK = new(@": Advanced, (\w+)(?::| falls )", RegexOptions.CultureInvariant);

    private static readonly ChartValues Read = ChartValues.Advanced;

    /// <summary>
    /// Adds to found and clears nothing. An item yields at most one problem, as each failed step
    /// moves on to the next item.
    /// </summary>
    public static void Find(ChartDocument doc, string name, ImmutableArray<ChartProblem>.Builder found)
    {
        var part = doc.Advanced;
        if (part == null) return;
        string where = $"{name}: Advanced";
        // The loader's own steps, so each is named here in the words the game would refuse the file with.
        float tempo = part.TempoFor(doc);
        bool tempoOk = false;
        // Only the part's own tempo is reported here. When the part follows the chart's, a bad
        // tempo just leaves tempoOk false.
        if (part.Tempo is float own && ChartLimits.Tempo.Problem(own) is { } tempoProblem)
            found.Add(new ChartProblem(ChartPlace.OfChart("Advanced.Tempo"), Read.Say(where, "Tempo", tempoProblem)));
        else tempoOk = ChartLimits.TempoProblem(tempo) == null;
        bool offsetsOk = true;
        foreach (var (field, value) in new[] { ("Offset", part.Offset), ("DeltaOffset", part.DeltaOffset) })
        {
            if (!float.IsFinite(value))
            {
                found.Add(new ChartProblem(ChartPlace.OfChart("Advanced." + field), Read.Say(where, field, $"must be a finite number (got {Show(value)})")));
                offsetsOk = false;
            }
            else if (tempoOk && Read.BeatProblem(where, field, value, tempo) is { } beatProblem)
            {
                found.Add(new ChartProblem(ChartPlace.OfChart("Advanced." + field), beatProblem));
                offsetsOk = false;
            }
        }
        // The sum is tested only when both shifts passed alone, so one bad shift is not reported a
        // second time.
        if (offsetsOk && tempoOk && Read.BeatProblem(where, "Offset", (double)part.Offset + part.DeltaOffset, tempo) is { } sumProblem)
        {
            found.Add(new ChartProblem(ChartPlace.OfChart("Advanced.Offset"), sumProblem));
            offsetsOk = false;
        }

        for (int i = 0; i < part.Items.Length; i++)
        {
            var item = part.Items[i];
            string at = $"{name}: advanced item {i}";
            // Picks the first field that is not finite: NaN in both Order and PreparingTime is
            // reported once, on Order.
            string? field = !float.IsFinite(item.Order) ? "Order"
                : !float.IsFinite(item.PreparingTime) ? "PreparingTime"
                : !float.IsFinite(item.Position.X) || !float.IsFinite(item.Position.Y) ? "Position" : null;
            if (field != null)
            {
                found.Add(new ChartProblem(new ChartPlace(ChartPart.Item, item.Id, i, field), $"{at}, {field}: must be a finite number"));
                continue;
            }
            // Called only for the exception it may throw; the result is dropped. Passing i keeps
            // the index in the message equal to the item's place in the document.
            try { ItemParameters.Played(item, name, i); }
            catch (ChartException e)
            {
                // A message that names no place is pinned to the item as a whole.
                found.Add(new ChartProblem(PlaceOf(doc, e.Message) ?? new ChartPlace(ChartPart.Item, item.Id, i, null), e.Message));
                continue;
            }
            // Order 8 with offsets 0.5 and 0.25 is tested as beat 8.75.
            if (tempoOk && offsetsOk && Read.BeatProblem(at, "Order", (double)item.Order + part.Offset + part.DeltaOffset, tempo) is { } orderProblem)
                found.Add(new ChartProblem(new ChartPlace(ChartPart.Item, item.Id, i, "Order"), orderProblem));
        }
    }

    /// <summary>The place in the advanced part a message of the game's loader names, or null when it names none there.</summary>
    public static ChartPlace? PlaceOf(ChartDocument doc, string message)
    {
        var clock = CLOCK.Match(message);
        if (clock.Success) return ChartPlace.OfChart("Advanced." + clock.Groups[1].Value);
        var item = ITEM.Match(message);
        if (!item.Success || doc.Advanced == null) return null;
        // An index too large for an int fails to parse, and one past the last item is turned away,
        // so both give null rather than a wrong item.
        if (!int.TryParse(item.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= doc.Advanced.Items.Length) return null;
        return new ChartPlace(ChartPart.Item, doc.Advanced.Items[i].Id, i, item.Groups[2].Success ? item.Groups[2].Value : null);
    }

    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
}
