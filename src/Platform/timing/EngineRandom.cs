using System.Numerics;

namespace Lumora.Platform;

/// <summary>The engine's global random generator; the headless host seeds it for repeatable runs.</summary>
public sealed class EngineRandom
{
    private Random rng;

    public EngineRandom(int? seed) { rng = seed.HasValue ? new Random(seed.Value) : new Random(); }

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>Whole number from min (inclusive) to max (exclusive).</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    /// <summary>Float from min to max, both inclusive.</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>Float from 0 to 1.</summary>
    public float Value => (float)rng.NextDouble();

    public Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
