/*
 * Exercises the chart editor's edit commands without a screen: rows, blocks, messages, mirroring,
 * pasting, selection, history and saving. Most tests build an editor over one small chart, run
 * edits through it, and compare the rows as short text lines. Documents are immutable, so the
 * first document a test receives stays as it was while the editor moves on to new ones. Its
 * element ids still find the same rows and messages in the later documents, and tests lean on that
 * to address rows that have since moved. Edits within a test build on each other, so the order of
 * the steps matters.
 */
using System.Collections.Immutable;
using Korvan.Utils;
using Xunit;
using static Game.Tests.Editor.EditorWorld;

namespace Game.Tests.Editor;

public class EditCommandTests
{
    /// <summary>
    /// Each line reads beat@velocity, camera shock, then lane and kind for each block. Gravity adds
    /// strength and direction in brackets, so "4@7 Medium: 2 Gravity[0.5 1]" is a row on beat 4 at
    /// velocity 7 with gravity 0.5, direction 1, in lane 2.
    /// </summary>
    private static readonly string[] SMALL =
    {
        "4@7 Medium: 2 Gravity[0.5 1] 6 Plain",
        "6@6.5 Slightly: 3 Wide",
        "8@8 Hard: 5 Splitter",
    };

    /// <summary>Does an edit, checks the rows it leaves, then checks undo brings back the very text before and redo the text after.</summary>
    private static ChartEditor Check(ChartEditor editor, Action<ChartEditor> edit, params string[] expected)
    {
        // The written chart text is compared as well as the row lines, because it also covers
        // values the lines leave out, such as tempo.
        string before = ChartWriter.Write(editor.Document);
        edit(editor);
        string after = ChartWriter.Write(editor.Document);
        Assert.Equal(expected, Describe(editor.Document));
        // One undo has to take back the whole edit, so an edit that recorded two steps would fail
        // on the text comparison below.
        Assert.True(editor.Undo());
        Assert.Equal(before, ChartWriter.Write(editor.Document));
        Assert.True(editor.Redo());
        Assert.Equal(after, ChartWriter.Write(editor.Document));
        // The editor is left in the redone state, so a following Check starts from this edit's
        // result and the history has grown by one step.
        return editor;
    }

    /// <summary>
    /// Hands back the starting document too, so that tests can name rows by the ids it holds and
    /// compare with it after undoing.
    /// </summary>
    private static ChartEditor Small(out ChartDocument doc)
    {
        doc = EditorWorld.Small();
        return ChartEditor.New(Path.Combine(NewFolder(), "small.json"), doc, Path.Combine(NewFolder(), "small.json.autosave"), new ManualClock());
    }

    [Fact]
    public void A_loaded_chart_has_its_rows_blocks_and_messages_with_ids_of_their_own()
    {
        var doc = EditorWorld.Small();
        Assert.Equal(SMALL, Describe(doc));
        Assert.Equal(120f, doc.Tempo);
        Assert.Equal(0.5f, doc.Offset);
        Assert.Equal(new[] { "Drag ♪", "Split" }, doc.Messages.Select(m => m.Text));
        // Rows and messages draw ids from one shared sequence, so the two lists are joined before
        // looking for duplicates. NextId must lie above them all, or the next added element could
        // take an id in use.
        var ids = doc.Rows.Select(r => r.Id).Concat(doc.Messages.Select(m => m.Id)).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.True(ids.All(id => id.Value < doc.NextId));
    }

    [Fact]
    public void Rows_are_added_in_spawn_order_moved_and_deleted_and_each_step_undoes()
    {
        var editor = Small(out var doc);
        // Beat 5 falls between the rows on 4 and 6, so the new row is inserted there and not
        // appended.
        Check(editor, e => e.Do(AddRow.At(5f, 9f, ShockLevel.None)),
            "4@7 Medium: 2 Gravity[0.5 1] 6 Plain", "5@9 None:", SMALL[1], SMALL[2]);
        Check(editor, e => e.Do(new SetRowOrder(doc.Rows[0].Id, 7f)),
            "5@9 None:", SMALL[1], "7@7 Medium: 2 Gravity[0.5 1] 6 Plain", SMALL[2]);
        // A row moved onto another's beat goes after it: the scheduler spawns rows in list order.
        Check(editor, e => e.Do(new MoveRows(Ids(doc.Rows[1]), 2f)),
            "5@9 None:", "7@7 Medium: 2 Gravity[0.5 1] 6 Plain", SMALL[2], "8@6.5 Slightly: 3 Wide");
        Check(editor, e => e.Do(new DeleteRows(Ids(doc.Rows[0], doc.Rows[2]))),
            "5@9 None:", "8@6.5 Slightly: 3 Wide");
        Assert.Equal("Delete rows", editor.History.UndoName);
        // Four Check calls, each ending with its edit redone, leave four steps.
        Assert.Equal(4, editor.History.UndoCount);
        // Undo returns false once no step is left, which ends the loop.
        while (editor.Undo()) { }
        Assert.Equal(ChartWriter.Write(doc), ChartWriter.Write(editor.Document));
        Assert.True(editor.IsDirty, "a chart never saved has unsaved work");
    }

    /// <summary>
    /// Blocks are listed by lane, and a block set in an occupied lane replaces the one there, as
    /// the gravity block in lane 2 turning Wide shows. A splitter lands in lane 5 whatever lane is
    /// asked for, here 8. Lane 0 means a random lane and is listed first.
    /// </summary>
    [Theory]
    [InlineData("set plain in an empty lane", 1, BlockKind.Plain, "4@7 Medium: 1 Plain 2 Gravity[0.5 1] 6 Plain")]
    [InlineData("turn the gravity block wide", 2, BlockKind.Wide, "4@7 Medium: 2 Wide 6 Plain")]
    [InlineData("a moving block on the right", 9, BlockKind.Moving, "4@7 Medium: 2 Gravity[0.5 1] 6 Plain 9 Moving")]
    [InlineData("a splitter goes to the middle", 8, BlockKind.Splitter, "4@7 Medium: 2 Gravity[0.5 1] 5 Splitter 6 Plain")]
    [InlineData("a random lane", 0, BlockKind.Plain, "4@7 Medium: 0 Plain 2 Gravity[0.5 1] 6 Plain")]
    public void A_block_is_set_in_a_lane(string what, int lane, BlockKind kind, string expected)
    {
        var editor = Small(out var doc);
        Check(editor, e => Assert.True(e.Do(new SetBlock(doc.Rows[0].Id, lane, kind)), what), expected, SMALL[1], SMALL[2]);
    }

    [Fact]
    public void Block_and_row_parameters_are_set_and_undone()
    {
        var editor = Small(out var doc);
        var first = doc.Rows[0].Id;
        Check(editor, e => e.Do(new ClearBlock(first, 6)), "4@7 Medium: 2 Gravity[0.5 1]", SMALL[1], SMALL[2]);
        // The direction constant RIGHT is written as 2, so the brackets change from [0.5 1] to
        // [1.5 2].
        Check(editor, e => e.Do(new SetGravity(first, 2, 1.5f, EditorBlock.RIGHT)), "4@7 Medium: 2 Gravity[1.5 2]", SMALL[1], SMALL[2]);
        Check(editor, e => e.Do(new SetVelocity(Ids(doc.Rows[0], doc.Rows[1]), 5.5f)), "4@5.5 Medium: 2 Gravity[1.5 2]", "6@5.5 Slightly: 3 Wide", SMALL[2]);
        Check(editor, e => e.Do(new SetCameraShock(Ids(doc.Rows[2]), ShockLevel.None)), "4@5.5 Medium: 2 Gravity[1.5 2]", "6@5.5 Slightly: 3 Wide", "8@8 None: 5 Splitter");
        // Tempo does not show in the row lines, so they stay as they were. The text comparison
        // inside Check is what sees the tempo undone and redone.
        Check(editor, e => e.Do(new SetTempo(140f)), "4@5.5 Medium: 2 Gravity[1.5 2]", "6@5.5 Slightly: 3 Wide", "8@8 None: 5 Splitter");
        Assert.Equal(140f, editor.Document.Tempo);
        editor.Do(new SetOffset(-0.25f));
        Assert.Equal(-0.25f, editor.Document.Offset);
        Assert.Equal("Set offset", editor.History.UndoName);
        // Nothing to change records nothing.
        Assert.False(editor.Do(new SetOffset(-0.25f)));
        // Lane 9 holds no block, so clearing it changes nothing.
        Assert.False(editor.Do(new ClearBlock(first, 9)));
        // Lanes run from 0 (random) to 9, so 10 is refused with an exception and not with a false
        // result.
        Assert.Throws<ArgumentOutOfRangeException>(() => editor.Do(new SetBlock(first, 10, BlockKind.Plain)));
    }

    /// <summary>
    /// The edits are functions of a document because element ids are only known once the test has
    /// loaded one. Each case repeats a value its element already has, for example beat 6 for the
    /// second row.
    /// </summary>
    public static IEnumerable<object[]> ChangesNothing()
    {
        static object[] Case(string what, Func<ChartDocument, IChartEdit> edit) => new object[] { what, edit };
        static ElementId Row(ChartDocument d, int i) => d.Rows[i].Id;
        yield return Case("a row moved by no beats", d => new MoveRows(ImmutableArray.Create(Row(d, 1)), 0f));
        yield return Case("a row put on its own beat", d => new SetRowOrder(Row(d, 1), 6f));
        yield return Case("rows given the speed they have", d => new SetVelocity(ImmutableArray.Create(Row(d, 0)), 7f));
        yield return Case("a row given the shock it has", d => new SetCameraShock(ImmutableArray.Create(Row(d, 2)), ShockLevel.Hard));
        yield return Case("a message put on its own beat", d => new MoveMessage(d.Messages[1].Id, 7f));
        yield return Case("a message given its own text", d => new SetMessageText(d.Messages[0].Id, "Drag ♪"));
        yield return Case("an item moved by no beats", d => new MoveItems(ImmutableArray.Create(d.Advanced.Must().Items[2].Id), 0f));
        yield return Case("an item put on its own beat", d => new SetItemOrder(d.Advanced.Must().Items[2].Id, 10f));
        yield return Case("an item given the shock it has", d => new SetItemShock(ImmutableArray.Create(d.Advanced.Must().Items[0].Id), d.Advanced.Items[0].CameraShock));
    }

    [Theory]
    [MemberData(nameof(ChangesNothing))]
    public void An_edit_that_changes_nothing_leaves_nothing_to_undo_for_rows_messages_and_items_alike(string what, Func<ChartDocument, IChartEdit> edit)
    {
        // The case's label picks the document: one with "item" in it gets the chart that has
        // advanced items, others the small chart. A new item case needs that word in its label.
        var doc = what.Contains("item", StringComparison.Ordinal) ? AdvancedEditWorld.Fixture() : EditorWorld.Small();
        // The very same instance must come back, not merely an equal document.
        Assert.Same(doc, edit(doc).Apply(doc));
        var history = new EditHistory(doc);
        Assert.False(history.Do(edit(doc)), what);
        Assert.False(history.CanUndo);
    }

    [Fact]
    public void Messages_are_added_moved_edited_and_deleted_in_showing_order()
    {
        var editor = Small(out var doc);
        // Reads the editor's current document at each call, so it shows the messages after the
        // latest edit.
        string Texts() => string.Join(" | ", editor.Document.Messages.Select(m => $"{m.AppearAtOrder} {m.Text}"));
        editor.Do(new AddMessage(5f, "Middle"));
        Assert.Equal("2 Drag ♪ | 5 Middle | 7 Split", Texts());
        editor.Do(new MoveMessage(doc.Messages[0].Id, 9f));
        Assert.Equal("5 Middle | 7 Split | 9 Drag ♪", Texts());
        editor.Do(new SetMessageText(doc.Messages[1].Id, "Split now"));
        // The first message now is "Middle", which the starting document does not hold, so its id
        // is taken from the current one.
        editor.Do(new DeleteMessages(ImmutableArray.Create(editor.Document.Messages[0].Id)));
        Assert.Equal("7 Split now | 9 Drag ♪", Texts());
        // The two undos take back the deletion and then the text change, leaving the added and the
        // moved message.
        editor.Undo();
        editor.Undo();
        Assert.Equal("5 Middle | 7 Split | 9 Drag ♪", Texts());
        Assert.Empty(ChartChecks.Find(editor.Document, "small.json"));
    }

    [Fact]
    public void Mirror_swaps_lanes_around_the_middle_and_turns_gravity_around()
    {
        var editor = Small(out var doc);
        // Mirroring sends lane n to 10 - n, so 2 becomes 8 and 6 becomes 4, while lane 5 stays.
        // The unselected row on beat 6 must not change.
        editor.Select(Ids(doc.Rows[0], doc.Rows[2]));
        Check(editor, e => Assert.True(e.MirrorSelection()),
            "4@7 Medium: 4 Plain 8 Gravity[0.5 2]", SMALL[1], "8@8 Hard: 5 Splitter");
        // Lane 0, the random lane, has no mirror image and stays 0. Directions 1 and 2 swap, and 0
        // stays.
        Assert.Equal(new[] { 0, 9, 8, 7, 6, 5, 4, 3, 2, 1 }, Enumerable.Range(0, 10).Select(MirrorRows.MirrorLane));
        Assert.Equal(new[] { 0, 2, 1 }, new[] { 0, 1, 2 }.Select(MirrorRows.MirrorDirection));
        // Twice is the chart as it was.
        editor.MirrorSelection();
        Assert.Equal(ChartWriter.Write(doc), ChartWriter.Write(editor.Document));
    }

    [Fact]
    public void A_paste_puts_the_copied_rows_at_a_beat_in_one_undo_step_and_selects_them()
    {
        var editor = Small(out var doc);
        editor.Select(Ids(doc.Rows[0], doc.Rows[1]));
        editor.Copy();
        // The first copied row lands on the given beat and the others keep their distance: rows 4
        // and 6 become 6.5 and 8.5, with the old row on 8 between them.
        Check(editor, e => Assert.True(e.Paste(6.5f)),
            SMALL[0], SMALL[1], "6.5@7 Medium: 2 Gravity[0.5 1] 6 Plain", "8@8 Hard: 5 Splitter", "8.5@6.5 Slightly: 3 Wide");
        Assert.Equal("Paste", editor.History.UndoName);
        // Check has undone and redone the paste by now, so the selection must still name the
        // pasted rows after that.
        Assert.Equal(2, editor.Selection.Length);
        Assert.Equal(new float[] { 6.5f, 8.5f }, editor.Selection.Select(id => editor.Document.Row(id).Must().Order));
        // Pasted rows get new ids, none of which the starting document knows.
        Assert.DoesNotContain(editor.Selection, id => doc.RowIndexOf(id) >= 0);

        // The pasted copy is a row of its own: mirroring it leaves the original alone.
        editor.MirrorSelection();
        Assert.Equal(SMALL[0], Describe(editor.Document)[0]);
        Assert.Equal("6.5@7 Medium: 4 Plain 8 Gravity[0.5 2]", Describe(editor.Document)[2]);
        editor.Undo();
        editor.Undo();
        Assert.Equal(SMALL, Describe(editor.Document));
    }

    [Fact]
    public void A_selection_keeps_meaning_the_same_rows_through_other_edits_and_passes_over_deleted_ones()
    {
        var editor = Small(out var doc);
        var last = doc.Rows[2];
        // The selection holds ids, not positions. The row added on beat 1 shifts the positions,
        // and the deleted row drops out, so MoveSelection moves just the last row, from 8 to 9.
        editor.Select(Ids(doc.Rows[1], last));
        editor.Do(AddRow.At(1f));
        editor.Do(new DeleteRows(Ids(doc.Rows[1])));
        Assert.True(editor.MoveSelection(1f));
        Assert.Equal(9f, editor.Document.Row(last.Id).Must().Order);
        Assert.Equal(3, editor.Document.Rows.Length);
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(3, 5)]
    [InlineData(3, 2)]
    public void The_history_keeps_the_last_steps_up_to_its_capacity(int capacity, int edits)
    {
        var history = new EditHistory(EditorWorld.Small(), capacity);
        // Step i sets tempo 100 + i, so the tempo left after undoing tells which steps were kept.
        for (int i = 0; i < edits; i++) history.Do(new SetTempo(100f + i));
        int kept = Math.Min(capacity, edits);
        Assert.Equal(kept, history.UndoCount);
        while (history.Undo()) { }
        // With capacity 3 and 5 edits the kept steps set 102, 103 and 104, so undoing them stops
        // at 101, which is 100 + 5 - 3 - 1. When nothing was dropped, undo reaches the chart's own
        // 120.
        Assert.Equal(edits > capacity ? 100f + edits - capacity - 1 : 120f, history.Current.Tempo);
        // A new edit after undo drops what could have been redone.
        history.Do(new SetOffset(3f));
        Assert.False(history.CanRedo);
    }

    [Fact]
    public void Undo_back_to_the_saved_state_is_clean_again()
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, "small.json");
        File.WriteAllText(path, ChartWriter.Write(EditorWorld.Small()));
        var editor = ChartEditor.Open(path, Path.Combine(folder, "small.json.autosave"), new ManualClock());
        Assert.False(editor.IsDirty);
        editor.Do(new SetTempo(99f));
        Assert.True(editor.IsDirty);
        editor.Undo();
        Assert.False(editor.IsDirty);
        editor.Redo();
        // Saving moves the clean point to the current state, so the undo below makes the chart
        // dirty although it returns to the text first opened.
        Assert.True(editor.Save().Saved);
        Assert.False(editor.IsDirty);
        editor.Undo();
        Assert.True(editor.IsDirty);
    }
}
