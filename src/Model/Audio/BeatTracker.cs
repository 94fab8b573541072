using System.Collections.Immutable;
using System.Runtime.CompilerServices;

namespace Lumora.Model.Audio;

/// <summary>From a song's short-time spectrum to what <see cref="BeatAnalysis"/> holds; each step is described in docs/audio-analysis.md.</summary>
internal static class BeatTracker
{
    public const double MIN_BPM = 40, MAX_BPM = 240;
    /// <summary>The prior's centre and width (octaves): tempos far outside 80 to 180 BPM need strong evidence.</summary>
    // The comb's multiples land on bar repeats for every pulse slower than the beat, which favours slow tempos;
    // the prior sits above the middle of the range to balance that.
    private const double PRIOR_BPM = 140, PRIOR_OCTAVES = 0.55;
    /// <summary>Registers whose pulses are combed apart: kick and bass, the middle, the treble.</summary>
    private const double LOW_REGISTER_HZ = 110, MIDDLE_REGISTER_HZ = 570;
    /// <summary>How strongly the beat tracker holds to the tempo against the onsets (Ellis's alpha).</summary>
    private const double TIGHTNESS = 1000;
    /// <summary>How much the bass's flux counts again in the envelope the beats follow.</summary>
    private const double BASS_WEIGHT = 1.5;
    /// <summary>A frame is audible above this many dB under the loudest frame (and above an absolute floor).</summary>
    private const double AUDIBLE_DB = 50, FLOOR_DB = -80;
    public const double INTENSITY_STEP = 0.25;
    /// <summary>
    /// A fast tempo is halved, if the half is no slower than this, when every other beat is nearly silent against
    /// the rest: then those are the subdivision, not the beat (a drum-and-bass backbeat alternates too, but far less).
    /// </summary>
    private const double HALVED_BPM = 80, ALTERNATION = 6;
    /// <summary>The comb strength at which the grid counts as sure.</summary>
    private const double SURE_COMB = 0.2, SURE_SECONDS = 10;
    /// <summary>Tempo changes are looked for over windows this long, within this ratio of the song's tempo.</summary>
    private const double LOCAL_WINDOW_SECONDS = 16, LOCAL_RANGE = 1.3;
    /// <summary>How much better a window's own tempo must comb than the song's to count as a change.</summary>
    private const double LOCAL_MARGIN = 1.5;
    /// <summary>The envelope peaks this long after the attack that makes it (the window must take the attack in first).</summary>
    private const double LATENCY = 0.047;

    public static BeatAnalysis? Analyze(SpectralFrames spectrum, CancellationToken cancel)
    {
        int n = spectrum.Frames;
        double fr = spectrum.FrameRate;
        double duration = spectrum.Samples / spectrum.SampleRate;
        if (AudibleRange(spectrum) is not var (start, end)) return null;
        int first = Math.Clamp((int)Math.Floor(start * fr), 0, n - 1), last = Math.Clamp((int)Math.Ceiling(end * fr), first, n - 1);
        cancel.ThrowIfCancellationRequested();

        var (envelope, bass, registers) = OnsetEnvelope(spectrum);
        Normalise(envelope, first, last);
        Normalise(bass, first, last);
        cancel.ThrowIfCancellationRequested();

        // Kick and bass mark the beat far more than the hats between them, yet the log bands give the treble
        // most of the flux: the beat follows the envelope with the bass's own added again.
        var pulse = new double[n];
        for (int i = 0; i < n; i++) pulse[i] = envelope[i] + BASS_WEIGHT * bass[i];
        Normalise(pulse, first, last);

        int lags = (int)Math.Ceiling(fr * 60 / MIN_BPM * 4) + 2;
        var acs = registers.Select(r => Autocorrelation(r, first, last, lags)).ToArray();
        double bpm = EstimateTempo(acs, fr, out double strength);
        cancel.ThrowIfCancellationRequested();

        double[] period = LocalPeriods(registers, first, last, fr, bpm);
        var beatFrames = TrackBeats(pulse, first, last, period);
        if (bpm / 2 >= HALVED_BPM && AlternateBeatsDiffer(pulse, beatFrames))
        {
            // Every other beat hits far harder: those are the beats, and the rest fall between them.
            bpm /= 2;
            for (int i = 0; i < period.Length; i++) period[i] *= 2;
            beatFrames = TrackBeats(pulse, first, last, period);
        }
        cancel.ThrowIfCancellationRequested();

        var beats = beatFrames.Select(f => Math.Max(0, Refine(pulse, f) / fr - LATENCY)).TakeWhile(t => t <= end).ToList();
        beatFrames = beatFrames.Take(beats.Count).ToList();
        double tempo = beats.Count >= 2 ? 60 / FitStep(beats) : bpm;
        double confidence = Confidence(beatFrames, strength, end - start);

        int perBar = 4;
        var downbeats = Downbeats(spectrum, bass, beatFrames, ref perBar);
        var sections = Sections(spectrum, beatFrames, downbeats, start, end, fr);
        var onsets = Onsets(envelope, first, last, fr);
        var intensity = Intensity(spectrum, envelope, duration);

        return new BeatAnalysis
        {
            Tempo = tempo,
            Offset = beats.Count > 0 ? beats[0] : 0,
            Beats = [.. beats],
            Downbeats = [.. downbeats.Select(i => beats[i])],
            BeatsPerBar = perBar,
            Sections = sections,
            Onsets = onsets,
            Intensity = intensity,
            IntensityStep = INTENSITY_STEP,
            AudibleStart = start,
            AudibleEnd = end,
            Duration = duration,
            Confidence = confidence,
        };
    }

    /// <summary>Where sound starts and ends, in seconds, or null when there is none.</summary>
    private static (double Start, double End)? AudibleRange(SpectralFrames s)
    {
        float peak = 0;
        for (int i = 0; i < s.Peaks.Count; i++) peak = Math.Max(peak, s.Peaks[i]);
        if (peak <= 0) return null;
        double threshold = Math.Max(peak * Math.Pow(10, -AUDIBLE_DB / 20), Math.Pow(10, FLOOR_DB / 20));
        int first = -1, last = -1;
        for (int i = 0; i < s.Peaks.Count; i++)
            if (s.Peaks[i] >= threshold) { if (first < 0) first = i; last = i; }
        if (first < 0) return null;
        double block = SpectralFrames.PEAK_BLOCK / s.SampleRate;
        return (first * block, Math.Min(s.Samples / s.SampleRate, (last + 1) * block));
    }

    /// <summary>
    /// Spectral flux over the log-magnitude bands, less its local mean, half-wave rectified: over all bands, over
    /// the bass, and over each of three registers (low, middle, high) for the tempo.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (double[] All, double[] Bass, double[][] Registers) OnsetEnvelope(SpectralFrames s)
    {
        int n = s.Frames, bands = SpectralFrames.BANDS;
        int low = s.BandsBelow(LOW_REGISTER_HZ), middle = Math.Max(low + 1, s.BandsBelow(MIDDLE_REGISTER_HZ));
        var flux = new double[n];
        var bass = new double[n];
        var registers = new[] { new double[n], new double[n], new double[n] };
        for (int f = 1; f < n; f++)
        {
            int at = f * bands, before = at - bands;
            for (int b = 0; b < bands; b++)
            {
                double d = s.Bands[at + b] - s.Bands[before + b];
                if (d <= 0) continue;
                flux[f] += d;
                if (b < s.BassBands) bass[f] += d;
                registers[b < low ? 0 : b < middle ? 1 : 2][f] += d;
            }
        }
        int half = (int)Math.Round(s.FrameRate * 0.2);
        return (LessLocalMean(flux, half), LessLocalMean(bass, half), [.. registers.Select(r => LessLocalMean(r, half))]);
    }

    private static double[] LessLocalMean(double[] x, int half)
    {
        var prefix = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++) prefix[i + 1] = prefix[i] + x[i];
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            int a = Math.Max(0, i - half), b = Math.Min(x.Length, i + half + 1);
            y[i] = Math.Max(0, x[i] - (prefix[b] - prefix[a]) / (b - a));
        }
        return y;
    }

    /// <summary>Divides <paramref name="x"/> by its standard deviation over the audible frames; returns that deviation.</summary>
    private static double Normalise(double[] x, int first, int last)
    {
        double sum = 0, squares = 0;
        int count = last - first + 1;
        for (int i = first; i <= last; i++) { sum += x[i]; squares += x[i] * x[i]; }
        double mean = sum / count, sd = Math.Sqrt(Math.Max(0, squares / count - mean * mean));
        if (sd <= 1e-12) return sd;
        for (int i = 0; i < x.Length; i++) x[i] /= sd;
        return sd;
    }

    /// <summary>Autocorrelation of the mean-removed envelope over the audible frames, divided by its value at lag 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double[] Autocorrelation(double[] x, int first, int last, int lags)
    {
        int count = last - first + 1;
        lags = Math.Min(lags, Math.Max(1, count - 1));
        double mean = 0;
        for (int i = first; i <= last; i++) mean += x[i];
        mean /= count;
        var z = new double[count];
        for (int i = 0; i < count; i++) z[i] = x[first + i] - mean;
        var ac = new double[lags + 1];
        for (int lag = 0; lag <= lags; lag++)
        {
            double sum = 0;
            for (int i = lag; i < count; i++) sum += z[i] * z[i - lag];
            // Unbiased, so long lags are not favoured less for having fewer pairs.
            ac[lag] = sum / (count - lag);
        }
        double zero = ac[0];
        if (zero <= 0) return ac;
        for (int lag = 0; lag <= lags; lag++) ac[lag] /= zero;
        return ac;
    }

    private static double At(double[] x, double index)
    {
        if (index < 0 || index > x.Length - 1) return 0;
        int i = (int)index;
        if (i == x.Length - 1) return x[i];
        double f = index - i;
        return x[i] * (1 - f) + x[i + 1] * f;
    }

    private static double Prior(double bpm)
    {
        double octaves = Math.Log2(bpm / PRIOR_BPM) / PRIOR_OCTAVES;
        return Math.Exp(-0.5 * octaves * octaves);
    }

    /// <summary>
    /// How well a pulse of <paramref name="period"/> frames matches an autocorrelation: a comb over the metrical
    /// levels next to it, half a beat, the beat, two and four beats.
    /// </summary>
    private static double Comb(double[] ac, double period) =>
        (At(ac, period / 2) + At(ac, period) + At(ac, 2 * period) + At(ac, 4 * period)) / 4;

    /// <summary>
    /// The tempo whose comb, summed over the registers and weighted by the prior, scores best, searched in steps
    /// of 0.1 %. <paramref name="strength"/> is that tempo's mean comb, 0 for no pulse and 1 for a perfect one.
    /// </summary>
    private static double EstimateTempo(double[][] acs, double fr, out double strength)
    {
        double best = MIN_BPM, bestScore = double.NegativeInfinity;
        strength = 0;
        for (double bpm = MIN_BPM; bpm <= MAX_BPM; bpm *= 1.001)
        {
            double p = fr * 60 / bpm, comb = 0;
            foreach (var ac in acs) comb += Comb(ac, p);
            comb /= acs.Length;
            double score = comb * Prior(bpm);
            if (score > bestScore) { bestScore = score; best = bpm; strength = comb; }
        }
        return best;
    }

    /// <summary>
    /// The beat period (frames) at every frame: the song's own, or where a long stretch clearly pulses at another
    /// tempo nearby (a tempo change), that one, from the combs over windows of the registers.
    /// </summary>
    private static double[] LocalPeriods(double[][] registers, int first, int last, double fr, double bpm)
    {
        int n = registers[0].Length;
        double global = fr * 60 / bpm;
        var period = new double[n];
        Array.Fill(period, global);
        int window = (int)(fr * LOCAL_WINDOW_SECONDS), step = (int)(fr * LOCAL_WINDOW_SECONDS / 4);
        if (last - first + 1 < window * 2) return period;
        var centres = new List<int>();
        var local = new List<double>();
        int lags = (int)Math.Ceiling(global * LOCAL_RANGE * 4) + 2;
        for (int start = first; start + window <= last + 1; start += step)
        {
            var acs = registers.Select(r => Autocorrelation(r, start, start + window - 1, lags)).ToArray();
            double Score(double p) => acs.Sum(ac => Comb(ac, p));
            double best = global, bestScore = double.NegativeInfinity;
            for (double p = global / LOCAL_RANGE; p <= global * LOCAL_RANGE; p *= 1.002)
            {
                double score = Score(p);
                if (score > bestScore) { bestScore = score; best = p; }
            }
            // Only a clearly better pulse moves the period; otherwise the song's own tempo holds.
            bool moved = Math.Abs(best / global - 1) > 0.04 && bestScore > LOCAL_MARGIN * Math.Max(Score(global), 1e-9);
            centres.Add(start + window / 2);
            local.Add(moved ? best : global);
        }
        // A change must hold for a few windows running.
        var smooth = new double[local.Count];
        for (int i = 0; i < local.Count; i++)
        {
            var around = local.Skip(Math.Max(0, i - 2)).Take(5).Order().ToList();
            smooth[i] = around[around.Count / 2];
        }
        for (int f = 0; f < n; f++)
        {
            int i = Math.Clamp((int)Math.Round((f - centres[0]) / (double)step), 0, smooth.Length - 1);
            period[f] = smooth[i];
        }
        return period;
    }

    /// <summary>Dynamic-programming beat tracking (Ellis 2007): beats on strong onsets, spaced close to the period.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<int> TrackBeats(double[] envelope, int first, int last, double[] period)
    {
        int n = last - first + 1;
        var score = new double[n];
        var back = new int[n];
        for (int i = 0; i < n; i++)
        {
            int f = first + i;
            double p = period[f];
            int from = i - (int)Math.Round(2 * p), to = i - (int)Math.Round(p / 2);
            double best = 0;
            int arg = -1;
            for (int j = Math.Max(0, from); j <= to && j < i; j++)
            {
                double ratio = Math.Log((i - j) / p);
                double s = score[j] - TIGHTNESS * ratio * ratio;
                if (arg < 0 || s > best) { best = s; arg = j; }
            }
            score[i] = envelope[f] + (arg >= 0 ? best : 0);
            back[i] = arg;
        }
        // The last beat: the best score within the last period.
        int tail = Math.Max(0, n - (int)Math.Round(period[last]));
        int end = tail;
        for (int i = tail; i < n; i++) if (score[i] > score[end]) end = i;
        var beats = new List<int>();
        for (int i = end; i >= 0; i = back[i]) beats.Add(first + i);
        beats.Reverse();
        return beats;
    }

    /// <summary>Whether the odd beats and the even beats differ in strength by more than <see cref="ALTERNATION"/>.</summary>
    private static bool AlternateBeatsDiffer(double[] pulse, List<int> beats)
    {
        if (beats.Count < 16) return false;
        double even = 0, odd = 0;
        for (int i = 0; i < beats.Count; i++)
            if (i % 2 == 0) even += Peak(pulse, beats[i]); else odd += Peak(pulse, beats[i]);
        double low = Math.Min(even, odd), high = Math.Max(even, odd);
        return high > ALTERNATION * Math.Max(low, 1e-9);
    }

    /// <summary>A beat frame moved to the top of the envelope's peak (parabolic), in fractional frames.</summary>
    private static double Refine(double[] x, int f)
    {
        if (f <= 0 || f >= x.Length - 1) return f;
        double a = x[f - 1], b = x[f], c = x[f + 1];
        if (b < a || b < c) return f;
        double d = a - 2 * b + c;
        return d >= 0 ? f : f + 0.5 * (a - c) / d;
    }

    /// <summary>The least-squares step between successive beats.</summary>
    private static double FitStep(List<double> beats)
    {
        int n = beats.Count;
        double mx = (n - 1) / 2.0, my = beats.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++) { sxy += (i - mx) * (beats[i] - my); sxx += (i - mx) * (i - mx); }
        return sxy / sxx;
    }

    /// <summary>
    /// How periodic the onsets are at the tempo: the comb's mean normalised autocorrelation, which is near 0 for
    /// noise and 0.2 or more for every song with a beat we have measured, scaled so that 0.2 reads as sure; and
    /// less for less than <see cref="SURE_SECONDS"/> of sound, too short to show a pulse.
    /// </summary>
    private static double Confidence(List<int> beats, double strength, double audibleSeconds) =>
        beats.Count < 4 ? 0 : Math.Clamp(strength / SURE_COMB, 0, 1) * Math.Clamp(audibleSeconds / SURE_SECONDS, 0, 1);

    private static double Peak(double[] x, int f)
    {
        double m = 0;
        for (int i = Math.Max(0, f - 1); i <= Math.Min(x.Length - 1, f + 1); i++) m = Math.Max(m, x[i]);
        return m;
    }

    /// <summary>
    /// Bars from the accent pattern: a bar starts where the kick and bass hit and the harmony changes. The
    /// phase (and 3 or 4 beats to the bar) whose beats carry most of that wins. Indices into the beats.
    /// </summary>
    private static List<int> Downbeats(SpectralFrames s, double[] bass, List<int> beats, ref int perBar)
    {
        var result = new List<int>();
        if (beats.Count == 0) return result;
        int bands = SpectralFrames.BANDS;
        // Each beat's mean spectrum, from it to the next.
        var chroma = new double[beats.Count][];
        for (int i = 0; i < beats.Count; i++)
        {
            int a = beats[i], b = i + 1 < beats.Count ? beats[i + 1] : Math.Min(s.Frames, a + 1 + (i > 0 ? beats[i] - beats[i - 1] : 1));
            var v = new double[bands];
            for (int f = a; f < Math.Max(a + 1, b); f++)
                for (int k = 0; k < bands; k++) v[k] += s.Bands[f * bands + k];
            double norm = Math.Sqrt(v.Sum(x => x * x));
            if (norm > 0) for (int k = 0; k < bands; k++) v[k] /= norm;
            chroma[i] = v;
        }
        var change = new double[beats.Count];
        for (int i = 1; i < beats.Count; i++)
        {
            double dot = 0;
            for (int k = 0; k < bands; k++) dot += chroma[i][k] * chroma[i - 1][k];
            change[i] = 1 - dot;
        }
        var low = beats.Select(f => Peak(bass, f)).ToArray();
        var accent = new double[beats.Count];
        var zc = ZScores(change);
        var zl = ZScores(low);
        for (int i = 0; i < beats.Count; i++) accent[i] = zc[i] + 0.5 * zl[i];

        double bestScore = double.NegativeInfinity;
        int bestBar = 4, bestPhase = 0;
        foreach (int bar in new[] { 4, 3 })
        {
            for (int phase = 0; phase < bar; phase++)
            {
                double on = 0; int count = 0;
                for (int i = phase; i < beats.Count; i += bar) { on += accent[i]; count++; }
                if (count == 0) continue;
                double score = on / count;
                // Three to the bar must be clearly better: most songs are in four.
                if (bar == 3) score -= 0.25;
                if (score > bestScore) { bestScore = score; bestBar = bar; bestPhase = phase; }
            }
        }
        perBar = bestBar;
        for (int i = bestPhase; i < beats.Count; i += bestBar) result.Add(i);
        return result;
    }

    private static double[] ZScores(double[] x)
    {
        if (x.Length == 0) return x;
        double mean = x.Average(), sd = Math.Sqrt(x.Select(v => (v - mean) * (v - mean)).Average());
        return x.Select(v => sd > 1e-12 ? (v - mean) / sd : 0).ToArray();
    }

    /// <summary>
    /// Sections from novelty (Foote 2000): a checkerboard kernel slid along the diagonal of the beats'
    /// self-similarity (pooled bands and loudness); the bar lines where it peaks start sections.
    /// </summary>
    private static ImmutableArray<SongSection> Sections(SpectralFrames s, List<int> beats, List<int> downbeats, double start, double end, double fr)
    {
        if (end <= start) return [];
        var bounds = new List<double> { start };
        int bands = SpectralFrames.BANDS;
        int nb = beats.Count;
        const int HALF = 8;
        if (nb > 4 * HALF)
        {
            // Bands pooled four by four (about 0.7 octave): timbre and instrumentation, which change between
            // sections, rather than the notes, which change every bar.
            const int GROUPS = SpectralFrames.BANDS / 4;
            var features = new double[nb][];
            for (int i = 0; i < nb; i++)
            {
                int a = beats[i], b = i + 1 < nb ? beats[i + 1] : Math.Min(s.Frames, a + (beats[i] - beats[i - 1]));
                var v = new double[GROUPS + 1];
                double loud = 0;
                int count = Math.Max(1, b - a);
                for (int f = a; f < Math.Max(a + 1, b); f++)
                {
                    for (int k = 0; k < bands; k++) v[k / 4] += s.Bands[f * bands + k];
                    loud += s.Rms[f];
                }
                for (int k = 0; k < GROUPS; k++) v[k] /= count;
                // Loudness in units of 6 dB, about the spread of a pooled band.
                v[GROUPS] = 20 * Math.Log10(loud / count + 1e-6) / 6;
                features[i] = v;
            }
            // Centre each dimension so the similarity compares shapes, not the overall level.
            for (int k = 0; k < features[0].Length; k++)
            {
                double mean = features.Average(v => v[k]);
                foreach (var v in features) v[k] -= mean;
            }
            foreach (var v in features)
            {
                double norm = Math.Sqrt(v.Sum(x => x * x));
                if (norm > 0) for (int k = 0; k < v.Length; k++) v[k] /= norm;
            }
            var novelty = new double[nb];
            for (int i = HALF; i + HALF <= nb; i++)
            {
                double sum = 0;
                for (int a = -HALF; a < HALF; a++)
                    for (int b = -HALF; b < HALF; b++)
                    {
                        double taper = Math.Exp(-0.5 * ((a + 0.5) * (a + 0.5) + (b + 0.5) * (b + 0.5)) / (HALF * HALF * 0.25));
                        double sim = 0;
                        var u = features[i + a]; var w = features[i + b];
                        for (int k = 0; k < u.Length; k++) sim += u[k] * w[k];
                        sum += ((a < 0) == (b < 0) ? 1 : -1) * taper * sim;
                    }
                novelty[i] = sum;
            }
            // Sections start on bar lines: each bar line scores the novelty within a beat of it, and one that
            // scores best within three bars either side, clearly above the song's usual novelty, starts one.
            var bars = downbeats.Where(i => i >= HALF && i + HALF <= nb).ToList();
            var score = bars.Select(i => Enumerable.Range(i - 1, 3).Where(j => j >= 0 && j < nb).Max(j => novelty[j])).ToList();
            if (score.Count > 0)
            {
                double mean = score.Average(), sd = Math.Sqrt(score.Select(v => (v - mean) * (v - mean)).Average());
                const int REACH = 3;
                for (int c = 0; c < bars.Count; c++)
                {
                    bool peak = true;
                    for (int d = Math.Max(0, c - REACH); d <= Math.Min(bars.Count - 1, c + REACH); d++)
                        if (score[d] > score[c] || (score[d] == score[c] && d < c)) { peak = false; break; }
                    if (!peak || score[c] < mean + 0.5 * sd) continue;
                    double t = beats[bars[c]] / fr;
                    if (t - bounds[^1] >= 4 && end - t >= 4) bounds.Add(t);
                }
            }
        }
        bounds.Add(end);
        var energies = new double[bounds.Count - 1];
        for (int i = 0; i < energies.Length; i++)
        {
            int a = (int)(bounds[i] * fr), b = Math.Max(a + 1, (int)(bounds[i + 1] * fr));
            double sum = 0;
            for (int f = a; f < Math.Min(b, s.Frames); f++) sum += s.Rms[f] * s.Rms[f];
            energies[i] = Math.Sqrt(sum / (b - a));
        }
        double top = energies.Length > 0 ? energies.Max() : 0;
        var sections = ImmutableArray.CreateBuilder<SongSection>(energies.Length);
        for (int i = 0; i < energies.Length; i++)
            sections.Add(new SongSection(bounds[i], bounds[i + 1], top > 0 ? energies[i] / top : 0));
        return sections.MoveToImmutable();
    }

    /// <summary>Attacks: peaks of the envelope above its local mean (after Böck et al. 2012), at least 50 ms apart.</summary>
    private static ImmutableArray<Onset> Onsets(double[] x, int first, int last, double fr)
    {
        int around = Math.Max(1, (int)Math.Round(fr * 0.03));
        int before = (int)Math.Round(fr * 0.1), after = (int)Math.Round(fr * 0.07);
        int gap = (int)Math.Round(fr * 0.05);
        const double DELTA = 0.5;
        var found = new List<(int Frame, double Value)>();
        int lastAt = int.MinValue;
        for (int f = first; f <= last; f++)
        {
            double v = x[f];
            if (v <= 0) continue;
            bool max = true;
            for (int j = Math.Max(0, f - around); j <= Math.Min(x.Length - 1, f + around); j++)
                if (x[j] > v) { max = false; break; }
            if (!max) continue;
            double mean = 0; int count = 0;
            for (int j = Math.Max(0, f - before); j <= Math.Min(x.Length - 1, f + after); j++) { mean += x[j]; count++; }
            if (v < mean / count + DELTA) continue;
            if (f - lastAt < gap) continue;
            found.Add((f, v));
            lastAt = f;
        }
        double top = found.Count > 0 ? found.Max(o => o.Value) : 1;
        return [.. found.Select(o => new Onset(Math.Max(0, Refine(x, o.Frame) / fr - LATENCY), Math.Clamp(o.Value / top, 0, 1)))];
    }

    /// <summary>Loudness (dB under the song's loudest second, over 40 dB) and onset density, smoothed over two seconds.</summary>
    private static ImmutableArray<float> Intensity(SpectralFrames s, double[] envelope, double duration)
    {
        int steps = Math.Max(1, (int)Math.Ceiling(duration / INTENSITY_STEP) + 1);
        double fr = s.FrameRate;
        var loud = new double[steps];
        var busy = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            int a = (int)((i * INTENSITY_STEP - 1) * fr), b = (int)((i * INTENSITY_STEP + 1) * fr);
            double sq = 0, on = 0; int count = 0;
            for (int f = Math.Max(0, a); f < Math.Min(s.Frames, b); f++) { sq += s.Rms[f] * s.Rms[f]; on += envelope[f]; count++; }
            loud[i] = count > 0 ? Math.Sqrt(sq / count) : 0;
            busy[i] = count > 0 ? on / count : 0;
        }
        double peak = loud.Max();
        double busiest = busy.Order().ElementAt((int)(0.95 * (steps - 1)));
        var result = ImmutableArray.CreateBuilder<float>(steps);
        for (int i = 0; i < steps; i++)
        {
            double db = loud[i] > 0 && peak > 0 ? 20 * Math.Log10(loud[i] / peak) : -100;
            double l = Math.Clamp(1 + db / 40, 0, 1);
            double d = busiest > 0 ? Math.Clamp(busy[i] / busiest, 0, 1) : 0;
            result.Add((float)(0.6 * l + 0.4 * d));
        }
        return result.MoveToImmutable();
    }
}
