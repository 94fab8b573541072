using System;
using System.Collections.Immutable;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>The editor screen's keys and pointer: what each press, drag and wheel turn does.</summary>
public sealed partial class EditorScreen
{
    private void HandleRecovery()
    {
        if (Input.GetKeyDown(Key.Enter)) { Run(EditorCommand.Recover); return; }
        if (Input.GetKeyDown(Key.Escape)) { Run(EditorCommand.Discard); return; }
        if (Input.PointerPressed && HitButton(Input.PointerPosition) is { } b && b.Command is EditorCommand.Recover or EditorCommand.Discard) Run(b.Command, b.Arg);
    }

    private void HandleTyping()
    {
        if (TypingText == null) return;
        if (Input.GetKeyDown(Key.Escape)) { TypingText = null; return; }
        if (Input.GetKeyDown(Key.Enter) && TypingFor != TypingFor.Message) { FinishTyping(); return; }
        if (Input.GetKeyDown(Key.Enter))
        {
            if (SelectedMessage is { } id) Editing.Do(new SetMessageText(id, TypingText));
            TypingText = null;
            Status("Message set");
            return;
        }
        if (Input.GetKeyDown(Key.Backspace) && TypingText.Length > 0) TypingText = TypingText[..^(char.IsLowSurrogate(TypingText[^1]) && TypingText.Length > 1 ? 2 : 1)];
        if (Input.TypedText.Length > 0) TypingText += Input.TypedText;
    }

    private void HandleKeys(EditorLayout layout)
    {
        bool ctrl = Input.GetKey(Key.Control), shift = Input.GetKey(Key.LeftShift);
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.Z)) Run(shift ? EditorCommand.Redo : EditorCommand.Undo);
            if (Input.GetKeyDown(Key.Y)) Run(EditorCommand.Redo);
            if (Input.GetKeyDown(Key.S)) Run(EditorCommand.Save);
            if (Input.GetKeyDown(Key.C)) Run(EditorCommand.Copy);
            if (Input.GetKeyDown(Key.V)) Run(EditorCommand.Paste);
            return;
        }
        if (Input.GetKeyDown(Key.Space)) Run(EditorCommand.Preview);
        if (Input.GetKeyDown(Key.Escape)) { if (Previewing) Run(EditorCommand.Preview); else Run(EditorCommand.Back); }
        if (Input.GetKeyDown(Key.P)) Run(EditorCommand.Playtest);
        if (Input.GetKeyDown(Key.T)) Run(EditorCommand.Tap);
        if (Input.GetKeyDown(Key.M)) Run(EditorCommand.Mirror);
        if (Input.GetKeyDown(Key.N)) Run(EditorCommand.AddMessage);
        if (Input.GetKeyDown(Key.I)) Run(EditorCommand.ItemMode);
        if (Input.GetKeyDown(Key.F)) Run(EditorCommand.Fairness);
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) Run(EditorCommand.DeleteRows);
        if (Input.GetKeyDown(Key.Up)) MoveCursor(Snap.Step(Cursor, 1));
        if (Input.GetKeyDown(Key.Down)) MoveCursor(Snap.Step(Cursor, -1));
        if (Input.GetKeyDown(Key.PageUp)) BottomBeat += 4f;
        if (Input.GetKeyDown(Key.PageDown)) BottomBeat -= 4f;
        if (Input.GetKeyDown(Key.Home)) MoveCursor(0f, true);
        if (Input.GetKeyDown(Key.Minus)) Zoom(1f / 1.25f);
        if (Input.GetKeyDown(Key.Equal)) Zoom(1.25f);
        if (ItemMode) { for (int i = 0; i < HazardKinds.Templates.Length; i++) if (Input.GetKeyDown(Key.Digit1 + i)) Run(EditorCommand.Template, i); }
        else for (int i = 0; i < TOOLS.Length; i++) if (Input.GetKeyDown(Key.Digit1 + i)) Tool = TOOLS[i];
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
            pressBottomBeat = BottomBeat;
            dragMoved = false;
            drag = Drag.None;
            if (HitButton(p) is { } b) { Run(b.Command, b.Arg); return; }
            if (PressField(layout, p)) return;
            if (!layout.Timeline.Contains(p)) return;
            if (LossNear(layout, p) is int loss && loss >= 0) { PickLoss(loss); return; }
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
            if (Vector2.Distance(p, pressAt) > DRAG_START_PIXELS) dragMoved = true;
            switch (drag)
            {
                case Drag.Scrub: MoveCursor(Snap.Snap(layout.BeatAt(p.Y, BottomBeat, PixelsPerBeat))); break;
                case Drag.Scroll: BottomBeat = pressBottomBeat + (p.Y - pressAt.Y) / PixelsPerBeat; break;
                case Drag.Rows or Drag.Items: rowDragBeats = Snap.Snap((pressAt.Y - p.Y) / PixelsPerBeat); break;
            }
        }
        if (Input.PointerReleased && drag != Drag.None)
        {
            if (drag == Drag.Rows && dragMoved && rowDragBeats != 0f && Editing.MoveSelection(rowDragBeats)) Status("Moved");
            if (drag == Drag.Items && dragMoved && rowDragBeats != 0f && Editing.MoveItemSelection(ItemBeats(rowDragBeats))) Status("Moved");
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
                drag = Drag.None;
                return;
            }
        }
        MoveCursor(Snap.Snap(layout.BeatAt(p.Y, BottomBeat, PixelsPerBeat)));
    }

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
        float beat = Snap.Snap(layout.BeatAt(p.Y, BottomBeat, PixelsPerBeat));
        if (row == null)
        {
            if (Tool == ERASE) return;
            var doc = Editing.Document;
            var id = new ElementId(doc.NextId);
            float velocity = SelectedRow?.Velocity ?? ChartDocument.DEFAULT_VELOCITY;
            var add = AddRow.At(beat, velocity);
            Editing.Do(new CompositeEdit("Add row", ImmutableArray.Create<IChartEdit>(add, new SetBlock(id, lane, (BlockKind)Tool))));
            Editing.Select(ImmutableArray.Create(id));
            SelectedLane = Tool == (int)BlockKind.Splitter ? ChartDocument.MIDDLE_LANE : lane;
            Status("Row added");
            return;
        }
        int target = Tool == (int)BlockKind.Splitter ? ChartDocument.MIDDLE_LANE : lane;
        int i = row.BlockIndexAt(target);
        // A block of the tool's own kind is picked by the first click and emptied by a second one.
        bool picked = Editing.Selection.Length == 1 && Editing.Selection[0] == row.Id && SelectedLane == target;
        Editing.Select(ImmutableArray.Create(row.Id));
        SelectedLane = target;
        if (Tool == ERASE) { if (i >= 0) Editing.Do(new ClearBlock(row.Id, target)); }
        else if (i >= 0 && (int)row.Blocks[i].Kind == Tool) { if (picked) Editing.Do(new ClearBlock(row.Id, target)); }
        else Editing.Do(new SetBlock(row.Id, lane, (BlockKind)Tool));
    }

    /// <summary>The row drawn nearest to screen y, within a few pixels (and half a grid step), or null.</summary>
    public EditorRow? RowNear(EditorLayout layout, float y)
    {
        float reach = Math.Min(ROW_PICK_PIXELS, PixelsPerBeat / Snap.Divisor / 2f);
        EditorRow? best = null;
        float bestDistance = float.MaxValue;
        foreach (var r in Editing.Document.Rows)
        {
            float d = Math.Abs(layout.YOf(r.Order, BottomBeat, PixelsPerBeat) - y);
            if (d <= reach && d < bestDistance) { best = r; bestDistance = d; }
        }
        return best;
    }
}
