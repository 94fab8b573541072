/*
 * Creates the common pieces of screen-space UI, so that popups and boxes share one palette and one
 * look. Each builder adds a child rect to the given parent, puts the needed components on it and
 * returns the one a caller is likely to adjust further. Backdrops, panels and buttons take the
 * pointer, while fills and discs let it through.
 */
using System;
using System.Numerics;
using Lumora.Platform;

/// <summary>Small builders for screen-space UI: a popup canvas with a dim backdrop, a panel, titles, labels and buttons.</summary>
public static class ScreenKit
{
    /// <summary>
    /// The last two hex digits are alpha: F2 is 242 of 255, about 95 percent, so a little of what
    /// lies behind shows through.
    /// </summary>
    public static readonly Color PANEL = Color.FromHex("#1A1433F2");
    public static readonly Color ACCENT = Color.FromHex("#5CF2FF");
    public static readonly Color ACCENT_2 = Color.FromHex("#FF5CC8");
    public static readonly Color TEXT = Color.FromHex("#F4F1FF");
    public static readonly Color MUTED = Color.FromHex("#B9B2D9");

    /// <summary>A canvas whose full-screen dim layer blocks the pointer for everything below.</summary>
    public static Canvas PopupCanvas(Engine engine, string name, float dim = 0.6f, int sortOrder = 10)
    {
        var go = new GameObject(engine, name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        // Created first, so whatever the caller adds to the canvas object afterwards is drawn over
        // the dim layer.
        var backdrop = UIRect.Create(go, "Dim").Stretch();
        var img = backdrop.GameObject.AddComponent<UIImage>();
        img.Color = new Color(0.02f, 0.01f, 0.06f, dim);
        img.RaycastTarget = true;
        return canvas;
    }

    public static UIRect Panel(GameObject parent, Vector2 size, Vector2 offset = default)
    {
        var rect = UIRect.Create(parent, "Panel").Center(size, offset);
        var img = rect.GameObject.AddComponent<UIImage>();
        img.Shape = UIShape.RoundedRectangle;
        img.CornerRadius = 28f;
        img.Color = PANEL;
        img.OutlineWidth = 2f;
        img.OutlineColor = ACCENT.WithAlpha(0.55f);
        // Stops clicks on the panel's empty areas from reaching what lies behind it.
        img.RaycastTarget = true;
        return rect;
    }

    /// <summary>
    /// Leaves wrapping and alignment at the component's defaults, so callers that need a single
    /// line or a side alignment set them on the returned text.
    /// </summary>
    public static UIText Label(GameObject parent, string name, string text, float size, Vector2 rectSize, Vector2 offset, Color color)
    {
        var rect = UIRect.Create(parent, name).Center(rectSize, offset);
        var label = rect.GameObject.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Shadow = true;
        return label;
    }

    public static UIButton Button(GameObject parent, string name, string text, Vector2 size, Vector2 offset, Action onClick, bool primary = true)
    {
        var rect = UIRect.Create(parent, name).Center(size, offset);
        var img = rect.GameObject.AddComponent<UIImage>();
        img.Shape = UIShape.RoundedRectangle;
        // Half the height gives round ends at any size.
        img.CornerRadius = size.Y / 2f;
        img.Color = primary ? ACCENT : new Color(1f, 1f, 1f, 0.12f);
        img.RaycastTarget = true;
        var button = rect.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = img;
        // A null action is allowed, for callers that attach a persistent listener to OnClick
        // themselves.
        if (onClick != null) button.OnClick.AddListener(onClick);
        var label = UIRect.Create(rect.GameObject, "Label").Stretch();
        var t = label.GameObject.AddComponent<UIText>();
        t.Text = text;
        // Text scales with the button: a height of 60 gives a font size of 25.2.
        t.FontSize = size.Y * 0.42f;
        t.Color = primary ? Color.FromHex("#120B26") : TEXT;
        return button;
    }

    /// <summary>A rounded fill inset into its parent (negative insets reach outside it); it catches no clicks.</summary>
    public static UIImage Fill(GameObject parent, string name, float inset, float radius, Color color)
    {
        // The inset applies to all four sides, so -14 makes a fill 28 wider and 28 higher than its
        // parent.
        var image = UIRect.Create(parent, name).Stretch(inset).GameObject.AddComponent<UIImage>();
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = radius;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A centred disc of the given diameter; it catches no clicks.</summary>
    public static UIImage Disc(GameObject parent, string name, float diameter, Color color)
    {
        var image = UIRect.Create(parent, name).Center(new Vector2(diameter, diameter)).GameObject.AddComponent<UIImage>();
        image.Shape = UIShape.Circle;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }
}
