using System.Numerics;

namespace Lumora.Platform;

/// <summary>
/// Draws nothing; measures text with a fixed advance so layout still works headless. Counts draw calls and
/// records, per frame, what a real backend would hand the GPU: the runs of draws sharing one texture, and the round quads.
/// </summary>
public sealed class NullRenderer : IRenderBackend, IRoundSink
{
    /// <summary>Texture name of plain geometry (rects, triangles, lines, polygons of curves).</summary>
    public const string SHAPES_TEXTURE = "shapes";
    public const string FONT_TEXTURE = "font";

    public NullRenderer(int width, int height) { WindowWidth = width; WindowHeight = height; }

    /// <summary>The pretend window's size; the game's screen is the letterboxed view inside it.</summary>
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    /// <summary>The aspect the game keeps inside the window, as the window backend does (0: the whole window).</summary>
    public float ViewAspect { get; set; }
    /// <summary>The game's view inside the window, in window pixels.</summary>
    public Rect Viewport => Letterbox.Fit(WindowWidth, WindowHeight, ViewAspect);

    public int Width { get => (int)Viewport.Width; set => WindowWidth = value; }
    public int Height { get => (int)Viewport.Height; set => WindowHeight = value; }
    public int FramesDrawn { get; private set; }
    public int DrawCalls { get; private set; }
    /// <summary>Texts drawn in the last frame, so tests can see what a player would read.</summary>
    public List<string> TextsLastFrame { get; } = new();
    /// <summary>Runs of consecutive draws with one texture in the last frame, in the order they were submitted.</summary>
    public List<DrawRun> RunsLastFrame { get; } = new();
    /// <summary>Round quads of the last frame, in the order they were submitted.</summary>
    public List<RoundSprite> RoundsLastFrame { get; } = new();
    /// <summary>The pixel size each of <see cref="TextsLastFrame"/> was drawn at, same order.</summary>
    public List<float> TextSizesLastFrame { get; } = new();
    private readonly List<string> textsThisFrame = new();
    private readonly List<float> textSizesThisFrame = new();
    private readonly List<DrawRun> runsThisFrame = new();
    private readonly List<RoundSprite> roundsThisFrame = new();
    private readonly RoundQueue queue = new();
    private readonly Dictionary<RoundTexture, string> names = new();
    private RoundTexture lastTexture;
    private string? lastName;
    private bool hasLastName;

    public void BeginFrame(Color clear)
    {
        DrawCalls = 0;
        textsThisFrame.Clear();
        textSizesThisFrame.Clear();
        runsThisFrame.Clear();
        roundsThisFrame.Clear();
    }

    public void DrawRect(Vector2 center, Vector2 size, float rotation, Color color) => Shape();
    public void DrawRoundedRect(Rect rect, float radius, Color color) => Shape();
    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color) => Shape();
    public void DrawCircle(Vector2 center, float radius, Color color) => Shape();
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) => Shape();
    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Shape();
    public void DrawLine(Vector2 a, Vector2 b, float width, Color color) => Shape();
    public void DrawGradientRect(Rect rect, Color top, Color bottom) => Shape();

    public void DrawRound(RoundTexture texture, Vector2 center, float radius, Color color, int group)
    {
        DrawCalls++;
        queue.Add(new RoundSprite(texture, center, radius, color), group, this);
    }

    public void DrawQuad(Vector2 center, Vector2 size, float rotation, Color color, int group)
    {
        DrawCalls++;
        queue.Add(new RoundSprite(RoundTexture.Plain, center, MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f, color) { Size = size, Rotation = rotation }, group, this);
    }

    void IRoundSink.DrawRoundNow(in RoundSprite sprite)
    {
        // A plain quad joins the shapes' texture, as a real backend draws it.
        if (sprite.Texture.IsPlain) { Run(SHAPES_TEXTURE); return; }
        // A queue hands a texture's quads out in one run: its name is looked up once per run.
        if (!hasLastName || sprite.Texture != lastTexture)
        {
            if (!names.TryGetValue(sprite.Texture, out lastName)) names[sprite.Texture] = lastName = sprite.Texture.ToString();
            lastTexture = sprite.Texture;
            hasLastName = true;
        }
        Run(lastName!);
        roundsThisFrame.Add(sprite);
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        queue.Flush(this);
        DrawCalls++;
        Run(FONT_TEXTURE);
        textsThisFrame.Add(text);
        textSizesThisFrame.Add(size);
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void BeginClip(Rect rect) => queue.Flush(this);
    public void EndClip() => queue.Flush(this);

    public void EndFrame()
    {
        queue.Flush(this);
        FramesDrawn++;
        TextsLastFrame.Clear();
        TextsLastFrame.AddRange(textsThisFrame);
        TextSizesLastFrame.Clear();
        TextSizesLastFrame.AddRange(textSizesThisFrame);
        RunsLastFrame.Clear();
        RunsLastFrame.AddRange(runsThisFrame);
        RoundsLastFrame.Clear();
        RoundsLastFrame.AddRange(roundsThisFrame);
    }

    public bool SaveScreenshot(string path) => false;

    private void Shape()
    {
        queue.Flush(this);
        DrawCalls++;
        Run(SHAPES_TEXTURE);
    }

    private void Run(string texture)
    {
        int last = runsThisFrame.Count - 1;
        if (last >= 0 && ReferenceEquals(runsThisFrame[last].Texture, texture)) runsThisFrame[last] = runsThisFrame[last] with { Count = runsThisFrame[last].Count + 1 };
        else runsThisFrame.Add(new DrawRun(texture, 1));
    }
}
