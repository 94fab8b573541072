/*
 * Drives the chart editor's screen through a test driver with key presses, clicks and drags, then
 * checks the document, the screen's state or the texts drawn. Other tests skip the screen and
 * check the tempo map, the chart loader and number labels directly. The driver opens a chart at
 * 120 bpm with an offset of half a beat and rows on beats 4, 6 and 8, so beat b plays at (b + 0.5)
 * * 0.5 seconds, and many expected values follow from that. Drawn texts belong to the last frame,
 * so a test steps the host before reading what a change put on screen.
 */
using System.Collections.Immutable;
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Editor;

/// <summary>Working on a chart as an author does: tempo changes, the grid, selection gestures, hit sounds, tips, the keys' list.</summary>
public class EditorAuthoringTests
{
    /// <summary>
    /// Follows one tempo change from the key press through editing, saving and loading by the game
    /// to deletion, so each step depends on the state left by the one before.
    /// </summary>
    [Fact]
    public void A_tempo_change_added_at_the_cursor_is_set_by_the_tool_bar_there_saved_and_opened_again()
    {
        using var e = new EditorDriver();
        e.Screen.MoveCursor(6f);
        e.Key(Key.T, Key.LeftShift);
        // The new change starts with the tempo already in force, 120, and no offset, so adding it
        // alone does not shift the chart.
        Assert.Equal(new TimingPoint(6f, 120f), Assert.Single(e.Doc.TimingPoints));
        // From the change on, the steppers set its tempo and offset; before it, the chart's own.
        for (int i = 0; i < 30; i++) e.Click(EditorCommand.TempoUp);
        e.Click(EditorCommand.OffsetUp);
        // Thirty clicks of 1 bpm raise 120 to 150, and one offset click adds 0.05 beat.
        Assert.Equal(new TimingPoint(6f, 150f, 0.05f), Assert.Single(e.Doc.TimingPoints));
        Assert.Equal(120f, e.Doc.Tempo);
        Assert.Contains("150 bpm", e.Host.Renderer.TextsLastFrame);
        e.Screen.MoveCursor(2f);
        e.Click(EditorCommand.TempoUp);
        // With the cursor on beat 2, before the change, the same button raises the chart's own
        // tempo and leaves the point at 150.
        Assert.Equal((121f, 150f), (e.Doc.Tempo, e.Doc.TimingPoints[0].Tempo));
        // Takes back the 121 bpm, since the times computed below rest on 120 before beat 6.
        e.Ctrl(Key.Z);

        // Row 8 now falls 2 beats of 150 bpm (and the point's 0.05 beat) after beat 6.
        double beat6 = (6 + 0.5) * 0.5;
        // Beat 6 would fall at 3.25 s. A beat at 150 bpm lasts 0.4 s, so the offset adds 0.02 s
        // and two beats add 0.8 s, giving 4.07 s for beat 8.
        Assert.Equal(beat6 + 0.05 * 0.4 + 2 * 0.4, e.Doc.SecondsOf(8f), 6);
        Assert.Equal(8f, e.Screen.BeatOfSeconds(e.Doc.SecondsOf(8f)), 4);

        Assert.True(e.Screen.Save().Saved);
        string text = File.ReadAllText(e.ChartPath);
        Assert.Contains("\"TimingPoints\": [\n    { \"Beat\": 6, \"Tempo\": 150, \"Offset\": 0.05 }\n  ],", text);
        // The saved text is already in canonical form: putting it through the canon changes
        // nothing.
        Assert.Equal(text, ChartCanon.Of(text, "small.json"));
        var played = ChartFile.Load(e.ChartPath, ChartDocument.BLOCK_TEMPLATES);
        // The game's own loader must give beat 8 the same time as the editor's document, or the
        // preview and the played chart would drift apart.
        Assert.Equal(e.Doc.SecondsOf(8f), TempoMap.Of(played).SecondsOf(8f), 6);

        // Deleted again from inside its stretch, one undoable step.
        e.Screen.MoveCursor(7f);
        e.Click(EditorCommand.DeleteTempoChange);
        Assert.Empty(e.Doc.TimingPoints);
        e.Ctrl(Key.Z);
        Assert.Single(e.Doc.TimingPoints);
    }

    /// <summary>
    /// Covers beats out of order, values out of range, an unknown field, a missing beat and, last,
    /// points whose offsets reverse them in time. There beat 5 comes 0.6 s after beat 4 at 100 bpm,
    /// but an offset of -2 beats pulls it back 1.2 s, to before the first point.
    /// </summary>
    [Theory]
    [InlineData("""[ { "Beat": 8, "Tempo": 150 }, { "Beat": 4, "Tempo": 90 } ]""", "timing point 1: Beat 4 must come after")]
    [InlineData("""[ { "Beat": 8, "Tempo": 1000 } ]""", "timing point 0: Tempo must be")]
    [InlineData("""[ { "Beat": 8, "Tempo": 150, "Offset": 9 } ]""", "timing point 0: Offset must be from -4 to 4")]
    [InlineData("""[ { "Beat": 8, "Tempo": 150, "Bpm": 2 } ]""", "unknown field 'Bpm'")]
    [InlineData("""[ { "Tempo": 150 } ]""", "Beat is missing")]
    [InlineData("""[ { "Beat": 4, "Tempo": 100 }, { "Beat": 5, "Tempo": 100, "Offset": -2 } ]""", "before the point before it")]
    public void The_game_refuses_timing_points_it_could_not_play_in_order(string points, string refusal)
    {
        // The points are put in by replacing a marker word, so the JSON braces need no escaping.
        string text = """{ "Tempo": 120, "Offset": 0, "TimingPoints": POINTS, "Rows": [], "Messages": [] }""".Replace("POINTS", points);
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(text, "c.json", ChartDocument.BLOCK_TEMPLATES));
        Assert.Contains(refusal, e.Message);
    }

    [Theory]
    // A stretch half a beat late leaves a gap from 3.25 to 3.5 s where the playhead waits on beat 6; one that starts early takes over at once.
    [InlineData(0.5f, 3.0, 5.5)]
    [InlineData(0.5f, 3.4, 6.0)]
    [InlineData(0.5f, 3.75, 6.5)]
    [InlineData(-0.5f, 3.0, 6.0)]
    [InlineData(-0.5f, 3.25, 6.5)]
    public void The_beat_of_a_moment_follows_the_stretch_that_plays_then(float offset, double seconds, double beat)
    {
        // Without its offset the change on beat 6 would start at 3.25 s. Half a beat is 0.25 s
        // here, so the stretch starts at 3.5 s or at 3.0 s.
        var map = new TempoMap(120f, 0.5f, ImmutableArray.Create(new TimingPoint(6f, 120f, offset)));
        Assert.Equal(beat, map.BeatAt(seconds), 6);
        // In the gap, 3.4 s gives beat 6, as do the other moments of the wait, so beat 6 cannot
        // lead back to 3.4 s. That case is left out of the round trip, while the early stretch has
        // no gap and is checked on beat 6 too.
        if (beat != 6.0 || offset < 0f) Assert.Equal(seconds, map.SecondsOf(map.BeatAt(seconds)), 6);
    }

    /// <summary>
    /// A change counts from its own beat on: 7.99 is still in stretch 0 and 8 is in stretch 1.
    /// Before the first change the index is -1, and after the last it stays at 2.
    /// </summary>
    [Theory]
    [InlineData(3.9, -1)]
    [InlineData(4, 0)]
    [InlineData(7.99, 0)]
    [InlineData(8, 1)]
    [InlineData(12, 2)]
    [InlineData(100, 2)]
    public void A_beat_is_in_the_stretch_of_the_last_change_on_or_before_it(double beat, int point)
    {
        var map = new TempoMap(120f, 0f, ImmutableArray.Create(new TimingPoint(4f, 100f), new TimingPoint(8f, 140f), new TimingPoint(12f, 90f)));
        Assert.Equal(point, map.PointAt(beat));
        // Index -1 refers to no point, so the chart's own tempo of 120 applies.
        Assert.Equal(point < 0 ? 120f : map.Points[point].Tempo, map.TempoAt(beat));
    }

    [Fact]
    public void A_chart_without_timing_points_is_played_with_the_one_tempo_formula_to_the_bit()
    {
        var chart = ChartFile.Parse(EditorWorld.SMALL_CHART, "small.json", ChartDocument.BLOCK_TEMPLATES);
        Assert.Empty(chart.TimingPoints);
        var schedule = ChartSchedule.Build(chart.Rows, TempoMap.Of(chart), GameplayScene.BEAT_LINE_Y);
        float beat = 60f / chart.Tempo;
        // A row spawns its travel time before it is due: the row on beat 4 is due at 2.25 s. The
        // comparison has no tolerance, so regrouping this float arithmetic in the schedule could
        // fail the test.
        for (int i = 0; i < chart.Rows.Length; i++)
            Assert.Equal((chart.Rows[i].Order + chart.Offset) * beat - schedule.TravelTimes[i], schedule[i].SpawnTime);
        // A chart with no tempo changes is written without the field, not with an empty list.
        Assert.DoesNotContain("TimingPoints", ChartWriter.Write(EditorWorld.Small()));
    }

    [Fact]
    public void The_time_ruler_writes_the_songs_minutes_and_seconds_beside_the_beats()
    {
        using var e = new EditorDriver();
        Assert.Equal("1:05", e.Screen.Labels.Time(65));
        e.Screen.MoveCursor(4f, true);
        // A frame has to be drawn after the cursor moves, or the texts read below would be those
        // of the earlier view.
        e.Host.Step();
        // 120 bpm, half a beat of offset: beats -1 to 9 show about 0 to 4.75 seconds.
        var texts = e.Host.Renderer.TextsLastFrame;
        foreach (var t in new[] { "0:00", "0:01", "0:02", "0:03", "0:04" }) Assert.True(texts.Contains(t), $"no {t} among {string.Join(" | ", texts.Take(40))}");
    }

    [Theory]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(16)]
    public void The_new_snaps_have_buttons_and_step_the_cursor(int divisor)
    {
        using var e = new EditorDriver();
        // One command serves the different snaps, and its argument is the divisor, so the button
        // is found by both.
        e.Click(EditorCommand.Snap, divisor);
        Assert.Equal(divisor, e.Screen.Snap.Divisor);
        e.Screen.MoveCursor(2f);
        e.Key(Key.Up);
        // One press of Up moves a single grid step, for example from 2 to 2.1667 with divisor 6.
        Assert.Equal(2f + 1f / divisor, e.Screen.Cursor, 5);
    }

    [Fact]
    public void The_preview_sounds_a_hit_as_each_row_reaches_the_beat_line_and_not_when_they_are_off()
    {
        using var e = new EditorDriver();
        e.Screen.MoveCursor(3f);
        e.Key(Key.Space);
        // Two and a half seconds at 120 bpm: beats 3 to 8, over the rows on 4, 6 and 8.
        e.Host.StepSeconds(2.6);
        Assert.Equal(3, e.Screen.HitSounds);
        // Stops the preview before the sounds are turned off and the same stretch is played again.
        e.Key(Key.Space);
        e.Key(Key.H);
        Assert.False(e.Screen.HitSoundsOn);
        e.Screen.MoveCursor(3f);
        e.Key(Key.Space);
        e.Host.StepSeconds(2.6);
        // The count carries on from the first run, so staying at 3 means the second run made no
        // sound.
        Assert.Equal(3, e.Screen.HitSounds);
    }

    [Theory]
    // 120 bpm with half a beat of offset: the music's beats at 2.5, 3.0 and 3.5 s.
    [InlineData(0f, 0f, 3)]
    // The same tempo from beat 6 on, its stretch half a beat later: its first beat at 3.5 s, then 4.0 s.
    [InlineData(120f, 0.5f, 3)]
    // 240 bpm from beat 6 on, a quarter beat later: beats at 3.3125 and 3.5625 s.
    [InlineData(240f, 0.25f, 4)]
    public void The_metronome_ticks_on_the_musics_beats_counted_from_each_tempo_change(float tempo, float offset, int ticks)
    {
        using var e = new EditorDriver();
        // A tempo of 0 marks the case without a change, where the chart keeps its single tempo.
        if (tempo > 0f) e.Screen.Editor.Must().Do(new AddTimingPoint(new TimingPoint(6f, tempo, offset)));
        e.Screen.MoveCursor(4f);
        e.Key(Key.Space);
        // From 2.25 s to 3.6 s.
        e.Host.StepSeconds(1.35);
        // In the last case the ticks fall at 2.5 and 3.0 s in the old tempo, then at 3.3125 and
        // 3.5625 s in the new one, which makes 4.
        Assert.Equal(ticks, e.Screen.Ticks);
    }

    [Fact]
    public void A_playing_preview_is_watched_on_the_big_field_with_no_inspector_button_under_it()
    {
        using var e = new EditorDriver();
        Assert.False(e.Layout.IsBigField);
        Assert.NotNull(e.Screen.ButtonFor(EditorCommand.AddMessage));
        e.Key(Key.Space);
        Assert.True(e.Layout.IsBigField);
        Assert.True(e.Layout.Field.Width >= 340f && e.Layout.Field.Height >= 660f, $"the preview's field is {e.Layout.Field.Width} x {e.Layout.Field.Height}");
        // Two rectangles overlap when each starts before the other ends on both axes. The
        // comparisons are strict, so a button that only touches the field's edge passes.
        Assert.DoesNotContain(e.Screen.Buttons, b => b.Rect.X < e.Layout.Field.XMax && e.Layout.Field.X < b.Rect.XMax && b.Rect.Y < e.Layout.Field.YMax && e.Layout.Field.Y < b.Rect.YMax);
        e.Key(Key.Space);
        Assert.False(e.Layout.IsBigField);
        Assert.NotNull(e.Screen.ButtonFor(EditorCommand.AddMessage));
        // B keeps the big field without a preview, and the tool bar's Field shows it lit.
        e.Key(Key.B);
        Assert.True(e.Layout.IsBigField);
        Assert.True(e.Screen.ButtonFor(EditorCommand.BigField).Must().Chosen);
    }

    [Fact]
    public void The_preview_sounds_a_hit_as_an_item_strikes()
    {
        using var e = new EditorDriver();
        e.Key(Key.I);
        // In item mode a click on the field places an item on the clicked beat.
        e.Click(e.LanePoint(5, 10f));
        e.Screen.MoveCursor(9f);
        e.Key(Key.Space);
        // One second: beats 9 to 11, no row there, the item striking on beat 10.
        e.Host.StepSeconds(1.0);
        Assert.Equal(1, e.Screen.HitSounds);
    }

    [Fact]
    public void An_item_dragged_sideways_and_up_moves_across_the_field_and_along_the_beat_as_one_step()
    {
        using var e = new EditorDriver();
        e.Key(Key.I);
        e.Click(e.LanePoint(5, 10f));
        var item = Assert.Single(e.Doc.Advanced.Must().Items);
        // The drag has to start on the item as drawn, so x comes from the item's own position and
        // only y from the beat.
        var at = new Vector2(e.Screen.ItemX(e.Layout, item.Position.X), e.LanePoint(5, 10f).Y);
        // Two lanes right (a lane is 6/9 of a field unit) and one beat up.
        e.Drag(at, at + new Vector2(2f * e.Layout.LaneWidth, -e.Screen.PixelsPerBeat));
        var moved = Assert.Single(e.Doc.Advanced.Must().Items);
        // Two lanes are 1.333 field units, yet the item moves by 1.3, so the drag's result is
        // rounded and not taken raw.
        Assert.Equal(item.Position.X + 1.3f, moved.Position.X, 3);
        Assert.Equal(item.Order + 1f, moved.Order);
        e.Ctrl(Key.Z);
        // A single undo restores the whole item, so the sideways move and the move in time were
        // recorded together.
        Assert.Equal(item, Assert.Single(e.Doc.Advanced.Must().Items));
    }

    [Fact]
    public void A_box_dragged_over_empty_lanes_selects_the_rows_it_spans_and_a_click_there_still_adds_a_row()
    {
        using var e = new EditorDriver();
        // Both corners lie on empty lanes between rows. Beats 5 to 8.5 take in the rows on 6 and 8
        // and leave out the one on 4.
        var from = e.LanePoint(8, 5f);
        var to = e.LanePoint(1, 8.5f);
        e.Drag(from, to);
        // Compared as sequences, because an ImmutableArray's own equality looks at the backing
        // array and not at its elements.
        Assert.Equal(EditorWorld.Ids(e.RowAt(6).Must(), e.RowAt(8).Must()).AsEnumerable(), e.Screen.Editor.Must().Selection.AsEnumerable());
        // The press that began the box must not have added a row, as a plain click on an empty
        // lane does below.
        Assert.Equal(3, e.Doc.Rows.Length);
        e.Click(e.LanePoint(4, 10f));
        Assert.NotNull(e.RowAt(10f));
    }

    [Fact]
    public void A_block_dragged_to_another_lane_and_beat_keeps_what_it_holds_and_comes_back_with_one_undo()
    {
        using var e = new EditorDriver();
        var gravity = e.RowAt(4).Must().Blocks[0];
        Assert.Equal((2, BlockKind.Gravity), (gravity.Lane, gravity.Kind));
        var before = e.Doc;
        // The drag changes the block's lane and carries its row from beat 4 to 5, with the plain
        // block in lane 6 coming along. The refused drop further down relies on that block.
        e.Drag(e.LanePoint(2, 4f), e.LanePoint(4, 5f));
        var row = e.RowAt(5f).Must();
        var moved = row.Blocks[row.BlockIndexAt(4)];
        // All but the lane must be equal, so the gravity's strength and direction survive the
        // move.
        Assert.Equal(gravity with { Lane = 4 }, moved);
        Assert.Equal(-1, row.BlockIndexAt(2));
        // A lane that holds a block already takes none.
        var placed = EditorWorld.Describe(e.Doc);
        e.Drag(e.LanePoint(4, 5f), e.LanePoint(6, 5f));
        Assert.Equal(placed, EditorWorld.Describe(e.Doc));
        Assert.Equal("Lane 6 has a block already", e.Screen.StatusText);
        // The refused drag recorded no step, so this one undo reaches the first drag and restores
        // lane and beat together.
        e.Ctrl(Key.Z);
        Assert.Equal(EditorWorld.Describe(before), EditorWorld.Describe(e.Doc));
    }

    [Fact]
    public void Select_all_cut_paste_and_duplicate_work_on_rows_from_the_keys_and_the_buttons()
    {
        using var e = new EditorDriver();
        e.Ctrl(Key.A);
        Assert.Equal(3, e.Screen.Editor.Must().Selection.Length);
        e.Ctrl(Key.X);
        Assert.Empty(e.Doc.Rows);
        e.Screen.MoveCursor(10f);
        e.Ctrl(Key.V);
        // The first cut row goes to the cursor and the spacing of two beats is kept: 4, 6, 8
        // become 10, 12, 14.
        Assert.Equal(new float[] { 10, 12, 14 }, e.Doc.Rows.Select(r => r.Order));
        // The first undo takes back the paste, the second the cut.
        e.Ctrl(Key.Z);
        e.Ctrl(Key.Z);
        Assert.Equal(3, e.Doc.Rows.Length);

        // Duplicate: the copy right after the selection (a grid step of 1/2 after its last row), the clipboard untouched.
        e.Click(e.HandlePoint(6f));
        e.Click(EditorCommand.Duplicate);
        Assert.Equal(new float[] { 4, 6, 6.5f, 8 }, e.Doc.Rows.Select(r => r.Order));
        // Compares the two rows without their beats: the cuts drop "6@6" from one line and "6.5@6"
        // from the other, leaving ".5 Slightly: 3 Wide" in both. The cut positions fit only these
        // beats and this velocity.
        Assert.Equal(EditorWorld.Describe(e.Doc)[1][3..], EditorWorld.Describe(e.Doc)[2][5..]);
        // The clipboard still holds the three rows cut earlier, so Duplicate did not go through
        // it.
        Assert.Equal(3, e.Screen.Editor.Must().Clipboard.Elements.Length);
        e.Click(EditorCommand.SelectAll);
        Assert.Equal(4, e.Screen.Editor.Must().Selection.Length);
    }

    [Fact]
    public void Every_button_says_what_it_does_when_pointed_at()
    {
        using var e = new EditorDriver();
        void PointAtEach()
        {
            // Loops over a copy of the list, since stepping the host inside the loop lets the
            // screen run while the buttons are being visited.
            foreach (var b in e.Screen.Buttons.ToList())
            {
                e.Host.Input.MoveTo(b.Rect.Center.X, b.Rect.Center.Y);
                e.Host.Step();
                Assert.False(string.IsNullOrEmpty(e.Screen.HoveredTip), $"{b.Command} {b.Label} has no tip");
                Assert.True(e.Host.Renderer.TextsLastFrame.Contains(e.Screen.HoveredTip), $"{b.Command} {b.Label}: its tip '{e.Screen.HoveredTip}' is not drawn");
            }
        }
        // Selects a row first, so that the buttons for a selected row are among those pointed at.
        e.Click(e.HandlePoint(4f));
        PointAtEach();
        // The item mode's own buttons, an item selected and another template picked.
        e.Key(Key.I);
        e.Click(e.LanePoint(5, 10f));
        // The convert button needs a selected item and a picked template that differs from the
        // item's.
        e.Key(Key.Digit4);
        Assert.NotNull(e.Screen.ButtonFor(EditorCommand.ConvertItem));
        PointAtEach();
        e.Host.Input.MoveTo(e.Screen.ButtonFor(EditorCommand.Save).Must().Rect.Center.X, e.Screen.ButtonFor(EditorCommand.Save).Must().Rect.Center.Y);
        e.Host.Step();
        Assert.Contains("Ctrl+S", e.Screen.HoveredTip);
    }

    [Fact]
    public void The_question_mark_lists_every_key_the_editor_answers_to_and_escape_closes_it_without_leaving()
    {
        using var e = new EditorDriver();
        e.Key(Key.Slash);
        Assert.True(e.Screen.ShowsShortcuts);
        e.Host.Step();
        var texts = e.Host.Renderer.TextsLastFrame;
        // Entries with a key text are the lines of the list, and each text has to be drawn as one
        // piece.
        foreach (var k in EditorShortcuts.KEYS.Where(k => k.Keys.Length > 0)) Assert.Contains(k.Keys, texts);
        // Each key in the table is listed, alone or in the line of its pair.
        foreach (var k in EditorShortcuts.KEYS.Where(k => k.Keys.Length == 0))
            Assert.Contains(EditorShortcuts.KEYS, listed => listed.Keys.Length > 0 && listed.Does.Length > 0 && KeysOf(listed).Contains(k.Key) || k.Key >= Key.Digit2 && k.Key <= Key.Digit6);
        // A key behind the list does nothing while it is open.
        e.Key(Key.N);
        // Still the chart's two messages, so the key press behind the list added none.
        Assert.Equal(2, e.Doc.Messages.Length);
        e.Key(Key.Escape);
        Assert.False(e.Screen.ShowsShortcuts);
        Assert.NotNull(e.OpenScreen);
    }

    // The keys a listed line names ("Delete / Backspace" names both).
    private static IEnumerable<Key> KeysOf(EditorShortcut listed) =>
        listed.Keys.Split(new[] { " / ", "+" }, StringSplitOptions.TrimEntries).Select(n => n switch
        {
            "Backspace" => Key.Backspace, "Down" => Key.Down, "Page Down" => Key.PageDown, "=" => Key.Equal, "F1" => Key.F1, "Z" => Key.Z,
            _ => listed.Key,
        });

    /// <summary>Notes each text and the clip it was drawn in.</summary>
    private sealed class TextProbe(int width, int height) : IRenderBackend
    {
        public readonly List<(string Text, Vector2 At, Rect? Clip)> Texts = new();
        /// <summary>
        /// Clips nest, so the innermost one is on top and is what DrawText notes. A text drawn
        /// outside them gets null.
        /// </summary>
        private readonly Stack<Rect> clips = new();
        public int Width => width;
        public int Height => height;
        public void DrawText(string text, Vector2 position, float size, Color color) => Texts.Add((text, position, clips.Count > 0 ? clips.Peek() : null));
        /// <summary>
        /// An estimate of 0.55 of the text size per character, which makes results independent of a
        /// real font: 30 characters at size 13 measure 214.5.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
        public void BeginClip(Rect rect) => clips.Push(rect);
        public void EndClip() => clips.Pop();
        /// <summary>
        /// Shapes are ignored from here on, as only texts and their clips are checked.
        /// </summary>
        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
        public void DrawGradientRect(Rect rect, Color top, Color bottom) { }
        public void BeginFrame(Color clear) { }
        public void DrawRect(Vector2 center, Vector2 size, float rotation, Color color) { }
        public void DrawRoundedRect(Rect rect, float radius, Color color) { }
        public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color) { }
        public void DrawCircle(Vector2 center, float radius, Color color) { }
        public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void DrawRound(RoundTexture texture, Vector2 center, float radius, Color color, int group) { }
        public void DrawLine(Vector2 a, Vector2 b, float width, Color color) { }
        public void EndFrame() { }
        public bool SaveScreenshot(string path) => false;
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(540, 960)]
    public void A_long_message_is_drawn_whole_on_the_screen(int width, int height)
    {
        using var e = new EditorDriver(width: width, height: height);
        const string TEXT = "Split and mirror the moves now";
        var id = e.Doc.Messages[0].Id;
        e.Screen.Editor.Must().Do(new SetMessageText(id, TEXT));
        e.Screen.MoveCursor(2f, true);
        e.Host.Step();
        var probe = new TextProbe(width, height);
        e.Screen.Paint(probe);
        // Single fails when the text is shortened, broken into several lines or drawn twice, so
        // passing it already shows the message was drawn in one piece.
        var (_, at, clip) = probe.Texts.Single(t => t.Text == TEXT);
        // The 13 has to match the size the screen draws messages at, since the probe does not note
        // sizes.
        float right = at.X + probe.MeasureText(TEXT, 13f).X;
        Assert.True(right <= width, $"the message runs off the screen to x {right}");
        // No clip is fine. With one, both ends of the text must lie inside it, checked only across
        // the width.
        Assert.True(clip is not { } c || (at.X >= c.X && right <= c.XMax), $"the message from x {at.X} to {right} is cut by a clip {clip}");
    }

    /// <summary>
    /// A small negative value rounded to nothing, such as -0.001 with two decimals, would otherwise
    /// keep its sign in .NET formatting and read "-0". A value that survives rounding, like -0.5,
    /// keeps its minus.
    /// </summary>
    [Theory]
    [InlineData(-0.001, "0.##", "0")]
    [InlineData(-0.0f, "0.###", "0")]
    [InlineData(-0.5, "0.##", "-0.5")]
    [InlineData(0.004, "0.##", "0")]
    public void Numbers_on_screen_never_read_minus_zero(double value, string format, string shown) =>
        Assert.Equal(shown, EditorLabels.Number(value, format));

    [Fact]
    public void An_item_placed_a_hair_left_of_the_middle_reads_0_and_not_minus_0()
    {
        using var e = new EditorDriver();
        e.Key(Key.I);
        e.Click(e.LanePoint(5, 10f));
        var item = Assert.Single(e.Doc.Advanced.Must().Items);
        // Sets the position by a command, which gives exact values that a click on the field would
        // not.
        e.Screen.Editor.Must().Do(new SetItemPosition(item.Id, new Vector2(-0.001f, -0.002f)));
        e.Host.Step();
        Assert.Equal("Click the field to place it: 0, 0", e.Screen.Labels.ItemPosition);
    }

    [Fact]
    public void The_phone_shaped_editor_has_a_button_for_every_command_the_wide_one_has_all_on_the_screen()
    {
        // A button is identified by its command and argument, so label and place may differ
        // between the two layouts.
        ImmutableHashSet<(EditorCommand, int)> Commands(EditorDriver d) => d.Screen.Buttons.Select(b => (b.Command, b.Arg)).ToImmutableHashSet();
        using var wide = new EditorDriver();
        using var phone = new EditorDriver(width: 540, height: 960);
        // The difference is taken one way: the phone layout may have buttons the wide one lacks,
        // but not the reverse.
        var missing = Commands(wide).Except(Commands(phone));
        Assert.True(missing.IsEmpty, "missing on the phone: " + string.Join(", ", missing));
        // These are asked for by name because the comparison above would also pass if both layouts
        // lacked them.
        foreach (var c in new[] { EditorCommand.ZoomIn, EditorCommand.ZoomOut, EditorCommand.Fairness, EditorCommand.Shortcuts, EditorCommand.AddTempoChange })
            Assert.NotNull(phone.Screen.ButtonFor(c));
        foreach (var b in phone.Screen.Buttons)
            Assert.True(b.Rect.X >= 0 && b.Rect.XMax <= 540 && b.Rect.YMax <= 960, $"{b.Command} {b.Label} at {b.Rect} is off the screen");
        // The buttons of the tool bar do not overlap.
        var bar = phone.Screen.Buttons.Where(b => b.Rect.YMax <= phone.Layout.Bar.YMax).ToList();
        // Starting j after i visits each pair once and never compares a button with itself.
        // Buttons that only share an edge do not count as overlapping.
        for (int i = 0; i < bar.Count; i++)
            for (int j = i + 1; j < bar.Count; j++)
                Assert.False(bar[i].Rect.X < bar[j].Rect.XMax && bar[j].Rect.X < bar[i].Rect.XMax && bar[i].Rect.Y < bar[j].Rect.YMax && bar[j].Rect.Y < bar[i].Rect.YMax,
                    $"{bar[i].Label} and {bar[j].Label} overlap");
    }
}
