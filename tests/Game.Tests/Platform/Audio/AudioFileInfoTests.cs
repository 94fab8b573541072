/*
 * Checks that AudioFileInfo.TryReadDuration finds the length of WAV, MP3 and Ogg data and turns
 * down anything else with false and zero seconds. Input comes from two places: recorded files
 * found by AudioFixtures, and streams put together by AudioBytes, whose exact length follows from
 * frame counts and sample rates. The private helpers at the end repeat MP3 frames and write Xing
 * or VBRI headers into the first one, so a test can make the header's count disagree with the
 * frames present.
 */
using System.Buffers.Binary;
using System.Text;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Audio;

/// <summary>Finds the committed audio fixtures, whether copied next to the test binary or left in the source tree.</summary>
internal static class AudioFixtures
{
    /// <summary>
    /// The search runs on first use and its result is kept. Lazy also keeps an exception thrown by
    /// Find, so a missing folder fails every later lookup in the same way.
    /// </summary>
    private static readonly Lazy<string> folder = new(Find);

    /// <summary>
    /// Only joins the names and does not check that the file exists. Inside this class the method
    /// hides System.IO.Path, which is why that type is written out in full.
    /// </summary>
    public static string Path(string name) => System.IO.Path.Combine(folder.Value, name);

    /// <summary>
    /// Climbs from the test binary's folder to the root and takes the first match. At each level
    /// Fixtures/audio is tried before the source tree's path, so a copy beside the binary wins.
    /// </summary>
    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            foreach (var candidate in new[] { System.IO.Path.Combine(dir.FullName, "Fixtures", "audio"), System.IO.Path.Combine(dir.FullName, "tests", "Game.Tests", "Fixtures", "audio") })
                if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("Fixtures/audio not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Builds small audio byte streams in memory.</summary>
internal static class AudioBytes
{
    /// <summary>
    /// Writes a header and silent samples. Without the extra chunk the samples start at byte 44, an
    /// offset the cut-short test relies on. The format is 1 for integer samples and 3 for float.
    /// </summary>
    public static byte[] Wav(int sampleRate, int channels, int bits, int frames, int format = 1, bool extraChunk = false)
    {
        // Bytes in one frame across all channels: 4 for 16-bit stereo, 3 for 24-bit mono.
        int blockAlign = channels * bits / 8;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The total size is not known yet; zero holds its place until the end of the method.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            // Odd-sized chunk: the reader must skip its pad byte.
            w.Write("LIST"u8);
            // The size counts the five letters but not the pad byte written after them, so a
            // reader that trusts it alone lands one byte before "fmt ".
            w.Write(5);
            w.Write("abcde"u8);
            w.Write((byte)0);
        }
        w.Write("fmt "u8);
        // Length of the fields that follow, up to the next chunk: 2 + 2 + 4 + 4 + 2 + 2.
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(frames * blockAlign);
        w.Write(new byte[frames * blockAlign]);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own 8 bytes of id and size, so it is 36 plus the sample
        // data for a file without the extra chunk.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// One MPEG audio layer III frame header plus a zero body. version: 3 = MPEG1, 2 = MPEG2, 0 = MPEG2.5.
    /// </summary>
    public static byte[] Mp3Frame(int version, int rateIndex, int bitrateIndex, bool mono, bool padding)
    {
        // rateIndex must be 0 to 2 and bitrateIndex 1 to 14. Bitrate index 0 would give a frame
        // too short to hold its own header.
        int[] rates = version == 3 ? new[] { 44100, 48000, 32000 } : version == 2 ? new[] { 22050, 24000, 16000 } : new[] { 11025, 12000, 8000 };
        int[] kbps = version == 3
            ? new[] { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 }
            : new[] { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };
        // 144 and 72 are the samples per frame, 1152 and 576, divided by 8 bits. For version 3
        // with indexes 0 and 9 this is 144 * 128000 / 44100, cut down to 417 bytes, or 418 with
        // padding. A reader going from frame to frame must reach the same number or lose the next
        // header.
        int length = (version == 3 ? 144 : 72) * kbps[bitrateIndex] * 1000 / rates[rateIndex] + (padding ? 1 : 0);
        var frame = new byte[length];
        frame[0] = 0xFF;
        // Version 3 gives 0xFB, version 2 gives 0xF3 and version 0 gives 0xE3.
        frame[1] = (byte)(0xE0 | (version << 3) | (1 << 1) | 1); // layer III, no CRC
        frame[2] = (byte)((bitrateIndex << 4) | (rateIndex << 2) | (padding ? 2 : 0));
        // The top two bits hold the channel mode, 3 for mono and 0 for stereo. The mode also sets
        // the size of the side information, and so where a Xing header belongs.
        frame[3] = (byte)(mono ? 0xC0 : 0x00);
        return frame;
    }

    /// <summary>
    /// The size field leaves out the 10-byte header and carries 7 bits per byte, so that no size
    /// byte can look like a frame sync. A body of 300,000 bytes is stored as 0, 18, 39, 96, since
    /// 18 * 16384 + 39 * 128 + 96 = 300,000.
    /// </summary>
    public static byte[] Id3v2(int bodySize)
    {
        var tag = new byte[10 + bodySize];
        "ID3"u8.CopyTo(tag);
        tag[3] = 3;
        tag[6] = (byte)((bodySize >> 21) & 0x7F);
        tag[7] = (byte)((bodySize >> 14) & 0x7F);
        tag[8] = (byte)((bodySize >> 7) & 0x7F);
        tag[9] = (byte)(bodySize & 0x7F);
        // Frame-sync-looking bytes inside the tag must not be taken for audio.
        for (int i = 10; i + 1 < tag.Length; i += 2) { tag[i] = 0xFF; tag[i + 1] = 0xFB; }
        return tag;
    }

    /// <summary>
    /// The fixed seed repeats the same bytes in each run, so a rejection test cannot fail now and
    /// then because noise happened to look like audio.
    /// </summary>
    public static byte[] Random(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}

public class AudioFileInfoTests
{
    /// <summary>
    /// The rows last 1.5 s, 1 s, 0.25 s and 2 s, which is frames divided by rate whatever the
    /// channels and sample size.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, bool> WavCases => new()
    {
        // name, rate, channels, bits, frames, format tag, odd chunk before fmt
        { "16-bit stereo", 44100, 2, 16, 66150, 1, false },
        { "8-bit mono", 22050, 1, 8, 22050, 1, false },
        { "24-bit mono after odd chunk", 48000, 1, 24, 12000, 1, true },
        { "32-bit float stereo", 32000, 2, 32, 64000, 3, false },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void Wav_length_is_frames_over_rate(string name, int rate, int channels, int bits, int frames, int format, bool extraChunk)
    {
        var bytes = AudioBytes.Wav(rate, channels, bits, frames, format, extraChunk);
        Assert.True(AudioFileInfo.TryReadDuration(bytes, out float seconds), name);
        Assert.Equal((double)frames / rate, seconds, 4);
    }

    [Fact]
    public void Wav_whose_data_is_cut_short_counts_only_what_is_there()
    {
        // The header promises 8000 frames, or 1 s. Only 4000 sample bytes are left after the
        // 44-byte header, which makes 2000 frames of 2 bytes and 0.25 s.
        var bytes = AudioBytes.Wav(8000, 1, 16, 8000);
        Assert.True(AudioFileInfo.TryReadDuration(bytes.AsSpan(0, 44 + 4000), out float seconds));
        Assert.Equal(0.25, seconds, 4);
    }

    public static TheoryData<string, float> TaggedFixtures => new()
    {
        // Files whose encoder tag or container gives the exact length.
        { "tone-1.25s-vbr-id3.mp3", 1.25f },   // ID3v2 tag, Xing + LAME header, MPEG1 44.1 kHz
        { "tone-1s-mpeg25-info.mp3", 1.0f },   // Info + LAME header, MPEG2.5 8 kHz
        { "tone-1.5s-22k.ogg", 1.5f },
        { "tone-1.25s-44k.ogg", 1.25f },
    };

    [Theory]
    [MemberData(nameof(TaggedFixtures))]
    public void Fixture_length_matches_source(string file, float expected)
    {
        Assert.True(AudioFileInfo.TryReadDuration(AudioFixtures.Path(file), out float seconds));
        // At 8 kHz one frame lasts 576 / 8000 = 0.072 s, so for that file the tolerance is
        // narrower than a single frame.
        Assert.InRange(seconds, expected - 0.05f, expected + 0.05f);
    }

    [Theory]
    [InlineData("tone-1s-mpeg1-notag.mp3", 1.0f)]
    [InlineData("tone-2s-mpeg2-notag.mp3", 2.0f)]
    public void Untagged_mp3_is_walked_frame_by_frame(string file, float sourceSeconds)
    {
        // Without a tag the stream itself is longer than the source by the encoder's delay and end padding
        // (about 0.05-0.09 s); the exact frame arithmetic is covered by the synthesized streams below.
        Assert.True(AudioFileInfo.TryReadDuration(AudioFixtures.Path(file), out float seconds));
        // The range is one-sided: a result shorter than the source would mean that frames were
        // missed.
        Assert.InRange(seconds, sourceSeconds, sourceSeconds + 0.1f);
    }

    [Fact]
    public void Path_stream_and_span_overloads_agree()
    {
        string path = AudioFixtures.Path("tone-1.25s-vbr-id3.mp3");
        var bytes = File.ReadAllBytes(path);
        Assert.True(AudioFileInfo.TryReadDuration(path, out float fromPath));
        Assert.True(AudioFileInfo.TryReadDuration(bytes, out float fromSpan));

        // A stream is read from its current position, which is restored afterwards.
        var padded = new MemoryStream(AudioBytes.Concat(new byte[7], bytes)) { Position = 7 };
        Assert.True(AudioFileInfo.TryReadDuration(padded, out float fromStream));
        Assert.Equal(7, padded.Position);

        // This stream throws on Seek, on Length and on setting Position, so the reader has to
        // manage with plain forward reads.
        Assert.True(AudioFileInfo.TryReadDuration(new NonSeekableStream(bytes), out float fromPipe));
        Assert.Equal(fromPath, fromSpan);
        Assert.Equal(fromPath, fromStream);
        Assert.Equal(fromPath, fromPipe);
    }

    /// <summary>
    /// Expected lengths are frames times samples per frame over rate, with 1152 samples for version
    /// 3 and 576 for the others; the first row is 40 * 1152 / 44100, about 1.045 s. Where a header
    /// gives a count, that count wins over the frames present: 500 against 5 gives about 13.06 s. A
    /// Xing frame without a count is left out itself, so 6 frames count as 5. The junk row contains
    /// 0xFF 0xFB, a false frame start that the reader has to pass over.
    /// </summary>
    public static TheoryData<string, byte[], double> SynthesizedMp3 => new()
    {
        { "MPEG1 44.1 kHz, padded frames", Frames(40, i => AudioBytes.Mp3Frame(3, 0, 9, false, i % 3 == 0)), 40 * 1152 / 44100.0 },
        { "MPEG2 24 kHz mono", Frames(30, _ => AudioBytes.Mp3Frame(2, 1, 8, true, false)), 30 * 576 / 24000.0 },
        { "MPEG2.5 8 kHz mono", Frames(20, _ => AudioBytes.Mp3Frame(0, 2, 1, true, false)), 20 * 576 / 8000.0 },
        {
            "large ID3v2 tag (cover art) before, ID3v1 tag and garbage after",
            AudioBytes.Concat(AudioBytes.Id3v2(300_000), Frames(12, _ => AudioBytes.Mp3Frame(3, 1, 14, false, false)),
                "TAG"u8.ToArray(), new byte[125], AudioBytes.Random(700, 3)),
            12 * 1152 / 48000.0
        },
        { "junk before the first frame", AudioBytes.Concat(new byte[] { 1, 2, 0xFF, 0xFB, 5 }, Frames(10, _ => AudioBytes.Mp3Frame(3, 0, 5, true, false))), 10 * 1152 / 44100.0 },
        { "two whole frames and nothing else", Frames(2, _ => AudioBytes.Mp3Frame(3, 0, 9, false, false)), 2 * 1152 / 44100.0 },
        { "Xing frame count without LAME tag", WithInfoHeader("Xing", 17, 500, Frames(5, _ => AudioBytes.Mp3Frame(3, 0, 9, true, false))), 500 * 1152 / 44100.0 },
        { "Xing frame without a count is not audio", WithInfoHeader("Xing", 32, -1, Frames(6, _ => AudioBytes.Mp3Frame(3, 0, 9, false, false))), 5 * 1152 / 44100.0 },
        { "VBRI frame count", WithVbri(321, Frames(5, _ => AudioBytes.Mp3Frame(3, 0, 9, false, false))), 321 * 1152 / 44100.0 },
    };

    [Theory]
    [MemberData(nameof(SynthesizedMp3))]
    public void Mp3_length_follows_frames_and_headers(string name, byte[] bytes, double expected)
    {
        Assert.True(AudioFileInfo.TryReadDuration(bytes, out float seconds), name);
        Assert.Equal(expected, seconds, 4);
    }

    public static TheoryData<string, byte[]> NotAudio
    {
        get
        {
            var wav = AudioBytes.Wav(44100, 2, 16, 4410);
            var ogg = File.ReadAllBytes(AudioFixtures.Path("tone-1.5s-22k.ogg"));
            // Two of these frames alone are accepted in the cases above, yet the same two followed
            // by noise must be refused here, while 12 frames with noise after them still pass. The
            // reader therefore needs more proof when something unknown follows a very short run.
            var frame = AudioBytes.Mp3Frame(3, 0, 9, false, false);
            return new()
            {
                { "empty", Array.Empty<byte>() },
                { "random bytes", AudioBytes.Random(64 * 1024, 42) },
                { "text", Encoding.UTF8.GetBytes("just some text, not a sound at all\n") },
                { "RIFF header only", wav[..12] },
                { "WAV cut inside fmt", wav[..30] },
                { "RIFF but not WAVE", AudioBytes.Concat("RIFF"u8.ToArray(), new byte[4], "AVI LIST"u8.ToArray(), new byte[64]) },
                { "Ogg page header only", ogg[..20] },
                { "Ogg cut inside identification header", ogg[..40] },
                { "Ogg cut inside its only audio page", ogg[..^100] },
                { "Ogg whose first packet is not Vorbis", AudioBytes.Concat(ogg[..28], "opus"u8.ToArray(), ogg[32..]) },
                { "MP3 header alone", frame[..4] },
                { "two MP3 frames then garbage", AudioBytes.Concat(frame, frame, AudioBytes.Random(2000, 7)) },
                { "ID3v2 tag alone", AudioBytes.Id3v2(2000) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void Non_audio_is_rejected(string name, byte[] bytes)
    {
        Assert.False(AudioFileInfo.TryReadDuration(bytes, out float seconds), name);
        // A failed read must also leave the length at zero, so callers never see a half-finished
        // value.
        Assert.Equal(0f, seconds);
    }

    [Fact]
    public void Missing_or_unreadable_path_is_rejected()
    {
        Assert.False(AudioFileInfo.TryReadDuration(System.IO.Path.Combine(System.IO.Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".ogg"), out _));
        // This path exists but is a folder, so opening it as a file fails; the result must be
        // false and not an exception.
        Assert.False(AudioFileInfo.TryReadDuration(System.IO.Path.GetTempPath(), out _));
        // The cast picks the path overload, since a bare null could match more than one.
        Assert.False(AudioFileInfo.TryReadDuration((string)null!, out _));
    }

    [Fact]
    public void Ogg_ignores_a_corrupt_page_after_the_last_real_one()
    {
        var ogg = File.ReadAllBytes(AudioFixtures.Path("tone-1.5s-22k.ogg"));
        // A copy of the last page whose granule was changed, so only its checksum gives it away.
        int lastPage = ogg.AsSpan().LastIndexOf("OggS"u8);
        var fake = ogg[lastPage..];
        // The granule, which is the running sample count, sits 6 bytes into the page, after the
        // 4-letter mark, the version and the flags. The checksum is left as it was and no longer
        // fits. If the page were believed, ten million samples at about 22 kHz would give over 450
        // s.
        BinaryPrimitives.WriteUInt64LittleEndian(fake.AsSpan(6), 10_000_000UL);
        Assert.True(AudioFileInfo.TryReadDuration(AudioBytes.Concat(ogg, fake), out float seconds));
        Assert.Equal(1.5f, seconds, 3);
    }

    /// <summary>
    /// Passes 0 to count - 1 to the callback, which lets a case pad every third frame.
    /// </summary>
    private static byte[] Frames(int count, Func<int, byte[]> frame) => AudioBytes.Concat(Enumerable.Range(0, count).Select(frame).ToArray());

    /// <summary>Writes a Xing/Info header (flags = frame count only, or none when frames is negative) into the first frame.</summary>
    private static byte[] WithInfoHeader(string id, int sideInfo, int frames, byte[] stream)
    {
        // The header follows the 4 frame header bytes and the side information. The caller must
        // pass the size that suits the frame: 32 for version 3 stereo, 17 for mono. The stream is
        // changed in place and returned.
        int at = 4 + sideInfo;
        Encoding.ASCII.GetBytes(id).CopyTo(stream, at);
        // Flag 1 says that a frame count follows the flags; numbers in this header are big-endian.
        BinaryPrimitives.WriteUInt32BigEndian(stream.AsSpan(at + 4), frames >= 0 ? 1u : 0u);
        if (frames >= 0) BinaryPrimitives.WriteUInt32BigEndian(stream.AsSpan(at + 8), (uint)frames);
        return stream;
    }

    /// <summary>
    /// Unlike Xing, this header sits at byte 36 whatever the channel mode. Its frame count comes 14
    /// bytes in, after the 4-letter id, three 2-byte fields and a 4-byte size. It also writes into
    /// the array it was given.
    /// </summary>
    private static byte[] WithVbri(int frames, byte[] stream)
    {
        "VBRI"u8.CopyTo(stream.AsSpan(36));
        BinaryPrimitives.WriteUInt32BigEndian(stream.AsSpan(36 + 14), (uint)frames);
        return stream;
    }

    /// <summary>
    /// Behaves like a pipe: reading works and Position can be read, but moving or asking for the
    /// length throws.
    /// </summary>
    private sealed class NonSeekableStream : MemoryStream
    {
        public NonSeekableStream(byte[] data) : base(data) { }
        public override bool CanSeek => false;
        public override long Seek(long offset, SeekOrigin loc) => throw new NotSupportedException();
        public override long Position { get => base.Position; set => throw new NotSupportedException(); }
        public override long Length => throw new NotSupportedException();
    }
}
