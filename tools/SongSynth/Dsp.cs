/*
 * Supplies the sample-level building blocks of synthesis: seeded noise, band-limited oscillators,
 * filters, an envelope, reverb, delay and panning. Noise, Svf and OnePole are mutable structs that
 * carry their state from call to call, so a copy runs on separately from its source; keep one
 * instance per voice or channel and pass it by reference. The filters take their coefficients from
 * a Set call before processing. Reverb and PingPongDelay keep delay lines between Process calls,
 * so successive blocks join without a gap, and they output only the wet signal.
 */
namespace Lumora.Tools.SongSynth;

public enum Waveform { Sine, Triangle, Saw, Square }

/// <summary>Small xorshift generator: the same seed always gives the same noise, on every machine.</summary>
public struct Noise
{
    /// <summary>
    /// Must not become zero: xorshift maps zero to zero, and the generator would then emit zeros
    /// forever.
    /// </summary>
    private uint state;

    public Noise(uint seed)
    {
        state = seed == 0 ? 0x9E3779B9u : seed;
        // Discards the first outputs, since a small seed such as 1 has few bits set and needs some
        // rounds to spread them.
        for (var i = 0; i < 4; i++) Next();
    }

    /// <summary>
    /// Hashes two values into one seed, so separate streams can be derived from a base seed and a
    /// tag. The arguments are not interchangeable, and the result is never zero.
    /// </summary>
    public static uint Mix(uint a, uint b)
    {
        var h = a * 0x85EBCA6Bu ^ (b + 0x9E3779B9u + (a << 6) + (a >> 2));
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        return h == 0 ? 1u : h;
    }

    public uint Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextFloat() => (int)Next() * (1.0f / 2147483648.0f);

    /// <summary>Uniform in [0, 1).</summary>
    public double NextUnit() => Next() * (1.0 / 4294967296.0);
}

public static class Osc
{
    // PolyBLEP residual: removes the step discontinuity that makes naive saws and squares alias.
    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            // Just after the wrap, t is rescaled to 0..1 and the residual climbs from -1 to 0;
            // halfway it is 0.5 + 0.5 - 0.25 - 1 = -0.25.
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            // Just before the wrap, t is rescaled to -1..0 and the residual equals (t + 1)
            // squared, rising from 0 to 1.
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    /// <summary>
    /// Expects phase in [0, 1) and inc as the phase advance per sample, frequency over sample rate.
    /// The caller advances and wraps the phase; inc sets the width of the smoothing around each
    /// step.
    /// </summary>
    public static double Sample(Waveform wave, double phase, double inc)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return Math.Sin(phase * (2.0 * Math.PI));
            case Waveform.Triangle:
                // A naive triangle's harmonics fall at 12 dB/octave, so its aliasing stays inaudible.
                return 4.0 * Math.Abs(phase - 0.5) - 1.0;
            case Waveform.Saw:
                // At phase 0 the naive value is -1 and the residual is -1, so the output is 0, the
                // middle of the jump.
                return 2.0 * phase - 1.0 - Blep(phase, inc);
            default:
                var sq = phase < 0.5 ? 1.0 : -1.0;
                sq += Blep(phase, inc);
                // The square also falls at phase 0.5. Shifting by half a cycle puts that edge at
                // the wrap point Blep knows, and subtracting handles its opposite direction: at
                // phase 0.5 the sum is -1 + 1 = 0.
                var half = phase + 0.5;
                if (half >= 1.0) half -= 1.0;
                sq -= Blep(half, inc);
                return sq;
        }
    }

    /// <summary>
    /// Note 69 is 440 Hz and each 12 steps double it, so 81 gives 880. Fractional notes work, which
    /// allows detuning and glides.
    /// </summary>
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);
}

/// <summary>Topology-preserving state-variable filter (Simper); stays stable while the cutoff moves.</summary>
public struct Svf
{
    /// <summary>
    /// ic1 and ic2 are the two integrator memories; the others are coefficients that Set replaces
    /// without touching the memories, so the cutoff can change mid-note.
    /// </summary>
    private double ic1, ic2, a1, a2, a3, k;
    public double Low, Band, High;

    public void Set(double cutoffHz, double resonance, double sampleRate)
    {
        // The upper limit keeps the tangent away from its pole at half the sample rate; at 44100
        // Hz the cutoff stops at 19845.
        var fc = Math.Clamp(cutoffHz, 10.0, sampleRate * 0.45);
        var g = Math.Tan(Math.PI * fc / sampleRate);
        // Damping runs from 2 at no resonance down to 0.1 at full; it stays above zero, so ringing
        // still dies away.
        k = 2.0 - 1.9 * Math.Clamp(resonance, 0.0, 1.0);
        a1 = 1.0 / (1.0 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>
    /// Advances the filter by one sample, so call it once per sample. It returns the low-pass
    /// output and leaves all three responses in the public fields.
    /// </summary>
    public double Process(double v0)
    {
        var v3 = v0 - ic2;
        var v1 = a1 * ic1 + a2 * v3;
        var v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2.0 * v1 - ic1;
        ic2 = 2.0 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = v0 - k * v1 - v2;
        return v2;
    }
}

/// <summary>One-pole filters for tone shaping in feedback paths and DC removal.</summary>
public struct OnePole
{
    private double a, z;

    /// <summary>
    /// The coefficient nears 1 as the cutoff drops, which makes z follow the input more slowly.
    /// </summary>
    public void SetLowPass(double cutoffHz, double sampleRate) => a = Math.Exp(-2.0 * Math.PI * cutoffHz / sampleRate);

    public double LowPass(double x)
    {
        z = x + a * (z - x);
        return z;
    }

    /// <summary>
    /// Advances the same z as LowPass, so one instance should serve only one of the two methods.
    /// </summary>
    public double HighPass(double x) => x - LowPass(x);
}

/// <summary>Attack, exponential decay to sustain, smooth release that reaches exactly zero.</summary>
public readonly struct Adsr
{
    public readonly double Attack, Decay, Sustain, Release;

    public Adsr(double attack, double decay, double sustain, double release)
    {
        // The minimum times avoid division by zero in the curves and keep even a zero setting from
        // clicking.
        Attack = Math.Max(attack, 0.002);
        Decay = Math.Max(decay, 0.005);
        Sustain = Math.Clamp(sustain, 0.0, 1.0);
        Release = Math.Max(release, 0.006);
    }

    private double Held(double t)
    {
        if (t < Attack) return t / Attack;
        // The factor 3 leaves about 5% of the drop after Decay seconds: with Sustain 0.5 the level
        // is then roughly 0.525.
        return Sustain + (1.0 - Sustain) * Math.Exp(-(t - Attack) * 3.0 / Decay);
    }

    public double Level(double t, double noteOff)
    {
        if (t < noteOff) return Held(t);
        var x = (t - noteOff) / Release;
        if (x >= 1.0) return 0.0;
        var r = 1.0 - x;
        // The release starts from the level reached at note-off, so a note cut during its attack
        // does not jump. Released at half the attack, it starts at 0.5 and is at 0.125 midway
        // through the release.
        return Held(noteOff) * r * r;
    }
}

/// <summary>Freeverb-style reverb: eight damped combs and four allpasses per side.</summary>
public sealed class Reverb
{
    private static readonly int[] COMB_TUNING = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] ALLPASS_TUNING = [556, 441, 341, 225];
    private const int STEREO_SPREAD = 23;

    private readonly float[][] combL, combR, apL, apR;
    private readonly int[] combIdxL, combIdxR, apIdxL, apIdxR;
    private readonly float[] combStoreL, combStoreR;
    private readonly float feedback, damp;

    public Reverb(double size, double damping, int sampleRate)
    {
        // The tunings are sample counts at 44.1 kHz; scaling keeps the delay times at other rates,
        // so 1116 becomes 1214 at 48 kHz.
        var scale = sampleRate / 44100.0;
        combL = COMB_TUNING.Select(n => new float[(int)(n * scale)]).ToArray();
        combR = COMB_TUNING.Select(n => new float[(int)((n + STEREO_SPREAD) * scale)]).ToArray();
        apL = ALLPASS_TUNING.Select(n => new float[(int)(n * scale)]).ToArray();
        apR = ALLPASS_TUNING.Select(n => new float[(int)((n + STEREO_SPREAD) * scale)]).ToArray();
        combIdxL = new int[8]; combIdxR = new int[8]; apIdxL = new int[4]; apIdxR = new int[4];
        combStoreL = new float[8]; combStoreR = new float[8];
        // Spans 0.7 to 0.98, below 1 so the comb loops decay.
        feedback = (float)(0.7 + 0.28 * Math.Clamp(size, 0.0, 1.0));
        damp = (float)(0.4 * Math.Clamp(damping, 0.0, 1.0));
    }

    /// <summary>
    /// Both sides get the same mono sum; the stereo width comes from the longer right-hand lines.
    /// Each input pair is read before its outputs are written, so the buffers may be shared.
    /// </summary>
    public void Process(float[] inL, float[] inR, float[] outL, float[] outR)
    {
        const float inputGain = 0.015f;
        for (var i = 0; i < inL.Length; i++)
        {
            var input = (inL[i] + inR[i]) * inputGain;
            outL[i] = Run(input, combL, combIdxL, combStoreL, apL, apIdxL);
            outR[i] = Run(input, combR, combIdxR, combStoreR, apR, apIdxR);
        }
    }

    private float Run(float input, float[][] combs, int[] combIdx, float[] store, float[][] aps, int[] apIdx)
    {
        var sum = 0f;
        for (var c = 0; c < combs.Length; c++)
        {
            var buf = combs[c];
            var idx = combIdx[c];
            var y = buf[idx];
            // The low-pass sits inside the loop, so each pass round the comb loses more treble,
            // while the sum takes the undamped tap.
            store[c] = y * (1f - damp) + store[c] * damp;
            buf[idx] = input + store[c] * feedback;
            combIdx[c] = idx + 1 == buf.Length ? 0 : idx + 1;
            sum += y;
        }
        for (var a = 0; a < aps.Length; a++)
        {
            var buf = aps[a];
            var idx = apIdx[a];
            var b = buf[idx];
            // The combs run in parallel, the allpasses in series: each one stores its input plus
            // half the old sample and passes on the old sample minus that input.
            buf[idx] = sum + b * 0.5f;
            sum = b - sum;
            apIdx[a] = idx + 1 == buf.Length ? 0 : idx + 1;
        }
        return sum;
    }
}

/// <summary>Tempo-synced ping-pong delay; the feedback path is band-limited so repeats get darker, not harsher.</summary>
public sealed class PingPongDelay
{
    private readonly float[] lineL, lineR;
    private readonly double feedback;
    private int pos;
    private OnePole lpL, lpR, hpL, hpR;

    public PingPongDelay(double seconds, double feedback, int sampleRate)
    {
        var n = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        lineL = new float[n];
        lineR = new float[n];
        this.feedback = Math.Clamp(feedback, 0.0, 0.9);
        lpL.SetLowPass(4500, sampleRate); lpR.SetLowPass(4500, sampleRate);
        // These are used as high-passes, which subtract the 180 Hz low-pass from the signal and so
        // keep rumble from building up in the loop.
        hpL.SetLowPass(180, sampleRate); hpR.SetLowPass(180, sampleRate);
    }

    public void Process(float[] inL, float[] inR, float[] outL, float[] outR)
    {
        for (var i = 0; i < inL.Length; i++)
        {
            // Both taps are read before their slots are overwritten, which gives a delay of the
            // full line length. An impulse is heard on the left after one delay, on the right
            // after two, then on the left again.
            var dl = lineL[pos];
            var dr = lineR[pos];
            var mono = 0.5 * (inL[i] + inR[i]);
            // Input enters on the left only; the cross-feed makes it bounce between sides.
            lineL[pos] = (float)hpL.HighPass(lpL.LowPass(mono + dr * feedback));
            lineR[pos] = (float)hpR.HighPass(lpR.LowPass(dl * feedback));
            outL[i] = dl;
            outR[i] = dr;
            if (++pos == lineL.Length) pos = 0;
        }
    }
}

public static class Pan
{
    /// <summary>Constant-power pan, -1 left to 1 right.</summary>
    public static (double L, double R) Gains(double pan)
    {
        // Maps -1..1 to an angle of 0..90 degrees; the centre gives 1 and 1, hard left gives about
        // 1.414 and 0.
        var a = (Math.Clamp(pan, -1.0, 1.0) + 1.0) * Math.PI / 4.0;
        // Scaled so the centre keeps unity gain on both sides.
        return (Math.Cos(a) * Math.Sqrt(2.0), Math.Sin(a) * Math.Sqrt(2.0));
    }
}
