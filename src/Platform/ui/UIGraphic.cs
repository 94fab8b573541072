using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// Base of everything a canvas draws. Drawn in hierarchy order (parents before children); disabled
/// graphics are neither drawn nor hit. A graphic with <see cref="RaycastTarget"/> catches the pointer
/// for the nearest control above it (or itself) and blocks what is drawn below.
/// </summary>
public abstract class UIGraphic : Component, IColorTarget
{
    protected UIGraphic() { uiRole = UIRole.Graphic; }

    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Set by a control that uses this graphic as its target; multiplies <see cref="Color"/>.</summary>
    internal Color tint = Color.White;

    Color IColorTarget.Color { get => Color; set => Color = value; }

    /// <summary>Draws into the backend; called by the canvas in its draw pass.</summary>
    protected internal abstract void DrawGraphic(IRenderBackend backend, in UIDrawContext ctx);

    /// <summary>Whether a screen point (pixels, y down) hits this graphic drawn in <paramref name="screenRect"/>.</summary>
    protected internal virtual bool HitTest(Rect screenRect, Vector2 point) => screenRect.Contains(point);
}
