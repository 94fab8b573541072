namespace Lumora.Platform;

/// <summary>
/// How bright a glow is and how it fades: the look of the old stacked halo (rings growing outwards,
/// each faint), written as one smooth curve so a glow can be a single quad without visible steps.
/// </summary>
public static class GlowFalloff
{
    /// <summary>Halo layers at full effects and when thinned; the peak follows their stacked alpha.</summary>
    public const int FULL_LAYERS = 6;
    public const int THINNED_LAYERS = 3;

    private static readonly float[] curve = BuildCurve();

    /// <summary>Alpha of the halo right at the shape's edge, with all layers stacked.</summary>
    public static float Peak(float glowAlpha, float shapeAlpha, int layers)
    {
        float through = 1f;
        for (int i = 1; i <= layers; i++) through *= 1f - LayerAlpha((float)i / layers, glowAlpha, shapeAlpha);
        return 1f - through;
    }

    /// <summary>Share of the peak at <paramref name="x"/>, the distance out from the shape as a share of the glow width (0..1).</summary>
    public static float Shape(float x)
    {
        if (x <= 0f) return 1f;
        if (x >= 1f) return 0f;
        // The curve holds the stacked value at the middle of each layer's band, with ends pinned at 1 and 0.
        float p = x * FULL_LAYERS;
        if (p < 0.5f) return 1f + (curve[1] - 1f) * (p / 0.5f);
        if (p > FULL_LAYERS - 0.5f) return curve[FULL_LAYERS] * (FULL_LAYERS - p) / 0.5f;
        int i = (int)(p + 0.5f);
        float f = p + 0.5f - i;
        return curve[i] + (curve[i + 1] - curve[i]) * f;
    }

    // One layer of the old halo at reach k (0..1); the halo fades with the shape.
    private static float LayerAlpha(float k, float glowAlpha, float shapeAlpha) => (glowAlpha * 0.22f * (1 - k) + 0.02f) * shapeAlpha;

    private static float[] BuildCurve()
    {
        var c = new float[FULL_LAYERS + 2];
        float peak = Peak(1f, 1f, FULL_LAYERS);
        c[0] = 1f;
        for (int band = 0; band < FULL_LAYERS; band++)
        {
            // Band j is covered by the layers reaching past it.
            float through = 1f;
            for (int i = band + 1; i <= FULL_LAYERS; i++) through *= 1f - LayerAlpha((float)i / FULL_LAYERS, 1f, 1f);
            c[band + 1] = (1f - through) / peak;
        }
        c[FULL_LAYERS + 1] = 0f;
        return c;
    }
}
