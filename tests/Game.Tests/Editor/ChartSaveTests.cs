/*
 * Checks that what the chart editor saves is exactly what the game can load and play, and that a
 * chart the game would refuse never reaches the disk. Text goes through ChartReader into a
 * ChartDocument, edits return changed documents, and ChartWriter turns the result into one
 * canonical layout. The game's own loader, ChartFile, then reads that text as an independent
 * judge. ChartChecks finds problems before a save and ties each to a place in the document, while
 * ChartTiming reports late rows without blocking the save. The small chart, the shipped charts and
 * the id helpers come from the statically imported EditorWorld.
 */
using System.Collections.Immutable;
using Korvan.Utils;
using Xunit;
using static Game.Tests.Editor.EditorWorld;

namespace Game.Tests.Editor;

public class ChartSaveTests
{
    /// <summary>
    /// Shown in the failure message below so that whoever breaks the layout can rewrite the charts;
    /// keep it in step with the tool's path and arguments.
    /// </summary>
    private const string CANON_COMMAND = "dotnet run --project tools/ChartFormat -c Release -- assets/charts";

    /// <summary>The parts of a chart the game plays, as text, so two charts compare by value.</summary>
    private static string Played(Chart chart) =>
        $"{chart.Tempo} {chart.Offset}\n" +
        string.Join("\n", chart.Rows.Select(r => $"{r.Order} {r.Velocity} {r.CameraShock}" + string.Concat(r.Blocks.Select(b =>
            $" [{b.SpawnIndex} {b.TypeIndex} {b.ForGravityBlock.DelayBeats} {b.ForGravityBlock.GravityDirection}]")))) + "\n" +
        string.Join("\n", chart.Messages.Select(m => $"{m.AppearAtOrder} {m.Text}")) + "\n" +
        (chart.Advanced == null ? "no advanced part" : AdvancedEditWorld.Played(chart.Advanced));

    [Theory]
    [MemberData(nameof(ShippedCharts), MemberType = typeof(EditorWorld))]
    public void Every_shipped_chart_in_canonical_form_loads_and_saves_byte_for_byte_and_plays_the_same(string chart)
    {
        string path = Path.Combine(Frame.GameHarness.AssetsDirectory, chart);
        string original = File.ReadAllText(path);
        // The shipped text is put in canonical form first, so this test checks the round trip
        // alone; whether the shipped file is already canonical is the next theory's concern.
        string canonical = ChartCanon.Of(original, Path.GetFileName(path));

        var folder = NewFolder();
        string copy = Path.Combine(folder, Path.GetFileName(path));
        File.WriteAllText(copy, canonical);
        var editor = ChartEditor.Open(copy, copy + ChartAutosave.SUFFIX, new ManualClock());
        Assert.True(editor.Save().Saved);
        Assert.Equal(canonical, File.ReadAllText(copy));
        // ReadAllText drops a byte order mark, so the text comparison above cannot see one.
        // Comparing bytes also fails if the save adds a mark.
        Assert.Equal(File.ReadAllBytes(copy), System.Text.Encoding.UTF8.GetBytes(canonical));

        // What the game plays from the canonical text is what it plays from the file as shipped.
        Assert.Equal(Played(ChartFile.Parse(original, "x.json", ChartDocument.BLOCK_TEMPLATES)),
                     Played(ChartFile.Load(copy, ChartDocument.BLOCK_TEMPLATES)));
    }

    [Theory]
    [MemberData(nameof(ShippedCharts), MemberType = typeof(EditorWorld))]
    public void Every_shipped_chart_is_in_canonical_form(string chart)
    {
        string path = Path.Combine(Frame.GameHarness.AssetsDirectory, chart);
        // IsCanonical gets the file's text unchanged, so a difference in layout alone is enough to
        // fail even when the chart plays the same.
        Assert.True(ChartCanon.IsCanonical(File.ReadAllText(path), Path.GetFileName(path)),
            $"{chart} is not in the editor's canonical form; rewrite the charts with: {CANON_COMMAND}");
    }

    [Fact]
    public void What_the_editor_does_not_know_comes_back_unchanged()
    {
        // Lit, Tint, Colour and Credits are members the editor has no field for, one each on a
        // row, a block, a message and the chart itself, so each level's way of keeping unknown
        // data is exercised.
        const string text = """
            { "Tempo": 128, "Offset": 0, "Rows": [ { "Order": 2, "Velocity": 7, "Lit": true, "Blocks": [ { "SpawnIndex": 4, "TypeIndex": 0, "Tint": "#ff00aa" } ] } ],
              "Advanced": { "Tempo": 128, "Offset": 0, "DeltaOffset": 0.25, "AutoSwitchMode": false,
                "Items": [ { "Order": 16, "PreparingTime": 2, "CameraShock": "Hard", "Template": "Laser", "Position": [1.5, -2], "SwitchOn": true, "Angles": 45 } ] },
              "Messages": [ { "AppearAtOrder": 1, "Text": "Go", "Colour": 3 } ],
              "Credits": "made with care" }
            """;
        var doc = ChartReader.Parse(text, "adv.json");
        // The advanced part is the editor's own now; the rest it does not know is kept aside.
        Assert.False(doc.Extras.TryGet("Advanced", out _));
        Assert.True(doc.Extras.TryGet("Credits", out _));
        Assert.Equal(16f, doc.Advanced.Must().Items[0].Order);

        // An edit elsewhere keeps every unknown part, in the canonical layout, and the text stays canonical.
        var edited = new SetTempo(130f).Apply(doc);
        string saved = ChartWriter.Write(edited);
        Assert.True(ChartCanon.IsCanonical(saved, "adv.json"));
        using var written = System.Text.Json.JsonDocument.Parse(saved);
        using var source = System.Text.Json.JsonDocument.Parse(text);
        // DeepEquals compares JSON values and ignores white space, which is needed because the
        // source text is laid out differently from the canonical form.
        foreach (var name in new[] { "Advanced", "Credits" })
            Assert.True(System.Text.Json.JsonElement.DeepEquals(source.RootElement.GetProperty(name), written.RootElement.GetProperty(name)), name);
        var row = written.RootElement.GetProperty("Rows")[0];
        Assert.True(row.GetProperty("Lit").GetBoolean());
        Assert.Equal("#ff00aa", row.GetProperty("Blocks")[0].GetProperty("Tint").GetString());
        Assert.Equal(3, written.RootElement.GetProperty("Messages")[0].GetProperty("Colour").GetInt32());
        Assert.Equal(130f, written.RootElement.GetProperty("Tempo").GetSingle());

        // Copies of a row carry what it held.
        var pasted = RowClipboard.Copy(edited, Ids(edited.Rows[0])).PasteAt(10f).Apply(edited);
        Assert.True(pasted.Rows[1].Extras.TryGet("Lit", out _));
    }

    [Fact]
    public void The_canonical_layout_is_one_row_and_one_message_a_line_with_exact_numbers()
    {
        var doc = ChartDocument.Empty(124f, 0.1f);
        // One third has no exact decimal form, so it tests that the writer emits enough digits
        // (0.33333334) to read back as the same float. The plain and the gravity block together
        // show that ForGravityBlock is written just for the latter.
        doc = new AddRow(new EditorRow(default, 1f / 3f, 6.5f, ShockLevel.Medium, ImmutableArray.Create(
            new EditorBlock(3, BlockKind.Plain), new EditorBlock(7, BlockKind.Gravity, 0.75f, EditorBlock.LEFT)))).Apply(doc);
        doc = new AddMessage(2f, "Say \"hi\" ♪\n").Apply(doc);
        // In a raw string the backslashes are literal, so this expects escaped quotes and an
        // escaped newline in the message, while the note sign stays unescaped. The blank line
        // before the closing quotes stands for the final newline. Line ends come from this source
        // file, so it must keep LF to match the writer.
        Assert.Equal("""
            {
              "Tempo": 124,
              "Offset": 0.1,
              "Rows": [
                { "Order": 0.33333334, "Velocity": 6.5, "CameraShock": "Medium", "Blocks": [ { "SpawnIndex": 3, "TypeIndex": 0 }, { "SpawnIndex": 7, "TypeIndex": 2, "ForGravityBlock": { "DelayBeats": 0.75, "GravityDirection": 1 } } ] }
              ],
              "Messages": [
                { "AppearAtOrder": 2, "Text": "Say \"hi\" ♪\n" }
              ]
            }

            """, ChartWriter.Write(doc));
        Assert.Equal(1f / 3f, ChartFile.Parse(ChartWriter.Write(doc), "x.json", 4).Rows[0].Order);
        // Empty lists stay on one line as [], and a chart without an advanced part gets no
        // Advanced member.
        Assert.Equal("{\n  \"Tempo\": 90,\n  \"Offset\": 0,\n  \"Rows\": [],\n  \"Messages\": []\n}\n", ChartWriter.Write(ChartDocument.Empty(90f, 0f)));
    }

    /// <summary>
    /// Cases for the small chart, whose rows 0, 1 and 2 have the ids 1, 2 and 3. Messages are
    /// matched by their beginning, so a case may stop before the end of the game's sentence. Index
    /// -1 marks a problem of the chart as a whole.
    /// </summary>
    public static IEnumerable<object?[]> BadEdits()
    {
        // what is made wrong, the place the problem must name (part, row or message index, field, lane), and the game's words
        yield return new object?[] { "velocity 0 on the second row", new SetVelocity(ImmutableArray.Create(new ElementId(2)), 0f), ChartPart.Row, 1, "Velocity", null, "small.json: row 1: Velocity must be 0.5 to 100 (got 0)" };
        // The game's message counts blocks (block 0) while the place names the lane (2), because
        // the editor addresses a block by its lane.
        yield return new object?[] { "a negative gravity delay", new SetGravity(new ElementId(1), 2, -1f, 1), ChartPart.Row, 0, "DelayBeats", 2, "small.json: row 0, block 0, ForGravityBlock: DelayBeats must not be negative" };
        yield return new object?[] { "tempo 0", new SetTempo(0f), ChartPart.Chart, -1, "Tempo", null, "small.json: Tempo must be 20 to 400 beats per minute (got 0)" };
        yield return new object?[] { "an unknown shock", new SetCameraShock(ImmutableArray.Create(new ElementId(3)), (ShockLevel)7), ChartPart.Row, 2, "CameraShock", null, "small.json: row 2: CameraShock must be" };
        yield return new object?[] { "an endless offset", new SetOffset(float.PositiveInfinity), ChartPart.Chart, -1, "Offset", null, "small.json: Offset must be a number" };
    }

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void A_chart_the_game_would_refuse_is_not_written_and_the_problem_names_its_place(string what, IChartEdit edit, ChartPart part, int index, string field, int? lane, string message)
    {
        var folder = NewFolder();
        string path = Path.Combine(folder, "small.json");
        File.WriteAllText(path, SMALL_CHART);
        var editor = ChartEditor.Open(path, path + ChartAutosave.SUFFIX, new ManualClock());
        // Do accepts the bad value and returns true: the editor lets a chart be wrong while it is
        // worked on, and Save is where it is stopped.
        Assert.True(editor.Do(edit), what);
        var result = editor.Save();

        Assert.False(result.Saved, what);
        var problem = Assert.Single(result.Problems);
        Assert.StartsWith(message, problem.Message);
        Assert.Equal(part, problem.Place.Part);
        Assert.Equal(index, problem.Place.Index);
        Assert.Equal(field, problem.Place.Field);
        Assert.Equal(lane, problem.Place.Lane);
        // Just the row cases have an element to name, and its id must be that of the row at the
        // reported index.
        if (part == ChartPart.Row) Assert.Equal(editor.Document.Rows[index].Id, problem.Place.Id);
        Assert.Equal(SMALL_CHART, File.ReadAllText(path));
        // The refused save must leave neither a temporary file nor a side file next to the chart.
        Assert.Equal(new[] { "small.json" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.True(editor.IsDirty);

        // Fixed, it saves, and the game reads it.
        editor.Undo();
        Assert.True(editor.Save().Saved);
        // There is nothing to assert on the result: an exception from the game's loader would fail
        // the test.
        ChartFile.Load(path, ChartDocument.BLOCK_TEMPLATES);
    }

    public static IEnumerable<object[]> RefusedByTheGame()
    {
        // Applies the edits as one composite to the advanced fixture, so each case differs from a
        // valid chart by just what it lists.
        static ChartDocument Advanced(params IChartEdit[] edits) => new CompositeEdit("edit", edits.ToImmutableArray()).Apply(AdvancedEditWorld.Fixture());
        yield return new object[] { "a delay past three decimals", new SetGravity(new ElementId(1), 2, -0.12345f, 1).Apply(Small()) };
        yield return new object[] { "an advanced tempo above 0 the game still refuses", Advanced(new SetAdvancedClock(10f, 0f, 0f, true)) };
        yield return new object[] { "an advanced offset past the song", Advanced(new SetAdvancedClock(null, 1e6f, 0f, true)) };
        yield return new object[] { "a beat offset past the song", Advanced(new SetAdvancedClock(null, 0f, -1e6f, true)) };
        // The tempo decides where beat 690 falls: at 120 beats a minute it is 690 * 60 / 120 = 345
        // s, at 20 it is 2070 s. A check that used the chart's tempo instead of the part's would
        // miss this one.
        yield return new object[] { "an item inside the song at 120 beats a minute but not at the part's 20", Advanced(new SetAdvancedClock(20f, 0f, 0f, true), new MoveItems(ImmutableArray.Create(new ElementId(4)), 690f)) };
    }

    [Theory]
    [MemberData(nameof(RefusedByTheGame))]
    public void The_save_checks_name_what_the_game_refuses_in_its_words_and_at_its_place(string what, ChartDocument doc)
    {
        var found = Assert.Single(ChartChecks.Find(doc, "c.json"));
        // Find inspects the document, while Gate is also given the written text. Both must yield
        // an equal problem, wording and place included, so a change to one side's message or
        // number format shows up here.
        Assert.Equal(ChartChecks.Gate(doc, ChartWriter.Write(doc), "c.json"), found);
        Assert.NotNull(found.Place.Field);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Every_problem_is_listed_at_once_and_the_game_s_own_refusals_are_placed_too()
    {
        var doc = Small();
        doc = new SetVelocity(Ids(doc.Rows[0], doc.Rows[2]), -1f).Apply(doc);
        // Messages are reversed directly in the document to break their order. The one now at
        // index 1 appears earlier than the one before it, so it is the one reported.
        doc = doc with { Messages = doc.Messages.Reverse().ToImmutableArray() };
        var problems = ChartChecks.Find(doc, "small.json");
        Assert.Equal(new[] { "Row 0 Velocity", "Row 2 Velocity", "Message 1 AppearAtOrder" },
            problems.Select(p => $"{p.Place.Part} {p.Place.Index} {p.Place.Field}"));
        // The id has to come from the reversed list, which shows that the place follows the
        // document's present order.
        Assert.Equal(doc.Messages[1].Id, problems[2].Place.Id);

        // The loader's words for a row, a block and a message map back to the elements they name.
        var place = ChartChecks.PlaceOf(doc, "small.json: row 0, block 1: SpawnIndex must be a lane from 0 (random) to 9 (got 12)");
        // Lane 6 is where block 1 of this row sits in the document; it is looked up by the block's
        // index and not taken from the 12 in the message.
        Assert.Equal(new ChartPlace(ChartPart.Row, doc.Rows[0].Id, 0, "SpawnIndex", 6), place);
        Assert.Equal(new ChartPlace(ChartPart.Message, doc.Messages[0].Id, 0, "Text"), ChartChecks.PlaceOf(doc, "small.json: message 0: Text must be a string"));
        // A message that names no row, block or message falls back to the chart as a whole, with
        // no field.
        Assert.Equal(ChartPlace.OfChart(null), ChartChecks.PlaceOf(doc, "small.json: not valid JSON (line 3): oops"));
    }

    [Fact]
    public void A_chart_saved_by_the_editor_opens_in_the_game_as_edited()
    {
        var folder = NewFolder();
        string path = Path.Combine(folder, "edited.json");
        var editor = ChartEditor.New(path, ChartDocument.Empty(120f, 0f), path + ChartAutosave.SUFFIX, new ManualClock());
        for (int beat = 4; beat <= 12; beat += 4)
        {
            editor.Do(AddRow.At(beat, 6f, ShockLevel.None));
            // Beats are added in rising order, so the newest row is the last one. Its id is read
            // from the document after the edit, and the block edits below need it.
            var id = editor.Document.Rows[^1].Id;
            editor.Do(new SetBlock(id, beat / 4, BlockKind.Plain));
            // The gravity block goes into lane 9 before SetGravity gives that lane its delay and
            // direction.
            editor.Do(new SetBlock(id, 9, BlockKind.Gravity));
            editor.Do(new SetGravity(id, 9, 0.5f, EditorBlock.LEFT));
        }
        editor.Do(new AddMessage(1f, "Ready"));
        Assert.True(editor.Save().Saved);

        // The last row is at beat 12, which at 120 beats a minute is 6 s, well inside the 10 s
        // song.
        using var run = new Gameplay.RunHarness("edited", autopilot: false, chartFile: path, songSeconds: 10f);
        run.Open();
        run.Host.Until(() => run.Host.Engine.FindFirst<BeatsController>() != null, 120, "the edited chart's scene");
        var beats = run.Host.Engine.FindFirst<BeatsController>().Must();
        Assert.Equal(120f, beats.Tempo);
        // Each text is the beat, then the blocks as lane and type, with delay and direction added
        // for type 2. Beat 8, for example, has a plain block in lane 8 / 4 = 2 and the gravity
        // block in lane 9.
        Assert.Equal(new[] { "4 [1 0] [9 2 0.5 1]", "8 [2 0] [9 2 0.5 1]", "12 [3 0] [9 2 0.5 1]" },
            beats.Timeline.Select(r => $"{r.Order}" + string.Concat(r.Blocks.Select(b => b.TypeIndex == 2
                ? $" [{b.SpawnIndex} {b.TypeIndex} {b.ForGravityBlock.DelayBeats} {b.ForGravityBlock.GravityDirection}]"
                : $" [{b.SpawnIndex} {b.TypeIndex}]"))));
    }

    [Fact]
    public void A_slow_row_just_after_a_fast_one_is_flagged_late_but_still_saves()
    {
        // 120 beats a minute; the fall from the top to the beat line takes 9.5 / (1.25 v) seconds.
        var doc = ChartDocument.Empty(120f, 0f);
        doc = AddRow.At(8f, 10f).Apply(doc);   // leaves at 4 - 0.76 = 3.24 s
        doc = AddRow.At(8.5f, 2f).Apply(doc);  // due to leave at 4.25 - 3.8 = 0.45 s: it waits for the row before
        doc = AddRow.At(12f, 10f).Apply(doc);  // 6 - 0.76 = 5.24 s: on time
        // The second row cannot leave before the first does at 3.24 s, though it was due at 0.45
        // s, so it is 3.24 - 0.45 = 2.79 s late. The third is due after both and is not reported.
        var late = Assert.Single(ChartTiming.LateRows(doc, "late.json"));
        Assert.Equal(doc.Rows[1].Id, late.Place.Id);
        Assert.Equal("late.json: row 1 reaches the beat line 2.79 s late: row 0 before it leaves the top after it", late.Message);
        Assert.Equal(3.24, ChartTiming.SpawnSeconds(doc, doc.Rows[0]), 6);
        // Lateness comes from ChartTiming alone; the checks that can refuse a save find nothing
        // here.
        Assert.Empty(ChartChecks.Find(doc, "late.json"));

        // The shipped charts serve as the counterexample: a timing rule that became too strict
        // would flag rows in them.
        foreach (var chart in ShippedCharts().Select(c => (string)c[0]))
            Assert.Empty(ChartTiming.LateRows(ChartReader.Load(Path.Combine(Frame.GameHarness.AssetsDirectory, chart)), chart));
    }
}
