using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json;
using Korvan.Utils;

namespace Lumora.Model.Charts;

/// <summary>
/// The steps every chart format reads a value through (known fields, a field given once, value kinds, ranges,
/// beats inside the song, list sizes), each worded the format's way: a plain chart says
/// "row 3: Order must be ...", the advanced object "advanced item 3, Order: must be ...". The game's
/// loaders and the editor's save checks all refuse through here, so they cannot come to disagree.
/// </summary>
public sealed class ChartValues
{
    /// <summary>The rows, blocks and messages of a chart file.</summary>
    public static readonly ChartValues Plain = new(": ", " ", advanced: false);
    /// <summary>The "Advanced" object and its items.</summary>
    public static readonly ChartValues Advanced = new(", ", ": ", advanced: true);

    private const int SHOWN = 40;
    private readonly string beforeField, afterField;
    private readonly bool advanced;

    private ChartValues(string beforeField, string afterField, bool advanced)
    {
        this.beforeField = beforeField;
        this.afterField = afterField;
        this.advanced = advanced;
    }

    /// <summary>The refusal of <paramref name="field"/> at <paramref name="where"/>: <paramref name="text"/> says what it must be.</summary>
    public string Say(string where, string field, string text) => where + beforeField + field + afterField + text;

    public ChartException Refuse(string where, string field, string text) => new(Say(where, field, text));

    /// <summary>Refuses a field the object may not hold (unless <paramref name="keepUnknown"/>), and a field given twice.</summary>
    public void Fields(JsonElement obj, string where, ImmutableArray<string> known, bool keepUnknown = false)
    {
        int count = 0;
        foreach (var p in obj.EnumerateObject())
        {
            if (!keepUnknown && !known.Contains(p.Name)) throw new ChartException(Unknown(where, p.Name, known));
            count++;
        }
        if (count >= 2) Once(obj, where);
    }

    /// <summary>Refuses a field given twice in one object: which of the two counts would be a guess.</summary>
    public void Once(JsonElement obj, string where)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!seen.Add(p.Name)) throw Refuse(where, Clip(p.Name), "is given twice");
    }

    public string Unknown(string where, string field, ImmutableArray<string> known) => advanced
        ? Say(where, Clip(field), "unknown field")
        : $"{where}{beforeField}unknown field '{Clip(field)}' (known: {string.Join(", ", known)})";

    public void Required(JsonElement obj, string field, string where)
    {
        if (!obj.TryGetProperty(field, out _)) throw Refuse(where, field, "is missing");
    }

    public float Number(JsonElement obj, string field, string where, float fallback, bool required = false)
    {
        if (!obj.TryGetProperty(field, out var v))
        {
            if (required) throw Refuse(where, field, "is missing");
            return fallback;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw Refuse(where, field, $"must be a finite number (got {Quote(v)})");
        return f;
    }

    /// <summary>A number inside <paramref name="range"/>, which names the field.</summary>
    public float Ranged(JsonElement obj, ParameterRange range, string where, float fallback, bool required = false)
    {
        if (!required && !obj.TryGetProperty(range.Field, out _)) return fallback;
        return InRange(Number(obj, range.Field, where, fallback, required), range, where);
    }

    /// <summary>Why <paramref name="value"/> is refused, starting with the field as a refusal says it ("Tempo must be ..."), or null.</summary>
    public string? Problem(ParameterRange range, float value) =>
        range.Problem(value) is { } problem ? range.Field + afterField + problem : null;

    public float InRange(float value, ParameterRange range, string where) =>
        range.Problem(value) is { } problem ? throw Refuse(where, range.Field, problem) : value;

    public int Whole(JsonElement obj, string field, string where, int fallback)
    {
        if (!obj.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw Refuse(where, field, $"must be a whole number (got {Quote(v)})");
        return i;
    }

    public bool Flag(JsonElement obj, string field, string where, bool fallback)
    {
        if (!obj.TryGetProperty(field, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Refuse(where, field, $"must be true or false (got {Quote(v)})"),
        };
    }

    public const string SHOCK_TEXT = "must be None, Slightly, Medium or Hard";

    /// <summary>A camera shock by name or by number; a digit string is neither.</summary>
    public ShockLevel Shock(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { } text && Enum.TryParse<ShockLevel>(text, false, out var named) && Enum.IsDefined(named) && !char.IsDigit(text[0]))
            return named;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && Enum.IsDefined((ShockLevel)n)) return (ShockLevel)n;
        throw Refuse(where, "CameraShock", $"{SHOCK_TEXT} (got {Quote(e)})");
    }

    /// <summary>A point [x, y] of two finite numbers; <paramref name="where"/> names the point itself.</summary>
    public static Vector2 PointOf(JsonElement v, string where)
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

    /// <summary>
    /// The list in <paramref name="field"/>, false when the object has none; refuses a value that is no list and a
    /// list longer than <paramref name="max"/> (counted as <paramref name="noun"/> that a <paramref name="holder"/> holds).
    /// </summary>
    public bool List(JsonElement obj, string field, string where, int max, string noun, string holder, out JsonElement list)
    {
        if (!obj.TryGetProperty(field, out list)) return false;
        if (list.ValueKind != JsonValueKind.Array) throw Refuse(where, field, "must be a list");
        int count = list.GetArrayLength();
        if (count > max)
            throw new ChartException(advanced
                ? Say(where, field, $"at most {max} {noun} (got {count})")
                : $"{where}{beforeField}{count} {noun}; a {holder} may hold at most {max}");
        return true;
    }

    /// <summary>Refuses a beat that falls outside a song of <paramref name="songSeconds"/> (and its margin).</summary>
    public void Beat(string where, string field, double beats, float tempo, double songSeconds = ChartLimits.MAX_SONG_SECONDS)
    {
        if (BeatProblem(where, field, beats, tempo, songSeconds) is { } problem) throw new ChartException(problem);
    }

    /// <summary>The refusal <see cref="Beat"/> would throw, or null.</summary>
    public string? BeatProblem(string where, string field, double beats, float tempo, double songSeconds = ChartLimits.MAX_SONG_SECONDS) =>
        ChartLimits.BeatProblem(field, beats, tempo, songSeconds) is { } problem ? where + beforeField + problem : null;

    /// <summary>A value as the file writes it (a text in its quotes, null as null), cut short for the message.</summary>
    public static string Quote(JsonElement v) => ShownText.Clip(v.GetRawText(), SHOWN);

    private static string Clip(string name) => ShownText.Clip(name, SHOWN);
}
