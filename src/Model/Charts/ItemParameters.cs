using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Lumora.Model.Charts;

/// <summary>
/// The parameters an inspector shows for an item, straight from the hazard kinds table, and the values it
/// sets them to, in the form the chart file holds them.
/// </summary>
public static class ItemParameters
{
    /// <summary>The fields a <paramref name="template"/> item may set besides the common ones; empty for an unknown template.</summary>
    public static ImmutableArray<string> FieldsOf(string template) => HazardKinds.Template(template)?.Fields ?? ImmutableArray<string>.Empty;

    public static JsonElement Number(float value) => Parse(float.IsFinite(value) ? ChartWriter.Number(value) : "\"" + value.ToString(CultureInfo.InvariantCulture) + "\"");

    public static JsonElement Whole(int value) => Parse(value.ToString(CultureInfo.InvariantCulture));

    public static JsonElement Flag(bool value) => Parse(value ? "true" : "false");

    public static JsonElement Name(string value) => Parse(ChartWriter.Text(value));

    public static JsonElement Point(Vector2 p) => Parse(PointText(p));

    public static JsonElement Points(IEnumerable<Vector2> points)
    {
        var s = new StringBuilder("[");
        foreach (var p in points)
        {
            if (s.Length > 1) s.Append(", ");
            s.Append(PointText(p));
        }
        return Parse(s.Append(']').ToString());
    }

    /// <summary>
    /// The item as the game would play it (its unset parameters at their defaults); throws <see cref="ChartException"/>
    /// when the game refuses it, in the loader's words for item <paramref name="index"/> of chart <paramref name="name"/>.
    /// </summary>
    public static AdvancedItem Played(EditorItem item, string name = "chart", int index = 0)
    {
        var written = new StringBuilder();
        AdvancedWriter.Write(written, AdvancedPart.Empty with { Items = ImmutableArray.Create(item) });
        // Written as "  \"Advanced\": { ... }": the object is what the game's loader reads.
        string text = written.ToString();
        string alone = $"{name}: advanced item 0", placed = $"{name}: advanced item {index}";
        JsonDocument json;
        try { json = JsonDocument.Parse(text.Substring(text.IndexOf('{'))); }
        catch (JsonException) { throw new ChartException($"{placed}: holds a value that is not a number"); }
        using (json)
        {
            try { return AdvancedChartFile.Parse(json.RootElement, name, 120f).Items[0]; }
            catch (ChartException e) when (e.Message.StartsWith(alone, System.StringComparison.Ordinal))
            {
                throw new ChartException(placed + e.Message.Substring(alone.Length));
            }
        }
    }

    private static string PointText(Vector2 p) => "[" + NumberText(p.X) + ", " + NumberText(p.Y) + "]";

    // A value that is not finite cannot be a JSON number: kept as text so the save check names it.
    private static string NumberText(float f) => float.IsFinite(f) ? ChartWriter.Number(f) : "\"" + f.ToString(CultureInfo.InvariantCulture) + "\"";

    private static JsonElement Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }
}
