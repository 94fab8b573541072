using System.Collections.Generic;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>Lays out the editor's buttons: the tool bar, the palette and the inspector's steppers.</summary>
internal static class EditorButtons
{
    public const float H = 32f, GAP = 6f;

    private static readonly string[] TOOL_NAMES = { "Plain", "Wide", "Gravity", "Moving", "Split", "Erase" };
    private static readonly string[] SHORT_TOOL_NAMES = { "Plain", "Wide", "Grav", "Move", "Split", "Erase" };
    private static readonly string[] DIFFICULTY_NAMES = { "", "Level 1", "Level 2", "Level 3", "Level 4", "Level 5", "Level 6", "Level 7", "Level 8" };
    private static readonly string[] SNAP_NAMES = { "1/1", "1/2", "1/3", "1/4", "1/8" };

    public static void Build(EditorScreen s, EditorLayout l, List<EditorButton> into)
    {
        into.Clear();
        if (s.RecoveryOffer != null)
        {
            var box = RecoveryBox(l);
            into.Add(new EditorButton(new Rect(box.X + 40f, box.YMax - 56f, 150f, 38f), "Recover (Enter)", EditorCommand.Recover));
            into.Add(new EditorButton(new Rect(box.XMax - 190f, box.YMax - 56f, 150f, 38f), "Discard (Esc)", EditorCommand.Discard));
            return;
        }
        float y = l.IsNarrow ? 6f : (l.Bar.Height - H) / 2f, x = 10f;
        void Bar(string label, EditorCommand c, float w, int arg = 0, bool chosen = false)
        {
            into.Add(new EditorButton(new Rect(x, y, w, H), label, c, arg, chosen));
            x += w + GAP;
        }
        Bar("Menu", EditorCommand.Back, 58f);
        Bar("Save", EditorCommand.Save, 58f);
        Bar("Undo", EditorCommand.Undo, 58f);
        Bar("Redo", EditorCommand.Redo, 58f);
        x += 8f;
        Bar(s.Previewing ? "Stop" : "Play", EditorCommand.Preview, 58f, 0, s.Previewing);
        Bar("Tick", EditorCommand.Metronome, 48f, 0, s.MetronomeOn);
        Bar("Test", EditorCommand.Playtest, 52f);
        Bar("Tap", EditorCommand.Tap, 48f);
        // A narrow window puts the values on a second row and leaves zoom to the wheel and the keys.
        if (l.IsNarrow) { x = 10f; y += H + 8f; }
        else x += 8f;
        Bar("-", EditorCommand.TempoDown, 28f);
        x += l.IsNarrow ? 76f : 84f;   // the tempo's value
        Bar("+", EditorCommand.TempoUp, 28f);
        x += 8f;
        Bar("-", EditorCommand.OffsetDown, 28f);
        x += l.IsNarrow ? 70f : 96f;   // the offset's value
        Bar("+", EditorCommand.OffsetUp, 28f);
        x += 8f;
        for (int i = 0; i < BeatGrid.DIVISORS.Length; i++) Bar(SNAP_NAMES[i], EditorCommand.Snap, l.IsNarrow ? 38f : 40f, BeatGrid.DIVISORS[i], s.Snap.Divisor == BeatGrid.DIVISORS[i]);
        if (!l.IsNarrow)
        {
            x += 8f;
            Bar("Zoom -", EditorCommand.ZoomOut, 56f);
            Bar("Zoom +", EditorCommand.ZoomIn, 56f);
            x += 4f;
            Bar("Check", EditorCommand.Fairness, 56f, 0, s.CheckingFairness);
        }

        float px = l.Panel.X + 12f, py = l.Panel.Y + 12f, pw = (l.Panel.Width - 24f - GAP * 5f) / 6f;
        float right = l.Panel.XMax - 12f;
        into.Add(new EditorButton(new Rect(right - 84f, InspectorLine(l, 0), 84f, 26f), s.ItemMode ? "Rows (I)" : "Items (I)", EditorCommand.ItemMode, 0, s.ItemMode));
        if (s.ItemMode) { EditorItemButtons.Build(s, l, into, px, py); Lists(s, l, into); return; }
        // The palette: one button per block kind and the eraser.
        for (int i = 0; i < EditorScreen.TOOLS.Length; i++)
            into.Add(new EditorButton(new Rect(px + i * (pw + GAP), py, pw, H), (l.IsNarrow ? SHORT_TOOL_NAMES : TOOL_NAMES)[i], EditorCommand.Tool, EditorScreen.TOOLS[i], s.Tool == EditorScreen.TOOLS[i]));

        // Inspector steppers, on the lines the painter writes the values on.
        if (s.SelectedRow is { } row)
        {
            into.Add(new EditorButton(new Rect(right - 150f, InspectorLine(l, 1), 32f, 26f), "-", EditorCommand.VelocityDown));
            into.Add(new EditorButton(new Rect(right - 32f, InspectorLine(l, 1), 32f, 26f), "+", EditorCommand.VelocityUp));
            into.Add(new EditorButton(new Rect(right - 150f, InspectorLine(l, 2), 150f, 26f), s.Labels.Shock, EditorCommand.Shock));
            int i = row.BlockIndexAt(s.SelectedLane);
            if (i >= 0 && row.Blocks[i].Kind == BlockKind.Gravity)
            {
                into.Add(new EditorButton(new Rect(right - 150f, InspectorLine(l, 4), 32f, 26f), "-", EditorCommand.DelayDown));
                into.Add(new EditorButton(new Rect(right - 32f, InspectorLine(l, 4), 32f, 26f), "+", EditorCommand.DelayUp));
                into.Add(new EditorButton(new Rect(right - 150f, InspectorLine(l, 5), 150f, 26f), s.Labels.Direction, EditorCommand.Direction));
            }
        }
        float ay = InspectorLine(l, 6) + 4f, aw = (l.Panel.Width - 24f - GAP * 3f) / 4f;
        string[] acts = { "Copy", "Paste", "Mirror", "Delete" };
        EditorCommand[] cmds = { EditorCommand.Copy, EditorCommand.Paste, EditorCommand.Mirror, EditorCommand.DeleteRows };
        for (int i = 0; i < 4; i++) into.Add(new EditorButton(new Rect(px + i * (aw + GAP), ay, aw, 28f), acts[i], cmds[i]));
        float my = ay + 36f;
        into.Add(new EditorButton(new Rect(px, my, 130f, 28f), "+ Message", EditorCommand.AddMessage));
        if (s.SelectedMessage != null) into.Add(new EditorButton(new Rect(px + 136f, my, 130f, 28f), "Delete message", EditorCommand.DeleteMessage));
        into.Add(new EditorButton(new Rect(right - 84f, my, 84f, 28f), "New song", EditorCommand.ImportSong, 0, s.TypingText != null && s.TypingFor == TypingFor.ImportPath));
        // Listening to the song: under the message's line, clear of the problems' list.
        float cy = MessageLine(l) + 30f;
        into.Add(new EditorButton(new Rect(px, cy, 110f, 28f), "Detect tempo", EditorCommand.DetectTempo));
        into.Add(new EditorButton(new Rect(px + 116f, cy, 110f, 28f), DIFFICULTY_NAMES[s.Difficulty], EditorCommand.Difficulty));
        into.Add(new EditorButton(new Rect(px + 232f, cy, right - px - 232f, 28f), "Auto-chart here", EditorCommand.AutoChart, 0, s.Charting));
        if (s.Charting)
        {
            var box = EditorScreen.ProgressBox(l);
            into.Add(new EditorButton(new Rect(box.Center.X - 50f, box.YMax - 36f, 100f, 28f), "Cancel", EditorCommand.CancelCharting));
        }
        Lists(s, l, into);
    }

    private static void Lists(EditorScreen s, EditorLayout l, List<EditorButton> into)
    {
        // Each problem of the last save, then each warning, is a line that jumps to its place; they show in the field's place.
        float listRight = l.IsNarrow ? l.Screen.XMax : l.Panel.XMax;
        float listWidth = l.IsNarrow ? l.Screen.Width - 24f : l.Panel.Width - 24f;
        if (s.ShowsProblems) into.Add(new EditorButton(new Rect(listRight - 12f - 60f, ProblemsTop(l) - 30f, 60f, 24f), "Hide", EditorCommand.HideProblems));
        int shownProblems = System.Math.Min(s.Problems.Length, MAX_PROBLEMS);
        for (int i = 0; i < shownProblems; i++)
            into.Add(new EditorButton(new Rect(ListX(l), ProblemsTop(l) + i * 24f, listWidth, 22f), "", EditorCommand.Problem, i));
        float wy = WarningsTop(l, shownProblems);
        for (int i = 0; i < s.Warnings.Length && i < MAX_WARNINGS; i++)
            into.Add(new EditorButton(new Rect(ListX(l), wy + i * 24f, listWidth, 22f), "", EditorCommand.Problem, s.Problems.Length + i));
    }

    public const int MAX_PROBLEMS = 6, MAX_WARNINGS = 5;

    /// <summary>The left edge of the problem and warning lines.</summary>
    public static float ListX(EditorLayout l) => (l.IsNarrow ? l.Screen.X : l.Panel.X) + 12f;

    public static float ListWidth(EditorLayout l) => (l.IsNarrow ? l.Screen.Width : l.Panel.Width) - 24f;

    /// <summary>The top of the warnings' lines, under <paramref name="problems"/> lines of problems (and their title).</summary>
    public static float WarningsTop(EditorLayout l, int problems) => ProblemsTop(l) + problems * 24f + (problems > 0 ? 26f : 0f);

    /// <summary>The top of inspector line <paramref name="n"/> (0 is the row's title).</summary>
    public static float InspectorLine(EditorLayout l, int n) => l.Panel.Y + 60f + n * 30f;

    public static float MessageLine(EditorLayout l) => InspectorLine(l, 6) + 4f + 36f + 34f;

    /// <summary>In a narrow window the lists lie over the top of the timeline (on a backdrop), the panel having no room.</summary>
    public static float ProblemsTop(EditorLayout l) => l.IsNarrow ? l.Timeline.Y + 40f : MessageLine(l) + 62f;

    public static Rect RecoveryBox(EditorLayout l) =>
        new(l.Screen.Width / 2f - 260f, l.Screen.Height / 2f - 90f, 520f, 180f);
}
