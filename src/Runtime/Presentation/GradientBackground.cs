using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// Paints a two-colour vertical gradient into a UI image: <see cref="color1"/> at the top, <see cref="color2"/>
/// at the bottom. The colours go through a two-pixel "texture" (lower pixel bottom, upper pixel top) that
/// the image stretches over its rect.
/// </summary>
public class GradientBackground : Component
{
    public UIGradient? img;
    public Color color1 = Color.White;
    public Color color2 = Color.Black;

    private Color[]? backgroundTexture;

    protected override void Awake()
    {
        backgroundTexture = new Color[2];
        SetColor(color2, color1);
    }

    /// <summary>Sets the bottom (<paramref name="color1"/>) and top (<paramref name="color2"/>) colours.</summary>
    public void SetColor(Color color1, Color color2)
    {
        backgroundTexture ??= new Color[2];
        backgroundTexture[0] = color1;
        backgroundTexture[1] = color2;
        if (img == null)
        {
            Log.Warning($"{this}: has no image to paint the gradient into");
            return;
        }
        img.Bottom = backgroundTexture[0];
        img.Top = backgroundTexture[1];
    }
}
