/*
 * Measures how bright the lower half of the screen is, without a window or a graphics device.
 * BeginFrame fills the sample grid with the clear colour, the draw calls blend their shapes into
 * it in the order they arrive, and EndFrame adds one mean to Frames. Nearly all drawing goes
 * through Paint, which gets a bounding box and an inside test from each shape. Coordinates are
 * pixels with y running down.
 */
using System.Numerics;
using Lumora.Platform;

namespace Game.Tests.Presentation;

/// <summary>
/// A renderer that paints the lower half of the screen into a coarse grid of samples (one every
/// <see cref="STEP"/> pixels), alpha-blending every shape over the clear colour, and keeps each frame's mean
/// brightness (relative luminance) of that half. Text is left out; shapes are painted exactly at the sample points.
/// </summary>
internal sealed class BrightnessRenderer : IRenderBackend
{
    public const int STEP = 4;

    private readonly int cols, rows, top;
    /// <summary>
    /// One colour per sample, row after row, so column i of row j lies at j * cols + i. Alpha isn't
    /// stored, as the clear colour makes the ground opaque.
    /// </summary>
    private readonly Vector3[] samples;
    public List<double> Frames { get; } = new();


    public BrightnessRenderer(int width, int height)
    {
        Width = width;
        Height = height;
        // Whole divisions drop a strip narrower than one step at the right and bottom. A 540 by
        // 960 screen gives 135 columns and 120 rows below y 480, or 16200 samples.
        cols = width / STEP;
        top = height / 2;
        rows = (height - top) / STEP;
        samples = new Vector3[cols * rows];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Samples sit in the middle of their cells: the first one is at (2, 482) on a screen 960 high.
    /// </summary>
    private Vector2 At(int i, int j) => new(i * STEP + STEP / 2f, top + j * STEP + STEP / 2f);

    private void Paint(Vector2 lo, Vector2 hi, Color color, Func<Vector2, bool> inside)
    {
        if (color.A <= 0f) return;
        // The box only narrows the search, so it is rounded outwards and clipped to the grid; the
        // inside test decides. A shape wholly in the upper half ends with j1 below j0 and paints
        // nothing.
        int i0 = Math.Max(0, (int)MathF.Floor(lo.X / STEP)), i1 = Math.Min(cols - 1, (int)MathF.Ceiling(hi.X / STEP));
        int j0 = Math.Max(0, (int)MathF.Floor((lo.Y - top) / STEP)), j1 = Math.Min(rows - 1, (int)MathF.Ceiling((hi.Y - top) / STEP));
        float a = Math.Clamp(color.A, 0f, 1f);
        var c = new Vector3(color.R, color.G, color.B);
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                if (!inside(At(i, j))) continue;
                ref var s = ref samples[j * cols + i];
                // Ordinary alpha blending on the stored colour values: white at alpha 0.25 over
                // black leaves 0.25. The result depends on the order of the draw calls.
                s = s * (1f - a) + c * a;
            }
    }

    public void BeginFrame(Color clear) => Array.Fill(samples, new Vector3(clear.R, clear.G, clear.B));

    public void DrawRect(Vector2 center, Vector2 size, float rotation, Color color)
    {
        (float sin, float cos) = MathF.SinCos(-rotation * MathF.PI / 180f);
        // Half the diagonal covers the rectangle at any rotation: a size of 6 by 8 gives 5. The
        // inside test then turns each point back by the rotation and compares it with the
        // unrotated half size.
        float r = size.Length() / 2f;
        var half = size / 2f;
        Paint(center - new Vector2(r), center + new Vector2(r), color, p =>
        {
            var d = p - center;
            var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
        });
    }

    /// <summary>
    /// The radius is not used, so the corners are painted square.
    /// </summary>
    public void DrawRoundedRect(Rect rect, float radius, Color color) =>
        Paint(new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.YMax), color, rect.Contains);

    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color)
    {
        var inner = new Rect(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
        Paint(new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.YMax), color, p => rect.Contains(p) && !inner.Contains(p));
    }

    public void DrawCircle(Vector2 center, float radius, Color color) =>
        Paint(center - new Vector2(radius), center + new Vector2(radius), color, p => Vector2.DistanceSquared(p, center) <= radius * radius);

    /// <summary>
    /// Angles are in degrees from straight up, growing clockwise because y runs down. The point's
    /// angle is taken relative to the start and wrapped into 0..360, so an arc may cross the top:
    /// from 350 to 380, a point at 10 becomes 20 and lies within the sweep of 30.
    /// </summary>
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) =>
        Paint(center - new Vector2(outerRadius), center + new Vector2(outerRadius), color, p =>
        {
            float d = Vector2.Distance(p, center);
            if (d < innerRadius || d > outerRadius) return false;
            if (endAngle - startAngle >= 360f) return true;
            float angle = MathF.Atan2(p.X - center.X, center.Y - p.Y) * 180f / MathF.PI;
            angle = ((angle - startAngle) % 360f + 360f) % 360f;
            return angle <= endAngle - startAngle;
        });

    /// <summary>
    /// Each Side value tells on which side of an edge the point lies. A point is outside when the
    /// signs are mixed, which works for either winding and counts points on an edge as inside.
    /// </summary>
    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (p.X - r.X) * (q.Y - r.Y) - (q.X - r.X) * (p.Y - r.Y);
        Paint(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)), color, p =>
        {
            float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            return !(neg && pos);
        });
    }

    // A glow texture falls off towards its rim; painting it as a disc at a third of its alpha keeps its weight about right.
    public void DrawRound(RoundTexture texture, Vector2 center, float radius, Color color, int group) =>
        DrawCircle(center, radius, color.WithAlpha(color.A / 3f));

    public void DrawLine(Vector2 a, Vector2 b, float width, Color color)
    {
        var ab = b - a;
        // The lower bound keeps the division below defined when both ends coincide; such a line is
        // painted as a dot. Clamping t gives longer lines round ends.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f), half = width / 2f;
        Paint(Vector2.Min(a, b) - new Vector2(half), Vector2.Max(a, b) + new Vector2(half), color, p =>
        {
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) <= half;
        });
    }

    public void DrawGradientRect(Rect rect, Color top, Color bottom)
    {
        // Painted row by row of samples.
        for (float y = rect.Y; y < rect.YMax; y += STEP)
        {
            // One colour per strip, taken at its upper edge. The half-open range in the inside
            // test gives each sample to a single strip; otherwise a translucent gradient would be
            // blended twice where the boxes overlap.
            var c = Color.Lerp(top, bottom, (y - rect.Y) / MathF.Max(1f, rect.Height));
            Paint(new Vector2(rect.X, y), new Vector2(rect.XMax, y + STEP), c, p => rect.Contains(p) && p.Y >= y && p.Y < y + STEP);
        }
    }

    public void DrawText(string text, Vector2 position, float size, Color color) { }
    /// <summary>
    /// Text isn't painted, but callers still get a size to lay out with: ten characters at size 20
    /// measure 110 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void BeginClip(Rect rect) { }
    public void EndClip() { }

    /// <summary>
    /// Colours are made linear after all blending and before averaging, since a mean of the encoded
    /// values would not be a mean of light.
    /// </summary>
    public void EndFrame()
    {
        double sum = 0;
        foreach (var s in samples) sum += 0.2126 * Linear(s.X) + 0.7152 * Linear(s.Y) + 0.0722 * Linear(s.Z);
        Frames.Add(sum / samples.Length);
    }

    private static double Linear(float c)
    {
        // The sRGB decoding curve, straight near black and a power above it: a stored 0.5 becomes
        // about 0.214.
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    public bool SaveScreenshot(string path) => false;
}
