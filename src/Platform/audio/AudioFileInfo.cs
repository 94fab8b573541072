/*
 * Turns sound data into a length in seconds. The public overloads wrap a stream or a span in a
 * source, and TryRead picks the WAV, Ogg or MP3 parser from the first twelve bytes. The parsers
 * are generic over ISource, so the same code serves memory and seekable streams, with offsets
 * counted from the start of the data. WAV divides the size of its data chunk or a stored frame
 * count, Ogg divides the last granule position by the sample rate, and MP3 counts chained frames
 * or takes the count from an info frame. Data a parser can't use gives false rather than an
 * exception.
 */
using System.Buffers.Binary;
using System.Security;

namespace Lumora.Platform;

/// <summary>
/// Reads the playing length of WAV, OGG Vorbis and MP3 (MPEG 1/2/2.5 layer III) data from its headers,
/// without decoding. The format is recognised by content, not by file extension.
/// </summary>
public static class AudioFileInfo
{
    // An MP3 chain shorter than this is only trusted when it starts right after the tags and runs to the end.
    private const int MIN_CONSISTENT_FRAMES = 3;
    // How far past the ID3 tags a first MP3 frame is looked for.
    private const int MAX_SYNC_SCAN = 256 * 1024;
    /// <summary>
    /// Step of both searches: Ogg goes backwards from the end by it, MP3 forwards from the first
    /// byte after the tags.
    /// </summary>
    private const int SCAN_BLOCK = 16 * 1024;
    // An Ogg page is at most 27 + 255 + 255 * 255 bytes.
    private const int MAX_OGG_PAGE = 27 + 255 + 255 * 255;
    /// <summary>
    /// All ones is Ogg's own mark for a page on which no packet ends. It doubles as the failure
    /// result here, so in both cases the backward scan just goes on.
    /// </summary>
    private const ulong OGG_NO_GRANULE = ulong.MaxValue;

    /// <summary>Reads the length of the audio file at <paramref name="path"/>. Returns false when it is missing or not WAV, OGG Vorbis or MP3.</summary>
    public static bool TryReadDuration(string path, out float seconds)
    {
        seconds = 0f;
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            // FileShare.ReadWrite tolerates another handle that has the file open for writing.
            // RandomAccess suits the parsers, which jump between offsets instead of reading
            // straight through.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 16 * 1024, FileOptions.RandomAccess);
            return TryReadDuration(stream, out seconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or SecurityException)
        {
            seconds = 0f;
            return false;
        }
    }

    /// <summary>
    /// Reads the length of the audio data from the stream's current position to its end.
    /// A seekable stream is left at the position it had; a non-seekable one is read to its end.
    /// </summary>
    public static bool TryReadDuration(Stream? stream, out float seconds)
    {
        seconds = 0f;
        if (stream == null || !stream.CanRead) return false;
        try
        {
            if (!stream.CanSeek)
            {
                // The parsers need a length and reads at any offset, so the rest of the stream is
                // buffered first. GetBuffer returns the whole backing array, which can be larger
                // than what was written, hence the slice to Length.
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                return TryReadDuration(copy.GetBuffer().AsSpan(0, (int)copy.Length), out seconds);
            }
            long origin = stream.Position;
            try
            {
                var source = new StreamSource(stream, origin);
                return TryRead(ref source, out seconds);
            }
            finally
            {
                // In a finally block, so the caller's position comes back after a failed parse or
                // an exception too.
                stream.Position = origin;
            }
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            seconds = 0f;
            return false;
        }
    }

    /// <summary>Reads the length of audio data held in memory.</summary>
    public static bool TryReadDuration(ReadOnlySpan<byte> data, out float seconds)
    {
        var source = new SpanSource(data);
        return TryRead(ref source, out seconds);
    }

    /// <summary>
    /// "allows ref struct" is what lets SpanSource, which holds a span, be used as T.
    /// </summary>
    private static bool TryRead<T>(ref T src, out float seconds) where T : ISource, allows ref struct
    {
        seconds = 0f;
        Span<byte> head = stackalloc byte[12];
        // May give fewer than 12 bytes, so each signature test checks n first. Data matching
        // neither signature goes to the MP3 parser, since MP3 has no single fixed opening.
        int n = src.ReadAt(0, head);
        double result;
        bool ok;
        if (n >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8))
            ok = TryWav(ref src, out result);
        else if (n >= 4 && head[..4].SequenceEqual("OggS"u8))
            ok = TryOgg(ref src, out result);
        else
            ok = TryMp3(ref src, out result);
        // NaN fails every comparison, so "result < 0" alone would let it through.
        if (!ok || double.IsNaN(result) || double.IsInfinity(result) || result < 0) return false;
        seconds = (float)result;
        return true;
    }

    // ---------------------------------------------------------------- WAV

    private static bool TryWav<T>(ref T src, out double seconds) where T : ISource, allows ref struct
    {
        // Walks the chunks in file order and decides at the first data chunk. Only fmt and fact
        // chunks that come before it count.
        seconds = 0;
        long length = src.Length;
        long pos = 12;
        bool haveFormat = false;
        int format = 0, channels = 0, blockAlign = 0;
        uint sampleRate = 0, byteRate = 0;
        long factFrames = -1;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        Span<byte> fact = stackalloc byte[4];

        // A chunk header takes 8 bytes. The position is a long, so adding a 32-bit size can't
        // wrap; a chunk that claims to pass the end stops the loop, and the method returns false.
        while (pos + 8 <= length)
        {
            if (src.ReadAt(pos, chunk) < 8) return false;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = pos + 8;
            var id = chunk[..4];

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return false;
                // The first 16 bytes are required; up to 40 are read so that the sub-format at
                // bytes 24 and 25 is included when present.
                var f = fmt[..(int)Math.Min(size, 40u)];
                if (src.ReadAt(body, f) < f.Length) return false;
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(f[8..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                // WAVE_FORMAT_EXTENSIBLE names the real format in the first two bytes of its sub-format GUID.
                if (format == 0xFFFE && f.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("fact"u8) && size >= 4)
            {
                // Used only for compressed formats, where bytes don't convert directly to samples.
                // There it is preferred to the estimate from the byte rate.
                if (src.ReadAt(body, fact) == 4) factFrames = BinaryPrimitives.ReadUInt32LittleEndian(fact);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat || sampleRate == 0 || channels == 0) return false;
                // Streamed or cut-off files carry a size larger than what is there; only what is there plays.
                long dataSize = Math.Min(size, length - body);
                // For these formats one block holds one sample for each channel, so the length is
                // whole blocks over the rate: 176,400 bytes with blockAlign 4 at 44,100 Hz are
                // 44,100 blocks, or 1 second. A partial last block is dropped, and an empty data
                // chunk succeeds with 0 seconds.
                bool uncompressed = format is 1 or 3 or 6 or 7;
                if (uncompressed)
                {
                    if (blockAlign == 0) return false;
                    seconds = (double)(dataSize / blockAlign) / sampleRate;
                }
                else if (factFrames >= 0) seconds = (double)factFrames / sampleRate;
                else if (byteRate > 0) seconds = (double)dataSize / byteRate;
                else return false;
                return true;
            }
            // Chunks are padded to an even size.
            pos = body + size + (size & 1);
        }
        return false;
    }

    // ---------------------------------------------------------------- OGG Vorbis

    private static bool TryOgg<T>(ref T src, out double seconds) where T : ISource, allows ref struct
    {
        // The sample rate comes from the first page and the sample count from the last usable one,
        // so the pages between need not be walked.
        seconds = 0;
        Span<byte> header = stackalloc byte[27 + 255];
        if (src.ReadAt(0, header[..27]) < 27) return false;
        if (header[4] != 0 || (header[5] & 0x02) == 0) return false; // version 0, beginning of stream
        // Identifies the logical stream; LastGranule uses it to pass over pages that belong to
        // another one.
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(header[14..]);
        // The segment table has this many bytes and follows the 27 fixed ones, so the first packet
        // starts at 27 + segments.
        int segments = header[26];
        if (src.ReadAt(27, header.Slice(27, segments)) < segments) return false;

        // The identification packet: 0x01 "vorbis", version, channels, sample rate, ...
        Span<byte> ident = stackalloc byte[30];
        if (src.ReadAt(27 + segments, ident) < 30) return false;
        if (ident[0] != 1 || !ident.Slice(1, 6).SequenceEqual("vorbis"u8)) return false;
        if (BinaryPrimitives.ReadUInt32LittleEndian(ident[7..]) != 0 || ident[11] == 0) return false;
        uint sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(ident[12..]);
        if (sampleRate == 0) return false;

        ulong granule = LastGranule(ref src, serial);
        // Zero means no samples. Values with the top bit set are refused as well, as they would be
        // negative when read as signed.
        if (granule == 0 || granule == OGG_NO_GRANULE || granule > long.MaxValue) return false;
        seconds = (double)granule / sampleRate;
        return true;
    }

    /// <summary>Scans backwards for the last whole, CRC-valid page of the stream that carries a granule position.</summary>
    private static ulong LastGranule<T>(ref T src, uint serial) where T : ISource, allows ref struct
    {
        // Both buffers are allocated once and reused for each block and each candidate page.
        var block = new byte[SCAN_BLOCK];
        var page = new byte[MAX_OGG_PAGE];
        long end = src.Length;
        while (true)
        {
            // With 20,000 bytes the first block covers offsets 3,616 to 19,999 and the second 0 to
            // 3,618.
            long start = Math.Max(0, end - SCAN_BLOCK);
            int count = src.ReadAt(start, block.AsSpan(0, (int)(end - start)));
            // Starts 4 bytes from the end so the pattern test stays inside the bytes read. Going
            // backwards makes the first page accepted the last one in the data.
            for (int i = count - 4; i >= 0; i--)
            {
                if (block[i] != (byte)'O' || block[i + 1] != (byte)'g' || block[i + 2] != (byte)'g' || block[i + 3] != (byte)'S') continue;
                // The four letters can also turn up inside packet data, so a match counts only
                // once the whole page has been checked.
                ulong granule = ReadPageGranule(ref src, start + i, serial, page);
                if (granule != OGG_NO_GRANULE) return granule;
            }
            if (start == 0) return OGG_NO_GRANULE;
            // Overlap by three bytes so a capture pattern across the block edge is still seen.
            end = start + 3;
        }
    }

    /// <summary>
    /// Gives the granule position of the page at pos, or OGG_NO_GRANULE when the page is cut off,
    /// belongs to another stream, fails its checksum or carries no position.
    /// </summary>
    private static ulong ReadPageGranule<T>(ref T src, long pos, uint serial, byte[] page) where T : ISource, allows ref struct
    {
        var span = page.AsSpan();
        if (src.ReadAt(pos, span[..27]) < 27 || span[4] != 0) return OGG_NO_GRANULE;
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[14..]) != serial) return OGG_NO_GRANULE;
        int segments = span[26];
        if (src.ReadAt(pos + 27, span.Slice(27, segments)) < segments) return OGG_NO_GRANULE;
        // The body is as long as the sum of the table's entries. With at most 255 entries of at
        // most 255 each, the page fits the MAX_OGG_PAGE buffer.
        int bodySize = 0;
        for (int i = 0; i < segments; i++) bodySize += span[27 + i];
        int pageSize = 27 + segments + bodySize;
        if (src.ReadAt(pos + 27 + segments, span.Slice(27 + segments, bodySize)) < bodySize) return OGG_NO_GRANULE;

        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(span[22..]);
        // The checksum is defined over the page with its own field zeroed, so the stored value
        // must be read before this and the CRC computed after it.
        span.Slice(22, 4).Clear();
        if (OggCrc(span[..pageSize]) != stored) return OGG_NO_GRANULE;
        return BinaryPrimitives.ReadUInt64LittleEndian(span[6..]);
    }

    private static readonly uint[] oggCrcTable = BuildOggCrcTable();

    /// <summary>
    /// Entry i is the byte i run through eight shift steps, top bit first. For i = 1, seven shifts
    /// bring the bit to the top and the eighth turns it into the polynomial, so table[1] is
    /// 0x04C11DB7.
    /// </summary>
    private static uint[] BuildOggCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000u) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
            table[i] = r;
        }
        return table;
    }

    private static uint OggCrc(ReadOnlySpan<byte> data)
    {
        // Ogg's CRC starts at 0, takes the top bit first and isn't inverted at the end, so the
        // common zlib-style CRC-32 gives other values and can't replace it.
        uint crc = 0;
        foreach (byte b in data) crc = (crc << 8) ^ oggCrcTable[(int)(((crc >> 24) & 0xFF) ^ b)];
        return crc;
    }

    // ---------------------------------------------------------------- MP3

    private static readonly int[] mpeg1Bitrates = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    /// <summary>
    /// In kbit/s, indexed by the header's 4-bit field. Indexes 0 and 15 are refused before the
    /// lookup, so the leading 0 only keeps the positions aligned.
    /// </summary>
    private static readonly int[] mpeg2Bitrates = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };
    /// <summary>
    /// The rate tables are indexed by a 2-bit field whose value 3 is refused before the lookup.
    /// </summary>
    private static readonly int[] mpeg1Rates = { 44100, 48000, 32000 };
    private static readonly int[] mpeg2Rates = { 22050, 24000, 16000 };
    private static readonly int[] mpeg25Rates = { 11025, 12000, 8000 };

    private struct FrameHeader
    {
        public int Version;     // raw version bits: 3 = MPEG1, 2 = MPEG2, 0 = MPEG2.5
        public int SampleRate;
        public int FrameLength;
        public int SamplesPerFrame;
        public int SideInfoSize;
        public bool HasCrc;

        /// <summary>
        /// Bitrate, padding and channel mode are left out because they may change from frame to
        /// frame. Version and rate fix how long a frame plays, so they must agree for a frame count
        /// to give a time.
        /// </summary>
        public readonly bool SameStream(in FrameHeader other) => Version == other.Version && SampleRate == other.SampleRate;
    }

    /// <summary>
    /// Needs at least 4 bytes in h. The header is filled only when the result is true.
    /// </summary>
    private static bool TryParseFrameHeader(ReadOnlySpan<byte> h, out FrameHeader header)
    {
        header = default;
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return false;
        int version = (h[1] >> 3) & 3;
        int layer = (h[1] >> 1) & 3;
        int bitrateIndex = h[2] >> 4;
        int rateIndex = (h[2] >> 2) & 3;
        // Refuses reserved values, layers other than III, and frames without a tabled bitrate,
        // whose length couldn't be computed. The strictness also weeds out chance sync patterns in
        // other data.
        if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3 || (h[3] & 3) == 2) return false;
        bool mpeg1 = version == 3;
        bool mono = (h[3] >> 6) == 3;
        int padding = (h[2] >> 1) & 1;
        int rate = (mpeg1 ? mpeg1Rates : version == 2 ? mpeg2Rates : mpeg25Rates)[rateIndex];
        int bitrate = (mpeg1 ? mpeg1Bitrates : mpeg2Bitrates)[bitrateIndex] * 1000;
        header.Version = version;
        header.SampleRate = rate;
        header.SamplesPerFrame = mpeg1 ? 1152 : 576;
        // The integer division rounds down as the format requires: 128 kbit/s at 44,100 Hz in MPEG
        // 1 gives 144 * 128000 / 44100 = 417 bytes, or 418 with padding. An error of one byte
        // would break the chain at the next frame.
        header.FrameLength = (mpeg1 ? 144 : 72) * bitrate / rate + padding;
        header.SideInfoSize = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        header.HasCrc = (h[1] & 1) == 0;
        return true;
    }

    private static bool TryMp3<T>(ref T src, out double seconds) where T : ISource, allows ref struct
    {
        seconds = 0;
        long length = src.Length;
        long audioStart = SkipId3v2(ref src);

        // The 3 extra bytes let a header that starts on the block's last byte be read whole.
        var block = new byte[SCAN_BLOCK + 3];
        long scanEnd = Math.Min(length, audioStart + MAX_SYNC_SCAN);
        for (long blockStart = audioStart; blockStart < scanEnd; blockStart += SCAN_BLOCK)
        {
            int count = src.ReadAt(blockStart, block.AsSpan(0, (int)Math.Min(SCAN_BLOCK + 3, length - blockStart)));
            // Keeps four bytes readable at every start, and leaves starts in the overlap to the
            // next block so none is tried twice.
            int last = Math.Min(count - 4, SCAN_BLOCK - 1);
            for (int i = 0; i <= last; i++)
            {
                if (block[i] != 0xFF || (block[i + 1] & 0xE0) != 0xE0) continue;
                // A false sync costs one failed chain, after which the search resumes at the next
                // byte.
                if (TryFrameChain(ref src, blockStart + i, blockStart + i == audioStart, out seconds)) return true;
            }
        }
        seconds = 0;
        return false;
    }

    private static long SkipId3v2<T>(ref T src) where T : ISource, allows ref struct
    {
        long pos = 0;
        Span<byte> tag = stackalloc byte[10];
        // Files are seen with more than one tag in a row.
        while (src.ReadAt(pos, tag) == 10 && tag[..3].SequenceEqual("ID3"u8) && tag[3] != 0xFF && tag[4] != 0xFF
               && (tag[6] | tag[7] | tag[8] | tag[9]) < 0x80)
        {
            // Each size byte carries 7 bits: 00 00 02 01 is 2 * 128 + 1 = 257, so that tag ends at
            // 267 with its 10-byte header. A footer, when flagged, adds 10 more.
            long size = (tag[6] << 21) | (tag[7] << 14) | (tag[8] << 7) | tag[9];
            pos += 10 + size + ((tag[5] & 0x10) != 0 ? 10 : 0);
        }
        // A tag with a false size can put this past the end of the data; the scan in TryMp3 then
        // has nothing to visit and fails.
        return pos;
    }

    /// <summary>
    /// Follows frames from start, each header giving the place of the next, and turns their number
    /// into seconds. atAudioStart says that start is the first byte after the tags, which lets a
    /// very short file pass.
    /// </summary>
    private static bool TryFrameChain<T>(ref T src, long start, bool atAudioStart, out double seconds) where T : ISource, allows ref struct
    {
        seconds = 0;
        long length = src.Length;
        Span<byte> buf = stackalloc byte[4];
        if (src.ReadAt(start, buf) < 4 || !TryParseFrameHeader(buf, out var first)) return false;

        bool hasInfoFrame = TryReadInfoFrame(ref src, start, first, out long taggedFrames, out int trimmedSamples);

        long pos = start;
        long frames = 0;
        bool reachedEnd = false;
        while (true)
        {
            if (pos + 4 > length) { reachedEnd = true; break; }
            // Other data after the audio, such as a trailing tag, ends the chain here without
            // setting reachedEnd, so the minimum frame count then applies in full.
            if (src.ReadAt(pos, buf) < 4 || !TryParseFrameHeader(buf, out var frame) || !frame.SameStream(first)) break;
            // A cut-off last frame is not counted: a lone header is no audio.
            if (pos + frame.FrameLength > length) { reachedEnd = true; break; }
            frames++;
            pos += frame.FrameLength;
            // With the encoder's frame count at hand, a few chained frames prove the stream; the rest need no walk.
            if (hasInfoFrame && taggedFrames > 0 && frames >= MIN_CONSISTENT_FRAMES) break;
        }
        if (frames < MIN_CONSISTENT_FRAMES && !(reachedEnd && atAudioStart && frames > 0)) return false;

        long samples;
        if (hasInfoFrame && taggedFrames > 0)
        {
            // 1,000 frames of 1,152 samples less 1,856 trimmed leave 1,150,144, about 26.08
            // seconds at 44,100 Hz. A trim as large as the total is ignored.
            samples = taggedFrames * first.SamplesPerFrame;
            if (trimmedSamples > 0 && trimmedSamples < samples) samples -= trimmedSamples;
        }
        else
        {
            // The info frame itself holds no audio.
            if (hasInfoFrame) frames--;
            samples = frames * first.SamplesPerFrame;
        }
        // Reached when a lone info frame without a count was all there was.
        if (samples <= 0) return false;
        seconds = (double)samples / first.SampleRate;
        return true;
    }

    /// <summary>Looks for a Xing/Info or VBRI header in the first frame; gives its frame count and the LAME delay + padding if any.</summary>
    private static bool TryReadInfoFrame<T>(ref T src, long frameStart, in FrameHeader first, out long frames, out int trimmedSamples)
        where T : ISource, allows ref struct
    {
        // A true result means that an info frame is there, not that it has a count: frames stays 0
        // when the count is absent or cut off, and the caller then counts by walking.
        frames = 0;
        trimmedSamples = 0;
        Span<byte> tag = stackalloc byte[12];
        Span<byte> lame = stackalloc byte[24];

        // Writers disagree on whether the CRC word shifts the Xing header, so both places are tried.
        for (int crcShift = 0; crcShift <= (first.HasCrc ? 2 : 0); crcShift += 2)
        {
            // The tag follows the 4 header bytes and the side information, so it is at offset 36
            // for MPEG 1 stereo and 21 for mono.
            long xing = frameStart + 4 + first.SideInfoSize + crcShift;
            if (src.ReadAt(xing, tag[..8]) < 8) continue;
            if (!tag[..4].SequenceEqual("Xing"u8) && !tag[..4].SequenceEqual("Info"u8)) continue;
            uint flags = BinaryPrimitives.ReadUInt32BigEndian(tag[4..]);
            long next = xing + 8;
            if ((flags & 1) != 0)
            {
                if (src.ReadAt(next, tag[..4]) < 4) return true;
                frames = BinaryPrimitives.ReadUInt32BigEndian(tag);
                next += 4;
            }
            // Each optional field is present only if its flag is set, so next must move past
            // exactly those present to land on the encoder extension.
            if ((flags & 2) != 0) next += 4;
            if ((flags & 4) != 0) next += 100;
            if ((flags & 8) != 0) next += 4;

            // LAME-style extension: encoder name, ..., then 12 bits of delay and 12 bits of padding at byte 21.
            if (src.ReadAt(next, lame) == 24
                && (lame[..4].SequenceEqual("LAME"u8) || lame[..4].SequenceEqual("Lavc"u8) || lame[..4].SequenceEqual("Lavf"u8)))
            {
                // Two 12-bit numbers share three bytes: 24 05 00 in hex gives a delay of 0x240 =
                // 576 and a padding of 0x500 = 1,280, together 1,856 samples.
                int delay = (lame[21] << 4) | (lame[22] >> 4);
                int padding = ((lame[22] & 0x0F) << 8) | lame[23];
                trimmedSamples = delay + padding;
            }
            return true;
        }

        // VBRI sits at a fixed place, 32 bytes after the header.
        if (src.ReadAt(frameStart + 36, tag[..4]) == 4 && tag[..4].SequenceEqual("VBRI"u8))
        {
            // The frame count lies 14 bytes into the VBRI header.
            if (src.ReadAt(frameStart + 36 + 14, tag[..4]) == 4) frames = BinaryPrimitives.ReadUInt32BigEndian(tag);
            return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- sources

    private interface ISource
    {
        long Length { get; }
        /// <summary>Copies as many bytes as exist at offset into destination and returns how many.</summary>
        int ReadAt(long offset, scoped Span<byte> destination);
    }

    private readonly ref struct SpanSource : ISource
    {
        private readonly ReadOnlySpan<byte> data;
        public SpanSource(ReadOnlySpan<byte> data) { this.data = data; }
        public long Length => data.Length;

        public int ReadAt(long offset, scoped Span<byte> destination)
        {
            // Offsets outside the data give 0 bytes instead of an exception; the parsers rely on
            // this when they follow sizes taken from the data. Past this check the offset also
            // fits an int.
            if (offset < 0 || offset >= data.Length) return 0;
            int n = (int)Math.Min(destination.Length, data.Length - offset);
            data.Slice((int)offset, n).CopyTo(destination);
            return n;
        }
    }

    private readonly struct StreamSource : ISource
    {
        private readonly Stream stream;
        private readonly long origin;
        public StreamSource(Stream stream, long origin)
        {
            this.stream = stream;
            this.origin = origin;
            // Measured once at construction. A stream positioned beyond its end counts as empty.
            Length = Math.Max(0, stream.Length - origin);
        }

        public long Length { get; }

        public int ReadAt(long offset, scoped Span<byte> destination)
        {
            if (offset < 0 || offset >= Length) return 0;
            var target = destination[..(int)Math.Min(destination.Length, Length - offset)];
            // Set before each read, so reads can come in any order.
            stream.Position = origin + offset;
            int total = 0;
            // A stream may return fewer bytes than asked for before its end. Reading on until the
            // target is full means a short count tells the parsers that the data ended.
            while (total < target.Length)
            {
                int n = stream.Read(target[total..]);
                if (n == 0) break;
                total += n;
            }
            return total;
        }
    }
}
