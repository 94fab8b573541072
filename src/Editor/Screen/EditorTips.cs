/*
 * Gives the hover text for an editor button from its command and argument. The screen's HoveredTip
 * calls Of with the button under the pointer, after ruling out an open recovery offer, text being
 * typed and the Problem and Loss buttons. The argument matters only for Snap, where it is the
 * divisor, and for Tool, where it tells the eraser from the block kinds. Snap texts are built once
 * into a table and the others are constants, so asking again on each draw formats no new string.
 */
namespace Lumora.Editor.Screen;

/// <summary>What each of the editor's buttons says when pointed at: what it does and its key.</summary>
public static class EditorTips
{
    /// <summary>
    /// Indexed by the divisor itself, not by its place in BeatGrid.DIVISORS, so Of can look a text
    /// up straight from the button's argument.
    /// </summary>
    private static readonly string[] SNAPS = Snaps();

    private static string[] Snaps()
    {
        // The size comes from the last divisor, so the list must end with its largest; a larger
        // one earlier would write past the end of the array. If the list were 1, 2, 4, the array
        // would have five slots, with 0 and 3 left null.
        var tips = new string[BeatGrid.DIVISORS[^1] + 1];
        // A divisor of 1 gets its own wording, since "1/1 of a beat" would read oddly; 4 gives
        // "Snap to 1/4 of a beat".
        foreach (int d in BeatGrid.DIVISORS) tips[d] = d == 1 ? "Snap to whole beats" : $"Snap to 1/{d} of a beat";
        return tips;
    }

    /// <summary>
    /// The Snap arm checks the range first and then for null, because the table has gaps between
    /// divisors; an argument with no text falls back to plain "Snap". A command without an arm
    /// gives "", the same value HoveredTip uses when the pointer is on no button, so a new command
    /// shows no tip until it gets an arm here. Keys and amounts such as "1 bpm" and "0.05 beat" are
    /// typed into the texts, not read from the key table or the step constants, so they must be
    /// kept in line by hand.
    /// </summary>
    public static string Of(EditorCommand command, int arg) => command switch
    {
        EditorCommand.Back => "Back to the song menu (Escape)",
        EditorCommand.Save => "Save the chart where the game reads it (Ctrl+S)",
        EditorCommand.Undo => "Undo the last change (Ctrl+Z)",
        EditorCommand.Redo => "Redo (Ctrl+Y or Ctrl+Shift+Z)",
        EditorCommand.Preview => "Play the music from the cursor, the field falling along (Space)",
        EditorCommand.Metronome => "A click on every beat of the music in the preview",
        EditorCommand.HitSounds => "A hit sound as each row and item reaches the beat line in the preview (H)",
        EditorCommand.Playtest => "Play the chart as it stands from the cursor (P)",
        EditorCommand.Tap => "Tap along the music to find its tempo (T)",
        EditorCommand.TempoDown => "Slower by 1 bpm, where the cursor is",
        EditorCommand.TempoUp => "Faster by 1 bpm, where the cursor is",
        EditorCommand.OffsetDown => "Earlier by 0.05 beat, where the cursor is",
        EditorCommand.OffsetUp => "Later by 0.05 beat, where the cursor is",
        EditorCommand.AddTempoChange => "A change of tempo on the cursor's beat (Shift+T)",
        EditorCommand.DeleteTempoChange => "Remove the change of tempo the cursor is after",
        EditorCommand.Snap => arg >= 0 && arg < SNAPS.Length && SNAPS[arg] != null ? SNAPS[arg] : "Snap",
        EditorCommand.ZoomOut => "Zoom out (- or Ctrl+wheel)",
        EditorCommand.ZoomIn => "Zoom in (= or Ctrl+wheel)",
        EditorCommand.Fairness => "Let the autopilot play the chart and mark where it gets hit (F)",
        EditorCommand.Publish => "Send the saved chart with its song to the hub the game was started with (--hub); needs a sign-in",
        EditorCommand.BigField => "The field at full height, the inspector hidden (B)",
        EditorCommand.Shortcuts => "Every key of the editor (? or F1)",
        EditorCommand.Tool => arg == EditorScreen.ERASE ? "Empty the lanes clicked (6)" : "Blocks of this kind on a click (1 to 5)",
        EditorCommand.Template => "The template of the next item (1 to 5); C converts the selected item",
        EditorCommand.ConvertItem => "Turn the selected item into the chosen template (C)",
        EditorCommand.ItemMode => "Switch between rows and advanced items (I)",
        EditorCommand.Copy => "Copy the selection (Ctrl+C)",
        EditorCommand.Cut => "Copy the selection and delete it (Ctrl+X)",
        EditorCommand.Duplicate => "A copy of the selection right after it (Ctrl+D)",
        EditorCommand.SelectAll => "Select every row, or every item in the item mode (Ctrl+A)",
        EditorCommand.HideProblems => "Hide the list and show the field again",
        EditorCommand.Recover => "Take the unsaved work back in (Enter)",
        EditorCommand.Discard => "Open the saved chart and delete the unsaved work (Escape)",
        EditorCommand.Paste => "Paste at the cursor (Ctrl+V)",
        EditorCommand.Mirror => "Mirror the selection left to right (M)",
        EditorCommand.DeleteRows => "Delete the selection (Delete)",
        EditorCommand.AddMessage => "A message at the cursor (N)",
        EditorCommand.DeleteMessage => "Delete the selected message",
        EditorCommand.ImportSong => "Start a new song from an OGG or MP3 file",
        EditorCommand.DetectTempo => "Listen to the song and set its tempo and offset from the beats heard",
        EditorCommand.Difficulty => "The level the auto-chart writes at (1 to 8)",
        EditorCommand.AutoChart => "Fill the empty stretch after the cursor with rows on the song's beats, fair by the autopilot",
        EditorCommand.CancelCharting => "Stop listening and change nothing",
        EditorCommand.VelocityDown or EditorCommand.VelocityUp => "The selected rows' falling speed",
        EditorCommand.Shock => "The camera shock as the dot crosses the row",
        EditorCommand.DelayDown or EditorCommand.DelayUp => "Beats before the gravity block slides",
        EditorCommand.Direction => "Where the gravity block slides",
        EditorCommand.ItemBeatDown or EditorCommand.ItemBeatUp => "The item's beat, by the grid",
        EditorCommand.AnnounceDown or EditorCommand.AnnounceUp => "Beats the item is announced before it strikes",
        EditorCommand.ItemShock => "The camera shock of the item's strike",
        EditorCommand.ItemVertical => "Vertical movement from this item on",
        EditorCommand.Parameter => "Click and type a value; empty puts the game's default back",
        EditorCommand.ClockField => "Click and type the advanced clock's value",
        EditorCommand.AutoSwitch => "The automatic mode switch of the advanced part",
        _ => "",
    };
}
