/*
 * Pins down what ChartFile does with chart JSON: good text becomes a read-only Chart, bad text
 * ends in a ChartException whose message gives the file name, then the place, then the field.
 * ChartFileTests passes JSON text to Parse directly and uses Load where the file itself matters,
 * as with the byte limit and the shipped charts. RefusedChartTests carries the same kind of
 * failure through scene loading, where it must become an error on the load operation and text on
 * screen instead of a crash.
 */
using Game.Tests.Frame;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

public class ChartFileTests
{
    /// <summary>
    /// A valid row placed ahead of a bad one, so the expected message must say row 1 and a reader
    /// that reports a fixed index would fail. It is a const because attribute arguments must be
    /// compile-time constants.
    /// </summary>
    private const string ROW = "{ \"Order\": 4, \"Velocity\": 7, \"Blocks\": [ { \"SpawnIndex\": 5, \"TypeIndex\": 0 } ] }";

    /// <summary>
    /// Row and block indices in the messages count from 0. In the SpawnIndex 10 case, block 0
    /// leaves out TypeIndex and is still accepted, so the refusal falls on block 1.
    /// </summary>
    [Theory]
    [InlineData("{ \"Tempo\": 0, \"Rows\": [] }", "bad.json: Tempo must be 20 to 400 beats per minute (got 0)")]
    [InlineData("{ \"Rows\": [] }", "bad.json: Tempo is missing")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [ " + ROW + ", { \"Order\": 6, \"Velocity\": 0 } ] }", "bad.json: row 1: Velocity must be 0.5 to 100 (got 0)")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 6, \"Velocity\": -2 } ] }", "bad.json: row 0: Velocity must be 0.5 to 100 (got -2)")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 6, \"Velocity\": 5, \"Blocks\": [ { \"SpawnIndex\": 2, \"TypeIndex\": 4 } ] } ] }", "bad.json: row 0, block 0: TypeIndex must be 0 to 3, or 99 for a splitter (got 4)")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [ " + ROW + ", { \"Order\": 6, \"Velocity\": 5, \"Blocks\": [ { \"SpawnIndex\": 1 }, { \"SpawnIndex\": 10 } ] } ] }", "bad.json: row 1, block 1: SpawnIndex must be a lane from 0 (random) to 9 (got 10)")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 6, \"Velocity\": 5, \"Blocks\": [ { \"SpawnIndex\": -1 } ] } ] }", "bad.json: row 0, block 0: SpawnIndex must be a lane")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [ { \"Order\": \"soon\", \"Velocity\": 5 } ] }", "bad.json: row 0: Order must be a finite number")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 1, \"Velocity\": 5, \"CameraShock\": \"Huge\" } ] }", "bad.json: row 0: CameraShock must be None, Slightly, Medium or Hard")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [], \"Messages\": [ { \"AppearAtOrder\": 8, \"Text\": \"a\" }, { \"AppearAtOrder\": 4, \"Text\": \"b\" } ] }", "bad.json: message 1: AppearAtOrder 4 comes before")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [ ", "bad.json: not valid JSON")]
    [InlineData("[1, 2]", "bad.json: the chart must be a JSON object")]
    public void A_bad_chart_is_refused_with_the_file_row_and_field(string json, string message)
    {
        // Four templates give the "0 to 3" in the TypeIndex message, which makes 4 the first
        // refused index; 99 is let through separately.
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(json, "bad.json", blockTemplateCount: 4));
        // Compares only the beginning, so a case may leave out the tail of a long message.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_chart_too_large_to_be_real_is_refused_before_it_is_parsed()
    {
        // Comes to about 1.44 million characters. It also breaks the row cap and runs past the
        // longest song, so getting the size message shows that the size is checked first.
        var rows = string.Join(",", Enumerable.Range(0, 50_000).Select(i => $"{{\"Order\":{i},\"Velocity\":7}}"));
        string json = "{ \"Tempo\": 120, \"Rows\": [" + rows + "] }";
        // Guards the premise: if the limit were raised above this text's length, the test would
        // stop here and not at a puzzling message.
        Assert.True(json.Length > ChartFile.MAX_CHART_CHARS);
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(json, "huge.json", 4));
        Assert.StartsWith($"huge.json: {json.Length} characters, more than the {ChartFile.MAX_CHART_CHARS}", e.Message);
        // Just under the bound it is a chart like any other (ten rows a beat keep it inside a song's length).
        Assert.Equal(20_000, ChartFile.Parse("{ \"Tempo\": 120, \"Rows\": [" + string.Join(",", Enumerable.Range(0, 20_000).Select(i => $"{{\"Order\":{i / 10},\"Velocity\":7}}")) + "] }", "big.json", 4).Rows.Length);
    }

    /// <summary>
    /// The # in an entry is replaced by its beat. With 20001 entries at ten a beat the last falls
    /// on beat 2000, which is 1000 s at 120 beats per minute, so the song-length limit does not
    /// step in before the count.
    /// </summary>
    [Theory]
    [InlineData("\"Rows\": [", "{\"Order\":#,\"Velocity\":7}", "]", "cap.json: 20001 rows; a chart may hold at most 20000")]
    [InlineData("\"Advanced\": { \"Items\": [", "{\"Order\":#,\"Template\":\"Laser\"}", "] }", "cap.json: Advanced, Items: at most 20000 items (got 20001)")]
    public void One_plain_entry_past_the_count_cap_is_refused_by_the_count_not_the_size(string open, string entry, string close, string message)
    {
        // Ten entries a beat: inside a song's length, and no more at once than the field holds.
        string Chart(int count) => "{\"Tempo\":120," + open + string.Join(",", Enumerable.Range(0, count).Select(i => entry.Replace("#", (i / 10).ToString()))) + close + "}";
        string over = Chart(ChartLimits.MAX_ROWS + 1);
        // The size limit is checked before the rows, so an oversized text would be refused for its
        // length and the count cap would go untested.
        Assert.True(over.Length <= ChartFile.MAX_CHART_CHARS, $"{over.Length} characters");
        Assert.Equal(message, Assert.Throws<ChartException>(() => ChartFile.Parse(over, "cap.json", 4)).Message);
        // Exactly 20000 entries must pass, so the cap is inclusive.
        Assert.NotNull(ChartFile.Parse(Chart(ChartLimits.MAX_ROWS), "cap.json", 4));
    }

    [Fact]
    public void A_file_too_large_to_read_is_refused_naming_the_limit()
    {
        // The random name keeps test runs going on at the same time from sharing a file.
        string file = Path.Combine(Path.GetTempPath(), "lumora-huge-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // Sparse: the size is all that is looked at.
            using (var f = File.Create(file)) f.SetLength(ChartFile.MAX_CHART_BYTES + 1);
            // The one-line using has closed the handle by now; File.Create opens without sharing,
            // so Load could not open the file while it was held.
            var e = Assert.Throws<ChartException>(() => ChartFile.Load(file, 4));
            // The numbers are written out, so changing MAX_CHART_BYTES also means changing this
            // text. Only the file name appears, not its folder.
            Assert.Equal($"{Path.GetFileName(file)}: 4000001 bytes, more than the 4000000 a chart file may have", e.Message);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Omitted_fields_take_the_record_defaults()
    {
        var chart = ChartFile.Parse("{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 2.5, \"Velocity\": 7, \"Blocks\": [ { \"SpawnIndex\": 0, \"TypeIndex\": 2 }, { \"TypeIndex\": 99 } ] } ] }", "ok.json", 4);
        var row = chart.Rows[0];
        // Leaving out CameraShock means a slight shock, not none.
        Assert.Equal(ShockLevel.Slightly, row.CameraShock);
        Assert.Equal(0f, chart.Offset);
        // The block has no ForGravityBlock at all, yet the record is there with a delay of one
        // beat, so callers need no null check.
        Assert.Equal(1f, row.Blocks[0].ForGravityBlock.DelayBeats);
        Assert.Equal(0, row.Blocks[0].ForGravityBlock.GravityDirection);
        Assert.Equal(99, row.Blocks[1].TypeIndex);
        // A missing Messages list is read as empty, not null.
        Assert.Empty(chart.Messages);
    }

    [Theory]
    [InlineData(typeof(Chart))]
    [InlineData(typeof(ChartMessage))]
    [InlineData(typeof(Note))]
    [InlineData(typeof(BlockInfo))]
    [InlineData(typeof(GravityInfo))]
    public void Loaded_chart_records_cannot_be_changed(Type record)
    {
        // Builds of a scene share one loaded chart: nothing may be set after ChartFile made it.
        var flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance;
        // IsInitOnly is how reflection reports a readonly field.
        Assert.All(record.GetFields(flags), f => Assert.True(f.IsInitOnly, $"{record.Name}.{f.Name} can be assigned"));
        // An init accessor still shows up as a setter; what marks it is the IsExternalInit
        // modifier on its return parameter. A property with no setter passes as well.
        Assert.All(record.GetProperties(flags), p => Assert.True(p.SetMethod == null ||
            p.SetMethod.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit)),
            $"{record.Name}.{p.Name} can be set"));
        // An init-only array property would still let callers overwrite its items, so the type
        // itself is checked.
        Assert.All(record.GetProperties(flags), p => Assert.False(p.PropertyType.IsArray, $"{record.Name}.{p.Name} is an array whose items can be replaced"));
    }

    /// <summary>
    /// The last three cases cast numbers that are not Slightly, Medium or Hard; they must give 0
    /// and not throw or pass the number through.
    /// </summary>
    [Theory]
    [InlineData(ShockLevel.None, 0f)]
    [InlineData(ShockLevel.Slightly, 2f)]
    [InlineData(ShockLevel.Medium, 3f)]
    [InlineData(ShockLevel.Hard, 4f)]
    [InlineData((ShockLevel)1, 0f)]
    [InlineData((ShockLevel)5, 0f)]
    [InlineData((ShockLevel)(-1), 0f)]
    public void Shock_levels_convert_to_their_strength(ShockLevel level, float expected) =>
        Assert.Equal(expected, ShockLevelUtils.ToFloat(level));

    [Fact]
    public void Every_shipped_chart_checks_out()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Frame.GameHarness.AssetsDirectory, "charts"), "*.json"))
        {
            // Load throws on a bad chart, which fails the test with the file and field in the
            // message.
            var chart = ChartFile.Load(file, blockTemplateCount: 4);
            // Rows, advanced hazards or both: every chart has something to play.
            Assert.True(chart.Rows.Length > 0 || chart.Advanced?.Items.Length > 0, $"{Path.GetFileName(file)}: nothing to play");
            // An Advanced part that is present must hold items, even when the chart also has rows
            // to play.
            if (chart.Advanced != null) Assert.NotEmpty(chart.Advanced.Items);
            Assert.NotEmpty(chart.Messages);
        }
    }
}

public class RefusedChartTests
{
    [Fact]
    public void A_scene_whose_chart_is_broken_does_not_open_the_player_is_told_why_and_the_game_stays_up()
    {
        // The file name is kept because the load error must contain it.
        var file = Path.Combine(Path.GetTempPath(), "lumora-broken-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 4, \"Velocity\": 7 }, { \"Order\": 6, \"Velocity\": 0 } ] }");
        using var run = new RunHarness("broken", autopilot: false, file, songSeconds: 10f);
        // The refusal is an expected error here, so the host must not turn it into a test failure.
        run.Host.FailOnError = false;
        var op = run.Host.Engine.Scenes.LoadScene("broken");
        // The error is read before any frame is stepped, so it must be set by the time LoadScene
        // returns.
        Assert.Contains("row 1: Velocity must be 0.5 to 100", op.Error);
        Assert.Contains(Path.GetFileName(file), op.Error);
        // Gives the game frames in which to draw the notice that is looked for below.
        run.Host.Step(3);
        Assert.True(run.IsLoaded(GameScenes.STARTUP));
        Assert.False(run.IsLoaded("broken"));
        Assert.Contains(run.Host.Renderer.TextsLastFrame, t => t.Contains("can't be played"));
        Assert.Contains(run.Host.Renderer.TextsLastFrame, t => t.Contains("Velocity"));

        // The rest of the game still works: a good song opens afterwards.
        run.Host.Engine.Scenes.LoadScene("kv07-unity");
        run.Host.Step();
        Assert.True(run.IsLoaded("kv07-unity"));
    }
}
