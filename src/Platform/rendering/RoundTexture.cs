namespace Lumora.Platform;

/// <summary>
/// One of the smooth round textures a backend keeps for quads: a disc, a ring, or a glow that peaks over a band
/// and fades out on both sides. Ratios are shares of the quad's radius, held in fixed steps so a backend makes
/// each texture once and nearby sizes share one.
/// </summary>
public readonly struct RoundTexture : IEquatable<RoundTexture>
{
    /// <summary>Steps of a ring's inner ratio; fine, since a ring's edge is sharp.</summary>
    public const int RING_STEPS = 128;
    /// <summary>Steps of a glow's band; coarse, since a glow is soft.</summary>
    public const int GLOW_STEPS = 64;

    private readonly byte inner, outer;
    // Past every ring step, so no ring is ever mistaken for it.
    private const byte PLAIN_MARK = byte.MaxValue;

    private RoundTexture(bool glow, byte inner, byte outer) { IsGlow = glow; this.inner = inner; this.outer = outer; }

    public bool IsGlow { get; }

    public static RoundTexture Disc => default;

    /// <summary>Not round at all: the backend's plain texture, for solid rectangles queued with the round quads of their group.</summary>
    public static RoundTexture Plain => new(false, PLAIN_MARK, 0);

    public bool IsPlain => !IsGlow && inner == PLAIN_MARK;

    /// <summary>A filled band from <paramref name="innerRatio"/> to the edge; 0 is a disc.</summary>
    public static RoundTexture Ring(float innerRatio) => new(false, Step(innerRatio, RING_STEPS), 0);

    /// <summary>A glow at full strength from <paramref name="innerRatio"/> to <paramref name="outerRatio"/>, fading to nothing at the edge and as far inwards.</summary>
    public static RoundTexture Glow(float innerRatio, float outerRatio)
    {
        byte o = Step(outerRatio, GLOW_STEPS);
        return new(true, Math.Min(Step(innerRatio, GLOW_STEPS), o), o);
    }

    public float InnerRatio => IsGlow ? (float)inner / GLOW_STEPS : (float)inner / RING_STEPS;
    public float OuterRatio => IsGlow ? (float)outer / GLOW_STEPS : 1f;

    /// <summary>
    /// Coverage at distance <paramref name="u"/> from the centre (a share of the radius) for a texture whose radius
    /// spans <paramref name="radiusTexels"/> texels; sharp edges are smoothed over one texel.
    /// </summary>
    public float Alpha(float u, float radiusTexels)
    {
        float a = InnerRatio, b = OuterRatio;
        if (!IsGlow)
        {
            float outside = Math.Clamp((1f - u) * radiusTexels + 0.5f, 0f, 1f);
            if (a <= 0f) return outside;
            return outside * Math.Clamp((u - a) * radiusTexels + 0.5f, 0f, 1f);
        }
        float width = 1f - b;
        if (width <= 0f) return 0f;
        if (u > b) return GlowFalloff.Shape((u - b) / width);
        if (u < a) return GlowFalloff.Shape((a - u) / width);
        return 1f;
    }

    public bool Equals(RoundTexture other) => IsGlow == other.IsGlow && inner == other.inner && outer == other.outer;
    public override bool Equals(object? obj) => obj is RoundTexture t && Equals(t);
    public override int GetHashCode() => (IsGlow ? 1 << 16 : 0) | inner << 8 | outer;
    public static bool operator ==(RoundTexture a, RoundTexture b) => a.Equals(b);
    public static bool operator !=(RoundTexture a, RoundTexture b) => !a.Equals(b);

    public override string ToString() =>
        IsGlow ? $"glow {InnerRatio:0.###}-{OuterRatio:0.###}" : inner == 0 ? "disc" : IsPlain ? "plain" : $"ring {InnerRatio:0.###}";

    private static byte Step(float ratio, int steps) => (byte)Math.Clamp((int)MathF.Round(ratio * steps), 0, steps);
}
