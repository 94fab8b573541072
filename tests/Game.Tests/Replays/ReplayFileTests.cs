/*
 * Checks the replay file format from both sides: a sample replay must survive encoding and
 * decoding, and damaged bytes must be refused with the right reason. Sample builds the replay that
 * the tests start from. The helpers below it rebuild the layers of a file by hand: a body, a
 * checksum after it, then compression behind a mark and a version byte. Damaged uses them to break
 * one layer while keeping the outer ones valid, so each case gets as far as the check it is meant
 * for.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Xunit;

namespace Game.Tests.Replays;

/// <summary>The replay file: what it keeps, and the reasons it gives for files it will not read.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Builds a consistent replay of any length. With 300 frames every sixth runs two steps, giving
    /// 350 steps, 116 inputs at steps 1, 4 up to 346, and checkpoints at frames 149 and 299. The
    /// frame times differ slightly, so a codec that stored one time for all of them would be
    /// caught.
    /// </summary>
    internal static Replay Sample(int frames = 300)
    {
        var f = new ReplayFrame[frames];
        for (int i = 0; i < frames; i++) f[i] = new ReplayFrame(1f / 60f + (i % 7) * 1e-5f, i % 6 == 0 ? 2 : 1);
        int steps = f.Sum(x => x.Steps);
        var inputs = Enumerable.Range(0, steps / 3).Select(i => new ReplayInput(i * 3 + 1, new Vector2(i % 11 - 5, (i % 3) * 0.5f))).ToArray();
        // With 0 or 1 frames the first checkpoint would fall on frame -1, so such a sample has
        // none.
        var checkpoints = frames < 2 ? Array.Empty<ReplayCheckpoint>()
            : new[] { new ReplayCheckpoint(frames / 2 - 1, new StateDigest(0x0123456789abcdefUL)), new ReplayCheckpoint(frames - 1, new StateDigest(42)) };
        // Fields are given distinct values, some negative or fractional, so that a field lost or
        // swapped in the file shows up in the comparison. The last hit is steps - 1, 349 for 300
        // frames, and at least 3 so that the hits stay in order in a tiny sample.
        var header = new ReplayHeader
        {
            GameVersion = "1.2.3",
            SimulationVersion = ReplayRules.SIMULATION_VERSION,
            SongId = "kv07-unity",
            SceneName = "kv07-unity",
            ChartSha256 = new string('a', 64),
            AudioSha256 = new string('0', 64),
            Seed = -123456,
            IsPractice = true,
            PracticeStartBeat = 32.5f,
            Options = new ReplayOptions { AudioOffsetMs = -40, SongLengthSeconds = 104.5f, ResumeTimeStamp = 12.25f, ResumeBeatIndex = 17, StartLives = 2, IsRevived = true, StartTime = 81.5, StartFixedTime = 81.48 },
            RecordedAtUtc = new DateTime(2026, 12, 31, 23, 59, 58, DateTimeKind.Utc),
            Outcome = new ReplayOutcome { Progress = 0.5f, Stars = 1, Lives = 2, Hits = new[] { 3, 3, Math.Max(3, steps - 1) }, DurationSeconds = 5.25f },
        };
        return new Replay(header, f, inputs, checkpoints);
    }

    [Fact]
    public void A_replay_written_and_read_back_is_the_same_replay()
    {
        var replay = Sample();
        Assert.True(ReplayCodec.TryDecode(ReplayCodec.Encode(replay), out var read, out string refusal), refusal);
        // The outcome holds an array of hits, which record equality compares by reference. Both
        // headers therefore get a blank outcome here, and the real ones are compared with Same.
        Assert.Equal(replay.Header with { Outcome = new() }, read.Header with { Outcome = new() });
        Assert.True(replay.Header.Outcome.Same(read.Header.Outcome));
        Assert.Equal(replay.Frames, read.Frames);
        Assert.Equal(replay.Inputs, read.Inputs);
        Assert.Equal(replay.Checkpoints, read.Checkpoints);
    }

    [Fact]
    public void A_file_is_written_whole_into_place()
    {
        string dir = Path.Combine(Frame.GameHarness.NewDataDirectory(), ReplayFiles.FOLDER);
        string path = Path.Combine(dir, "run" + ReplayFiles.EXTENSION);
        ReplayFiles.WriteAtomic(path, Sample());
        // The second, shorter replay goes to the same path. Reading back 20 frames shows that it
        // replaced the first one entirely.
        ReplayFiles.WriteAtomic(path, Sample(20));
        Assert.True(ReplayFiles.TryRead(path, out var read, out string refusal), refusal);
        Assert.Equal(20, read.Frames.Count);
        // The folder holds the replay alone, so neither write left a temporary file behind.
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
    }

    /// <summary>
    /// Encodes a changed sample without a checksum or compression. Pack adds those, so the altered
    /// field is what the decoder trips over.
    /// </summary>
    private static byte[] Body(Func<Replay, Replay> change) => ReplayCodec.EncodeBody(change(Sample()));

    /// <summary>
    /// Puts the mark and version in front of the compressed bytes but adds no checksum, so a caller
    /// can leave it out or supply its own.
    /// </summary>
    private static byte[] Compressed(byte[] raw)
    {
        using var output = new MemoryStream();
        output.Write("LMRP"u8);
        output.WriteByte(ReplayCodec.FORMAT_VERSION);
        // The compressor must be closed before ToArray, because closing it writes out its last
        // bytes.
        using (var brotli = new BrotliStream(output, CompressionLevel.Fastest, leaveOpen: true)) brotli.Write(raw);
        return output.ToArray();
    }

    /// <summary>
    /// Appends the CRC-32 of the body as four little-endian bytes: a body of 100 bytes becomes 104,
    /// with the sum at 100 to 103.
    /// </summary>
    private static byte[] WithCrc(byte[] body)
    {
        var b = new byte[body.Length + 4];
        body.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(body.Length), ProfileFile.Crc32(body));
        return b;
    }

    public static IEnumerable<object[]> Damaged()
    {
        byte[] good = ReplayCodec.Encode(Sample());
        byte[] body = ReplayCodec.EncodeBody(Sample());
        byte[] flipped = (byte[])good.Clone();
        // Changes one bit in the middle of the finished file, well past the mark and version, so
        // it lands in the compressed part.
        flipped[good.Length / 2] ^= 0x10;
        // One extra zero byte after a complete body. It is summed and compressed like the rest, so
        // only the check for leftover bytes can refuse it.
        byte[] longer = new byte[body.Length + 1];
        body.CopyTo(longer, 0);
        // The cases run from the outside in: mark and version, compression and size, checksum,
        // then single fields and counts. Of the last three, 3000000 frames break the cap, 1000000
        // are within it but have two bytes behind them, and the last count still has no end after
        // five bytes of seven bits each.
        var cases = new (string Name, byte[] Bytes, string Reason)[]
        {
            ("empty", Array.Empty<byte>(), "it is not a replay file"),
            ("a chart", "{\"Tempo\":120}"u8.ToArray(), "it is not a replay file"),
            ("version 0", [.. "LMRP"u8, 0, 1, 2], "its format version 0 is not one this game reads"),
            ("a later version", [.. "LMRP"u8, 9, 1, 2], "its format version 9 is not one this game reads"),
            ("cut short", good[..(good.Length - 9)], "it is damaged"),
            ("a flipped byte", flipped, "it is damaged"),
            ("not compressed", [.. "LMRP"u8, 1, .. body], "it is damaged"),
            ("too large", new byte[ReplayCodec.MAX_FILE_BYTES + 1], "more than the 8388608 a replay may have"),
            ("a bomb", Compressed(new byte[ReplayCodec.MAX_BODY_BYTES + 1]), "it unpacks to more than"),
            ("no checksum", Compressed(body), "its checksum does not match"),
            ("bytes after the end", Compressed(WithCrc(longer)), "it has bytes after its end"),
            ("a body cut short", Compressed(WithCrc(body[..(body.Length / 2)])), "cut short"),
            ("a short hash", ReplayCodec.Pack(Body(r => r with { Header = r.Header with { ChartSha256 = "abc" } })), "its chart hash is not 64 hex digits"),
            ("no song", ReplayCodec.Pack(Body(r => r with { Header = r.Header with { SongId = "" } })), "it names no song"),
            ("an input past the end", ReplayCodec.Pack(Body(r => r with { Inputs = [.. r.Inputs, new ReplayInput(100_000, Vector2.One)] })), "after the last step"),
            ("a frame of NaN", ReplayCodec.Pack(Body(r => r with { Frames = [.. r.Frames, new ReplayFrame(float.NaN, 1)] })), "has a time step of NaN s"),
            ("too many steps", ReplayCodec.Pack(Body(r => r with { Frames = [.. r.Frames, new ReplayFrame(0.02f, 300)] })), "runs 300 steps"),
            ("four stars", ReplayCodec.Pack(Body(r => r with { Header = r.Header with { Outcome = r.Header.Outcome with { Stars = 4 } } })), "its stars are not 0 to 3"),
            ("more frames than the cap", ReplayCodec.Pack([.. HeaderBytes(), .. Varint(3_000_000)]), "it holds 3000000 frames, more than the 2000000"),
            ("more frames than bytes", ReplayCodec.Pack([.. HeaderBytes(), .. Varint(1_000_000), 0, 1]), "cut short"),
            ("a number past 32 bits", ReplayCodec.Pack([.. HeaderBytes(), 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]), "a number runs past 32 bits"),
        };
        foreach (var c in cases) yield return new object[] { c.Name, c.Bytes, c.Reason };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_its_reason(string what, byte[] bytes, string reason)
    {
        Assert.False(ReplayCodec.TryDecode(bytes, out var replay, out string refusal), what);
        // A refusal must hand back no replay, not one that was read halfway.
        Assert.Null(replay);
        Assert.Contains(reason, refusal);
    }

    // The header of a replay with no frames: its body less the empty lists and the outcome (12 bytes).
    private static byte[] HeaderBytes()
    {
        var empty = Sample(0) with { Inputs = [], Checkpoints = [] };
        empty = empty with { Header = empty.Header with { Outcome = new ReplayOutcome() } };
        var body = ReplayCodec.EncodeBody(empty);
        // The 3 are the one-byte zero counts of frames, inputs and checkpoints. What remains stops
        // just where the frame count belongs, so bytes appended by a case are read as that count.
        // A change to the layout or to the outcome's size must be followed here.
        return body[..(body.Length - 3 - 12)];
    }

    /// <summary>
    /// Writes seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes
    /// 0xAC 0x02, and 0 is a single zero byte.
    /// </summary>
    private static byte[] Varint(uint v)
    {
        var bytes = new List<byte>();
        while (v >= 0x80) { bytes.Add((byte)(v | 0x80)); v >>= 7; }
        bytes.Add((byte)v);
        return bytes.ToArray();
    }
}
