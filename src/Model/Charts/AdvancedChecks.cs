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
    private static readonly Regex ITEM = new(@": advanced item (\d+)(?:, (\w+))?", RegexOptions.CultureInvariant);
    private static readonly Regex CLOCK = new(@": Advanced, (\w+):", RegexOptions.CultureInvariant);

    public static void Find(ChartDocument doc, string name, ImmutableArray<ChartProblem>.Builder found)
    {
        var part = doc.Advanced;
        if (part == null) return;
        string where = $"{name}: Advanced";
        if (part.Tempo is float tempo && (!float.IsFinite(tempo) || !(tempo > 0f)))
            found.Add(new ChartProblem(ChartPlace.OfChart("Advanced.Tempo"), $"{where}, Tempo: must be greater than 0 (got {Show(tempo)})"));
        if (!float.IsFinite(part.Offset))
            found.Add(new ChartProblem(ChartPlace.OfChart("Advanced.Offset"), $"{where}, Offset: must be a finite number (got {Show(part.Offset)})"));
        if (!float.IsFinite(part.DeltaOffset))
            found.Add(new ChartProblem(ChartPlace.OfChart("Advanced.DeltaOffset"), $"{where}, DeltaOffset: must be a finite number (got {Show(part.DeltaOffset)})"));

        for (int i = 0; i < part.Items.Length; i++)
        {
            var item = part.Items[i];
            string at = $"{name}: advanced item {i}";
            string field = !float.IsFinite(item.Order) ? "Order"
                : !float.IsFinite(item.PreparingTime) ? "PreparingTime"
                : !float.IsFinite(item.Position.X) || !float.IsFinite(item.Position.Y) ? "Position" : null;
            if (field != null)
            {
                found.Add(new ChartProblem(new ChartPlace(ChartPart.Item, item.Id, i, field), $"{at}, {field}: must be a finite number"));
                continue;
            }
            try { ItemParameters.Played(item, name, i); }
            catch (ChartException e) { found.Add(new ChartProblem(PlaceOf(doc, e.Message) ?? new ChartPlace(ChartPart.Item, item.Id, i, null), e.Message)); }
        }
    }

    /// <summary>The place in the advanced part a message of the game's loader names, or null when it names none there.</summary>
    public static ChartPlace PlaceOf(ChartDocument doc, string message)
    {
        var clock = CLOCK.Match(message);
        if (clock.Success) return ChartPlace.OfChart("Advanced." + clock.Groups[1].Value);
        var item = ITEM.Match(message);
        if (!item.Success || doc.Advanced == null) return null;
        if (!int.TryParse(item.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= doc.Advanced.Items.Length) return null;
        return new ChartPlace(ChartPart.Item, doc.Advanced.Items[i].Id, i, item.Groups[2].Success ? item.Groups[2].Value : null);
    }

    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
}
