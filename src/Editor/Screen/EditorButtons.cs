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
    private static readonly string[] SNAP_NAMES = { "1/1", "1/2", "1/3", "1/4", "1/6", "1/8", "1/12", "1/16" };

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
        foreach (var (rect, item) in FlowBar(l.Screen.Width))
        {
            if (item.Command is not { } command) continue;
            string label = item.Command == EditorCommand.Preview && s.Previewing ? "Stop" : item.Label;
            bool chosen = command switch
            {
                EditorCommand.Preview => s.Previewing,
                EditorCommand.Metronome => s.MetronomeOn,
                EditorCommand.HitSounds => s.HitSoundsOn,
                EditorCommand.Snap => s.Snap.Divisor == item.Arg,
                EditorCommand.Fairness => s.CheckingFairness,
                EditorCommand.Publish => s.Publishing,
                EditorCommand.Shortcuts => s.ShowsShortcuts,
                EditorCommand.BigField => l.IsBigField,
                _ => false,
            };
            into.Add(new EditorButton(rect, label, command, item.Arg, chosen));
        }
        if (s.ShowsShortcuts) return;
        // The big field leaves the panel only the lists of a save's problems, which show in the field's place.
        if (l.IsBigField) { Lists(s, l, into); return; }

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
        float ay = InspectorLine(l, 6) + 4f;
        Actions(l, into, px, ay);
        float my = ay + ACTIONS_HEIGHT + 4f;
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

    /// <summary>One place on the tool bar: a button, or (with no command) the room a value is written in.</summary>
    public readonly record struct BarItem(string Label, EditorCommand? Command, float Width, int Arg = 0);

    // Groups stay together on one row; the bar flows onto a new row when the next group does not fit.
    private static readonly BarItem[][] BAR_GROUPS = BuildBar();

    private static BarItem[][] BuildBar()
    {
        var snaps = new BarItem[BeatGrid.DIVISORS.Length];
        for (int i = 0; i < snaps.Length; i++) snaps[i] = new BarItem(SNAP_NAMES[i], EditorCommand.Snap, 40f, BeatGrid.DIVISORS[i]);
        return
        [
            [new("Menu", EditorCommand.Back, 58f), new("Save", EditorCommand.Save, 58f), new("Undo", EditorCommand.Undo, 58f), new("Redo", EditorCommand.Redo, 58f)],
            [new("Play", EditorCommand.Preview, 58f), new("Tick", EditorCommand.Metronome, 48f), new("Hits", EditorCommand.HitSounds, 48f), new("Test", EditorCommand.Playtest, 52f), new("Tap", EditorCommand.Tap, 48f)],
            [new("-", EditorCommand.TempoDown, 28f), new(TEMPO_VALUE, null, 78f), new("+", EditorCommand.TempoUp, 28f)],
            [new("-", EditorCommand.OffsetDown, 28f), new(OFFSET_VALUE, null, 88f), new("+", EditorCommand.OffsetUp, 28f)],
            [new("+ Change", EditorCommand.AddTempoChange, 76f), new("Del change", EditorCommand.DeleteTempoChange, 84f)],
            snaps,
            [new("Zoom -", EditorCommand.ZoomOut, 56f), new("Zoom +", EditorCommand.ZoomIn, 56f), new("Check", EditorCommand.Fairness, 56f), new("Publish", EditorCommand.Publish, 64f)],
            [new("Field", EditorCommand.BigField, 52f), new("?", EditorCommand.Shortcuts, 32f)],
        ];
    }

    public const string TEMPO_VALUE = "tempo", OFFSET_VALUE = "offset";
    private const float BAR_LEFT = 10f, GROUP_GAP = 14f, ROW_GAP = 6f;

    /// <summary>Where each of the tool bar's places goes in a window <paramref name="width"/> wide.</summary>
    public static List<(Rect Rect, BarItem Item)> FlowBar(float width)
    {
        var placed = new List<(Rect, BarItem)>();
        float x = BAR_LEFT, y = ROW_GAP;
        foreach (var group in BAR_GROUPS)
        {
            float w = -GAP;
            foreach (var item in group) w += item.Width + GAP;
            if (x > BAR_LEFT && x + w > width - BAR_LEFT) { x = BAR_LEFT; y += H + ROW_GAP; }
            foreach (var item in group)
            {
                placed.Add((new Rect(x, y, item.Width, H), item));
                x += item.Width + GAP;
            }
            x += GROUP_GAP - GAP;
        }
        return placed;
    }

    /// <summary>The tool bar's height in a window <paramref name="width"/> wide: as many rows as its groups take (counted without making the places).</summary>
    public static float BarHeight(float width)
    {
        float x = BAR_LEFT, y = ROW_GAP;
        foreach (var group in BAR_GROUPS)
        {
            float w = -GAP;
            foreach (var item in group) w += item.Width + GAP;
            if (x > BAR_LEFT && x + w > width - BAR_LEFT) { x = BAR_LEFT; y += H + ROW_GAP; }
            x += w + GROUP_GAP;
        }
        return y + H + ROW_GAP;
    }


    /// <summary>The left edge of the problem and warning lines.</summary>
    public static float ListX(EditorLayout l) => (l.IsNarrow ? l.Screen.X : l.Panel.X) + 12f;

    public static float ListWidth(EditorLayout l) => (l.IsNarrow ? l.Screen.Width : l.Panel.Width) - 24f;

    /// <summary>The top of the warnings' lines, under <paramref name="problems"/> lines of problems (and their title).</summary>
    public static float WarningsTop(EditorLayout l, int problems) => ProblemsTop(l) + problems * 24f + (problems > 0 ? 26f : 0f);

    /// <summary>The top of inspector line <paramref name="n"/> (0 is the row's title).</summary>
    public static float InspectorLine(EditorLayout l, int n) => l.Panel.Y + 60f + n * 30f;

    public static float MessageLine(EditorLayout l) => InspectorLine(l, 6) + 4f + ACTIONS_HEIGHT + 4f + 34f;

    /// <summary>The two rows of actions on the selection, rows and items alike.</summary>
    public const float ACTIONS_HEIGHT = 2f * 28f + 4f;
    private static readonly string[] ACTS = { "Copy", "Cut", "Paste", "Duplicate", "Select all", "Mirror", "Delete" };
    private static readonly EditorCommand[] ACT_COMMANDS =
        { EditorCommand.Copy, EditorCommand.Cut, EditorCommand.Paste, EditorCommand.Duplicate, EditorCommand.SelectAll, EditorCommand.Mirror, EditorCommand.DeleteRows };

    public static void Actions(EditorLayout l, List<EditorButton> into, float px, float ay)
    {
        float aw = (l.Panel.Width - 24f - GAP * 3f) / 4f;
        for (int i = 0; i < ACTS.Length; i++)
            into.Add(new EditorButton(new Rect(px + (i % 4) * (aw + GAP), ay + (i / 4) * 32f, aw, 28f), ACTS[i], ACT_COMMANDS[i]));
    }

    /// <summary>In a narrow window the lists lie over the top of the timeline (on a backdrop), the panel having no room.</summary>
    public static float ProblemsTop(EditorLayout l) => l.IsNarrow ? l.Timeline.Y + 40f : MessageLine(l) + 62f;

    public static Rect RecoveryBox(EditorLayout l) =>
        new(l.Screen.Width / 2f - 260f, l.Screen.Height / 2f - 90f, 520f, 180f);
}
