using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// What a canvas hands a graphic when it draws it: its rect in screen pixels (y down), the screen pixels
/// per reference pixel on each axis (canvas scale times local scales), and the inherited alpha and tint.
/// </summary>
public readonly struct UIDrawContext
{
    public readonly Rect Rect;
    public readonly Vector2 Scale;
    /// <summary>The canvas's screen pixels per reference pixel, without local scales.</summary>
    public readonly float CanvasScale;
    public readonly float Alpha;
    public readonly Color Tint;
    /// <summary>The object's local rotation in degrees, counter-clockwise (used by shapes that can turn).</summary>
    public readonly float Rotation;
    /// <summary>How much larger than authored text is drawn (the canvas's <see cref="Canvas.TextScale"/>).</summary>
    public readonly float TextScale;

    public UIDrawContext(Rect rect, Vector2 scale, float canvasScale, float alpha, Color tint, float rotation, float textScale = 1f)
    {
        TextScale = textScale > 0f ? textScale : 1f;
        Rect = rect;
        Scale = scale;
        CanvasScale = canvasScale;
        Alpha = alpha;
        Tint = tint;
        Rotation = rotation;
    }

    /// <summary>A colour as drawn: tinted, with the group alpha applied.</summary>
    public Color Apply(Color c)
    {
        var t = c * Tint;
        t.A *= Alpha;
        return t;
    }
}
