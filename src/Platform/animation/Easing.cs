/*
 * Maps a tween's linear progress to an eased one. Evaluate settles both ends itself, then picks a
 * formula by the Ease value; only OutBounce goes on to a helper, Bounce.
 */
namespace Lumora.Platform;

/// <summary>Shapes of a tween's progress over time.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    /// <summary>Overshoots a little, then settles.</summary>
    OutBack,
    /// <summary>Springs past the end and rings down.</summary>
    OutElastic,
    OutBounce,
}

/// <summary>Easing curves: 0 at 0 and exactly 1 at 1 (overshooting curves go beyond 1 in between).</summary>
public static class Easing
{
    private const float BACK = 1.70158f;
    private const float BOUNCE = 7.5625f, BOUNCE_SPAN = 2.75f;

    public static float Evaluate(Ease ease, float t)
    {
        // Returning the ends directly keeps them exact: the OutElastic formula at t = 1 would give
        // about 1.0005.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * ((BACK + 1f) * u + BACK); }
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness, shifted so that neighbours meet at 1: at t = 1 / 2.75 the
    /// first gives 7.5625 / 7.5625 = 1 and the second 0.25 + 0.75 = 1.
    /// </summary>
    private static float Bounce(float t)
    {
        if (t < 1f / BOUNCE_SPAN) return BOUNCE * t * t;
        if (t < 2f / BOUNCE_SPAN) { t -= 1.5f / BOUNCE_SPAN; return BOUNCE * t * t + 0.75f; }
        if (t < 2.5f / BOUNCE_SPAN) { t -= 2.25f / BOUNCE_SPAN; return BOUNCE * t * t + 0.9375f; }
        t -= 2.625f / BOUNCE_SPAN;
        return BOUNCE * t * t + 0.984375f;
    }
}
