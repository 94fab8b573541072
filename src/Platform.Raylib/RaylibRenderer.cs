using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Lumora.Platform.Raylib;

/// <summary>
/// Draws into the window opened by <see cref="RaylibWindow"/>. Coordinates are screen pixels, y down;
/// angles are degrees, clockwise on screen. Create it after the window is open or before (the font is
/// loaded lazily once the window exists) and dispose it before closing the window.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderBackend, IRoundSink, IDisposable
{
    /// <summary>Font used when none is named: the regular DejaVu Sans shipped in assets/fonts.</summary>
    public const string DEFAULT_FONT_FILE = "DejaVuSans.ttf";

    // Glyphs are rasterised at each of these sizes, each on first use; text is drawn from the smallest
    // at or above its size, so it is only ever scaled down a little and stays crisp.
    static readonly int[] FONT_SIZES = [24, 48, 96, 160];
    const float TEXT_SPACING_RATIO = 0.02f;
    // Largest gap, in pixels, allowed between a true curve and its polygon.
    const float CURVE_ERROR = 0.25f;

    static readonly int[] codepoints = BuildCodepoints();

    readonly string? fontPath;
    Font font;
    bool fontTried;
    bool customFont;
    readonly Font[] sizedFonts = new Font[FONT_SIZES.Length];
    readonly bool[] sizeTried = new bool[FONT_SIZES.Length];
    byte[] textBuffer = new byte[256];
    Rect[] clipStack = new Rect[8];
    int clipDepth;
    bool inFrame;
    long framesPresented;
    string? pendingScreenshot;
    bool disposed;
    readonly RoundTextures rounds = new();
    readonly RoundQueue queue = new();
    RoundTexture lastRoundKey;
    Texture2D lastRoundTexture;
    bool hasLastRound;

    /// <summary>
    /// Creates the renderer. <paramref name="assetsPath"/> is the assets folder itself or any folder inside the
    /// repository or install (the nearest "assets" folder above it is used); null searches from the executable's
    /// folder and then the working directory. <paramref name="fontFile"/> is a file name in assets/fonts, or a full path.
    /// </summary>
    public RaylibRenderer(string? assetsPath = null, string? fontFile = DEFAULT_FONT_FILE)
    {
        AssetsPath = FindAssetsFolder(assetsPath);
        fontFile ??= DEFAULT_FONT_FILE;
        if (Path.IsPathRooted(fontFile)) fontPath = fontFile;
        else if (AssetsPath != null) fontPath = Path.Combine(AssetsPath, "fonts", fontFile);
    }

    /// <summary>The resolved assets folder, or null when none was found.</summary>
    public string? AssetsPath { get; }

    /// <summary>True once the TTF font is loaded; false while on raylib's built-in bitmap font.</summary>
    public bool HasCustomFont => customFont;

    /// <summary>The pixel sizes the TTF font is rasterised at, smallest first.</summary>
    public static ReadOnlySpan<int> FontSizes => FONT_SIZES;

    /// <summary>The rasterised size text of <paramref name="size"/> pixels is drawn from: the smallest at or above it, else the largest.</summary>
    public static int FontSizeFor(float size) => FONT_SIZES[FontIndexFor(size)];

    /// <summary>How many rasterised sizes of the TTF font are loaded so far.</summary>
    public int LoadedFontSizes
    {
        get
        {
            int n = 0;
            for (int i = 0; i < sizedFonts.Length; i++) if (sizedFonts[i].Texture.Id != 0) n++;
            return n;
        }
    }

    /// <summary>Textured quads (circles, rings, glows) the last finished frame handed raylib, and how often their texture changed.</summary>
    public int QuadsLastFrame { get; private set; }
    public int RoundTextureSwitchesLastFrame { get; private set; }
    int quadsThisFrame, runsThisFrame;

    /// <summary>The screenshot path waiting for the end of the current frame, or null.</summary>
    public string? PendingScreenshot => pendingScreenshot;

    /// <summary>
    /// The aspect (width / height) the game keeps inside the window, letterboxed; 0 uses the whole window.
    /// The game's screen is then the view rect: <see cref="Width"/> and <see cref="Height"/> are its size, and
    /// drawing is shifted into it and clipped to it.
    /// </summary>
    public float ViewAspect { get; set; }

    /// <summary>The game's view inside the window, in window pixels.</summary>
    public Rect Viewport => Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), ViewAspect);

    public int Width => (int)Viewport.Width;
    public int Height => (int)Viewport.Height;

    // The view of the frame being drawn; clips are made in its pixels and shifted by its corner.
    Rect frameView;
    bool boxed;

    /// <summary>
    /// Finds the assets folder: <paramref name="start"/> itself when it holds a "fonts" folder, else the nearest
    /// "assets" folder at or above it. Null starts from the executable's folder, then the working directory.
    /// </summary>
    public static string? FindAssetsFolder(string? start)
    {
        if (string.IsNullOrEmpty(start))
            return SearchUp(AppContext.BaseDirectory) ?? SearchUp(Directory.GetCurrentDirectory());
        var full = Path.GetFullPath(start);
        if (File.Exists(full)) full = Path.GetDirectoryName(full) ?? full;
        if (Directory.Exists(Path.Combine(full, "fonts"))) return full;
        return SearchUp(full);
    }

    static string? SearchUp(string dir)
    {
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void BeginFrame(Color clear)
    {
        EnsureFont();
        // The disc is made up front; the rest the first time they are asked for.
        rounds.TryGet(RoundTexture.Disc, out _);
        RL.BeginDrawing();
        frameView = Viewport;
        boxed = frameView.X > 0 || frameView.Y > 0;
        clipDepth = 0;
        inFrame = true;
        if (!boxed)
        {
            RL.ClearBackground(ToRl(clear));
            return;
        }
        // Bars in black; the view in the frame's colour, everything in it drawn from its corner.
        RL.ClearBackground(RlColor.Black);
        ApplyScissor(new Rect(0, 0, frameView.Width, frameView.Height));
        // A clear inside the scissor box fills the view far faster than a quad on a software rasteriser.
        RL.ClearBackground(ToRl(clear));
        Rlgl.PushMatrix();
        Rlgl.Translatef(frameView.X, frameView.Y, 0f);
    }

    public void EndFrame()
    {
        if (!inFrame) return;
        queue.Flush(this);
        if (clipDepth > 0 || boxed) { RL.EndScissorMode(); clipDepth = 0; }
        if (boxed)
        {
            Rlgl.PopMatrix();
            boxed = false;
        }
        if (pendingScreenshot != null)
        {
            // Read the back buffer before the swap: after it, its contents are undefined on most drivers.
            Rlgl.DrawRenderBatchActive();
            var path = pendingScreenshot;
            pendingScreenshot = null;
            if (!WriteScreen(path, out string why)) ScreenshotFailed?.Invoke(path, why);
        }
        RL.EndDrawing();
        inFrame = false;
        QuadsLastFrame = quadsThisFrame;
        RoundTextureSwitchesLastFrame = runsThisFrame;
        quadsThisFrame = runsThisFrame = 0;
        framesPresented++;
    }

    public void DrawRect(Vector2 center, Vector2 size, float rotation, Color color)
    {
        queue.Flush(this);
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        if (w <= 0 || h <= 0 || color.A <= 0) return;
        RL.DrawRectanglePro(new Rectangle(center.X, center.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), rotation, ToRl(color));
    }

    public void DrawRoundedRect(Rect rect, float radius, Color color)
    {
        queue.Flush(this);
        float w = rect.Width, h = rect.Height;
        if (w <= 0 || h <= 0 || color.A <= 0) return;
        float shorter = MathF.Min(w, h);
        float r = Math.Clamp(radius, 0, shorter * 0.5f);
        var rl = new Rectangle(rect.X, rect.Y, w, h);
        if (r < 0.5f) RL.DrawRectangleRec(rl, ToRl(color));
        else RL.DrawRectangleRounded(rl, 2 * r / shorter, ArcSegments(r, 90), ToRl(color));
    }

    /// <summary>The stroke lies inside <paramref name="rect"/>, so an outline and a fill of the same rect share their outer edge.</summary>
    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color)
    {
        queue.Flush(this);
        float w = rect.Width, h = rect.Height;
        if (w <= 0 || h <= 0 || thickness <= 0 || color.A <= 0) return;
        float shorter = MathF.Min(w, h);
        float r = Math.Clamp(radius, 0, shorter * 0.5f);
        float t = thickness;
        if (t * 2 >= shorter) { DrawRoundedRect(rect, r, color); return; }
        if (r < 0.5f)
        {
            RL.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, w, h), t, ToRl(color));
            return;
        }
        // raylib strokes outward from the rect it is given, so hand it the inner edge.
        var inner = new Rectangle(rect.X + t, rect.Y + t, w - 2 * t, h - 2 * t);
        float innerShorter = MathF.Min(inner.Width, inner.Height);
        float innerRadius = MathF.Max(r - t, 0.01f);
        RL.DrawRectangleRoundedLinesEx(inner, MathF.Min(1f, 2 * innerRadius / innerShorter), ArcSegments(r, 90), t, ToRl(color));
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        queue.Flush(this);
        if (radius <= 0 || color.A <= 0) return;
        DrawDisc(center, radius, color);
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        queue.Flush(this);
        if (outerRadius < innerRadius) (innerRadius, outerRadius) = (outerRadius, innerRadius);
        if (outerRadius <= 0 || startAngle == endAngle || color.A <= 0) return;
        if (endAngle < startAngle) (startAngle, endAngle) = (endAngle, startAngle);
        if (endAngle - startAngle >= 360)
        {
            if (innerRadius <= 0) DrawDisc(center, outerRadius, color);
            else DrawFullRing(center, innerRadius / outerRadius, outerRadius, color);
            return;
        }
        RingGeometry(center, innerRadius, outerRadius, startAngle, endAngle, color);
    }

    public void DrawRound(RoundTexture texture, Vector2 center, float radius, Color color, int group)
    {
        if (radius <= 0 || color.A <= 0) return;
        queue.Add(new RoundSprite(texture, center, radius, color), group, this);
    }

    /// <summary>
    /// The texture a round quad of <paramref name="key"/> is drawn from and the half size of its quad at
    /// <paramref name="radius"/> pixels, for code that draws the very same quads with raylib itself (the benchmark's bare loop).
    /// </summary>
    public bool RoundQuad(RoundTexture key, float radius, out Texture2D texture, out float halfSize)
    {
        halfSize = RoundTextures.QuadHalfSize(key, radius);
        return rounds.TryGet(key, out texture);
    }

    public void DrawQuad(Vector2 center, Vector2 size, float rotation, Color color, int group)
    {
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        if (w <= 0 || h <= 0 || color.A <= 0) return;
        queue.Add(new RoundSprite(RoundTexture.Plain, center, MathF.Max(w, h) * 0.5f, color) { Size = new Vector2(w, h), Rotation = rotation }, group, this);
    }

    void IRoundSink.DrawRoundNow(in RoundSprite s)
    {
        if (s.Texture.IsPlain)
        {
            // raylib draws it from its shapes texture, the one plain geometry shares.
            RL.DrawRectanglePro(new Rectangle(s.Center.X, s.Center.Y, s.Size.X, s.Size.Y), s.Size * 0.5f, s.Rotation, ToRl(s.Color));
            return;
        }
        if (s.Texture.IsGlow || s.Radius <= RoundTextures.SHARP_RADIUS) { if (TryQuad(s.Texture, s.Center, s.Radius, s.Color)) return; }
        if (s.Texture.IsGlow) return;
        float inner = s.Texture.InnerRatio * s.Radius;
        RingGeometry(s.Center, inner, s.Radius, 0f, 360f, s.Color);
    }

    void DrawDisc(Vector2 center, float radius, Color color)
    {
        if (radius <= RoundTextures.SHARP_RADIUS && TryQuad(RoundTexture.Disc, center, radius, color)) return;
        RingGeometry(center, 0f, radius, 0f, 360f, color);
    }

    void DrawFullRing(Vector2 center, float innerRatio, float radius, Color color)
    {
        if (radius <= RoundTextures.SHARP_RADIUS && TryQuad(RoundTexture.Ring(innerRatio), center, radius, color)) return;
        RingGeometry(center, innerRatio * radius, radius, 0f, 360f, color);
    }

    bool TryQuad(RoundTexture key, Vector2 center, float radius, Color color)
    {
        // A queue hands out a texture's quads in one run: look it up once per run, not per quad.
        if (!hasLastRound || key != lastRoundKey)
        {
            if (!rounds.TryGet(key, out lastRoundTexture)) { hasLastRound = false; return false; }
            lastRoundKey = key;
            hasLastRound = true;
            runsThisFrame++;
        }
        quadsThisFrame++;
        var texture = lastRoundTexture;
        float half = RoundTextures.QuadHalfSize(key, radius);
        // Consecutive quads of one texture join raylib's current batch; only a texture change starts another.
        RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(center.X - half, center.Y - half, half * 2, half * 2), Vector2.Zero, 0f, ToRl(color));
        return true;
    }

    void RingGeometry(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        if (endAngle - startAngle > 360) endAngle = startAngle + 360;
        int segments = ArcSegments(outerRadius, endAngle - startAngle);
        // raylib measures from +x towards +y (clockwise on screen); ours starts at up.
        float s = startAngle - 90, e = endAngle - 90;
        if (innerRadius <= 0) RL.DrawCircleSector(center, outerRadius, s, e, segments, ToRl(color));
        else RL.DrawRing(center, innerRadius, outerRadius, s, e, segments, ToRl(color));
    }

    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        queue.Flush(this);
        if (color.A <= 0) return;
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross == 0) return;
        // raylib culls clockwise-on-screen triangles; flip those so callers need not care about order.
        if (cross > 0) RL.DrawTriangle(a, c, b, ToRl(color));
        else RL.DrawTriangle(a, b, c, ToRl(color));
    }

    public void DrawLine(Vector2 a, Vector2 b, float width, Color color)
    {
        queue.Flush(this);
        if (width <= 0 || color.A <= 0) return;
        RL.DrawLineEx(a, b, width, ToRl(color));
    }

    public void DrawGradientRect(Rect rect, Color top, Color bottom)
    {
        queue.Flush(this);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        int x0 = (int)MathF.Round(rect.X), y0 = (int)MathF.Round(rect.Y);
        int x1 = (int)MathF.Round(rect.XMax), y1 = (int)MathF.Round(rect.YMax);
        if (x1 <= x0 || y1 <= y0) return;
        RL.DrawRectangleGradientV(x0, y0, x1 - x0, y1 - y0, ToRl(top), ToRl(bottom));
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        queue.Flush(this);
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A <= 0) return;
        var f = FontFor(size);
        var bytes = ToUtf8(text);
        fixed (byte* p = bytes)
            RL.DrawTextEx(f, (sbyte*)p, position, size, size * TEXT_SPACING_RATIO, ToRl(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, MathF.Max(size, 0));
        // Layout may run before the window exists; a rough estimate beats zero there.
        if (!RL.IsWindowReady()) return new Vector2(text.Length * size * 0.55f, size);
        // Measured with the very font it is drawn from, so layout matches the pixels.
        var f = FontFor(size);
        var bytes = ToUtf8(text);
        fixed (byte* p = bytes)
            return RL.MeasureTextEx(f, (sbyte*)p, size, size * TEXT_SPACING_RATIO);
    }

    /// <summary>Clips drawing to <paramref name="rect"/> intersected with any enclosing clip, until the matching <see cref="EndClip"/>.</summary>
    public void BeginClip(Rect rect)
    {
        queue.Flush(this);
        if (clipDepth > 0)
        {
            var outer = clipStack[clipDepth - 1];
            float x0 = MathF.Max(rect.X, outer.X), y0 = MathF.Max(rect.Y, outer.Y);
            float x1 = MathF.Min(rect.XMax, outer.XMax), y1 = MathF.Min(rect.YMax, outer.YMax);
            rect = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        if (clipDepth == clipStack.Length) Array.Resize(ref clipStack, clipStack.Length * 2);
        clipStack[clipDepth++] = rect;
        ApplyScissor(rect);
    }

    public void EndClip()
    {
        queue.Flush(this);
        if (clipDepth == 0) return;
        clipDepth--;
        if (clipDepth > 0) ApplyScissor(clipStack[clipDepth - 1]);
        else if (boxed) ApplyScissor(new Rect(0, 0, frameView.Width, frameView.Height));
        else RL.EndScissorMode();
    }

    // r is in view pixels: the scissor box is in the window's, and never leaves the view.
    void ApplyScissor(Rect r)
    {
        if (boxed || frameView.X > 0 || frameView.Y > 0)
        {
            float x0v = MathF.Max(r.X, 0f), y0v = MathF.Max(r.Y, 0f);
            float x1v = MathF.Min(r.XMax, frameView.Width), y1v = MathF.Min(r.YMax, frameView.Height);
            r = new Rect(x0v + frameView.X, y0v + frameView.Y, MathF.Max(0f, x1v - x0v), MathF.Max(0f, y1v - y0v));
        }
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Writes the last presented frame as PNG to exactly <paramref name="path"/> (folders are created).
    /// Between frames it reads the window back at once. Called between <see cref="BeginFrame"/> and
    /// <see cref="EndFrame"/>, it captures the frame being drawn when that frame ends (see <see cref="RequestScreenshot"/>).
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (disposed || string.IsNullOrEmpty(path) || !RL.IsWindowReady()) return false;
        if (inFrame) { RequestScreenshot(path); return true; }
        if (framesPresented == 0) return false;
        // After the swap the back buffer still holds the presented frame on Mesa (Xvfb) and the usual
        // desktop drivers; the front buffer reads back black under Xvfb, so it is no use here.
        if (WriteScreen(path, out string why)) return true;
        ScreenshotFailed?.Invoke(path, why);
        return false;
    }

    /// <summary>A screenshot that could not be written: its path and why (the folder is a file, the disk is full...).</summary>
    public event Action<string, string>? ScreenshotFailed;

    /// <summary>
    /// Captures the frame being drawn (or the next one, when called between frames) into <paramref name="path"/>
    /// just before it is presented. Works on every driver, unlike reading the window back after the swap.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        if (!string.IsNullOrEmpty(path)) pendingScreenshot = path;
    }

    static bool WriteScreen(string path, out string why)
    {
        why = "";
        string full;
        string? temp = null;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Directory.Exists(full)) { why = "it is a folder"; return false; }
            var image = RL.LoadImageFromScreen();
            if (image.Width <= 0 || image.Height <= 0) { RL.UnloadImage(image); why = "the window gave no picture"; return false; }
            // raylib picks the format from the extension, so export under a .png name and move into place;
            // the move also means readers never see a half-written file.
            temp = full + ".tmp.png";
            bool ok = RL.ExportImage(image, temp);
            RL.UnloadImage(image);
            if (!ok) { why = "the PNG could not be written"; return false; }
            File.Move(temp, full, true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    void EnsureFont()
    {
        if (fontTried || !RL.IsWindowReady()) return;
        fontTried = true;
        font = RL.GetFontDefault();
        if (fontPath == null || !File.Exists(fontPath)) return;
        // Load the commonest size now, so a font that will not load shows at once.
        const int probe = 1;
        if (!TryLoadSize(probe)) return;
        font = sizedFonts[probe];
        customFont = true;
    }

    Font FontFor(float size)
    {
        EnsureFont();
        if (!customFont) return font;
        int want = FontIndexFor(size);
        if (TryLoadSize(want)) return sizedFonts[want];
        // A size that failed to load falls back to the nearest one that did, larger first.
        for (int i = want + 1; i < sizedFonts.Length; i++) if (sizedFonts[i].Texture.Id != 0) return sizedFonts[i];
        for (int i = want - 1; i >= 0; i--) if (sizedFonts[i].Texture.Id != 0) return sizedFonts[i];
        return font;
    }

    static int FontIndexFor(float size)
    {
        for (int i = 0; i < FONT_SIZES.Length; i++) if (FONT_SIZES[i] >= size) return i;
        return FONT_SIZES.Length - 1;
    }

    bool TryLoadSize(int index)
    {
        if (sizedFonts[index].Texture.Id != 0) return true;
        if (sizeTried[index]) return false;
        sizeTried[index] = true;
        var loaded = RL.LoadFontEx(fontPath, FONT_SIZES[index], codepoints, codepoints.Length);
        // LoadFontEx hands back the default font when it fails.
        if (!RL.IsFontValid(loaded) || loaded.Texture.Id == RL.GetFontDefault().Texture.Id) return false;
        RL.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        sizedFonts[index] = loaded;
        return true;
    }

    byte[] ToUtf8(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (textBuffer.Length < max) textBuffer = new byte[Math.Max(max, textBuffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, textBuffer);
        textBuffer[n] = 0;
        return textBuffer;
    }

    static int ArcSegments(float radius, float degrees)
    {
        // Segment count for which the chord never strays more than CURVE_ERROR from the arc.
        float step = radius > CURVE_ERROR * 2 ? MathF.Acos(1 - CURVE_ERROR / radius) * 2 : MathF.PI / 2;
        int full = (int)MathF.Ceiling(2 * MathF.PI / step);
        int n = (int)MathF.Ceiling(full * degrees / 360f);
        int min = degrees >= 360 ? 12 : 4;
        return Math.Clamp(n, min, 512);
    }

    static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);

    static int[] BuildCodepoints()
    {
        // Symbols the UI uses, all present in DejaVu Sans.
        ReadOnlySpan<int> extras =
        [
            0x2605, 0x2606, 0x2665, 0x2661, 0x2764, 0x2666, // ★ ☆ ♥ ♡ ❤ ♦
            0x2669, 0x266A, 0x266B, 0x266C,                 // ♩ ♪ ♫ ♬
            0x2713, 0x2714, 0x2715, 0x2716, 0x2717,         // ✓ ✔ ✕ ✖ ✗
            0x25B6, 0x25C0, 0x25B2, 0x25BC, 0x275A,         // ▶ ◀ ▲ ▼ ❚
            0x27F3, 0x21BB, 0x21BA,                         // ⟳ ↻ ↺
            0x2190, 0x2191, 0x2192, 0x2193,                 // arrows
            0x25CF, 0x25CB, 0x25A0, 0x25A1, 0x2B24,         // ● ○ ■ □ ⬤
            0x2022, 0x2026, 0x2013, 0x2014,                 // • … – —
            0x2018, 0x2019, 0x201C, 0x201D, 0x20AC,         // quotes, €
            0x221E, 0x2699, 0x26A1, 0x2726, 0x2727,         // ∞ ⚙ ⚡ ✦ ✧
        ];
        var list = new List<int>(95 + 96 + extras.Length);
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        foreach (var c in extras) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Releases the font and the round textures. Call while the window is still open.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        hasLastRound = false;
        rounds.Dispose();
        UnloadField();
        if (RL.IsWindowReady())
            for (int i = 0; i < sizedFonts.Length; i++)
                if (sizedFonts[i].Texture.Id != 0) RL.UnloadFont(sizedFonts[i]);
        Array.Clear(sizedFonts);
        customFont = false;
    }
}
