using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>What a button of the editor screen does.</summary>
public enum EditorCommand
{
    Save, Undo, Redo, Preview, Metronome, Playtest, Tap, Back,
    TempoDown, TempoUp, OffsetDown, OffsetUp, Snap, ZoomOut, ZoomIn,
    Tool, VelocityDown, VelocityUp, Shock, DelayDown, DelayUp, Direction,
    Mirror, Copy, Paste, DeleteRows, AddMessage, DeleteMessage, Problem, HideProblems,
    Recover, Discard,
    ItemMode, Template, ItemBeatDown, ItemBeatUp, AnnounceDown, AnnounceUp, ItemShock, ItemVertical, Parameter,
    ClockField, AutoSwitch, Fairness, Loss, ImportSong,
    DetectTempo, AutoChart, Difficulty, CancelCharting,
    AddTempoChange, DeleteTempoChange, HitSounds, Shortcuts, BigField, SelectAll, Cut, Duplicate, ConvertItem, Publish,
}

/// <summary>A button of the editor screen: where it is, what it says and does, and whether it shows as chosen.</summary>
public readonly record struct EditorButton(Rect Rect, string Label, EditorCommand Command, int Arg = 0, bool Chosen = false);
