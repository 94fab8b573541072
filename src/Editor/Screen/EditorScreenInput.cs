/*
 * Turns each frame's keys and pointer into commands, selections and chart edits. Update calls it
 * once per frame: a recovery offer takes the whole frame, otherwise typing or shortcuts run first
 * and the pointer after them. A pointer gesture lives in drag, pressAt and dragMoved: the press
 * picks the kind of drag, holding updates its preview values, and the release commits it or treats
 * it as a click. Chart changes go through Editing, while scrolling, zooming and the cursor only
 * change the view.
 */
using System;
using System.Collections.Immutable;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>The editor screen's keys and pointer: what each press, drag and wheel turn does.</summary>
public sealed partial class EditorScreen
{
    /// <summary>
    /// Update returns right after this while an offer stands, so no shortcut or timeline press can
    /// change the chart before the offer is answered. Of the buttons, only Recover and Discard
    /// respond.
    /// </summary>
    private void HandleRecovery()
    {
        if (Input.GetKeyDown(Key.Enter)) { Run(EditorCommand.Recover); return; }
        if (Input.GetKeyDown(Key.Escape)) { Run(EditorCommand.Discard); return; }
        if (Input.PointerPressed && HitButton(Input.PointerPosition) is { } b && b.Command is EditorCommand.Recover or EditorCommand.Discard) Run(b.Command, b.Arg);
    }

    private void HandleTyping()
    {
        if (TypingText == null) return;
        // Only the typed text is dropped; the document was not touched yet. Shortcuts are not read
        // in a frame that began with typing, so this Escape does not also leave the editor.
        if (Input.GetKeyDown(Key.Escape)) { TypingText = null; return; }
        if (Input.GetKeyDown(Key.Enter) && TypingFor != TypingFor.Message) { FinishTyping(); return; }
        if (Input.GetKeyDown(Key.Enter))
        {
            if (SelectedMessage is { } id) Editing.Do(new SetMessageText(id, TypingText));
            TypingText = null;
            Status("Message set");
            return;
        }
        // A character outside the basic plane takes two chars, and removing one would leave half a
        // surrogate pair. "a" plus an emoji has length 3, so one Backspace cuts 2 and leaves "a".
        if (Input.GetKeyDown(Key.Backspace) && TypingText.Length > 0) TypingText = TypingText[..^(char.IsLowSurrogate(TypingText[^1]) && TypingText.Length > 1 ? 2 : 1)];
        if (Input.TypedText.Length > 0) TypingText += Input.TypedText;
    }

    private void HandleKeys(EditorLayout layout)
    {
        // Ctrl must match an entry exactly, so a plain key does not fire while Ctrl is held. An
        // entry whose Shift is null accepts either state.
        bool ctrl = Input.GetKey(Key.Control), shift = Input.GetKey(Key.LeftShift);
        foreach (var key in EditorShortcuts.KEYS)
        {
            if (key.Ctrl != ctrl || (key.Shift is { } needsShift && needsShift != shift) || !Input.GetKeyDown(key.Key)) continue;
            // With the list of keys open, a key closes it rather than acting behind it.
            if (ShowsShortcuts && key.Key is not (Key.Escape or Key.Slash or Key.F1)) continue;
            key.Act(this);
        }
    }

    private void HandlePointer(EditorLayout layout)
    {
        var p = Input.PointerPosition;
        float wheel = Input.WheelDelta;
        if (wheel != 0f && layout.Timeline.Contains(p))
        {
            if (Input.GetKey(Key.Control)) Zoom(wheel > 0 ? 1.25f : 1f / 1.25f);
            else BottomBeat += wheel * 2f;
        }
        if (Input.PointerPressed)
        {
            pressAt = p;
            // Scrolling is measured from this start value rather than added up frame by frame, so
            // the view follows the pointer without drift.
            pressBottomBeat = BottomBeat;
            dragMoved = false;
            drag = Drag.None;
            if (HitButton(p) is { } b) { Run(b.Command, b.Arg); return; }
            if (PressField(layout, p)) return;
            if (!layout.Timeline.Contains(p)) return;
            if (LossNear(layout, p) is int loss && loss >= 0) { PickLoss(loss); return; }
            // Scrub is set before PressRuler runs because PressRuler sets it back to None when the
            // press picks a message.
            if (p.X < layout.Ruler.XMax) { drag = Drag.Scrub; PressRuler(layout, p); }
            else if (p.X < layout.Wave.XMax) drag = Drag.Scroll;
            else if (p.X < layout.Handles.XMax) PressHandle(layout, p);
            else if (ItemMode && layout.Lanes.Contains(p)) PressItems(layout, p);
            else if (layout.LaneAt(p.X) is int lane && lane > 0) PressLane(layout, p, lane);
            // Working on a beat brings the cursor there (the field shows it); a playing preview keeps its place.
            if (p.X >= layout.Wave.XMax && !Previewing && layout.Lanes.XMax + 4f > p.X)
                Cursor = RowNear(layout, p.Y)?.Order ?? Snap.Snap(layout.BeatAt(p.Y, BottomBeat, PixelsPerBeat));
        }
        if (Input.PointerHeld && drag != Drag.None)
        {
            // Once past 4 pixels this stays true until the release, so returning to the start
            // point does not turn a drag back into a click.
            if (Vector2.Distance(p, pressAt) > DRAG_START_PIXELS) dragMoved = true;
            switch (drag)
            {
                case Drag.Scrub: MoveCursor(Snap.Snap(layout.BeatAt(p.Y, BottomBeat, PixelsPerBeat))); break;
                // Screen y grows downwards: at 64 pixels per beat, pulling down 128 pixels raises
                // BottomBeat by 2.
                case Drag.Scroll: BottomBeat = pressBottomBeat + (p.Y - pressAt.Y) / PixelsPerBeat; break;
                case Drag.Rows or Drag.Items: rowDragBeats = Snap.Snap((pressAt.Y - p.Y) / PixelsPerBeat); break;
                case Drag.Block:
                    rowDragBeats = Snap.Snap((pressAt.Y - p.Y) / PixelsPerBeat);
                    // The x is clamped into the lanes, so a pointer dragged off either side still
                    // aims at a lane there.
                    blockDragTo = layout.LaneAt(Math.Clamp(p.X, layout.Lanes.X, layout.Lanes.XMax - 1f));
                    break;
            }
        }
        if (Input.PointerReleased && drag != Drag.None)
        {
            // A drag that snaps back to 0 beats makes no edit.
            if (drag == Drag.Rows && dragMoved && rowDragBeats != 0f && Editing.MoveSelection(rowDragBeats)) Status("Moved");
            if (drag == Drag.Items && dragMoved) DropItems(layout);
            if (drag == Drag.Box && dragMoved) SelectBox(layout, Span(pressAt, p));
            else if (drag == Drag.Box) ClickEmpty(layout, pressAt);
            if (drag == Drag.Block && dragMoved) DropBlock(layout);
            else if (drag == Drag.Block) ClickBlock();
            // Cleared after the drop handlers have run; from here RowDragBeats and ItemDragBeats
            // read 0 again.
            drag = Drag.None;
            dragMoved = false;
        }
    }

    private void PressRuler(EditorLayout layout, Vector2 p)
    {
        // A message marker under the pointer is picked; otherwise the press scrubs.
        foreach (var m in Editing.Document.Messages)
        {
            if (Math.Abs(layout.YOf(m.AppearAtOrder, BottomBeat, PixelsPerBeat) - p.Y) <= ROW_PICK_PIXELS && p.X > layout.Ruler.XMax - 24f)
            {
                SelectMessage(m);
                // Cancels the scrub, which would otherwise move the cursor while the button is
                // held.
                drag = Drag.None;
                return;
            }
        }
        MoveCursor(Snap.Snap(layout.BeatAt(p.Y, BottomBeat, PixelsPerBeat)));
    }

    /// <summary>
    /// Pressing a row that is already selected keeps the whole selection, so the drag moves all of
    /// it. Shift toggles the row instead, and a press near no row clears the selection.
    /// </summary>
    private void PressHandle(EditorLayout layout, Vector2 p)
    {
        var row = RowNear(layout, p.Y);
        if (row == null) { Editing.Select(ImmutableArray<ElementId>.Empty); return; }
        if (Input.GetKey(Key.LeftShift))
        {
            var sel = Editing.Selection;
            Editing.Select(sel.Contains(row.Id) ? sel.Remove(row.Id) : sel.Add(row.Id));
        }
        else if (!Editing.Selection.Contains(row.Id)) Editing.Select(ImmutableArray.Create(row.Id));
        drag = Drag.Rows;
        rowDragBeats = 0f;
    }

    private void PressLane(EditorLayout layout, Vector2 p, int lane)
    {
        var row = RowNear(layout, p.Y);
        // An empty place: a click adds a row there, a drag selects with a box.
        if (row == null) { drag = Drag.Box; return; }
        // A splitter targets the middle lane whichever lane is pressed, while the block to drag is
        // looked up in the pressed lane itself.
        int target = Tool == (int)BlockKind.Splitter ? ChartDocument.MIDDLE_LANE : lane;
        int held = row.BlockIndexAt(lane);
        // A block under the pointer can be dragged; what a click on it does waits for the release.
        bool picked = Editing.Selection.Length == 1 && Editing.Selection[0] == row.Id && SelectedLane == target;
        if (held >= 0)
        {
            if (!Editing.Selection.Contains(row.Id)) Editing.Select(ImmutableArray.Create(row.Id));
            drag = Drag.Block;
            blockDragRow = row.Id;
            blockDragFrom = blockDragTo = lane;
            blockClickPicked = picked;
            rowDragBeats = 0f;
            return;
        }
        // With no block in the pressed lane there is nothing to drag, so the click takes effect on
        // the press.
        Editing.Select(ImmutableArray.Create(row.Id));
        SelectedLane = target;
        ClickLane(row, target, lane, picked);
    }

    /// <summary>
    /// Whether the block was already picked when pressed. It is kept until the release because the
    /// press itself may change the selection.
    /// </summary>
    private bool blockClickPicked;

    /// <summary>A click (no drag) on a block: the tool's kind replaces it, the same kind picks it and a second click empties it.</summary>
    private void ClickBlock()
    {
        // Looked up again by id, since a shortcut may have removed the row while the button was
        // held.
        if (Editing.Document.Row(blockDragRow) is not { } row) return;
        int lane = blockDragFrom;
        int target = Tool == (int)BlockKind.Splitter ? ChartDocument.MIDDLE_LANE : lane;
        Editing.Select(ImmutableArray.Create(row.Id));
        SelectedLane = target;
        ClickLane(row, target, lane, blockClickPicked);
    }

    /// <summary>
    /// With the Plain tool, a lane holding a Wide block becomes Plain. A lane already Plain is only
    /// selected by the first click and is cleared by the next, when picked is true.
    /// </summary>
    private void ClickLane(EditorRow row, int target, int lane, bool picked)
    {
        int i = row.BlockIndexAt(target);
        if (Tool == ERASE) { if (i >= 0) Editing.Do(new ClearBlock(row.Id, target)); }
        else if (i >= 0 && (int)row.Blocks[i].Kind == Tool) { if (picked) Editing.Do(new ClearBlock(row.Id, target)); }
        else Editing.Do(new SetBlock(row.Id, lane, (BlockKind)Tool));
    }

    /// <summary>A click on an empty place of the lanes: a row with the tool's block (or an item) on the snapped beat.</summary>
    private void ClickEmpty(EditorLayout layout, Vector2 p)
    {
        if (ItemMode) { AddItemAt(layout, p); return; }
        int lane = layout.LaneAt(p.X);
        if (lane <= 0 || Tool == ERASE) return;
        float beat = Snap.Snap(layout.BeatAt(p.Y, BottomBeat, PixelsPerBeat));
        // Read before the edit: AddRow takes this id, and SetBlock needs it to name a row that
        // does not exist yet. AddRow must therefore come first in the composite, which also makes
        // both a single undo step.
        var id = new ElementId(Editing.Document.NextId);
        float velocity = SelectedRow?.Velocity ?? ChartDocument.DEFAULT_VELOCITY;
        Editing.Do(new CompositeEdit("Add row", ImmutableArray.Create<IChartEdit>(AddRow.At(beat, velocity), new SetBlock(id, lane, (BlockKind)Tool))));
        Editing.Select(ImmutableArray.Create(id));
        SelectedLane = Tool == (int)BlockKind.Splitter ? ChartDocument.MIDDLE_LANE : lane;
        Status("Row added");
    }

    /// <summary>The row drawn nearest to screen y, within a few pixels (and half a grid step), or null.</summary>
    public EditorRow? RowNear(EditorLayout layout, float y)
    {
        // Half a grid step caps the reach when zoomed out. With a snap of 2, 64 pixels per beat
        // gives min(9, 16) = 9, but 12 gives min(9, 3) = 3, leaving room to click between close
        // rows.
        float reach = Math.Min(ROW_PICK_PIXELS, PixelsPerBeat / Snap.Divisor / 2f);
        EditorRow? best = null;
        float bestDistance = float.MaxValue;
        foreach (var r in Editing.Document.Rows)
        {
            float d = Math.Abs(layout.YOf(r.Order, BottomBeat, PixelsPerBeat) - y);
            // The strict comparison lets the earlier row in the document win a tie.
            if (d <= reach && d < bestDistance) { best = r; bestDistance = d; }
        }
        return best;
    }
}
