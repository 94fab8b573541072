using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// World-to-screen conversion for one frame. This is the one place where world y (up) becomes
/// screen y (down); renderers pass world values and the context hands pixels to the backend.
/// </summary>
public sealed class RenderContext
{
    private Vector2 camPos;
    private float ppu;
    private float halfW, halfH;

    // Set by Setup before any renderer is handed the context.
    public IRenderBackend Backend { get; private set; } = null!;
    /// <summary>0 full effects, 1 thinned, 2 none (follows the texture level of the quality settings).</summary>
    public int EffectsReduction { get; internal set; }

    internal void Setup(IRenderBackend backend, Camera? cam, Vector2 jolt)
    {
        Backend = backend;
        halfW = backend.Width * 0.5f;
        halfH = backend.Height * 0.5f;
        if (cam != null)
        {
            camPos = cam.Transform.DrawnPosition + jolt;
            ppu = backend.Height / (2f * cam.OrthographicSize);
        }
        else { camPos = jolt; ppu = backend.Height / 12f; }
    }

    public float PixelsPerUnit => ppu;

    public Vector2 ToScreen(Vector2 world) => new(halfW + (world.X - camPos.X) * ppu, halfH - (world.Y - camPos.Y) * ppu);

    public float ToPixels(float worldLength) => worldLength * ppu;

    /// <summary>World rotation (counter-clockwise, y up) as screen rotation (clockwise, y down).</summary>
    public static float ToScreenRotation(float worldDegrees) => -worldDegrees;

    /// <summary>Rough visibility test in pixels, so off-screen shapes cost nothing.</summary>
    public bool Visible(Vector2 screenCenter, float radiusPixels) =>
        screenCenter.X + radiusPixels >= 0 && screenCenter.X - radiusPixels <= halfW * 2 &&
        screenCenter.Y + radiusPixels >= 0 && screenCenter.Y - radiusPixels <= halfH * 2;
}
