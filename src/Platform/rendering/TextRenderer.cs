/*
 * Measures a string at its pixel height, then draws it around the transform's screen position,
 * taking only position and vertical scale from the transform.
 */
namespace Lumora.Platform;

public enum TextAnchor { Left, Center, Right }

/// <summary>Text placed in the world; <see cref="FontSize"/> is the line height in world units.</summary>
public sealed class TextRenderer : Renderer, IColorTarget
{
    public string Text = "";
    public float FontSize = 0.5f;
    public Color Color = Color.White;
    Color IColorTarget.Color { get => Color; set => Color = value; }
    public TextAnchor Alignment = TextAnchor.Center;

    protected internal override bool DrawsSharp => true;

    protected internal override void Draw(RenderContext ctx)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var b = ctx.Backend;
        float px = ctx.ToPixels(FontSize * Transform.DrawnScale.Y);
        // Also drops a zero or negative height, as from a Y scale of 0.
        if (px < 1f) return;
        var size = b.MeasureText(Text, px);
        var c = ctx.ToScreen(Transform.DrawnPosition);
        // With c.X 100 and a measured width of 80, Left starts at 100, Center at 60, Right at 20.
        float x = Alignment switch { TextAnchor.Left => c.X, TextAnchor.Right => c.X - size.X, _ => c.X - size.X / 2 };
        b.DrawText(Text, new System.Numerics.Vector2(x, c.Y - size.Y / 2), px, Color);
    }
}
