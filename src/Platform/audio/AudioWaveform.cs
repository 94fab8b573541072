namespace Lumora.Platform;

/// <summary>
/// The loudness outline of a sound: the lowest and highest sample (channels mixed, -1..1) in each bin of
/// 1/<see cref="BinsPerSecond"/> seconds. Small enough to keep for a whole song and draw every frame.
/// </summary>
public sealed class AudioWaveform
{
    public AudioWaveform(int binsPerSecond, float[] min, float[] max)
    {
        if (binsPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(binsPerSecond));
        ArgumentNullException.ThrowIfNull(min);
        ArgumentNullException.ThrowIfNull(max);
        if (min.Length != max.Length) throw new ArgumentException("min and max must have one value per bin");
        BinsPerSecond = binsPerSecond;
        Min = min;
        Max = max;
    }

    public int BinsPerSecond { get; }
    /// <summary>The widest swing of any bin (0..2), to draw quiet songs as large as loud ones.</summary>
    public float Loudest
    {
        get
        {
            if (loudest < 0f)
            {
                loudest = 0f;
                for (int i = 0; i < Min.Length; i++) loudest = Math.Max(loudest, Max[i] - Min[i]);
            }
            return loudest;
        }
    }
    private float loudest = -1f;
    public float[] Min { get; }
    public float[] Max { get; }
    public int Bins => Min.Length;
    public float Seconds => Min.Length / (float)BinsPerSecond;

    /// <summary>The widest swing (max - min, 0..2) over the bins between two times; 0 outside the sound.</summary>
    public float PeakBetween(double fromSeconds, double toSeconds)
    {
        if (toSeconds < fromSeconds) (fromSeconds, toSeconds) = (toSeconds, fromSeconds);
        int a = (int)Math.Floor(fromSeconds * BinsPerSecond), b = (int)Math.Ceiling(toSeconds * BinsPerSecond);
        a = Math.Max(a, 0);
        b = Math.Min(b, Bins);
        float lo = 0f, hi = 0f;
        for (int i = a; i < b; i++)
        {
            if (Min[i] < lo) lo = Min[i];
            if (Max[i] > hi) hi = Max[i];
        }
        return hi - lo;
    }

    /// <summary>Folds interleaved samples (-1..1) into bins.</summary>
    public static AudioWaveform FromSamples(ReadOnlySpan<float> interleaved, int channels, int sampleRate, int binsPerSecond)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        long frames = interleaved.Length / channels;
        int bins = (int)Math.Ceiling(frames * (double)binsPerSecond / sampleRate);
        var min = new float[bins];
        var max = new float[bins];
        for (long f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++) sum += interleaved[(int)(f * channels + c)];
            float v = Math.Clamp(sum / channels, -1f, 1f);
            int bin = (int)(f * binsPerSecond / sampleRate);
            if (v < min[bin]) min[bin] = v;
            if (v > max[bin]) max[bin] = v;
        }
        return new AudioWaveform(binsPerSecond, min, max);
    }

    /// <summary>Folds interleaved samples into bins as they come, holding only the bins.</summary>
    public sealed class Builder
    {
        private readonly int channels, sampleRate, binsPerSecond;
        private readonly List<float> min = new(), max = new();

        public Builder(int channels, int sampleRate, int binsPerSecond)
        {
            if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
            if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
            if (binsPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(binsPerSecond));
            this.channels = channels;
            this.sampleRate = sampleRate;
            this.binsPerSecond = binsPerSecond;
        }

        /// <summary>How many sample frames have been added.</summary>
        public long Frames { get; private set; }

        /// <summary>Adds whole frames of interleaved samples (-1..1); a trailing part frame is dropped.</summary>
        public void Add(ReadOnlySpan<float> interleaved)
        {
            int frames = interleaved.Length / channels;
            for (int f = 0; f < frames; f++)
            {
                float sum = 0f;
                for (int c = 0; c < channels; c++) sum += interleaved[f * channels + c];
                float v = Math.Clamp(sum / channels, -1f, 1f);
                int bin = (int)(Frames * binsPerSecond / sampleRate);
                while (min.Count <= bin) { min.Add(0f); max.Add(0f); }
                if (v < min[bin]) min[bin] = v;
                if (v > max[bin]) max[bin] = v;
                Frames++;
            }
        }

        public AudioWaveform Build() => new(binsPerSecond, min.ToArray(), max.ToArray());
    }
}

/// <summary>Decodes a sound file's samples (for drawing, not for playing). Independent of any sound device.</summary>
public interface IAudioDecoder
{
    /// <summary>The file's outline, or null when this decoder cannot read it.</summary>
    AudioWaveform? DecodeWaveform(string path, int binsPerSecond);
}
