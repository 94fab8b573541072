/*
 * Turns a list of points into separate straight backend lines, one per neighbouring pair, reading
 * the points and style fields afresh at each draw.
 */
using System.Numerics;

namespace Lumora.Platform;

/// <summary>A polyline with colour and width blended from start to end. Points are world or local.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector2> Points = new();
    public bool UseWorldSpace = true;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Widths in world units.</summary>
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;

    public int PositionCount => Points.Count;

    /// <summary>
    /// An index past the end fills the gap with the same point: with one point stored, index 3
    /// writes p to 1, 2 and 3.
    /// </summary>
    public void SetPosition(int index, Vector2 p)
    {
        while (Points.Count <= index) Points.Add(p);
        Points[index] = p;
    }

    protected internal override void Draw(RenderContext ctx)
    {
        int n = Points.Count;
        if (n < 2) return;
        var b = ctx.Backend;
        var prev = ctx.ToScreen(UseWorldSpace ? Points[0] : Transform.DrawnPoint(Points[0]));
        for (int i = 1; i < n; i++)
        {
            var p = ctx.ToScreen(UseWorldSpace ? Points[i] : Transform.DrawnPoint(Points[i]));
            // Sampled at the segment's middle, as each has one flat colour and width: three points
            // give 0.25 and 0.75.
            float k = (i - 0.5f) / (n - 1);
            float width = ctx.ToPixels(StartWidth + (EndWidth - StartWidth) * k);
            // Thin lines keep at least one pixel of width.
            b.DrawLine(prev, p, Math.Max(1f, width), Color.Lerp(StartColor, EndColor, k));
            prev = p;
        }
    }
}
