using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// Builds the settings screen's rows into its scrolling list, one call per row, stacked top to bottom in
/// the order they are added: <c>rows.Switch("Reduce Motion", "Reduce motion", "No zoom, a still backdrop")</c>
/// gives a labelled on/off switch, <c>rows.Slider(...)</c> a labelled slider with its value shown,
/// <c>rows.Button(...)</c> a wide button, <c>rows.Heading(...)</c> a section title and <c>rows.Custom(...)</c>
/// an empty row for anything else. The screen wires the controls it gets back.
/// </summary>
public sealed class SettingsRows
{
    public const float SWITCH_HEIGHT = 76f;
    public const float SLIDER_HEIGHT = 96f;
    public const float BUTTON_HEIGHT = 72f;
    public const float HEADING_HEIGHT = 44f;
    public const float LINE_HEIGHT = 40f;
    public const float LABEL_SIZE = 30f;
    public const float HINT_SIZE = 20f;

    private static readonly Vector2 SWITCH_SIZE = new(92f, 48f);
    private static readonly Color TRACK_OFF = new(1f, 1f, 1f, 0.14f);
    private static readonly Color HAIRLINE = new(1f, 1f, 1f, 0.08f);

    private readonly GameObject content;
    private readonly float width;
    private int count;

    /// <param name="content">The list's content object (its layout stacks the rows).</param>
    /// <param name="width">The rows' width in reference pixels.</param>
    public SettingsRows(GameObject content, float width)
    {
        this.content = content;
        this.width = width;
    }

    /// <summary>The rows' labels, drawn at one size even when one of them has to shrink to fit.</summary>
    public TextFitGroup LabelFit { get; } = new();
    /// <summary>The same for the hints under the labels.</summary>
    public TextFitGroup HintFit { get; } = new();

    /// <summary>Every control the rows made, in order (for the screen's opening lock look).</summary>
    public System.Collections.Generic.List<UIControl> Controls { get; } = new();

    /// <summary>A label with a hint under it and an on/off switch at the row's right end; the switch object is named <paramref name="name"/>.</summary>
    public UIToggle Switch(string name, string label, string hint)
    {
        var row = Row(name + " Row", SWITCH_HEIGHT);
        // The texts keep clear of the switch, drawn smaller if they would reach it.
        float room = width - SWITCH_SIZE.X - 12f;
        Label(row, name + " Label", label, -13f, LABEL_SIZE, ScreenKit.TEXT, HorizontalAlign.Left, room).FitGroup = LabelFit;
        var under = Label(row, name + " Hint", hint, 20f, HINT_SIZE, ScreenKit.MUTED, HorizontalAlign.Left, room);
        under.Shadow = false;
        under.FitGroup = HintFit;

        var rect = UIRect.Create(row, name).Center(SWITCH_SIZE, new Vector2((width - SWITCH_SIZE.X) / 2f, 0f));
        var go = rect.GameObject;
        var track = ScreenKit.AddImage(go, UIShape.RoundedRectangle, TRACK_OFF);
        track.CornerRadius = SWITCH_SIZE.Y / 2f;
        track.RaycastTarget = true;
        var on = ScreenKit.Fill(go, "On", 0f, SWITCH_SIZE.Y / 2f, ScreenKit.ACCENT);
        var knob = ScreenKit.Disc(go, "Knob", SWITCH_SIZE.Y - 10f, ScreenKit.TEXT).LayoutRect();

        var toggle = go.AddComponent<UIToggle>();
        toggle.TargetGraphic = track;
        toggle.Checkmark = on;
        var slide = go.AddComponent<SwitchKnob>();
        slide.Toggle = toggle;
        slide.Knob = knob;
        slide.Travel = (SWITCH_SIZE.X - SWITCH_SIZE.Y) / 2f;
        return Keep(toggle);
    }

    /// <summary>
    /// A label with the value at the right (<paramref name="value"/>, which the screen fills in) over a whole-number
    /// slider from <paramref name="min"/> to <paramref name="max"/>, with a notch per step when there are few.
    /// </summary>
    public UISlider Slider(string name, string label, int min, int max, out UIText value)
    {
        const float TRACK = 10f, INSET = 22f, HEIGHT = 56f;
        var row = Row(name + " Row", SLIDER_HEIGHT);
        Label(row, name + " Label", label, -24f, LABEL_SIZE, ScreenKit.TEXT, HorizontalAlign.Left).FitGroup = LabelFit;
        value = Label(row, name + " Value", "", -24f, 30f, ScreenKit.ACCENT, HorizontalAlign.Right);

        var rect = UIRect.Create(row, name).Center(new Vector2(width, HEIGHT), new Vector2(0f, 20f));
        var go = rect.GameObject;
        // Invisible but hit: the whole row takes the pointer, not just the thin track.
        ScreenKit.HitArea(go);
        // The handle travels between the insets, so it never hangs over the row's ends.
        var areaRect = UIRect.Create(go, "Area").Stretch(INSET, 0f, INSET, 0f);
        var area = areaRect.GameObject;
        ScreenKit.AddImage(UIRect.Create(area, "Track").StretchWidth(0.5f, TRACK).GameObject, UIShape.RoundedRectangle, TRACK_OFF)
            .CornerRadius = TRACK / 2f;
        int steps = max - min;
        if (steps > 0 && steps <= 4)
        {
            // Under the fill, so only the steps still ahead show a stop.
            for (int i = 0; i <= steps; i++)
            {
                var at = UIRect.Create(area, "Notch " + (i + 1)).AnchorAt(new Vector2(i / (float)steps, 0.5f), new Vector2(TRACK, TRACK));
                at.Pivot = new Vector2(0.5f, 0.5f);
                ScreenKit.AddImage(at.GameObject, UIShape.Circle, ScreenKit.MUTED.WithAlpha(0.8f));
            }
        }
        var fill = UIRect.Create(area, "Fill").Stretch();
        ScreenKit.AddImage(UIRect.Create(fill.GameObject, "Bar").StretchWidth(0.5f, TRACK).GameObject, UIShape.RoundedRectangle, ScreenKit.ACCENT)
            .CornerRadius = TRACK / 2f;
        var handle = UIRect.Create(area, "Handle").Center(new Vector2(38f, 38f));
        ScreenKit.Disc(handle.GameObject, "Aura", 60f, ScreenKit.ACCENT.WithAlpha(0.25f));
        var knob = ScreenKit.AddImage(handle.GameObject, UIShape.Circle, ScreenKit.TEXT);

        var slider = go.AddComponent<UISlider>();
        slider.Min = min;
        slider.Max = max;
        slider.WholeNumbers = true;
        slider.Value = min;
        slider.TargetGraphic = knob;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // The row takes the press, but the value runs along the drawn track.
        slider.TrackRect = areaRect;
        return Keep(slider);
    }

    /// <summary>A wide pill button; the button object is named <paramref name="name"/>.</summary>
    public UIButton Button(string name, string text, bool primary = false)
    {
        var row = Row(name + " Row", BUTTON_HEIGHT);
        return Keep(ScreenKit.Button(row, name, text, new Vector2(width - 40f, 60f), Vector2.Zero, null, primary));
    }

    /// <summary>An empty row of the given height for content built elsewhere; its centre is (0, 0) for what goes in it.</summary>
    public GameObject Custom(string name, float height) => Row(name + " Row", height);

    /// <summary>A section title in the accent colour, with a faint line above it.</summary>
    public UIText Heading(string text)
    {
        var row = Row(text + " Heading", HEADING_HEIGHT);
        ScreenKit.Image(row, "Line", UIShape.Rectangle, HAIRLINE).LayoutRect().AnchorAt(new Vector2(0.5f, 0f), new Vector2(width, 2f));
        var label = Label(row, text + " Title", text.ToUpperInvariant(), 6f, 20f, ScreenKit.ACCENT, HorizontalAlign.Left);
        label.Shadow = false;
        return label;
    }

    private T Keep<T>(T control) where T : UIControl
    {
        Controls.Add(control);
        return control;
    }

    private GameObject Row(string name, float height)
    {
        var rect = UIRect.Create(content, name);
        rect.SizeDelta = new Vector2(width, height);
        count++;
        return rect.GameObject;
    }

    private UIText Label(GameObject row, string name, string text, float y, float size, Color color, HorizontalAlign align, float room = 0f)
    {
        if (room <= 0f) room = width;
        float x = align == HorizontalAlign.Right ? (width - room) / 2f : -(width - room) / 2f;
        var label = ScreenKit.Label(row, name, text, size, new Vector2(room, LINE_HEIGHT), new Vector2(x, y), color);
        label.Alignment = align;
        label.WordWrap = false;
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>How many rows were added.</summary>
    public int Count => count;
}
