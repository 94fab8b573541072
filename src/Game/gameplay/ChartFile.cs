/*
 * Turns chart JSON into immutable records, refusing bad content with a ChartException that says
 * where it is. Load checks the size on disk and reads the text, Parse applies the exact character
 * limit, and ParseText walks the document through ParseRow and ParseBlock. Each level extends the
 * "where" text it hands down, giving messages such as "song.json: row 3, block 0: ...", counted
 * from 0. Number, Whole and Shock check single values, and the first problem ends the load.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Korvan.Utils;

/// <summary>Reads and checks a chart file into read-only records.</summary>
public static class ChartFile
{
    public const int SPLITTER_TYPE = HazardKinds.SPLITTER_TYPE;
    public const int MAX_LANE = 9;
    /// <summary>Twenty times the longest shipped chart; a larger file is refused before it is parsed, so it cannot stall a load.</summary>
    public const int MAX_CHART_CHARS = 1_000_000;

    public static Chart Load(string path, int blockTemplateCount)
    {
        string name = Path.GetFileName(path);
        try
        {
            long bytes = new FileInfo(path).Length;
            // Text needs at most four bytes per character, so a file above 4,000,000 bytes must
            // also break the character limit and is refused without being read into memory. A
            // smaller file can still fail the exact count in Parse.
            if (bytes > 4L * MAX_CHART_CHARS) throw new ChartException($"{name}: {bytes} bytes, more than a chart may have");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ChartException($"{name}: cannot be read ({e.Message})");
        }
        string text;
        // The file can vanish or be locked after its length was taken, so the read needs its own
        // translation of errors.
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ChartException($"{name}: cannot be read ({e.Message})");
        }
        return Parse(text, name, blockTemplateCount);
    }

    public static Chart Parse(string json, string name, int blockTemplateCount)
    {
        if (json != null && json.Length > MAX_CHART_CHARS)
            throw new ChartException($"{name}: {json.Length} characters, more than the {MAX_CHART_CHARS} a chart may have");
        // A lone surrogate escape ("\ud800") passes the JSON reader and fails only when its text is read.
        try { return ParseText(json, name, blockTemplateCount); }
        catch (InvalidOperationException e) { throw new ChartException($"{name}: a text is not valid Unicode ({e.Message})"); }
    }

    private static Chart ParseText(string json, string name, int blockTemplateCount)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            // The reader counts lines from 0, editors from 1.
            throw new ChartException($"{name}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        // Elements can be read only while the document is open, so all parsing finishes inside
        // this block.
        using (doc)
        {
            var root = doc.RootElement;
            // Looking up a property on a non-object throws InvalidOperationException, which Parse
            // would report as bad Unicode, so the kind is checked before any lookup here and in
            // the row, block and message code.
            if (root.ValueKind != JsonValueKind.Object) throw new ChartException($"{name}: the chart must be a JSON object");
            float tempo = Number(root, "Tempo", name, required: true, fallback: 0f);
            // A beat lasts 60 / Tempo seconds, so zero has no meaning. The negated test would
            // refuse NaN as well.
            if (!(tempo > 0f)) throw new ChartException($"{name}: Tempo must be greater than 0 (got {Show(tempo)})");
            float offset = Number(root, "Offset", name, required: false, fallback: 0f);

            var rows = ImmutableArray.CreateBuilder<Note>();
            // A chart without Rows gets an empty list, but an explicit null is refused because it
            // is not an array. Messages follow the same rule.
            if (root.TryGetProperty("Rows", out var rowsElement))
            {
                if (rowsElement.ValueKind != JsonValueKind.Array) throw new ChartException($"{name}: Rows must be a list");
                int i = 0;
                foreach (var r in rowsElement.EnumerateArray()) rows.Add(ParseRow(r, $"{name}: row {i++}", blockTemplateCount));
            }

            var messages = ImmutableArray.CreateBuilder<ChartMessage>();
            if (root.TryGetProperty("Messages", out var messagesElement))
            {
                if (messagesElement.ValueKind != JsonValueKind.Array) throw new ChartException($"{name}: Messages must be a list");
                int i = 0;
                foreach (var m in messagesElement.EnumerateArray())
                {
                    string where = $"{name}: message {i}";
                    if (m.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
                    var msg = new ChartMessage
                    {
                        AppearAtOrder = Number(m, "AppearAtOrder", where, required: true, fallback: 0f),
                        Text = m.TryGetProperty("Text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : throw new ChartException($"{where}: Text must be a string"),
                    };
                    // Equal beats are allowed: 4, 4, 8 passes, while 4, 3.5 is refused.
                    if (messages.Count > 0 && msg.AppearAtOrder < messages[^1].AppearAtOrder)
                        throw new ChartException($"{where}: AppearAtOrder {Show(msg.AppearAtOrder)} comes before the previous message's {Show(messages[^1].AppearAtOrder)}; messages must be in order");
                    messages.Add(msg);
                    i++;
                }
            }
            // Stays null when the chart has no Advanced property; otherwise the tempo checked
            // above goes along with it.
            var advanced = root.TryGetProperty("Advanced", out var advancedElement) ? AdvancedChartFile.Parse(advancedElement, name, tempo) : null;
            return new Chart { File = name, Tempo = tempo, Offset = offset, Rows = rows.ToImmutable(), Messages = messages.ToImmutable(), Advanced = advanced };
        }
    }

    private static Note ParseRow(JsonElement r, string where, int blockTemplateCount)
    {
        if (r.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
        float order = Number(r, "Order", where, required: true, fallback: 0f);
        float velocity = Number(r, "Velocity", where, required: true, fallback: 0f);
        // BeatsController divides the fall distance by this speed, so zero would never arrive and
        // a negative value would send the row upwards.
        if (!(velocity > 0f)) throw new ChartException($"{where}: Velocity must be greater than 0 (got {Show(velocity)})");
        var shockLevel = r.TryGetProperty("CameraShock", out var shock) ? Shock(shock, where) : Note.DEFAULT_SHOCK;
        var blocks = ImmutableArray.CreateBuilder<BlockInfo>();
        if (r.TryGetProperty("Blocks", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new ChartException($"{where}: Blocks must be a list");
            int j = 0;
            foreach (var b in list.EnumerateArray()) blocks.Add(ParseBlock(b, $"{where}, block {j++}", blockTemplateCount));
        }
        return new Note { Order = order, Velocity = velocity, CameraShock = shockLevel, Blocks = blocks.ToImmutable() };
    }

    private static BlockInfo ParseBlock(JsonElement b, string where, int blockTemplateCount)
    {
        if (b.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
        // A missing field counts as 0, so an empty block object means template 0 in a random lane.
        int spawnIndex = Whole(b, "SpawnIndex", where, 0);
        int typeIndex = Whole(b, "TypeIndex", where, 0);
        if (spawnIndex < 0 || spawnIndex > MAX_LANE)
            throw new ChartException($"{where}: SpawnIndex must be a lane from 0 (random) to {MAX_LANE} (got {spawnIndex})");
        // With 4 templates, 0 to 3 and 99 pass, while 4 to 98 are refused.
        if (typeIndex != SPLITTER_TYPE && (typeIndex < 0 || typeIndex >= blockTemplateCount))
            throw new ChartException($"{where}: TypeIndex must be 0 to {blockTemplateCount - 1}, or {SPLITTER_TYPE} for a splitter (got {typeIndex})");
        // Leaving gravity out keeps the defaults of BlockInfo. An empty ForGravityBlock object
        // gives the same values, a delay of 1 beat and direction 0.
        if (!b.TryGetProperty("ForGravityBlock", out var g)) return new BlockInfo { SpawnIndex = spawnIndex, TypeIndex = typeIndex };

        string gw = where + ", ForGravityBlock";
        if (g.ValueKind != JsonValueKind.Object) throw new ChartException($"{gw}: must be an object");
        var gravity = new GravityInfo
        {
            DelayBeats = Number(g, "DelayBeats", gw, required: false, fallback: 1f),
            GravityDirection = Whole(g, "GravityDirection", gw, 0),
        };
        if (gravity.DelayBeats < 0f) throw new ChartException($"{gw}: DelayBeats must not be negative (got {Show(gravity.DelayBeats)})");
        return new BlockInfo { SpawnIndex = spawnIndex, TypeIndex = typeIndex, ForGravityBlock = gravity };
    }

    private static ShockLevel Shock(JsonElement e, string where)
    {
        // Names must match in case. TryParse also reads digits in text, so the last test turns
        // down "1" in quotes; it can index the first character because empty text has already
        // failed to parse.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse<ShockLevel>(e.GetString(), false, out var named) && Enum.IsDefined(named) && !char.IsDigit(e.GetString()[0]))
            return named;
        // A bare number passes only if it is the value of a defined level.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && Enum.IsDefined((ShockLevel)n)) return (ShockLevel)n;
        throw new ChartException($"{where}: CameraShock must be None, Slightly, Medium or Hard (got {e})");
    }

    private static float Number(JsonElement obj, string field, string where, bool required, float fallback)
    {
        if (!obj.TryGetProperty(field, out var v))
        {
            if (required) throw new ChartException($"{where}: {field} is missing");
            return fallback;
        }
        // The kind comes first because TryGetSingle throws on anything but a number. A value too
        // large for a float, such as 1e50, can come back as infinity, which the finite test
        // catches.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new ChartException($"{where}: {field} must be a number (got {v})");
        return f;
    }

    private static int Whole(JsonElement obj, string field, string where, int fallback)
    {
        if (!obj.TryGetProperty(field, out var v)) return fallback;
        // Fractions such as 2.5 and values outside the int range are refused, not rounded or
        // clipped.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new ChartException($"{where}: {field} must be a whole number (got {v})");
        return i;
    }

    /// <summary>
    /// Keeps the decimal point in messages as the chart writes it, 0.5 and not 0,5, whatever the
    /// system language.
    /// </summary>
    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
}
