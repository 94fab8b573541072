using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvan.Utils;

namespace Lumora.Model.Charts;

/// <summary>Reads and checks the "Advanced" object of a chart file; every error names the file, the item and the field.</summary>
public static class AdvancedChartFile
{
    // Caps that keep one item from stalling a frame.
    public const int MAX_BURST = 360, MAX_VOLLEY = 200, MAX_CIRCLES = 100;

    private static readonly string[] COMMON = { "Order", "PreparingTime", "CameraShock", "Template", "Position", "SwitchOn" };
    private static readonly string[] ROOT = { "Tempo", "Offset", "DeltaOffset", "AutoSwitchMode", "Items" };

    public static AdvancedChart Parse(JsonElement adv, string name, float chartTempo)
    {
        string where = $"{name}: Advanced";
        if (adv.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
        foreach (var p in adv.EnumerateObject())
            if (Array.IndexOf(ROOT, p.Name) < 0) throw new ChartException($"{where}, {p.Name}: unknown field");
        Once(adv, where);
        float tempo = Number(adv, "Tempo", where, chartTempo);
        if (ChartLimits.TempoProblem(tempo) != null)
            throw new ChartException($"{where}, Tempo: must be {Show(ChartLimits.MIN_TEMPO)} to {Show(ChartLimits.MAX_TEMPO)} beats per minute (got {Show(tempo)})");
        float offset = Number(adv, "Offset", where, 0f), deltaOffset = Number(adv, "DeltaOffset", where, 0f);
        // Each on its own too: two huge shifts that cancel in the sum still wipe out every order they are added to.
        if (ChartLimits.BeatProblem("Offset", offset, tempo, ChartLimits.MAX_SONG_SECONDS) is { } ownOffsetProblem)
            throw new ChartException($"{where}, {ownOffsetProblem}");
        if (ChartLimits.BeatProblem("DeltaOffset", deltaOffset, tempo, ChartLimits.MAX_SONG_SECONDS) is { } deltaProblem)
            throw new ChartException($"{where}, {deltaProblem}");
        if (ChartLimits.BeatProblem("Offset", (double)offset + deltaOffset, tempo, ChartLimits.MAX_SONG_SECONDS) is { } offsetProblem)
            throw new ChartException($"{where}, {offsetProblem}");
        var items = ImmutableArray.CreateBuilder<AdvancedItem>();
        if (adv.TryGetProperty("Items", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new ChartException($"{where}, Items: must be a list");
            if (list.GetArrayLength() > ChartLimits.MAX_ROWS) throw new ChartException($"{where}, Items: at most {ChartLimits.MAX_ROWS} items (got {list.GetArrayLength()})");
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                string itemWhere = $"{name}: advanced item {i++}";
                var parsed = ParseItem(item, itemWhere);
                // An item the song never reaches would end the run as if it had been played.
                if (ChartLimits.BeatProblem("Order", (double)parsed.Order + offset + deltaOffset, tempo, ChartLimits.MAX_SONG_SECONDS) is { } orderProblem)
                    throw new ChartException($"{itemWhere}, {orderProblem}");
                items.Add(parsed);
            }
        }
        AdvancedBudget.Check(name, tempo, offset, deltaOffset, items);
        return new AdvancedChart
        {
            Tempo = tempo,
            Offset = offset,
            DeltaOffset = deltaOffset,
            AutoSwitchMode = Flag(adv, "AutoSwitchMode", where, true),
            Items = items.ToImmutable(),
        };
    }

    private static AdvancedItem ParseItem(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
        Once(e, where);
        if (!e.TryGetProperty("Template", out var t)) throw new ChartException($"{where}, Template: is missing");
        if (t.ValueKind != JsonValueKind.String) throw new ChartException($"{where}, Template: must be a name (got {Quote(t)})");
        var kind = HazardKinds.Template(t.GetString());
        if (kind == null) throw new ChartException($"{where}, Template: unknown template \"{t.GetString()}\" (one of {HazardKinds.TemplateNames()})");

        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(COMMON, p.Name) >= 0 || kind.Fields.Contains(p.Name)) continue;
            var owner = GroupOf(p.Name);
            throw new ChartException(owner != null
                ? $"{where}, {p.Name}: belongs to {owner} items, not to a {kind.Name}"
                : $"{where}, {p.Name}: unknown field");
        }

        if (!e.TryGetProperty("Order", out _)) throw new ChartException($"{where}, Order: is missing");
        float preparing = Ranged(e, "PreparingTime", where, 0f);

        var parts = ImmutableDictionary.CreateBuilder<string, string>();
        foreach (var (field, standard) in kind.Parts)
        {
            if (!e.TryGetProperty(field, out var part)) continue;
            if (part.ValueKind != JsonValueKind.String || part.GetString() != standard)
                throw new ChartException($"{where}, {field}: must name the part \"{standard}\" (got {Quote(part)})");
            parts[field] = standard;
        }

        float minScale = Ranged(e, "MinScale", where, 1f), maxScale = Ranged(e, "MaxScale", where, 1f);
        if (minScale > maxScale) throw new ChartException($"{where}, MinScale: must not be above MaxScale (got {Show(minScale)} > {Show(maxScale)})");
        float minAngle = Ranged(e, "MinAngle", where, 0f), maxAngle = Ranged(e, "MaxAngle", where, 0f);
        if (minAngle > maxAngle) throw new ChartException($"{where}, MinAngle: must not be above MaxAngle (got {Show(minAngle)} > {Show(maxAngle)})");
        var minBound = Point(e, "MinBound", where, Vector2.Zero);
        var maxBound = Point(e, "MaxBound", where, Vector2.Zero);
        if (minBound.X > maxBound.X) throw new ChartException($"{where}, MinBound: x must not be above MaxBound's (got {Show(minBound.X)} > {Show(maxBound.X)})");
        if (minBound.Y > maxBound.Y) throw new ChartException($"{where}, MinBound: y must not be above MaxBound's (got {Show(minBound.Y)} > {Show(maxBound.Y)})");
        float lifetime = Ranged(e, "Lifetime", where, 0f);
        float spawnRate = Ranged(e, "SpawnRate", where, 1f);
        float deltaDuration = Ranged(e, "DeltaDuration", where, 1f);

        var positions = ImmutableArray.CreateBuilder<Vector2>();
        if (e.TryGetProperty("Positions", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new ChartException($"{where}, Positions: must be a list of [x, y] points");
            int j = 0;
            foreach (var p in list.EnumerateArray())
            {
                if (j >= MAX_CIRCLES) throw new ChartException($"{where}, Positions: at most {MAX_CIRCLES} points");
                var point = PointOf(p, $"{where}, Positions {j}");
                if (HazardKinds.RangeOf("Positions").Problem(point) is { } placeProblem) throw new ChartException($"{where}, Positions {j}: {placeProblem}");
                positions.Add(point);
                j++;
            }
        }
        int circles = Count(e, "NumberOfCircles", where);
        bool randomPosition = Flag(e, "RandomPosition", where, true);
        // Placed circles each need their point: the field would quietly make fewer than it says.
        if (!randomPosition && circles > positions.Count)
            throw new ChartException($"{where}, NumberOfCircles: must be at most the {positions.Count} point{(positions.Count == 1 ? "" : "s")} in Positions when RandomPosition is false (got {circles})");

        return new AdvancedItem
        {
            Order = Number(e, "Order", where, 0f),
            PreparingTime = preparing,
            CameraShock = e.TryGetProperty("CameraShock", out var shock) ? Shock(shock, where) : ShockLevel.Slightly,
            Template = kind.Name,
            Position = Point(e, "Position", where, Vector2.Zero),
            SwitchOn = Flag(e, "SwitchOn", where, false),
            NumberOfBullets = Count(e, "NumberOfBullets", where),
            DeltaAngles = Ranged(e, "DeltaAngles", where, 0f),
            BulletSpeed = Ranged(e, "BulletSpeed", where, 0f),
            NumberOfCircles = circles,
            MinScale = minScale,
            MaxScale = maxScale,
            RandomPosition = randomPosition,
            Positions = positions.ToImmutable(),
            Angles = Ranged(e, "Angles", where, 0f),
            SpawnRate = spawnRate,
            Number = Count(e, "Number", where),
            MinAngle = minAngle,
            MaxAngle = maxAngle,
            MinBound = minBound,
            MaxBound = maxBound,
            Lifetime = lifetime,
            DeltaDuration = deltaDuration,
            Parts = parts.ToImmutable(),
        };
    }

    /// <summary>The template whose group holds a field, for a clearer refusal.</summary>
    private static string GroupOf(string field)
    {
        var names = new List<string>();
        foreach (var k in HazardKinds.Templates) if (k.Fields.Contains(field)) names.Add(k.Name);
        return names.Count == 0 ? null : string.Join(" or ", names);
    }

    /// <summary>Refuses a field given twice in one object: which of the two counts would be a guess.</summary>
    private static void Once(JsonElement obj, string where)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!seen.Add(p.Name)) throw new ChartException($"{where}, {ShownText.Clip(p.Name, 40)}: is given twice");
    }

    private static float Number(JsonElement obj, string field, string where, float fallback)
    {
        if (!obj.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new ChartException($"{where}, {field}: must be a finite number (got {Quote(v)})");
        return f;
    }

    /// <summary>A number inside the field's range in the hazard kinds table.</summary>
    private static float Ranged(JsonElement obj, string field, string where, float fallback)
    {
        if (!obj.TryGetProperty(field, out _)) return fallback;
        float f = Number(obj, field, where, fallback);
        if (HazardKinds.RangeOf(field).Problem(f) is { } problem) throw new ChartException($"{where}, {field}: {problem}");
        return f;
    }

    private static int Count(JsonElement obj, string field, string where)
    {
        if (!obj.TryGetProperty(field, out var v)) return 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            throw new ChartException($"{where}, {field}: must be a whole number (got {Quote(v)})");
        if (HazardKinds.RangeOf(field).Problem(n) is { } problem) throw new ChartException($"{where}, {field}: {problem}");
        return n;
    }

    private static bool Flag(JsonElement obj, string field, string where, bool fallback)
    {
        if (!obj.TryGetProperty(field, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ChartException($"{where}, {field}: must be true or false (got {Quote(v)})"),
        };
    }

    /// <summary>A point inside the field's range in the hazard kinds table.</summary>
    private static Vector2 Point(JsonElement obj, string field, string where, Vector2 fallback)
    {
        if (!obj.TryGetProperty(field, out var v)) return fallback;
        var p = PointOf(v, $"{where}, {field}");
        if (HazardKinds.RangeOf(field).Problem(p) is { } problem) throw new ChartException($"{where}, {field}: {problem}");
        return p;
    }

    private static Vector2 PointOf(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            throw new ChartException($"{where}: must be a point [x, y] (got {Quote(v)})");
        var x = v[0];
        var y = v[1];
        if (x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number
            || !x.TryGetSingle(out float fx) || !y.TryGetSingle(out float fy) || !float.IsFinite(fx) || !float.IsFinite(fy))
            throw new ChartException($"{where}: must be a point of two finite numbers (got {Quote(v)})");
        return new Vector2(fx, fy);
    }

    private static ShockLevel Shock(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse<ShockLevel>(e.GetString(), false, out var named) && Enum.IsDefined(named) && !char.IsDigit(e.GetString()[0]))
            return named;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && Enum.IsDefined((ShockLevel)n)) return (ShockLevel)n;
        throw new ChartException($"{where}, CameraShock: must be None, Slightly, Medium or Hard (got {Quote(e)})");
    }

    /// <summary>A value as the file writes it (a text in its quotes, null as null), cut short for the message.</summary>
    private static string Quote(JsonElement v) => ShownText.Clip(v.GetRawText(), 40);

    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
}
