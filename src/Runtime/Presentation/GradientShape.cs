using Lumora.Platform;

namespace Lumora.Runtime.Presentation;

/// <summary>
/// Draws a <see cref="GradientMaterial"/> through the gradient rectangle of the <see cref="ShapeRenderer"/>
/// on the same object, reading the material every frame. The backdrop is the bottom of the picture, so
/// with <see cref="Opaque"/> the colours' alpha is ignored (a palette's alpha then only tints the layers).
/// </summary>
public sealed class GradientShape : Component
{
    public GradientMaterial? Material;
    public bool Opaque = true;

    private ShapeRenderer? shape;

    protected override void Awake()
    {
        shape = GetComponent<ShapeRenderer>();
        if (shape == null) Log.Warning($"{this}: needs a ShapeRenderer on its object to draw on");
        else Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (shape == null || Material == null) return;
        var top = Material.Color;
        var bottom = Material.Color1;
        if (Opaque)
        {
            top.A = 1f;
            bottom.A = 1f;
        }
        shape.Shape = ShapeKind2D.Rectangle;
        shape.Gradient = true;
        shape.Color = top;
        shape.BottomColor = bottom;
    }
}
