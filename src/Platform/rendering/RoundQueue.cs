using System.Numerics;

namespace Lumora.Platform;

/// <summary>A round quad waiting in a <see cref="RoundQueue"/>: its texture, centre and radius in pixels, and tint.</summary>
public readonly record struct RoundSprite(RoundTexture Texture, Vector2 Center, float Radius, Color Color)
{
    /// <summary>A <see cref="RoundTexture.Plain"/> quad's width and height in pixels.</summary>
    public Vector2 Size { get; init; }
    /// <summary>A <see cref="RoundTexture.Plain"/> quad's turn, degrees clockwise on screen.</summary>
    public float Rotation { get; init; }
}

/// <summary>Where a <see cref="RoundQueue"/> hands its quads when it flushes.</summary>
public interface IRoundSink
{
    void DrawRoundNow(in RoundSprite sprite);
}

/// <summary>
/// Holds the round quads of one group (a sorting order), and the solid rectangles queued with them, and hands them out grouped by texture, so a backend
/// switches textures a few times per group instead of at every quad. A group's glows go under its fills;
/// within a texture the quads keep the order they came in. A backend flushes before any other draw, so
/// everything else keeps its exact place.
/// </summary>
public sealed class RoundQueue
{
    private RoundTexture[] textures = new RoundTexture[8];
    private RoundSprite[][] buckets = new RoundSprite[8][];
    private int[] counts = new int[8];
    private int bucketCount;
    private int group;

    public bool IsEmpty => bucketCount == 0;

    public void Add(in RoundSprite sprite, int group, IRoundSink sink)
    {
        if (bucketCount > 0 && group != this.group) Flush(sink);
        this.group = group;
        int b = Bucket(sprite.Texture);
        ref var items = ref buckets[b];
        if (counts[b] == items.Length) Array.Resize(ref items, items.Length * 2);
        items[counts[b]++] = sprite;
    }

    public void Flush(IRoundSink sink)
    {
        if (bucketCount == 0) return;
        int n = bucketCount;
        for (int pass = 0; pass < 2; pass++)
        {
            bool glows = pass == 0;
            for (int b = 0; b < n; b++)
            {
                if (textures[b].IsGlow != glows) continue;
                var items = buckets[b];
                for (int i = 0; i < counts[b]; i++) sink.DrawRoundNow(in items[i]);
                counts[b] = 0;
            }
        }
        bucketCount = 0;
    }

    private int Bucket(RoundTexture texture)
    {
        for (int b = 0; b < bucketCount; b++) if (textures[b] == texture) return b;
        if (bucketCount == textures.Length)
        {
            Array.Resize(ref textures, bucketCount * 2);
            Array.Resize(ref buckets, bucketCount * 2);
            Array.Resize(ref counts, bucketCount * 2);
        }
        textures[bucketCount] = texture;
        buckets[bucketCount] ??= new RoundSprite[64];
        counts[bucketCount] = 0;
        return bucketCount++;
    }
}
