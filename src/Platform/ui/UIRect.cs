using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// Anchored layout of a UI object inside its parent's rect (or the canvas). Screen convention: x right,
/// y down; anchors and pivot are fractions of the parent rect with (0,0) its top-left corner and (1,1)
/// its bottom-right. <see cref="AnchoredPosition"/> (y down) and <see cref="SizeDelta"/> are reference
/// pixels: the offset of the pivot from the anchor point, and the size beyond the anchors' span.
/// The canvas recomputes <see cref="ScreenRect"/> every frame, before pointer handling and before drawing;
/// the transform's local scale scales the rect (and its children) about the pivot; local position and
/// rotation are not used for layout.
/// </summary>
public sealed class UIRect : Component
{
    public UIRect() { uiRole = UIRole.Rect; }

    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    internal Canvas? canvas;
    internal int layoutFrame = -1;
    internal Rect screenRect;
    internal Rect layoutRect;
    internal float scaleFactor = 1f;

    /// <summary>The rect in screen pixels (y down) from the canvas's latest layout pass.</summary>
    public Rect ScreenRect
    {
        get { EnsureLaidOut(); return screenRect; }
    }

    /// <summary>The rect's size in reference pixels, before local scale.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureLaidOut();
            return scaleFactor > 0 ? new Vector2(layoutRect.Width / scaleFactor, layoutRect.Height / scaleFactor) : Vector2.Zero;
        }
    }

    /// <summary>The canvas this rect was last laid out by, or the nearest canvas above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (canvas is not null && !canvas.destroyed) return canvas;
            return GameObject.GetComponentInParent<Canvas>();
        }
    }

    private void EnsureLaidOut()
    {
        if (GameObject == null || layoutFrame == Engine.Time.FrameCount) return;
        var c = Canvas;
        if (c is not null) c.UpdateLayout();
    }

    /// <summary>Sets both anchors; returns this for chaining.</summary>
    public UIRect SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        return this;
    }

    /// <summary>Fills the parent rect, inset by a margin in reference pixels on every side.</summary>
    public UIRect Stretch(float margin = 0f) => Stretch(margin, margin, margin, margin);

    /// <summary>Fills the parent rect, inset by the given margins in reference pixels.</summary>
    public UIRect Stretch(float left, float top, float right, float bottom)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed size centred in the parent, moved by an offset (reference pixels, y down).</summary>
    public UIRect Center(Vector2 size, Vector2 offset = default) => AnchorAt(new Vector2(0.5f, 0.5f), size, offset);

    /// <summary>A fixed size whose anchor and pivot are the same point of the parent (e.g. (1,0) = top-right corner).</summary>
    public UIRect AnchorAt(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>
    /// Spans the parent's width (less a margin each side) at a fixed height; anchorY 0 pins it to the top,
    /// 1 to the bottom; offsetY moves it down from there.
    /// </summary>
    public UIRect StretchWidth(float anchorY, float height, float offsetY = 0f, float margin = 0f)
    {
        AnchorMin = new Vector2(0f, anchorY);
        AnchorMax = new Vector2(1f, anchorY);
        Pivot = new Vector2(0.5f, anchorY);
        SizeDelta = new Vector2(-2f * margin, height);
        AnchoredPosition = new Vector2(0f, offsetY);
        return this;
    }

    /// <summary>Spans the parent's height (less a margin top and bottom) at a fixed width; anchorX 0 = left edge.</summary>
    public UIRect StretchHeight(float anchorX, float width, float offsetX = 0f, float margin = 0f)
    {
        AnchorMin = new Vector2(anchorX, 0f);
        AnchorMax = new Vector2(anchorX, 1f);
        Pivot = new Vector2(anchorX, 0.5f);
        SizeDelta = new Vector2(width, -2f * margin);
        AnchoredPosition = new Vector2(offsetX, 0f);
        return this;
    }

    /// <summary>Creates a child object with a UIRect under <paramref name="parent"/> (a canvas or another UI object).</summary>
    public static UIRect Create(GameObject parent, string name)
    {
        var go = new GameObject(parent.Engine, name, parent.Transform);
        return go.AddComponent<UIRect>();
    }

    /// <summary>Lays this rect out inside <paramref name="parent"/>; <paramref name="scale"/> is screen pixels per reference pixel.</summary>
    internal void Compute(in UINode parent, float scale, ref UINode node)
    {
        var pr = parent.Layout;
        float ax0 = pr.X + AnchorMin.X * pr.Width, ax1 = pr.X + AnchorMax.X * pr.Width;
        float ay0 = pr.Y + AnchorMin.Y * pr.Height, ay1 = pr.Y + AnchorMax.Y * pr.Height;
        float w = ax1 - ax0 + SizeDelta.X * scale;
        float h = ay1 - ay0 + SizeDelta.Y * scale;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X * scale;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y * scale;
        var layout = new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);

        var k = parent.K;
        var t = parent.T;
        var s = Transform.LocalScale;
        if (s != Vector2.One)
        {
            // Scaling about the pivot: p -> parentMap(P + (p - P) * s).
            var pivot = new Vector2(px, py);
            t += pivot * (Vector2.One - s) * k;
            k *= s;
        }
        float sx = layout.X * k.X + t.X, sy = layout.Y * k.Y + t.Y;
        float sw = layout.Width * k.X, sh = layout.Height * k.Y;
        if (sw < 0) { sx += sw; sw = -sw; }
        if (sh < 0) { sy += sh; sh = -sh; }

        node.Layout = layout;
        node.K = k;
        node.T = t;
        node.Screen = new Rect(sx, sy, sw, sh);
        layoutRect = layout;
        screenRect = node.Screen;
        scaleFactor = scale;
    }
}
