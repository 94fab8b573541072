using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumora.Model.Charts;

/// <summary>
/// Writes a document as chart JSON in the one canonical layout: fields in a fixed order, one row and one
/// message per line, numbers in their shortest exact form, "\n" line ends. Writing what was read from a
/// canonical file gives the same bytes back, so a save changes only what the author changed.
/// </summary>
public static class ChartWriter
{
    private const string INDENT = "  ";
    private static readonly JavaScriptEncoder ENCODER = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public static string Write(ChartDocument doc)
    {
        var s = new StringBuilder(256 + doc.Rows.Length * 96);
        s.Append("{\n");
        s.Append(INDENT).Append("\"Tempo\": ").Append(Number(doc.Tempo)).Append(",\n");
        s.Append(INDENT).Append("\"Offset\": ").Append(Number(doc.Offset)).Append(",\n");
        // Written only when there are any, so a chart of one tempo keeps its bytes.
        if (!doc.TimingPoints.IsDefaultOrEmpty)
        {
            s.Append(INDENT).Append("\"TimingPoints\": [");
            for (int i = 0; i < doc.TimingPoints.Length; i++)
            {
                var p = doc.TimingPoints[i];
                s.Append(i == 0 ? "\n" : ",\n").Append(INDENT).Append(INDENT);
                s.Append("{ \"Beat\": ").Append(Number(p.Beat)).Append(", \"Tempo\": ").Append(Number(p.Tempo)).Append(", \"Offset\": ").Append(Number(p.Offset)).Append(" }");
            }
            s.Append("\n").Append(INDENT).Append("],\n");
        }

        s.Append(INDENT).Append("\"Rows\": [");
        for (int i = 0; i < doc.Rows.Length; i++)
        {
            s.Append(i == 0 ? "\n" : ",\n").Append(INDENT).Append(INDENT);
            Row(s, doc.Rows[i]);
        }
        s.Append(doc.Rows.IsEmpty ? "]" : "\n" + INDENT + "]");

        s.Append(",\n").Append(INDENT).Append("\"Messages\": [");
        for (int i = 0; i < doc.Messages.Length; i++)
        {
            var m = doc.Messages[i];
            s.Append(i == 0 ? "\n" : ",\n").Append(INDENT).Append(INDENT);
            s.Append("{ \"AppearAtOrder\": ").Append(Number(m.AppearAtOrder)).Append(", \"Text\": ").Append(Text(m.Text));
            InlineExtras(s, m.Extras);
            s.Append(" }");
        }
        s.Append(doc.Messages.IsEmpty ? "]" : "\n" + INDENT + "]");

        if (doc.Advanced != null)
        {
            s.Append(",\n");
            AdvancedWriter.Write(s, doc.Advanced);
        }

        foreach (var p in doc.Extras.Properties)
        {
            s.Append(",\n").Append(INDENT).Append(Text(p.Key)).Append(": ");
            // A kept part of the file is laid out like the rest: indented, one level in.
            s.Append(Json(p.Value, indented: true).Replace("\n", "\n" + INDENT));
        }
        s.Append("\n}\n");
        return s.ToString();
    }

    private static void Row(StringBuilder s, EditorRow row)
    {
        s.Append("{ \"Order\": ").Append(Number(row.Order))
         .Append(", \"Velocity\": ").Append(Number(row.Velocity))
         .Append(", \"CameraShock\": ").Append(Shock(row.CameraShock))
         .Append(", \"Blocks\": [");
        for (int j = 0; j < row.Blocks.Length; j++)
        {
            var b = row.Blocks[j];
            s.Append(j == 0 ? " " : ", ");
            s.Append("{ \"SpawnIndex\": ").Append(b.Lane.ToString(CultureInfo.InvariantCulture))
             .Append(", \"TypeIndex\": ").Append(((int)b.Kind).ToString(CultureInfo.InvariantCulture));
            if (b.WritesGravity)
            {
                s.Append(", \"ForGravityBlock\": { \"DelayBeats\": ").Append(Number(b.GravityDelay))
                 .Append(", \"GravityDirection\": ").Append(b.GravityDirection.ToString(CultureInfo.InvariantCulture));
                InlineExtras(s, b.GravityExtras);
                s.Append(" }");
            }
            InlineExtras(s, b.Extras);
            s.Append(" }");
        }
        s.Append(row.Blocks.IsEmpty ? "]" : " ]");
        InlineExtras(s, row.Extras);
        s.Append(" }");
    }

    private static void InlineExtras(StringBuilder s, JsonExtras extras)
    {
        foreach (var p in extras.Properties) s.Append(", ").Append(Text(p.Key)).Append(": ").Append(Json(p.Value, indented: false));
    }

    /// <summary>The shortest text that reads back as the same 32-bit float.</summary>
    public static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    // Named levels read better than their numbers; an unknown level stays a number so the checks can name it.
    internal static string Shock(Korvan.Utils.ShockLevel level) =>
        System.Enum.IsDefined(level) ? "\"" + level + "\"" : ((int)level).ToString(CultureInfo.InvariantCulture);

    internal static string Text(string text) => "\"" + JsonEncodedText.Encode(text ?? "", ENCODER).ToString() + "\"";

    private static string Json(JsonElement value, bool indented)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, IndentSize = INDENT.Length, NewLine = "\n", Encoder = ENCODER }))
            value.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
