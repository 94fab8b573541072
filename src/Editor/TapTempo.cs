using System;
using System.Collections.Generic;

namespace Lumora.Editor;

/// <summary>What a run of taps says about a song: its tempo and the time of a beat it lines up with.</summary>
public readonly record struct TapFit(double Bpm, double FirstBeatSeconds, int Beats);

/// <summary>
/// Turns an author's taps along with the music into a tempo. Taps are numbered by beat (a skipped beat counts,
/// a doubled tap shares its beat) and fitted by the median of the pairwise slopes, so a few sloppy taps do
/// not pull the result the way an average would.
/// </summary>
public static class TapTempo
{
    public const int MIN_TAPS = 4;

    /// <summary>The fit of <paramref name="taps"/> (seconds, ascending), or null with fewer than <see cref="MIN_TAPS"/> usable taps.</summary>
    public static TapFit? Fit(IReadOnlyList<double> taps)
    {
        if (taps == null || taps.Count < MIN_TAPS) return null;
        var gaps = new List<double>(taps.Count - 1);
        for (int i = 1; i < taps.Count; i++)
        {
            double gap = taps[i] - taps[i - 1];
            if (!(gap >= 0) || !double.IsFinite(gap)) throw new ArgumentException("taps must be finite and in order", nameof(taps));
            gaps.Add(gap);
        }
        double beat = Median(new List<double>(gaps));
        if (!(beat > 0)) return null;

        // Beat numbers from the rough beat length: each tap counts the beats since the one before.
        var index = new long[taps.Count];
        for (int i = 1; i < taps.Count; i++) index[i] = index[i - 1] + (long)Math.Round(gaps[i - 1] / beat);
        if (index[^1] < MIN_TAPS - 1) return null;

        var slopes = new List<double>();
        for (int i = 0; i < taps.Count; i++)
            for (int j = i + 1; j < taps.Count; j++)
                if (index[j] != index[i]) slopes.Add((taps[j] - taps[i]) / (index[j] - index[i]));
        double seconds = Median(slopes);

        var phases = new List<double>(taps.Count);
        for (int i = 0; i < taps.Count; i++) phases.Add(taps[i] - seconds * index[i]);
        return new TapFit(60.0 / seconds, Median(phases), (int)index[^1] + 1);
    }

    /// <summary>The median; sorts <paramref name="values"/> in place.</summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2.0;
    }
}
