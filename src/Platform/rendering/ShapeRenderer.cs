using System.Numerics;

namespace Lumora.Platform;

public enum ShapeKind2D { Rectangle, RoundedRectangle, Circle, Ring, Triangle }

/// <summary>
/// A flat shape in world space, sized in world units before the transform's scale. Rectangles may
/// carry a vertical gradient (<see cref="Gradient"/>, <see cref="BottomColor"/>); any shape may glow.
/// </summary>
public sealed class ShapeRenderer : Renderer, IColorTarget
{
    public ShapeKind2D Shape = ShapeKind2D.Rectangle;
    public Vector2 Size = Vector2.One;
    /// <summary>Fill colour (the top colour of a gradient).</summary>
    public Color Color = Color.White;
    Color IColorTarget.Color { get => Color; set => Color = value; }
    public bool Gradient;
    public Color BottomColor = Color.Black;
    /// <summary>Rectangles only: the fill (or gradient) thins to clear at the top edge, so a band can rise out of nothing.</summary>
    public bool FadeToTop;
    /// <summary>Rounded rectangles only: a solid band this wide (world units) round the outside of the shape; 0 for none. It fades with the fill.</summary>
    public float Outline;
    public Color OutlineColor = Color.White;
    /// <summary>Corner radius of rounded rectangles, world units.</summary>
    public float CornerRadius = 0.1f;
    /// <summary>Ring width as a fraction of the radius.</summary>
    public float RingThickness = 0.2f;
    /// <summary>Part of the ring drawn, 0..1, clockwise from the top.</summary>
    public float FillAmount = 1f;
    /// <summary>Width of a soft halo around the shape, world units; 0 for none. Thinned below high quality.</summary>
    public float Glow;
    public Color GlowColor = Color.White;

    protected internal override void Draw(RenderContext ctx)
    {
        var t = Transform;
        var scale = t.DrawnScale;
        var size = new Vector2(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y));
        var center = ctx.ToScreen(t.DrawnPosition);
        float w = ctx.ToPixels(size.X), h = ctx.ToPixels(size.Y);
        float glowPx = ctx.ToPixels(Glow * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        float reach = MathF.Max(w, h) * 0.75f + glowPx;
        if (!ctx.Visible(center, reach)) return;
        var b = ctx.Backend;
        float rot = RenderContext.ToScreenRotation(t.DrawnRotation);

        if (glowPx > 0.5f && ctx.EffectsReduction < 2)
            DrawGlow(b, center, w, h, glowPx, ctx.EffectsReduction == 0 ? GlowFalloff.FULL_LAYERS : GlowFalloff.THINNED_LAYERS);

        switch (Shape)
        {
            case ShapeKind2D.Rectangle:
                if (Gradient || FadeToTop)
                {
                    var top = FadeToTop ? Color.WithAlpha(0f) : Color;
                    b.DrawGradientRect(new Rect(center.X - w / 2, center.Y - h / 2, w, h), top, Gradient ? BottomColor : Color);
                }
                else b.DrawQuad(center, new Vector2(w, h), rot, Color, SortingOrder);
                break;
            case ShapeKind2D.RoundedRectangle:
                b.DrawRoundedRect(new Rect(center.X - w / 2, center.Y - h / 2, w, h), ctx.ToPixels(CornerRadius), Color);
                if (Outline > 0f)
                {
                    float o = ctx.ToPixels(Outline * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
                    b.DrawRoundedRectOutline(new Rect(center.X - w / 2 - o, center.Y - h / 2 - o, w + 2 * o, h + 2 * o),
                        ctx.ToPixels(CornerRadius) + o, o, OutlineColor.WithAlpha(OutlineColor.A * Color.A));
                }
                break;
            case ShapeKind2D.Circle:
                b.DrawRound(RoundTexture.Disc, center, w / 2, Color, SortingOrder);
                break;
            case ShapeKind2D.Ring:
                float outer = w / 2;
                if (FillAmount >= 1f) b.DrawRound(RoundTexture.Ring(1 - RingThickness), center, outer, Color, SortingOrder);
                else b.DrawRing(center, outer * (1 - RingThickness), outer, 0f, 360f * Math.Clamp(FillAmount, 0f, 1f), Color);
                break;
            case ShapeKind2D.Triangle:
                DrawTriangle(b, center, w, h, rot);
                break;
        }
    }

    private void DrawGlow(IRenderBackend b, Vector2 center, float w, float h, float glowPx, int layers)
    {
        // The halo fades with the shape, so a shape fading out leaves no glow behind.
        float peak = GlowFalloff.Peak(GlowColor.A, Color.A, layers);
        if (Shape == ShapeKind2D.Circle || Shape == ShapeKind2D.Ring)
        {
            // One soft quad reaching the glow's edge, at full strength over the shape's own band.
            float outer = w / 2, reach = outer + glowPx;
            float inner = Shape == ShapeKind2D.Ring ? outer * (1 - RingThickness) : 0f;
            b.DrawRound(RoundTexture.Glow(inner / reach, outer / reach), center, reach, GlowColor.WithAlpha(peak), SortingOrder);
            return;
        }
        for (int i = layers; i >= 1; i--)
        {
            float k = (float)i / layers;
            var c = GlowColor.WithAlpha((GlowColor.A * 0.22f * (1 - k) + 0.02f) * Color.A);
            float grow = glowPx * k;
            b.DrawRoundedRect(new Rect(center.X - w / 2 - grow, center.Y - h / 2 - grow, w + grow * 2, h + grow * 2), grow, c);
        }
    }

    private void DrawTriangle(IRenderBackend b, Vector2 center, float w, float h, float rotDeg)
    {
        // Points up in local space: apex at the top, base at the bottom.
        float r = rotDeg * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        Vector2 P(float x, float y) => new(center.X + x * cos - y * sin, center.Y + x * sin + y * cos);
        b.DrawTriangle(P(0, -h / 2), P(-w / 2, h / 2), P(w / 2, h / 2), Color);
    }
}
