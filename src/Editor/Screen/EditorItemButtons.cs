/*
 * Turns the item mode's state into a list of buttons, each carrying the command and argument that
 * EditorScreen.RunItems acts on. Build only appends to the list it is given. EditorItemPainter
 * draws the names and values around these buttons from the same panel offsets, so a position
 * changed here must change there too.
 */
using System.Collections.Generic;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>Lays out the item mode's buttons: the template palette, the selected item's fields, the advanced clock and the actions.</summary>
internal static class EditorItemButtons
{
    public const float LINE = 24f, CELL_NAME = 100f;
    /// <summary>
    /// Keep this even: ClockLine reserves MAX_PARAMETERS / 2 lines of two cells. With 13, only six
    /// lines would be reserved and the seventh would run into the clock.
    /// </summary>
    public const int MAX_PARAMETERS = 12;
    /// <summary>
    /// Matched by position to HazardKinds.Templates, so both must stay in the same order; Name
    /// takes a template past the fifth from the table itself.
    /// </summary>
    private static readonly string[] TEMPLATE_NAMES = { "Burst", "Bullets", "Trail", "Circles", "Laser" };

    public static void Build(EditorScreen s, EditorLayout l, List<EditorButton> into, float px, float py)
    {
        const float H = EditorButtons.H, GAP = EditorButtons.GAP;
        int n = HazardKinds.Templates.Length;
        float pw = (l.Panel.Width - 24f - GAP * (n - 1)) / n;
        for (int i = 0; i < n; i++)
            into.Add(new EditorButton(new Rect(px + i * (pw + GAP), py, pw, H), Name(i), EditorCommand.Template, i, s.TemplateIndex == i));

        float half = (l.Panel.Width - 24f) / 2f;
        // Null when no item or several are selected; the fields then go, while the palette, clock
        // and actions stay.
        if (s.SelectedItem is { } item)
        {
            float y1 = EditorButtons.InspectorLine(l, 1), y2 = EditorButtons.InspectorLine(l, 2);
            // Converting is its own command: picking a template only says what the next item will be.
            if (item.Template != s.Template)
                into.Add(new EditorButton(new Rect(l.Panel.XMax - 12f - 84f - GAP - 120f, EditorButtons.InspectorLine(l, 0), 120f, 26f), "Convert: " + Name(s.TemplateIndex), EditorCommand.ConvertItem));
            Stepper(into, px + 62f, y1, EditorCommand.ItemBeatDown, EditorCommand.ItemBeatUp);
            Stepper(into, px + half + 74f, y1, EditorCommand.AnnounceDown, EditorCommand.AnnounceUp);
            into.Add(new EditorButton(new Rect(px + 62f, y2, 100f, 26f), s.Labels.ItemShock, EditorCommand.ItemShock));
            into.Add(new EditorButton(new Rect(px + half + 74f, y2, 80f, 26f), item.SwitchOn ? "On" : "Off", EditorCommand.ItemVertical, 0, item.SwitchOn));
            var fields = item.Kind.Fields;
            for (int i = 0; i < fields.Length && i < MAX_PARAMETERS; i++)
            {
                var cell = ParameterCell(l, i);
                // Marks the one cell being typed into; EditorItemPainter.TypedButton relies on
                // this flag and on the argument.
                bool typing = s.TypingText != null && s.TypingFor == TypingFor.Parameter && s.TypingArg == i;
                into.Add(new EditorButton(new Rect(cell.X + CELL_NAME, cell.Y, cell.Width - CELL_NAME, cell.Height), i < s.Labels.Parameters.Count ? s.Labels.Parameters[i] : "",
                    EditorCommand.Parameter, i, typing));
            }
        }

        float cy = ClockLine(l), cw = (l.Panel.Width - 24f - GAP * 3f) / 4f;
        for (int i = 0; i < 3; i++)
        {
            // The index is the argument RunItems reads as CLOCK_TEMPO, CLOCK_OFFSET or
            // CLOCK_DELTA.
            bool typing = s.TypingText != null && s.TypingFor == TypingFor.Clock && s.TypingArg == i;
            into.Add(new EditorButton(new Rect(px + i * (cw + GAP), cy, cw, 26f), s.Labels.Clock[i], EditorCommand.ClockField, i, typing));
        }
        bool auto = (s.Editing.Document.Advanced ?? AdvancedPart.Empty).AutoSwitchMode;
        into.Add(new EditorButton(new Rect(px + 3f * (cw + GAP), cy, cw, 26f), auto ? "Auto: on" : "Auto: off", EditorCommand.AutoSwitch, 0, auto));

        EditorButtons.Actions(l, into, px, cy + 30f);
    }

    public static string Name(int template) => template < TEMPLATE_NAMES.Length ? TEMPLATE_NAMES[template] : HazardKinds.Templates[template].Name;

    private static void Stepper(List<EditorButton> into, float x, float y, EditorCommand down, EditorCommand up)
    {
        // The buttons cover 0 to 24 and 84 to 108 from x; the painter centres the value in the 60
        // pixels between.
        into.Add(new EditorButton(new Rect(x, y, 24f, 26f), "-", down));
        into.Add(new EditorButton(new Rect(x + 84f, y, 24f, 26f), "+", up));
    }

    /// <summary>The cell of parameter <paramref name="i"/>: two columns under the common fields, name then value.</summary>
    public static Rect ParameterCell(EditorLayout l, int i)
    {
        float half = (l.Panel.Width - 24f) / 2f;
        return new Rect(l.Panel.X + 12f + (i % 2) * half, EditorButtons.InspectorLine(l, 3) + (i / 2) * LINE, half - 6f, LINE - 2f);
    }

    /// <summary>The advanced clock's line, under the most parameters a template has.</summary>
    public static float ClockLine(EditorLayout l) => EditorButtons.InspectorLine(l, 3) + (MAX_PARAMETERS / 2) * LINE + 4f;
}
