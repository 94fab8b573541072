/*
 * Checks that charts with an advanced part survive saving, and that bad ones are stopped before
 * they reach the disk. Whole charts are written in canonical layout, opened and saved through
 * ChartEditor, then compared both as bytes and by what ChartFile loads, using the Played text. A
 * seeded generator does the same round trip for random parts, with ValueFor choosing values by
 * field. BadValues() feeds a theory in which the editor accepts an edit but Save refuses it and
 * names the item and field. The last tests cover how ChartChecks lists and places several
 * problems, and the clock of the advanced part.
 */
using System.Collections.Immutable;
using System.Numerics;
using Xunit;
using static Game.Tests.Editor.AdvancedEditWorld;
using static Game.Tests.Editor.EditorWorld;

namespace Game.Tests.Editor;

public class AdvancedSaveTests
{
    /// <summary>Every chart with an advanced part: the shipped ones and the test fixtures.</summary>
    public static IEnumerable<object[]> AdvancedCharts() =>
        ShippedCharts().Select(c => Path.Combine(Frame.GameHarness.AssetsDirectory, (string)c[0]))
            .Concat(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "charts"), "*.json").Order(StringComparer.Ordinal))
            .Where(f => File.ReadAllText(f).Contains("\"Advanced\"", StringComparison.Ordinal))
            .Select(f => new object[] { Path.GetRelativePath(AppContext.BaseDirectory, f) });

    /// <summary>
    /// The case carries a path relative to the test's base directory, which is joined to that
    /// directory again here.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdvancedCharts))]
    public void Every_advanced_chart_saves_byte_for_byte_after_canonical_layout_and_plays_the_same(string chart)
    {
        string path = Path.Combine(AppContext.BaseDirectory, chart);
        string original = File.ReadAllText(path);
        // The file as stored need not be canonical. The save is held to its canonical form, while
        // play is compared with the stored text.
        string canonical = ChartCanon.Of(original, Path.GetFileName(path));
        // Canonical layout applied to its own result must change nothing; the byte comparison
        // after the save rests on this.
        Assert.True(ChartCanon.IsCanonical(canonical, Path.GetFileName(path)), "the canonical layout is stable");

        // The editor saves a copy in a new folder, so the chart under test is not written to.
        var folder = NewFolder();
        string copy = Path.Combine(folder, Path.GetFileName(path));
        File.WriteAllText(copy, canonical);
        var editor = ChartEditor.Open(copy, copy + ChartAutosave.SUFFIX, new ManualClock());
        Assert.NotNull(editor.Document.Advanced);
        Assert.True(editor.Save().Saved);
        // Bytes are compared instead of strings, so a byte order mark or a different encoding
        // would show up too.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(canonical), File.ReadAllBytes(copy));

        // Parsed from the original text and not from the canonical one, so a value lost in the
        // change of layout would also fail here.
        var shipped = ChartFile.Parse(original, "x.json", ChartDocument.BLOCK_TEMPLATES);
        var saved = ChartFile.Load(copy, ChartDocument.BLOCK_TEMPLATES);
        Assert.Equal(Played(shipped.Advanced.Must()), Played(saved.Advanced.Must()));
        Assert.Equal(shipped.Advanced.Must().Items.Length, editor.Document.Advanced.Items.Length);
    }

    [Fact]
    public void Any_advanced_part_the_game_takes_reads_back_from_its_writing_to_the_same_bytes_and_the_same_play()
    {
        // Seeded: the same charts every run, each hazard kind with a random choice of its parameters set.
        var random = new Random(2026);
        // Random values can make a chart the game refuses. Those are skipped, but counted, so that
        // the test cannot pass on refusals alone.
        int accepted = 0;
        var refusals = new List<string>();
        for (int n = 0; n < 200; n++)
        {
            // Tempo runs from 60 to 199 and the offset from 0 to 1 s, in thousandths.
            var doc = ChartDocument.Empty(60f + random.Next(140), (float)Math.Round(random.NextDouble(), 3));
            // About half the charts get a clock of their own, with tempo 90 to 149, offset 0 to
            // 0.75 and delta offset 0, -0.5 or -1. In the others the first added item creates the
            // part with its clock unset.
            if (random.Next(2) == 0) doc = new SetAdvancedClock(90f + random.Next(60), random.Next(4) * 0.25f, -random.Next(3) * 0.5f, random.Next(2) == 0).Apply(doc);
            // The upper bound of Next is exclusive, so there are 1 to 7 items and each chart has
            // an advanced part.
            for (int k = random.Next(1, 8); k > 0; k--)
            {
                var kind = HazardKinds.Templates[random.Next(HazardKinds.Templates.Length)];
                // Beats are 0 to 31.5 in halves and come in random order, so AddItem also has to
                // place items between existing ones. Preparing time is 0 to 2, x is -3 to 3 and y
                // is -6 to 6.
                doc = new AddItem(EditorItem.Of(kind.Name, random.Next(64) / 2f, random.Next(5) / 2f, new Vector2(random.Next(-30, 31) / 10f, random.Next(-60, 61) / 10f))).Apply(doc);
                // Adding the item used up one id, the latest, so it is one below the next free id.
                var id = new ElementId(doc.NextId - 1);
                if (random.Next(3) == 0) doc = new SetSwitchOn(ImmutableArray.Create(id), true).Apply(doc);
                // Indexes 0 to 3 are drawn, so ShockLevel must have at least four values.
                if (random.Next(3) == 0) doc = new SetItemShock(ImmutableArray.Create(id), Enum.GetValues<Korvan.Utils.ShockLevel>()[random.Next(4)]).Apply(doc);
                // Each field is set with a chance of one half, so parts with missing parameters,
                // which fall back to defaults, are covered as well.
                foreach (var field in kind.Fields)
                    if (random.Next(2) == 0) doc = new SetParameter(id, field, ValueFor(field, kind, random)).Apply(doc);
            }
            string text = ChartWriter.Write(doc);
            Chart played;
            // Only a ChartException counts as a refusal; any other exception ends the test.
            try { played = ChartFile.Parse(text, "random.json", ChartDocument.BLOCK_TEMPLATES); }
            catch (ChartException e) { refusals.Add(e.Message); continue; }
            accepted++;
            var read = ChartReader.Parse(text, "random.json");
            // Reading the text and writing it again must give the same text, so the reader keeps
            // whatever the writer puts out.
            Assert.Equal(text, ChartWriter.Write(read));
            // Both sides go through the game's loader: once from the first text and once from the
            // text written after reading.
            Assert.Equal(Played(played.Advanced.Must()), Played(ChartFile.Parse(ChartWriter.Write(read), "random.json", ChartDocument.BLOCK_TEMPLATES).Advanced.Must()));
            // Compares the items built by edits with the items read back, so a loss on the first
            // write is seen even when both texts agree.
            Assert.Equal(doc.Advanced.Must().Items.Select(AdvancedEditWorld.Describe), read.Advanced.Must().Items.Select(AdvancedEditWorld.Describe));
        }
        // At least three quarters must be accepted; the first five refusals are shown to tell
        // which values went wrong.
        Assert.True(accepted >= 150, $"only {accepted} of 200 random charts were ones the game takes: {string.Join("; ", refusals.Take(5))}");
    }

    /// <summary>A value the game takes for a parameter, by what the field holds.</summary>
    private static System.Text.Json.JsonElement ValueFor(string field, HazardKind kind, Random random)
    {
        // Fields that name a part come first, since they accept only the name their kind
        // prescribes.
        foreach (var (partField, part) in kind.Parts) if (partField == field) return ItemParameters.Name(part);
        // Paired fields are drawn from ranges that cannot cross: MinAngle is -89 to 0 and MaxAngle
        // 0 to 89, MinScale is 0.5 to 0.9 and MaxScale 1 to 1.9, and the bounds meet at x = 0 at
        // most. Other numbers are 0.1 to 4.1, so never zero.
        return field switch
        {
            "NumberOfBullets" or "Number" or "NumberOfCircles" => ItemParameters.Whole(random.Next(0, 12)),
            "RandomPosition" => ItemParameters.Flag(random.Next(2) == 0),
            "Positions" => ItemParameters.Points(Enumerable.Range(0, random.Next(4)).Select(_ => new Vector2(random.Next(-30, 31) / 10f, random.Next(-60, 61) / 10f))),
            "MinBound" => ItemParameters.Point(new Vector2(-random.Next(30) / 10f, -random.Next(50) / 10f)),
            "MaxBound" => ItemParameters.Point(new Vector2(random.Next(30) / 10f, 5f + random.Next(10) / 10f)),
            "MinAngle" => ItemParameters.Number(-random.Next(90)),
            "MaxAngle" => ItemParameters.Number(random.Next(90)),
            "MinScale" => ItemParameters.Number(0.5f + random.Next(5) / 10f),
            "MaxScale" => ItemParameters.Number(1f + random.Next(10) / 10f),
            _ => ItemParameters.Number((float)Math.Round(0.1 + random.NextDouble() * 4, 2)),
        };
    }

    /// <summary>
    /// Each case breaks one rule in one item, so that a single problem is expected. The index is
    /// used in the message and in the place.
    /// </summary>
    public static IEnumerable<object[]> BadValues()
    {
        // what is made wrong, the edit (on the fixture's items by index), the place (item index, field), and the game's words
        static object[] Case(string what, Func<ChartDocument, IChartEdit> edit, int index, string field, string message) => new object[] { what, edit, index, field, message };
        static ElementId Id(ChartDocument d, int i) => d.Advanced.Must().Items[i].Id;
        yield return Case("too many bullets", d => new SetParameter(Id(d, 0), "NumberOfBullets", ItemParameters.Whole(400)), 0, "NumberOfBullets", "adv.json: advanced item 0, NumberOfBullets: must be 0 to 360 (got 400)");
        yield return Case("half a bullet", d => new SetParameter(Id(d, 1), "NumberOfBullets", ItemParameters.Number(2.5f)), 1, "NumberOfBullets", "adv.json: advanced item 1, NumberOfBullets: must be a whole number (got 2.5)");
        yield return Case("an announcement after the strike", d => new SetPreparingTime(ImmutableArray.Create(Id(d, 2)), -1f), 2, "PreparingTime", "adv.json: advanced item 2, PreparingTime: must be 0 to 64 beats (got -1)");
        // The fixture's circle field has MaxScale 1, so setting only MinScale to 2 breaks the
        // pair. The problem is placed on the field named first in the rule, MinScale.
        yield return Case("circles that shrink", d => new SetParameter(Id(d, 3), "MinScale", ItemParameters.Number(2f)), 3, "MinScale", "adv.json: advanced item 3, MinScale: must not be above MaxScale (got 2 > 1)");
        yield return Case("a field that never emits", d => new SetParameter(Id(d, 5), "SpawnRate", ItemParameters.Number(0f)), 5, "SpawnRate", "adv.json: advanced item 5, SpawnRate: must be 0.0625 to 256 beats (got 0)");
        // The fixture's MaxBound is [2,5.5], so only x is the wrong way round; y, at 5, is in
        // order.
        yield return Case("bounds the wrong way round", d => new SetParameter(Id(d, 5), "MinBound", ItemParameters.Point(new Vector2(3f, 5f))), 5, "MinBound", "adv.json: advanced item 5, MinBound: x must not be above MaxBound's (got 3 > 2)");
        yield return Case("a part that is not the laser's", d => new SetParameter(Id(d, 8), "Laser", ItemParameters.Name("Bullet")), 8, "Laser", "adv.json: advanced item 8, Laser: must name the part \"Beam\"");
        // The item is the last of the fixture, and it has to be at index 8 still after NaN is set,
        // as the place is looked up there.
        yield return Case("a beat that is no number", d => new SetItemOrder(Id(d, 8), float.NaN), 8, "Order", "adv.json: advanced item 8, Order: must be a finite number");
    }

    /// <summary>
    /// Bad values are allowed while editing and stopped at the save, so the edit itself must
    /// succeed.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_item_value_is_not_saved_and_the_problem_names_the_item_and_field(string what, Func<ChartDocument, IChartEdit> edit, int index, string field, string message)
    {
        var folder = NewFolder();
        string path = Path.Combine(folder, "adv.json");
        string text = ChartCanon.Of(File.ReadAllText(Gameplay.RunHarness.FixtureChart("test-advanced")), "adv.json");
        File.WriteAllText(path, text);
        var editor = ChartEditor.Open(path, path + ChartAutosave.SUFFIX, new ManualClock());
        Assert.True(editor.Do(edit(editor.Document)), what);

        var result = editor.Save();
        Assert.False(result.Saved, what);
        var problem = Assert.Single(result.Problems);
        // Only the start of the message is compared, so it may go on after these words.
        Assert.StartsWith(message, problem.Message);
        Assert.Equal(new ChartPlace(ChartPart.Item, editor.Document.Advanced.Must().Items[index].Id, index, field), problem.Place);
        // A refused save leaves the file on disk exactly as it was.
        Assert.Equal(text, File.ReadAllText(path));

        editor.Undo();
        // The refusal does not linger: with the bad value undone, the same editor saves again.
        Assert.True(editor.Save().Saved);
    }

    [Fact]
    public void Every_bad_item_is_listed_at_once_and_the_loader_s_words_map_back_to_the_item()
    {
        var doc = Fixture();
        doc = new SetParameter(doc.Advanced.Must().Items[0].Id, "NumberOfBullets", ItemParameters.Whole(-1)).Apply(doc);
        doc = new SetParameter(doc.Advanced.Must().Items[6].Id, "Lifetime", ItemParameters.Number(-2f)).Apply(doc);
        // A tempo of 0 adds a third problem, one that belongs to the part's clock and not to an
        // item.
        doc = new SetAdvancedClock(0f, 0f, 0f, true).Apply(doc);
        var problems = ChartChecks.Find(doc, "adv.json");
        // The clock comes first and the items follow in document order. A problem without an item
        // has index -1 and the place Chart.
        Assert.Equal(new[] { "Chart -1 Advanced.Tempo", "Item 0 NumberOfBullets", "Item 6 Lifetime" }, problems.Select(p => $"{p.Place.Part} {p.Place.Index} {p.Place.Field}"));

        // The game's own refusal of the text names the first of them, and is placed on the same item.
        var refusal = ChartChecks.Gate(new SetAdvancedClock(null, 0f, 0f, true).Apply(doc), ChartWriter.Write(new SetAdvancedClock(null, 0f, 0f, true).Apply(doc)), "adv.json").Must();
        Assert.Equal(new ChartPlace(ChartPart.Item, doc.Advanced.Must().Items[0].Id, 0, "NumberOfBullets"), refusal.Place);
    }

    [Fact]
    public void The_clock_of_the_advanced_part_is_edited_and_written_and_a_tempo_left_unset_follows_the_chart()
    {
        var doc = Fixture();
        // A tempo that is not set must not be written out as the chart's 120, or it would stop
        // following the chart. The text looked for is a tempo followed by a line indented by at
        // least four spaces.
        Assert.DoesNotContain("\"Tempo\": 120,\n    ", ChartWriter.Write(doc));
        var edited = new SetAdvancedClock(90f, 0.5f, -1f, false).Apply(doc);
        var played = ChartFile.Parse(ChartWriter.Write(edited), "adv.json", ChartDocument.BLOCK_TEMPLATES).Advanced.Must();
        Assert.Equal((90f, 0.5f, -1f, false), (played.Tempo, played.Offset, played.DeltaOffset, played.AutoSwitchMode));
        // Setting the same clock again returns the same instance, so an edit without effect can be
        // recognised.
        Assert.Same(edited, new SetAdvancedClock(90f, 0.5f, -1f, false).Apply(edited));

        var followed = new SetTempo(140f).Apply(doc);
        // The part has no tempo of its own, so the game plays it at the chart's new 140.
        Assert.Equal(140f, ChartFile.Parse(ChartWriter.Write(followed), "adv.json", ChartDocument.BLOCK_TEMPLATES).Advanced.Must().Tempo);
    }
}
