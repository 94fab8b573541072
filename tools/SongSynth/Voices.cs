/*
 * Synthesises notes, drum hits and transition effects straight into a shared stereo buffer.
 * SynthVoice, DrumVoice and FxVoice each turn an event's time into a start sample, build the sound
 * sample by sample from oscillators, seeded noise and decaying envelopes, and add it to what is
 * already there. Nothing is overwritten, so events can overlap. Whatever runs past the end of the
 * buffer is dropped, but event times must not be negative, since the start serves as an array
 * index. FxVoice borrows DrumVoice.Crash for its default sound.
 */
namespace Lumora.Tools.SongSynth;

/// <summary>Stereo float buffer with bounds-safe accumulation.</summary>
public sealed class StereoBuffer(int length)
{
    /// <summary>
    /// Plain arrays with no checks of their own: each writer below keeps its index under Length,
    /// and sums may go beyond 1.0.
    /// </summary>
    public readonly float[] L = new float[length];
    public readonly float[] R = new float[length];
    public int Length => L.Length;
}

public static class SynthVoice
{
    private const double VIBRATO_RATE = 5.2;
    /// <summary>
    /// Samples between filter updates, not a frequency.
    /// </summary>
    private const int CONTROL_RATE = 16;

    /// <summary>
    /// Mixes the unison oscillators into left and right, adds the sub, filters the two sums and
    /// applies the amplitude envelope last. Filtering the sums means two filters are enough for any
    /// number of unison voices.
    /// </summary>
    public static void Render(Instrument inst, NoteEvent note, StereoBuffer buf, int sampleRate, uint seed)
    {
        var start = (int)Math.Round(note.Time * sampleRate);
        // The floor gives even a zero release a few milliseconds to close, which avoids a click.
        // The same value sizes the loop and feeds the envelope.
        var release = Math.Max(inst.Release, 0.006);
        var length = (int)((note.Duration + release) * sampleRate) + 1;
        if (start >= buf.Length) return;
        length = Math.Min(length, buf.Length - start);

        var env = new Adsr(inst.Attack, inst.Decay, inst.Sustain, release);
        var freq = Osc.MidiToHz(note.Midi);
        var u = inst.Unison;
        var inc = new double[u];
        var phase = new double[u];
        var gl = new double[u];
        var gr = new double[u];
        var rng = new Noise(seed);
        for (var i = 0; i < u; i++)
        {
            // Runs evenly from -1 to 1: three voices get -1, 0 and 1. It drives both detune, in
            // cents, and pan. A single voice stays centred and skips the division by zero.
            var spread = u == 1 ? 0.0 : 2.0 * i / (u - 1) - 1.0;
            inc[i] = freq * Math.Pow(2.0, inst.Detune * spread / 1200.0) / sampleRate;
            // Free-running phases stop unison voices from starting in phase and thumping on every note.
            phase[i] = u == 1 ? 0.0 : rng.NextUnit();
            (gl[i], gr[i]) = Pan.Gains(inst.Pan + inst.Width * spread);
        }
        var subInc = freq * 0.5 / sampleRate;
        var subPhase = 0.0;
        var (subL, subR) = Pan.Gains(inst.Pan);

        var energyGain = 0.5 + 0.5 * note.Energy;
        // Voices with unrelated phases add in power, so dividing by the root of their number keeps
        // loudness roughly level; four voices are each halved.
        var gain = inst.Volume * note.Velocity * energyGain / Math.Sqrt(u);
        // Low energy darkens the note as well: energy 1 keeps the full cutoff, energy 0 lowers it
        // to about 35%.
        var baseCutoff = inst.Cutoff * Math.Pow(2.0, 1.5 * (note.Energy - 1.0));
        // Tests the instrument's own cutoff, not baseCutoff, so with 18000 or more and no filter
        // envelope, energy changes only the volume.
        var filtered = inst.Cutoff < 18000 || inst.FilterEnv > 0;
        var fL = new Svf();
        var fR = new Svf();
        // Turns cents into a frequency ratio with the approximation 2^x = 1 + x ln 2, close enough
        // for small depths; 10 cents gives about 0.0058.
        var vibratoDepth = inst.Vibrato / 1200.0 * Math.Log(2.0);

        var l = buf.L;
        var r = buf.R;
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)sampleRate;
            if (filtered && n % CONTROL_RATE == 0)
            {
                // Rises over the attack while the decay already runs from t = 0. FilterDecay has
                // no floor here and must be above zero.
                var fenv = Math.Min(1.0, t / Math.Max(inst.Attack, 0.002)) * Math.Exp(-t / inst.FilterDecay);
                var fc = baseCutoff + inst.FilterEnv * fenv * note.Velocity;
                // Never close below the fundamental, or low notes vanish and high ones dominate.
                fc = Math.Max(fc, freq * 1.5);
                fL.Set(fc, inst.Resonance, sampleRate);
                fR.Set(fc, inst.Resonance, sampleRate);
            }
            var vib = 1.0;
            if (vibratoDepth > 0 && t > 0.18)
            {
                // Vibrato is full at 0.48 s. It grows from zero depth, so the pitch does not jump
                // when it sets in.
                var depth = vibratoDepth * Math.Min(1.0, (t - 0.18) / 0.3);
                vib = 1.0 + depth * Math.Sin(2.0 * Math.PI * VIBRATO_RATE * t);
            }
            double sl = 0, sr = 0;
            for (var i = 0; i < u; i++)
            {
                var di = inc[i] * vib;
                var s = Osc.Sample(inst.Wave, phase[i], di);
                phase[i] += di;
                if (phase[i] >= 1.0) phase[i] -= 1.0;
                sl += s * gl[i];
                sr += s * gr[i];
            }
            if (inst.Sub > 0)
            {
                // The root of u cancels the one in gain, so the sub's level does not depend on the
                // unison count.
                var s = Math.Sin(2.0 * Math.PI * subPhase) * inst.Sub * Math.Sqrt(u);
                subPhase += subInc * vib;
                if (subPhase >= 1.0) subPhase -= 1.0;
                sl += s * subL;
                sr += s * subR;
            }
            if (filtered)
            {
                sl = fL.Process(sl);
                sr = fR.Process(sr);
            }
            var a = env.Level(t, note.Duration) * gain;
            l[start + n] += (float)(sl * a);
            r[start + n] += (float)(sr * a);
        }
    }
}

public static class DrumVoice
{
    public static void Render(string piece, DrumPiece kit, DrumHit hit, StereoBuffer buf, int sampleRate)
    {
        var start = (int)Math.Round(hit.Time * sampleRate);
        if (start >= buf.Length) return;
        var gain = kit.Volume * hit.Velocity * (0.5 + 0.5 * hit.Energy);
        var (pl, pr) = Pan.Gains(kit.Pan);
        var noise = new Noise(hit.Seed);
        // Only the crash uses this second stream, to make left and right differ.
        var noiseR = new Noise(Noise.Mix(hit.Seed, 0xC0FFEE));
        switch (piece)
        {
            case "kick": Kick(kit, buf, start, sampleRate, gain, pl, pr, noise); break;
            case "snare": Snare(kit, buf, start, sampleRate, gain, pl, pr, noise); break;
            case "clap": Clap(kit, buf, start, sampleRate, gain, pl, pr, noise); break;
            case "hat": Hat(kit, buf, start, sampleRate, gain * 0.55, pl, pr, noise, 0.045); break;
            case "openhat": Hat(kit, buf, start, sampleRate, gain * 0.45, pl, pr, noise, 0.2); break;
            case "tom": Tom(kit, buf, start, sampleRate, gain, pl, pr); break;
            // An unknown piece name sounds as a crash rather than failing. Crash takes no pan or
            // tuning from the kit.
            default: Crash(kit.Decay, buf, start, sampleRate, gain * 0.5, noise, noiseR); break;
        }
    }

    /// <summary>Linear fade over the last 10% so every hit ends exactly at zero.</summary>
    private static double Tail(int n, int length)
    {
        // For 1000 samples the fade starts at 900, and n = 950 gives 0.5. The divisor is at least
        // 1 for any hit that has samples.
        var fadeStart = (int)(length * 0.9);
        return n < fadeStart ? 1.0 : (length - n) / (double)(length - fadeStart);
    }

    private static void Add(StereoBuffer buf, int index, double v, double pl, double pr)
    {
        // Lets the drum loops run their full length even when the hit overlaps the end of the
        // buffer.
        if (index >= buf.Length) return;
        buf.L[index] += (float)(v * pl);
        buf.R[index] += (float)(v * pr);
    }

    private static void Kick(DrumPiece kit, StereoBuffer buf, int start, int sr, double gain, double pl, double pr, Noise noise)
    {
        var decay = 0.3 * kit.Decay;
        var length = (int)(Math.Min(decay * 4.0, 1.5) * sr);
        var fEnd = 47.0 * kit.Tune;
        var fStart = 170.0 * kit.Tune;
        var click = new Svf();
        click.Set(3000, 0.2, sr);
        var phase = 0.0;
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)sr;
            // At Tune 1 the pitch falls from 170 towards 47 Hz, passing about 92 Hz after 28 ms.
            // Phase is accumulated because the frequency changes from sample to sample.
            var f = fEnd + (fStart - fEnd) * Math.Exp(-t / 0.028);
            phase += f / sr;
            var body = Math.Sin(2.0 * Math.PI * phase) * Math.Min(1.0, t / 0.001) * Math.Exp(-t / decay);
            body = Math.Tanh(1.6 * body) / Math.Tanh(1.6);
            click.Process(noise.NextFloat());
            var c = click.Band * Math.Exp(-t / 0.0025) * 0.35;
            Add(buf, start + n, (body + c) * gain * Tail(n, length), pl, pr);
        }
    }

    private static void Snare(DrumPiece kit, StereoBuffer buf, int start, int sr, double gain, double pl, double pr, Noise noise)
    {
        var length = (int)(0.45 * kit.Decay * sr);
        var f = new Svf();
        f.Set(4200, 0.15, sr);
        var lp = new Svf();
        lp.Set(9000, 0.1, sr);
        double p1 = 0, p2 = 0;
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)sr;
            // Both tones start 35% sharp and settle within a few hundredths of a second: the 185
            // Hz one begins near 250.
            var drop = 1.0 + 0.35 * Math.Exp(-t / 0.012);
            p1 += 185.0 * kit.Tune * drop / sr;
            p2 += 330.0 * kit.Tune * drop / sr;
            var tone = (0.6 * Math.Sin(2.0 * Math.PI * p1) + 0.3 * Math.Sin(2.0 * Math.PI * p2)) * Math.Exp(-t / 0.055);
            f.Process(noise.NextFloat());
            // The noise follows kit.Decay while the tones keep a fixed 55 ms, so at Decay 1 the
            // noise rings on after they have gone.
            var nz = lp.Process(f.High * 0.6 + f.Band * 0.8) * Math.Exp(-t / (0.13 * kit.Decay));
            var env = Math.Min(1.0, t / 0.0008);
            Add(buf, start + n, (tone * 0.55 + nz * 0.75) * env * gain * Tail(n, length), pl, pr);
        }
    }

    private static void Clap(DrumPiece kit, StereoBuffer buf, int start, int sr, double gain, double pl, double pr, Noise noise)
    {
        var length = (int)(0.4 * kit.Decay * sr);
        var f = new Svf();
        f.Set(1250 * kit.Tune, 0.45, sr);
        var hp = new Svf();
        hp.Set(600, 0.1, sr);
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)sr;
            // Three quick bursts and a tail: the smear of several hands.
            var env = 0.0;
            for (var k = 0; k < 3; k++)
            {
                // Bursts start at 0, 10.5 and 21 ms, and the tail at 30 ms. Taking the maximum
                // rather than the sum keeps overlaps from building up; the first burst is already
                // below 10% when the second begins.
                var tk = t - k * 0.0105;
                if (tk >= 0) env = Math.Max(env, Math.Min(1.0, tk / 0.0007) * Math.Exp(-tk / 0.0045));
            }
            var tt = t - 0.03;
            if (tt >= 0) env = Math.Max(env, 0.75 * Math.Min(1.0, tt / 0.001) * Math.Exp(-tt / (0.1 * kit.Decay)));
            f.Process(noise.NextFloat());
            hp.Process(f.Band);
            Add(buf, start + n, hp.High * 1.6 * env * gain * Tail(n, length), pl, pr);
        }
    }

    private static void Hat(DrumPiece kit, StereoBuffer buf, int start, int sr, double gain, double pl, double pr, Noise noise, double decay)
    {
        // The incoming value, 0.045 for the closed hat and 0.2 for the open one, is all that
        // separates the two besides their level.
        decay *= kit.Decay;
        var length = (int)(Math.Min(decay * 5.0, 1.2) * sr);
        var h1 = new Svf();
        var h2 = new Svf();
        var lp = new Svf();
        h1.Set(7200 * kit.Tune, 0.1, sr);
        h2.Set(7200 * kit.Tune, 0.1, sr);
        lp.Set(15000, 0.0, sr);
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)sr;
            h1.Process(noise.NextFloat());
            // A second high-pass in series steepens the cut below the hat's band.
            h2.Process(h1.High);
            var v = lp.Process(h2.High) * Math.Min(1.0, t / 0.0005) * Math.Exp(-t / decay);
            Add(buf, start + n, v * gain * Tail(n, length), pl, pr);
        }
    }

    private static void Tom(DrumPiece kit, StereoBuffer buf, int start, int sr, double gain, double pl, double pr)
    {
        var length = (int)(0.6 * kit.Decay * sr);
        var phase = 0.0;
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)sr;
            // At Tune 1 the pitch falls from 160 towards 100 Hz.
            var f = 100.0 * kit.Tune + 60.0 * kit.Tune * Math.Exp(-t / 0.06);
            phase += f / sr;
            var v = Math.Sin(2.0 * Math.PI * phase) * Math.Min(1.0, t / 0.001) * Math.Exp(-t / (0.18 * kit.Decay));
            Add(buf, start + n, v * 0.8 * gain * Tail(n, length), pl, pr);
        }
    }

    /// <summary>
    /// Shared with FxVoice. It writes to the buffer itself because Add takes one signal for both
    /// sides, while here each side has its own noise and filters. A 0.12 s decay summed with a
    /// slower one gives a splash followed by a longer wash.
    /// </summary>
    public static void Crash(double decayScale, StereoBuffer buf, int start, int sr, double gain, Noise noiseL, Noise noiseR)
    {
        var decay = 1.0 * decayScale;
        var length = (int)(Math.Min(decay * 3.5, 5.0) * sr);
        Svf hl = new(), hr = new(), ll = new(), lr = new();
        hl.Set(3800, 0.15, sr); hr.Set(3800, 0.15, sr);
        ll.Set(11000, 0.1, sr); lr.Set(11000, 0.1, sr);
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)sr;
            var env = Math.Min(1.0, t / 0.0015) * (0.6 * Math.Exp(-t / decay) + 0.4 * Math.Exp(-t / 0.12));
            env *= Tail(n, length);
            hl.Process(noiseL.NextFloat());
            hr.Process(noiseR.NextFloat());
            var vl = ll.Process(hl.High) * env * gain;
            var vr = lr.Process(hr.High) * env * gain;
            if (start + n >= buf.Length) return;
            buf.L[start + n] += (float)vl;
            buf.R[start + n] += (float)vr;
        }
    }
}

public static class FxVoice
{
    public static void Render(FxEvent fx, StereoBuffer buf, int sampleRate, double volume, uint seed)
    {
        var start = (int)Math.Round(fx.Time * sampleRate);
        var gain = volume * (0.5 + 0.5 * fx.Energy);
        var nl = new Noise(seed);
        var nr = new Noise(Noise.Mix(seed, 77));
        // A start past the end needs no check here, because each sound stops as soon as its index
        // reaches the end of the buffer. Unknown types fall back to a crash.
        switch (fx.Type)
        {
            case "riser": Sweep(buf, start, fx.Duration, sampleRate, gain * 0.6, nl, nr, 350, 9000, rising: true); break;
            case "downlifter": Sweep(buf, start, fx.Duration, sampleRate, gain * 0.5, nl, nr, 7000, 250, rising: false); break;
            case "impact": Impact(buf, start, sampleRate, gain, nl); break;
            default: DrumVoice.Crash(1.0, buf, start, sampleRate, gain * 0.45, nl, nr); break;
        }
    }

    private static void Sweep(StereoBuffer buf, int start, double seconds, int sr, double gain, Noise nl, Noise nr, double from, double to, bool rising)
    {
        var length = (int)(seconds * sr);
        Svf fl = new(), fr = new();
        for (var n = 0; n < length && start + n < buf.Length; n++)
        {
            var x = n / (double)length;
            if (n % 32 == 0)
            {
                // The glide is geometric: a riser from 350 to 9000 Hz is at about 1775 Hz halfway.
                // The right filter sits 4% higher, which widens the image.
                var fc = from * Math.Pow(to / from, x);
                fl.Set(fc, 0.55, sr);
                fr.Set(fc * 1.04, 0.55, sr);
            }
            fl.Process(nl.NextFloat());
            fr.Process(nr.NextFloat());
            // Risers swell and stop right at the downbeat; downlifters start full and sink away.
            var env = rising ? x * x : (1.0 - x) * (1.0 - x) * Math.Min(1.0, n / (0.005 * sr));
            // A riser is loudest as it ends, so its last 10 ms are ramped down to prevent a click.
            // A downlifter has already sunk to nothing by then.
            var edge = rising ? Math.Min(1.0, (length - n) / (0.01 * sr)) : 1.0;
            buf.L[start + n] += (float)(fl.Band * env * edge * gain);
            buf.R[start + n] += (float)(fr.Band * env * edge * gain);
        }
    }

    private static void Impact(StereoBuffer buf, int start, int sr, double gain, Noise noise)
    {
        var length = (int)(2.2 * sr);
        var lp = new Svf();
        lp.Set(500, 0.1, sr);
        var phase = 0.0;
        for (var n = 0; n < length && start + n < buf.Length; n++)
        {
            var t = n / (double)sr;
            // The boom drops from 76 towards 36 Hz, with most of the fall in the first quarter
            // second.
            var f = 36.0 + 40.0 * Math.Exp(-t / 0.12);
            phase += f / sr;
            // The last 15%, about a third of a second, fades linearly so the boom is not cut off.
            var fade = n > length * 0.85 ? (length - n) / (length * 0.15) : 1.0;
            var boom = Math.Sin(2.0 * Math.PI * phase) * Math.Min(1.0, t / 0.002) * Math.Exp(-t / 0.55);
            var thump = lp.Process(noise.NextFloat()) * Math.Exp(-t / 0.06) * 0.8;
            var v = (boom * 0.7 + thump) * gain * fade;
            buf.L[start + n] += (float)v;
            buf.R[start + n] += (float)v;
        }
    }
}
