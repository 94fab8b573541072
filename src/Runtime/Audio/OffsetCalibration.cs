using System;
using System.Collections.Generic;

namespace Lumora.Runtime.Audio;

/// <summary>What a calibration round concluded.</summary>
public enum CalibrationVerdict { Proposed, TooFewTaps, TooScattered }

/// <summary>The outcome of one round: the proposal (whole 5 ms steps within the offset's range) and how the taps agreed.</summary>
public readonly record struct CalibrationResult(CalibrationVerdict Verdict, int ProposedMs, float MedianMs, float SpreadMs, int Kept, int Dropped);

/// <summary>
/// Turns taps on a metronome's beats into an audio offset. Each tap counts against its nearest beat (taps
/// more than half a beat from every beat are not counted); taps more than three median absolute deviations
/// from the median (at least 30 ms) are dropped as slips; the proposal is the median of the rest. When the
/// rest still spread wider than <see cref="SPREAD_LIMIT_MS"/> (their standard deviation), or fewer than
/// <see cref="MIN_TAPS"/> taps remain, no proposal is made and the player is asked to try again.
/// </summary>
public static class OffsetCalibration
{
    public const int BEATS = 16;
    public const float TEMPO = 100f;
    public const double BEAT_SECONDS = 60.0 / TEMPO;
    public const int MIN_TAPS = 8;
    public const float SPREAD_LIMIT_MS = 60f;
    public const float OUTLIER_DEVIATIONS = 3f;
    public const float OUTLIER_FLOOR_MS = 30f;

    /// <summary>
    /// Milliseconds from the nearest of <see cref="BEATS"/> beats (the first at <paramref name="firstBeat"/>) to a
    /// tap at <paramref name="tapSeconds"/>: positive when the tap came after the beat. NaN when no beat is within half a beat.
    /// </summary>
    public static float TapOffsetMs(double tapSeconds, double firstBeat, double beatSeconds = BEAT_SECONDS, int beats = BEATS)
    {
        double k = Math.Round((tapSeconds - firstBeat) / beatSeconds);
        if (k < 0 || k >= beats) k = Math.Clamp(k, 0, beats - 1);
        double off = tapSeconds - (firstBeat + k * beatSeconds);
        return Math.Abs(off) <= beatSeconds / 2 ? (float)(off * 1000.0) : float.NaN;
    }

    public static CalibrationResult Estimate(IReadOnlyList<float> tapOffsetsMs)
    {
        var taps = new List<float>(tapOffsetsMs.Count);
        foreach (float t in tapOffsetsMs) if (!float.IsNaN(t)) taps.Add(t);
        if (taps.Count < MIN_TAPS) return new CalibrationResult(CalibrationVerdict.TooFewTaps, 0, float.NaN, float.NaN, taps.Count, 0);

        float median = Median(taps);
        var deviations = new List<float>(taps.Count);
        foreach (float t in taps) deviations.Add(MathF.Abs(t - median));
        float limit = MathF.Max(OUTLIER_DEVIATIONS * Median(deviations), OUTLIER_FLOOR_MS);
        var kept = new List<float>(taps.Count);
        foreach (float t in taps) if (MathF.Abs(t - median) <= limit) kept.Add(t);
        int dropped = taps.Count - kept.Count;
        if (kept.Count < MIN_TAPS) return new CalibrationResult(CalibrationVerdict.TooFewTaps, 0, median, float.NaN, kept.Count, dropped);

        float keptMedian = Median(kept);
        float spread = StandardDeviation(kept);
        if (spread > SPREAD_LIMIT_MS) return new CalibrationResult(CalibrationVerdict.TooScattered, 0, keptMedian, spread, kept.Count, dropped);
        int proposed = GameManager.SnapAudioOffset((int)MathF.Round(keptMedian));
        return new CalibrationResult(CalibrationVerdict.Proposed, proposed, keptMedian, spread, kept.Count, dropped);
    }

    private static float Median(List<float> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2f;
    }

    private static float StandardDeviation(List<float> values)
    {
        double mean = 0;
        foreach (float v in values) mean += v;
        mean /= values.Count;
        double sum = 0;
        foreach (float v in values) sum += (v - mean) * (v - mean);
        return (float)Math.Sqrt(sum / values.Count);
    }
}
