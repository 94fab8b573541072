/*
 * Drives the complete editor screen without a window and compares what the author sees with what
 * the document and the chart file hold. Each test opens its own EditorDriver, turns lanes and
 * beats into screen points, sends clicks, keys or wheel turns, and then reads the screen, the
 * document or the disk. The expected numbers come from EditorWorld.SMALL_CHART: rows on beats 4, 6
 * and 8, messages on beats 2 and 7, tempo 120 and offset 0.5. Changing that chart therefore
 * changes results throughout these tests. Rows are looked up again after an edit, by beat or by
 * id, because an edit yields a new document.
 */
using Game.Tests.Frame;
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Editor;

/// <summary>The editor screen driven by the pointer and keys, headless: what the author does and what the file then holds.</summary>
public class EditorScreenTests
{
    /// <summary>
    /// Follows one edit through memory, undo history, the file and a reopened screen. The small
    /// chart has nothing on beat 10, so the row count goes from 3 to 4 and every block found there
    /// comes from this test.
    /// </summary>
    [Fact]
    public void An_author_adds_a_row_sets_blocks_undoes_one_saves_and_finds_it_on_reopening()
    {
        using var e = new EditorDriver();
        int before = e.Doc.Rows.Length;

        // A plain block on beat 10 makes a row there; the gravity tool then fills another lane of it.
        e.Click(e.LanePoint(3, 10f));
        var row = e.RowAt(10f);
        Assert.NotNull(row);
        Assert.Equal(before + 1, e.Doc.Rows.Length);
        Assert.Equal(10f, e.Screen.Cursor);
        Assert.Equal(new[] { (3, BlockKind.Plain) }, row.Blocks.Select(b => (b.Lane, b.Kind)));
        e.Key(Key.Digit3);
        e.Click(e.LanePoint(7, 10f));
        Assert.Equal(new[] { (3, BlockKind.Plain), (7, BlockKind.Gravity) }, e.RowAt(10f).Must().Blocks.Select(b => (b.Lane, b.Kind)));

        // Undo must take back just the gravity block and leave the row with its plain one. The
        // redo and second undo that follow end in the same state, so the save below must write one
        // block, not two.
        e.Ctrl(Key.Z);
        Assert.Equal(new[] { (3, BlockKind.Plain) }, e.RowAt(10f).Must().Blocks.Select(b => (b.Lane, b.Kind)));
        e.Ctrl(Key.Y);
        e.Ctrl(Key.Z);

        e.Ctrl(Key.S);
        Assert.False(e.Screen.Editor.Must().IsDirty);
        Assert.StartsWith("Saved", e.Screen.StatusText);
        var saved = ChartFile.Load(e.ChartPath, ChartDocument.BLOCK_TEMPLATES);
        Assert.Contains(saved.Rows, r => r.Order == 10f && r.Blocks.Length == 1 && r.Blocks[0].SpawnIndex == 3);

        // Back to the menu and in again: the chart is read from the file afresh.
        e.Key(Key.Escape);
        // The screen is still to be torn down after the key press, so two frames pass before the
        // search for it. One Escape is enough here because the chart was just saved.
        e.Host.Step(2);
        Assert.Null(e.Engine.FindFirst<EditorScreen>());
        e.Open();
        Assert.Equal(new[] { (3, BlockKind.Plain) }, e.RowAt(10f).Must().Blocks.Select(b => (b.Lane, b.Kind)));
        Assert.False(e.Screen.Editor.Must().IsDirty);
    }

    /// <summary>
    /// The pointed beat is rounded to the nearest 1/divisor. For 10.3: by 2 it is 20.6 steps,
    /// rounded to 21, so 10.5; by 3 it is 30.9, rounded to 31, so 10.3333; by 4 it is 41.2, rounded
    /// to 41, so 10.25; by 8 it is 82.4, rounded to 82, so 10.25 again.
    /// </summary>
    [Theory]
    [InlineData(1, 10.3f, 10f)]
    [InlineData(2, 10.3f, 10.5f)]
    [InlineData(4, 10.3f, 10.25f)]
    [InlineData(3, 10.3f, 10.333333f)]
    [InlineData(8, 10.3f, 10.25f)]
    public void A_row_lands_on_the_snap_divisor_chosen_in_the_bar(int divisor, float pointed, float expected)
    {
        using var e = new EditorDriver();
        // Zooming in gives each beat more pixels. The case of divisor 8 needs the precision: 10.3
        // lies only 0.0125 beats below 10.3125, where rounding would go up to the next step.
        e.Click(EditorCommand.ZoomIn);
        e.Click(EditorCommand.ZoomIn);
        e.Click(EditorCommand.Snap, divisor);
        Assert.Equal(divisor, e.Screen.Snap.Divisor);
        e.Click(e.LanePoint(4, pointed));
        // The small chart has no row between beats 9 and 11, so Single also proves that the click
        // made exactly one row.
        var added = e.Doc.Rows.Single(r => r.Blocks.Any(b => b.Lane == 4) && r.Order > 9f && r.Order < 11f);
        Assert.Equal(expected, added.Order, 4);
    }

    /// <summary>
    /// A click with a tool on a block of the same kind takes two steps, select and then remove,
    /// while the eraser needs one click whatever the kind. The row survives losing its last block,
    /// which is why the splitter can still be placed on it afterwards.
    /// </summary>
    [Fact]
    public void A_block_of_the_tools_kind_is_picked_then_emptied_and_the_eraser_empties_any()
    {
        using var e = new EditorDriver();
        // The small chart's first row, beat 4: gravity in lane 2, plain in lane 6. The first click picks the block.
        e.Click(e.LanePoint(6, 4f));
        // Selecting must leave the document alone: the row and lane are now chosen, yet both
        // blocks are still there. Only the second click on the same lane removes the block.
        Assert.Equal((e.RowAt(4f).Must().Id, 6), (e.Screen.Editor.Must().Selection.Single(), e.Screen.SelectedLane));
        Assert.Equal(new[] { 2, 6 }, e.RowAt(4f).Must().Blocks.Select(b => b.Lane));
        e.Click(e.LanePoint(6, 4f));
        Assert.Equal(new[] { 2 }, e.RowAt(4f).Must().Blocks.Select(b => b.Lane));
        e.Key(Key.Digit6);
        e.Click(e.LanePoint(2, 4f));
        Assert.Empty(e.RowAt(4f).Must().Blocks);
        // The splitter always goes to the middle, whatever lane is pointed at.
        e.Key(Key.Digit5);
        e.Click(e.LanePoint(8, 4f));
        Assert.Equal(new[] { (5, BlockKind.Splitter) }, e.RowAt(4f).Must().Blocks.Select(b => (b.Lane, b.Kind)));
    }

    /// <summary>
    /// Checks the size of each inspector step against the file's values for the row on beat 4:
    /// velocity 7 plus two steps of 0.5 is 8, shock goes from Medium to Hard, and the gravity
    /// direction turns from the file's 1 to RIGHT.
    /// </summary>
    [Fact]
    public void The_inspector_sets_velocity_shock_and_the_gravity_blocks_delay_and_direction()
    {
        using var e = new EditorDriver();
        // Selecting lane 2 of the beat 4 row with the gravity tool keeps its block and shows its settings.
        e.Key(Key.Digit3);
        e.Click(e.LanePoint(2, 4f));
        Assert.Equal(2, e.Screen.SelectedLane);
        var id = e.RowAt(4f).Must().Id;

        e.Click(EditorCommand.VelocityUp);
        e.Click(EditorCommand.VelocityUp);
        e.Click(EditorCommand.Shock);
        e.Click(EditorCommand.DelayUp);
        e.Click(EditorCommand.Direction);
        // Looked up by id, which stays with the row through the edits, so the values read are
        // those of the row selected above.
        var row = e.Doc.Row(id).Must();
        Assert.Equal(8f, row.Velocity);
        Assert.Equal(Korvan.Utils.ShockLevel.Hard, row.CameraShock);
        var gravity = row.Blocks.Single(b => b.Lane == 2);
        Assert.Equal(BlockKind.Gravity, gravity.Kind);
        Assert.Equal(1f, gravity.GravityDelay);    // 0.5 and one half-beat step
        Assert.Equal(EditorBlock.RIGHT, gravity.GravityDirection);

        // Five steps, one undo each.
        for (int i = 0; i < 5; i++) e.Ctrl(Key.Z);
        // Compares the row as text, "4@7 Medium: 2 Gravity[0.5 1] 6 Plain", so velocity, shock,
        // lanes, kinds, delay and direction must all be back to the file's values at once.
        Assert.Equal(EditorWorld.Describe(EditorWorld.Small())[0], EditorWorld.Describe(e.Doc)[0]);
    }

    /// <summary>
    /// A drag moves a row by steps of the snap grid, which is half a beat when the screen opens.
    /// Pulling 1.6 beats gives three whole steps, 1.5 beats, so beat 6 becomes 7.5.
    /// </summary>
    [Fact]
    public void Dragging_a_rows_handle_moves_it_by_whole_grid_steps()
    {
        using var e = new EditorDriver();
        var id = e.RowAt(6f).Must().Id;
        var from = e.HandlePoint(6f);
        // Later beats lie higher on the screen, where y is smaller, so the distance is subtracted
        // to move the row forward in time.
        e.Drag(from, from - new Vector2(0f, e.Screen.PixelsPerBeat * 1.6f));
        Assert.Equal(7.5f, e.Doc.Row(id).Must().Order);
        // One undo brings the row from 7.5 straight to 6, so the whole drag counts as a single
        // edit however many frames it took.
        e.Ctrl(Key.Z);
        Assert.Equal(6f, e.Doc.Row(id).Must().Order);
    }

    /// <summary>
    /// A paste puts the first copied row at the cursor and keeps the spacing of the others: rows 4
    /// and 6 pasted at 12 land on 12 and 14.
    /// </summary>
    [Fact]
    public void Rows_picked_with_shift_are_copied_pasted_at_the_cursor_mirrored_and_deleted()
    {
        using var e = new EditorDriver();
        e.Click(e.HandlePoint(4f));
        // Shift must be down while the second handle is clicked for it to join the selection, and
        // up again before the Ctrl shortcuts and the ruler click that follow.
        e.Host.Input.HoldKey(Key.LeftShift, true);
        e.Click(e.HandlePoint(6f));
        e.Host.Input.HoldKey(Key.LeftShift, false);
        Assert.Equal(2, e.Screen.Editor.Must().Selection.Length);
        e.Ctrl(Key.C);

        // The cursor goes to beat 12 by the ruler, then the paste lands there.
        e.Click(e.RulerPoint(12f));
        Assert.Equal(12f, e.Screen.Cursor);
        e.Ctrl(Key.V);
        Assert.NotNull(e.RowAt(12f));
        Assert.NotNull(e.RowAt(14f));
        Assert.Equal(new[] { 2, 6 }, e.RowAt(12f).Must().Blocks.Select(b => b.Lane));

        // No click comes between the paste and this key, so the mirroring shows that the pasted
        // rows became the selection. Lane n goes to 10 - n: 2 and 6 become 8 and 4, listed in lane
        // order as 4 and 8. The gravity block from lane 2 is thus second, and its direction flips
        // as well.
        e.Key(Key.M);
        Assert.Equal(new[] { 4, 8 }, e.RowAt(12f).Must().Blocks.Select(b => b.Lane));
        Assert.Equal(EditorBlock.RIGHT, e.RowAt(12f).Must().Blocks[1].GravityDirection);
        e.Key(Key.Delete);
        Assert.Null(e.RowAt(12f));
        Assert.Null(e.RowAt(14f));
        // The three rows left are the file's own, so the delete took the pasted pair and not the
        // rows they were copied from.
        Assert.Equal(3, e.Doc.Rows.Length);
    }

    /// <summary>
    /// One wheel notch scrolls two beats, so two notches add 4. With Control held, a notch
    /// multiplies the pixels per beat by 1.25 instead, and the minus key undoes exactly that
    /// factor.
    /// </summary>
    [Fact]
    public void Wheel_drag_and_keys_scroll_and_zoom_the_timeline()
    {
        using var e = new EditorDriver();
        var inside = e.LanePoint(5, 2f);
        // The pointer is put over the timeline before the wheel turns, so that the notches are
        // given to the timeline.
        e.Host.Input.MoveTo(inside.X, inside.Y);
        float bottom = e.Screen.BottomBeat;
        e.Host.Input.Scroll(2f);
        e.Host.Step();
        Assert.Equal(bottom + 4f, e.Screen.BottomBeat, 3);

        float ppb = e.Screen.PixelsPerBeat;
        e.Host.Input.HoldKey(Key.Control, true);
        e.Host.Input.Scroll(1f);
        e.Host.Step();
        e.Host.Input.HoldKey(Key.Control, false);
        Assert.Equal(ppb * 1.25f, e.Screen.PixelsPerBeat, 3);
        e.Key(Key.Minus);
        Assert.Equal(ppb, e.Screen.PixelsPerBeat, 3);

        // Pulling the waveform down by two beats' height shows two beats further on.
        bottom = e.Screen.BottomBeat;
        var wave = new Vector2(e.Layout.Wave.Center.X, 400f);
        e.Drag(wave, wave + new Vector2(0f, 2f * e.Screen.PixelsPerBeat));
        Assert.Equal(bottom + 2f, e.Screen.BottomBeat, 3);

        e.Key(Key.PageUp);
        Assert.Equal(bottom + 6f, e.Screen.BottomBeat, 3);
        e.Key(Key.Up);
        // The view has moved by several beats, yet one press of Up gives 0.5, a single half-beat
        // step from the start: scrolling and zooming leave the cursor where it was.
        Assert.Equal(0.5f, e.Screen.Cursor);
    }

    /// <summary>
    /// One click moves the tempo by 1, from 120 to 121, and the offset by 0.05, from 0.5 to 0.45.
    /// Each click is an undo step of its own, so two undos are needed to restore both.
    /// </summary>
    [Fact]
    public void Tempo_and_offset_step_in_the_bar_and_undo()
    {
        using var e = new EditorDriver();
        e.Click(EditorCommand.TempoUp);
        e.Click(EditorCommand.OffsetDown);
        Assert.Equal(121f, e.Doc.Tempo);
        Assert.Equal(0.45f, e.Doc.Offset, 4);
        e.Ctrl(Key.Z);
        e.Ctrl(Key.Z);
        Assert.Equal((120f, 0.5f), (e.Doc.Tempo, e.Doc.Offset));
    }

    /// <summary>
    /// A refused save must leave the file byte for byte readable as before, keep the edit in the
    /// editor, and name the row at fault so that a click can lead back to it.
    /// </summary>
    [Fact]
    public void A_save_the_game_would_refuse_lists_its_problems_and_a_click_jumps_to_the_row()
    {
        using var e = new EditorDriver();
        var id = e.RowAt(8f).Must().Id;
        // The edit goes straight to the editor instead of through the velocity buttons, to reach 0
        // in one step, below the 0.5 that the save accepts as its least.
        e.Screen.Editor.Must().Do(new SetVelocity(System.Collections.Immutable.ImmutableArray.Create(id), 0f));
        string before = File.ReadAllText(e.ChartPath);

        e.Click(EditorCommand.Save);
        Assert.Single(e.Screen.Problems);
        Assert.Contains("Velocity must be 0.5 to 100 (got 0)", e.Screen.Problems[0].Message);
        Assert.Equal(before, File.ReadAllText(e.ChartPath));
        Assert.StartsWith("Not saved", e.Screen.StatusText);

        e.Click(e.LanePoint(1, 0f));  // select something else and move away first
        e.Key(Key.Home);
        // Beat 40 is far from the faulty row, so the cursor on beat 8 and the row's selection
        // below can only come from the click on the problem.
        e.Screen.MoveCursor(40f, true);
        e.Host.Step();
        e.Click(EditorCommand.Problem, 0);
        Assert.Equal(8f, e.Screen.Cursor);
        Assert.Equal(new[] { id }, e.Screen.Editor.Must().Selection);
        float y = e.LanePoint(1, 8f).Y;
        // Setting the cursor is not enough: beat 8 must also lie inside the timeline's visible
        // height, which shows that the jump scrolled the view.
        Assert.InRange(y, e.Layout.Timeline.Y, e.Layout.Timeline.YMax);
    }

    /// <summary>
    /// TypingText is null except while a message is being typed, so it shows both that N opened the
    /// text and that Enter closed it.
    /// </summary>
    [Fact]
    public void A_message_is_added_at_the_cursor_and_typed_in()
    {
        using var e = new EditorDriver();
        e.Screen.MoveCursor(5f);
        e.Key(Key.N);
        Assert.NotNull(e.Screen.TypingText);
        e.Type("Hold ");
        e.Type("on ♪");
        // Removes the note sign alone. The space before it stays and is kept by Enter, hence the
        // expected text "Hold on " with a space at its end.
        e.Key(Key.Backspace);
        e.Key(Key.Enter);
        Assert.Null(e.Screen.TypingText);
        var m = e.Doc.Messages.Single(x => x.AppearAtOrder == 5f);
        Assert.Equal("Hold on ", m.Text);
        // The new message stands between those on beats 2 and 7, so messages are kept in order of
        // beat and not in order of entry.
        Assert.Equal(new[] { 2f, 5f, 7f }, e.Doc.Messages.Select(x => x.AppearAtOrder));
    }

    [Fact]
    public void The_preview_plays_from_the_cursor_ticks_on_each_beat_and_follows_a_scrub()
    {
        using var e = new EditorDriver();
        // Checked before playing, so that a song without its audio fails here and not as a cursor
        // that will not move.
        Assert.NotNull(e.Screen.Music.Must().Clip);
        e.Screen.MoveCursor(4f);
        e.Key(Key.Space);
        Assert.True(e.Screen.Previewing);
        // At 120 beats a minute, two seconds are four beats.
        e.Host.StepSeconds(2.0);
        Assert.InRange(e.Screen.Cursor, 7.9f, 8.1f);
        // Playing from beat 4 to about beat 8 passes beats 5, 6, 7 and 8, four ticks; one either
        // way is allowed for the beats at the two ends.
        Assert.InRange(e.Screen.Ticks, 3, 5);

        // A press on the ruler (the view follows the music, so beat 14 is in sight) moves the music there.
        e.Click(e.RulerPoint(14f));
        Assert.InRange(e.Screen.Music.Position, e.Screen.SecondsOfBeat(14f) - 0.05f, e.Screen.SecondsOfBeat(14f) + 0.05f);
        e.Host.Step();
        // After the jump one frame of 1/60 s moves the music by 1/30 of a beat, so the cursor may
        // be slightly past 14 but not before it.
        Assert.InRange(e.Screen.Cursor, 14f, 14.1f);
        e.Key(Key.Space);
        Assert.False(e.Screen.Previewing);
    }

    /// <summary>
    /// Recovering and discarding each use up the offer, so each choice gets a driver of its own
    /// with a newly prepared autosave.
    /// </summary>
    [Fact]
    public void An_autosave_newer_than_the_chart_is_offered_and_recovered_or_discarded()
    {
        // The replacement relies on the exact spelling of the tempo in SMALL_CHART. If that text
        // changes, Replace finds nothing and the autosave no longer differs from the chart.
        var changed = EditorWorld.SMALL_CHART.Replace("\"Tempo\": 120", "\"Tempo\": 96");
        void Prepare(ChartWorkspace w)
        {
            string side = w.AutosavePathOf(EditorDriver.SONG);
            File.WriteAllText(side, changed);
            // The two files are written within moments of each other, so the autosave's time is
            // set five minutes past the chart's to make it newer beyond doubt.
            File.SetLastWriteTimeUtc(side, File.GetLastWriteTimeUtc(w.ChartPathOf(EditorDriver.SONG)).AddMinutes(5));
        }

        using (var e = new EditorDriver(prepare: Prepare))
        {
            Assert.NotNull(e.Screen.RecoveryOffer);
            // While the offer is up, nothing else answers.
            e.Click(e.LanePoint(3, 2f));
            Assert.Null(e.RowAt(2f));
            e.Click(EditorCommand.Recover);
            Assert.Null(e.Screen.RecoveryOffer);
            Assert.Equal(96f, e.Doc.Tempo);
            // Recovered work exists only in the editor until it is saved over the chart, so the
            // document must count as changed.
            Assert.True(e.Screen.Editor.Must().IsDirty);
        }
        using (var e = new EditorDriver(prepare: Prepare))
        {
            e.Click(EditorCommand.Discard);
            Assert.Equal(120f, e.Doc.Tempo);
            Assert.False(File.Exists(e.AutosavePath));
        }
    }

    /// <summary>
    /// The clock is moved by hand, so no real minute passes. The frame before the move shows that a
    /// change alone does not write the autosave, and the frame after it lets the screen notice the
    /// 61 seconds.
    /// </summary>
    [Fact]
    public void Unsaved_work_goes_to_the_autosave_once_a_minute_on_the_screens_clock()
    {
        using var e = new EditorDriver();
        e.Click(e.LanePoint(3, 10f));
        e.Host.Step();
        Assert.False(File.Exists(e.AutosavePath));
        e.Clock.Advance(TimeSpan.FromSeconds(61));
        e.Host.Step();
        Assert.True(File.Exists(e.AutosavePath));
        Assert.Contains(ChartReader.Parse(File.ReadAllText(e.AutosavePath), "side").Rows, r => r.Order == 10f);
    }

    /// <summary>
    /// With unsaved work the first Escape only shows the warning and the second one leaves. Both
    /// get the same two frames, so the screen's survival after the first is not a matter of too
    /// little time.
    /// </summary>
    [Fact]
    public void Leaving_with_unsaved_changes_asks_first()
    {
        using var e = new EditorDriver();
        e.Click(e.LanePoint(3, 10f));
        e.Key(Key.Escape);
        e.Host.Step(2);
        Assert.NotNull(e.Engine.FindFirst<EditorScreen>());
        Assert.Contains("Escape again", e.Screen.StatusText);
        e.Key(Key.Escape);
        e.Host.Step(2);
        Assert.Null(e.Engine.FindFirst<EditorScreen>());
    }

    /// <summary>
    /// Covers the round trip: the unsaved document goes into a practice run from beat 6, and Escape
    /// must restore cursor, view and undo history and end the practice state.
    /// </summary>
    [Fact]
    public void A_playtest_starts_at_the_cursors_beat_and_escape_comes_back_to_the_same_place()
    {
        using var e = new EditorDriver();
        e.Click(e.LanePoint(3, 10f));
        e.Screen.MoveCursor(6f);
        float bottom = e.Screen.BottomBeat;
        e.Key(Key.P);
        e.Host.Step(2);
        var beats = e.Engine.FindFirst<BeatsController>();
        Assert.NotNull(beats);
        Assert.True(e.Engine.Scenes.IsLoaded(EditorPlaytest.SCENE));
        // A practice run of the document as it stands (the unsaved row too), from beat 6 on: beat 4's row is left out.
        Assert.Contains(beats.Timeline, r => r.Order == 10f);
        Assert.Equal(EditorPlaytest.SCENE, e.Host.Game().Practice?.SceneName);
        // The index is found from the timeline and not written as a number, since the game's
        // counter and the falling lines both refer to rows by this index.
        int first = beats.Timeline.IndexOf(beats.Timeline.First(r => r.Order == 6f));
        Assert.Equal(first, Korvan.System.Persistent.Instance.GameManager.BeatControllerIndex);

        // Once input is on, a touch starts the run: the music comes in a lead before beat 6's row starts to fall,
        // and that row is the first to come down.
        e.Host.StepSeconds(1.6);
        e.Host.Input.Press(640, 700);
        e.Host.Step();
        e.Host.Input.MoveTo(641, 700);
        e.Host.Step(2);
        var music = e.Engine.FindFirst<MusicController>().Must();
        // Gives 3.25 s on the music's clock. The row has to appear before that moment, as it needs
        // time to fall, so the spawn time is checked to be earlier.
        float beat6 = (6f + 0.5f) * 0.5f;
        float spawn6 = beats.SpawnTime(first);
        Assert.InRange(music.CurrentPosition(), spawn6 - PracticeSections.LEAD_SECONDS, spawn6);
        Assert.True(spawn6 < beat6);
        // Waits out the whole lead and half a second more, so that the row on beat 6 has certainly
        // spawned. The lowest index among the living lines then tells which row came first.
        e.Host.StepSeconds(PracticeSections.LEAD_SECONDS + 0.5);
        e.Host.Input.Release();
        var lines = new List<SafeLine>();
        e.Engine.FindAll(lines);
        var spawned = lines.Where(l => l.IsAlive).Select(l => l.Index).ToArray();
        Assert.NotEmpty(spawned);
        Assert.Equal(first, spawned.Min());

        e.Key(Key.Escape);
        e.Host.Step(3);
        Assert.False(e.Engine.Scenes.IsLoaded(EditorPlaytest.SCENE));
        Assert.Null(e.Host.Game().Practice);
        Assert.NotNull(e.Screen);
        Assert.Equal(6f, e.Screen.Cursor);
        Assert.Equal(bottom, e.Screen.BottomBeat);
        Assert.NotNull(e.RowAt(10f));
        // The row on beat 10 was added before the playtest, so an undo that removes it proves that
        // the edit history came through as well.
        e.Ctrl(Key.Z);
        Assert.Null(e.RowAt(10f));
    }

    /// <summary>
    /// Ten frames run before each measurement so that one-off work after a click, a hover or the
    /// start of the music is not counted. The pointer rests on a lane, so drawing the hover is part
    /// of what must not allocate.
    /// </summary>
    [Fact]
    public void Frames_of_the_editor_allocate_nothing_while_it_is_looked_at_or_previewing()
    {
        using var e = new EditorDriver();
        e.Click(e.LanePoint(3, 4f));
        var hover = e.LanePoint(5, 3f);
        e.Host.Input.MoveTo(hover.X, hover.Y);
        e.Host.Step(10);
        Assert.Equal(0, Allocations.LeastOf(() => e.Host.Step(30)));
        e.Key(Key.Space);
        e.Host.Step(10);
        Assert.True(e.Screen.Previewing);
        Assert.Equal(0, Allocations.LeastOf(() => e.Host.Step(30)));
    }

    [Fact]
    public void Taps_along_the_playing_music_set_tempo_and_offset_together()
    {
        using var e = new EditorDriver();
        e.Click(EditorCommand.TempoDown);
        e.Click(EditorCommand.TempoDown);   // 118: the taps are to find 120 again
        e.Key(Key.Space);
        // One tap every 30 frames of 1/60 s: half a second apart, 120 beats a minute.
        for (int i = 0; i < 6; i++)
        {
            e.Key(Key.T);
            // The key press takes up one frame of the thirty, which leaves 29 to wait until the
            // next tap.
            e.Host.Step(29);
        }
        Assert.InRange(e.Doc.Tempo, 119.5f, 120.5f);
        Assert.InRange(e.Doc.Offset, 0f, 1f);
        Assert.StartsWith("Tapped", e.Screen.StatusText);
        e.Key(Key.Space);
        // From the fourth tap on, each fit that changes something is one undoable step of both values.
        for (int i = 0; i < 3 && e.Doc.Tempo != 118f; i++) e.Ctrl(Key.Z);
        Assert.Equal((118f, 0.5f), (e.Doc.Tempo, e.Doc.Offset));
    }

    /// <summary>
    /// The diamond sits near the ruler's right edge, 12 pixels in, at the height of its beat. A
    /// click there opens the message, whereas a click elsewhere on the ruler moves the cursor.
    /// </summary>
    [Fact]
    public void A_messages_diamond_in_the_ruler_picks_it_for_editing()
    {
        using var e = new EditorDriver();
        var at = e.RulerPoint(7f);
        e.Click(new System.Numerics.Vector2(e.Layout.Ruler.XMax - 12f, at.Y));
        Assert.Equal("Split", e.Screen.TypingText);
        e.Key(Key.Backspace);
        e.Type("!");
        e.Key(Key.Enter);
        Assert.Equal(new[] { "Drag ♪", "Spli!" }, e.Doc.Messages.Select(m => m.Text));
        // The message stays picked after Enter closes the typing, so the delete needs no new click
        // and takes the edited message, not the one on beat 2.
        e.Click(EditorCommand.DeleteMessage);
        Assert.Equal(new[] { "Drag ♪" }, e.Doc.Messages.Select(m => m.Text));
    }

    /// <summary>
    /// A warning differs from a problem in that the file is still written, but both are listed in
    /// the same place and answer the same Problem click.
    /// </summary>
    [Fact]
    public void A_save_warns_of_a_slow_row_right_after_a_fast_one_and_a_click_jumps_to_it()
    {
        using var e = new EditorDriver();
        // A fast row on beat 10 and a slow one a quarter beat later: the slow one should leave the top first, but
        // the game spawns rows in order, so it comes late.
        e.Click(EditorCommand.Snap, 4);
        e.Click(e.LanePoint(3, 10f));
        var fast = e.RowAt(10f).Must().Id;
        // A row made with nothing selected starts at velocity 7, and twenty steps of 0.5 bring it
        // to 17. The slow row inherits 17 and needs 28 steps down, 14 in all, to reach 3.
        for (int i = 0; i < 20; i++) e.Click(EditorCommand.VelocityUp);
        e.Click(e.LanePoint(7, 10.25f));
        var slow = e.RowAt(10.25f).Must().Id;
        // A new row takes the speed of the row selected before it.
        for (int i = 0; i < 28; i++) e.Click(EditorCommand.VelocityDown);
        Assert.Equal((17f, 3f), (e.Doc.Row(fast).Must().Velocity, e.Doc.Row(slow).Must().Velocity));

        e.Ctrl(Key.S);
        Assert.False(e.Screen.Editor.Must().IsDirty);
        Assert.Contains("will come late", e.Screen.StatusText);
        var warning = Assert.Single(e.Screen.Warnings);
        Assert.Equal(slow, warning.Place.Id);

        e.Screen.MoveCursor(0f, true);
        e.Host.Step();
        e.Click(EditorCommand.Problem, 0);
        Assert.Equal(10.25f, e.Screen.Cursor);
        Assert.Equal(new[] { slow }, e.Screen.Editor.Must().Selection);
        e.Click(EditorCommand.HideProblems);
        Assert.False(e.Screen.ShowsProblems);
    }
    /// <summary>
    /// Both selections hold exactly one row, so the inspector has to notice which row is selected
    /// and not just how many. The text is also looked for among those drawn in the last frame,
    /// since a correct label could still be missing from the screen.
    /// </summary>
    [Fact]
    public void Picking_another_single_row_shows_it_in_the_inspector_and_its_steppers_change_that_row()
    {
        using var e = new EditorDriver();
        e.Click(e.HandlePoint(4f));
        Assert.Equal("Row at beat 4", e.Screen.Labels.Row);
        e.Click(e.HandlePoint(6f));
        Assert.Equal("Row at beat 6", e.Screen.Labels.Row);
        Assert.Contains("Row at beat 6", e.Host.Renderer.TextsLastFrame);

        e.Click(EditorCommand.VelocityUp);
        // Row 4 keeps the file's 7 while row 6 rises above its 6.5, so the button acts on the row
        // now shown and not on the one picked before.
        Assert.Equal(7f, e.RowAt(4f).Must().Velocity);
        Assert.True(e.RowAt(6f).Must().Velocity > 6.5f);
    }

    /// <summary>
    /// Saving alters no row, so the summary must follow the saved state as well as the document.
    /// Both the label and the drawn texts are checked.
    /// </summary>
    [Fact]
    public void The_status_line_stops_saying_unsaved_once_the_chart_is_saved()
    {
        using var e = new EditorDriver();
        e.Click(e.LanePoint(3, 10f));
        Assert.Contains("unsaved", e.Screen.Labels.Summary);
        e.Ctrl(Key.S);
        Assert.False(e.Screen.Editor.Must().IsDirty);
        Assert.DoesNotContain("unsaved", e.Screen.Labels.Summary);
        Assert.DoesNotContain(e.Host.Renderer.TextsLastFrame, t => t.Contains("unsaved"));
    }
}
