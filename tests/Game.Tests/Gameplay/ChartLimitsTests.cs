/*
 * Pins the limits a chart must keep, at their exact edges, for the game and for the chart editor.
 * ChartLimitsTests goes through ChartFile: Parse and Load apply the fixed limits, then
 * CheckAgainstSong takes the parsed chart and applies a tighter time limit once the clip's length
 * is known. ChartEditorFieldTests covers the editor's route, where ChartReader lets unknown fields
 * of rows through and ChartChecks returns problems with their place instead of throwing. Most
 * charts here run at 120 beats per minute, so beats are halved to get seconds.
 */
using Game.Tests.Frame;
using System.Globalization;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>Charts that would stall, flood or quietly break a run are refused by name; the limits sit where a song can be.</summary>
public class ChartLimitsTests
{
    /// <summary>
    /// Looks beside the test assembly, so a new fixture must be copied to the output folder. The
    /// fixture's name is also the start of the expected message.
    /// </summary>
    private static string Hostile(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "charts", "hostile", name + ".json");

    /// <summary>
    /// The message limits fit together: three lines of 30 characters plus two line breaks make 92.
    /// </summary>
    [Theory]
    [InlineData("tempo-tiny", "tempo-tiny.json: Tempo must be 20 to 400 beats per minute (got 1E-30)")]
    [InlineData("tempo-fast", "tempo-fast.json: Tempo must be 20 to 400 beats per minute (got 401)")]
    [InlineData("tempo-text", "tempo-text.json: Tempo must be a finite number (got \"fast\")")]
    [InlineData("tempo-twice", "tempo-twice.json: Tempo is given twice")]
    [InlineData("order-far", "order-far.json: row 1: Order falls at 5E+29 s, outside the song")]
    [InlineData("offset-far", "offset-far.json: Offset falls at -5E+29 s, outside the song")]
    [InlineData("velocity-overflow", "velocity-overflow.json: row 0: Velocity must be 0.5 to 100 (got 3E+38)")]
    [InlineData("velocity-crawl", "velocity-crawl.json: row 0: Velocity must be 0.5 to 100 (got 1E-30)")]
    [InlineData("velocity-misspelt", "velocity-misspelt.json: row 0: unknown field 'Velocty'")]
    [InlineData("offset-misspelt", "offset-misspelt.json: unknown field 'Ofset'")]
    [InlineData("block-misspelt", "block-misspelt.json: row 0, block 0: unknown field 'TypeIdx'")]
    [InlineData("message-misspelt", "message-misspelt.json: message 0: unknown field 'Colour'")]
    [InlineData("message-far", "message-far.json: message 0: AppearAtOrder falls at 5E+08 s, outside the song")]
    [InlineData("message-long", "message-long.json: message 0: Text is 121 characters long; a message shows at most 92")]
    [InlineData("message-wide", "message-wide.json: message 0: Text line 2 is 31 characters long; a line across the screen holds at most 30")]
    [InlineData("message-lines", "message-lines.json: message 0: Text has more than 3 lines")]
    [InlineData("gravity-direction", "gravity-direction.json: row 0, block 0, ForGravityBlock: GravityDirection must be 0 (random), 1 (left) or 2 (right) (got 7)")]
    [InlineData("gravity-delay", "gravity-delay.json: row 0, block 0, ForGravityBlock: DelayBeats must be at most 64")]
    public void A_hostile_chart_is_refused_naming_the_file_the_place_and_the_field(string fixture, string message)
    {
        var e = Assert.Throws<ChartException>(() => ChartFile.Load(Hostile(fixture), blockTemplateCount: 4));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// The lower Order edge is the same 10 s margin before the song: -20 beats is -10 s and passes,
    /// -20.5 is -10.25 s and is refused.
    /// </summary>
    [Theory]
    // field, value just inside, value just outside
    [InlineData("Tempo", "20", "19.99")]
    [InlineData("Tempo", "400", "400.01")]
    [InlineData("Velocity", "0.5", "0.49")]
    [InlineData("Velocity", "100", "100.01")]
    // 1800 s of song plus the 10 s margin is 3620 beats at 120 per minute
    [InlineData("Order", "3620", "3620.5")]
    [InlineData("Order", "-20", "-20.5")]
    [InlineData("Text", "30", "31")]
    public void Each_limit_lets_its_edge_through_and_refuses_a_step_beyond(string field, string inside, string outside)
    {
        Assert.NotNull(ChartFile.Parse(Chart(field, inside), "edge.json", 4));
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(Chart(field, outside), "edge.json", 4));
        // The name of the field under test must appear, so a refusal over some other field does
        // not count.
        Assert.Contains(field, e.Message);
    }

    /// <summary>
    /// Builds a chart in which only the named field takes the given value and the others keep valid
    /// ones. The value goes into the JSON as written, so 400.01 is not rounded on the way. For Text
    /// the value is a length: "31" becomes 31 letters on one line.
    /// </summary>
    private static string Chart(string field, string value)
    {
        string tempo = field == "Tempo" ? value : "120";
        string velocity = field == "Velocity" ? value : "7";
        string order = field == "Order" ? value : "4";
        string text = field == "Text" ? new string('a', int.Parse(value, CultureInfo.InvariantCulture)) : "Drag";
        return $"{{ \"Tempo\": {tempo}, \"Rows\": [ {{ \"Order\": {order}, \"Velocity\": {velocity} }} ], \"Messages\": [ {{ \"AppearAtOrder\": 1, \"Text\": \"{text}\" }} ] }}";
    }

    /// <summary>
    /// Takes the highest velocity a chart may hold through the arithmetic a run does with it, so
    /// raising MAX_VELOCITY or changing the scale shows up here.
    /// </summary>
    [Fact]
    public void The_fastest_row_stays_finite_and_reaches_the_beat_line_after_the_first_frame_scaling()
    {
        // Invariant formatting matters because a decimal comma from the machine's culture would
        // break the JSON.
        var chart = ChartFile.Parse($"{{ \"Tempo\": 120, \"Rows\": [ {{ \"Order\": 4, \"Velocity\": {ChartLimits.MAX_VELOCITY.ToString(CultureInfo.InvariantCulture)} }} ] }}", "fast.json", 4);
        float scaled = chart.Rows[0].Velocity * BeatsController.VELOCITY_SCALE;
        // Distance over speed, so this is the fall time. It is positive only while blocks spawn
        // above the beat line, and a scaled speed of zero would make it infinite.
        float travel = (BeatsController.SPAWN_HEIGHT - GameplayScene.BEAT_LINE_Y) / scaled;
        Assert.True(float.IsFinite(scaled) && float.IsFinite(travel) && travel > 0f, $"scaled {scaled}, travel {travel}");
    }

    [Fact]
    public void A_message_text_as_long_as_a_file_is_refused_without_being_read_whole()
    {
        string huge = "{ \"Tempo\": 120, \"Rows\": [], \"Messages\": [ { \"AppearAtOrder\": 1, \"Text\": \"" + new string('x', 5_000_000) + "\" } ] }";
        // The text also breaks the 92-character message limit, so a size refusal shows that the
        // whole chart's length is checked before any message is read.
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(huge, "huge.json", 4));
        Assert.Contains("a chart may have", e.Message);
    }

    [Fact]
    public void The_advanced_key_is_left_to_its_own_reader_and_other_root_keys_are_not()
    {
        // An empty Items list is no error, and the rows beside it are read as usual.
        var chart = ChartFile.Parse("{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 4, \"Velocity\": 7 } ], \"Advanced\": { \"Items\": [] } }", "adv.json", 4);
        Assert.Single(chart.Rows);
        // Field names are case-sensitive: only "Advanced" spelt with a capital is known.
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse("{ \"Tempo\": 120, \"advanced\": {} }", "adv.json", 4));
        Assert.StartsWith("adv.json: unknown field 'advanced'", e.Message);
    }

    /// <summary>
    /// The Advanced part can carry its own Tempo and Offset, and both are held to the root's
    /// ranges. Where it gives no Tempo, times come out at the root's 120: an Order of 1e9 beats is
    /// 5E+08 s.
    /// </summary>
    [Theory]
    [InlineData("\"Tempo\": 1000, \"Items\": []", "adv.json: Advanced, Tempo: must be 20 to 400 beats per minute (got 1000)")]
    [InlineData("\"Offset\": -1e30, \"Items\": []", "adv.json: Advanced, Offset falls at -5E+29 s")]
    [InlineData("\"Items\": [ { \"Order\": 1e9, \"Template\": \"Laser\" } ]", "adv.json: advanced item 0, Order falls at 5E+08 s")]
    [InlineData("\"Items\": [ { \"Order\": 8, \"PreparingTime\": 100, \"Template\": \"Laser\" } ]", "adv.json: advanced item 0, PreparingTime: must be 0 to 64 beats (got 100)")]
    public void The_advanced_part_keeps_to_the_same_limits(string advanced, string message)
    {
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse($"{{ \"Tempo\": 120, \"Advanced\": {{ {advanced} }} }}", "adv.json", 4));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void An_advanced_item_past_the_clip_s_end_is_refused_once_the_clip_is_known()
    {
        // Rows may be left out when there is an Advanced part. Item 1 at beat 100 falls at 50 s,
        // which is inside the fixed song limit, so Parse accepts it.
        var chart = ChartFile.Parse("{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ { \"Order\": 8, \"Template\": \"Laser\" }, { \"Order\": 100, \"Template\": \"Laser\" } ] } }", "adv.json", 4);
        // Passing means not throwing: 45 s of clip plus the 10 s margin reaches 55 s, beyond the
        // item's 50 s. With the 30 s clip below, the bound is 40 s.
        ChartFile.CheckAgainstSong(chart, 45f);
        var e = Assert.Throws<ChartException>(() => ChartFile.CheckAgainstSong(chart, 30f));
        // CheckAgainstSong is not given a file name, so the chart has to carry the one passed to
        // Parse.
        Assert.StartsWith("adv.json: advanced item 1, Order falls at 50 s, outside the song (30 s", e.Message);
    }

    [Theory]
    [InlineData(100f, 109.5f, null)]
    [InlineData(100f, 110.5f, "row 1: Order falls at 110.5 s, outside the song (100 s, give or take 10 s)")]
    [InlineData(30f, 45f, "row 1: Order falls at 45 s, outside the song (30 s")]
    [InlineData(0f, 1000f, null)]   // no length known: only the song-length bound applies
    public void Once_the_clip_is_known_rows_past_its_end_and_margin_are_refused(float songSeconds, float lastRowSeconds, string? message)
    {
        // 120 beats a minute: two beats a second.
        var chart = ChartFile.Parse($"{{ \"Tempo\": 120, \"Rows\": [ {{ \"Order\": 4, \"Velocity\": 7 }}, {{ \"Order\": {(lastRowSeconds * 2).ToString(CultureInfo.InvariantCulture)}, \"Velocity\": 7 }} ] }}", "song.json", 4);
        // Record.Exception returns null when nothing is thrown, which lets one body serve the
        // accepted and the refused cases.
        var error = Record.Exception(() => ChartFile.CheckAgainstSong(chart, songSeconds));
        if (message == null) Assert.Null(error);
        else Assert.StartsWith("song.json: " + message, Assert.IsType<ChartException>(error).Message);
    }

    /// <summary>
    /// The two cases lie half a second on either side of the 10 s margin, this time with the length
    /// taken from the real clip during a scene load.
    /// </summary>
    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10.5f, false)]
    public void A_scene_whose_chart_runs_past_its_own_song_clip_does_not_open(float secondsPastTheEnd, bool opens)
    {
        var file = Path.Combine(Path.GetTempPath(), "lumora-long-" + Guid.NewGuid().ToString("N") + ".json");
        // The harness is declared inside the try, so it is disposed before the finally block
        // deletes the chart it was given.
        try
        {
            // The scene's song plays the first built-in clip, which the start-up has loaded by now.
            using var run = new RunHarness("kv07-long", autopilot: false, file, firstTime: false);
            // One of the two cases is meant to fail loading, and that error must not fail the test
            // by itself.
            run.Host.FailOnError = false;
            var catalogue = Persistent.Instance.AudioManager;
            float clip = catalogue.Song.Must().Length;
            // Stops early if the start-up clip is missing or a stub, since the beat below is
            // worked out from its length.
            Assert.True(clip > 30f, $"the start-up clip is {clip} s");
            // The song must be listed before the scene loads, as this entry ties the scene name to
            // a song file.
            catalogue.Songs.Add(new SongData { ID = "kv07-long", Name = "Long", Artist = "Test", FileName = "kv07-unity", FileExtension = ".ogg", SceneName = "kv07-long" });
            // Two beats a second. For a clip of 100 s, 10.5 s past the end gives beat 221, which
            // falls at 110.5 s and is over the 110 s bound.
            float beats = (clip + secondsPastTheEnd) * 2f;
            // Written only now because the last row depends on the clip's length; the harness
            // already has the path, and the file has to exist by the time of LoadScene.
            File.WriteAllText(file, $"{{ \"Tempo\": 120, \"Rows\": [ {{ \"Order\": 4, \"Velocity\": 7 }}, {{ \"Order\": {beats.ToString(CultureInfo.InvariantCulture)}, \"Velocity\": 7 }} ] }}");

            var op = run.Host.Engine.Scenes.LoadScene("kv07-long");
            run.Host.Step(2);
            Assert.Equal(opens, run.IsLoaded("kv07-long"));
            // Uses Contains because the error also holds the random file name.
            if (!opens) Assert.Contains("row 1: Order falls at", op.Error);
        }
        finally { File.Delete(file); }
    }
}

public class ChartEditorFieldTests
{
    /// <summary>
    /// Long enough that a message quoting it whole would far exceed the 200 characters allowed
    /// below.
    /// </summary>
    private static readonly string LONG = new('x', 5_000);

    /// <summary>
    /// Attribute arguments must be constants, so # stands in for the long name. The root and row
    /// cases repeat it, while the two Advanced cases give it once: there an unknown name is refused
    /// even in the editor's reading.
    /// </summary>
    [Theory]
    [InlineData("{ \"Tempo\": 120, \"#\": 1, \"#\": 2 }", "x.json: ")]
    [InlineData("{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 4, \"Velocity\": 7, \"#\": 1, \"#\": 2 } ] }", "x.json: row 0: ")]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": { \"#\": 1 } }", "x.json: Advanced, ")]
    [InlineData("{ \"Tempo\": 120, \"Advanced\": { \"Items\": [ { \"Order\": 8, \"Template\": \"Laser\", \"#\": 1 } ] } }", "x.json: advanced item 0, ")]
    public void A_long_field_name_is_cut_short_in_the_refusal_whichever_format_names_it(string chart, string place)
    {
        // The editor's reading lets unknown names through, so a repeated one is what it refuses.
        var e = Assert.Throws<ChartException>(() => ChartReader.Parse(chart.Replace("#", LONG), "x.json"));
        Assert.StartsWith(place, e.Message);
        Assert.True(e.Message.Length < 200, e.Message.Length.ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_editor_opens_a_chart_with_fields_the_game_refuses_keeps_them_and_its_save_check_names_them()
    {
        const string text = "{ \"Tempo\": 120, \"Rows\": [ { \"Order\": 4, \"Velocity\": 7, \"Lit\": true } ] }";
        Assert.StartsWith("x.json: row 0: unknown field 'Lit'", Assert.Throws<ChartException>(() => ChartFile.Parse(text, "x.json", 4)).Message);
        var doc = ChartReader.Parse(text, "x.json");
        // Unknown fields are kept in the row's Extras, so they are not lost while the chart is
        // edited.
        Assert.True(doc.Rows[0].Extras.TryGet("Lit", out _));
        // Gate returns the problem instead of throwing, and null would mean the chart may be
        // saved.
        var problem = ChartChecks.Gate(doc, text, "x.json");
        Assert.NotNull(problem);
        Assert.Contains("unknown field 'Lit'", problem.Message);
        // A field given twice stays a mistake for the editor too.
        Assert.Throws<ChartException>(() => ChartReader.Parse("{ \"Tempo\": 120, \"Tempo\": 90 }", "x.json"));
    }

    [Fact]
    public void The_editor_lists_what_breaks_the_limits_at_its_place_as_the_game_would_refuse_it()
    {
        // The arguments are tempo and offset. Apply returns the changed document, so its result
        // has to be assigned at each step.
        var doc = ChartDocument.Empty(120f, 0f);
        doc = AddRow.At(4f, 200f).Apply(doc);
        // Beat 8000 at 120 per minute is 4000 s, past the 1800 s song and its margin. The 200
        // above breaks the velocity limit of 100, and the 31 letters below are one too many for a
        // line.
        doc = AddRow.At(8000f, 7f).Apply(doc);
        doc = new AddMessage(1f, new string('m', 31)).Apply(doc);
        var problems = ChartChecks.Find(doc, "limits.json");
        // Find reports all three problems and not just the first, rows before messages, with the
        // index counted within each part.
        Assert.Equal(new[] { "Row 0 Velocity", "Row 1 Order", "Message 0 Text" }, problems.Select(p => $"{p.Place.Part} {p.Place.Index} {p.Place.Field}"));
        var refused = ChartChecks.Gate(doc, ChartWriter.Write(doc), "limits.json");
        Assert.NotNull(refused);
        // Gate gives a single problem, and here it is the first one in Find's order.
        Assert.Equal("Velocity", refused.Place.Field);
        // A tempo of 10 is under the minimum of 20. The empty chart gives no other problem, so
        // having no rows is not one.
        Assert.Equal(new[] { "Tempo" }, ChartChecks.Find(ChartDocument.Empty(10f, 0f), "slow.json").Select(p => p.Place.Field));
    }
}
