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
    /// <summary>The scale the last frame's world was drawn at, as a GPU backend would draw its field (1: straight to the screen).</summary>
    public float FieldScaleLastFrame { get; private set; } = 1f;
    /// <summary>Texts of the last frame drawn inside the field, so not at the screen's own resolution.</summary>
    public int TextsInFieldLastFrame { get; private set; }
    private float fieldScale = 1f;
    private int textsInField;
    private bool inField;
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
        fieldScale = 1f;
        textsInField = 0;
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
        if (inField) textsInField++;
        textsThisFrame.Add(text);
        textSizesThisFrame.Add(size);
    }

    public bool BeginField(float scale, Color clear)
    {
        queue.Flush(this);
        inField = true;
        fieldScale = scale;
        return true;
    }

    public void EndField()
    {
        queue.Flush(this);
        inField = false;
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void BeginClip(Rect rect) => queue.Flush(this);
    public void EndClip() => queue.Flush(this);

    public void EndFrame()
    {
        queue.Flush(this);
        FramesDrawn++;
        FieldScaleLastFrame = fieldScale;
        TextsInFieldLastFrame = textsInField;
        inField = false;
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
