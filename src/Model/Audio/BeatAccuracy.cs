namespace Lumora.Model.Audio;

/// <summary>
/// Beat accuracy as beat-tracking evaluations measure it: the F-measure of detected beats against reference
/// beats within a window, after a lead-in that is left out, and the tempo error.
/// </summary>
public static class BeatAccuracy
{
    /// <summary>A detected beat this close to a reference beat hits it.</summary>
    public const double WINDOW = 0.07;
    /// <summary>Beats before this are left out: a tracker needs a few bars to lock on.</summary>
    public const double SKIP = 5;

    /// <summary>2PR/(P+R) over one-to-one matches; 1 when neither list has a beat after <paramref name="skip"/>.</summary>
    public static double FMeasure(IReadOnlyList<double> detected, IReadOnlyList<double> reference, double window = WINDOW, double skip = SKIP)
    {
        var d = detected.Where(t => t >= skip).Order().ToList();
        var r = reference.Where(t => t >= skip).Order().ToList();
        if (d.Count == 0 && r.Count == 0) return 1;
        if (d.Count == 0 || r.Count == 0) return 0;
        int hits = 0;
        for (int i = 0, j = 0; i < r.Count && j < d.Count;)
        {
            if (Math.Abs(d[j] - r[i]) <= window) { hits++; i++; j++; }
            else if (d[j] < r[i]) j++;
            else i++;
        }
        double precision = (double)hits / d.Count, recall = (double)hits / r.Count;
        return hits == 0 ? 0 : 2 * precision * recall / (precision + recall);
    }

    /// <summary>The tempo's relative error, 0.01 for 1 %.</summary>
    public static double TempoError(double detected, double reference) => Math.Abs(detected / reference - 1);
}
