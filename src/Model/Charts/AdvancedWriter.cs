using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lumora.Model.Charts;

/// <summary>
/// Writes the advanced part in the canonical layout: the clock first, then one item a line with the common
/// fields in a fixed order and the template's parameters in the order its kind lists them.
/// </summary>
public static class AdvancedWriter
{
    private const string INDENT = "  ";

    /// <summary>Appends <c>"Advanced": { ... }</c> at the chart's first level of indentation.</summary>
    public static void Write(StringBuilder s, AdvancedPart part)
    {
        string inner = INDENT + INDENT;
        s.Append(INDENT).Append("\"Advanced\": {\n");
        if (part.Tempo is float tempo) s.Append(inner).Append("\"Tempo\": ").Append(Num(tempo)).Append(",\n");
        s.Append(inner).Append("\"Offset\": ").Append(Num(part.Offset)).Append(",\n");
        s.Append(inner).Append("\"DeltaOffset\": ").Append(Num(part.DeltaOffset)).Append(",\n");
        s.Append(inner).Append("\"AutoSwitchMode\": ").Append(part.AutoSwitchMode ? "true" : "false").Append(",\n");
        s.Append(inner).Append("\"Items\": [");
        for (int i = 0; i < part.Items.Length; i++)
        {
            s.Append(i == 0 ? "\n" : ",\n").Append(inner).Append(INDENT);
            Item(s, part.Items[i]);
        }
        s.Append(part.Items.IsEmpty ? "]" : "\n" + inner + "]");
        s.Append('\n').Append(INDENT).Append('}');
    }

    private static void Item(StringBuilder s, EditorItem item)
    {
        s.Append("{ \"Order\": ").Append(Num(item.Order))
         .Append(", \"PreparingTime\": ").Append(Num(item.PreparingTime));
        if (item.CameraShock != EditorItem.DEFAULT_SHOCK) s.Append(", \"CameraShock\": ").Append(ChartWriter.Shock(item.CameraShock));
        s.Append(", \"Template\": ").Append(ChartWriter.Text(item.Template))
         .Append(", \"Position\": [").Append(Num(item.Position.X)).Append(", ").Append(Num(item.Position.Y)).Append(']');
        if (item.SwitchOn) s.Append(", \"SwitchOn\": true");
        var kind = item.Kind;
        if (kind != null)
        {
            foreach (var field in kind.Fields)
                if (item.Parameters.TryGetValue(field, out var value)) Field(s, field, value);
        }
        // A template the game does not know keeps what it was given, so the save check can name it.
        foreach (var p in item.Parameters)
            if (kind == null || !kind.Fields.Contains(p.Key)) Field(s, p.Key, p.Value);
        s.Append(" }");
    }

    // "-0" and "0" are one value to the game; one spelling keeps the layout canonical.
    private static string Num(float f) => ChartWriter.Number(f == 0f ? 0f : f);

    private static void Field(StringBuilder s, string name, JsonElement value)
    {
        s.Append(", ").Append(ChartWriter.Text(name)).Append(": ");
        Value(s, value);
    }

    /// <summary>A parameter on one line, numbers in their shortest exact form.</summary>
    public static void Value(StringBuilder s, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                if (value.TryGetInt64(out long whole)) s.Append(whole.ToString(CultureInfo.InvariantCulture));
                else if (value.TryGetSingle(out float f) && float.IsFinite(f)) s.Append(Num(f));
                else s.Append(value.GetRawText());
                break;
            case JsonValueKind.String:
                s.Append(ChartWriter.Text(value.GetString()!));
                break;
            case JsonValueKind.Array:
                s.Append('[');
                int i = 0;
                foreach (var v in value.EnumerateArray())
                {
                    if (i++ > 0) s.Append(", ");
                    Value(s, v);
                }
                s.Append(']');
                break;
            case JsonValueKind.Object:
                s.Append("{ ");
                int j = 0;
                foreach (var p in value.EnumerateObject())
                {
                    if (j++ > 0) s.Append(", ");
                    s.Append(ChartWriter.Text(p.Name)).Append(": ");
                    Value(s, p.Value);
                }
                s.Append(j == 0 ? "}" : " }");
                break;
            default:
                s.Append(value.GetRawText());
                break;
        }
    }
}
