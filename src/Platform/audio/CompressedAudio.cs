using NLayer;
using NVorbis;

namespace Lumora.Platform;

/// <summary>
/// OGG Vorbis and MP3 samples read a block at a time through managed decoders, so a whole song is never held:
/// what is made of it (an outline, a check that it plays) keeps only its own summary.
/// </summary>
public sealed class CompressedAudio : IDisposable
{
    public const int MAX_CHANNELS = 8;
    public const int MIN_SAMPLE_RATE = 8000;
    public const int MAX_SAMPLE_RATE = 192000;

    private readonly VorbisReader? vorbis;
    private readonly MpegFile? mpeg;

    private CompressedAudio(VorbisReader? vorbis, MpegFile? mpeg, int channels, int sampleRate)
    {
        this.vorbis = vorbis;
        this.mpeg = mpeg;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>
    /// A reader over <paramref name="stream"/> (taken over: disposing the reader closes it), told OGG or MP3 by its
    /// first bytes; null when it is neither, or its headers do not set up a decoder.
    /// </summary>
    public static CompressedAudio? Open(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        bool ogg;
        try
        {
            Span<byte> head = stackalloc byte[4];
            long at = stream.Position;
            int n = stream.ReadAtLeast(head, 4, throwOnEndOfStream: false);
            stream.Position = at;
            ogg = n == 4 && head.SequenceEqual("OggS"u8);
        }
        catch (Exception e) when (IsDecodeError(e))
        {
            stream.Dispose();
            return null;
        }
        try
        {
            if (ogg)
            {
                var reader = new VorbisReader(stream, closeOnDispose: true);
                var opened = new CompressedAudio(reader, null, reader.Channels, reader.SampleRate);
                return opened.Sane() ? opened : opened.Refuse();
            }
            var file = new MpegFile(stream);
            var mp3 = new CompressedAudio(null, file, file.Channels, file.SampleRate);
            return mp3.Sane() ? mp3 : mp3.Refuse();
        }
        catch (Exception e) when (IsDecodeError(e))
        {
            stream.Dispose();
            return null;
        }
    }

    /// <summary>Opens the file at <paramref name="path"/> (see <see cref="Open(Stream)"/>); null when it cannot be read or decoded.</summary>
    public static CompressedAudio? Open(string path)
    {
        FileStream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan); }
        catch (Exception e) when (IsDecodeError(e)) { return null; }
        return Open(stream);
    }

    /// <summary>Reads interleaved samples (-1..1) into <paramref name="buffer"/>; 0 at the end of the sound.</summary>
    public int Read(float[] buffer)
    {
        int whole = buffer.Length - buffer.Length % Channels;
        if (vorbis != null) return vorbis.ReadSamples(buffer, 0, whole);
        return mpeg!.ReadSamples(buffer, 0, whole);
    }

    /// <summary>
    /// Whether the sound decodes: its first <paramref name="seconds"/> (or all of it, when shorter) come out as
    /// samples without a decoder error, and at least some sound comes out at all.
    /// </summary>
    public bool DecodesFor(double seconds)
    {
        long wanted = (long)Math.Ceiling(seconds * SampleRate) * Channels;
        var buffer = new float[4096 * Channels];
        long read = 0;
        try
        {
            while (read < wanted)
            {
                int n = Read(buffer);
                if (n <= 0) break;
                for (int i = 0; i < n; i++) if (!float.IsFinite(buffer[i])) return false;
                read += n;
            }
        }
        catch (Exception e) when (IsDecodeError(e)) { return false; }
        return read > 0;
    }

    /// <summary>The outline of the whole sound, made block by block; null when it decodes to nothing.</summary>
    public AudioWaveform? Waveform(int binsPerSecond)
    {
        var builder = new AudioWaveform.Builder(Channels, SampleRate, binsPerSecond);
        var buffer = new float[4096 * Channels];
        try
        {
            int n;
            while ((n = Read(buffer)) > 0) builder.Add(buffer.AsSpan(0, n));
        }
        // What decoded before a damaged block is still the song's outline.
        catch (Exception e) when (IsDecodeError(e)) { }
        return builder.Frames == 0 ? null : builder.Build();
    }

    public void Dispose()
    {
        vorbis?.Dispose();
        mpeg?.Dispose();
    }

    private bool Sane() => Channels >= 1 && Channels <= MAX_CHANNELS && SampleRate >= MIN_SAMPLE_RATE && SampleRate <= MAX_SAMPLE_RATE;

    private CompressedAudio? Refuse()
    {
        Dispose();
        return null;
    }

    // The decoders report a damaged stream with a range of exception types; none of them is a fault of ours.
    private static bool IsDecodeError(Exception e) =>
        e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or NotSupportedException
            or IndexOutOfRangeException or NullReferenceException or OverflowException or UnauthorizedAccessException or System.Security.SecurityException;
}
