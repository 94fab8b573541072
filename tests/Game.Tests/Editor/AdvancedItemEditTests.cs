/*
 * Runs the editor's item edits on charts with an advanced part and compares the result with short
 * text forms. Orders gives the beats and template letters of a whole chart, and DescribeItems from
 * AdvancedEditWorld gives one item in full. Edits() feeds a theory that takes each edit through
 * do, undo and redo in an EditHistory and compares the written text at each stop. The other tests
 * apply edits straight to a document, check what is refused, compare a mirrored burst with the
 * game's own spawner, or drive a ChartEditor through copy, paste, mirror, move, delete and undo.
 * Items are picked by index in the fixture, so a change to the test-advanced chart shifts the
 * expected texts.
 */
using Korvan.Utils;
using System.Collections.Immutable;
using System.Numerics;
using Lumora.Platform;
using Xunit;
using static Game.Tests.Editor.AdvancedEditWorld;
using static Game.Tests.Editor.EditorWorld;

namespace Game.Tests.Editor;

public class AdvancedItemEditTests
{
    /// <summary>The items in document order as "beat and template letter" (Burst, Laser, CircleField, bullet Field, Trail field).</summary>
    private static string Orders(ChartDocument doc) => string.Join(" ", doc.Advanced.Must().Items.Select(i => $"{i.Order}{(i.Template == HazardKinds.TRAIL_FIELD ? 'T' : i.Template == HazardKinds.BULLET_FIELD ? 'F' : i.Template[0])}"));

    /// <summary>
    /// Indexes 0 to 8 in document order, which is not sorted by beat: 10B at index 4 stands after
    /// 12C. Beat 10 therefore has two separate runs, at indexes 2 and 4, and several edit cases
    /// depend on that.
    /// </summary>
    private const string FIXTURE_ORDERS = "8B 8B 10L 12C 10B 16F 20T 24B 24L";

    /// <summary>
    /// Order is kept as authored and only the fields present in the file appear. A preparing time
    /// of 1 is left out of the description, so "24 Laser (0, 3)" without pt means pt=1.
    /// </summary>
    [Fact]
    public void The_advanced_part_is_read_with_ids_in_authored_order_and_the_parameters_the_file_sets()
    {
        var doc = Fixture();
        Assert.Equal(FIXTURE_ORDERS, Orders(doc));
        // A null tempo means the part has none of its own, and TempoFor then falls back to the
        // chart's 120.
        Assert.Null(doc.Advanced.Must().Tempo);
        Assert.Equal(120f, doc.Advanced.Must().TempoFor(doc));
        Assert.True(doc.Advanced.AutoSwitchMode);
        // Items and messages draw ids from one number space, so the two lists are joined before
        // looking for duplicates.
        var ids = doc.Advanced.Items.Select(i => i.Id).Concat(doc.Messages.Select(m => m.Id)).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Equal("12 CircleField (0, 0) pt=2 NumberOfCircles=2 MinScale=1 MaxScale=1 RandomPosition=false Positions=[[-2,4],[2,4]]", DescribeItems(doc)[3]);
        Assert.Equal("24 Laser (0, 3) Angles=90 Laser=\"Beam\"", DescribeItems(doc)[8]);
        Assert.Equal(ShockLevel.Medium, doc.Advanced.Items[3].CameraShock);
    }

    /// <summary>
    /// Each row holds the arguments of the theory below, in its parameter order. The edit is a
    /// function because ids are only known once a document is loaded.
    /// </summary>
    public static IEnumerable<object[]> Edits()
    {
        // what is done, the edit (on the fixture's items by index), the items' beats after it, and one item as it then reads
        static object[] Case(string what, Func<ChartDocument, IChartEdit> edit, string orders, int index, string item) => new object[] { what, edit, orders, index, item };
        // Turns a fixture index into an id of the document passed in, so a case never holds ids
        // from another load.
        static ElementId Id(ChartDocument d, int i) => d.Advanced.Must().Items[i].Id;

        // The later of the two beat 10 runs wins: the item lands at index 5, after 10B, and not at
        // index 3 after 10L. Its preparing time of 1 is not shown.
        yield return Case("an item on a beat that has items joins that beat's last run", d => new AddItem(EditorItem.Of(HazardKinds.BURST, 10f, 1f, new Vector2(1f, 1f))),
            "8B 8B 10L 12C 10B 10B 16F 20T 24B 24L", 5, "10 Burst (1, 1)");
        // Beat 14 has no run, and the first item with a later beat is 16F, so the new one takes
        // index 5 and pushes 16F to 6.
        yield return Case("an item on a new beat goes before the first later one", d => new AddItem(EditorItem.Of(HazardKinds.LASER, 14f, 2f, Vector2.Zero)),
            "8B 8B 10L 12C 10B 14L 16F 20T 24B 24L", 5, "14 Laser (0, 0) pt=2");
        // MoveItems takes a distance in beats: 24 - 4 = 20, so the burst goes behind 20T. It was
        // at index 7 and is there again, now ahead of 24L.
        yield return Case("a moved item joins the run of its new beat", d => new MoveItems(ImmutableArray.Create(Id(d, 7)), -4f),
            "8B 8B 10L 12C 10B 16F 20T 20B 24L", 7, "20 Burst (0, 4) NumberOfBullets=2 DeltaAngles=90 BulletSpeed=3");
        // The ids are passed as 1 then 0, yet the text expected first at beat 26 (8 + 18) is that
        // of fixture item 0: the group keeps document order, not the order of the id list.
        yield return Case("a group moved together stays together in its order", d => new MoveItems(ImmutableArray.Create(Id(d, 1), Id(d, 0)), 18f),
            "10L 12C 10B 16F 20T 24B 24L 26B 26B", 7, "26 Burst (2, 4) pt=2 NumberOfBullets=2 DeltaAngles=90 BulletSpeed=3");
        // SetItemOrder takes the beat itself, not a distance. The field leaves index 5 and ends
        // the beat 24 run at index 8.
        yield return Case("an item put on a beat joins its run", d => new SetItemOrder(Id(d, 5), 24f),
            "8B 8B 10L 12C 10B 20T 24B 24L 24F", 8, "24 BulletField (0, 5) SpawnRate=1 Number=2 MinAngle=-10 MaxAngle=10 MinBound=[-2,5.5] MaxBound=[2,5.5] Lifetime=4 BulletSpeed=3");
        // Indexes 2 and 4 are the two items on beat 10. With 10L gone the circle field moves up
        // from index 3 to 2.
        yield return Case("deleted items go, the rest keep their order", d => new DeleteItems(ImmutableArray.Create(Id(d, 2), Id(d, 4))),
            "8B 8B 12C 16F 20T 24B 24L", 2, "12 CircleField (0, 0) pt=2 NumberOfCircles=2 MinScale=1 MaxScale=1 RandomPosition=false Positions=[[-2,4],[2,4]]");
        yield return Case("a parameter is set", d => new SetParameter(Id(d, 0), "NumberOfBullets", ItemParameters.Whole(6)),
            FIXTURE_ORDERS, 0, "8 Burst (2, 4) pt=2 NumberOfBullets=6 DeltaAngles=90 BulletSpeed=3");
        // This burst sets NumberOfBullets but not DeltaAngles, so BulletSpeed follows
        // NumberOfBullets directly; fields that are not set are skipped in the description.
        yield return Case("a parameter not set yet is added in its kind's place", d => new SetParameter(Id(d, 4), "BulletSpeed", ItemParameters.Number(2.5f)),
            FIXTURE_ORDERS, 4, "10 Burst (0, 5) pt=0 NumberOfBullets=0 BulletSpeed=2.5");
        // A null value takes the key out of the item's parameters, so DeltaAngles disappears from
        // the text and is not shown as 0.
        yield return Case("a parameter cleared takes the game's default", d => new SetParameter(Id(d, 0), "DeltaAngles", null),
            FIXTURE_ORDERS, 0, "8 Burst (2, 4) pt=2 NumberOfBullets=2 BulletSpeed=3");
        yield return Case("the position is set", d => new SetItemPosition(Id(d, 2), new Vector2(-1.5f, 2f)),
            FIXTURE_ORDERS, 2, "10 Laser (-1.5, 2) Angles=90");
        // Every parameter of the bullet field carries over. The trail field's own DeltaDuration
        // and Trail stay unset, since nothing in the old item gives them a value.
        yield return Case("a field given a trail keeps every parameter the trail field shares", d => new SetItemTemplate(Id(d, 5), HazardKinds.TRAIL_FIELD),
            "8B 8B 10L 12C 10B 16T 20T 24B 24L", 5, "16 TrailField (0, 5) SpawnRate=1 Number=2 MinAngle=-10 MaxAngle=10 MinBound=[-2,5.5] MaxBound=[2,5.5] Lifetime=4 BulletSpeed=3");
        // All three burst parameters go, while beat, position and preparing time stay, as they
        // belong to the item and not to its template.
        yield return Case("a burst made a laser drops what a laser does not have", d => new SetItemTemplate(Id(d, 0), HazardKinds.LASER),
            "8L 8B 10L 12C 10B 16F 20T 24B 24L", 0, "8 Laser (2, 4) pt=2");
        // Mirroring negates x (2 to -2) and the turning step (90 to -90); count and speed have no
        // side and stay.
        yield return Case("a mirrored burst turns the other way", d => new MirrorItems(ImmutableArray.Create(Id(d, 0))),
            FIXTURE_ORDERS, 0, "8 Burst (-2, 4) pt=2 NumberOfBullets=2 DeltaAngles=-90 BulletSpeed=3");
        // Each circle's x is negated and the list keeps its order. A negated zero would print as
        // -0, so the expected (0, 0) also requires a plain zero for an item on the centre line.
        yield return Case("a mirrored circle field mirrors its circles", d => new MirrorItems(ImmutableArray.Create(Id(d, 3))),
            FIXTURE_ORDERS, 3, "12 CircleField (0, 0) pt=2 NumberOfCircles=2 MinScale=1 MaxScale=1 RandomPosition=false Positions=[[2,4],[-2,4]]");
        // The earliest copied item is the field on beat 16, although its id is given second. It
        // moves to 30, a shift of 14, so the trail field goes from 20 to 34 and the gap of 4 beats
        // is kept.
        yield return Case("a paste puts the earliest copied item on the beat", d => ItemClipboard.Copy(d, ImmutableArray.Create(Id(d, 6), Id(d, 5))).PasteAt(30f),
            "8B 8B 10L 12C 10B 16F 20T 24B 24L 30F 34T", 10, "34 TrailField (0, 5) SpawnRate=1 Number=2 MinAngle=-10 MaxAngle=10 MinBound=[-2,5.5] MaxBound=[2,5.5] Lifetime=2 BulletSpeed=3 DeltaDuration=0.5 Trail=\"TrailPiece\"");
    }

    /// <summary>
    /// Written text is compared instead of documents, so undo and redo must restore everything that
    /// reaches the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void Each_item_edit_does_what_it_says_and_undoes_to_the_same_bytes(string what, Func<ChartDocument, IChartEdit> edit, string orders, int index, string item)
    {
        // A new history on a new load for each case, so no case sees the edits of another.
        var history = new EditHistory(Fixture());
        string before = ChartWriter.Write(history.Current);
        Assert.True(history.Do(edit(history.Current)), what);
        Assert.Equal(orders, Orders(history.Current));
        Assert.Equal(item, DescribeItems(history.Current)[index]);
        // Taken before the undo, as this is the text the redo has to reach again.
        string after = ChartWriter.Write(history.Current);
        // The edited chart is one the game plays.
        ChartFile.Parse(after, "edited.json", ChartDocument.BLOCK_TEMPLATES);

        Assert.True(history.Undo());
        Assert.Equal(before, ChartWriter.Write(history.Current));
        Assert.True(history.Redo());
        Assert.Equal(after, ChartWriter.Write(history.Current));
    }

    /// <summary>
    /// Covers the life of an advanced part: made by the first AddItem, kept when its last item is
    /// deleted, and gone only through RemoveAdvancedPart.
    /// </summary>
    [Fact]
    public void New_items_get_ids_never_used_before_and_a_chart_without_an_advanced_part_gets_one()
    {
        var doc = Small();
        Assert.Null(doc.Advanced);
        // Collected before the edits, so the check below compares against ids that existed
        // earlier.
        var used = doc.Rows.Select(r => r.Id).Concat(doc.Messages.Select(m => m.Id)).ToHashSet();
        // The same item is added twice on one beat. Two equal items must still be two items with
        // different ids, or later edits could not tell them apart.
        doc = new AddItem(EditorItem.Of(HazardKinds.CIRCLE_FIELD, 4f, 2f, Vector2.Zero)).Apply(doc);
        doc = new AddItem(EditorItem.Of(HazardKinds.CIRCLE_FIELD, 4f, 2f, Vector2.Zero)).Apply(doc);
        Assert.Equal(2, doc.Advanced.Must().Items.Select(i => i.Id).Where(id => !used.Contains(id)).Distinct().Count());
        var played = ChartFile.Parse(ChartWriter.Write(doc), "small.json", ChartDocument.BLOCK_TEMPLATES);
        Assert.Equal(2, played.Advanced.Must().Items.Length);
        Assert.Equal(3, played.Rows.Length);

        // With its items deleted the part is still there (the game would still play an advanced song); removed, it is gone.
        doc = new DeleteItems(doc.Advanced.Must().Items.Select(i => i.Id).ToImmutableArray()).Apply(doc);
        // Parsed from the written text, so an empty part has to survive in the file and not just
        // in memory.
        Assert.NotNull(ChartFile.Parse(ChartWriter.Write(doc), "small.json", ChartDocument.BLOCK_TEMPLATES).Advanced);
        doc = new RemoveAdvancedPart().Apply(doc);
        Assert.Equal(ChartWriter.Write(Small()), ChartWriter.Write(doc));
        // Removing a part that is not there returns the very same document instance.
        Assert.Same(doc, new RemoveAdvancedPart().Apply(doc));
    }

    /// <summary>
    /// Replacing a document must not bring old ids back, or an id held from before the replacement
    /// could point at a different item.
    /// </summary>
    [Fact]
    public void A_recovered_version_of_the_chart_gives_its_items_fresh_ids()
    {
        var doc = Fixture();
        // The ids come from doc but are used on a second load of the fixture. This works because
        // loading the same file numbers its items the same way; the mirrored text expected below
        // depends on it.
        var recovered = new ReplaceDocument("Recover autosave", new MirrorItems(doc.Advanced.Must().Items.Select(i => i.Id).ToImmutableArray()).Apply(Fixture())).Apply(doc);
        // NextId is the next number doc would hand out, so ids at or above it have not been used
        // in doc.
        Assert.All(recovered.Advanced.Must().Items, i => Assert.True(i.Id.Value >= doc.NextId, $"{i.Id} was used before"));
        Assert.Equal(recovered.Advanced.Must().Items.Length, recovered.Advanced.Items.Select(i => i.Id).Distinct().Count());
        Assert.Equal("8 Burst (-2, 4) pt=2 NumberOfBullets=2 DeltaAngles=-90 BulletSpeed=3", DescribeItems(recovered)[0]);
    }

    /// <summary>
    /// Three kinds of wrong name: a field of another template, a name no listed template takes
    /// (Speed), and Order, which belongs to the item itself and is not a parameter.
    /// </summary>
    [Theory]
    [InlineData(HazardKinds.LASER, "NumberOfBullets")]
    [InlineData(HazardKinds.BURST, "Lifetime")]
    [InlineData(HazardKinds.BURST, "Speed")]
    [InlineData(HazardKinds.CIRCLE_FIELD, "Order")]
    public void A_field_the_item_s_template_does_not_have_is_refused_and_nothing_is_recorded(string template, string field)
    {
        // The item is added before the history exists, so UndoCount starts at 0 and any count
        // above it would come from a refused edit.
        var history = new EditHistory(new AddItem(EditorItem.Of(template, 4f, 1f, Vector2.Zero)).Apply(Small()));
        var id = history.Current.Advanced.Must().Items[0].Id;
        var e = Assert.Throws<ArgumentException>(() => history.Do(new SetParameter(id, field, ItemParameters.Whole(3))));
        Assert.Contains(template, e.Message);
        Assert.Equal(0, history.UndoCount);
        // An unknown template is refused both when adding and when changing an item, again with
        // nothing put on the undo stack.
        Assert.Throws<ArgumentException>(() => history.Do(new AddItem(EditorItem.Of("Meteor", 4f, 1f, Vector2.Zero))));
        Assert.Throws<ArgumentException>(() => history.Do(new SetItemTemplate(id, "Meteor")));
        Assert.Equal(0, history.UndoCount);
    }

    /// <summary>
    /// The fixture's field is symmetric (-10 to 10, -2 to 2) and would look the same after
    /// mirroring, so lopsided ranges are set first.
    /// </summary>
    [Fact]
    public void Mirroring_turns_ranges_and_bounds_about_the_vertical_and_twice_gives_the_chart_back()
    {
        var doc = Fixture();
        var field = doc.Advanced.Must().Items[5].Id;
        // Negating 5 to 30 gives -5 to -30, so the ends must also swap to keep the minimum below
        // the maximum: -30 to -5.
        doc = new SetParameter(field, "MinAngle", ItemParameters.Number(5f)).Apply(doc);
        doc = new SetParameter(field, "MaxAngle", ItemParameters.Number(30f)).Apply(doc);
        // Bounds swap in x only: -2 to 1 becomes -1 to 2, while y stays 5 to 5.5.
        doc = new SetParameter(field, "MinBound", ItemParameters.Point(new Vector2(-2f, 5f))).Apply(doc);
        doc = new SetParameter(field, "MaxBound", ItemParameters.Point(new Vector2(1f, 5.5f))).Apply(doc);
        doc = new SetItemPosition(field, new Vector2(0.5f, 5f)).Apply(doc);
        var all = doc.Advanced.Must().Items.Select(i => i.Id).ToImmutableArray();
        var mirrored = new MirrorItems(all).Apply(doc);

        Assert.Equal("16 BulletField (-0.5, 5) SpawnRate=1 Number=2 MinAngle=-30 MaxAngle=-5 MinBound=[-1,5] MaxBound=[2,5.5] Lifetime=4 BulletSpeed=3", DescribeItems(mirrored)[5]);
        Assert.Equal("10 Laser (0, 4) Angles=-90", DescribeItems(mirrored)[2]);
        ChartFile.Parse(ChartWriter.Write(mirrored), "mirrored.json", ChartDocument.BLOCK_TEMPLATES);
        // Mirroring is its own inverse, down to the written text.
        Assert.Equal(ChartWriter.Write(doc), ChartWriter.Write(new MirrorItems(all).Apply(mirrored)));
    }

    /// <summary>
    /// An even count, an odd count and a negative step, so that fans with and without a middle ray
    /// and both turning directions are covered.
    /// </summary>
    [Theory]
    [InlineData(4, 45f)]
    [InlineData(3, 20f)]
    [InlineData(5, -33f)]
    public void A_mirrored_burst_fires_the_mirror_image_of_its_rays_in_the_game(int bullets, float delta)
    {
        var doc = new AddItem(EditorItem.Of(HazardKinds.BURST, 4f, 1f, Vector2.Zero)).Apply(Small());
        var id = doc.Advanced.Must().Items[0].Id;
        doc = new SetParameter(id, "NumberOfBullets", ItemParameters.Whole(bullets)).Apply(doc);
        doc = new SetParameter(id, "DeltaAngles", ItemParameters.Number(delta)).Apply(doc);
        var mirrored = new MirrorItems(ImmutableArray.Create(id)).Apply(doc);

        // The spawner is a real game component, so it needs a host, and it is created inside the
        // engine's Enter scope.
        using var host = new HeadlessHost();
        using (host.Engine.Enter())
        {
            // Asks the game's own spawner for the angle of each bullet. The angles are sorted
            // because a mirrored burst may fire the same rays in another order.
            float[] Rays(EditorItem item)
            {
                var played = ItemParameters.Played(item);
                var burst = new GameObject(host.Engine, "burst").AddComponent<BulletSpawner>();
                burst.NumberOfBullets = played.NumberOfBullets;
                burst.DeltaAngles = played.DeltaAngles;
                return Enumerable.Range(0, bullets).Select(k => Turn(burst.AngleOf(k))).Order().ToArray();
            }
            var original = Rays(doc.Advanced.Must().Items[0]);
            // A mirror image about the vertical negates each angle. Negating also reverses the
            // order, so the list is sorted again: 45 and 90 become 315 and 270, then 270 and 315.
            var expected = original.Select(a => Turn(-a)).Order().ToArray();
            Assert.Equal(expected, Rays(mirrored.Advanced.Must().Items[0]), (a, b) => MathF.Abs(a - b) < 1e-3f);
        }
    }

    /// <summary>
    /// Brings an angle into 0 to 359.999 so that equal directions compare and sort alike.
    /// </summary>
    private static float Turn(float degrees)
    {
        // The remainder keeps the sign of its left side in C#: -33 stays -33 and becomes 327 with
        // the next step.
        float t = degrees % 360f;
        if (t < 0f) t += 360f;
        // Rounding can leave a zero angle just below a full turn, such as 359.9999. That would
        // sort last instead of first and misalign the whole comparison, so it counts as 0.
        return t > 359.999f ? 0f : t;
    }

    /// <summary>
    /// Each command works on the current selection, so the steps depend on each other: the paste
    /// selects its new items, and mirror, move and delete then act on those.
    /// </summary>
    [Fact]
    public void The_editor_copies_pastes_mirrors_moves_and_deletes_the_selected_items_each_as_one_step()
    {
        var folder = NewFolder();
        string path = Path.Combine(folder, "adv.json");
        // The file is put into canonical layout before it is opened, in a folder of its own.
        File.WriteAllText(path, ChartCanon.Of(File.ReadAllText(Gameplay.RunHarness.FixtureChart("test-advanced")), "adv.json"));
        var editor = ChartEditor.Open(path, path + ChartAutosave.SUFFIX, new ManualClock());
        string original = ChartWriter.Write(editor.Document);
        var items = editor.Document.Advanced.Must().Items;

        editor.SelectItems(ItemIds(items[0], items[2]));
        editor.CopyItems();
        Assert.True(editor.PasteItems(40f));
        // The copied items are on beats 8 and 10; the earlier goes to 40 and the other keeps its
        // distance, giving 42.
        Assert.Equal(FIXTURE_ORDERS + " 40B 42L", Orders(editor.Document));
        var pasted = editor.ItemSelection;
        // The fixture has nine items, so everything from index 9 on is what the paste added.
        Assert.Equal(editor.Document.Advanced.Must().Items.Skip(9).Select(i => i.Id), pasted);
        Assert.DoesNotContain(pasted[0], items.Select(i => i.Id));

        Assert.True(editor.MirrorItemSelection());
        Assert.Equal("40 Burst (-2, 4) pt=2 NumberOfBullets=2 DeltaAngles=-90 BulletSpeed=3", DescribeItems(editor.Document)[9]);
        // Beat 40 becomes 24 and 42 becomes 26. The moved burst joins the end of the beat 24 run,
        // after 24L, and not beside the other burst.
        Assert.True(editor.MoveItemSelection(-16f));
        Assert.Equal("8B 8B 10L 12C 10B 16F 20T 24B 24L 24B 26L", Orders(editor.Document));
        Assert.True(editor.DeleteItemSelection());
        Assert.Empty(editor.ItemSelection);
        // Only the pasted items were selected, so deleting them leaves the text of the chart as
        // opened.
        Assert.Equal(original, ChartWriter.Write(editor.Document));

        // Four steps back is the paste undone: the chart as opened, and not dirty.
        Assert.True(editor.Undo() && editor.Undo() && editor.Undo());
        // Three undos take back the delete, the move and the mirror, in that order, and leave the
        // paste standing.
        Assert.Equal(FIXTURE_ORDERS + " 40B 42L", Orders(editor.Document));
        Assert.True(editor.Undo());
        Assert.Equal(original, ChartWriter.Write(editor.Document));
        // Undoing every edit brings the editor back to its opened state, which counts as having
        // nothing to save.
        Assert.False(editor.IsDirty);
    }
}
