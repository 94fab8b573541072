/*
 * Builds one table that drives both the editor's key handling and the "?" overlay: each entry
 * joins the key to match, the text to show and the action to run. The table is made once, when the
 * type is first used, and its actions take the screen as an argument, so it holds no editor state.
 * Most actions go to the screen's Run with a command, the others call a screen method directly.
 * The pointer gestures are text only, so editing them changes no behaviour. EditorTips writes key
 * names into its own texts, so a changed key has to be changed there too.
 */
using System;
using System.Collections.Immutable;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>
/// One key of the editor: the key with Ctrl and Shift as it must be pressed (Shift null: either way), what the
/// "?" overlay writes for it, and what it does. The key handler reads this table, so the overlay lists every key.
/// </summary>
public sealed record EditorShortcut(string Keys, string Does, Key Key, bool Ctrl, bool? Shift, Action<EditorScreen> Act, bool InItemMode = true, bool InRowMode = true);

/// <summary>The editor's keys and pointer gestures, as the "?" overlay lists them.</summary>
public static class EditorShortcuts
{
    /// <summary>
    /// Static fields are set in the order they are written, so POINTER is still a default array
    /// while Build runs, and Build must not read it.
    /// </summary>
    public static readonly ImmutableArray<EditorShortcut> KEYS = Build();

    /// <summary>What the pointer does, for the overlay (the key table cannot hold gestures).</summary>
    public static readonly ImmutableArray<(string Gesture, string Does)> POINTER =
    [
        ("Click a lane", "add a row (or an item) on the snapped beat"),
        ("Click a block", "pick it (with its kind); click again to empty it"),
        ("Drag a block", "move it to another lane, and its row along the beat"),
        ("Drag in empty lanes", "select the rows (or items) in the box"),
        ("Drag a row handle", "move the selected rows by grid steps; Shift-click adds to the selection"),
        ("Wheel / Ctrl+wheel", "scroll / zoom the timeline"),
        ("Click or drag the ruler", "put the cursor (or the playing music) there"),
        ("Drag the waveform", "pull the view"),
        ("Point at a button", "says what it does and its key"),
    ];

    private static ImmutableArray<EditorShortcut> Build()
    {
        var k = ImmutableArray.CreateBuilder<EditorShortcut>();
        // Both mode flags stay true for the entries below; where a key differs by mode, the called
        // screen method looks at ItemMode itself, as PickTool does.
        void Add(string keys, string does, Key key, bool ctrl, bool? shift, Action<EditorScreen> act, bool items = true, bool rows = true) =>
            k.Add(new EditorShortcut(keys, does, key, ctrl, shift, act, items, rows));
        void Run(string keys, string does, Key key, bool ctrl, bool? shift, EditorCommand command, int arg = 0) =>
            Add(keys, does, key, ctrl, shift, s => s.Run(command, arg));

        Run("Ctrl+S", "save", Key.S, true, null, EditorCommand.Save);
        // Shift must be up here, because Ctrl+Shift+Z is redo's second key; with null this entry
        // would match that press as well.
        Run("Ctrl+Z", "undo", Key.Z, true, false, EditorCommand.Undo);
        Run("Ctrl+Y / Ctrl+Shift+Z", "redo", Key.Y, true, null, EditorCommand.Redo);
        // Empty texts mark a further key for an action already described by the entry above it,
        // here redo.
        Add("", "", Key.Z, true, true, s => s.Run(EditorCommand.Redo));
        Run("Ctrl+A", "select every row (every item in the item mode)", Key.A, true, null, EditorCommand.SelectAll);
        Run("Ctrl+C", "copy the selection", Key.C, true, null, EditorCommand.Copy);
        Run("Ctrl+X", "cut the selection", Key.X, true, null, EditorCommand.Cut);
        Run("Ctrl+V", "paste at the cursor", Key.V, true, null, EditorCommand.Paste);
        // The screen passes one grid step to the duplication, 0.25 beat at a snap divisor of 4,
        // turned into item beats in the item mode.
        Run("Ctrl+D", "duplicate the selection right after itself", Key.D, true, null, EditorCommand.Duplicate);
        Run("Delete / Backspace", "delete the selection", Key.Delete, false, null, EditorCommand.DeleteRows);
        Add("", "", Key.Backspace, false, null, s => s.Run(EditorCommand.DeleteRows));
        Run("M", "mirror the selection", Key.M, false, null, EditorCommand.Mirror);
        // Labels count from 1 but PickTool counts from 0, and it ignores an index beyond the
        // templates or tools of the current mode.
        Add("1 to 6", "pick the block kind (1 to 5: the template of the next item)", Key.Digit1, false, null, s => s.PickTool(0));
        // The copy n is needed because a for loop's variable is shared by its lambdas: without it
        // each key would pass 6, the value i ends on. Digit1 + i relies on the digit keys being
        // consecutive, so i = 1 gives key 2 and PickTool(1).
        for (int i = 1; i < 6; i++) { int n = i; Add("", "", Key.Digit1 + i, false, null, s => s.PickTool(n)); }
        Run("C", "convert the selected item to the chosen template", Key.C, false, false, EditorCommand.ConvertItem);
        Run("Space", "play or stop the preview", Key.Space, false, null, EditorCommand.Preview);
        Add("Escape", "stop the preview, close the overlay, or leave (twice with unsaved changes)", Key.Escape, false, null, s => s.Escape());
        Run("H", "hit sounds on or off in the preview", Key.H, false, null, EditorCommand.HitSounds);
        Run("B", "the big field (the inspector hidden)", Key.B, false, null, EditorCommand.BigField);
        Run("P", "playtest from the cursor", Key.P, false, null, EditorCommand.Playtest);
        // T is split by Shift: false here and true in the next entry, so one press cannot both tap
        // and add a tempo change.
        Run("T", "tap the tempo along the music", Key.T, false, false, EditorCommand.Tap);
        Run("Shift+T", "add a tempo change at the cursor", Key.T, false, true, EditorCommand.AddTempoChange);
        Run("N", "add a message at the cursor", Key.N, false, null, EditorCommand.AddMessage);
        Run("I", "rows or advanced items", Key.I, false, null, EditorCommand.ItemMode);
        Run("F", "fairness check (again: cancel)", Key.F, false, null, EditorCommand.Fairness);
        Add("Up / Down", "step the cursor by the grid", Key.Up, false, null, s => s.StepCursor(1));
        Add("", "", Key.Down, false, null, s => s.StepCursor(-1));
        Add("Page Up / Page Down", "scroll four beats", Key.PageUp, false, null, s => s.ScrollBeats(4f));
        Add("", "", Key.PageDown, false, null, s => s.ScrollBeats(-4f));
        Add("Home", "the cursor to beat 0", Key.Home, false, null, s => s.MoveCursor(0f, true));
        Run("- / =", "zoom out / in", Key.Minus, false, null, EditorCommand.ZoomOut);
        Add("", "", Key.Equal, false, null, s => s.Run(EditorCommand.ZoomIn));
        // Shift is left open because many keyboards need it to type "?" on the slash key.
        Run("? / F1", "this list of keys", Key.Slash, false, null, EditorCommand.Shortcuts);
        Add("", "", Key.F1, false, null, s => s.Run(EditorCommand.Shortcuts));
        return k.ToImmutable();
    }
}
