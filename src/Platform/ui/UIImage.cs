using System.Numerics;

namespace Lumora.Platform;

/// <summary>Outline of a <see cref="UIImage"/>; a circle is the largest one inside the rect.</summary>
public enum UIShape { Rectangle, RoundedRectangle, Circle }

/// <summary>How a <see cref="UIImage"/> draws a part of itself (<see cref="UIImage.FillAmount"/>).</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>Where a fill starts. Default: left for horizontal, bottom for vertical, top for radial.</summary>
public enum FillOrigin { Default, Left, Right, Top, Bottom }

/// <summary>
/// A flat shape filling its rect: rectangle, rounded rectangle or circle (the largest circle in the rect),
/// with an optional outline and a partial fill. Sizes (corner radius, outline) are reference pixels.
/// </summary>
public sealed class UIImage : UIGraphic
{
    public UIShape Shape = UIShape.Rectangle;
    /// <summary>Corner radius of rounded rectangles, reference pixels.</summary>
    public float CornerRadius = 12f;
    /// <summary>Outline width in reference pixels; 0 for none. The outline frames the whole rect whatever the fill.</summary>
    public float OutlineWidth;
    public Color OutlineColor = Color.White;
    public FillMethod Fill = FillMethod.None;
    /// <summary>Part drawn, 0..1, when <see cref="Fill"/> is not None.</summary>
    public float FillAmount = 1f;
    public FillOrigin FillOrigin = FillOrigin.Default;
    /// <summary>Direction of a radial fill on screen.</summary>
    public bool FillClockwise = true;

    protected internal override void DrawGraphic(IRenderBackend b, in UIDrawContext ctx)
    {
        var r = ctx.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float radius = CornerRadius * MathF.Min(ctx.Scale.X, ctx.Scale.Y);
        var color = ctx.Apply(Color);
        float amount = Fill == FillMethod.None ? 1f : Math.Clamp(FillAmount, 0f, 1f);
        if (color.A > 0f && amount > 0f)
        {
            if (amount >= 1f) DrawShape(b, r, radius, color, ctx.Rotation);
            else if (Fill == FillMethod.Radial) DrawRadial(b, r, amount, color, ctx.Rotation);
            else DrawLinear(b, r, radius, amount, color);
        }
        if (OutlineWidth > 0f)
        {
            var oc = ctx.Apply(OutlineColor);
            if (oc.A <= 0f) return;
            float w = OutlineWidth * MathF.Min(ctx.Scale.X, ctx.Scale.Y);
            if (Shape == UIShape.Circle)
            {
                float cr = MathF.Min(r.Width, r.Height) * 0.5f;
                b.DrawRing(r.Center, MathF.Max(0f, cr - w), cr, 0f, 360f, oc);
            }
            else b.DrawRoundedRectOutline(r, Shape == UIShape.RoundedRectangle ? radius : 0f, w, oc);
        }
    }

    private void DrawShape(IRenderBackend b, Rect r, float radius, Color color, float rotation)
    {
        switch (Shape)
        {
            case UIShape.Rectangle:
                b.DrawRect(r.Center, new Vector2(r.Width, r.Height), RenderContext.ToScreenRotation(rotation), color);
                break;
            case UIShape.RoundedRectangle:
                b.DrawRoundedRect(r, radius, color);
                break;
            default:
                b.DrawCircle(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, color);
                break;
        }
    }

    private void DrawLinear(IRenderBackend b, Rect r, float radius, float amount, Color color)
    {
        Rect part;
        if (Fill == FillMethod.Horizontal)
        {
            float w = r.Width * amount;
            part = FillOrigin == FillOrigin.Right ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
        }
        else
        {
            float h = r.Height * amount;
            part = FillOrigin == FillOrigin.Top ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.YMax - h, r.Width, h);
        }
        if (Shape == UIShape.Rectangle)
        {
            b.DrawRect(part.Center, new Vector2(part.Width, part.Height), 0f, color);
            return;
        }
        // Cut the full shape so rounded ends and circles keep their outline.
        b.BeginClip(part);
        DrawShape(b, r, radius, color, 0f);
        b.EndClip();
    }

    private void DrawRadial(IRenderBackend b, Rect r, float amount, Color color, float rotation)
    {
        float origin = FillOrigin switch
        {
            FillOrigin.Right => 90f,
            FillOrigin.Bottom => 180f,
            FillOrigin.Left => 270f,
            _ => 0f,
        } + RenderContext.ToScreenRotation(rotation);
        float sweep = 360f * amount;
        float start = FillClockwise ? origin : origin - sweep;
        if (Shape == UIShape.Circle)
        {
            b.DrawRing(r.Center, 0f, MathF.Min(r.Width, r.Height) * 0.5f, start, start + sweep, color);
            return;
        }
        // A pie reaching the corners, cut to the rect.
        float reach = 0.5f * MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) + 1f;
        b.BeginClip(r);
        b.DrawRing(r.Center, 0f, reach, start, start + sweep, color);
        b.EndClip();
    }

    protected internal override bool HitTest(Rect screenRect, Vector2 point)
    {
        if (Shape != UIShape.Circle) return screenRect.Contains(point);
        float cr = MathF.Min(screenRect.Width, screenRect.Height) * 0.5f;
        return Vector2.DistanceSquared(point, screenRect.Center) <= cr * cr;
    }
}
