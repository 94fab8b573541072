using System;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>What a line of typed text is for once Enter keeps it.</summary>
public enum TypingFor : byte { Message, Parameter, Clock, ImportPath }

/// <summary>
/// The advanced items on the editor screen: the item mode, where a click in the lanes adds an item of the chosen
/// template on the snapped beat (or picks one), the inspector's fields and the field drawing that places it.
/// </summary>
public sealed partial class EditorScreen
{
    public const float ITEM_PICK_PIXELS = 10f;
    /// <summary>Beats a new item is announced before it strikes.</summary>
    public const float NEW_ITEM_PREPARING = 2f;
    public const float NEW_ITEM_Y = 1f;
    /// <summary>The clock fields typed in the inspector, by their argument.</summary>
    public const int CLOCK_TEMPO = 0, CLOCK_OFFSET = 1, CLOCK_DELTA = 2;

    /// <summary>Clicks in the lanes place and pick advanced items instead of rows.</summary>
    public bool ItemMode { get; private set; }
    /// <summary>The template new items get, an index into the hazard kinds table's templates.</summary>
    public int TemplateIndex { get; private set; }
    public TypingFor TypingFor { get; private set; }
    /// <summary>The parameter or clock field being typed (its argument).</summary>
    public int TypingArg { get; private set; }

    public bool TypingMessage => TypingText != null && TypingFor == TypingFor.Message;

    public string Template => HazardKinds.Templates[TemplateIndex].Name;

    /// <summary>The one selected item, or null.</summary>
    public EditorItem? SelectedItem =>
        Editing.ItemSelection.Length == 1 && Editing.Document.Advanced is { } part ? part.Item(Editing.ItemSelection[0]) : null;

    private ChartDocument? spansOf;
    private ImmutableArray<ItemSpan> spans = ImmutableArray<ItemSpan>.Empty;

    /// <summary>The items' announcements and strikes of the document on show (made again only when it changes).</summary>
    public ImmutableArray<ItemSpan> ItemSpans
    {
        get
        {
            var doc = Editing.Document;
            if (!ReferenceEquals(doc, spansOf)) { spans = ItemTimeline.Of(doc); spansOf = doc; }
            return spans;
        }
    }

    /// <summary>Screen x on the timeline of a field x (-3..3): the lanes span the field's width.</summary>
    public float ItemX(EditorLayout l, float fieldX) => l.Lanes.X + (Math.Clamp(fieldX, -3f, 3f) + 3f) / 6f * l.Lanes.Width;

    /// <summary>The row beat (the timeline's) of a time of the song.</summary>
    public float TimelineBeat(double seconds) => BeatOfSeconds(seconds);

    /// <summary>The item whose strike marker is under the pointer, or null.</summary>
    public EditorItem? ItemNear(EditorLayout l, Vector2 p)
    {
        var part = Editing.Document.Advanced;
        if (part == null) return null;
        EditorItem? best = null;
        float bestDistance = ITEM_PICK_PIXELS;
        foreach (var span in ItemSpans)
        {
            var item = part.Items[span.Index];
            var at = new Vector2(ItemX(l, item.Position.X), l.YOf(TimelineBeat(span.StrikesAt), BottomBeat, PixelsPerBeat));
            float d = Vector2.Distance(at, p);
            if (d <= bestDistance) { best = item; bestDistance = d; }
        }
        return best;
    }

    /// <summary>The advanced part's beat (its own clock) that strikes on the timeline's <paramref name="rowBeat"/>.</summary>
    public float ItemOrderAt(float rowBeat)
    {
        var doc = Editing.Document;
        var part = doc.Advanced ?? AdvancedPart.Empty;
        double seconds = SecondsOfBeat(rowBeat);
        return Snap.Snap((float)(seconds * part.TempoFor(doc) / 60.0) - part.Offset - part.DeltaOffset);
    }

    /// <summary>Timeline beats as beats of the advanced part's clock (its tempo may differ from the chart's).</summary>
    public float ItemBeats(float rowBeats)
    {
        var doc = Editing.Document;
        float tempo = (doc.Advanced ?? AdvancedPart.Empty).TempoFor(doc);
        return Snap.Snap(rowBeats * tempo / doc.Tempo);
    }

    private void PressItems(EditorLayout layout, Vector2 p)
    {
        var item = ItemNear(layout, p);
        if (item != null)
        {
            var sel = Editing.ItemSelection;
            if (Input.GetKey(Key.LeftShift)) Editing.SelectItems(sel.Contains(item.Id) ? sel.Remove(item.Id) : sel.Add(item.Id));
            else if (!sel.Contains(item.Id)) Editing.SelectItems(ImmutableArray.Create(item.Id));
            // The palette shows the picked item's template, so the next item added is of the same kind.
            int kind = HazardKinds.Templates.IndexOf(item.Kind);
            if (kind >= 0) TemplateIndex = kind;
            drag = Drag.Items;
            rowDragBeats = 0f;
            return;
        }
        // An empty place: a click adds an item there, a drag selects with a box.
        drag = Drag.Box;
    }

    private void AddItemAt(EditorLayout layout, Vector2 p)
    {
        float beat = Snap.Snap(layout.BeatAt(p.Y, BottomBeat, PixelsPerBeat));
        float x = (float)Math.Round((p.X - layout.Lanes.X) / layout.Lanes.Width * 6f - 3f, 1);
        int id = Editing.Document.NextId;
        var add = new AddItem(EditorItem.Of(Template, ItemOrderAt(beat), NEW_ITEM_PREPARING, new Vector2(Math.Clamp(x, -3f, 3f), NEW_ITEM_Y)));
        if (Editing.Do(add))
        {
            Editing.SelectItems(ImmutableArray.Create(new ElementId(id)));
            Status($"{Template} added");
        }
    }

    /// <summary>A click on the field drawing places the selected item there (world units, y up).</summary>
    private bool PressField(EditorLayout l, Vector2 p)
    {
        if (!ItemMode || !l.Field.Contains(p) || ShowsProblems || SelectedItem is not { } item) return false;
        var world = l.FieldWorld(p);
        var at = new Vector2((float)Math.Round(world.X, 2) + 0f, (float)Math.Round(world.Y, 2) + 0f);
        if (Editing.Do(new SetItemPosition(item.Id, at))) Status("Item placed");
        return true;
    }

    private void RunItems(EditorCommand command, int arg)
    {
        var item = SelectedItem;
        var sel = Editing.ItemSelection;
        switch (command)
        {
            case EditorCommand.ItemMode: ItemMode = !ItemMode; Status(ItemMode ? "Items: click the lanes to add a hazard" : "Rows"); break;
            case EditorCommand.Template:
                // Picks the template of the next item; converting the selected one is a command of its own.
                TemplateIndex = Math.Clamp(arg, 0, HazardKinds.Templates.Length - 1);
                Status(item != null && item.Template != Template ? $"Next item: {Template} (C converts the selected one)" : $"Next item: {Template}");
                break;
            case EditorCommand.ItemBeatDown: Editing.MoveItemSelection(-1f / Snap.Divisor); break;
            case EditorCommand.ItemBeatUp: Editing.MoveItemSelection(1f / Snap.Divisor); break;
            case EditorCommand.AnnounceDown: if (item != null) Editing.Do(new SetPreparingTime(sel, Math.Max(0f, item.PreparingTime - 1f / Snap.Divisor))); break;
            case EditorCommand.AnnounceUp: if (item != null) Editing.Do(new SetPreparingTime(sel, item.PreparingTime + 1f / Snap.Divisor)); break;
            case EditorCommand.ItemShock: if (item != null) Editing.Do(new SetItemShock(sel, NextShock(item.CameraShock))); break;
            case EditorCommand.ItemVertical: if (item != null) Editing.Do(new SetSwitchOn(sel, !item.SwitchOn)); break;
            case EditorCommand.Parameter:
                if (item != null && arg >= 0 && arg < item.Kind.Fields.Length)
                    StartTyping(TypingFor.Parameter, arg, item.TryGet(item.Kind.Fields[arg], out var v) ? v.GetRawText() : "");
                break;
            case EditorCommand.ClockField:
            {
                var doc = Editing.Document;
                var part = doc.Advanced ?? AdvancedPart.Empty;
                float value = arg == CLOCK_TEMPO ? part.TempoFor(doc) : arg == CLOCK_OFFSET ? part.Offset : part.DeltaOffset;
                StartTyping(TypingFor.Clock, arg, ChartWriter.Number(value));
                break;
            }
            case EditorCommand.AutoSwitch:
            {
                var part = Editing.Document.Advanced ?? AdvancedPart.Empty;
                Editing.Do(new SetAdvancedClock(part.Tempo, part.Offset, part.DeltaOffset, !part.AutoSwitchMode));
                break;
            }
            case EditorCommand.Copy: Editing.CopyItems(); Status(Editing.ItemClipboard.IsEmpty ? "Select items to copy" : "Copied the item(s)"); break;
            case EditorCommand.Paste: Status(Editing.PasteItems(ItemOrderAt(Cursor)) ? "Pasted at the cursor" : "Nothing to paste"); break;
            case EditorCommand.Mirror: Status(Editing.MirrorItemSelection() ? "Mirrored" : "Select items to mirror"); break;
            case EditorCommand.DeleteRows: Status(Editing.DeleteItemSelection() ? "Deleted" : "Select items to delete"); break;
        }
    }

    private void StartTyping(TypingFor target, int arg, string text)
    {
        TypingFor = target;
        TypingArg = arg;
        TypingText = text;
    }

    /// <summary>Enter on a typed parameter, clock field or import path: the value goes in as one undoable step.</summary>
    private void FinishTyping()
    {
        if (TypingText == null) return;
        string text = TypingText.Trim();
        TypingText = null;
        switch (TypingFor)
        {
            case TypingFor.Parameter:
                if (SelectedItem is { } item && TypingArg < item.Kind.Fields.Length)
                {
                    string field = item.Kind.Fields[TypingArg];
                    // Empty unsets it (the game's default); text that is no JSON value is taken as a name (a part template).
                    JsonElement? value = text.Length == 0 ? null : ParseValue(text);
                    Status(Editing.Do(new SetParameter(item.Id, field, value)) ? $"{field} set" : $"{field} unchanged");
                }
                break;
            case TypingFor.Clock:
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v)) { Status("Not a number"); break; }
                var doc = Editing.Document;
                var part = doc.Advanced ?? AdvancedPart.Empty;
                if (TypingArg == CLOCK_TEMPO && !(v > 0f)) { Status("Tempo must be greater than 0"); break; }
                float? tempo = TypingArg == CLOCK_TEMPO ? (v == doc.Tempo && part.Tempo == null ? null : v) : part.Tempo;
                Editing.Do(new SetAdvancedClock(tempo, TypingArg == CLOCK_OFFSET ? v : part.Offset, TypingArg == CLOCK_DELTA ? v : part.DeltaOffset, part.AutoSwitchMode));
                Status("Advanced timing set");
                break;
            case TypingFor.ImportPath: ImportSong(text); break;
        }
    }

    private static JsonElement ParseValue(string text)
    {
        try
        {
            using var json = JsonDocument.Parse(text);
            return json.RootElement.Clone();
        }
        catch (JsonException) { return ItemParameters.Name(text); }
    }
}
