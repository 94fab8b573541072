using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumora.Platform.Raylib;

/// <summary>
/// The smooth round textures behind <see cref="IRenderBackend.DrawRound"/>, each made once on first use and kept
/// with mipmaps, so small quads stay smooth and large ones stay sharp up to <see cref="SHARP_RADIUS"/> pixels.
/// </summary>
sealed unsafe class RoundTextures : IDisposable
{
    /// <summary>Radius in pixels up to which a disc or ring edge from the texture stays about one pixel soft.</summary>
    public const float SHARP_RADIUS = 160f;
    // Sharp edges need texels; glows are soft and need few.
    const int SOLID_SIZE = 256;
    const int GLOW_SIZE = 64;
    // An empty texel all round, so the edge fades inside the quad instead of being cut by it.
    const int PAD = 1;
    // Every glow band and ring width could ask for one; past this, the nearest made one serves.
    const int MAX_TEXTURES = 96;

    readonly Dictionary<RoundTexture, Texture2D> made = new();
    bool disposed;

    /// <summary>Half size of the quad that puts the texture's round edge at <paramref name="radius"/>.</summary>
    public static float QuadHalfSize(RoundTexture texture, float radius)
    {
        float half = (texture.IsGlow ? GLOW_SIZE : SOLID_SIZE) * 0.5f;
        return radius * half / (half - PAD);
    }

    /// <summary>The texture, made now if it is new; false when it cannot be had (no window, or too many kinds).</summary>
    public bool TryGet(RoundTexture key, out Texture2D texture)
    {
        if (made.TryGetValue(key, out texture)) return true;
        if (disposed || !RL.IsWindowReady()) return false;
        if (made.Count >= MAX_TEXTURES) return TryNearest(key, out texture);
        texture = Make(key);
        if (texture.Id == 0) return false;
        made[key] = texture;
        return true;
    }

    bool TryNearest(RoundTexture key, out Texture2D texture)
    {
        texture = default;
        float best = float.MaxValue;
        foreach (var (k, t) in made)
        {
            if (k.IsGlow != key.IsGlow) continue;
            float d = MathF.Abs(k.InnerRatio - key.InnerRatio) + MathF.Abs(k.OuterRatio - key.OuterRatio);
            if (d < best) { best = d; texture = t; }
        }
        return texture.Id != 0;
    }

    static Texture2D Make(RoundTexture key)
    {
        int size = key.IsGlow ? GLOW_SIZE : SOLID_SIZE;
        float half = size * 0.5f, radius = half - PAD;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            float dy = y + 0.5f - half;
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - half;
                float u = MathF.Sqrt(dx * dx + dy * dy) / radius;
                float a = key.Alpha(u, radius);
                int i = (y * size + x) * 4;
                // White everywhere, so filtering never darkens the rim; the tint gives the colour.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f);
            }
        }
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = RL.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return texture;
        // A glow is smooth enough to shrink without mipmaps, and sampling one level is cheaper.
        if (!key.IsGlow) RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Releases the textures. Call while the window is still open.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (RL.IsWindowReady()) foreach (var t in made.Values) RL.UnloadTexture(t);
        made.Clear();
    }
}
