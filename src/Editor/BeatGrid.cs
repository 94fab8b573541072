using System.Collections.Immutable;
using System;

namespace Lumora.Editor;

/// <summary>
/// The lines a beat snaps to: every 1/<see cref="Divisor"/> of a beat, counted in row beats (a chart's offset
/// lines the rows up with the music, so whole row beats are the music's beats).
/// </summary>
public readonly record struct BeatGrid
{
    /// <summary>The divisors an author picks from: whole beats down to sixteenths, the triplet ones (1/3, 1/6, 1/12) among them.</summary>
    public static readonly ImmutableArray<int> DIVISORS = [1, 2, 3, 4, 6, 8, 12, 16];

    public int Divisor { get; }

    public BeatGrid(int divisor)
    {
        if (DIVISORS.IndexOf(divisor) < 0) throw new ArgumentOutOfRangeException(nameof(divisor), divisor, "a beat divides into 1, 2, 3, 4, 6, 8, 12 or 16");
        Divisor = divisor;
    }

    /// <summary>The grid line nearest to <paramref name="beat"/> (halfway goes up).</summary>
    public float Snap(float beat) => (float)(Math.Floor(beat * (double)Divisor + 0.5) / Divisor);

    /// <summary>The row beat of the grid line nearest to the moment <paramref name="seconds"/> into the song.</summary>
    public float SnapSeconds(double seconds, float tempo, float offset) => Snap(BeatAt(seconds, tempo, offset));

    /// <summary>The row beat reached <paramref name="seconds"/> into the song (the inverse of the game's (beat + offset) × 60 / tempo).</summary>
    public static float BeatAt(double seconds, float tempo, float offset) => (float)(seconds * tempo / 60.0 - offset);

    public static double SecondsAt(float beat, float tempo, float offset) => (beat + (double)offset) * 60.0 / tempo;

    /// <summary>The next grid line after <paramref name="beat"/> in a direction (for stepping a cursor).</summary>
    public float Step(float beat, int direction)
    {
        double units = Math.Round(beat * (double)Divisor, 6);
        double next = direction >= 0 ? Math.Floor(units) + 1 : Math.Ceiling(units) - 1;
        return (float)(next / Divisor);
    }
}
