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
    public const string TIMING_POINTS_KEY = "TimingPoints";
    public const int MAX_TIMING_POINTS = 1_000;
    public static readonly ImmutableArray<string> TIMING_POINT_FIELDS = ImmutableArray.Create("Beat", "Tempo", "Offset");

    // The fields each object may hold: anything else is a misspelling, refused by name rather than ignored.
    // The editor's reader keeps what a file holds beside these, so both read this one list.
    public static readonly ImmutableArray<string> ROOT_FIELDS = ImmutableArray.Create("Tempo", "Offset", TIMING_POINTS_KEY, "Rows", "Messages", ADVANCED_KEY);
    public static readonly ImmutableArray<string> ROW_FIELDS = ImmutableArray.Create("Order", "Velocity", "CameraShock", "Blocks");
    public static readonly ImmutableArray<string> BLOCK_FIELDS = ImmutableArray.Create("SpawnIndex", "TypeIndex", "ForGravityBlock");
    public static readonly ImmutableArray<string> GRAVITY_FIELDS = ImmutableArray.Create("DelayBeats", "GravityDirection");
    public static readonly ImmutableArray<string> MESSAGE_FIELDS = ImmutableArray.Create("AppearAtOrder", "Text");

    private static readonly ChartValues Read = ChartValues.Plain;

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
    public static Chart Parse(string? json, string name, int blockTemplateCount, bool keepUnknownFields = false)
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
            Read.Fields(root, name, ROOT_FIELDS, keepUnknownFields);
            float tempo = Read.Ranged(root, ChartLimits.Tempo, name, 0f, required: true);
            float offset = Read.Number(root, "Offset", name, 0f);
            Read.Beat(name, "Offset", offset, tempo);
            var points = ParseTimingPoints(root, name, tempo, offset);
            var map = new TempoMap(tempo, offset, points);

            var rows = ImmutableArray.CreateBuilder<Note>();
            if (Read.List(root, "Rows", name, ChartLimits.MAX_ROWS, "rows", "chart", out var rowsElement))
            {
                int i = 0;
                foreach (var r in rowsElement.EnumerateArray())
                {
                    string where = $"{name}: row {i++}";
                    var row = ParseRow(r, where, blockTemplateCount, keepUnknownFields);
                    Read.Beat(where, "Order", RowBeats(map, row.Order, offset, tempo), tempo);
                    rows.Add(row);
                }
            }

            var messages = ImmutableArray.CreateBuilder<ChartMessage>();
            if (Read.List(root, "Messages", name, ChartLimits.MAX_MESSAGES, "messages", "chart", out var messagesElement))
            {
                int i = 0;
                foreach (var m in messagesElement.EnumerateArray())
                {
                    string where = $"{name}: message {i}";
                    if (m.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
                    Read.Fields(m, where, MESSAGE_FIELDS, keepUnknownFields);
                    var msg = new ChartMessage
                    {
                        AppearAtOrder = Read.Number(m, "AppearAtOrder", where, 0f, required: true),
                        Text = m.TryGetProperty("Text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : throw Read.Refuse(where, "Text", "must be a string"),
                    };
                    if (ChartLimits.TextProblem(msg.Text) is { } textProblem) throw new ChartException($"{where}: {textProblem}");
                    Read.Beat(where, "AppearAtOrder", MessageBeats(map, msg.AppearAtOrder, offset, tempo), tempo);
                    if (messages.Count > 0 && MessageOrderProblem(msg.AppearAtOrder, messages[^1].AppearAtOrder) is { } orderProblem)
                        throw Read.Refuse(where, "AppearAtOrder", orderProblem);
                    messages.Add(msg);
                    i++;
                }
            }
            var advanced = root.TryGetProperty("Advanced", out var advancedElement) ? AdvancedChartFile.Parse(advancedElement, name, tempo) : null;
            return new Chart { File = name, Tempo = tempo, Offset = offset, TimingPoints = points, Rows = rows.ToImmutable(), Messages = messages.ToImmutable(), Advanced = advanced };
        }
    }

    private static ImmutableArray<TimingPoint> ParseTimingPoints(JsonElement root, string name, float tempo, float offset)
    {
        if (!Read.List(root, TIMING_POINTS_KEY, name, MAX_TIMING_POINTS, "timing points", "chart", out var list)) return ImmutableArray<TimingPoint>.Empty;
        var points = ImmutableArray.CreateBuilder<TimingPoint>(list.GetArrayLength());
        int i = 0;
        foreach (var p in list.EnumerateArray())
        {
            string where = $"{name}: timing point {i++}";
            if (p.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
            // A point's fields are all the game's: nothing beside them is kept, so nothing is let through.
            Read.Fields(p, where, TIMING_POINT_FIELDS);
            points.Add(new TimingPoint(Read.Number(p, "Beat", where, 0f, required: true), Read.Ranged(p, ChartLimits.Tempo, where, 0f, required: true), Read.Number(p, "Offset", where, 0f)));
        }
        var result = points.MoveToImmutable();
        if (TempoMap.Problem(tempo, offset, result, out int bad) is { } problem) throw new ChartException($"{name}: timing point {bad}: {problem}");
        var map = new TempoMap(tempo, offset, result);
        for (int k = 0; k < result.Length; k++) Read.Beat($"{name}: timing point {k}", "Beat", map.StartOf(k) * tempo / 60.0, tempo);
        return result;
    }

    /// <summary>A row beat as the beats of the chart's own tempo that reach the same second, for the checks that count in those.</summary>
    public static double RowBeats(TempoMap map, float rowBeat, float offset, float tempo) => map.IsSingleTempo ? (double)rowBeat + offset : map.SecondsOf(rowBeat) * tempo / 60.0;

    /// <summary>The same for a message's beat, which the chart's offset does not move.</summary>
    public static double MessageBeats(TempoMap map, float beat, float offset, float tempo) => map.IsSingleTempo ? beat : map.SecondsOf((double)beat - offset) * tempo / 60.0;

    private static Note ParseRow(JsonElement r, string where, int blockTemplateCount, bool keepUnknown)
    {
        if (r.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
        Read.Fields(r, where, ROW_FIELDS, keepUnknown);
        float order = Read.Number(r, "Order", where, 0f, required: true);
        float velocity = Read.Ranged(r, ChartLimits.Velocity, where, 0f, required: true);
        var shockLevel = r.TryGetProperty("CameraShock", out var shock) ? Read.Shock(shock, where) : Note.DEFAULT_SHOCK;
        var blocks = ImmutableArray.CreateBuilder<BlockInfo>();
        if (Read.List(r, "Blocks", where, ChartLimits.MAX_BLOCKS_PER_ROW, "blocks", "row", out var list))
        {
            int j = 0;
            foreach (var b in list.EnumerateArray()) blocks.Add(ParseBlock(b, $"{where}, block {j++}", blockTemplateCount, keepUnknown));
        }
        return new Note { Order = order, Velocity = velocity, CameraShock = shockLevel, Blocks = blocks.ToImmutable() };
    }

    private static BlockInfo ParseBlock(JsonElement b, string where, int blockTemplateCount, bool keepUnknown)
    {
        if (b.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
        Read.Fields(b, where, BLOCK_FIELDS, keepUnknown);
        int spawnIndex = Read.Whole(b, "SpawnIndex", where, 0);
        int typeIndex = Read.Whole(b, "TypeIndex", where, 0);
        if (LaneProblem(spawnIndex) is { } laneProblem) throw Read.Refuse(where, "SpawnIndex", laneProblem);
        if (TypeProblem(typeIndex, blockTemplateCount) is { } typeProblem) throw Read.Refuse(where, "TypeIndex", typeProblem);
        if (!b.TryGetProperty("ForGravityBlock", out var g)) return new BlockInfo { SpawnIndex = spawnIndex, TypeIndex = typeIndex };

        string gw = where + ", ForGravityBlock";
        if (g.ValueKind != JsonValueKind.Object) throw new ChartException($"{gw}: must be an object");
        Read.Fields(g, gw, GRAVITY_FIELDS, keepUnknown);
        var gravity = new GravityInfo
        {
            DelayBeats = Read.Number(g, "DelayBeats", gw, 1f),
            GravityDirection = Read.Whole(g, "GravityDirection", gw, 0),
        };
        if (DelayProblem(gravity.DelayBeats) is { } delayProblem) throw Read.Refuse(gw, "DelayBeats", delayProblem);
        if (DirectionProblem(gravity.GravityDirection) is { } directionProblem) throw Read.Refuse(gw, "GravityDirection", directionProblem);
        return new BlockInfo { SpawnIndex = spawnIndex, TypeIndex = typeIndex, ForGravityBlock = gravity };
    }

    // What a block's and a message's values must be; the editor's save checks ask the same.

    public static string? LaneProblem(int lane) =>
        lane >= 0 && lane <= MAX_LANE ? null : $"must be a lane from 0 (random) to {MAX_LANE} (got {lane})";

    public static string? TypeProblem(int type, int blockTemplateCount) =>
        type == SPLITTER_TYPE || (type >= 0 && type < blockTemplateCount) ? null : $"must be 0 to {blockTemplateCount - 1}, or {SPLITTER_TYPE} for a splitter (got {type})";

    public static string? DelayProblem(float delay) =>
        !(delay >= 0f) ? $"must not be negative (got {Show(delay)})"
        : delay > ChartLimits.MAX_DELAY_BEATS ? $"must be at most {Show(ChartLimits.MAX_DELAY_BEATS)} (got {Show(delay)})" : null;

    public static string? DirectionProblem(int direction) =>
        direction >= 0 && direction <= 2 ? null : $"must be 0 (random), 1 (left) or 2 (right) (got {direction})";

    public static string? MessageOrderProblem(float at, float previous) =>
        at >= previous ? null : $"{Show(at)} comes before the previous message's {Show(previous)}; messages must be in order";

    /// <summary>
    /// Checks the chart's beats against its song's clip once its length is known: a row or message that falls
    /// past the music (and its margin) would never come, and the run would end as if it had been played.
    /// </summary>
    public static void CheckAgainstSong(Chart chart, float songSeconds)
    {
        if (!(songSeconds > 0f) || !float.IsFinite(songSeconds)) return;
        var map = TempoMap.Of(chart);
        for (int i = 0; i < chart.Rows.Length; i++)
            Read.Beat($"{chart.File}: row {i}", "Order", RowBeats(map, chart.Rows[i].Order, chart.Offset, chart.Tempo), chart.Tempo, songSeconds);
        for (int i = 0; i < chart.Messages.Length; i++)
            Read.Beat($"{chart.File}: message {i}", "AppearAtOrder", MessageBeats(map, chart.Messages[i].AppearAtOrder, chart.Offset, chart.Tempo), chart.Tempo, songSeconds);
        if (chart.Advanced is not { } adv) return;
        for (int i = 0; i < adv.Items.Length; i++)
            ChartValues.Advanced.Beat($"{chart.File}: advanced item {i}", "Order", (double)adv.Items[i].Order + adv.Offset + adv.DeltaOffset, adv.Tempo, songSeconds);
    }

    /// <summary>Refuses a field the object may not hold, and a field given twice (which one counts would be a guess).</summary>
    public static void KnownFields(JsonElement obj, string[] known, string where) => Read.Fields(obj, where, ImmutableArray.Create(known));

    private static string Show(float f) => ChartLimits.Show(f);
}
