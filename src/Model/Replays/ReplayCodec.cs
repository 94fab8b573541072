/*
 * Turns a recorded run into a compact checksummed file and back. Encode runs WriteBody over a
 * Writer and hands the bytes to Pack, while TryDecode goes the other way: it tests size, marker
 * and version, unpacks, compares the checksum, runs ReadBody over a Reader, and lets Check judge
 * the values. WriteBody and ReadBody must name the same fields in the same order, because the body
 * carries no field names. Faults found while reading travel as InvalidDataException, whose message
 * TryDecode returns as the refusal. Calls share no state, since each makes its own Writer or
 * Reader.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Lumora.Model.Replays;

/// <summary>
/// The replay file. Any bytes read give a replay or a refusal that says why, never an exception or a hang:
/// sizes and counts are capped before anything is allocated for them.
/// </summary>
/// <remarks>
/// Layout: marker "LMRP", one byte format version (1), then a Brotli stream of the body followed by the
/// body's CRC-32 (little-endian), all compressed. Body, in order: the header (texts as a varint byte
/// length and UTF-8, whole numbers as zigzag varints, floats as their four bytes little-endian, flags as a
/// byte, the date as its ticks in eight bytes), the frame count and per frame the time step's bits as a
/// zigzag varint of the difference from the previous frame's and the step count as a varint; the input
/// count and per input the step as a varint gap from the previous input's and the drag's two floats; then
/// the checkpoint count and per checkpoint its frame as a gap and its digest in eight bytes; then the
/// outcome (progress, stars, lives, completed, duration, hits as step gaps).
/// </remarks>
public static class ReplayCodec
{
    /// <summary>
    /// Stored in one byte, where 0 is refused. TryDecode accepts 1 up to this number but ReadBody
    /// knows a single layout, so a change to the body needs a new number here and a decision on how
    /// the older one is read.
    /// </summary>
    public const int FORMAT_VERSION = 1;
    /// <summary>
    /// TryDecode finds the version byte at index Marker.Length, which is 4, so the marker's length
    /// is part of the layout.
    /// </summary>
    public static ReadOnlySpan<byte> Marker => "LMRP"u8;

    /// <summary>Largest file read; a long song at a high frame rate is a small fraction of it.</summary>
    public const int MAX_FILE_BYTES = 8 * 1024 * 1024;
    /// <summary>Largest body a file may unpack to.</summary>
    public const int MAX_BODY_BYTES = 64 * 1024 * 1024;
    /// <summary>Two hours at 240 frames a second.</summary>
    public const int MAX_FRAMES = 2_000_000;
    /// <summary>More than the engine ever runs in one frame.</summary>
    public const int MAX_STEPS_PER_FRAME = 255;
    /// <summary>Longer than any scaled frame the engine runs (a catch-up frame is at most 1.5 s).</summary>
    public const float MAX_FRAME_SECONDS = 10f;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters. Writer.Text throws above it and Reader.Text refuses
    /// above it, so raising it makes files that a build with the lower limit refuses.
    /// </summary>
    public const int MAX_TEXT_BYTES = 256;
    public const int MAX_HITS = 100_000;
    /// <summary>
    /// Bound on each axis in either direction; a drag of exactly this size still passes Check.
    /// </summary>
    public const float MAX_DRAG_PIXELS = 1_000_000f;

    /// <summary>
    /// Check is not run here, so the caller must supply a replay that keeps its rules if TryDecode
    /// is to accept the file. A null replay or a text that is too long throws.
    /// </summary>
    public static byte[] Encode(Replay replay) => Pack(EncodeBody(replay));

    /// <summary>The body alone, before its checksum and compression.</summary>
    public static byte[] EncodeBody(Replay replay)
    {
        // Fails on the argument itself, before a half-written body exists.
        ArgumentNullException.ThrowIfNull(replay);
        var body = new Writer();
        WriteBody(body, replay);
        return body.ToArray();
    }

    /// <summary>A file around <paramref name="plain"/>, a body: the marker, the version, and the body with its checksum, compressed.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> plain)
    {
        // The four extra bytes hold the checksum, which is taken over the plain body and
        // compressed along with it. TryDecode can therefore compare it only after unpacking.
        var withCrc = new byte[plain.Length + 4];
        plain.CopyTo(withCrc);
        BinaryPrimitives.WriteUInt32LittleEndian(withCrc.AsSpan(plain.Length), ProfileFile.Crc32(plain));
        using var output = new MemoryStream();
        output.Write(Marker);
        // Left uncompressed, like the marker, so that an unknown version is refused before any
        // unpacking.
        output.WriteByte(FORMAT_VERSION);
        // The default level: within a few per cent of the smallest, at a small fraction of its time (a run ends on the frame loop).
        using (var brotli = new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true)) brotli.Write(withCrc);
        // The Brotli stream must be disposed by this point, because its last bytes reach the
        // output only then; an array taken earlier would be cut short.
        return output.ToArray();
    }

    /// <summary>
    /// On true the replay is set and the refusal is empty; on false the replay is null and the
    /// refusal says why. The tests run from cheap to costly, and each relies on the ones before it.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out Replay? replay, out string refusal)
    {
        replay = null;
        refusal = "";
        if (bytes.Length > MAX_FILE_BYTES) { refusal = $"the file holds {bytes.Length} bytes, more than the {MAX_FILE_BYTES} a replay may have"; return false; }
        // The length is tested first because slicing a shorter span would throw. The extra byte is
        // the version, so the shortest input to pass has five bytes.
        if (bytes.Length < Marker.Length + 1 || !bytes[..Marker.Length].SequenceEqual(Marker)) { refusal = "it is not a replay file (no replay marker)"; return false; }
        int version = bytes[Marker.Length];
        if (version == 0 || version > FORMAT_VERSION) { refusal = $"its format version {version} is not one this game reads (it reads 1 to {FORMAT_VERSION})"; return false; }
        if (!TryUnpack(bytes[(Marker.Length + 1)..], out byte[]? plain, out refusal)) return false;
        // Without this, a shorter result would give a negative length to the slice below, which
        // throws an exception that is not caught here.
        if (plain.Length < 4) { refusal = "it is damaged (its contents are cut short)"; return false; }
        var body = plain.AsSpan(0, plain.Length - 4);
        if (BinaryPrimitives.ReadUInt32LittleEndian(plain.AsSpan(plain.Length - 4)) != ProfileFile.Crc32(body)) { refusal = "it is damaged (its checksum does not match)"; return false; }
        var reader = new Reader(body.ToArray());
        try
        {
            // Reader is a struct, so it goes by ref: a copy would advance on its own and AtEnd
            // would still be looking at position 0.
            replay = ReadBody(ref reader);
            // A matching checksum shows only that the bytes are the ones written. Leftover bytes
            // mean that the writer used another layout than ReadBody.
            if (!reader.AtEnd) throw new InvalidDataException("it has bytes after its end");
            string? problem = Check(replay);
            if (problem != null) { replay = null; refusal = problem; return false; }
            return true;
        }
        catch (InvalidDataException e)
        {
            // ReadBody may already have assigned the replay when the test for leftover bytes
            // throws, so it is cleared again here.
            replay = null;
            refusal = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Unpacks in chunks instead of trusting a stated size. The three exception types end in the
    /// same refusal, so none of them leaves TryDecode.
    /// </summary>
    private static bool TryUnpack(ReadOnlySpan<byte> packed, [NotNullWhen(true)] out byte[]? plain, out string refusal)
    {
        plain = null;
        refusal = "";
        try
        {
            using var input = new MemoryStream(packed.ToArray(), writable: false);
            using var brotli = new BrotliStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            // A read may return fewer bytes than the buffer holds; only 0 means the end.
            while ((n = brotli.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before the chunk is added, so the output never grows past the cap however
                // far a small file expands. The cap includes the four checksum bytes.
                if (output.Length + n > MAX_BODY_BYTES) { refusal = $"it unpacks to more than the {MAX_BODY_BYTES} bytes a replay may have"; return false; }
                output.Write(buffer, 0, n);
            }
            plain = output.ToArray();
            return true;
        }
        catch (InvalidDataException) { refusal = "it is damaged (its compressed contents do not unpack)"; return false; }
        catch (IOException) { refusal = "it is damaged (its compressed contents do not unpack)"; return false; }
        // The framework's decoder reports some bad streams this way rather than as bad data.
        catch (InvalidOperationException) { refusal = "it is damaged (its compressed contents do not unpack)"; return false; }
    }

    /// <summary>What a decoded replay must hold to be played: null when it is sound.</summary>
    public static string? Check(Replay replay)
    {
        var h = replay.Header;
        if (h.SongId.Length == 0) return "it names no song";
        if (h.SceneName.Length == 0) return "it names no gameplay scene";
        if (!IsHash(h.ChartSha256)) return "its chart hash is not 64 hex digits";
        if (h.AudioSha256.Length != 0 && !IsHash(h.AudioSha256)) return "its audio hash is not 64 hex digits";
        // The finite test is needed beside the range test: NaN compares false with everything, so
        // "NaN < 0" alone would let it through. The same pairing guards the other floats below.
        if (!float.IsFinite(h.PracticeStartBeat) || h.PracticeStartBeat < 0f) return "its practice start beat is not a beat";
        var o = h.Options;
        if (!float.IsFinite(o.Sensitivity) || o.Sensitivity <= 0f || o.Sensitivity > 1000f) return "its sensitivity is out of range";
        if (!float.IsFinite(o.SongLengthSeconds) || o.SongLengthSeconds < 0f || o.SongLengthSeconds > 24 * 3600f) return "its song length is out of range";
        if (!float.IsFinite(o.ResumeTimeStamp) || !float.IsFinite(o.ResumeSongPosition)) return "its resume point is not a time";
        if (!double.IsFinite(o.StartTime) || !double.IsFinite(o.StartFixedTime) || o.StartTime < 0 || o.StartFixedTime < 0) return "its start clocks are not times";
        if (o.StartLives < 0 || o.StartLives > 99) return "its starting lives are out of range";
        var outcome = h.Outcome;
        if (!float.IsFinite(outcome.Progress) || outcome.Progress < 0f || outcome.Progress > 1f) return "its progress is not between 0 and 1";
        if (outcome.Stars < 0 || outcome.Stars > 3) return "its stars are not 0 to 3";
        if (outcome.Lives < 0 || outcome.Lives > 99) return "its lives are out of range";
        if (!float.IsFinite(outcome.DurationSeconds) || outcome.DurationSeconds < 0f) return "its duration is not a time";
        // Summed over the frames first, because the inputs and hits further down are measured
        // against the total. At the limits it reaches 2,000,000 x 255 = 510,000,000.
        long steps = 0;
        for (int i = 0; i < replay.Frames.Count; i++)
        {
            var f = replay.Frames[i];
            if (!float.IsFinite(f.Delta) || f.Delta < 0f || f.Delta > MAX_FRAME_SECONDS) return $"frame {i} has a time step of {f.Delta} s";
            if (f.Steps < 0 || f.Steps > MAX_STEPS_PER_FRAME) return $"frame {i} runs {f.Steps} steps";
            steps += f.Steps;
        }
        // Starting at -1 lets step 0 pass and refuses a negative step.
        int last = -1;
        for (int i = 0; i < replay.Inputs.Count; i++)
        {
            var input = replay.Inputs[i];
            // At most one input per step, in rising order. The gaps ReadBody adds up already
            // ensure this; the test matters for a replay passed to Check directly.
            if (input.Step <= last) return $"input {i} is not after the one before it";
            // Steps count from 0, so with 100 steps the last valid input is at 99.
            if (input.Step >= steps) return $"input {i} falls at step {input.Step}, after the last step ({steps - 1})";
            if (!float.IsFinite(input.Drag.X) || !float.IsFinite(input.Drag.Y) || MathF.Abs(input.Drag.X) > MAX_DRAG_PIXELS || MathF.Abs(input.Drag.Y) > MAX_DRAG_PIXELS)
                return $"input {i} is not a drag";
            last = input.Step;
        }
        last = -1;
        for (int i = 0; i < replay.Checkpoints.Count; i++)
        {
            int f = replay.Checkpoints[i].Frame;
            // A checkpoint's frame is an index into Frames, so it must be below the count, and no
            // frame has two.
            if (f <= last || f >= replay.Frames.Count) return $"checkpoint {i} (frame {f}) is out of order or after the last frame";
            last = f;
        }
        last = -1;
        foreach (int hit in outcome.Hits)
        {
            // Looser than the rule for inputs: several hits may share a step, and a hit may equal
            // the total. With 100 steps, a hit at 100 passes.
            if (hit < last || hit > steps) return $"its hit at step {hit} is out of order or after the last step";
            last = hit;
        }
        return null;
    }

    /// <summary>
    /// Upper-case digits are refused, so a hash has just one accepted spelling.
    /// </summary>
    private static bool IsHash(string s)
    {
        if (s.Length != 64) return false;
        foreach (char c in s) if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// The order of these calls is the file format. Adding, moving or retyping one needs the same
    /// change in ReadBody and a new FORMAT_VERSION.
    /// </summary>
    private static void WriteBody(Writer w, Replay replay)
    {
        var h = replay.Header;
        w.Text(h.GameVersion);
        w.Int(h.SimulationVersion);
        w.Text(h.SongId);
        w.Text(h.SceneName);
        w.Text(h.ChartSha256);
        w.Text(h.AudioSha256);
        w.Int(h.Seed);
        w.Flag(h.IsPractice);
        w.Float(h.PracticeStartBeat);
        var o = h.Options;
        w.Float(o.Sensitivity);
        w.Int(o.AudioOffsetMs);
        w.Float(o.SongLengthSeconds);
        w.Flag(o.Tutorial);
        w.Float(o.ResumeTimeStamp);
        w.Int(o.ResumeBeatIndex);
        w.Int(o.ResumeBeat2Index);
        w.Float(o.ResumeSongPosition);
        w.Int(o.StartLives);
        w.Flag(o.ModeSwitched);
        w.Flag(o.IsRevived);
        w.Double(o.StartTime);
        w.Double(o.StartFixedTime);
        // Ticks carry no time zone, so the date is converted first and ReadBody marks it as UTC. A
        // date of unspecified kind is taken as local time and shifted.
        w.Long(h.RecordedAtUtc.ToUniversalTime().Ticks);

        w.UInt((uint)replay.Frames.Count);
        // Starting from 0 makes the first frame store its own bits in full. At 1/60 s that takes
        // five bytes, and a following frame with the same time step takes one.
        int prevBits = 0;
        foreach (var f in replay.Frames)
        {
            int bits = BitConverter.SingleToInt32Bits(f.Delta);
            // Working on the bits keeps the time step exact, where a difference of floats could
            // round. The subtraction may wrap, and the matching addition in ReadBody wraps back.
            w.Int(unchecked(bits - prevBits));
            prevBits = bits;
            w.UInt((uint)f.Steps);
        }
        w.UInt((uint)replay.Inputs.Count);
        int prevStep = -1;
        foreach (var input in replay.Inputs)
        {
            // Steps must rise strictly, so the gap leaves out the 1 that is always there: steps 0,
            // 1, 5 are stored as 0, 0, 3. Checkpoint frames are stored the same way.
            w.UInt((uint)(input.Step - prevStep - 1));
            prevStep = input.Step;
            w.Float(input.Drag.X);
            w.Float(input.Drag.Y);
        }

        w.UInt((uint)replay.Checkpoints.Count);
        int prevFrame = -1;
        foreach (var c in replay.Checkpoints)
        {
            w.UInt((uint)(c.Frame - prevFrame - 1));
            prevFrame = c.Frame;
            w.ULong(c.Digest.Value);
        }

        // The outcome belongs to the header but is stored last, so ReadBody can add it only once
        // the lists are read.
        var outcome = h.Outcome;
        w.Float(outcome.Progress);
        w.Int(outcome.Stars);
        w.Int(outcome.Lives);
        w.Flag(outcome.Completed);
        w.Float(outcome.DurationSeconds);
        w.UInt((uint)outcome.Hits.Count);
        // Starts at 0 and subtracts no 1, unlike the gaps above, because hits may repeat: 5, 5, 9
        // are stored as 5, 0, 4.
        int prevHit = 0;
        foreach (int hit in outcome.Hits)
        {
            w.UInt((uint)(hit - prevHit));
            prevHit = hit;
        }
    }

    private static Replay ReadBody(ref Reader r)
    {
        // Initialisers run in the order they are written, so the order of these properties is the
        // order of reading. Sorting them would give every later field the wrong bytes.
        var header = new ReplayHeader
        {
            FormatVersion = FORMAT_VERSION,
            GameVersion = r.Text(),
            SimulationVersion = r.Int(),
            SongId = r.Text(),
            SceneName = r.Text(),
            ChartSha256 = r.Text(),
            AudioSha256 = r.Text(),
            Seed = r.Int(),
            IsPractice = r.Flag(),
            PracticeStartBeat = r.Float(),
            Options = new ReplayOptions
            {
                Sensitivity = r.Float(),
                AudioOffsetMs = r.Int(),
                SongLengthSeconds = r.Float(),
                Tutorial = r.Flag(),
                ResumeTimeStamp = r.Float(),
                ResumeBeatIndex = r.Int(),
                ResumeBeat2Index = r.Int(),
                ResumeSongPosition = r.Float(),
                StartLives = r.Int(),
                ModeSwitched = r.Flag(),
                IsRevived = r.Flag(),
                StartTime = r.Double(),
                StartFixedTime = r.Double(),
            },
        };
        long ticks = r.Long();
        // The DateTime constructor throws ArgumentOutOfRangeException for such ticks, which
        // TryDecode does not catch.
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new InvalidDataException("its date is not a date");
        header = header with { RecordedAtUtc = new DateTime(ticks, DateTimeKind.Utc) };

        // The last argument is the fewest bytes an entry can take: here one for the time step's
        // difference and one for the step count.
        int frameCount = r.Count(MAX_FRAMES, "frames", 2);
        var frames = new ReplayFrame[frameCount];
        int prevBits = 0;
        for (int i = 0; i < frameCount; i++)
        {
            int bits = unchecked(prevBits + r.Int());
            prevBits = bits;
            uint steps = r.UInt();
            // Tested while still unsigned, before the cast, since a huge count could turn negative
            // as an int.
            if (steps > MAX_STEPS_PER_FRAME) throw new InvalidDataException($"frame {i} runs {steps} steps, more than {MAX_STEPS_PER_FRAME}");
            frames[i] = new ReplayFrame(BitConverter.Int32BitsToSingle(bits), (int)steps);
        }
        // Nine bytes at least: one for the gap and four for each of the drag's two floats.
        int inputCount = r.Count(MAX_FRAMES * 4, "inputs", 9);
        var inputs = new ReplayInput[inputCount];
        // Kept as a long so that adding a full 32-bit gap cannot wrap; each sum is tested before
        // it is cast to int.
        long step = -1;
        for (int i = 0; i < inputCount; i++)
        {
            step += (long)r.UInt() + 1;
            if (step > int.MaxValue) throw new InvalidDataException($"input {i} falls past the last step");
            inputs[i] = new ReplayInput((int)step, new Vector2(r.Float(), r.Float()));
        }

        // Nine again: one byte for the gap and eight for the digest.
        int checkpointCount = r.Count(MAX_FRAMES, "checkpoints", 9);
        var checkpoints = new ReplayCheckpoint[checkpointCount];
        long frame = -1;
        for (int i = 0; i < checkpointCount; i++)
        {
            frame += (long)r.UInt() + 1;
            if (frame > int.MaxValue) throw new InvalidDataException($"checkpoint {i} falls past the last frame");
            checkpoints[i] = new ReplayCheckpoint((int)frame, new StateDigest(r.ULong()));
        }

        float progress = r.Float();
        int stars = r.Int(), lives = r.Int();
        bool completed = r.Flag();
        float duration = r.Float();
        int hitCount = r.Count(MAX_HITS, "hits", 1);
        var hits = new int[hitCount];
        long hitStep = 0;
        for (int i = 0; i < hitCount; i++)
        {
            // No 1 is added, to match WriteBody: a gap of 0 is a second hit in the same step.
            hitStep += r.UInt();
            if (hitStep > int.MaxValue) throw new InvalidDataException($"hit {i} falls past the last step");
            hits[i] = (int)hitStep;
        }
        header = header with { Outcome = new ReplayOutcome { Progress = progress, Stars = stars, Lives = lives, Completed = completed, DurationSeconds = duration, Hits = hits } };
        return new Replay(header, frames, inputs, checkpoints);
    }

    /// <summary>
    /// The counterpart of Reader: each method here must produce exactly the bytes that the method
    /// of the same name there takes in.
    /// </summary>
    private sealed class Writer
    {
        private readonly MemoryStream stream = new();
        public byte[] ToArray() => stream.ToArray();

        /// <summary>
        /// Seven bits a byte, lowest first, with the top bit set while more follow. 300 becomes AC
        /// 02 in hex: its low seven bits, 2C, with the top bit added, then 300 &gt;&gt; 7 = 2.
        /// </summary>
        public void UInt(uint v)
        {
            while (v >= 0x80)
            {
                stream.WriteByte((byte)(v | 0x80));
                v >>= 7;
            }
            stream.WriteByte((byte)v);
        }

        /// <summary>
        /// Zigzag puts the sign in the lowest bit, so that small negative numbers stay short: 0,
        /// -1, 1, -2 become 0, 1, 2, 3. A plain cast would make -1 take five bytes.
        /// </summary>
        public void Int(int v) => UInt((uint)((v << 1) ^ (v >> 31)));
        public void Flag(bool v) => stream.WriteByte(v ? (byte)1 : (byte)0);

        public void Float(float v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, v);
            stream.Write(b);
        }

        public void Long(long v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(b, v);
            stream.Write(b);
        }

        public void ULong(ulong v) => Long(unchecked((long)v));
        public void Double(double v) => Long(BitConverter.DoubleToInt64Bits(v));

        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            // Thrown before the length is written, so a refused text leaves nothing in the stream.
            // The message quotes at most 40 characters of it.
            if (bytes.Length > MAX_TEXT_BYTES) throw new ArgumentException($"a replay's texts are at most {MAX_TEXT_BYTES} bytes: \"{s[..Math.Min(s.Length, 40)]}...\"");
            UInt((uint)bytes.Length);
            stream.Write(bytes);
        }
    }

    /// <summary>
    /// Walks the body once from front to back. Each read first tests that its bytes are there and
    /// throws InvalidDataException if not; an index error would escape TryDecode's catch. It is a
    /// mutable struct, so hand it on by ref.
    /// </summary>
    private struct Reader
    {
        private readonly byte[] data;
        /// <summary>
        /// Index of the next unread byte; it equals the data's length once everything is read.
        /// </summary>
        private int at;

        public Reader(byte[] data) { this.data = data; at = 0; }

        public readonly bool AtEnd => at == data.Length;

        private static InvalidDataException Short() => new("it is damaged (its contents are cut short)");

        public uint UInt()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                if (at >= data.Length) throw Short();
                byte b = data[at++];
                // Four bytes carry 28 bits, so a fifth may add only four more. Anything above 0x0F
                // would overflow or announce a sixth byte.
                if (shift == 28 && b > 0x0F) throw new InvalidDataException("it is damaged (a number runs past 32 bits)");
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return v;
            }
            throw new InvalidDataException("it is damaged (a number runs past 32 bits)");
        }

        public int Int()
        {
            uint u = UInt();
            // Undoes the zigzag: halve, then flip all bits if the number was odd. For 3 that is 1
            // ^ -1 = -2.
            return (int)(u >> 1) ^ -(int)(u & 1);
        }

        public bool Flag()
        {
            if (at >= data.Length) throw Short();
            byte b = data[at++];
            if (b > 1) throw new InvalidDataException("it is damaged (a flag is neither 0 nor 1)");
            return b == 1;
        }

        public float Float()
        {
            if (at + 4 > data.Length) throw Short();
            float v = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at, 4));
            at += 4;
            return v;
        }

        public long Long()
        {
            if (at + 8 > data.Length) throw Short();
            long v = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(at, 8));
            at += 8;
            return v;
        }

        public ulong ULong() => unchecked((ulong)Long());
        public double Double() => BitConverter.Int64BitsToDouble(Long());

        public string Text()
        {
            uint n = UInt();
            if (n > MAX_TEXT_BYTES) throw new InvalidDataException($"it is damaged (a text of {n} bytes, more than {MAX_TEXT_BYTES})");
            // The sum of an int and a uint is a long, so it cannot wrap.
            if (at + n > data.Length) throw Short();
            string s;
            // The strict decoder throws on bad bytes, where Encoding.UTF8 would quietly put
            // replacement characters in the text.
            try { s = new UTF8Encoding(false, true).GetString(data, at, (int)n); }
            catch (DecoderFallbackException) { throw new InvalidDataException("it is damaged (a text is not UTF-8)"); }
            at += (int)n;
            return s;
        }

        /// <summary>A count, capped, and no larger than the bytes left could hold at <paramref name="minBytesEach"/> each.</summary>
        public int Count(int max, string what, int minBytesEach)
        {
            uint n = UInt();
            if (n > max) throw new InvalidDataException($"it holds {n} {what}, more than the {max} a replay may have");
            // Runs before the caller allocates its array: a claim of 1,000,000 inputs needs
            // 9,000,000 bytes and is refused if only 100 are left. A minimum set higher than the
            // layout's real one would refuse whole files.
            if ((long)n * minBytesEach > data.Length - at) throw Short();
            return (int)n;
        }
    }
}
