namespace Game.Tests.Audio;

/// <summary>
/// Music with a beat we know exactly: a kick on every beat (louder on the first of the bar), a snare on the
/// second and fourth, hats on the off-beats (late by the swing) and a bass note that changes every bar.
/// </summary>
internal static class TestMusic
{
    public const int RATE = 44100;
    private static readonly double[] BASS_HZ = [55, 73.42, 65.41, 49];

    /// <summary>Beats every 60/<paramref name="bpm"/> s from <paramref name="first"/> until before <paramref name="until"/>.</summary>
    public static List<double> Grid(double bpm, double first, double until)
    {
        var beats = new List<double>();
        for (int i = 0; first + i * 60 / bpm < until; i++) beats.Add(first + i * 60 / bpm);
        return beats;
    }

    /// <param name="offbeat">Where the off-beat hat falls between two beats: 0.5 straight, towards 2/3 swung.</param>
    public static float[] Render(IReadOnlyList<double> beats, double seconds, double offbeat = 0.5, int beatsPerBar = 4, int seed = 1)
    {
        var audio = new float[(int)(seconds * RATE)];
        var random = new Random(seed);
        for (int i = 0; i < beats.Count; i++)
        {
            double t = beats[i], next = i + 1 < beats.Count ? beats[i + 1] : t + (i > 0 ? t - beats[i - 1] : 0.5);
            int inBar = i % beatsPerBar;
            Kick(audio, t, inBar == 0 ? 0.9 : 0.6);
            if (inBar % 2 == 1) Noise(audio, t, 0.35, 0.12, random, bright: false);
            Noise(audio, t + (next - t) * offbeat, 0.15, 0.04, random, bright: true);
            if (inBar == 0)
            {
                int bar = i / beatsPerBar;
                double end = i + beatsPerBar < beats.Count ? beats[i + beatsPerBar] : next + (next - t) * (beatsPerBar - 1);
                Tone(audio, t, end, BASS_HZ[bar % BASS_HZ.Length], 0.25);
            }
        }
        return audio;
    }

    /// <summary>White noise, steady in level: no pulse at all.</summary>
    public static float[] WhiteNoise(double seconds, int seed = 7)
    {
        var random = new Random(seed);
        var audio = new float[(int)(seconds * RATE)];
        for (int i = 0; i < audio.Length; i++) audio[i] = (float)(random.NextDouble() * 0.6 - 0.3);
        return audio;
    }

    /// <summary>One note held throughout, with a soft start.</summary>
    public static float[] HeldTone(double seconds, double hz)
    {
        var audio = new float[(int)(seconds * RATE)];
        Tone(audio, 0, seconds, hz, 0.3);
        return audio;
    }

    /// <summary><paramref name="audio"/> with <paramref name="before"/> and <paramref name="after"/> seconds of digital silence around it.</summary>
    public static float[] Padded(float[] audio, double before, double after)
    {
        var padded = new float[audio.Length + (int)(before * RATE) + (int)(after * RATE)];
        audio.CopyTo(padded, (int)(before * RATE));
        return padded;
    }

    private static void Kick(float[] audio, double at, double gain)
    {
        int start = (int)(at * RATE), length = (int)(0.25 * RATE);
        double phase = 0;
        for (int i = 0; i < length && start + i < audio.Length; i++)
        {
            double t = (double)i / RATE;
            phase += 2 * Math.PI * (50 + 100 * Math.Exp(-t / 0.03)) / RATE;
            audio[start + i] += (float)(gain * Math.Exp(-t / 0.08) * Math.Sin(phase));
        }
    }

    private static void Noise(float[] audio, double at, double gain, double decay, Random random, bool bright)
    {
        int start = (int)(at * RATE), length = (int)(decay * 5 * RATE);
        double last = 0;
        for (int i = 0; i < length && start + i < audio.Length; i++)
        {
            double white = random.NextDouble() * 2 - 1;
            // A first difference brightens the noise into a hat; a running mean darkens it into a snare's body.
            double shaped = bright ? white - last : 0.5 * (white + last);
            last = white;
            audio[start + i] += (float)(gain * Math.Exp(-(double)i / RATE / decay) * shaped);
        }
    }

    private static void Tone(float[] audio, double from, double to, double hz, double gain)
    {
        int start = (int)(from * RATE), end = Math.Min(audio.Length, (int)(to * RATE));
        for (int i = start; i < end; i++)
        {
            double t = (double)(i - start) / RATE;
            double envelope = Math.Min(1, t / 0.01) * Math.Min(1, (end - i) / (0.01 * RATE));
            double x = 2 * Math.PI * hz * t;
            audio[i] += (float)(gain * envelope * (Math.Sin(x) + 0.5 * Math.Sin(2 * x) + 0.25 * Math.Sin(3 * x)));
        }
    }
}

/// <summary>Progress that reports at once, on the analysing thread, unlike <see cref="Progress{T}"/>.</summary>
internal sealed class SeenProgress(Action<double> report) : IProgress<double>
{
    public void Report(double value) => report(value);
}
