/*
 * Draws what the item mode and the fairness check add to the editor, reading the screen's state
 * and leaving the document alone. Positions come from the layout and screen methods that picking
 * uses too (YOf, ItemX), and from EditorItemButtons for the inspector, so a mark sits where a
 * click looks for it. Timeline and Field walk the same ItemSpans, whose Index points into the
 * items of the current document's advanced part. Texts come ready made from the screen's Labels.
 */
using System;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>Draws the advanced items (timeline, inspector, field), the fairness marks and the check's progress; builds no strings.</summary>
internal static class EditorItemPainter
{
    /// <summary>
    /// Taken by the template's position in HazardKinds.Templates; a sixth template would start
    /// again at the first colour.
    /// </summary>
    private static readonly Color[] TEMPLATE_COLORS =
    {
        Color.FromHex("#FF9F5C"), Color.FromHex("#FF5CA8"), Color.FromHex("#C77DFF"), Color.FromHex("#5CFFB0"), Color.FromHex("#FFE45C"),
    };
    private static readonly Color LOSS = Color.FromHex("#FF3B3B"), TIP_BACK = Color.FromHex("#2A0F1CF0"), PROGRESS_BACK = Color.FromHex("#241A48");
    private static readonly Color SELECT = Color.FromHex("#FFFFFF"), TYPING_BACK = Color.FromHex("#4A3E80");

    public static Color TemplateColor(string template)
    {
        var t = HazardKinds.Templates;
        // Matched by exact name; a template the table does not hold gets the muted colour below.
        for (int i = 0; i < t.Length; i++) if (t[i].Name == template) return TEMPLATE_COLORS[i % TEMPLATE_COLORS.Length];
        return ScreenKit.MUTED;
    }

    /// <summary>Each item's announcement (a ring) joined to its strike (a disc) at its field x across the lanes.</summary>
    public static void Timeline(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        var part = s.Editing.Document.Advanced;
        if (part == null) return;
        var t = l.Timeline;
        float ppb = s.PixelsPerBeat, bottom = s.BottomBeat, dragged = s.ItemDragBeats;
        var selection = s.Editing.ItemSelection;
        // Outside item mode the items stay visible but dimmed, and none shows as selected.
        float alpha = s.ItemMode ? 1f : 0.45f;
        foreach (var span in s.ItemSpans)
        {
            // Safe to index because ItemSpans is made again whenever the document is replaced, so
            // spans and items belong to the same one.
            var item = part.Items[span.Index];
            bool selected = s.ItemMode && selection.Contains(item.Id);
            // A drag is previewed here by moving only the selected items. It is taken off y, so 2
            // beats at 40 pixels a beat draw the item 80 pixels higher.
            float shift = selected ? dragged * ppb : 0f;
            float ys = l.YOf(s.TimelineBeat(span.StrikesAt), bottom, ppb) - shift, ya = l.YOf(s.TimelineBeat(span.AnnouncedAt), bottom, ppb) - shift;
            if (ys < t.Y - 12f || ya > t.YMax + 12f) continue;
            // ItemX clamps to -3..3, so an item dragged past the field's side stops at the edge of
            // the lanes; a field x of 1.5 lies three quarters of the way across.
            float x = s.ItemX(l, item.Position.X + (selected ? s.ItemDragX : 0f));
            var color = TemplateColor(item.Template).WithAlpha(alpha);
            b.DrawLine(new Vector2(x, ya), new Vector2(x, ys), 2f, color.WithAlpha(0.55f * alpha));
            Ring(b, new Vector2(x, ya), 5f, 1.5f, color);
            b.DrawCircle(new Vector2(x, ys), selected ? 8f : 6.5f, color);
            if (selected) Ring(b, new Vector2(x, ys), 10f, 2f, SELECT);
        }
    }

    /// <summary>A red mark in the ruler on each beat where the last check lost a life; the one pointed at or picked names its hazards.</summary>
    public static void Losses(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        // Null from the start of a check until its report is taken in, so the old marks go as soon
        // as a new check starts.
        var report = s.FairnessReport;
        if (report == null) return;
        float ppb = s.PixelsPerBeat, bottom = s.BottomBeat;
        var t = l.Timeline;
        var losses = report.Losses;
        for (int i = 0; i < losses.Length; i++)
        {
            float y = l.YOf(losses[i].Beat, bottom, ppb);
            // The margin of 10 exceeds the largest mark's radius of 8, so a mark is not dropped
            // while part of it still reaches into the view.
            if (y < t.Y - 10f || y > t.YMax + 10f) continue;
            float x = l.Ruler.XMax - 30f, r = i == s.SelectedLoss ? 8f : 6f;
            b.DrawTriangle(new Vector2(x - r, y - r), new Vector2(x + r, y), new Vector2(x - r, y + r), LOSS);
            b.DrawLine(new Vector2(l.Wave.X, y), new Vector2(l.Lanes.XMax, y), 1f, LOSS.WithAlpha(0.5f));
        }
    }

    /// <summary>The tooltip of the loss under the pointer, else of the picked one; drawn over the lanes.</summary>
    public static void LossTip(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        if (s.FairnessReport == null) return;
        // The mark under the pointer wins; LossNear gives -1 when none is near enough, and then
        // the picked one is used.
        int i = s.LossNear(l, s.Engine.Input.PointerPosition);
        if (i < 0) i = s.SelectedLoss;
        // Covers having no loss at all, and labels that do not yet hold a line for this loss: a
        // new report only flags them as stale.
        if (i < 0 || i >= s.Labels.Losses.Count) return;
        float y = l.YOf(s.FairnessReport.Losses[i].Beat, s.BottomBeat, s.PixelsPerBeat);
        if (y < l.Timeline.Y || y > l.Timeline.YMax) return;
        string text = s.Labels.Losses[i];
        var size = b.MeasureText(text, 14f);
        // Sits 30 pixels above the mark but never higher than 2 below the timeline's top, so a
        // mark 10 pixels down has its box at 2.
        var box = new Rect(l.Wave.X + 4f, Math.Max(l.Timeline.Y + 2f, y - 30f), size.X + 16f, 22f);
        b.DrawRoundedRect(box, 5f, TIP_BACK);
        b.DrawRoundedRectOutline(box, 5f, 1f, LOSS);
        b.DrawText(text, new Vector2(box.X + 8f, box.Y + 4f), 14f, ScreenKit.TEXT);
    }

    /// <summary>The check's progress in the status bar while it runs.</summary>
    public static void Progress(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        if (!s.CheckingFairness) return;
        var r = new Rect(l.Status.XMax - 420f, l.Status.Y + 7f, 180f, 12f);
        b.DrawRoundedRect(r, 4f, PROGRESS_BACK);
        // At least 8 pixels wide, so the bar shows from the start; half done is 90 of 180.
        b.DrawRoundedRect(new Rect(r.X, r.Y, Math.Max(8f, r.Width * Math.Clamp(s.FairnessProgress, 0f, 1f)), r.Height), 4f, ScreenKit.ACCENT);
    }

    /// <summary>The item mode's inspector: the selected item's common fields, its parameters by name, the advanced clock.</summary>
    public static void Panel(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        var labels = s.Labels;
        float x = l.Panel.X + 14f, half = (l.Panel.Width - 24f) / 2f;
        // Smaller beside the convert button.
        bool converts = s.SelectedItem is { } shown && shown.Template != s.Template;
        b.DrawText(labels.Item, new Vector2(x, EditorButtons.InspectorLine(l, 0) + (converts ? 6f : 4f)), converts ? 14f : 18f, ScreenKit.TEXT);
        var item = s.SelectedItem;
        // With no item or several selected only the heading is drawn.
        if (item != null)
        {
            float y1 = EditorButtons.InspectorLine(l, 1), y2 = EditorButtons.InspectorLine(l, 2);
            Label(b, x, y1, "Beat");
            // x is 14 into the panel while the buttons count from 12, hence the - 2; 62 + 24 then
            // skips the minus button, and 60 is the gap before the plus.
            EditorPainter.Centered(b, labels.ItemBeat, new Rect(x - 2f + 62f + 24f, y1, 60f, 26f), 15f, ScreenKit.TEXT);
            Label(b, x + half, y1, "Announce");
            EditorPainter.Centered(b, labels.ItemAnnounce, new Rect(x - 2f + half + 74f + 24f, y1, 60f, 26f), 15f, ScreenKit.TEXT);
            Label(b, x, y2, "Shock");
            Label(b, x + half, y2, "Vertical");
            var fields = item.Kind.Fields;
            // Same limit and cells as EditorItemButtons.Build, so each name stands beside its own
            // value button.
            for (int i = 0; i < fields.Length && i < EditorItemButtons.MAX_PARAMETERS; i++)
            {
                var cell = EditorItemButtons.ParameterCell(l, i);
                var name = new Rect(cell.X, cell.Y, EditorItemButtons.CELL_NAME - 4f, cell.Height);
                // Clipped to 96 pixels, or a long field name would run under the value button.
                b.BeginClip(name);
                b.DrawText(fields[i], new Vector2(name.X + 2f, name.Y + 5f), 12f, ScreenKit.MUTED);
                b.EndClip();
            }
        }
    }

    /// <summary>A button being typed into shows the typed text instead of its value.</summary>
    public static bool TypedButton(IRenderBackend b, EditorScreen s, in EditorButton btn)
    {
        if (s.TypingText == null || !btn.Chosen) return false;
        // The kind must match as well as the argument, since parameter 1 and clock field 1 both
        // carry 1. True tells the caller that the button's text is already drawn.
        bool mine = btn.Command == EditorCommand.Parameter && s.TypingFor == TypingFor.Parameter
            || btn.Command == EditorCommand.ClockField && s.TypingFor == TypingFor.Clock;
        if (!mine || btn.Arg != s.TypingArg) return false;
        b.DrawRoundedRect(btn.Rect, 4f, TYPING_BACK);
        b.DrawRoundedRectOutline(btn.Rect, 4f, 2f, ScreenKit.ACCENT);
        b.BeginClip(btn.Rect);
        // In a button from 0 to 100, a text 120 wide starts at -28 rather than 5, so it ends at 92
        // with the caret at 94; the clip hides what sticks out on the left.
        float w = b.MeasureText(s.TypingText, 14f).X;
        // The end of a long value stays in sight while typing.
        float tx = Math.Min(btn.Rect.X + 5f, btn.Rect.XMax - w - 8f);
        b.DrawText(s.TypingText, new Vector2(tx, btn.Rect.Y + 5f), 14f, ScreenKit.TEXT);
        b.DrawRect(new Vector2(tx + w + 2f, btn.Rect.Center.Y), new Vector2(2f, 14f), 0f, ScreenKit.ACCENT);
        b.EndClip();
        return true;
    }

    /// <summary>The import's path field, typed on the message line.</summary>
    public static void ImportField(IRenderBackend b, EditorScreen s, EditorLayout l)
    {
        // The path belongs to no button, so TypedButton does not cover it and its box is drawn
        // here.
        if (s.TypingText == null || s.TypingFor != TypingFor.ImportPath) return;
        float my = EditorButtons.MessageLine(l), x = l.Panel.X + 14f;
        var box = new Rect(x, my - 4f, l.Panel.Width - 28f, 24f);
        b.DrawRoundedRect(box, 4f, TYPING_BACK);
        b.BeginClip(box);
        float w = b.MeasureText(s.TypingText, 14f).X;
        float tx = Math.Min(box.X + 6f, box.XMax - w - 8f);
        b.DrawText(s.TypingText, new Vector2(tx, box.Y + 4f), 14f, ScreenKit.TEXT);
        b.DrawRect(new Vector2(tx + w + 2f, box.Center.Y), new Vector2(2f, 16f), 0f, ScreenKit.ACCENT);
        b.EndClip();
    }

    /// <summary>The hazards announced at the field's time: an outline where each will strike, filling as its strike nears.</summary>
    public static void Field(IRenderBackend b, EditorScreen s, EditorLayout l, double now)
    {
        var part = s.Editing.Document.Advanced;
        if (part == null) return;
        // Pixels per world unit, so the outlines scale with the field drawing.
        float unit = l.Field.Width / (2f * EditorLayout.FIELD_HALF_WIDTH);
        var selection = s.Editing.ItemSelection;
        foreach (var span in s.ItemSpans)
        {
            var item = part.Items[span.Index];
            bool selected = s.ItemMode && selection.Contains(item.Id);
            // Announced at 4 s and striking at 6 s, an item shows from 4 s until just before 6.5
            // s. A selected one shows at any time in item mode, so it can be placed with a click.
            bool announced = now >= span.AnnouncedAt && now < span.StrikesAt + 0.5;
            if (!announced && !selected) continue;
            var c = l.FieldPoint(item.Position.X, item.Position.Y);
            var color = TemplateColor(item.Template);
            float r = unit * 0.45f;
            if (announced)
            {
                double lead = span.StrikesAt - span.AnnouncedAt;
                // The share of the warning time gone by: at 5 s in that example the disc has half
                // its full radius. An item with no warning time counts as full, which avoids
                // dividing by zero.
                float f = lead > 0 ? (float)Math.Clamp((now - span.AnnouncedAt) / lead, 0.0, 1.0) : 1f;
                Ring(b, c, r, 2f, color);
                // Faint while it fills, nearly solid from the strike on.
                b.DrawCircle(c, r * f, color.WithAlpha(now >= span.StrikesAt ? 0.9f : 0.35f));
            }
            if (selected)
            {
                b.DrawLine(new Vector2(c.X - r - 4f, c.Y), new Vector2(c.X + r + 4f, c.Y), 1f, SELECT);
                b.DrawLine(new Vector2(c.X, c.Y - r - 4f), new Vector2(c.X, c.Y + r + 4f), 1f, SELECT);
                Ring(b, c, r + 2f, 1f, SELECT);
            }
        }
    }

    /// <summary>
    /// r is the middle of the band: radius 5 and thickness 1.5 give a ring from 4.25 to 5.75.
    /// </summary>
    private static void Ring(IRenderBackend b, Vector2 c, float r, float thickness, Color color) =>
        b.DrawRing(c, r - thickness / 2f, r + thickness / 2f, 0f, 360f, color);

    private static void Label(IRenderBackend b, float x, float y, string text) => b.DrawText(text, new Vector2(x, y + 5f), 15f, ScreenKit.MUTED);
}
