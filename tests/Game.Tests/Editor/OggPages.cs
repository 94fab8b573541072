/*
 * Finds the pages of an Ogg file held in memory, changes them in place and recomputes their
 * checksums. Of comes first, since the other methods take its Page records; edits keep every
 * length, so those records stay valid. After changing page bytes by hand, call Seal.
 */
using Xunit;
using System.Buffers.Binary;

namespace Game.Tests.Editor;

/// <summary>Edits an Ogg file page by page and seals each edited page with its checksum again, to make damaged songs that still look whole.</summary>
internal static class OggPages
{
    public sealed record Page(int Offset, int HeaderLength, int BodyLength)
    {
        public int Length => HeaderLength + BodyLength;
    }

    public static List<Page> Of(byte[] file)
    {
        var pages = new List<Page>();
        // A page header is 27 bytes plus one length byte per segment, and the body is the sum of
        // those bytes. Segments of 255 and 10 give a 29-byte header and a 265-byte body.
        for (int at = 0; at + 27 <= file.Length;)
        {
            Assert.True(file.AsSpan(at, 4).SequenceEqual("OggS"u8), $"no page at {at}");
            int segments = file[at + 26];
            int body = 0;
            for (int i = 0; i < segments; i++) body += file[at + 27 + i];
            pages.Add(new Page(at, 27 + segments, body));
            at += 27 + segments + body;
        }
        return pages;
    }

    public static void SetGranule(byte[] file, Page page, ulong granule)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(page.Offset + 6), granule);
        Seal(file, page);
    }

    public static void Seal(byte[] file, Page page)
    {
        var span = file.AsSpan(page.Offset, page.Length);
        // The checksum is defined over the page with its own field zeroed, so the old value must
        // go first.
        span.Slice(22, 4).Clear();
        uint crc = 0;
        foreach (byte b in span)
        {
            // Ogg's CRC takes the highest bit first, starts at 0 and has no final inversion,
            // unlike the common zip CRC-32.
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(span[22..], crc);
    }

    /// <summary>The offsets and lengths of the packets that start and end on <paramref name="page"/>.</summary>
    public static List<(int Offset, int Length)> Packets(byte[] file, Page page)
    {
        var packets = new List<(int, int)>();
        int segments = file[page.Offset + 26], start = page.Offset + page.HeaderLength, length = 0;
        for (int i = 0; i < segments; i++)
        {
            int lace = file[page.Offset + 27 + i];
            length += lace;
            // A length of 255 means the packet goes on, and anything lower ends it: 255 then 10 is
            // one packet of 265 bytes. A packet still open at the page's end is not listed.
            if (lace < 255) { packets.Add((start, length)); start += length; length = 0; }
        }
        return packets;
    }
}
