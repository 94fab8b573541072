/*
 * Paints one frame of the editor, back to front, so whatever is drawn later covers what came
 * before. Draw is the entry: it handles the two screens without an open editor, then calls a
 * private method for each area and ends with the overlay on top. The helpers share no changing
 * state: each gets the backend to paint on, the screen to read and, where it needs positions, the
 * layout computed from the window's size. Beats become pixels through the layout's YOf with the
 * screen's BottomBeat and PixelsPerBeat, so the timeline's layers line up. Value texts come
 * ready-made from the screen's Labels, which must be up to date before Draw runs.
 */
using System;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>Draws the editor screen from its state; it changes nothing and builds no strings.</summary>
internal static class EditorPainter
{
    /// <summary>
    /// Six digits give an opaque colour; the two extra digits some colours carry are their opacity,
    /// so lines and panels let what lies under them show through.
    /// </summary>
    private static readonly Color BACK_TOP = Color.FromHex("#171033"), BACK_BOTTOM = Color.FromHex("#0B0720");
    private static readonly Color TIMELINE = Color.FromHex("#100A26"), LANE_A = Color.FromHex("#1A1338"), LANE_B = Color.FromHex("#15102F");
    private static readonly Color BAR_LINE = Color.FromHex("#8F86C9A0"), BEAT_LINE = Color.FromHex("#5F578F70"), SUB_LINE = Color.FromHex("#3D366640");
    private static readonly Color WAVE = Color.FromHex("#5CF2FF66"), BUTTON = Color.FromHex("#2A2150"), BUTTON_EDGE = Color.FromHex("#4A3E80");
    private static readonly Color SELECT = Color.FromHex("#FFFFFF"), PANEL = Color.FromHex("#150F2EF0"), FIELD = Color.FromHex("#0E0A22");
    private static readonly Color CURSOR = ScreenKit.ACCENT, PLAYHEAD = ScreenKit.ACCENT_2, ERROR = Color.FromHex("#FF7A7A");

    // Parsed once: a colour read from text every frame would make garbage.
    private static readonly Color MOVING_GREEN = Color.FromHex("#7CFF8A");
    private static readonly Color SPLITTER_VIOLET = Color.FromHex("#B48CFF");
    private static readonly Color STATUS_BACK = Color.FromHex("#0A0618");
    private static readonly Color MIDDLE_LANE_LINE = Color.FromHex("#FFFFFF14");
    private static readonly Color WAVE_BACK = Color.FromHex("#0A0620");
    private static readonly Color ROW_LINE = Color.FromHex("#FFFFFF30");
    private static readonly Color BAR_BACK = Color.FromHex("#0D0823");
    private static readonly Color PROBLEM_BACK = Color.FromHex("#3A1830");
    private static readonly Color FIELD_TOP = Color.FromHex("#22164A");
    private static readonly Color FIELD_LANE_LINE = Color.FromHex("#FFFFFF10");
    private static readonly Color FIELD_BEAT_LINE = Color.FromHex("#99FFFF80");
    private static readonly Color MODAL_DIM = Color.FromHex("#05021099");
    private static readonly Color WARNING_BACK = Color.FromHex("#3A3018");
    private static readonly Color MODAL_BACK = Color.FromHex("#1F1745");

    /// <summary>
    /// Indexed by the lane number itself, hence the empty text at 0 for the lane that does not
    /// exist. It needs an entry for every lane up to ChartFile.MAX_LANE, or the timeline's loop
    /// reads past its end.
    /// </summary>
    private static readonly string[] LANE_NUMBERS = { "", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>
    /// One colour per kind, shared by the timeline's blocks, the ghost, the field and the tool
    /// buttons, so a kind looks the same everywhere. The last arm also catches any value not named
    /// above it, so a new kind would come out violet until it gets its own arm.
    /// </summary>
    public static Color KindColor(BlockKind kind) => kind switch
    {
        BlockKind.Plain => ScreenKit.ACCENT,
        BlockKind.Wide => ScreenKit.ACCENT_2,
        BlockKind.Gravity => ScreenKit.GOLD,
        BlockKind.Moving => MOVING_GREEN,
        _ => SPLITTER_VIOLET,
    };

    /// <summary>
    /// The order of the calls is the order of the layers. Moving a call changes what covers what,
    /// most of all for the message texts, the progress box and the overlays at the end.
    /// </summary>
    public static void Draw(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        b.DrawGradientRect(l.Screen, BACK_TOP, BACK_BOTTOM);
        // Tested before the plain "no editor" case, because here too no editor exists yet, but the
        // player is typing a path rather than looking at a failure.
        if (s.Editor == null && s.AddingSong)
        {
            AddSong(b, s, l);
            return;
        }
        // Stops here because everything further down reads the open document. A missing reason is
        // drawn as an empty line, with the way out still under it.
        if (s.Editor == null)
        {
            Centered(b, s.OpenProblem ?? "", new Rect(0, l.Screen.Height / 2f - 20f, l.Screen.Width, 40f), 22f, ERROR);
            Centered(b, "Escape goes back", new Rect(0, l.Screen.Height / 2f + 24f, l.Screen.Width, 30f), 16f, ScreenKit.MUTED);
            return;
        }
        Timeline(b, s, l);
        Panel(b, s, l);
        // The problem list and the field are not shown together: while the list is asked for, the
        // field is left out.
        if (!s.ShowsProblems) Field(b, s, l);
        // Comes after the panel and the field since a long message runs over both.
        MessageLabels(b, s, l);
        Bar(b, s, l);
        // While a recovery is offered, Recovery draws the buttons itself after dimming the screen;
        // drawn here they would lie under the dimming.
        if (s.RecoveryOffer == null) Buttons(b, s);
        b.DrawRect(l.Status.Center, new Vector2(l.Status.Width, l.Status.Height), 0f, STATUS_BACK);
        b.DrawText(s.StatusText, new Vector2(12f, l.Status.Y + 5f), 15f, ScreenKit.MUTED);
        // Measured first so the text can end 12 pixels before the right edge: in a 1280 pixel
        // window a summary 300 pixels wide starts at 968.
        var summary = b.MeasureText(s.Labels.Summary, 15f);
        b.DrawText(s.Labels.Summary, new Vector2(l.Status.XMax - summary.X - 12f, l.Status.Y + 5f), 15f, ScreenKit.MUTED);
        EditorItemPainter.Progress(b, s, l);
        if (s.Charting) ChartProgress(b, s, l);
        // At most one overlay shows: the recovery offer goes before the shortcuts, and a tip
        // appears when neither is up.
        if (s.RecoveryOffer != null) Recovery(b, s, l);
        else if (s.ShowsShortcuts) Shortcuts(b, s, l);
        else Tip(b, s, l);
    }

    /// <summary>The tip of the button under the pointer, beside the pointer and kept on the screen.</summary>
    private static void Tip(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        string tip = s.HoveredTip;
        // Hidden while the pointer is held, so a tip does not cover what is being pressed or
        // dragged.
        if (tip.Length == 0 || s.Engine.Input.PointerHeld) return;
        var p = s.Engine.Input.PointerPosition;
        var size = b.MeasureText(tip, 14f);
        // The box is 12 pixels wider than its text, so taking 16 off the screen's width leaves a
        // margin of 4 at the right, equal to the 4 at the left.
        float x = Math.Clamp(p.X + 12f, 4f, l.Screen.Width - size.X - 16f), y = p.Y + 22f;
        // A box that would reach past the bottom goes above the pointer instead: it is the text's
        // height plus 10, so starting that height plus 20 higher ends it 10 pixels above the
        // pointer.
        if (y + size.Y + 12f > l.Screen.Height) y = p.Y - size.Y - 20f;
        var box = new Rect(x, y, size.X + 12f, size.Y + 10f);
        b.DrawRoundedRect(box, 5f, MODAL_BACK);
        b.DrawRoundedRectOutline(box, 5f, 1f, BUTTON_EDGE);
        b.DrawText(tip, new Vector2(x + 6f, y + 5f), 14f, ScreenKit.TEXT);
    }

    /// <summary>The "?" overlay: every key of the table the key handler reads, then what the pointer does.</summary>
    private static void Shortcuts(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        b.DrawRect(l.Screen.Center, new Vector2(l.Screen.Width, l.Screen.Height), 0f, MODAL_DIM);
        float size = l.IsNarrow ? 11f : 14f, line = size + (l.IsNarrow ? 4f : 5f), keyWidth = l.IsNarrow ? 112f : 190f;
        // Counts the lines before drawing, since the box's height depends on them. The two extra
        // lines leave room for the half-line gap between the lists and for the bottom margin. The
        // count of keys must skip the same entries as the loop that draws them.
        int lines = EditorShortcuts.POINTER.Length + 2;
        foreach (var k in EditorShortcuts.KEYS) if (k.Keys.Length > 0) lines++;
        float width = Math.Min(l.Screen.Width - 16f, 760f), height = Math.Min(l.Screen.Height - 16f, lines * line + 56f);
        var box = new Rect((l.Screen.Width - width) / 2f, (l.Screen.Height - height) / 2f, width, height);
        b.DrawRoundedRect(box, 10f, MODAL_BACK);
        b.DrawRoundedRectOutline(box, 10f, 2f, ScreenKit.ACCENT);
        b.DrawText("Keys (Escape or ? closes)", new Vector2(box.X + 14f, box.Y + 12f), size + 3f, ScreenKit.TEXT);
        float y = box.Y + 40f, x = box.X + 14f;
        foreach (var k in EditorShortcuts.KEYS)
        {
            // An entry without a key text has nothing to show in the left column; it was left out
            // of the line count as well.
            if (k.Keys.Length == 0) continue;
            b.DrawText(k.Keys, new Vector2(x, y), size, ScreenKit.ACCENT);
            b.DrawText(k.Does, new Vector2(x + keyWidth, y), size, ScreenKit.TEXT);
            y += line;
        }
        // Half a line sets the pointer's gestures apart from the keys.
        y += line / 2f;
        foreach (var (gesture, does) in EditorShortcuts.POINTER)
        {
            b.DrawText(gesture, new Vector2(x, y), size, ScreenKit.GOLD);
            b.DrawText(does, new Vector2(x + keyWidth, y), size, ScreenKit.TEXT);
            y += line;
        }
    }

    /// <summary>The menu's "Add your song": the path being typed (smaller when long), the level, and what went wrong last.</summary>
    private static void AddSong(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        // The whole form hangs from the middle of the screen, so its lines keep their distances in
        // any window height.
        float cy = l.Screen.Height / 2f;
        Centered(b, EditorScreen.ADD_SONG_TITLE, new Rect(0, cy - 120f, l.Screen.Width, 40f), 30f, ScreenKit.TEXT);
        float width = Math.Min(720f, l.Screen.Width - 40f);
        var box = new Rect((l.Screen.Width - width) / 2f, cy - 50f, width, 34f);
        b.DrawRoundedRect(box, 6f, BUTTON);
        b.DrawRoundedRectOutline(box, 6f, 1f, ScreenKit.ACCENT);
        // A path too long for the box is written smaller, down to a size still read.
        string typed = s.TypingText ?? "";
        float size = 18f, w = b.MeasureText(typed, size).X;
        // Text width grows with the size, so scaling by room over width makes it fit: with 696
        // pixels of room, a path 870 wide at size 18 is written at 14.4. Below 11 it stops
        // shrinking. The width is measured again because the caret's place depends on it.
        if (w > box.Width - 24f) { size = Math.Max(11f, size * (box.Width - 24f) / w); w = b.MeasureText(typed, size).X; }
        float tx = box.X + 10f;
        b.DrawText(typed, new Vector2(tx, box.Y + (box.Height - size) / 2f), size, ScreenKit.TEXT);
        // The caret follows the text's end but stops 4 pixels inside the box, so it stays visible
        // when a path at the smallest size is still too long.
        b.DrawRect(new Vector2(Math.Min(tx + w + 2f, box.XMax - 4f), box.Center.Y), new Vector2(2f, 20f), 0f, ScreenKit.ACCENT);
        Centered(b, s.LevelLine, new Rect(0, cy + 4f, l.Screen.Width, 30f), 20f, ScreenKit.ACCENT);
        Centered(b, s.StatusText, new Rect(0, cy + 50f, l.Screen.Width, 26f), 16f, ScreenKit.MUTED);
        Centered(b, EditorScreen.ADD_SONG_KEYS, new Rect(0, cy + 80f, l.Screen.Width, 26f), 15f, ScreenKit.MUTED);
    }

    /// <summary>The box over the field while the song is listened to: what is being done, how far, and Cancel (drawn with the buttons).</summary>
    private static void ChartProgress(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        var box = EditorScreen.ProgressBox(l);
        b.DrawRoundedRect(box, 10f, STATUS_BACK);
        Centered(b, s.ChartProgressText, new Rect(box.X, box.Y + 8f, box.Width, 22f), 16f, ScreenKit.TEXT);
        var bar = new Rect(box.X + 20f, box.Y + 38f, box.Width - 40f, 12f);
        b.DrawRoundedRect(bar, 4f, TIMELINE);
        // The fill has at least 8 pixels, twice its corner radius, so it keeps its round shape at
        // the very start. Without a job the progress counts as 0, and values outside 0 to 1 are
        // held to that range.
        b.DrawRoundedRect(new Rect(bar.X, bar.Y, Math.Max(8f, bar.Width * Math.Clamp(s.ChartJob?.Progress ?? 0f, 0f, 1f)), bar.Height), 4f, ScreenKit.ACCENT);
        // Buttons leaves this command out, so it is drawn here, after the box that would otherwise
        // cover it.
        foreach (var button in s.Buttons)
            if (button.Command == EditorCommand.CancelCharting) Button(b, button);
    }

    /// <summary>
    /// Layers from the back: lanes, grid, waveform, times, tempo changes, messages, rows, items,
    /// drag previews, then the cursor. All the beat positions use the same bottom beat and scale,
    /// read once.
    /// </summary>
    private static void Timeline(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        var t = l.Timeline;
        b.DrawRect(t.Center, new Vector2(t.Width, t.Height), 0f, TIMELINE);
        // Rows and markers half outside the timeline are cut at its edge. The clip stays open
        // until the end of the method, so an early return added in between would leave it on for
        // whatever is drawn next.
        b.BeginClip(t);
        for (int lane = 1; lane <= ChartFile.MAX_LANE; lane++)
        {
            float cx = l.LaneCenter(lane);
            // Each strip is 2 pixels narrower than its lane, and the background showing between
            // them makes the lane borders.
            b.DrawRect(new Vector2(cx, t.Center.Y), new Vector2(l.LaneWidth - 2f, t.Height), 0f, lane % 2 == 0 ? LANE_A : LANE_B);
        }
        // Marks the lane where splitters and blocks without a lane of their own are drawn.
        b.DrawRect(new Vector2(l.LaneCenter(ChartDocument.MIDDLE_LANE), t.Center.Y), new Vector2(2f, t.Height), 0f, MIDDLE_LANE_LINE);
        for (int lane = 1; lane <= ChartFile.MAX_LANE; lane++)
            Centered(b, LANE_NUMBERS[lane], new Rect(l.LaneCenter(lane) - 10f, t.Y + 2f, 20f, 14f), 12f, ScreenKit.MUTED.WithAlpha(0.6f));

        // The beat at the upper edge, the inverse of YOf: 800 pixels at 80 pixels per beat show 10
        // beats above the bottom one.
        float ppb = s.PixelsPerBeat, bottom = s.BottomBeat, top = bottom + t.Height / ppb;
        int div = s.Snap.Divisor;
        // Grid lines from the snap's subdivisions up to bars of four beats; labels on beats when they fit.
        for (long k = (long)Math.Floor(bottom * div); k <= (long)Math.Ceiling(top * div); k++)
        {
            // The loop counts whole snap steps instead of adding fractions, so no rounding error
            // builds up along the song: with a divisor of 4, step 10 is beat 2.5.
            float beat = k / (float)div;
            float y = l.YOf(beat, bottom, ppb);
            bool whole = k % div == 0;
            // Integer division rounds towards zero, so this is the right beat just for whole
            // steps; the uses below check for that first.
            long wholeBeat = k / div;
            bool bar = whole && wholeBeat % 4 == 0;
            var color = bar ? BAR_LINE : whole ? BEAT_LINE : SUB_LINE;
            // Subdivisions closer than 6 pixels would merge into a grey area. At 40 pixels per
            // beat a divisor of 8 gives 5 pixels and is dropped, while 4 gives 10 and is drawn.
            if (!whole && ppb / div < 6f) continue;
            b.DrawLine(new Vector2(l.Wave.X, y), new Vector2(l.Lanes.XMax, y), bar ? 2f : 1f, color);
            // Bars keep their number at any zoom; the beats between them get one from 28 pixels
            // per beat, where the texts no longer touch.
            if (whole && (bar || ppb >= 28f))
                b.DrawText(s.Labels.BeatNumber((int)wholeBeat), new Vector2(8f, y - 8f), bar ? 16f : 13f, bar ? ScreenKit.TEXT : ScreenKit.MUTED);
        }

        // Drawn over the grid, whose lines start at this strip's left edge, and before the tempo
        // changes, which write their texts on top of the waveform.
        Waveform(b, s, l, bottom, ppb);
        Times(b, s, l, bottom, top, ppb);
        TimingPoints(b, s, l, bottom, ppb);

        // Messages: gold diamonds at the ruler's edge (their texts come after the panel, drawn in full).
        foreach (var m in s.Editing.Document.Messages)
        {
            float y = l.YOf(m.AppearAtOrder, bottom, ppb);
            // Skips what is out of view; 10 pixels of slack is more than the larger diamond
            // reaches from its centre, so none vanishes while part of it should show.
            if (y < t.Y - 10f || y > t.YMax + 10f) continue;
            bool chosen = s.SelectedMessage == m.Id;
            Diamond(b, new Vector2(l.Ruler.XMax - 12f, y), chosen ? 9f : 7f, chosen ? SELECT : ScreenKit.GOLD);
            b.DrawLine(new Vector2(l.Lanes.XMax + 2f, y), new Vector2(l.Lanes.XMax + 8f, y), 1f, ScreenKit.GOLD);
        }

        float dragged = s.RowDragBeats;
        var selection = s.Editing.Selection;
        foreach (var row in s.Editing.Document.Rows)
        {
            bool selected = selection.Contains(row.Id);
            // A drag shows by shifting the selected rows on the screen; each row's own Order is
            // read unchanged.
            float y = l.YOf(row.Order + (selected ? dragged : 0f), bottom, ppb);
            // The slack exceeds both the handle's radius of 8 and half the tallest block, 9, so a
            // row is not dropped while part of it is still in view.
            if (y < t.Y - 20f || y > t.YMax + 20f) continue;
            Row(b, s, l, row, y, selected);
        }

        EditorItemPainter.Timeline(b, s, l);
        EditorItemPainter.Losses(b, s, l);
        // The ghost belongs to the block tools, so it is left out while items are edited.
        if (!s.ItemMode) Ghost(b, s, l, bottom, ppb);
        BlockDrag(b, s, l, bottom, ppb);
        // Covers both no box and a box without any width, as right after the press that starts
        // one.
        if (s.SelectionBox is { Width: > 0f } box)
        {
            b.DrawRect(box.Center, new Vector2(box.Width, box.Height), 0f, SELECT.WithAlpha(0.08f));
            b.DrawRoundedRectOutline(box, 2f, 1f, SELECT.WithAlpha(0.8f));
        }

        // Drawn after the rows and items so the cursor stays visible on a crowded beat; its colour
        // tells a running preview from editing.
        float cy = l.YOf(s.Cursor, bottom, ppb);
        // From the waveform on, so the ruler's number on the cursor's beat stays readable.
        b.DrawLine(new Vector2(l.Wave.X, cy), new Vector2(l.Lanes.XMax + 6f, cy), 2f, s.Previewing ? PLAYHEAD : CURSOR);
        b.DrawTriangle(new Vector2(0f, cy - 7f), new Vector2(10f, cy), new Vector2(0f, cy + 7f), s.Previewing ? PLAYHEAD : CURSOR);
        EditorItemPainter.LossTip(b, s, l);
        b.EndClip();
    }

    private static readonly Color TEMPO_MARK = Color.FromHex("#FF9F43");
    private static readonly Color LABEL_BACK = Color.FromHex("#100A26E6");
    /// <summary>
    /// Must stay in ascending order: the search takes the first step that is wide enough and falls
    /// back to the last one.
    /// </summary>
    private static readonly int[] TIME_STEPS = { 1, 2, 5, 10, 15, 30, 60 };

    /// <summary>The time ruler: the song's minutes and seconds beside the beats, on whole seconds as far apart as fits.</summary>
    private static void Times(IRenderBackend b, EditorScreen s, EditorLayout l, float bottom, float top, float ppb)
    {
        double from = s.Timing.SecondsOf(bottom), to = s.Timing.SecondsOf(top);
        // Beats per minute over 60 gives beats per second: 120 bpm at 80 pixels per beat is 160
        // pixels per second. The tempo at the bottom of the view picks the step for the whole
        // view, yet each time is still placed exactly, through its own beat.
        float pixelsPerSecond = ppb * s.Timing.TempoAt(bottom) / 60f;
        int step = TIME_STEPS[^1];
        // Takes the smallest step that leaves 34 pixels between two texts: at 10 pixels per
        // second, 1 and 2 are too tight and 5 gives 50.
        foreach (int candidate in TIME_STEPS) if (candidate * pixelsPerSecond >= 34f) { step = candidate; break; }
        // Starts on a multiple of the step, so the same seconds stay labelled while the view
        // scrolls: from 63.2 with a step of 5 the first text is at 65.
        for (long t = (long)Math.Ceiling(from / step) * step; t <= to; t += step)
        {
            float y = l.YOf(s.BeatOfSeconds(t), bottom, ppb);
            b.DrawText(s.Labels.Time((int)t), new Vector2(l.TimeX, y - 6f), 11f, ScreenKit.MUTED);
        }
    }

    /// <summary>Each change of tempo: an orange line across the timeline with its tempo in the waveform's strip.</summary>
    private static void TimingPoints(IRenderBackend b, EditorScreen s, EditorLayout l, float bottom, float ppb)
    {
        var points = s.Editing.Document.TimingPoints;
        // The points come from the document and their texts from a list filled separately by the
        // labels' Update, so both lengths limit the loop.
        for (int k = 0; k < points.Length && k < s.Labels.TimingPoints.Count; k++)
        {
            float y = l.YOf(points[k].Beat, bottom, ppb);
            if (y < l.Timeline.Y - 20f || y > l.Timeline.YMax + 20f) continue;
            b.DrawLine(new Vector2(l.Ruler.X, y), new Vector2(l.Lanes.XMax, y), 2f, TEMPO_MARK);
            b.DrawText(s.Labels.TimingPoints[k], new Vector2(l.Wave.X + 3f, y - 15f), 12f, TEMPO_MARK);
        }
    }

    /// <summary>A dragged block: an outline where it would land.</summary>
    private static void BlockDrag(IRenderBackend b, EditorScreen s, EditorLayout l, float bottom, float ppb)
    {
        int lane = s.BlockDragLane;
        // Lane 0 means no block is being dragged to a lane.
        if (lane == 0 || s.SelectedRow is not { } row) return;
        float y = l.YOf(row.Order + s.RowDragBeats, bottom, ppb);
        // Six tenths of a snap step, held between 8 and 18 pixels: 80 pixels per beat with a
        // divisor of 4 gives 12. Row and Ghost use the same formula, so change all three together
        // or the outlines no longer match the blocks.
        float h = Math.Clamp(ppb / s.Snap.Divisor * 0.6f, 8f, 18f);
        var rect = new Rect(l.LaneCenter(lane) - (l.LaneWidth - 6f) / 2f, y - h / 2f - 2f, l.LaneWidth - 6f, h + 4f);
        // Red when another block already holds the lane. The lane the drag began in does not
        // count, since the block there is the dragged one.
        b.DrawRoundedRectOutline(rect, h / 3f, 2f, row.BlockIndexAt(lane) >= 0 && lane != s.BlockDragFrom ? ERROR : SELECT);
    }

    /// <summary>
    /// The messages' texts in the margin right of the lanes, where the player reads them beside the field: whole, on a
    /// backing, over the panel where they are longer than the margin.
    /// </summary>
    private static void MessageLabels(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        var t = l.Timeline;
        // Wider than the timeline, up to the screen's right edge, so texts may run over the panel,
        // but no taller, so they stay off the tool bar and the status line.
        b.BeginClip(new Rect(t.X, t.Y, l.Screen.Width, t.Height));
        foreach (var m in s.Editing.Document.Messages)
        {
            float y = l.YOf(m.AppearAtOrder, s.BottomBeat, s.PixelsPerBeat);
            if (y < t.Y - 10f || y > t.YMax + 10f) continue;
            bool chosen = s.SelectedMessage == m.Id;
            var size = b.MeasureText(m.Text, 13f);
            // Starts right of the lanes, or further left when the text would leave the screen:
            // with lanes ending at 1000 in a 1280 pixel window, a 300 pixel text starts at 974
            // instead of 1010.
            float x = Math.Min(l.Lanes.XMax + 10f, l.Screen.Width - size.X - 6f);
            var back = new Rect(x - 3f, y - size.Y / 2f - 3f, size.X + 6f, size.Y + 6f);
            b.DrawRoundedRect(back, 4f, LABEL_BACK);
            b.DrawText(m.Text, new Vector2(x, y - size.Y / 2f), 13f, chosen ? SELECT : ScreenKit.GOLD);
        }
        b.EndClip();
    }

    /// <summary>Where a click would put the tool's block: a faint block on the snapped beat in the lane under the pointer.</summary>
    private static void Ghost(IRenderBackend b, EditorScreen s, EditorLayout l, float bottom, float ppb)
    {
        var p = s.Engine.Input.PointerPosition;
        int lane = l.LaneAt(p.X);
        // No ghost outside the lanes or the timeline, behind the recovery offer, or while the
        // pointer is held, when a press or drag is already under way.
        if (lane == 0 || !l.Timeline.Contains(p) || s.RecoveryOffer != null || s.Engine.Input.PointerHeld) return;
        var row = s.RowNear(l, p.Y);
        // Close to an existing row the ghost takes that row's beat, even one off the snap grid;
        // elsewhere it takes the snapped beat under the pointer.
        float y = row != null ? l.YOf(row.Order, bottom, ppb) : l.YOf(s.Snap.Snap(l.BeatAt(p.Y, bottom, ppb)), bottom, ppb);
        float h = Math.Clamp(ppb / s.Snap.Divisor * 0.6f, 8f, 18f);
        // Must come before the cast below, since the erase tool's number stands for no block kind.
        if (s.Tool == EditorScreen.ERASE)
        {
            b.DrawRoundedRectOutline(new Rect(l.LaneCenter(lane) - (l.LaneWidth - 8f) / 2f, y - h / 2f, l.LaneWidth - 8f, h), h / 3f, 2f, ERROR);
            return;
        }
        var kind = (BlockKind)s.Tool;
        // A splitter shows in the middle lane whichever lane the pointer is over, as Row draws it.
        if (kind == BlockKind.Splitter)
        {
            Diamond(b, new Vector2(l.LaneCenter(ChartDocument.MIDDLE_LANE), y), h * 0.8f, KindColor(kind).WithAlpha(0.35f));
            return;
        }
        float width = kind == BlockKind.Wide ? l.LaneWidth * 1.6f : l.LaneWidth - 8f;
        b.DrawRoundedRect(new Rect(l.LaneCenter(lane) - width / 2f, y - h / 2f, width, h), h / 3f, KindColor(kind).WithAlpha(0.35f));
    }

    private static void Waveform(IRenderBackend b, EditorScreen s, EditorLayout l, float bottom, float ppb)
    {
        var w = s.Waveform;
        var r = l.Wave;
        if (w == null)
        {
            b.DrawText("no waveform", new Vector2(r.X + 14f, r.Y + 12f), 13f, ScreenKit.MUTED);
            return;
        }
        b.DrawRect(new Vector2(r.Center.X, r.Center.Y), new Vector2(r.Width - 8f, r.Height), 0f, WAVE_BACK);
        const float STEP = 2f;
        float half = r.Width / 2f - 6f, cx = r.Center.X;
        // Scales the loudest peak to the strip's full width, so a quiet recording is still
        // readable. A silent one keeps a scale of 1, which avoids dividing by zero.
        float scale = w.Loudest > 0f ? 1f / w.Loudest : 1f;
        for (float y = r.Y; y < r.YMax; y += STEP)
        {
            // Beats run upwards while y runs down, so the slice's lower edge is its earlier time.
            // Going through beats to seconds keeps the waveform aligned with the grid across tempo
            // changes.
            double from = s.SecondsOfBeat(l.BeatAt(y + STEP, bottom, ppb)), to = s.SecondsOfBeat(l.BeatAt(y, bottom, ppb));
            float peak = w.PeakBetween(from, to) * scale;
            // Near silence is skipped, as the minimum width below would otherwise draw a thin line
            // through every pause.
            if (peak <= 0.004f) continue;
            // The bar grows evenly to both sides of the centre: in an 80 pixel strip, half is 34,
            // so a peak of 0.5 is 34 pixels wide.
            b.DrawRect(new Vector2(cx, y + STEP / 2f), new Vector2(Math.Max(1f, peak * 2f * half), STEP), 0f, WAVE);
        }
    }

    /// <summary>
    /// The caller passes y with any drag already added, so the row's own beat must not be used here
    /// for placing.
    /// </summary>
    private static void Row(IRenderBackend b, EditorScreen s, EditorLayout l, EditorRow row, float y, bool selected)
    {
        b.DrawLine(new Vector2(l.Lanes.X, y), new Vector2(l.Lanes.XMax, y), selected ? 2f : 1f, selected ? SELECT.WithAlpha(0.7f) : ROW_LINE);
        var handle = new Vector2(l.Handles.Center.X, y);
        b.DrawCircle(handle, selected ? 8f : 6f, selected ? SELECT : ScreenKit.MUTED);
        float h = Math.Clamp(s.PixelsPerBeat / s.Snap.Divisor * 0.6f, 8f, 18f);
        foreach (var block in row.Blocks)
        {
            // Lane 0 has no place on the timeline; such a block is shown in the middle lane, and
            // fainter further down to tell it from one that is really set there.
            int lane = block.Lane == 0 ? ChartDocument.MIDDLE_LANE : block.Lane;
            float width = block.Kind == BlockKind.Wide ? l.LaneWidth * 1.6f : l.LaneWidth - 8f;
            var rect = new Rect(l.LaneCenter(lane) - width / 2f, y - h / 2f, width, h);
            var color = KindColor(block.Kind);
            // Leaves the loop early, so a splitter gets neither the rounded block nor the white
            // outline of the selected lane.
            if (block.Kind == BlockKind.Splitter)
            {
                Diamond(b, new Vector2(l.LaneCenter(lane), y), h * 0.8f, color);
                continue;
            }
            b.DrawRoundedRect(rect, h / 3f, color.WithAlpha(block.Lane == 0 ? 0.45f : 0.9f));
            if (block.Kind == BlockKind.Gravity) Arrow(b, rect.Center, block.GravityDirection, h * 0.35f);
            if (block.Kind == BlockKind.Moving)
            {
                b.DrawLine(new Vector2(rect.X + 4f, y), new Vector2(rect.XMax - 4f, y), 2f, ScreenKit.INK);
            }
            // The outline marks the block the inspector edits; with several rows selected it
            // appears in each of them that has a block in that lane.
            if (selected && lane == s.SelectedLane) b.DrawRoundedRectOutline(rect, h / 3f, 2f, SELECT);
        }
    }

    /// <summary>
    /// The triangle points the way the block slides; any direction other than left or right gets a
    /// dot, the case the labels call Random.
    /// </summary>
    private static void Arrow(IRenderBackend b, Vector2 c, int direction, float size)
    {
        var ink = ScreenKit.INK;
        if (direction == EditorBlock.LEFT) b.DrawTriangle(new Vector2(c.X + size, c.Y - size), new Vector2(c.X - size, c.Y), new Vector2(c.X + size, c.Y + size), ink);
        else if (direction == EditorBlock.RIGHT) b.DrawTriangle(new Vector2(c.X - size, c.Y - size), new Vector2(c.X - size, c.Y + size), new Vector2(c.X + size, c.Y), ink);
        else b.DrawCircle(c, size * 0.6f, ink);
    }

    /// <summary>
    /// A square turned by 45 degrees. Its diagonal is 1.4 times the side, so a side of 1.4 r
    /// reaches about r from the centre to each corner: r = 9 gives a side of 12.6 and a diagonal of
    /// 17.8.
    /// </summary>
    private static void Diamond(IRenderBackend b, Vector2 c, float r, Color color) => b.DrawRect(c, new Vector2(r * 1.4f, r * 1.4f), 45f, color);

    private static void Bar(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        b.DrawRect(l.Bar.Center, new Vector2(l.Bar.Width, l.Bar.Height), 0f, BAR_BACK);
        b.DrawLine(new Vector2(0f, l.Bar.YMax), new Vector2(l.Bar.Width, l.Bar.YMax), 1f, BUTTON_EDGE);
        Between(b, s, EditorCommand.TempoDown, EditorCommand.TempoUp, s.Labels.Tempo);
        Between(b, s, EditorCommand.OffsetDown, EditorCommand.OffsetUp, s.Labels.Offset);
    }

    private static void Between(IRenderBackend b, EditorScreen s, EditorCommand left, EditorCommand right, string text)
    {
        // The value sits in the gap between its two step buttons, so without both of them there is
        // no place for it and nothing is drawn.
        if (s.ButtonFor(left) is not { } a || s.ButtonFor(right) is not { } z) return;
        Centered(b, text, new Rect(a.Rect.XMax, a.Rect.Y, z.Rect.X - a.Rect.XMax, a.Rect.Height), 15f, ScreenKit.TEXT);
    }

    private static void Panel(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        var p = l.Panel;
        b.DrawRect(p.Center, new Vector2(p.Width, p.Height), 0f, PANEL);
        b.DrawLine(new Vector2(p.X, p.Y), new Vector2(p.X, p.YMax), 1f, BUTTON_EDGE);
        float x = p.X + 14f;
        var labels = s.Labels;
        // The big field covers the panel: nothing of the inspector shows under it.
        if (l.IsBigField) { ProblemLists(b, s, l); return; }
        // The item inspector replaces the row inspector, but the problem lists belong to both.
        if (s.ItemMode) { EditorItemPainter.Panel(b, s, l); ProblemLists(b, s, l); return; }
        b.DrawText(labels.Row, new Vector2(x, EditorButtons.InspectorLine(l, 0) + 4f), 18f, ScreenKit.TEXT);
        // The labels keep their last velocity and shock when no row is selected, so these texts
        // may be shown just while there is one.
        if (s.SelectedRow != null)
        {
            // The control is 150 pixels wide and ends 12 before the panel's edge; the value takes
            // the 86 in its middle, leaving 32 at each end. With the panel ending at 1280 it
            // starts at 1150.
            float valueX = p.XMax - 12f - 150f + 32f;
            Label(b, x, EditorButtons.InspectorLine(l, 1), "Velocity");
            Centered(b, labels.Velocity, new Rect(valueX, EditorButtons.InspectorLine(l, 1), 86f, 26f), 16f, ScreenKit.TEXT);
            Label(b, x, EditorButtons.InspectorLine(l, 2), "Camera shock");
            b.DrawText(labels.Block, new Vector2(x, EditorButtons.InspectorLine(l, 3) + 5f), 16f, ScreenKit.TEXT);
            var row = s.SelectedRow;
            int i = row.BlockIndexAt(s.SelectedLane);
            // The delay's label is not cleared when the selection moves to an empty lane, so this
            // check also keeps an outdated value from showing.
            if (i >= 0 && row.Blocks[i].Kind == BlockKind.Gravity)
            {
                Label(b, x, EditorButtons.InspectorLine(l, 4), "Gravity delay");
                Centered(b, labels.Delay, new Rect(valueX, EditorButtons.InspectorLine(l, 4), 86f, 26f), 15f, ScreenKit.TEXT);
                Label(b, x, EditorButtons.InspectorLine(l, 5), "Slides");
            }
        }
        float my = EditorButtons.MessageLine(l);
        if (s.SelectedMessage != null)
        {
            b.DrawText(labels.Message, new Vector2(x, my), 14f, ScreenKit.MUTED);
            // While a message is typed its unfinished text shows; otherwise the document's text
            // does, or nothing if the message is no longer there.
            string text = (s.TypingMessage ? s.TypingText : null) ?? s.Editing.Document.Message(s.SelectedMessage.Value)?.Text ?? "";
            var box = new Rect(x + 150f, my - 4f, p.XMax - x - 162f, 24f);
            b.DrawRoundedRect(box, 4f, s.TypingMessage ? BUTTON_EDGE : BUTTON);
            b.BeginClip(box);
            b.DrawText(text, new Vector2(box.X + 6f, box.Y + 4f), 15f, ScreenKit.TEXT);
            // Two half-second phases per second: the caret shows from 0 to 0.5 and is hidden from
            // 0.5 to 1. It uses real time, so it does not depend on the song's position.
            if (s.TypingMessage && (int)(s.Engine.Time.RealtimeSinceStartup * 2f) % 2 == 0)
            {
                float w = b.MeasureText(text, 15f).X;
                b.DrawRect(new Vector2(box.X + 8f + w, box.Center.Y), new Vector2(2f, 16f), 0f, ScreenKit.ACCENT);
            }
            b.EndClip();
        }
        else if (s.TypingFor != TypingFor.ImportPath || s.TypingText == null) b.DrawText(labels.Tap, new Vector2(x, my), 14f, ScreenKit.MUTED);
        EditorItemPainter.ImportField(b, s, l);
        ProblemLists(b, s, l);
    }

    private static void ProblemLists(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        var labels = s.Labels;
        float x;
        float py = EditorButtons.ProblemsTop(l);
        if (l.IsNarrow && s.ShowsProblems)
        {
            // In a narrow window the lists need a backing of their own, as tall as the rows that
            // will be drawn, 24 pixels each, plus 70 for the headings and margins. The limits must
            // match those of the loops below.
            int lines = Math.Min(labels.Problems.Count, EditorButtons.MAX_PROBLEMS) + Math.Min(labels.Warnings.Count, EditorButtons.MAX_WARNINGS);
            b.DrawRoundedRect(new Rect(4f, py - 36f, l.Screen.Width - 8f, lines * 24f + 70f), 8f, MODAL_BACK);
        }
        x = EditorButtons.ListX(l) + 2f;
        float listWidth = EditorButtons.ListWidth(l);
        if (labels.Problems.Count > 0)
        {
            b.DrawText("Refused by the game (click to jump):", new Vector2(x, py - 22f), 14f, ERROR);
            for (int k = 0; k < labels.Problems.Count && k < EditorButtons.MAX_PROBLEMS; k++)
            {
                // Rows repeat every 24 pixels and are 22 high, leaving a gap of 2. Each is clipped
                // to its own box, because a long problem would otherwise run out of the list.
                var r = new Rect(x - 2f, py + k * 24f, listWidth, 22f);
                b.DrawRoundedRect(r, 4f, PROBLEM_BACK);
                b.BeginClip(r);
                b.DrawText(labels.Problems[k], new Vector2(r.X + 6f, r.Y + 3f), 14f, ScreenKit.TEXT);
                b.EndClip();
            }
        }
        // The number of problems really drawn, not found, so the warnings start right under the
        // last visible one.
        int shown = Math.Min(labels.Problems.Count, EditorButtons.MAX_PROBLEMS);
        float wy = EditorButtons.WarningsTop(l, shown);
        if (labels.Warnings.Count > 0)
        {
            b.DrawText("Rows the game plays late (click to jump):", new Vector2(x, wy - 22f), 14f, ScreenKit.GOLD);
            for (int k = 0; k < labels.Warnings.Count && k < EditorButtons.MAX_WARNINGS; k++)
            {
                var r = new Rect(x - 2f, wy + k * 24f, listWidth, 22f);
                b.DrawRoundedRect(r, 4f, WARNING_BACK);
                b.BeginClip(r);
                b.DrawText(labels.Warnings[k], new Vector2(r.X + 6f, r.Y + 3f), 14f, ScreenKit.TEXT);
                b.EndClip();
            }
        }
    }

    private static void Label(IRenderBackend b, float x, float y, string text) => b.DrawText(text, new Vector2(x, y + 5f), 15f, ScreenKit.MUTED);

    /// <summary>The field as the player sees it at the play position: rows fall to the beat line at their speed.</summary>
    private static void Field(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        var f = l.Field;
        b.DrawRoundedRect(new Rect(f.X - 4f, f.Y - 4f, f.Width + 8f, f.Height + 8f), 6f, BUTTON_EDGE);
        b.DrawGradientRect(f, FIELD_TOP, FIELD);
        b.BeginClip(f);
        // Stops before the last lane, as the lines lie between lanes: each is half a lane's
        // spacing right of a lane's centre.
        for (int lane = 1; lane < ChartFile.MAX_LANE; lane++)
        {
            float x = l.FieldPoint(GameplayScene.LaneX(lane) + GameplayScene.LANE_SPACING / 2f, 0f).X;
            b.DrawLine(new Vector2(x, f.Y), new Vector2(x, f.YMax), 1f, FIELD_LANE_LINE);
        }
        // The walls the dot stops at, as in a run.
        float wall = Korvan.Player.PlayerControl.FIELD_HALF_WIDTH;
        b.DrawLine(new Vector2(l.FieldPoint(-wall, 0f).X, f.Y), new Vector2(l.FieldPoint(-wall, 0f).X, f.YMax), 2f, FieldContent.WALL.WithAlpha(0.6f));
        b.DrawLine(new Vector2(l.FieldPoint(wall, 0f).X, f.Y), new Vector2(l.FieldPoint(wall, 0f).X, f.YMax), 2f, FieldContent.WALL.WithAlpha(0.6f));
        var beatLine = l.FieldPoint(0f, GameplayScene.BEAT_LINE_Y);
        b.DrawRect(beatLine, new Vector2(f.Width, 2f), 0f, FIELD_BEAT_LINE);
        // Read once so all the rows and items are placed for the same moment. The row heights
        // follow from time rather than beats, because the rows fall at their own speed.
        double now = s.SecondsOfBeat(s.PlayBeat);
        // Screen pixels per world unit. One factor serves widths and heights, since the layout
        // gives the field the same shape as the world rectangle it shows.
        float unit = f.Width / (2f * EditorLayout.FIELD_HALF_WIDTH);
        var timing = s.Timing;
        foreach (var row in s.Editing.Document.Rows)
        {
            float y = FieldPreview.RowY(timing, row, now);
            // Rows not yet in view or already past are skipped before any of their blocks are
            // placed.
            if (!FieldPreview.IsOnField(y)) continue;
            foreach (var block in row.Blocks)
            {
                int lane = block.Lane == 0 ? ChartDocument.MIDDLE_LANE : block.Lane;
                var c = l.FieldPoint(GameplayScene.LaneX(lane), y);
                var color = KindColor(block.Kind);
                if (block.Kind == BlockKind.Splitter) { Diamond(b, c, unit * 0.25f, color); continue; }
                float w = (block.Kind == BlockKind.Wide ? GameplayTemplates.WIDE_WIDTH : GameplayTemplates.PLAIN_WIDTH) * unit;
                float h = GameplayTemplates.BLOCK_HEIGHT * unit;
                b.DrawRoundedRect(new Rect(c.X - w / 2f, c.Y - h / 2f, w, h), h * 0.3f, color);
            }
        }
        // Gets the same moment as the rows, and comes after them so items lie on top.
        EditorItemPainter.Field(b, s, l, now);
        // The dot where a run starts it, on the beat line.
        b.DrawCircle(l.FieldPoint(PlayerContent.START.X, PlayerContent.START.Y), unit * 0.2f, ScreenKit.TEXT);
        b.EndClip();
        // The big field has no room above it: its title goes inside its top.
        float titleY = l.IsBigField ? f.Y + 4f : f.Y - 26f;
        // The hint for placing an item is longer than the field is wide, so it is centred in a box
        // reaching 100 pixels past each side.
        if (s.ItemMode && !s.Previewing) Centered(b, s.Labels.ItemPosition, new Rect(f.X - 100f, titleY, f.Width + 200f, 20f), 14f, ScreenKit.MUTED);
        else Centered(b, s.Previewing ? "Preview" : "Field at the cursor", new Rect(f.X, titleY, f.Width, 20f), 14f, ScreenKit.MUTED);
    }

    /// <summary>
    /// Used for the normal screen and again by Recovery. The problem buttons are left out because
    /// ProblemLists paints those rows.
    /// </summary>
    private static void Buttons(IRenderBackend b, EditorScreen s)
    {
        var buttons = s.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var btn = buttons[i];
            // The progress box's Cancel is drawn over the box.
            if (btn.Command is EditorCommand.Problem or EditorCommand.CancelCharting) continue;
            // When the item painter reports that it has handled the button, the ordinary look is
            // not drawn over it.
            if (EditorItemPainter.TypedButton(b, s, btn)) continue;
            Button(b, btn);
        }
    }

    private static void Button(IRenderBackend b, EditorButton btn)
    {
        {
            var fill = btn.Chosen ? ScreenKit.ACCENT : BUTTON;
            // A tool's button is tinted with the colour of the block it places. The erase tool is
            // excluded because its Arg is no block kind, and a chosen tool keeps the accent fill.
            if (btn.Command == EditorCommand.Tool && btn.Arg != EditorScreen.ERASE && !btn.Chosen) fill = KindColor((BlockKind)btn.Arg).WithAlpha(0.28f);
            b.DrawRoundedRect(btn.Rect, 6f, fill);
            b.DrawRoundedRectOutline(btn.Rect, 6f, 1f, btn.Chosen ? ScreenKit.ACCENT : BUTTON_EDGE);
            Centered(b, btn.Label, btn.Rect, btn.Rect.Height >= 30f ? 15f : 14f, btn.Chosen ? ScreenKit.INK : ScreenKit.TEXT);
        }
    }

    /// <summary>
    /// Dims everything already drawn, then puts the box and, last, the buttons on top, so they stay
    /// bright against the rest.
    /// </summary>
    private static void Recovery(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        b.DrawRect(l.Screen.Center, new Vector2(l.Screen.Width, l.Screen.Height), 0f, MODAL_DIM);
        var box = EditorButtons.RecoveryBox(l);
        b.DrawRoundedRect(box, 12f, MODAL_BACK);
        b.DrawRoundedRectOutline(box, 12f, 2f, ScreenKit.ACCENT);
        Centered(b, "Unsaved work of this chart was kept after the editor last closed.", new Rect(box.X, box.Y + 26f, box.Width, 24f), 17f, ScreenKit.TEXT);
        Centered(b, "Recover it, or discard it and open the saved chart?", new Rect(box.X, box.Y + 56f, box.Width, 24f), 16f, ScreenKit.MUTED);
        Buttons(b, s);
    }

    /// <summary>
    /// Centres by the measured size in both directions. It neither clips nor shrinks, so a text
    /// wider than its box sticks out equally on both sides: 120 pixels in a box of 100 starts 10 to
    /// its left.
    /// </summary>
    public static void Centered(IRenderBackend b, string text, Rect r, float size, Color color)
    {
        var m = b.MeasureText(text, size);
        b.DrawText(text, new Vector2(r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - m.Y) / 2f), size, color);
    }
}
