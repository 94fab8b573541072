using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>A UI graphic filling its rect with a vertical two-colour gradient, tinted by <see cref="UIGraphic.Color"/>.</summary>
public sealed class UIGradient : UIGraphic
{
    public Color Top = Color.White;
    public Color Bottom = Color.Black;

    protected override void DrawGraphic(IRenderBackend backend, in UIDrawContext ctx)
    {
        var r = ctx.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        backend.DrawGradientRect(r, ctx.Apply(Top * Color), ctx.Apply(Bottom * Color));
    }
}
