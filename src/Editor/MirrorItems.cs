using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json;

namespace Lumora.Editor;

/// <summary>
/// Mirrors items left to right: x goes to -x and angles (0 points up, as a hazard's rotation does) are mirrored
/// about the vertical, a to -a; ranges of angles and of bounds swap their ends so they stay ranges.
/// </summary>
public sealed record MirrorItems(ImmutableArray<ElementId> Ids) : IChartEdit
{
    // The parameters that carry a direction or a place, by field name: a kind that reuses them mirrors with no change here.
    private static readonly string[] ANGLES = { "DeltaAngles", "Angles" };
    private static readonly (string Low, string High)[] ANGLE_RANGES = { ("MinAngle", "MaxAngle") };
    private static readonly (string Low, string High)[] BOUND_RANGES = { ("MinBound", "MaxBound") };
    private static readonly string[] POINT_LISTS = { "Positions" };

    public string Name => "Mirror";

    public ChartDocument Apply(ChartDocument doc) => ItemList.Items.Mirror(doc, Ids);

    public static EditorItem Mirror(EditorItem item)
    {
        var p = item.Parameters;
        foreach (var field in ANGLES)
            if (p.TryGetValue(field, out var a) && a.TryGetSingle(out float angle)) p = p.SetItem(field, ItemParameters.Number(Negate(angle)));
        foreach (var (low, high) in ANGLE_RANGES)
        {
            float lo = Single(p, low, 0f), hi = Single(p, high, 0f);
            if (p.ContainsKey(low) || p.ContainsKey(high))
            {
                p = p.SetItem(low, ItemParameters.Number(Negate(hi)));
                p = p.SetItem(high, ItemParameters.Number(Negate(lo)));
            }
        }
        foreach (var (low, high) in BOUND_RANGES)
        {
            if (!p.ContainsKey(low) && !p.ContainsKey(high)) continue;
            if (!TryPoint(p, low, out var lo) || !TryPoint(p, high, out var hi)) continue;
            p = p.SetItem(low, ItemParameters.Point(new Vector2(Negate(hi.X), lo.Y)));
            p = p.SetItem(high, ItemParameters.Point(new Vector2(Negate(lo.X), hi.Y)));
        }
        foreach (var field in POINT_LISTS)
        {
            if (!p.TryGetValue(field, out var list) || list.ValueKind != JsonValueKind.Array) continue;
            var points = ImmutableArray.CreateBuilder<Vector2>();
            bool all = true;
            foreach (var e in list.EnumerateArray())
            {
                if (!TryPointOf(e, out var q)) { all = false; break; }
                points.Add(new Vector2(Negate(q.X), q.Y));
            }
            if (all) p = p.SetItem(field, ItemParameters.Points(points));
        }
        return item with { Position = new Vector2(Negate(item.Position.X), item.Position.Y), Parameters = p };
    }

    // 0 stays 0 (not -0), so a mirrored chart writes what an author would.
    private static float Negate(float f) => f == 0f ? 0f : -f;

    private static float Single(ImmutableDictionary<string, JsonElement> p, string field, float fallback) =>
        p.TryGetValue(field, out var v) && v.TryGetSingle(out float f) ? f : fallback;

    /// <summary>A point parameter, or the game's default (0, 0) when unset.</summary>
    private static bool TryPoint(ImmutableDictionary<string, JsonElement> p, string field, out Vector2 point)
    {
        if (!p.TryGetValue(field, out var v)) { point = Vector2.Zero; return true; }
        return TryPointOf(v, out point);
    }

    private static bool TryPointOf(JsonElement v, out Vector2 point)
    {
        point = default;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return false;
        if (v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number) return false;
        if (!v[0].TryGetSingle(out float x) || !v[1].TryGetSingle(out float y)) return false;
        point = new Vector2(x, y);
        return true;
    }
}
