/*
 * Turns a Song into a finished stereo mix and converts float samples to 16-bit. Render has the
 * Arranger lay out notes, hits and effects, renders the parts in parallel into separate buffers,
 * then sums them on one thread, since the dry bus, the sends and the meters are shared. The delay
 * runs before the reverb because part of its output feeds the reverb. MasterBus then works in
 * place on the summed buffer, whose arrays become the Mixdown's L and R. ToPcm16 is a separate
 * later step for the caller.
 */
namespace Lumora.Tools.SongSynth;

/// <summary>
/// Result of a render plus its meters. The instrument levels are taken after volume and ducking but
/// before delay, reverb and the master bus, so they don't add up to the level of the final mix.
/// </summary>
public sealed class Mixdown
{
    public float[] L = [], R = [];
    public int SampleRate;
    public Dictionary<string, double> InstrumentRmsDb = new();
    /// <summary>Per instrument, the RMS in each section (before the master bus): for balancing a mix.</summary>
    public Dictionary<string, double[]> InstrumentSectionRmsDb = new();
    /// <summary>
    /// Counts channel values, so a frame with both sides bad adds two. They are already zero in L
    /// and R, which makes this the one remaining trace of them.
    /// </summary>
    public int NonFiniteSamples;
    /// <summary>
    /// Positive decibels; 0 means the limiter never had to turn the mix down.
    /// </summary>
    public double LimiterMaxReductionDb;
}

/// <summary>Renders every instrument, mixes through sidechain ducking, delay and reverb sends, then the master bus.</summary>
public static class Renderer
{
    public const int SAMPLE_RATE = 44100;
    private const double REVERB_WET = 3.0;
    private const double DELAY_INTO_REVERB = 0.3;
    /// <summary>
    /// Width of the limiter's soft knee, centred on the ceiling: it reaches from 1.5 dB below to
    /// 1.5 dB above.
    /// </summary>
    private const double KNEE_DB = 3.0;
    private const double LIMITER_ATTACK = 0.003;
    private const double LIMITER_RELEASE = 0.12;

    /// <summary>
    /// With a null solo set the whole song is rendered. Otherwise parts not named keep a silent
    /// buffer and show -240 dB in the meters, while ducking still follows the kicks, because those
    /// times come from the arrangement and not from the drum audio.
    /// </summary>
    public static Mixdown Render(Song song, ISet<string>? solo = null)
    {
        var arrangement = new Arranger(song).Build();
        var fs = SAMPLE_RATE;
        // Rounded up so that the tail is not cut short. At 120 BPM, four bars of 4 beats and a 3 s
        // tail give 11 s, or 485,100 samples.
        var n = (int)Math.Ceiling(song.LengthSeconds * fs);
        var instruments = song.Instruments;
        // The extra last slot holds the risers, impacts and other effects; index instruments.Count
        // means that slot below.
        var buffers = new StereoBuffer[instruments.Count + 1];

        // A worker fills its own buffer and stores it in its own slot, so no locking is needed.
        // Summing waits until the loop is done.
        Parallel.For(0, instruments.Count + 1, i =>
        {
            var buf = new StereoBuffer(n);
            if (solo != null && (i == instruments.Count ? !solo.Contains("fx") : !solo.Contains(instruments[i].Name)))
            {
                buffers[i] = buf;
                return;
            }
            if (i == instruments.Count)
            {
                var k = 0u;
                // The seed depends on the cue's position in the list and not on thread timing,
                // which keeps renders repeatable.
                foreach (var fx in arrangement.Fx) FxVoice.Render(fx, buf, fs, song.FxVolume, Noise.Mix(song.Seed, 0xF000 + k++));
            }
            else
            {
                var inst = instruments[i];
                if (inst.Kind == InstrumentKind.Drums)
                    foreach (var hit in arrangement.Hits[inst])
                        DrumVoice.Render(hit.Piece, inst.Kit[hit.Piece], hit, buf, fs);
                else
                {
                    var k = 0u;
                    // Seeds combine song seed, instrument position and note number, so the result
                    // does not depend on which worker runs first. Reordering instruments or
                    // inserting a note does change the seeds that follow.
                    foreach (var note in arrangement.Notes[inst])
                        SynthVoice.Render(inst, note, buf, fs, Noise.Mix(Noise.Mix(song.Seed, (uint)i), k++));
                }
                // DrumVoice.Render is not handed the instrument, so its volume is applied to the
                // finished drum buffer; SynthVoice.Render receives the instrument itself.
                if (inst.Kind == InstrumentKind.Drums && inst.Volume != 1.0)
                    for (var j = 0; j < n; j++) { buf.L[j] *= (float)inst.Volume; buf.R[j] *= (float)inst.Volume; }
            }
            buffers[i] = buf;
        });

        var duck = DuckEnvelope(arrangement.KickTimes, song, fs, n);
        var dry = new StereoBuffer(n);
        var revSend = new StereoBuffer(n);
        var delSend = new StereoBuffer(n);
        var mix = new Mixdown { SampleRate = fs };

        // Maps a sample to its section so the metering below needs no search. Pickup samples keep
        // index 0 and count towards the first section; the tail counts towards the last.
        var sectionOf = new byte[n];
        for (var si = 0; si < song.Sections.Count; si++)
        {
            var a0 = (int)(song.SectionStartBeat(song.Sections[si]) * song.BeatSeconds * fs);
            var a1 = si + 1 < song.Sections.Count ? (int)(song.SectionStartBeat(song.Sections[si + 1]) * song.BeatSeconds * fs) : n;
            for (var j = a0; j < Math.Min(a1, n); j++) sectionOf[j] = (byte)si;
        }
        for (var i = 0; i < instruments.Count; i++)
        {
            var inst = instruments[i];
            var b = buffers[i];
            double sum = 0;
            var sectionSums = new double[song.Sections.Count];
            var sectionCounts = new int[song.Sections.Count];
            for (var j = 0; j < n; j++)
            {
                // With Duck at 0.8, an envelope of 1 leaves a gain of 0.2 and an envelope of 0.25
                // leaves 0.8.
                var g = 1.0 - inst.Duck * duck[j];
                var l = b.L[j] * g;
                var r = b.R[j] * g;
                sum += l * l + r * r;
                sectionSums[sectionOf[j]] += l * l + r * r;
                sectionCounts[sectionOf[j]]++;
                dry.L[j] += (float)l; dry.R[j] += (float)r;
                // The sends are fed after ducking, so echoes and reverb dip with the instrument.
                revSend.L[j] += (float)(l * inst.Reverb); revSend.R[j] += (float)(r * inst.Reverb);
                delSend.L[j] += (float)(l * inst.Delay); delSend.R[j] += (float)(r * inst.Delay);
            }
            mix.InstrumentRmsDb[inst.Name] = Db(Math.Sqrt(sum / (2.0 * n)));
            // A section too short to own a sample would divide by zero; the minimum of 1 makes it
            // read -240 dB.
            mix.InstrumentSectionRmsDb[inst.Name] = sectionSums.Select((x, k) => Db(Math.Sqrt(x / (2.0 * Math.Max(1, sectionCounts[k]))))).ToArray();
        }
        var fxBuf = buffers[instruments.Count];
        for (var j = 0; j < n; j++)
        {
            // Effects skip ducking and the delay send: they go to the dry bus and, scaled by
            // FxReverb, to the reverb.
            dry.L[j] += fxBuf.L[j]; dry.R[j] += fxBuf.R[j];
            revSend.L[j] += (float)(fxBuf.L[j] * song.FxReverb); revSend.R[j] += (float)(fxBuf.R[j] * song.FxReverb);
        }

        var delOut = new StereoBuffer(n);
        // The delay time follows the tempo: 0.75 beats at 120 BPM is 0.375 s.
        new PingPongDelay(song.DelayBeats * song.BeatSeconds, song.DelayFeedback, fs).Process(delSend.L, delSend.R, delOut.L, delOut.R);
        for (var j = 0; j < n; j++)
        {
            dry.L[j] += delOut.L[j]; dry.R[j] += delOut.R[j];
            revSend.L[j] += (float)(delOut.L[j] * DELAY_INTO_REVERB); revSend.R[j] += (float)(delOut.R[j] * DELAY_INTO_REVERB);
        }

        // Keep lows out of the reverb: a washy low end is the first thing that turns a mix to mud.
        OnePole hl = new(), hr = new();
        hl.SetLowPass(280, fs); hr.SetLowPass(280, fs);
        for (var j = 0; j < n; j++)
        {
            revSend.L[j] = (float)hl.HighPass(revSend.L[j]);
            revSend.R[j] = (float)hr.HighPass(revSend.R[j]);
        }
        var revOut = new StereoBuffer(n);
        new Reverb(song.ReverbSize, song.ReverbDamp, fs).Process(revSend.L, revSend.R, revOut.L, revOut.R);
        for (var j = 0; j < n; j++)
        {
            dry.L[j] += (float)(revOut.L[j] * REVERB_WET);
            dry.R[j] += (float)(revOut.R[j] * REVERB_WET);
        }

        MasterBus(song, dry, fs, mix);
        mix.L = dry.L;
        mix.R = dry.R;
        return mix;
    }

    /// <summary>
    /// The floor avoids the minus infinity of log 0 and joins the curve without a step, as 1e-12 is
    /// exactly -240 dB. An input of 0.5 gives about -6.02.
    /// </summary>
    public static double Db(double linear) => linear <= 1e-12 ? -240.0 : 20.0 * Math.Log10(linear);

    /// <summary>0 to 1 per sample: how far the kick pulls the ducked instruments down.</summary>
    private static float[] DuckEnvelope(List<double> kicks, Song song, int fs, int n)
    {
        // Around a kick the value climbs for 4 ms, holds 1 for 20 ms, then falls along a squared
        // curve over 0.55 beats, about 275 ms at 120 BPM. Halfway down it is 0.25.
        var duck = new float[n];
        var pre = (int)(0.004 * fs);
        var hold = (int)(0.02 * fs);
        var rel = (int)(song.BeatSeconds * 0.55 * fs);
        foreach (var k in kicks)
        {
            // The climb starts ahead of the kick, so the instruments are already down when it
            // sounds. For a kick at time zero this index is negative, and the range test below
            // skips those samples.
            var s = (int)Math.Round(k * fs) - pre;
            for (var i = 0; i < pre + hold + rel; i++)
            {
                var j = s + i;
                if (j < 0 || j >= n) continue;
                double v;
                if (i < pre) v = i / (double)pre;
                else if (i < pre + hold) v = 1.0;
                else
                {
                    var x = (i - pre - hold) / (double)rel;
                    v = (1.0 - x) * (1.0 - x);
                }
                // Taking the larger value keeps overlapping kicks within 0 to 1; adding them could
                // push the gain in Render below zero.
                if (v > duck[j]) duck[j] = (float)v;
            }
        }
        return duck;
    }

    /// <summary>
    /// Works in place, and the order matters: filters and volume come first, bad samples are
    /// removed before the limiter sees them, and the fades come last because they can only lower a
    /// level that already fits the ceiling.
    /// </summary>
    private static void MasterBus(Song song, StereoBuffer buf, int fs, Mixdown mix)
    {
        var n = buf.Length;
        var l = buf.L;
        var r = buf.R;

        // DC blocker, then the per-section master low-pass (filtered intros, darkening outros).
        OnePole dcl = new(), dcr = new();
        dcl.SetLowPass(12, fs); dcr.SetLowPass(12, fs);
        Svf fl = new(), fr = new();
        var sections = song.Sections;
        var si = 0;
        var blend = 1.0;
        for (var j = 0; j < n; j++)
        {
            var x0 = dcl.HighPass(l[j]);
            var x1 = dcr.HighPass(r[j]);
            // Filter settings are renewed once per 32 samples, about 0.7 ms, to save the costly
            // maths. Sample 0 qualifies, so the filters are set before their first use.
            if (j % 32 == 0)
            {
                var beat = j / (double)fs / song.BeatSeconds;
                while (si + 1 < sections.Count && beat >= song.SectionStartBeat(sections[si + 1])) si++;
                var s = sections[si];
                // The clamp covers samples outside a section: the pickup uses the first section's
                // starting cutoff and the tail keeps the last one's final cutoff.
                var frac = Math.Clamp((beat - song.SectionStartBeat(s)) / (s.Bars * song.BeatsPerBar), 0, 1);
                // Moves by equal ratios, which sounds even to the ear: from 200 to 20000 Hz the
                // midpoint is 2000 Hz.
                var fc = s.LowpassFrom * Math.Pow(s.LowpassTo / s.LowpassFrom, frac);
                fl.Set(fc, 0.1, fs);
                fr.Set(fc, 0.1, fs);
                // Above 12 kHz cross-fade to the dry signal so an "open" section is truly unfiltered.
                blend = Math.Clamp((fc - 12000.0) / 7000.0, 0.0, 1.0);
            }
            // The filters run even while blend is 1, so their state follows the signal and is
            // ready when the cutoff comes down.
            var y0 = fl.Process(x0);
            var y1 = fr.Process(x1);
            // At a cutoff of 15500 Hz blend is 0.5; from 19000 Hz up it is 1 and just the
            // DC-blocked signal remains.
            l[j] = (float)((y0 * (1 - blend) + x0 * blend) * song.MasterVolume);
            r[j] = (float)((y1 * (1 - blend) + x1 * blend) * song.MasterVolume);
        }

        var nonFinite = 0;
        for (var j = 0; j < n; j++)
        {
            // One NaN left in place would spread through the limiter's backward pass, since
            // Math.Min returns NaN if either side is NaN.
            if (!float.IsFinite(l[j])) { l[j] = 0; nonFinite++; }
            if (!float.IsFinite(r[j])) { r[j] = 0; nonFinite++; }
        }
        mix.NonFiniteSamples = nonFinite;

        // Soft-knee peak limiter, done offline: the gain is computed for the whole song, so it can
        // start easing down before a peak (look-ahead) and never lets a sample past the ceiling.
        var ceiling = song.CeilingDb;
        var want = new float[n];
        for (var j = 0; j < n; j++)
        {
            // The louder channel sets one gain for both, so limiting does not shift the stereo
            // image.
            var peak = Math.Max(Math.Abs(l[j]), Math.Abs(r[j]));
            var level = Db(peak);
            double reduction;
            // With a ceiling of -1 dB, a level of -1 is cut by 1.5 * 1.5 / 6 = 0.375 dB. At +0.5
            // the knee gives 9 / 6 = 1.5 dB, the same as the straight rule, so the curve has no
            // jump.
            if (level < ceiling - KNEE_DB / 2) reduction = 0;
            else if (level < ceiling + KNEE_DB / 2) { var d = level - ceiling + KNEE_DB / 2; reduction = d * d / (2 * KNEE_DB); }
            else reduction = level - ceiling;
            want[j] = (float)Math.Pow(10, -reduction / 20.0);
        }
        var att = Math.Exp(-1.0 / (LIMITER_ATTACK * fs));
        var relc = Math.Exp(-1.0 / (LIMITER_RELEASE * fs));
        // Running backwards spreads a cut to the samples before it. If a peak needs a gain of 0.5,
        // the gain 3 ms earlier is at most about 0.82. The loop starts at n - 2 because it reads
        // the next sample.
        for (var j = n - 2; j >= 0; j--)
            want[j] = (float)Math.Min(want[j], 1.0 - (1.0 - want[j + 1]) * att);
        var g = 1.0;
        var maxReduction = 0.0;
        var ceilingLinear = Math.Pow(10, ceiling / 20.0);
        for (var j = 0; j < n; j++)
        {
            // Going forwards, the gain drops to the wanted value at once but recovers slowly:
            // after 0.12 s about 37% of the cut is left.
            g = Math.Min(want[j], 1.0 - (1.0 - g) * relc);
            maxReduction = Math.Max(maxReduction, -Db(g));
            // The gain curve already ends at or below the ceiling; the clamp takes off what
            // rounding may leave above it.
            l[j] = (float)Math.Clamp(l[j] * g, -ceilingLinear, ceilingLinear);
            r[j] = (float)Math.Clamp(r[j] * g, -ceilingLinear, ceilingLinear);
        }
        mix.LimiterMaxReductionDb = maxReduction;

        // A few milliseconds of fade-in, and after the last bar an equal-power fade across the tail,
        // so the final chord and its reverb ring out and the file ends on exact silence.
        var fadeIn = (int)(0.005 * fs);
        var endMusic = (int)(song.MusicSeconds * fs);
        var tail = n - endMusic;
        for (var j = 0; j < n; j++)
        {
            var f = 1.0;
            if (j < fadeIn) f = j / (double)fadeIn;
            if (j >= endMusic)
            {
                // Runs from 0 at the last bar's end to just under 1 at the final sample. The
                // squared cosine is 0.5 halfway and so small at the end that Quantize rounds it to
                // zero.
                var x = (j - endMusic) / (double)tail;
                var c = Math.Cos(Math.PI / 2 * Math.Min(1.0, x));
                f *= c * c;
            }
            l[j] = (float)(l[j] * f);
            r[j] = (float)(r[j] * f);
        }
    }

    /// <summary>16-bit PCM with TPDF dither that follows the fade, so silent samples stay exactly zero.</summary>
    public static short[] ToPcm16(float[] l, float[] r, uint seed)
    {
        // Interleaves the channels, left first. Both draw from one generator passed by reference,
        // so its state moves on from sample to sample.
        var pcm = new short[l.Length * 2];
        var noise = new Noise(seed);
        for (var j = 0; j < l.Length; j++)
        {
            pcm[2 * j] = Quantize(l[j], ref noise);
            pcm[2 * j + 1] = Quantize(r[j], ref noise);
        }
        return pcm;
    }

    public static short Quantize(float x, ref Noise noise)
    {
        var scaled = x * 32767.0;
        // Below 1e-6 the scaled value is under 0.04 of a step and rounds to 0; dither there would
        // put noise into silence.
        var dither = Math.Abs(x) > 1e-6 ? (noise.NextUnit() - noise.NextUnit()) : 0.0;
        // Dither can push a full-scale sample past the 16-bit range. The clamp before the cast
        // keeps it from wrapping to the opposite sign.
        return (short)Math.Clamp(Math.Round(scaled + dither), -32767, 32767);
    }
}
