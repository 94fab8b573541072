using System.Runtime.CompilerServices;
using NLayer;
using NVorbis;

namespace Lumora.Model.Audio;

/// <summary>
/// Listens to a song: decodes it as it streams (mixed to mono, brought down to about 11 kHz), keeps a short-time
/// spectrum, and finds the tempo, beats, bars, sections, attacks and intensity from it (see docs/audio-analysis.md).
/// </summary>
public static class BeatAnalyzer
{
    /// <summary>The rate the analysis works at; beats need nothing above 5 kHz.</summary>
    public const double ANALYSIS_RATE = 11025;
    private const int BLOCK = 4096;
    // Decoding is most of the work; what follows it takes the last stretch of the progress.
    private const double DECODED_AT = 0.85;

    /// <summary>Analyses the OGG Vorbis or MP3 file at <paramref name="path"/>.</summary>
    /// <exception cref="AudioAnalysisException">The file cannot be read, is not OGG or MP3, is damaged, or holds no sound.</exception>
    /// <exception cref="OperationCanceledException">Cancelled through <paramref name="cancel"/>.</exception>
    public static BeatAnalysis Analyze(string path, IProgress<double>? progress, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(path);
        string name = Path.GetFileName(path);
        FileStream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            throw new AudioAnalysisException($"{name}: cannot be read: {e.Message}", e);
        }
        using (stream)
        {
            var frames = Decode(stream, name, progress, cancel);
            return Finish(frames, name, progress, cancel);
        }
    }

    /// <summary>Analyses mono samples (-1..1) at <paramref name="sampleRate"/>.</summary>
    /// <exception cref="AudioAnalysisException">No samples, or only silence.</exception>
    public static BeatAnalysis Analyze(ReadOnlySpan<float> samples, int sampleRate, IProgress<double>? progress = null, CancellationToken cancel = default)
    {
        if (sampleRate < 1000 || sampleRate > 768000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "expected 1000 to 768000 samples a second");
        var down = new Downsampler(sampleRate, 1);
        for (int at = 0; at < samples.Length; at += BLOCK)
        {
            cancel.ThrowIfCancellationRequested();
            var block = samples.Slice(at, Math.Min(BLOCK, samples.Length - at));
            down.Add(block);
            progress?.Report(DECODED_AT * (at + block.Length) / samples.Length);
        }
        return Finish(down.Frames, "the audio", progress, cancel);
    }

    private static BeatAnalysis Finish(SpectralFrames frames, string name, IProgress<double>? progress, CancellationToken cancel)
    {
        frames.Finish();
        if (frames.Samples == 0) throw new AudioAnalysisException($"{name}: holds no audio (it decodes to nothing)");
        var result = BeatTracker.Analyze(frames, cancel);
        if (result == null) throw new AudioAnalysisException($"{name}: holds no sound (it is silent throughout)");
        progress?.Report(1);
        return result;
    }

    private static SpectralFrames Decode(FileStream stream, string name, IProgress<double>? progress, CancellationToken cancel)
    {
        Span<byte> head = stackalloc byte[4];
        int got;
        try { got = stream.ReadAtLeast(head, 4, throwOnEndOfStream: false); stream.Position = 0; }
        catch (IOException e) { throw new AudioAnalysisException($"{name}: cannot be read: {e.Message}", e); }
        if (got == 0) throw new AudioAnalysisException($"{name}: is empty");
        bool ogg = got == 4 && head.SequenceEqual("OggS"u8);
        // An MP3 starts with its tags or with a frame's sync word.
        bool mp3 = (got >= 3 && head[..3].SequenceEqual("ID3"u8)) || (got >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0);
        if (!ogg && !mp3) throw new AudioAnalysisException($"{name}: is not OGG Vorbis or MP3 audio");

        IDisposable? decoder = null;
        Func<float[], int>? read;
        Func<long>? expected = null;
        int channels, rate;
        try
        {
            if (ogg)
            {
                var vorbis = new VorbisReader(stream, closeOnDispose: false);
                decoder = vorbis;
                (channels, rate) = (vorbis.Channels, vorbis.SampleRate);
                read = buffer => vorbis.ReadSamples(buffer, 0, buffer.Length);
                // The last page's position says how long the stream is; the decoder skips pages it cannot read.
                expected = () => vorbis.TotalSamples;
            }
            else
            {
                var mpeg = new MpegFile(stream);
                decoder = mpeg;
                (channels, rate) = (mpeg.Channels, mpeg.SampleRate);
                read = buffer => mpeg.ReadSamples(buffer, 0, buffer.Length);
            }
        }
        catch (Exception e) when (IsDecodeError(e))
        {
            decoder?.Dispose();
            throw new AudioAnalysisException($"{name}: is damaged: its {(ogg ? "OGG" : "MP3")} headers do not decode ({e.Message})", e);
        }
        using (decoder)
        {
            if (channels < 1 || channels > 8 || rate < 8000 || rate > 192000)
                throw new AudioAnalysisException($"{name}: is damaged: {channels} channels at {rate} Hz is not a sound this game plays");
            var down = new Downsampler(rate, channels);
            var buffer = new float[BLOCK * channels];
            long length = Math.Max(1, stream.Length);
            double lastReported = -1;
            long decoded = 0;
            while (true)
            {
                cancel.ThrowIfCancellationRequested();
                int n;
                try { n = read(buffer); }
                catch (Exception e) when (IsDecodeError(e))
                {
                    throw new AudioAnalysisException($"{name}: is damaged: decoding stops at {down.Frames.Samples / down.Frames.SampleRate:0.0} s ({e.Message})", e);
                }
                if (n <= 0) break;
                for (int i = 0; i < n; i++)
                    if (!float.IsFinite(buffer[i]))
                        throw new AudioAnalysisException($"{name}: is damaged: it decodes to invalid samples at {down.Frames.Samples / down.Frames.SampleRate:0.0} s");
                down.AddInterleaved(buffer.AsSpan(0, n - n % channels));
                decoded += n / channels;
                if (progress != null)
                {
                    double done = DECODED_AT * Math.Min(1, (double)stream.Position / length);
                    if (done - lastReported >= 0.01) progress.Report(lastReported = done);
                }
            }
            long missing = (expected?.Invoke() ?? 0) - decoded;
            if (missing > rate / 2)
                throw new AudioAnalysisException($"{name}: is damaged: {(double)missing / rate:0.0} s of its audio do not decode");
            return down.Frames;
        }
    }

    // The decoders report a damaged stream with a range of exception types; none of them is a fault of ours.
    private static bool IsDecodeError(Exception e) =>
        e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or NotSupportedException
            or IndexOutOfRangeException or NullReferenceException or OverflowException or EndOfStreamException;

    /// <summary>Mixes to mono and averages groups of samples down to about <see cref="ANALYSIS_RATE"/>, feeding the spectrum.</summary>
    private sealed class Downsampler
    {
        private readonly int factor, channels;
        private double sum;
        private int count;

        public Downsampler(int rate, int channels)
        {
            this.channels = channels;
            factor = Math.Max(1, (int)Math.Round(rate / ANALYSIS_RATE));
            Frames = new SpectralFrames((double)rate / factor);
        }

        public SpectralFrames Frames { get; }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(ReadOnlySpan<float> mono)
        {
            foreach (float x in mono) Take(x);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddInterleaved(ReadOnlySpan<float> interleaved)
        {
            if (channels == 1) { Add(interleaved); return; }
            float scale = 1f / channels;
            for (int i = 0; i < interleaved.Length; i += channels)
            {
                float s = 0;
                for (int c = 0; c < channels; c++) s += interleaved[i + c];
                Take(s * scale);
            }
        }

        private void Take(float x)
        {
            sum += x;
            if (++count < factor) return;
            Frames.Add((float)(sum / factor));
            sum = 0;
            count = 0;
        }
    }
}
