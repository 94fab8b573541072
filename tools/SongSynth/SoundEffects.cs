/*
 * Turns short sound effects, written as data, into mono float samples. Each entry in the effect
 * table lists timed layers; Render sums them into one buffer, then runs the optional drive,
 * low-pass and echo before removing DC, fading the edges and scaling to the wanted peak. The order
 * matters, because the drive reacts to the raw layer levels and the scaling has to see the
 * finished signal. Noise is seeded from the effect's Id and the layer's position, so the same
 * table gives the same hiss on each run.
 */
namespace Lumora.Tools.SongSynth;

public enum SfxWave { Sine, Triangle, Bell }

public enum HissFilter { LowPass, BandPass, HighPass }

/// <summary>
/// Start, Length, Attack and Decay are in seconds; Level is a plain multiplier. Decay is a time
/// constant, not a duration: that long after the attack, the layer is down to about 37%. Render
/// casts whatever is not a Tone to Hiss, so a third kind of layer needs its own branch there.
/// </summary>
public abstract record SfxLayer(double Start, double Length, double Level, double Attack, double Decay);

/// <summary>A pitched layer; the frequency glides exponentially from From to To over its length.</summary>
public sealed record Tone(double Start, double Length, double From, double To, SfxWave Wave, double Level, double Attack, double Decay)
    : SfxLayer(Start, Length, Level, Attack, Decay);

/// <summary>A noise layer through a filter whose cutoff glides from From to To.</summary>
public sealed record Hiss(double Start, double Length, double From, double To, HissFilter Filter, double Level, double Attack, double Decay, double Resonance = 0.3)
    : SfxLayer(Start, Length, Level, Attack, Decay);

/// <summary>
/// Length fixes the output size, so an echo still ringing at that point is cut by the closing fade.
/// The defaults switch stages off: LowPass acts only below 20000, Drive and Echo only above zero.
/// Renaming an effect changes its hiss, because Id feeds the noise seed.
/// </summary>
public sealed record Effect(string Id, double Length, double PeakDb, SfxLayer[] Layers,
    double LowPass = 20000, double Drive = 0, double Echo = 0, double EchoFeedback = 0, double EchoMix = 0);

/// <summary>The game's sound effects, described as layers of tones and filtered noise.</summary>
public static class SoundEffects
{
    public const int SAMPLE_RATE = 44100;

    // Notes used below, in Hz.
    private const double C4 = 261.63, G3 = 196.00, A3 = 220.00, E3 = 164.81;
    private const double C5 = 523.25, E5 = 659.26, G5 = 783.99;
    private const double C6 = 1046.50, E6 = 1318.51, GS6 = 1661.22, G6 = 1567.98, B6 = 1975.53;
    private const double C7 = 2093.00, E7 = 2637.02, B7 = 3951.07;

    public static readonly Effect[] ALL =
    [
        new("fx-dialog-open", 0.32, -4,
        [
            new Hiss(0.00, 0.26, 500, 2600, HissFilter.BandPass, 0.7, 0.08, 0.07),
            new Tone(0.05, 0.14, 520, 820, SfxWave.Sine, 0.55, 0.004, 0.04),
        ], LowPass: 6000),

        // The calibration metronome: a sharp attack so the beat is one clear instant.
        new("fx-metronome", 0.09, -3,
        [
            new Tone(0.00, 0.08, C7, C6, SfxWave.Sine, 1.0, 0.0005, 0.03),
            new Hiss(0.00, 0.02, 3000, 6000, HissFilter.HighPass, 0.35, 0.0005, 0.012),
        ]),

        new("fx-count", 0.14, -3,
        [
            new Tone(0.00, 0.13, E6, E6, SfxWave.Bell, 1.0, 0.002, 0.035),
            new Tone(0.00, 0.04, E7, E7, SfxWave.Sine, 0.15, 0.001, 0.01),
        ]),

        new("fx-progress-milestone", 0.95, -3,
        [
            new Tone(0.00, 0.60, C6, C6, SfxWave.Bell, 0.6, 0.002, 0.16),
            new Tone(0.07, 0.60, E6, E6, SfxWave.Bell, 0.6, 0.002, 0.16),
            new Tone(0.14, 0.60, G6, G6, SfxWave.Bell, 0.6, 0.002, 0.16),
            new Tone(0.21, 0.60, C7, C7, SfxWave.Bell, 0.6, 0.002, 0.18),
            new Hiss(0.05, 0.70, 5000, 9000, HissFilter.HighPass, 0.06, 0.25, 0.2),
        ], Echo: 0.12, EchoFeedback: 0.3, EchoMix: 0.3),

        new("fx-favorite-add", 0.60, -3,
        [
            new Tone(0.00, 0.35, E6, E6, SfxWave.Bell, 0.8, 0.002, 0.12),
            new Tone(0.09, 0.50, B6, B6, SfxWave.Bell, 0.85, 0.002, 0.18),
        ], Echo: 0.1, EchoFeedback: 0.25, EchoMix: 0.2),

        new("fx-favorite-remove", 0.50, -5,
        [
            new Tone(0.00, 0.22, G5, G5, SfxWave.Triangle, 0.7, 0.004, 0.08),
            new Tone(0.10, 0.38, C5, C5, SfxWave.Triangle, 0.7, 0.004, 0.12),
        ], LowPass: 2500),

        new("fx-star-archieved", 1.15, -3,
        [
            new Tone(0.00, 0.90, E6, E6, SfxWave.Bell, 0.6, 0.002, 0.30),
            new Tone(0.04, 0.90, GS6, GS6, SfxWave.Bell, 0.5, 0.002, 0.30),
            new Tone(0.08, 0.90, B6, B6, SfxWave.Bell, 0.5, 0.002, 0.30),
            new Tone(0.12, 0.90, E7, E7, SfxWave.Bell, 0.45, 0.002, 0.32),
            new Tone(0.18, 0.30, E7, B7, SfxWave.Sine, 0.15, 0.01, 0.08),
            new Hiss(0.00, 0.90, 7000, 11000, HissFilter.HighPass, 0.05, 0.15, 0.25),
        ], Echo: 0.09, EchoFeedback: 0.35, EchoMix: 0.3),

        new("fx-perfect", 1.20, -3,
        [
            new Tone(0.00, 0.35, C5, C5, SfxWave.Bell, 0.6, 0.002, 0.12),
            new Tone(0.06, 0.35, E5, E5, SfxWave.Bell, 0.6, 0.002, 0.12),
            new Tone(0.12, 0.35, G5, G5, SfxWave.Bell, 0.6, 0.002, 0.12),
            new Tone(0.18, 0.35, C6, C6, SfxWave.Bell, 0.6, 0.002, 0.12),
            new Tone(0.24, 0.35, E6, E6, SfxWave.Bell, 0.6, 0.002, 0.12),
            new Tone(0.30, 0.35, G6, G6, SfxWave.Bell, 0.6, 0.002, 0.12),
            new Tone(0.36, 0.80, C6, C6, SfxWave.Bell, 0.4, 0.003, 0.28),
            new Tone(0.36, 0.80, E6, E6, SfxWave.Bell, 0.4, 0.003, 0.28),
            new Tone(0.36, 0.80, G6, G6, SfxWave.Bell, 0.4, 0.003, 0.28),
            new Tone(0.36, 0.80, C7, C7, SfxWave.Bell, 0.35, 0.003, 0.28),
            new Tone(0.36, 0.70, C4, C4, SfxWave.Triangle, 0.25, 0.005, 0.25),
        ], Echo: 0.11, EchoFeedback: 0.3, EchoMix: 0.25),

        new("fx-pause", 0.20, -5,
        [
            new Tone(0.00, 0.16, 740, 370, SfxWave.Sine, 1.0, 0.003, 0.06),
            new Tone(0.00, 0.12, 740, 370, SfxWave.Triangle, 0.2, 0.003, 0.04),
        ], LowPass: 1800),

        new("fx-hit", 0.32, -5,
        [
            new Tone(0.00, 0.28, 220, 70, SfxWave.Sine, 1.0, 0.002, 0.09),
            new Tone(0.00, 0.18, 330, C4, SfxWave.Triangle, 0.3, 0.002, 0.06),
            new Hiss(0.00, 0.12, 2400, 600, HissFilter.LowPass, 0.45, 0.001, 0.03),
        ], LowPass: 2200),

        new("fx-dead", 1.20, -4,
        [
            new Tone(0.00, 1.10, 150, 42, SfxWave.Sine, 1.0, 0.006, 0.4),
            new Tone(0.04, 0.90, C4, G3, SfxWave.Triangle, 0.22, 0.02, 0.3),
            new Tone(0.04, 0.90, A3, E3, SfxWave.Triangle, 0.28, 0.02, 0.3),
            new Hiss(0.00, 0.30, 400, 120, HissFilter.LowPass, 0.5, 0.003, 0.07),
        ], LowPass: 1500),
    ];

    /// <summary>
    /// The three bell tables share one index per partial. Higher partials are quieter and die
    /// sooner: with a Decay of 0.16, the fourth fades with a constant of 0.048 s. The 4.16 ratio
    /// lies off the whole-number series, which gives the metallic edge.
    /// </summary>
    private static readonly double[] BELL_RATIOS = [1.0, 2.0, 3.0, 4.16];
    private static readonly double[] BELL_LEVELS = [1.0, 0.35, 0.12, 0.06];
    private static readonly double[] BELL_DECAYS = [1.0, 0.6, 0.4, 0.3];

    /// <summary>FNV-1a: string.GetHashCode is randomised per process, and renders must be repeatable.</summary>
    public static uint StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s) h = (h ^ c) * 16777619u;
        return h;
    }

    public static float[] Render(Effect fx, int sampleRate)
    {
        // Must come to at least one sample, as Max below throws on an empty array. For example,
        // 0.32 s at 44100 Hz gives 14112 samples.
        var n = (int)Math.Round(fx.Length * sampleRate);
        var buf = new double[n];
        var seed = StableHash(fx.Id);
        var k = 0u;
        foreach (var layer in fx.Layers)
        {
            var start = (int)Math.Round(layer.Start * sampleRate);
            // Clips the layer to the buffer; a layer starting past the end gets a negative length
            // and is skipped. Since x runs over the clipped length, a clipped layer still
            // completes its glide and close.
            var len = Math.Min((int)Math.Round(layer.Length * sampleRate), n - start);
            // The floor keeps t / attack from dividing by zero and leaves a ramp of about 22
            // samples at 44100 Hz.
            var attack = Math.Max(layer.Attack, 0.0005);
            // The counter moves on for tones too, so inserting any layer changes the noise of the
            // hiss layers after it.
            var noise = new Noise(Noise.Mix(seed, k++));
            var filter = new Svf();
            double phase0 = 0, phase1 = 0, phase2 = 0, phase3 = 0;
            for (var i = 0; i < len; i++)
            {
                var t = i / (double)sampleRate;
                var x = i / (double)len;
                // Linear attack, exponential decay, and a cosine close over the last fifth so each layer ends at zero.
                var env = Math.Min(1.0, t / attack) * Math.Exp(-Math.Max(0, t - attack) / layer.Decay);
                if (x > 0.8) env *= 0.5 + 0.5 * Math.Cos(Math.PI * (x - 0.8) / 0.2);
                double v;
                if (layer is Tone tone)
                {
                    // Equal times cover equal musical intervals: a glide from 740 to 370 Hz passes
                    // 523 Hz halfway, not 555. Both ends must be above zero.
                    var f = tone.From * Math.Pow(tone.To / tone.From, x);
                    var dt = f / sampleRate;
                    if (tone.Wave == SfxWave.Bell)
                    {
                        v = 0;
                        // Each partial has its own decay, so the bell bypasses env and repeats the
                        // attack and the close itself. A change to the envelope's shape has to be
                        // made in both places.
                        var ta = Math.Max(0, t - attack);
                        v += BELL_LEVELS[0] * Math.Sin(2 * Math.PI * phase0) * Math.Exp(-ta / (tone.Decay * BELL_DECAYS[0]));
                        v += BELL_LEVELS[1] * Math.Sin(2 * Math.PI * phase1) * Math.Exp(-ta / (tone.Decay * BELL_DECAYS[1]));
                        v += BELL_LEVELS[2] * Math.Sin(2 * Math.PI * phase2) * Math.Exp(-ta / (tone.Decay * BELL_DECAYS[2]));
                        v += BELL_LEVELS[3] * Math.Sin(2 * Math.PI * phase3) * Math.Exp(-ta / (tone.Decay * BELL_DECAYS[3]));
                        v *= Math.Min(1.0, t / attack);
                        if (x > 0.8) v *= 0.5 + 0.5 * Math.Cos(Math.PI * (x - 0.8) / 0.2);
                        phase1 = Wrap(phase1 + dt * BELL_RATIOS[1]);
                        phase2 = Wrap(phase2 + dt * BELL_RATIOS[2]);
                        phase3 = Wrap(phase3 + dt * BELL_RATIOS[3]);
                    }
                    else
                    {
                        v = Osc.Sample(tone.Wave == SfxWave.Sine ? Waveform.Sine : Waveform.Triangle, phase0, dt) * env;
                    }
                    phase0 = Wrap(phase0 + dt);
                }
                else
                {
                    var hiss = (Hiss)layer;
                    // Retuning once per 16 samples saves a Pow and a filter update on the others.
                    // i == 0 qualifies, so the filter is set before its first use.
                    if (i % 16 == 0) filter.Set(hiss.From * Math.Pow(hiss.To / hiss.From, x), hiss.Resonance, sampleRate);
                    filter.Process(noise.NextFloat());
                    v = hiss.Filter switch
                    {
                        HissFilter.LowPass => filter.Low,
                        HissFilter.BandPass => filter.Band,
                        _ => filter.High,
                    } * env;
                }
                buf[start + i] += v * layer.Level;
            }
        }

        // Soft clipping, divided by tanh(Drive) so that an input of 1 stays 1. With Drive 2, an
        // input of 0.5 comes out near 0.79.
        if (fx.Drive > 0)
            for (var i = 0; i < n; i++) buf[i] = Math.Tanh(fx.Drive * buf[i]) / Math.Tanh(fx.Drive);

        if (fx.LowPass < 20000)
        {
            // Two passes: 24 dB per octave keeps the muted sounds truly soft.
            var a = new Svf();
            var b = new Svf();
            a.Set(fx.LowPass, 0.1, sampleRate);
            b.Set(fx.LowPass, 0.1, sampleRate);
            for (var i = 0; i < n; i++) buf[i] = b.Process(a.Process(buf[i]));
        }

        if (fx.Echo > 0)
        {
            // Echo must span at least one sample, because d is both the size of the ring buffer
            // and its modulus. 0.12 s at 44100 Hz gives 5292.
            var d = (int)(fx.Echo * sampleRate);
            var line = new double[d];
            var pos = 0;
            var lp = new OnePole();
            lp.SetLowPass(6000, sampleRate);
            for (var i = 0; i < n; i++)
            {
                // y was stored d samples ago, so it must be read before its slot is overwritten.
                // Feedback passes the low-pass on each trip, making later repeats duller. With mix
                // and feedback both 0.3, the first two repeats come to about 0.3 and 0.09 of the
                // dry level, before filter loss.
                var y = line[pos];
                line[pos] = lp.LowPass(buf[i] + y * fx.EchoFeedback);
                buf[i] += y * fx.EchoMix;
                pos = (pos + 1) % d;
            }
        }

        // DC out, fade the edges, normalise to the effect's peak.
        var dc = new OnePole();
        dc.SetLowPass(15, sampleRate);
        var fadeIn = (int)(0.001 * sampleRate);
        // At most a quarter of the sound. For n below 4 it is zero, and the test in the loop then
        // never holds, so nothing is divided by it.
        var fadeOut = Math.Min(n / 4, (int)(0.012 * sampleRate));
        for (var i = 0; i < n; i++)
        {
            var v = dc.HighPass(buf[i]);
            if (i < fadeIn) v *= i / (double)fadeIn;
            if (i >= n - fadeOut) v *= (n - 1 - i) / (double)fadeOut;
            buf[i] = v;
        }
        // Measured after filtering and fading, so the output really reaches PeakDb: -3 gives about
        // 0.708. Silence gets a gain of 0 instead of a division by zero.
        var peak = buf.Max(Math.Abs);
        var gain = peak > 0 ? Math.Pow(10, fx.PeakDb / 20) / peak : 0;
        return buf.Select(v => (float)(v * gain)).ToArray();
    }

    /// <summary>
    /// One subtraction is enough while the step stays below one cycle per sample.
    /// </summary>
    private static double Wrap(double p) => p >= 1.0 ? p - 1.0 : p;
}
