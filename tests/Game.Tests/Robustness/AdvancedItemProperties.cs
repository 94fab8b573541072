/*
 * Generates random chart items from the ranges in HazardKinds and feeds them to the chart parser
 * as JSON. Build turns a seed into an item, Json writes it out, and the two tests check opposite
 * outcomes: values read back unchanged, or a refusal naming the field. Everything random comes
 * from the seed, so a failing seed rebuilds the same item.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Xunit;

namespace Game.Tests.Robustness;

/// <summary>Items built from the hazard kinds' ranges: inside them an item loads as written; one value outside and it is refused by name.</summary>
public class AdvancedItemProperties
{
    /// <summary>
    /// Outside names the field put out of range, and is null when none was. The Json text is both
    /// what the chart gets and what the first test parses back.
    /// </summary>
    private sealed record ItemModel(string Template, (string Field, string Json)[] Fields, string? Outside);

    /// <summary>
    /// Rounded to float first, then written with "R" so that parsing gives the same float back; the
    /// values are later compared without tolerance.
    /// </summary>
    private static string Num(double v) => ((float)v).ToString("R", CultureInfo.InvariantCulture);

    private static double Inside(Random r, float min, float max) => min + r.NextDouble() * (max - min);

    /// <summary>A value beyond one edge, from a hair to absurdly far.</summary>
    private static double Beyond(Random r, float min, float max, bool whole)
    {
        // At least 1 for whole numbers; otherwise from 0.01 up to about 1e30, which still fits a
        // float.
        double far = whole ? 1 + r.Next(1000) : Math.Pow(10, -2 + r.NextDouble() * 32);
        return r.Next(2) == 0 ? min - far : max + far;
    }

    private static ItemModel Build(int seed, bool oneOutside)
    {
        var r = new Random(seed);
        var kind = HazardKinds.Templates[r.Next(HazardKinds.Templates.Length)];
        // Fields without a range yield null and are dropped by OfType, so they never reach the
        // JSON.
        var ranged = kind.Fields.Append("Position").Append("PreparingTime").Select(HazardKinds.RangeOf).OfType<ParameterRange>().ToArray();
        string? outside = oneOutside ? ranged[r.Next(ranged.Length)].Field : null;
        var values = new Dictionary<string, double[]>();
        foreach (var range in ranged)
        {
            bool bad = range.Field == outside;
            // Next leaves out its upper bound, hence the + 1 that lets Max itself be drawn.
            double[] v = range.IsPoint
                ? new[] { Inside(r, range.Min, range.Max), Inside(r, range.MinY, range.MaxY) }
                : new[] { range.IsWhole ? r.Next((int)range.Min, (int)range.Max + 1) : Inside(r, range.Min, range.Max) };
            if (bad)
            {
                // A point leaves its range on one axis; the other stays inside.
                int axis = range.IsPoint ? r.Next(2) : 0;
                v[axis] = axis == 0 ? Beyond(r, range.Min, range.Max, range.IsWhole) : Beyond(r, range.MinY, range.MaxY, false);
            }
            values[range.Field] = v;
        }
        // The pairs keep their order (what is outside stays outside).
        foreach (var (low, high) in new[] { ("MinScale", "MaxScale"), ("MinAngle", "MaxAngle") })
            if (values.TryGetValue(low, out var lo) && values.TryGetValue(high, out var hi) && lo[0] > hi[0] && outside != low && outside != high)
                (values[low], values[high]) = (hi, lo);
        // Corners are ordered per axis: (5, 1) and (3, 4) become (3, 1) and (5, 4). With one of
        // the two chosen as outside nothing is swapped, since the bad value could move to the
        // other field and the refusal would name that one.
        if (values.TryGetValue("MinBound", out var minB) && values.TryGetValue("MaxBound", out var maxB) && outside is not ("MinBound" or "MaxBound"))
            for (int a = 0; a < 2; a++)
                if (minB[a] > maxB[a]) (minB[a], maxB[a]) = (maxB[a], minB[a]);
        // Positions is a list of points, so its one point gets an extra pair of brackets.
        var fields = values.Select(p => (p.Key, p.Key switch
        {
            "Positions" => $"[[{Num(p.Value[0])}, {Num(p.Value[1])}]]",
            _ when p.Value.Length == 2 => $"[{Num(p.Value[0])}, {Num(p.Value[1])}]",
            _ => Num(p.Value[0]),
        })).ToArray();
        return new ItemModel(kind.Name, fields, outside);
    }

    private static string Json(ItemModel m)
    {
        var s = new StringBuilder("{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ { \"Order\": 8, \"Template\": \"").Append(m.Template).Append('"');
        foreach (var (field, json) in m.Fields) s.Append(", \"").Append(field).Append("\": ").Append(json);
        return s.Append(" } ] } }").ToString();
    }

    [Fact]
    public void An_item_inside_every_range_loads_with_its_values()
    {
        Gen.Int[0, int.MaxValue].Sample(seed =>
        {
            var model = Build(seed, oneOutside: false);
            Chart chart;
            try { chart = ChartFile.Parse(Json(model), "gen.json", 4); }
            // Inside every range an item may still flood the field (a dense volley that lives long); only the budget may say no.
            catch (ChartException e) when (e.Message.Contains(" hazards would ", StringComparison.Ordinal)) { return; }
            var item = chart.Advanced.Must().Items[0];
            Assert.Equal(model.Template, item.Template);
            foreach (var (field, json) in model.Fields)
            {
                // These hold points, which the single-number comparison below can't read.
                if (field is "Position" or "MinBound" or "MaxBound" or "Positions") continue;
                // The property is looked up by the field's JSON name, so the two names have to
                // stay equal.
                object read = typeof(AdvancedItem).GetProperty(field)!.GetValue(item)!;
                Assert.Equal(float.Parse(json, CultureInfo.InvariantCulture), Convert.ToSingle(read, CultureInfo.InvariantCulture));
            }
        }, iter: 500);
    }

    [Fact]
    public void An_item_with_one_value_outside_its_range_is_refused_naming_that_field_and_its_range()
    {
        Gen.Int[0, int.MaxValue].Sample(seed =>
        {
            var model = Build(seed, oneOutside: true);
            var e = Assert.Throws<ChartException>(() => ChartFile.Parse(Json(model), "gen.json", 4));
            Assert.StartsWith($"gen.json: advanced item 0, {model.Outside}", e.Message);
            Assert.Contains("must be " + HazardKinds.RangeOf(model.Outside.Must()).Must().Text(), e.Message);
        }, iter: 500);
    }
}
