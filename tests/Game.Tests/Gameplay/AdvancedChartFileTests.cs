/*
 * Feeds small JSON charts to ChartFile.Parse and checks what it makes of their Advanced part. Most
 * tests expect a ChartException whose text leads from the file name to the item's zero-based index
 * and then to the field, so a change of wording in the parser shows up here. The With helper wraps
 * item texts in an otherwise valid chart, which leaves the item under test as the only cause of a
 * refusal. The remaining tests cover a chart that loads, the immutability of the loaded records,
 * and a scene whose chart cannot be read.
 */
using Game.Tests.Frame;
using System.Numerics;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

public class AdvancedChartFileTests
{
    /// <summary>
    /// A valid item that fills index 0, so the bad item behind it must be reported as item 1 and a
    /// parser that always said 0 would fail. It has to be const because an attribute argument
    /// further down is built from it.
    /// </summary>
    private const string BURST = "{ \"Order\": 8, \"Template\": \"Burst\", \"NumberOfBullets\": 4 }";

    /// <summary>
    /// Joins the items in argument order, so an argument's position is the index the parser
    /// reports. The outer Tempo is given so that the chart around the items is acceptable by
    /// itself.
    /// </summary>
    private static string With(params string[] items) => "{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ " + string.Join(", ", items) + " ] } }";

    /// <summary>
    /// Each row breaks one rule and keeps the rest. MinScale 2 and MaxScale 1 both lie within 0.1
    /// to 3, so only their order can be refused; the MinBound rows likewise keep the other axis
    /// equal. 1e39 and 1e40 are valid JSON numbers but exceed the largest float, about 3.4e38,
    /// hence the finite-number refusals. The last row is not an object, so its message has no field
    /// to name.
    /// </summary>
    [Theory]
    [InlineData("{ \"Order\": 8, \"Template\": \"Spiral\" }", "adv.json: advanced item 1, Template: unknown template \"Spiral\"")]
    [InlineData("{ \"Order\": 8 }", "adv.json: advanced item 1, Template: is missing")]
    [InlineData("{ \"Template\": \"Laser\" }", "adv.json: advanced item 1, Order: is missing")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"Angles\": 1e39 }", "adv.json: advanced item 1, Angles: must be a finite number")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"Position\": [0, 1e40] }", "adv.json: advanced item 1, Position: must be a point of two finite numbers")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"PreparingTime\": -1 }", "adv.json: advanced item 1, PreparingTime: must be 0 to 64 beats (got -1)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"BulletField\", \"Lifetime\": -0.5 }", "adv.json: advanced item 1, Lifetime: must be 0 to 256 beats (got -0.5)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"BulletField\", \"SpawnRate\": 0 }", "adv.json: advanced item 1, SpawnRate: must be 0.0625 to 256 beats (got 0)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"TrailField\", \"SpawnRate\": -2 }", "adv.json: advanced item 1, SpawnRate: must be 0.0625 to 256 beats (got -2)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"TrailField\", \"DeltaDuration\": 0 }", "adv.json: advanced item 1, DeltaDuration: must be 0.0625 to 256 beats (got 0)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"CircleField\", \"MinScale\": 2, \"MaxScale\": 1 }", "adv.json: advanced item 1, MinScale: must not be above MaxScale (got 2 > 1)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"CircleField\", \"MinScale\": 0, \"MaxScale\": 1 }", "adv.json: advanced item 1, MinScale: must be 0.1 to 3 times the circle's size (got 0)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"BulletField\", \"MinAngle\": 200, \"MaxAngle\": 160 }", "adv.json: advanced item 1, MinAngle: must not be above MaxAngle (got 200 > 160)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"BulletField\", \"MinBound\": [3, 0], \"MaxBound\": [-3, 0] }", "adv.json: advanced item 1, MinBound: x must not be above MaxBound's (got 3 > -3)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"BulletField\", \"MinBound\": [0, 6], \"MaxBound\": [0, 5] }", "adv.json: advanced item 1, MinBound: y must not be above MaxBound's (got 6 > 5)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Burst\", \"NumberOfBullets\": -1 }", "adv.json: advanced item 1, NumberOfBullets: must be 0 to 360 (got -1)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Burst\", \"NumberOfBullets\": 361 }", "adv.json: advanced item 1, NumberOfBullets: must be 0 to 360 (got 361)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"BulletField\", \"Number\": 201 }", "adv.json: advanced item 1, Number: must be 0 to 200 (got 201)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"CircleField\", \"NumberOfCircles\": 101 }", "adv.json: advanced item 1, NumberOfCircles: must be 0 to 100 (got 101)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"CircleField\", \"NumberOfCircles\": 1.5 }", "adv.json: advanced item 1, NumberOfCircles: must be a whole number")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Burst\", \"Angles\": 90 }", "adv.json: advanced item 1, Angles: belongs to Laser items, not to a Burst")]
    [InlineData("{ \"Order\": 8, \"Template\": \"BulletField\", \"DeltaDuration\": 1 }", "adv.json: advanced item 1, DeltaDuration: belongs to TrailField items, not to a BulletField")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"Colour\": \"red\" }", "adv.json: advanced item 1, Colour: unknown field")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Burst\", \"Bullet\": \"Beam\" }", "adv.json: advanced item 1, Bullet: must name the part \"Bullet\"")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"CameraShock\": \"Huge\" }", "adv.json: advanced item 1, CameraShock: must be None, Slightly, Medium or Hard")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"SwitchOn\": 1 }", "adv.json: advanced item 1, SwitchOn: must be true or false")]
    [InlineData("[1]", "adv.json: advanced item 1: must be an object")]
    public void A_bad_item_is_refused_with_the_file_item_and_field(string item, string message)
    {
        // Assert.Throws wants exactly ChartException, so a JSON or cast exception leaking out of
        // the parser fails the row.
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(With(BURST, item), "adv.json", blockTemplateCount: 4));
        // Only the start is compared, because some rows leave out the quoted value that ends the
        // message.
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Faults in the Advanced object itself, which are reported under "Advanced" with no item
    /// index. The outer Tempo stays at a legal 120, so the row with Tempo 0 shows that the inner
    /// value is checked separately.
    /// </summary>
    [Theory]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": [] }", "adv.json: Advanced: must be an object")]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": { \"Tempo\": 0 } }", "adv.json: Advanced, Tempo: must be 20 to 400 beats per minute (got 0)")]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": { \"Items\": {} } }", "adv.json: Advanced, Items: must be a list")]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": { \"Speed\": 2 } }", "adv.json: Advanced, Speed: unknown field")]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": { \"AutoSwitchMode\": \"yes\" } }", "adv.json: Advanced, AutoSwitchMode: must be true or false")]
    public void A_bad_advanced_part_is_refused_by_name(string json, string message)
    {
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(json, "adv.json", blockTemplateCount: 4));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Common JSON readers quietly keep one of two equal keys, so a repeat has to be looked for on
    /// purpose. The repeated values are mostly legal alone, such as Tempo 90 and 150 within 20 to
    /// 400, which leaves the repetition as the only thing to refuse. The rows cover the Advanced
    /// object and the items inside it.
    /// </summary>
    [Theory]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": { \"Tempo\": 90, \"Tempo\": 150 } }", "adv.json: Advanced, Tempo: is given twice")]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": { \"Items\": [], \"Items\": [ " + BURST + " ] } }", "adv.json: Advanced, Items: is given twice")]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ { \"Order\": 8, \"Order\": 12, \"Template\": \"Laser\" } ] } }", "adv.json: advanced item 0, Order: is given twice")]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ { \"Order\": 8, \"Template\": \"Burst\", \"NumberOfBullets\": 4, \"NumberOfBullets\": 360 } ] } }", "adv.json: advanced item 0, NumberOfBullets: is given twice")]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ { \"Order\": 8, \"Template\": \"Burst\", \"Template\": \"Laser\" } ] } }", "adv.json: advanced item 0, Template: is given twice")]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ { \"Order\": 8, \"Template\": \"CircleField\", \"Positions\": [[0, 1]], \"Positions\": [] } ] } }", "adv.json: advanced item 0, Positions: is given twice")]
    public void A_field_given_twice_is_refused_at_every_level(string json, string message)
    {
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(json, "adv.json", blockTemplateCount: 4));
        // The whole message is compared here, since a repeated field is reported without quoting a
        // value.
        Assert.Equal(message, e.Message);
        // The editor reads through the same check.
        Assert.Equal(message, Assert.Throws<ChartException>(() => ChartReader.Parse(json, "adv.json")).Message);
    }

    /// <summary>
    /// The quoted value keeps its JSON form: the string "7" appears with its quotes and the number
    /// 7 without, so the author can see that the type is wrong. The CameraShock row matters because
    /// .NET's enum parsing accepts digits in a string, and "3" must not slip through as a level.
    /// </summary>
    [Theory]
    [InlineData("{ \"Order\": \"7\", \"Template\": \"Laser\" }", "Order: must be a finite number (got \"7\")")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"Angles\": null }", "Angles: must be a finite number (got null)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"Angles\": true }", "Angles: must be a finite number (got true)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Burst\", \"NumberOfBullets\": \"7\" }", "NumberOfBullets: must be a whole number (got \"7\")")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"SwitchOn\": \"true\" }", "SwitchOn: must be true or false (got \"true\")")]
    [InlineData("{ \"Order\": 8, \"Template\": 7 }", "Template: must be a name (got 7)")]
    [InlineData("{ \"Order\": 8, \"Template\": null }", "Template: must be a name (got null)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"Position\": \"middle\" }", "Position: must be a point [x, y] (got \"middle\")")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"Position\": [null, false] }", "Position: must be a point of two finite numbers (got [null, false])")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"Laser\": false }", "Laser: must name the part \"Beam\" (got false)")]
    [InlineData("{ \"Order\": 8, \"Template\": \"Laser\", \"CameraShock\": \"3\" }", "CameraShock: must be None, Slightly, Medium or Hard (got \"3\")")]
    public void A_refused_value_is_quoted_as_the_file_writes_it(string item, string message)
    {
        // The item stands alone in the list this time, so the expected index is 0.
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(With(item), "adv.json", blockTemplateCount: 4));
        Assert.Equal("adv.json: advanced item 0, " + message, e.Message);
    }

    [Fact]
    public void Items_keep_their_file_order_and_omitted_settings_take_their_defaults()
    {
        // The Order values run 12, 4, 8 on purpose: a parser that sorted the items would fail the
        // template check below. The chart has its own Tempo and Offset while the Advanced part
        // omits both, which shows which of them is inherited.
        var chart = ChartFile.Parse("{ \"Tempo\": 128, \"Offset\": 1, \"Rows\": [ { \"Order\": 2, \"Velocity\": 7 } ], \"Advanced\": { \"DeltaOffset\": -0.5, \"Items\": [ "
            + "{ \"Order\": 12, \"Template\": \"CircleField\", \"Positions\": [[1, 2], [-1, 3]], \"RandomPosition\": false }, "
            + "{ \"Order\": 4, \"Template\": \"Laser\", \"Position\": [1, -2], \"Angles\": 45, \"SwitchOn\": true, \"CameraShock\": \"Hard\" }, "
            + "{ \"Order\": 8, \"PreparingTime\": 1.5, \"Template\": \"TrailField\", \"MinBound\": [-1, 5], \"MaxBound\": [1, 6], \"Trail\": \"TrailPiece\" } ] } }", "ok.json", 4);
        var adv = chart.Advanced.Must();
        Assert.Single(chart.Rows);
        // Advanced has no Tempo of its own, so it takes the chart's 128.
        Assert.Equal(128f, adv.Tempo);
        // Offset is not inherited: the chart says 1, yet the omitted advanced Offset is 0.
        Assert.Equal(0f, adv.Offset);
        Assert.Equal(-0.5f, adv.DeltaOffset);
        Assert.True(adv.AutoSwitchMode);
        Assert.Equal(new[] { "CircleField", "Laser", "TrailField" }, adv.Items.Select(i => i.Template));
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(-1, 3) }, adv.Items[0].Positions);
        Assert.False(adv.Items[0].RandomPosition);
        Assert.Equal(0f, adv.Items[0].PreparingTime);
        // The default shock is Slightly, not None, so an item that wants no shock has to say so.
        Assert.Equal(ShockLevel.Slightly, adv.Items[0].CameraShock);
        Assert.Equal(ShockLevel.Hard, adv.Items[1].CameraShock);
        Assert.True(adv.Items[1].SwitchOn);
        Assert.Equal(new Vector2(1, -2), adv.Items[1].Position);
        // Parts is keyed by the field's name in the file, and the value is the part's name.
        Assert.Equal("TrailPiece", adv.Items[2].Parts["Trail"]);
        // A chart without the key gives null rather than an empty AdvancedChart, so callers can
        // tell the two apart.
        Assert.Null(ChartFile.Parse("{ \"Tempo\": 120 }", "plain.json", 4).Advanced);
    }

    [Theory]
    [InlineData(typeof(AdvancedChart))]
    [InlineData(typeof(AdvancedItem))]
    public void Loaded_advanced_records_cannot_be_changed(Type record)
    {
        var flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance;
        // An init accessor is a set method whose return parameter carries the IsExternalInit
        // modifier, which is how reflection tells it from a plain setter. SetMethod also returns
        // non-public setters, so a private set fails too.
        Assert.All(record.GetProperties(flags), p => Assert.True(p.SetMethod == null ||
            p.SetMethod.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit)),
            $"{record.Name}.{p.Name} can be set"));
        // An init-only property of array type would still let callers overwrite its elements, so
        // arrays are ruled out as well.
        Assert.All(record.GetProperties(flags), p => Assert.False(p.PropertyType.IsArray, $"{record.Name}.{p.Name} is an array"));
    }

    [Fact]
    public void A_scene_whose_advanced_part_is_broken_does_not_open_and_the_game_stays_up()
    {
        // The Guid keeps test runs that share the temp folder from meeting in one file.
        var file = Path.Combine(Path.GetTempPath(), "lumora-broken-adv-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, With(BURST, "{ \"Order\": 9, \"Template\": \"CircleField\", \"MinScale\": 2, \"MaxScale\": 1 }"));
        using var run = new RunHarness("broken-adv", autopilot: false, file, songSeconds: 10f);
        // Set before the load, because the load below is expected to report an error.
        run.Host.FailOnError = false;
        var op = run.Host.Engine.Scenes.LoadScene("broken-adv");
        // The error is read before any step has run, so the chart must be refused during LoadScene
        // itself.
        Assert.Contains(Path.GetFileName(file) + ": advanced item 1, MinScale: must not be above MaxScale (got 2 > 1)", op.Error);
        // Gives the engine frames in which a half-opened scene could still appear and the message
        // can be drawn for the check on rendered text.
        run.Host.Step(3);
        Assert.False(run.IsLoaded("broken-adv"));
        Assert.Contains(run.Host.Renderer.TextsLastFrame, t => t.Contains("MinScale"));
        // Opening another scene afterwards shows that the failed load left the engine able to go
        // on.
        run.Host.Engine.Scenes.LoadScene("kv07-unity");
        run.Host.Step();
        Assert.True(run.IsLoaded("kv07-unity"));
    }
}
