using System;
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>The builders of screen-space UI: canvases, dim layers, panels, texts, images, discs, rings and buttons.</summary>
public static partial class ScreenKit
{
    // ---- parts ----

    /// <summary>A part that the builders here always add: missing, it is a builder's bug, not a state to handle.</summary>
    public static T Built<T>(this GameObject go) where T : Component
    {
        var part = go.GetComponent<T>();
        if (part == null) throw new InvalidOperationException($"{go.Name} was built without its {typeof(T).Name}");
        return part;
    }

    /// <summary>The layout rect every UI object here is made with.</summary>
    public static UIRect LayoutRect(this Component control) => control.GameObject.Built<UIRect>();

    // ---- canvases ----

    /// <summary>A canvas on <paramref name="go"/>, fitted to the screen from its reference layout (the phone one by default).</summary>
    public static Canvas AddCanvas(GameObject go, int order = 0, Vector2 reference = default, bool menuText = true)
    {
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = order;
        canvas.ReferenceSize = reference == default ? PHONE_SIZE : reference;
        canvas.ScaleMode = CanvasScaleMode.Fit;
        if (menuText) go.AddComponent<MenuTextSize>();
        return canvas;
    }

    /// <summary>A new root object carrying a canvas.</summary>
    public static GameObject CanvasRoot(Engine engine, string name, int order = 0, Vector2 reference = default)
    {
        var root = new GameObject(engine, name);
        AddCanvas(root, order, reference);
        return root;
    }

    /// <summary>A canvas whose full-screen dim layer blocks the pointer for everything below.</summary>
    public static Canvas PopupCanvas(Engine engine, string name, float dim = 0.6f, int sortOrder = RUN_POPUP_ORDER)
    {
        var root = CanvasRoot(engine, name, sortOrder);
        Dim(root, dim);
        return root.Built<Canvas>();
    }

    /// <summary>A full-screen layer of one colour that takes every click, so nothing under it can be touched.</summary>
    public static UIImage Backdrop(GameObject root, string name, Color color)
    {
        var image = UIRect.Create(root, name).Stretch().GameObject.AddComponent<UIImage>();
        image.Color = color;
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>The night-blue dim layer of a popup.</summary>
    public static UIImage Dim(GameObject root, float alpha, string name = "Dim") => Backdrop(root, name, DIM.WithAlpha(alpha));

    // ---- panels ----

    /// <summary>A plain rounded panel that catches clicks.</summary>
    public static UIRect Panel(GameObject parent, Vector2 size, Vector2 offset = default)
    {
        var rect = UIRect.Create(parent, "Panel").Center(size, offset);
        var img = rect.GameObject.AddComponent<UIImage>();
        img.Shape = UIShape.RoundedRectangle;
        img.CornerRadius = PANEL_RADIUS;
        img.Color = PANEL;
        img.OutlineWidth = PANEL_OUTLINE;
        img.OutlineColor = ACCENT.WithAlpha(0.55f);
        img.RaycastTarget = true;
        return rect;
    }

    /// <summary>
    /// The popups' panel: an opaque face (what lies under it must not show through its text) with a soft
    /// glow, in its own group so it fades as one. Named "Panel" for the popup clips.
    /// </summary>
    public static GameObject GlowPanel(GameObject parent, Vector2 size, Vector2 offset = default)
    {
        var panel = UIRect.Create(parent, "Panel").Center(size, offset).GameObject;
        panel.AddComponent<CanvasGroup>();
        Fill(panel, "Halo", HALO_INSET, HALO_RADIUS, ACCENT.WithAlpha(0.05f));
        Fill(panel, "Glow", GLOW_INSET, GLOW_RADIUS, ACCENT.WithAlpha(0.10f));
        var face = Fill(panel, "Face", 0f, PANEL_RADIUS, PANEL.WithAlpha(1f));
        face.OutlineWidth = PANEL_OUTLINE;
        face.OutlineColor = ACCENT.WithAlpha(0.55f);
        face.RaycastTarget = true;
        return panel;
    }

    /// <summary>A popup comes in: its dim fades up while the "Panel" child grows and drops into place.</summary>
    public static AnimationClip PopupOpenClip(float dim, string dimPath = "Dim") => new AnimationClip("Open", POPUP_OPEN_SECONDS)
        .Add(AnimationTrack.Alpha(0f, dim, 0.22f, Ease.OutQuad, path: dimPath))
        .Add(AnimationTrack.Alpha(0f, 1f, 0.18f, Ease.OutQuad, path: "Panel"))
        .Add(AnimationTrack.Scale(new Vector2(0.86f, 0.86f), Vector2.One, POPUP_OPEN_SECONDS, Ease.OutBack, path: "Panel"))
        .Add(AnimationTrack.Position(new Vector2(0f, 28f), Vector2.Zero, POPUP_OPEN_SECONDS, Ease.OutCubic, path: "Panel"));

    /// <summary>A popup goes on <paramref name="trigger"/>: the panel shrinks and rises as it fades, then the dim clears.</summary>
    public static AnimationClip PopupCloseClip(string trigger, float dim) => new AnimationClip("Close", POPUP_CLOSE_SECONDS)
        .WithTrigger(trigger)
        .Add(AnimationTrack.Scale(Vector2.One, new Vector2(0.9f, 0.9f), POPUP_CLOSE_SECONDS, Ease.InQuad, path: "Panel"))
        .Add(AnimationTrack.Position(Vector2.Zero, new Vector2(0f, 18f), POPUP_CLOSE_SECONDS, Ease.InQuad, path: "Panel"))
        .Add(AnimationTrack.Alpha(1f, 0f, 0.33f, Ease.InQuad, start: 0.12f, path: "Panel"))
        .Add(AnimationTrack.Alpha(dim, 0f, 0.3f, Ease.InOutQuad, start: 0.15f, path: "Dim"));

    /// <summary>The short accent bar under a title.</summary>
    public static UIImage Divider(GameObject parent, Vector2 at)
    {
        var line = UIRect.Create(parent, "Divider").Center(DIVIDER_SIZE, at).GameObject.AddComponent<UIImage>();
        line.Shape = UIShape.RoundedRectangle;
        line.CornerRadius = DIVIDER_SIZE.Y / 2f;
        line.Color = ACCENT_2;
        line.RaycastTarget = false;
        return line;
    }

    // ---- texts ----

    /// <summary>A shadowed text of a fixed size, centred in its parent and moved by an offset.</summary>
    public static UIText Label(GameObject parent, string name, string text, float size, Vector2 rectSize, Vector2 offset, Color color)
    {
        var label = Text(parent, name, text, size, color);
        label.LayoutRect().Center(rectSize, offset);
        return label;
    }

    /// <summary>A shadowed text on a child the caller places.</summary>
    public static UIText Text(GameObject parent, string name, string text, float size, Color color, HorizontalAlign align = HorizontalAlign.Center)
    {
        var label = AddText(UIRect.Create(parent, name).GameObject, text, size, color);
        label.Alignment = align;
        label.Shadow = true;
        return label;
    }

    /// <summary>A plain text on an object that already has its rect.</summary>
    public static UIText AddText(GameObject go, string text, float size, Color color, bool wrap = true)
    {
        var label = go.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.WordWrap = wrap;
        return label;
    }

    // ---- images ----

    /// <summary>A graphic on an object that already has its rect; it catches no clicks.</summary>
    public static UIImage AddImage(GameObject go, UIShape shape, Color color)
    {
        var image = go.AddComponent<UIImage>();
        image.Shape = shape;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A graphic on a child the caller places; it catches no clicks.</summary>
    public static UIImage Image(GameObject parent, string name, UIShape shape, Color color, float radius = 0f)
    {
        var image = AddImage(UIRect.Create(parent, name).GameObject, shape, color);
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A rounded fill inset into its parent (negative insets reach outside it); it catches no clicks.</summary>
    public static UIImage Fill(GameObject parent, string name, float inset, float radius, Color color)
    {
        var image = AddImage(UIRect.Create(parent, name).Stretch(inset).GameObject, UIShape.RoundedRectangle, color);
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A centred disc of the given diameter; it catches no clicks.</summary>
    public static UIImage Disc(GameObject parent, string name, float diameter, Color color) =>
        AddImage(UIRect.Create(parent, name).Center(new Vector2(diameter, diameter)).GameObject, UIShape.Circle, color);

    /// <summary>A disc filling its parent but for an inset; it catches no clicks.</summary>
    public static UIImage InsetDisc(GameObject parent, string name, float inset, Color color) =>
        AddImage(UIRect.Create(parent, name).Stretch(inset).GameObject, UIShape.Circle, color);

    /// <summary>A hollow circle, only its outline drawn, inset into its parent.</summary>
    public static UIImage Ring(GameObject parent, string name, float inset, float width, Color color)
    {
        var ring = InsetDisc(parent, name, inset, Color.Clear);
        ring.OutlineWidth = width;
        ring.OutlineColor = color;
        return ring;
    }

    /// <summary>A gem: a square turned on its corner, on a child named "Gem" the caller places.</summary>
    public static UIImage Diamond(GameObject parent, float size, Color color)
    {
        var gem = Image(parent, "Gem", UIShape.Rectangle, color);
        gem.LayoutRect().SizeDelta = new Vector2(size, size);
        gem.Transform.LocalRotation = 45f;
        return gem;
    }

    /// <summary>Makes a rect a scrolling list; returns its content, pinned to the top and as tall as its layout makes it.</summary>
    public static UIRect ScrollContent(UIRect list)
    {
        var scroll = list.GameObject.AddComponent<ScrollList>();
        var content = UIRect.Create(list.GameObject, "Content");
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = new Vector2(0.5f, 0f);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        return content;
    }

    /// <summary>An invisible graphic over the whole object, so all of it takes the pointer and not just what is drawn.</summary>
    public static UIImage HitArea(GameObject go)
    {
        var hit = go.AddComponent<UIImage>();
        hit.Color = CLEAR;
        hit.RaycastTarget = true;
        return hit;
    }

    // ---- buttons ----

    /// <summary>A pill button: bright accent when primary, a faint glass face otherwise.</summary>
    public static UIButton Button(GameObject parent, string name, string text, Vector2 size, Vector2 offset, Action? onClick, bool primary = true)
    {
        var rect = UIRect.Create(parent, name).Center(size, offset);
        var button = FaceButton(rect, text, primary ? ACCENT : new Color(1f, 1f, 1f, 0.12f), primary ? INK : TEXT, size.Y * 0.42f, size.Y / 2f);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A button on a placed rect: a rounded face that takes the clicks and a centred label over all of it.</summary>
    public static UIButton FaceButton(UIRect rect, string text, Color face, Color ink, float fontSize, float radius, bool wrap = true)
    {
        var img = rect.GameObject.AddComponent<UIImage>();
        img.Shape = UIShape.RoundedRectangle;
        img.CornerRadius = radius;
        img.Color = face;
        img.RaycastTarget = true;
        var button = rect.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = img;
        var label = AddText(UIRect.Create(rect.GameObject, "Label").Stretch().GameObject, text, fontSize, ink);
        label.WordWrap = wrap;
        return button;
    }
}
