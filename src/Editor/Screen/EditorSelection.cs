using System;
using System.Collections.Immutable;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>
/// The editor screen's selection work (select all, cut, duplicate, a box dragged over the lanes, a block dragged
/// to another lane), the keys' own steps, the "?" overlay and the big field.
/// </summary>
public sealed partial class EditorScreen
{
    /// <summary>The "?" overlay listing every key is open.</summary>
    public bool ShowsShortcuts { get; private set; }
    /// <summary>The field takes the whole panel (as it does, besides, while the preview plays).</summary>
    public bool BigField { get; private set; }

    /// <summary>The box being dragged over the lanes, in screen pixels; empty when none.</summary>
    public Rect SelectionBox => drag == Drag.Box && dragMoved ? Span(pressAt, Input.PointerPosition) : default;
    /// <summary>The lane a dragged block would land in, or 0.</summary>
    public int BlockDragLane => drag == Drag.Block && dragMoved ? blockDragTo : 0;
    /// <summary>The lane the dragged block comes from.</summary>
    public int BlockDragFrom => blockDragFrom;

    private int blockDragFrom, blockDragTo;
    private ElementId blockDragRow;

    private void RunSelection(EditorCommand command)
    {
        switch (command)
        {
            case EditorCommand.SelectAll:
                if (ItemMode) { Editing.SelectAllItems(); Status($"{Editing.ItemSelection.Length} item(s) selected"); }
                else { Editing.SelectAll(); Status($"{Editing.Selection.Length} row(s) selected"); }
                break;
            case EditorCommand.Cut:
                if (ItemMode) Status(Editing.CutItems() ? "Cut the item(s)" : "Select items to cut");
                else Status(Editing.Cut() ? $"Cut {Editing.Clipboard.Elements.Length} row(s)" : "Select rows to cut");
                break;
            case EditorCommand.Duplicate:
                if (ItemMode) Status(Editing.DuplicateItems(ItemBeats(1f / Snap.Divisor)) ? "Duplicated" : "Select items to duplicate");
                else Status(Editing.Duplicate(1f / Snap.Divisor) ? "Duplicated" : "Select rows to duplicate");
                break;
            case EditorCommand.ConvertItem:
                if (SelectedItem is not { } item) { Status("Select one item to convert"); break; }
                Status(Editing.Do(new SetItemTemplate(item.Id, Template)) ? $"Converted to {Template}" : $"It is a {Template} already");
                break;
            case EditorCommand.Shortcuts: ShowsShortcuts = !ShowsShortcuts; break;
            case EditorCommand.BigField: BigField = !BigField; break;
        }
    }

    /// <summary>A number key: the block kind in the row mode, the template of the next item in the item mode (the selected item stays as it is).</summary>
    public void PickTool(int index)
    {
        if (ItemMode) { if (index < HazardKinds.Templates.Length) Run(EditorCommand.Template, index); }
        else if (index < TOOLS.Length) Run(EditorCommand.Tool, TOOLS[index]);
    }

    /// <summary>Escape: closes the overlay, stops the preview, or leaves.</summary>
    public void Escape()
    {
        if (ShowsShortcuts) ShowsShortcuts = false;
        else if (Previewing) Run(EditorCommand.Preview);
        else Run(EditorCommand.Back);
    }

    public void StepCursor(int direction) => MoveCursor(Snap.Step(Cursor, direction));

    public void ScrollBeats(float beats) => BottomBeat += beats;

    private static Rect Span(Vector2 a, Vector2 b) =>
        new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(a.X - b.X), Math.Abs(a.Y - b.Y));

    /// <summary>Selects what the box covers: the rows whose beats it spans, or the items whose strikes lie inside it.</summary>
    private void SelectBox(EditorLayout l, Rect box)
    {
        float from = l.BeatAt(box.YMax, BottomBeat, PixelsPerBeat), to = l.BeatAt(box.Y, BottomBeat, PixelsPerBeat);
        bool add = Input.GetKey(Key.LeftShift);
        if (!ItemMode)
        {
            var ids = add ? Editing.Selection.ToBuilder() : ImmutableArray.CreateBuilder<ElementId>();
            foreach (var r in Editing.Document.Rows)
                if (r.Order >= from && r.Order <= to && !ids.Contains(r.Id)) ids.Add(r.Id);
            Editing.Select(ids.ToImmutable());
            Status($"{Editing.Selection.Length} row(s) selected");
            return;
        }
        var part = Editing.Document.Advanced;
        var items = add ? Editing.ItemSelection.ToBuilder() : ImmutableArray.CreateBuilder<ElementId>();
        if (part != null)
            foreach (var span in ItemSpans)
            {
                var item = part.Items[span.Index];
                var at = new Vector2(ItemX(l, item.Position.X), l.YOf(TimelineBeat(span.StrikesAt), BottomBeat, PixelsPerBeat));
                if (box.Contains(at) && !items.Contains(item.Id)) items.Add(item.Id);
            }
        Editing.SelectItems(items.ToImmutable());
        Status($"{Editing.ItemSelection.Length} item(s) selected");
    }

    /// <summary>Field units the dragged items go sideways, to a tenth (the lanes span the field's x -3..3, as items are drawn there).</summary>
    public float ItemDragX => drag == Drag.Items && dragMoved ? ItemShift(Layout, Input.PointerPosition) : 0f;

    private float ItemShift(EditorLayout l, Vector2 p) =>
        (float)Math.Round((p.X - pressAt.X) / l.Lanes.Width * 6f * 10f) / 10f + 0f;

    /// <summary>The end of an item drag: along the beat by grid steps, across the field by the pointer's sideways move; one step.</summary>
    private void DropItems(EditorLayout l)
    {
        var steps = ImmutableArray.CreateBuilder<IChartEdit>();
        if (rowDragBeats != 0f) steps.Add(new MoveItems(Editing.ItemSelection, ItemBeats(rowDragBeats)));
        float dx = ItemShift(l, Input.PointerPosition);
        if (dx != 0f && Editing.Document.Advanced is { } part)
            foreach (var id in Editing.ItemSelection)
                if (part.Item(id) is { } item)
                {
                    float x = Math.Clamp((float)Math.Round(item.Position.X + dx, 2), -HazardKinds.PLACE_HALF_WIDTH, HazardKinds.PLACE_HALF_WIDTH) + 0f;
                    steps.Add(new SetItemPosition(id, item.Position with { X = x }));
                }
        if (steps.Count > 0 && Editing.Do(new CompositeEdit(steps.Count == 1 ? steps[0].Name : "Drag items", steps.ToImmutable()))) Status("Moved");
    }

    /// <summary>The end of a block's drag: to the lane under the pointer, and its row (with the rest of the selection) along the beat.</summary>
    private void DropBlock(EditorLayout l)
    {
        var steps = ImmutableArray.CreateBuilder<IChartEdit>();
        if (blockDragTo > 0 && blockDragTo != blockDragFrom) steps.Add(new MoveBlock(blockDragRow, blockDragFrom, blockDragTo));
        if (rowDragBeats != 0f) steps.Add(new MoveRows(Editing.Selection, rowDragBeats));
        if (steps.Count == 0) return;
        if (Editing.Do(new CompositeEdit("Drag block", steps.ToImmutable())))
        {
            if (blockDragTo > 0 && Editing.Document.Row(blockDragRow) is { } row && row.BlockIndexAt(blockDragTo) >= 0) SelectedLane = blockDragTo;
            Status("Moved");
        }
        else Status(blockDragTo > 0 && blockDragTo != blockDragFrom ? $"Lane {blockDragTo} has a block already" : "Moved");
    }
}

/// <summary>The tip of the button under the pointer, and the overlay of keys.</summary>
public sealed partial class EditorScreen
{
    /// <summary>What the button under the pointer does, or "" when the pointer is on none.</summary>
    public string HoveredTip =>
        Editor != null && RecoveryOffer == null && TypingText == null && HitButton(Input.PointerPosition) is { } b && b.Command != EditorCommand.Problem && b.Command != EditorCommand.Loss
            ? EditorTips.Of(b.Command, b.Arg) : "";
}
