using System.Collections.Immutable;

namespace Lumora.Model.Audio;

/// <summary>A stretch of a song that sounds alike (a verse, a chorus, a break), from its start to the next one's.</summary>
/// <param name="Start">Seconds from the start of the audio.</param>
/// <param name="End">Seconds; the next section's start, or the audible end for the last.</param>
/// <param name="Energy">The section's mean loudness against the song's loudest section, 0 to 1.</param>
public readonly record struct SongSection(double Start, double End, double Energy);

/// <summary>A moment the music hits: a note or drum attack, with its strength against the song's strongest, 0 to 1.</summary>
public readonly record struct Onset(double Time, double Strength);

/// <summary>
/// What listening to a song found: its tempo and beat grid, bars, sections, attacks and how intense it is
/// over time. Times are seconds from the first sample of the decoded audio.
/// </summary>
public sealed record BeatAnalysis
{
    /// <summary>Beats per minute of the grid that the beats follow.</summary>
    public required double Tempo { get; init; }
    /// <summary>The first beat's time.</summary>
    public required double Offset { get; init; }
    /// <summary>Every beat, ascending.</summary>
    public required ImmutableArray<double> Beats { get; init; }
    /// <summary>The beats that start a bar, ascending; a subset of <see cref="Beats"/>.</summary>
    public required ImmutableArray<double> Downbeats { get; init; }
    /// <summary>Beats per bar the downbeats were found with.</summary>
    public required int BeatsPerBar { get; init; }
    /// <summary>Sections in order, covering the music from the first audible sound to its end.</summary>
    public required ImmutableArray<SongSection> Sections { get; init; }
    /// <summary>Attacks picked from the onset envelope, ascending.</summary>
    public required ImmutableArray<Onset> Onsets { get; init; }
    /// <summary>How intense the music is, 0 to 1, sampled every <see cref="IntensityStep"/> seconds from 0.</summary>
    public required ImmutableArray<float> Intensity { get; init; }
    public required double IntensityStep { get; init; }
    /// <summary>Where sound starts and ends (past leading and trailing silence).</summary>
    public required double AudibleStart { get; init; }
    public required double AudibleEnd { get; init; }
    /// <summary>Length of the decoded audio.</summary>
    public required double Duration { get; init; }
    /// <summary>
    /// How sure the beat grid is, 0 to 1: near 0 for sound without a pulse (noise, speech, a lone drone), whose
    /// beats are then only a guess; above about 0.5 for music with a steady beat.
    /// </summary>
    public double Confidence { get; init; }

    /// <summary>Intensity at a time, linearly between samples; 0 outside the song.</summary>
    public float IntensityAt(double seconds)
    {
        if (Intensity.IsDefaultOrEmpty || IntensityStep <= 0 || seconds < 0) return 0f;
        double at = seconds / IntensityStep;
        int i = (int)at;
        if (i >= Intensity.Length - 1) return i == Intensity.Length - 1 ? Intensity[i] : 0f;
        float f = (float)(at - i);
        return Intensity[i] + (Intensity[i + 1] - Intensity[i]) * f;
    }
}
