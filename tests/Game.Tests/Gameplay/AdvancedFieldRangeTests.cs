/*
 * Checks the limits that ChartFile.Parse puts on numbers and points in advanced items. The main
 * theory takes each shipped chart, overwrites one field in its JSON tree, writes the tree back to
 * text and expects a refusal that states the range; a companion test parses the same charts
 * untouched, so the refusal can be put down to the change. Smaller tests use handwritten charts
 * for the exact edges, for circle counts and for time shifts. The last one compares the field and
 * range tables of HazardKinds with each other.
 */
using Game.Tests.Frame;
using System.Text.Json.Nodes;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>
/// Values that pass as numbers but mean nothing on the field, put one at a time into the shipped advanced
/// charts: each is refused naming the item, the field and the range it may hold.
/// </summary>
public class AdvancedFieldRangeTests
{
    /// <summary>
    /// File names without extension under the charts folder. Each chart needs at least one item of
    /// each template named in MUTANTS, or the search for the first such item throws before the
    /// parser is reached.
    /// </summary>
    private static readonly string[] SHIPPED = { "kv15-pixel-comet", "kv16-sunset-drive", "kv17-glass-cannon" };

    // template whose first item is changed, the field set, its new value, and what the refusal must say after "advanced item N, "
    private static readonly (string Template, string Field, string Value, string Refusal)[] MUTANTS =
    {
        ("Burst", "Position", "[1e30, 1e30]", "Position: must be a point with x from -4.5 to 4.5 and y from -6.5 to 6.5 (got [1E+30, 1E+30])"),
        ("Laser", "Position", "[0, -1e30]", "Position: must be a point with x from -4.5 to 4.5 and y from -6.5 to 6.5 (got [0, -1E+30])"),
        ("BulletField", "MaxBound", "[1e30, 1e30]", "MaxBound: must be a point with x from -4.5 to 4.5 and y from -6.5 to 6.5 (got [1E+30, 1E+30])"),
        ("BulletField", "MinBound", "[-1e30, -1e30]", "MinBound: must be a point with x from -4.5 to 4.5 and y from -6.5 to 6.5 (got [-1E+30, -1E+30])"),
        ("Laser", "Angles", "1e30", "Angles: must be -360 to 360 degrees (got 1E+30)"),
        ("Laser", "Angles", "-1e30", "Angles: must be -360 to 360 degrees (got -1E+30)"),
        ("Laser", "Angles", "1e7", "Angles: must be -360 to 360 degrees (got 1E+07)"),
        ("Laser", "Angles", "2147483647", "Angles: must be -360 to 360 degrees (got 2.147E+09)"),
        ("Burst", "DeltaAngles", "1e30", "DeltaAngles: must be -360 to 360 degrees (got 1E+30)"),
        ("Burst", "DeltaAngles", "-1e30", "DeltaAngles: must be -360 to 360 degrees (got -1E+30)"),
        ("Burst", "DeltaAngles", "1e7", "DeltaAngles: must be -360 to 360 degrees (got 1E+07)"),
        ("Burst", "DeltaAngles", "2147483647", "DeltaAngles: must be -360 to 360 degrees (got 2.147E+09)"),
        ("BulletField", "MinAngle", "-1e30", "MinAngle: must be -360 to 360 degrees (got -1E+30)"),
        ("BulletField", "MinAngle", "-1e7", "MinAngle: must be -360 to 360 degrees (got -1E+07)"),
        ("BulletField", "MaxAngle", "1e30", "MaxAngle: must be -360 to 360 degrees (got 1E+30)"),
        ("BulletField", "MaxAngle", "1e7", "MaxAngle: must be -360 to 360 degrees (got 1E+07)"),
        ("BulletField", "MaxAngle", "2147483647", "MaxAngle: must be -360 to 360 degrees (got 2.147E+09)"),
        ("Burst", "BulletSpeed", "-1", "BulletSpeed: must be 0 to 20 world units a second (got -1)"),
        ("Burst", "BulletSpeed", "1e30", "BulletSpeed: must be 0 to 20 world units a second (got 1E+30)"),
        ("Burst", "BulletSpeed", "-1e30", "BulletSpeed: must be 0 to 20 world units a second (got -1E+30)"),
        ("BulletField", "BulletSpeed", "1e30", "BulletSpeed: must be 0 to 20 world units a second (got 1E+30)"),
        ("BulletField", "Lifetime", "1e7", "Lifetime: must be 0 to 256 beats (got 1E+07)"),
        ("BulletField", "Lifetime", "1e30", "Lifetime: must be 0 to 256 beats (got 1E+30)"),
        ("BulletField", "SpawnRate", "1e7", "SpawnRate: must be 0.0625 to 256 beats (got 1E+07)"),
        ("BulletField", "SpawnRate", "1e30", "SpawnRate: must be 0.0625 to 256 beats (got 1E+30)"),
        ("BulletField", "SpawnRate", "1e-30", "SpawnRate: must be 0.0625 to 256 beats (got 1E-30)"),
        ("TrailField", "DeltaDuration", "1e7", "DeltaDuration: must be 0.0625 to 256 beats (got 1E+07)"),
        ("TrailField", "DeltaDuration", "1e30", "DeltaDuration: must be 0.0625 to 256 beats (got 1E+30)"),
        ("TrailField", "DeltaDuration", "1e-30", "DeltaDuration: must be 0.0625 to 256 beats (got 1E-30)"),
        ("CircleField", "MaxScale", "1e30", "MaxScale: must be 0.1 to 3 times the circle's size (got 1E+30)"),
        ("CircleField", "MinScale", "1e-30", "MinScale: must be 0.1 to 3 times the circle's size (got 1E-30)"),
        ("CircleField", "Positions", "[]", "NumberOfCircles: must be at most the 0 points in Positions when RandomPosition is false (got "),
        ("CircleField", "Positions", "[[1e30, 1e30]]", "Positions 0: must be a point with x from -4.5 to 4.5 and y from -6.5 to 6.5 (got [1E+30, 1E+30])"),
        ("CircleField", "NumberOfCircles", "5", "NumberOfCircles: must be at most the 2 points in Positions when RandomPosition is false (got 5)"),
        ("Burst", "PreparingTime", "1e30", "PreparingTime: must be 0 to 64 beats (got 1E+30)"),
    };

    /// <summary>
    /// Pairs each chart with each row of MUTANTS: 3 charts and 35 rows give 105 cases. The test
    /// receives the row's index, so a failing case is found by counting rows from 0.
    /// </summary>
    public static TheoryData<string, int> Mutants()
    {
        var data = new TheoryData<string, int>();
        foreach (var chart in SHIPPED)
            for (int m = 0; m < MUTANTS.Length; m++) data.Add(chart, m);
        return data;
    }

    /// <summary>
    /// Reads the text afresh on each call, so a change made to the tree in one case cannot reach
    /// another.
    /// </summary>
    private static string ChartText(string id) => File.ReadAllText(Path.Combine(Frame.GameHarness.AssetsDirectory, "charts", id + ".json"));

    [Theory]
    [MemberData(nameof(Mutants))]
    public void A_value_outside_its_fields_range_in_a_shipped_chart_is_refused_with_the_range(string chart, int mutant)
    {
        var (template, field, value, refusal) = MUTANTS[mutant];
        // JsonNode gives an editable tree, so one field can be replaced while the rest of the
        // shipped chart keeps its content.
        var root = JsonNode.Parse(ChartText(chart))!;
        var items = root["Advanced"]!["Items"]!.AsArray();
        // The position depends on the chart, so it is looked up here and used again in the
        // expected message.
        int index = items.Select((item, i) => (item, i)).First(x => (string)x.item!["Template"]! == template).i;
        var item = items[index]!.AsObject();
        // The expected refusal speaks of 2 points, so the list is set to two whatever the chart
        // holds. RandomPosition is left alone: this row and the one with empty Positions rely on
        // the chart's first CircleField having it false.
        if (field == "NumberOfCircles") item["Positions"] = JsonNode.Parse("[[0, 1], [1, 0]]");
        // The value is parsed as JSON, so 1e30 goes in as a number and [] as a list, not as
        // strings. The field is added if the item lacked it.
        item[field] = JsonNode.Parse(value);

        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(root.ToJsonString(), chart + ".json", blockTemplateCount: 4));
        // A prefix is enough because the row with empty Positions stops at "(got ": the count that
        // follows depends on the chart. Large values are quoted in short form, 2147483647 as
        // 2.147E+09.
        Assert.StartsWith($"{chart}.json: advanced item {index}, {refusal}", e.Message);
    }

    /// <summary>
    /// The control for the theory above: if an unchanged chart were refused, the mutated cases
    /// would prove nothing about their field.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedCharts))]
    public void Every_shipped_advanced_chart_keeps_inside_the_ranges(string chart) =>
        Assert.NotEmpty(ChartFile.Parse(ChartText(chart), chart + ".json", blockTemplateCount: 4).Advanced.Must().Items);

    public static TheoryData<string> ShippedCharts() => new(SHIPPED);

    /// <summary>
    /// The ranges include their ends: speed 20 loads and 20.01 does not. The Position rows use two
    /// opposite corners, and each outside value moves just one coordinate, so x and y are tested
    /// separately.
    /// </summary>
    [Theory]
    // field, value at the edge, value a step beyond
    [InlineData("Burst", "BulletSpeed", "20", "20.01")]
    [InlineData("Burst", "BulletSpeed", "0", "-0.01")]
    [InlineData("Laser", "Angles", "-360", "-360.5")]
    [InlineData("BulletField", "SpawnRate", "0.0625", "0.06")]
    [InlineData("BulletField", "Lifetime", "256", "256.5")]
    [InlineData("CircleField", "MinScale", "0.1", "0.09")]
    [InlineData("Laser", "Position", "[-4.5, 6.5]", "[-4.5, 6.51]")]
    [InlineData("Laser", "Position", "[4.5, -6.5]", "[4.51, -6.5]")]
    public void Each_range_lets_its_edge_through_and_refuses_a_step_beyond(string template, string field, string inside, string outside)
    {
        // Doubled braces stand for literal ones in an interpolated string. The value goes in
        // without quotes, so numbers and [x, y] points both fit.
        string Item(string value) => $"{{ \"Tempo\": 120, \"Advanced\": {{ \"Items\": [ {{ \"Order\": 8, \"Template\": \"{template}\", \"{field}\": {value} }} ] }} }}";
        Assert.NotNull(ChartFile.Parse(Item(inside), "edge.json", 4).Advanced);
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(Item(outside), "edge.json", 4));
        // Stops before the range text, because the rows of MUTANTS already pin that wording.
        Assert.StartsWith($"edge.json: advanced item 0, {field}: must be ", e.Message);
    }

    [Fact]
    public void A_placed_circle_field_may_use_fewer_circles_than_points_or_none()
    {
        // With RandomPosition false the number of points is an upper limit, not a required count:
        // 1 circle for 2 points is accepted. An empty list with no count gives 0 circles. The
        // third item leaves RandomPosition out and may ask for 4 circles without listing points,
        // so the limit does not apply to it.
        var chart = ChartFile.Parse("{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ "
            + "{ \"Order\": 8, \"Template\": \"CircleField\", \"RandomPosition\": false, \"NumberOfCircles\": 1, \"Positions\": [[0, 1], [1, 0]] }, "
            + "{ \"Order\": 9, \"Template\": \"CircleField\", \"RandomPosition\": false, \"Positions\": [] }, "
            + "{ \"Order\": 10, \"Template\": \"CircleField\", \"NumberOfCircles\": 4 } ] } }", "circles.json", 4);
        Assert.Equal(new[] { 1, 0, 4 }, chart.Advanced.Must().Items.Select(i => i.NumberOfCircles));
    }

    [Fact]
    public void Shifts_that_cancel_each_other_are_each_refused()
    {
        // The two shifts add up to 0, so a check of the sum alone would let them pass. At 120
        // beats a minute a beat lasts 0.5 s, which turns 1e30 beats into the 5E+29 s of the
        // message.
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(
            "{ \"Tempo\": 120, \"Advanced\": { \"Offset\": 1e30, \"DeltaOffset\": -1e30, \"Items\": [ { \"Order\": 8, \"Template\": \"Laser\" } ] } }", "shift.json", 4));
        Assert.StartsWith("shift.json: Advanced, Offset falls at 5E+29 s, outside the song", e.Message);
        // An Offset of 4 beats is only 2 s and is accepted, so the blame falls on DeltaOffset:
        // -1e9 beats at 0.5 s is -5E+08 s. The item list is empty, which shows that the shift is
        // checked even with nothing to shift.
        e = Assert.Throws<ChartException>(() => ChartFile.Parse(
            "{ \"Tempo\": 120, \"Advanced\": { \"Offset\": 4, \"DeltaOffset\": -1e9, \"Items\": [] } }", "shift.json", 4));
        Assert.StartsWith("shift.json: Advanced, DeltaOffset falls at -5E+08 s", e.Message);
    }

    [Fact]
    public void Every_ranged_field_of_the_table_belongs_to_an_item_and_every_number_of_an_item_has_a_range()
    {
        // Position and PreparingTime are added by hand to the fields the templates list; the set
        // drops any repeats.
        var itemFields = HazardKinds.Templates.SelectMany(k => k.Fields).Append("Position").Append("PreparingTime").ToHashSet();
        // First direction: a range whose field no item has, for example after a rename, fails
        // here.
        Assert.All(HazardKinds.Ranges, r => Assert.Contains(r.Field, itemFields));
        // These hold part names or a flag, so a numeric range makes no sense for them. A new field
        // of that sort must be added here, or the next check demands a range for it.
        string[] namesAndFlags = { "Bullet", "Trail", "Laser", "CircleSpawner", "RandomPosition" };
        // Second direction: a numeric field added to a template without a range fails here.
        Assert.All(itemFields.Except(namesAndFlags), f => Assert.NotNull(HazardKinds.RangeOf(f)));
    }
}
