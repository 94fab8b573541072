/*
 * Turns the JSON "Advanced" object into an AdvancedChart, or throws a ChartException at the first
 * problem it meets. Parse reads the clock before the items, because each item's order is checked
 * as a beat under that tempo and those offsets. ParseItem then reads one item at a time, and
 * AdvancedBudget.Check looks at the finished list as a whole. Within an item the template comes
 * first: its HazardKind decides which fields and parts are allowed. Ranged, Count and Point take
 * their limits from the hazard kinds table through RangeOf, so a field read by them needs an entry
 * there.
 */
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

    /// <summary>The fields every item may hold, whatever its template; a template's own are in the hazard kinds table.</summary>
    public static readonly ImmutableArray<string> COMMON = ImmutableArray.Create("Order", "PreparingTime", "CameraShock", "Template", "Position", "SwitchOn");
    /// <summary>
    /// The names Parse reads from the object itself. They go to Read.Fields before any value is
    /// taken, so a newly read field belongs here too.
    /// </summary>
    public static readonly ImmutableArray<string> ROOT = ImmutableArray.Create("Tempo", "Offset", "DeltaOffset", "AutoSwitchMode", "Items");

    private static readonly ChartValues Read = ChartValues.Advanced;

    /// <summary>
    /// chartTempo stands in when the object has no Tempo, and goes through the same range check as
    /// a written one.
    /// </summary>
    public static AdvancedChart Parse(JsonElement adv, string name, float chartTempo)
    {
        string where = $"{name}: Advanced";
        if (adv.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
        Read.Fields(adv, where, ROOT);
        float tempo = Read.InRange(Read.Number(adv, "Tempo", where, chartTempo), ChartLimits.Tempo, where);
        float offset = Read.Number(adv, "Offset", where, 0f), deltaOffset = Read.Number(adv, "DeltaOffset", where, 0f);
        // Each on its own too: two huge shifts that cancel in the sum still wipe out every order they are added to.
        Read.Beat(where, "Offset", offset, tempo);
        Read.Beat(where, "DeltaOffset", deltaOffset, tempo);
        // The cast makes the addition run in double, so the sum is not rounded to float before it
        // is checked. A bad sum is reported under Offset.
        Read.Beat(where, "Offset", (double)offset + deltaOffset, tempo);
        var items = ImmutableArray.CreateBuilder<AdvancedItem>();
        // When List returns false the builder stays empty and the chart simply has no items.
        if (Read.List(adv, "Items", where, ChartLimits.MAX_ROWS, "items", "chart", out var list))
        {
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                // Indexes count from 0, so the first item is "advanced item 0".
                // AdvancedChecks.PlaceOf finds the item again by this wording, so the two must
                // change together.
                string itemWhere = $"{name}: advanced item {i++}";
                var parsed = ParseItem(item, itemWhere);
                // An item the song never reaches would end the run as if it had been played.
                Read.Beat(itemWhere, "Order", (double)parsed.Order + offset + deltaOffset, tempo);
                items.Add(parsed);
            }
        }
        // Runs only once each item has passed on its own, since it weighs the items together with
        // the clock.
        AdvancedBudget.Check(name, tempo, offset, deltaOffset, items);
        return new AdvancedChart
        {
            Tempo = tempo,
            Offset = offset,
            DeltaOffset = deltaOffset,
            AutoSwitchMode = Read.Flag(adv, "AutoSwitchMode", where, true),
            Items = items.ToImmutable(),
        };
    }

    /// <summary>
    /// Reads one item in a fixed order: its shape, its template, the names of its fields, then the
    /// values. The checks that compare two fields work on locals, before the item is built.
    /// </summary>
    private static AdvancedItem ParseItem(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ChartException($"{where}: must be an object");
        Read.Once(e, where);
        if (!e.TryGetProperty("Template", out var t)) throw Read.Refuse(where, "Template", "is missing");
        if (t.ValueKind != JsonValueKind.String) throw Read.Refuse(where, "Template", $"must be a name (got {ChartValues.Quote(t)})");
        var kind = HazardKinds.Template(t.GetString()!);
        if (kind == null) throw Read.Refuse(where, "Template", $"unknown template \"{t.GetString()}\" (one of {HazardKinds.TemplateNames()})");

        foreach (var p in e.EnumerateObject())
        {
            // A name passes if it is common to all items or belongs to this template. Any other
            // name is refused in one of two ways: as a field of other templates when GroupOf finds
            // an owner, or as unknown when it finds none.
            if (COMMON.Contains(p.Name) || kind.Fields.Contains(p.Name)) continue;
            var owner = GroupOf(p.Name);
            throw owner != null ? Read.Refuse(where, p.Name, $"belongs to {owner} items, not to a {kind.Name}") : new ChartException(Read.Unknown(where, p.Name, COMMON));
        }

        // Order is read further down with a fallback of 0, so without this step an item lacking it
        // would quietly land on beat 0.
        Read.Required(e, "Order", where);
        float preparing = Ranged(e, "PreparingTime", where, 0f);

        var parts = ImmutableDictionary.CreateBuilder<string, string>();
        // Each part field accepts just one name, the kind's standard part. An absent field is
        // skipped, so the dictionary holds only the parts the file itself names.
        foreach (var (field, standard) in kind.Parts)
        {
            if (!e.TryGetProperty(field, out var part)) continue;
            // The kind is tested first because GetString throws InvalidOperationException on a
            // number, object or list, which would replace the refusal below.
            if (part.ValueKind != JsonValueKind.String || part.GetString() != standard)
                throw Read.Refuse(where, field, $"must name the part \"{standard}\" (got {ChartValues.Quote(part)})");
            parts[field] = standard;
        }

        // A missing side takes its fallback before the two are compared: MinScale 1.5 written
        // alone meets a MaxScale of 1 and is refused. Equal values pass. The angles follow the
        // same rule with a fallback of 0.
        float minScale = Ranged(e, "MinScale", where, 1f), maxScale = Ranged(e, "MaxScale", where, 1f);
        if (minScale > maxScale) throw Read.Refuse(where, "MinScale", $"must not be above MaxScale (got {Show(minScale)} > {Show(maxScale)})");
        float minAngle = Ranged(e, "MinAngle", where, 0f), maxAngle = Ranged(e, "MaxAngle", where, 0f);
        if (minAngle > maxAngle) throw Read.Refuse(where, "MinAngle", $"must not be above MaxAngle (got {Show(minAngle)} > {Show(maxAngle)})");
        var minBound = Point(e, "MinBound", where, Vector2.Zero);
        var maxBound = Point(e, "MaxBound", where, Vector2.Zero);
        // Each axis is compared on its own, and a missing corner counts as (0, 0). A MinBound of
        // [1, 0] without a MaxBound is therefore refused on x.
        if (minBound.X > maxBound.X) throw Read.Refuse(where, "MinBound", $"x must not be above MaxBound's (got {Show(minBound.X)} > {Show(maxBound.X)})");
        if (minBound.Y > maxBound.Y) throw Read.Refuse(where, "MinBound", $"y must not be above MaxBound's (got {Show(minBound.Y)} > {Show(maxBound.Y)})");
        float lifetime = Ranged(e, "Lifetime", where, 0f);
        float spawnRate = Ranged(e, "SpawnRate", where, 1f);
        float deltaDuration = Ranged(e, "DeltaDuration", where, 1f);

        var positions = ImmutableArray.CreateBuilder<Vector2>();
        if (e.TryGetProperty("Positions", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw Read.Refuse(where, "Positions", "must be a list of [x, y] points");
            int j = 0;
            foreach (var p in list.EnumerateArray())
            {
                // Tested before the point is read: with a cap of 100, indexes 0 to 99 are taken
                // and the 101st entry is refused whatever it holds.
                if (j >= MAX_CIRCLES) throw Read.Refuse(where, "Positions", $"at most {MAX_CIRCLES} points");
                string at = $"{where}, Positions {j}";
                var point = ChartValues.PointOf(p, at);
                if (RangeOf("Positions").Problem(point) is { } placeProblem) throw new ChartException($"{at}: {placeProblem}");
                positions.Add(point);
                j++;
            }
        }
        // Read after the points because it is compared with how many there are. An absent count is
        // 0 and passes that comparison even with no points.
        int circles = Count(e, "NumberOfCircles", where);
        bool randomPosition = Read.Flag(e, "RandomPosition", where, true);
        // Placed circles each need their point: the field would quietly make fewer than it says.
        if (!randomPosition && circles > positions.Count)
            throw Read.Refuse(where, "NumberOfCircles", $"must be at most the {positions.Count} point{(positions.Count == 1 ? "" : "s")} in Positions when RandomPosition is false (got {circles})");

        // The reads left in this initializer can still throw, but none of them depends on another
        // field's value.
        return new AdvancedItem
        {
            Order = Read.Number(e, "Order", where, 0f),
            PreparingTime = preparing,
            CameraShock = e.TryGetProperty("CameraShock", out var shock) ? Read.Shock(shock, where) : ShockLevel.Slightly,
            Template = kind.Name,
            Position = Point(e, "Position", where, Vector2.Zero),
            SwitchOn = Read.Flag(e, "SwitchOn", where, false),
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
    private static string? GroupOf(string field)
    {
        // Several templates may share a field, so all their names are joined, as in "A or B". Null
        // means no template has it, and ParseItem then reports the name as unknown.
        var names = new List<string>();
        foreach (var k in HazardKinds.Templates) if (k.Fields.Contains(field)) names.Add(k.Name);
        return names.Count == 0 ? null : string.Join(" or ", names);
    }

    // Only fields the table gives a range are read as numbers here.
    private static ParameterRange RangeOf(string field) =>
        HazardKinds.RangeOf(field) ?? throw new InvalidOperationException($"{field} has no range in the hazard kinds table");

    /// <summary>A number inside the field's range in the hazard kinds table.</summary>
    private static float Ranged(JsonElement obj, string field, string where, float fallback) =>
        Read.Ranged(obj, RangeOf(field), where, fallback);

    /// <summary>
    /// An absent count is 0 and skips the range check, so a range starting above 0 does not refuse
    /// an item for leaving the field out. A written 0 is checked like any other number.
    /// </summary>
    private static int Count(JsonElement obj, string field, string where)
    {
        if (!obj.TryGetProperty(field, out _)) return 0;
        int n = Read.Whole(obj, field, where, 0);
        Read.InRange(n, RangeOf(field), where);
        return n;
    }

    /// <summary>A point inside the field's range in the hazard kinds table.</summary>
    private static Vector2 Point(JsonElement obj, string field, string where, Vector2 fallback)
    {
        // The fallback is returned without a range check; only a written point is held to the
        // table.
        if (!obj.TryGetProperty(field, out var v)) return fallback;
        var p = ChartValues.PointOf(v, $"{where}, {field}");
        if (RangeOf(field).Problem(p) is { } problem) throw Read.Refuse(where, field, problem);
        return p;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in messages: 1.5 never becomes "1,5" under the
    /// machine's own settings.
    /// </summary>
    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);
}
