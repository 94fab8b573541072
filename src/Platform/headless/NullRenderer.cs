using System.Numerics;

namespace Lumora.Platform;

/// <summary>Draws nothing; measures text with a fixed advance so layout still works headless. Counts draw calls.</summary>
public sealed class NullRenderer : IRenderBackend
{
    public NullRenderer(int width, int height) { Width = width; Height = height; }

    public int Width { get; set; }
    public int Height { get; set; }
    public int FramesDrawn { get; private set; }
    public int DrawCalls { get; private set; }
    /// <summary>Texts drawn in the last frame, so tests can see what a player would read.</summary>
    public List<string> TextsLastFrame { get; } = new();
    private readonly List<string> textsThisFrame = new();

    public void BeginFrame(Color clear) { DrawCalls = 0; textsThisFrame.Clear(); }
    public void DrawRect(Vector2 center, Vector2 size, float rotation, Color color) => DrawCalls++;
    public void DrawRoundedRect(Rect rect, float radius, Color color) => DrawCalls++;
    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color) => DrawCalls++;
    public void DrawCircle(Vector2 center, float radius, Color color) => DrawCalls++;
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) => DrawCalls++;
    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => DrawCalls++;
    public void DrawLine(Vector2 a, Vector2 b, float width, Color color) => DrawCalls++;
    public void DrawGradientRect(Rect rect, Color top, Color bottom) => DrawCalls++;

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        DrawCalls++;
        textsThisFrame.Add(text);
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void BeginClip(Rect rect) { }
    public void EndClip() { }

    public void EndFrame()
    {
        FramesDrawn++;
        TextsLastFrame.Clear();
        TextsLastFrame.AddRange(textsThisFrame);
    }

    public bool SaveScreenshot(string path) => false;
}
