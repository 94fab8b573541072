using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Korvan.Utils;

namespace Lumora.Model.Charts;

/// <summary>Reads and checks a chart file into read-only records.</summary>
public static class ChartFile
{
    public const int SPLITTER_TYPE = HazardKinds.SPLITTER_TYPE;
    public const int MAX_LANE = 9;
    /// <summary>Ten times the longest shipped chart; a larger file is refused before it is parsed, so it cannot stall a load.</summary>
    public const int MAX_CHART_CHARS = 1_000_000;
    /// <summary>The most bytes <see cref="MAX_CHART_CHARS"/> characters take in UTF-8; checked on the file before it is read.</summary>
    public const long MAX_CHART_BYTES = 4L * MAX_CHART_CHARS;
    /// <summary>The root key of an advanced-mode chart; its contents are its own parser's to check.</summary>
    public const string ADVANCED_KEY = "Advanced";

    // The fields each object may hold: anything else is a misspelling, refused by name rather than ignored.
    private static readonly string[] ROOT_FIELDS = { "Tempo", "Offset", "Rows", "Messages", ADVANCED_KEY };
    private static readonly string[] ROW_FIELDS = { "Order", "Velocity", "CameraShock", "Blocks" };
    private static readonly string[] BLOCK_FIELDS = { "SpawnIndex", "TypeIndex", "ForGravityBlock" };
    private static readonly string[] GRAVITY_FIELDS = { "DelayBeats", "GravityDirection" };
    private static readonly string[] MESSAGE_FIELDS = { "AppearAtOrder", "Text" };

    public static Chart Load(string path, int blockTemplateCount)
    {
        string name = Path.GetFileName(path);
        try
        {
            long bytes = new FileInfo(path).Length;
            if (bytes > MAX_CHART_BYTES) throw new ChartException($"{name}: {bytes} bytes, more than the {MAX_CHART_BYTES} a chart file may have");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ChartException($"{name}: cannot be read ({e.Message})");
        }
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ChartException($"{name}: cannot be read ({e.Message})");
        }
        return Parse(text, name, blockTemplateCount);
    }

    /// <param name="keepUnknownFields">
    /// Lets fields the game does not know through (a repeated field is still refused): for the chart editor,
    /// which opens such a file and keeps them, though the game's own reading (the default) refuses it.
    /// </param>
    public static Chart Parse(string json, string name, int blockTemplateCount, bool keepUnknownFields = false)
    {
        if (json == null) throw new ChartException($"{name}: the chart is empty");
        if (json.Length > MAX_CHART_CHARS)
            throw new ChartException($"{name}: {json.Length} characters, more than the {MAX_CHART_CHARS} a chart may have");
        // A lone surrogate escape ("\ud800") passes the JSON reader and fails only when its text is read.
        try { return ParseText(json, name, blockTemplateCount, keepUnknownFields); }
        catch (InvalidOperationException e) { throw new ChartException($"{name}: a text is not valid Unicode ({e.Message})"); }
    }

    private static Chart ParseText(string json, string name, int blockTemplateCount, bool keepUnknownFields)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 }); }
        catch (JsonException e)
        {
            throw new ChartException($"{name}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ChartException($"{name}: the chart must be a JSON object");
            Fields(root, ROOT_FIELDS, name, keepUnknownFields);
            float tempo = Number(root, "Tempo", name, required: true, fallback: 0f);
            if (ChartLimits.TempoProblem(tempo) is { } tempoProblem) throw new ChartException($"{name}: {tempoProblem}");
            float offset = Number(root, "Offset", name, required: false, fallback: 0f);
            if (ChartLimits.BeatProblem("Offset", offset, tempo, ChartLimits.MAX_SONG_SECONDS) is { } offsetProblem) throw new ChartException($"{name}: {offsetProblem}");

            var rows = ImmutableArray.CreateBuilder<Note>();
            if (root.TryGetProperty("Rows", out var rowsElement))
            {
                if (rowsElement.ValueKind != JsonValueKind.Array) throw new ChartException($"{name}: Rows must be a list");
                if (rowsElement.GetArrayLength() > ChartLimits.MAX_ROWS) throw new ChartException($"{name}: {rowsElement.GetArrayLength()} rows; a chart may hold at most {ChartLimits.MAX_ROWS}");
                int i = 0;
                foreach (var r in rowsElement.EnumerateArray())
                {
                    string where = $"{name}: row {i++}";
                    var row = ParseRow(r, where, blockTemplateCount, keepUnknownFields);
                    if (ChartLimits.BeatProblem("Order", (double)row.Order + offset, tempo, ChartLimits.MAX_SONG_SECONDS) is { } orderProblem) throw new ChartException($"{where}: {orderProblem}");
                    rows.Add(row);
                }
            }

            var messages = ImmutableArray.CreateBuilder<ChartMessage>();
            if (root.TryGetProperty("Messages", out var messagesElement))
            {
                if (messagesElement.ValueKind != JsonValueKind.Array) throw new ChartException($"{name}: Messages must be a list");
                if (messagesElement.GetArrayLength() > ChartLimits.MAX_MESSAGES) throw new ChartException($"{name}: {messagesElement.GetArrayLength()} messages; a chart may hold at most {ChartLimits.MAX_MESSAGES}");
                int i = 0;
                foreach (var m in messagesElement.EnumerateArray())
                {
                    string where = $"{name}: message {i}";
                    if (m.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
                    Fields(m, MESSAGE_FIELDS, where, keepUnknownFields);
                    var msg = new ChartMessage
                    {
                        AppearAtOrder = Number(m, "AppearAtOrder", where, required: true, fallback: 0f),
                        Text = m.TryGetProperty("Text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : throw new ChartException($"{where}: Text must be a string"),
                    };
                    if (ChartLimits.TextProblem(msg.Text) is { } textProblem) throw new ChartException($"{where}: {textProblem}");
                    if (ChartLimits.BeatProblem("AppearAtOrder", msg.AppearAtOrder, tempo, ChartLimits.MAX_SONG_SECONDS) is { } atProblem) throw new ChartException($"{where}: {atProblem}");
                    if (messages.Count > 0 && msg.AppearAtOrder < messages[^1].AppearAtOrder)
                        throw new ChartException($"{where}: AppearAtOrder {Show(msg.AppearAtOrder)} comes before the previous message's {Show(messages[^1].AppearAtOrder)}; messages must be in order");
                    messages.Add(msg);
                    i++;
                }
            }
            var advanced = root.TryGetProperty("Advanced", out var advancedElement) ? AdvancedChartFile.Parse(advancedElement, name, tempo) : null;
            return new Chart { File = name, Tempo = tempo, Offset = offset, Rows = rows.ToImmutable(), Messages = messages.ToImmutable(), Advanced = advanced };
        }
    }

    private static Note ParseRow(JsonElement r, string where, int blockTemplateCount, bool keepUnknown)
    {
        if (r.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
        Fields(r, ROW_FIELDS, where, keepUnknown);
        float order = Number(r, "Order", where, required: true, fallback: 0f);
        float velocity = Number(r, "Velocity", where, required: true, fallback: 0f);
        if (ChartLimits.VelocityProblem(velocity) is { } velocityProblem) throw new ChartException($"{where}: {velocityProblem}");
        var shockLevel = r.TryGetProperty("CameraShock", out var shock) ? Shock(shock, where) : Note.DEFAULT_SHOCK;
        var blocks = ImmutableArray.CreateBuilder<BlockInfo>();
        if (r.TryGetProperty("Blocks", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new ChartException($"{where}: Blocks must be a list");
            if (list.GetArrayLength() > ChartLimits.MAX_BLOCKS_PER_ROW) throw new ChartException($"{where}: {list.GetArrayLength()} blocks; a row may hold at most {ChartLimits.MAX_BLOCKS_PER_ROW}");
            int j = 0;
            foreach (var b in list.EnumerateArray()) blocks.Add(ParseBlock(b, $"{where}, block {j++}", blockTemplateCount, keepUnknown));
        }
        return new Note { Order = order, Velocity = velocity, CameraShock = shockLevel, Blocks = blocks.ToImmutable() };
    }

    private static BlockInfo ParseBlock(JsonElement b, string where, int blockTemplateCount, bool keepUnknown)
    {
        if (b.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
        Fields(b, BLOCK_FIELDS, where, keepUnknown);
        int spawnIndex = Whole(b, "SpawnIndex", where, 0);
        int typeIndex = Whole(b, "TypeIndex", where, 0);
        if (spawnIndex < 0 || spawnIndex > MAX_LANE)
            throw new ChartException($"{where}: SpawnIndex must be a lane from 0 (random) to {MAX_LANE} (got {spawnIndex})");
        if (typeIndex != SPLITTER_TYPE && (typeIndex < 0 || typeIndex >= blockTemplateCount))
            throw new ChartException($"{where}: TypeIndex must be 0 to {blockTemplateCount - 1}, or {SPLITTER_TYPE} for a splitter (got {typeIndex})");
        if (!b.TryGetProperty("ForGravityBlock", out var g)) return new BlockInfo { SpawnIndex = spawnIndex, TypeIndex = typeIndex };

        string gw = where + ", ForGravityBlock";
        if (g.ValueKind != JsonValueKind.Object) throw new ChartException($"{gw}: must be an object");
        Fields(g, GRAVITY_FIELDS, gw, keepUnknown);
        var gravity = new GravityInfo
        {
            DelayBeats = Number(g, "DelayBeats", gw, required: false, fallback: 1f),
            GravityDirection = Whole(g, "GravityDirection", gw, 0),
        };
        if (gravity.DelayBeats < 0f) throw new ChartException($"{gw}: DelayBeats must not be negative (got {Show(gravity.DelayBeats)})");
        if (gravity.DelayBeats > ChartLimits.MAX_DELAY_BEATS) throw new ChartException($"{gw}: DelayBeats must be at most {Show(ChartLimits.MAX_DELAY_BEATS)} (got {Show(gravity.DelayBeats)})");
        if (gravity.GravityDirection < 0 || gravity.GravityDirection > 2) throw new ChartException($"{gw}: GravityDirection must be 0 (random), 1 (left) or 2 (right) (got {gravity.GravityDirection})");
        return new BlockInfo { SpawnIndex = spawnIndex, TypeIndex = typeIndex, ForGravityBlock = gravity };
    }

    private static ShockLevel Shock(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse<ShockLevel>(e.GetString(), false, out var named) && Enum.IsDefined(named) && !char.IsDigit(e.GetString()[0]))
            return named;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && Enum.IsDefined((ShockLevel)n)) return (ShockLevel)n;
        throw new ChartException($"{where}: CameraShock must be None, Slightly, Medium or Hard (got {Clip(e)})");
    }

    private static float Number(JsonElement obj, string field, string where, bool required, float fallback)
    {
        if (!obj.TryGetProperty(field, out var v))
        {
            if (required) throw new ChartException($"{where}: {field} is missing");
            return fallback;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new ChartException($"{where}: {field} must be a finite number (got {Clip(v)})");
        return f;
    }

    private static int Whole(JsonElement obj, string field, string where, int fallback)
    {
        if (!obj.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new ChartException($"{where}: {field} must be a whole number (got {Clip(v)})");
        return i;
    }

    /// <summary>
    /// Checks the chart's beats against its song's clip once its length is known: a row or message that falls
    /// past the music (and its margin) would never come, and the run would end as if it had been played.
    /// </summary>
    public static void CheckAgainstSong(Chart chart, float songSeconds)
    {
        if (!(songSeconds > 0f) || !float.IsFinite(songSeconds)) return;
        for (int i = 0; i < chart.Rows.Length; i++)
            if (ChartLimits.BeatProblem("Order", (double)chart.Rows[i].Order + chart.Offset, chart.Tempo, songSeconds) is { } p)
                throw new ChartException($"{chart.File}: row {i}: {p}");
        for (int i = 0; i < chart.Messages.Length; i++)
            if (ChartLimits.BeatProblem("AppearAtOrder", chart.Messages[i].AppearAtOrder, chart.Tempo, songSeconds) is { } p)
                throw new ChartException($"{chart.File}: message {i}: {p}");
        if (chart.Advanced is not { } adv) return;
        for (int i = 0; i < adv.Items.Length; i++)
            if (ChartLimits.BeatProblem("Order", (double)adv.Items[i].Order + adv.Offset + adv.DeltaOffset, adv.Tempo, songSeconds) is { } p)
                throw new ChartException($"{chart.File}: advanced item {i}, {p}");
    }

    /// <summary>Refuses a field the object may not hold, and a field given twice (which one counts would be a guess).</summary>
    public static void KnownFields(JsonElement obj, string[] known, string where) => Fields(obj, known, where, keepUnknown: false);

    private static void Fields(JsonElement obj, string[] known, string where, bool keepUnknown)
    {
        int count = 0;
        foreach (var p in obj.EnumerateObject())
        {
            if (!keepUnknown && Array.IndexOf(known, p.Name) < 0)
                throw new ChartException($"{where}: unknown field '{ShownText.Clip(p.Name, 40)}' (known: {string.Join(", ", known)})");
            count++;
        }
        if (count < 2) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!seen.Add(p.Name)) throw new ChartException($"{where}: {p.Name} is given twice");
    }

    private static string Clip(JsonElement v) => ShownText.Clip(v.GetRawText(), 40);

    private static string Show(float f) => ChartLimits.Show(f);
}
