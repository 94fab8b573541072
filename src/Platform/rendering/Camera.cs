using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// Orthographic camera. <see cref="OrthographicSize"/> is half the visible height in world units;
/// the width follows the screen's aspect. Screen points are pixels with the origin bottom-left, y up.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 6f;
    public Color BackgroundColor = new(0.05f, 0.04f, 0.1f);

    public int PixelWidth => Engine.Rendering.ScreenWidth;
    public int PixelHeight => Engine.Rendering.ScreenHeight;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;
    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelHeight / (2f * OrthographicSize);
    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>Viewport (0,0) is the lower-left corner of the view, (1,1) the upper-right.</summary>
    public Vector2 ViewportToWorldPoint(Vector2 viewport)
    {
        var c = Transform.Position;
        return new Vector2(c.X + (viewport.X - 0.5f) * 2f * HalfWidth, c.Y + (viewport.Y - 0.5f) * 2f * OrthographicSize);
    }

    public Vector2 WorldToViewportPoint(Vector2 world)
    {
        var c = Transform.Position;
        return new Vector2((world.X - c.X) / (2f * HalfWidth) + 0.5f, (world.Y - c.Y) / (2f * OrthographicSize) + 0.5f);
    }

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector2(v.X * PixelWidth, v.Y * PixelHeight);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen) =>
        ViewportToWorldPoint(new Vector2(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight)));

    internal override void EngineEnable() => Engine.Rendering.AddCamera(this);
    internal override void EngineDisable() => Engine.Rendering.RemoveCamera(this);
}
