namespace Lumora.Platform;

/// <summary>
/// Where a game of one fixed aspect sits in a window of any shape: the largest rect of that aspect that fits,
/// centred, whole pixels, with bars on the two other sides. The game sees only this rect as its screen, so
/// a resize scales the picture evenly and never stretches it.
/// </summary>
public static class Letterbox
{
    /// <summary>The view of <paramref name="aspect"/> (width / height) inside a window; the whole window when the aspect is 0 or less.</summary>
    public static Rect Fit(int windowWidth, int windowHeight, float aspect)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        if (!(aspect > 0f) || !float.IsFinite(aspect)) return new Rect(0, 0, w, h);
        int fitW = w, fitH = h;
        if ((float)w / h > aspect) fitW = Math.Max(1, (int)MathF.Round(h * aspect));
        else fitH = Math.Max(1, (int)MathF.Round(w / aspect));
        return new Rect((w - fitW) / 2, (h - fitH) / 2, fitW, fitH);
    }
}
