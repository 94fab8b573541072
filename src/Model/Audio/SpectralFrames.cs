using System.Runtime.CompilerServices;
using MathNet.Numerics.IntegralTransforms;

namespace Lumora.Model.Audio;

/// <summary>
/// A short-time spectrum made while the audio streams in: mono samples go in one at a time (already brought down
/// to the analysis rate), and every hop keeps only a frame's log-magnitude bands and loudness. The samples
/// themselves are never kept beyond one window.
/// </summary>
internal sealed class SpectralFrames
{
    public const int WINDOW = 1024;
    /// <summary>About 23 ms between frames: the FFT is most of the cost, and the beats are refined between frames.</summary>
    public const double HOP_SECONDS = 0.0232;
    public const int BANDS = 40;
    public const double LOWEST_HZ = 40, HIGHEST_HZ = 5000;
    /// <summary>Bands below this carry the kick and the bass, which mark bars.</summary>
    public const double BASS_HZ = 180;
    // Log compression of band magnitudes: loud and quiet songs give alike envelopes.
    private const double GAMMA = 100;

    private readonly float[] ring = new float[WINDOW];
    private readonly float[] hann = new float[WINDOW];
    // Real input, the spectrum comes back in place as (re, im) pairs for bins 0 to WINDOW/2.
    private readonly double[] spectrum = new double[WINDOW + 2];
    private readonly int[] bandOfBin;
    private readonly float[] power = new float[BANDS];
    private int ringAt;
    private long pushed;
    private long realSamples;
    private float blockPeak;

    public SpectralFrames(double sampleRate)
    {
        SampleRate = sampleRate;
        Hop = Math.Max(32, (int)Math.Round(sampleRate * HOP_SECONDS));
        for (int i = 0; i < WINDOW; i++) hann[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / WINDOW));
        bandOfBin = new int[WINDOW / 2 + 1];
        double top = Math.Min(HIGHEST_HZ, sampleRate * 0.45);
        double ratio = Math.Log(top / LOWEST_HZ);
        for (int k = 0; k <= WINDOW / 2; k++)
        {
            double hz = k * sampleRate / WINDOW;
            bandOfBin[k] = hz < LOWEST_HZ || hz >= top ? -1 : Math.Min(BANDS - 1, (int)(Math.Log(hz / LOWEST_HZ) / ratio * BANDS));
        }
        topHz = top;
        BassBands = BandsBelow(BASS_HZ);
        // The first frame is centred on the first sample.
        ringAt = WINDOW / 2;
        pushed = WINDOW / 2;
    }

    private readonly double topHz;

    /// <summary>How many bands lie wholly below <paramref name="hz"/> (at least one).</summary>
    public int BandsBelow(double hz)
    {
        double ratio = Math.Log(topHz / LOWEST_HZ);
        int count = 0;
        while (count < BANDS && LOWEST_HZ * Math.Exp(ratio * (count + 1) / BANDS) <= hz) count++;
        return Math.Max(1, count);
    }

    public double SampleRate { get; }
    public int Hop { get; }
    public int BassBands { get; }
    public double FrameRate => SampleRate / Hop;
    /// <summary>Log-magnitude bands, <see cref="BANDS"/> per frame, frame after frame.</summary>
    public FloatList Bands { get; } = new();
    /// <summary>Root-mean-square level of the hop of samples around each frame's centre.</summary>
    public FloatList Rms { get; } = new();
    /// <summary>The largest magnitude in each run of <see cref="PEAK_BLOCK"/> samples: where sound starts and stops, to a few milliseconds.</summary>
    public FloatList Peaks { get; } = new();
    public const int PEAK_BLOCK = 32;
    public int Frames => Rms.Count;
    public long Samples => realSamples;

    // Called for every sample of a song: compiled fully at once rather than tiered up while a song streams.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(float sample)
    {
        ring[ringAt] = sample;
        ringAt = (ringAt + 1) & (WINDOW - 1);
        pushed++;
        realSamples++;
        blockPeak = Math.Max(blockPeak, Math.Abs(sample));
        if (realSamples % PEAK_BLOCK == 0) { Peaks.Add(blockPeak); blockPeak = 0; }
        Tick();
    }

    /// <summary>Pads with silence until the last real sample has been the centre of a frame.</summary>
    public void Finish()
    {
        if (realSamples % PEAK_BLOCK != 0) Peaks.Add(blockPeak);
        long target = realSamples;
        while ((long)Frames * Hop <= target)
        {
            ring[ringAt] = 0;
            ringAt = (ringAt + 1) & (WINDOW - 1);
            pushed++;
            Tick();
        }
    }

    private void Tick()
    {
        // Frame k is centred on sample k*hop, so it is complete once sample k*hop + WINDOW/2 has arrived.
        long needed = (long)Frames * Hop + WINDOW / 2;
        if (pushed < needed) return;
        MakeFrame();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MakeFrame()
    {
        for (int i = 0; i < WINDOW; i++) spectrum[i] = ring[(ringAt + i) & (WINDOW - 1)] * hann[i];
        Fourier.ForwardReal(spectrum, WINDOW, FourierOptions.NoScaling);
        Array.Clear(power);
        for (int k = 1; k <= WINDOW / 2; k++)
        {
            int b = bandOfBin[k];
            if (b < 0) continue;
            double re = spectrum[2 * k], im = spectrum[2 * k + 1];
            power[b] += (float)(re * re + im * im);
        }
        // A full-scale sine gives a magnitude of about WINDOW/4 in its bin.
        const double SCALE = 4.0 / WINDOW;
        for (int b = 0; b < BANDS; b++) Bands.Add((float)Math.Log(1 + GAMMA * Math.Sqrt(power[b]) * SCALE));
        double squares = 0;
        int from = ringAt + WINDOW / 2 - Hop / 2;
        for (int i = 0; i < Hop; i++)
        {
            float x = ring[(from + i) & (WINDOW - 1)];
            squares += x * x;
        }
        Rms.Add((float)Math.Sqrt(squares / Hop));
    }
}

/// <summary>A growing list of floats kept in fixed blocks, so it never copies itself to grow (an hour of frames stays one copy).</summary>
internal sealed class FloatList
{
    private const int BLOCK = 1 << 16;
    private readonly List<float[]> blocks = [];

    public int Count { get; private set; }

    public void Add(float value)
    {
        if (Count % BLOCK == 0 && Count / BLOCK == blocks.Count) blocks.Add(new float[BLOCK]);
        blocks[Count / BLOCK][Count % BLOCK] = value;
        Count++;
    }

    public float this[int index] => blocks[index / BLOCK][index % BLOCK];
}
