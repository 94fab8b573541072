/*
 * Decodes a PNG byte array into RGBA pixels that tests read by coordinate. Decode walks the
 * chunks, checks each CRC, gathers the IDAT bodies, inflates them as one zlib stream and passes
 * the rows to Unfilter, which undoes the filters and adds an opaque alpha to RGB images. Malformed
 * input raises InvalidDataException, and valid PNG features that the reader lacks raise
 * NotSupportedException.
 */
using System.IO.Compression;

namespace Game.Tests.Window;

/// <summary>One pixel, 8 bits per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}

/// <summary>
/// A minimal PNG reader for screenshots: 8-bit RGB or RGBA, non-interlaced, any row filter.
/// Checks the signature and every chunk's CRC, so a truncated or garbled file fails loudly.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] SIGNATURE = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private const int COLOR_RGB = 2;
    private const int COLOR_RGBA = 6;
    private static readonly uint[] CRC_TABLE = BuildCrcTable();

    private readonly byte[] pixels;

    public int Width { get; }
    public int Height { get; }

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public Rgba this[int x, int y]
    {
        get
        {
            // The uint casts turn a negative coordinate into a huge one (-1 becomes 4294967295),
            // so one comparison covers both ends of the range. Without the check, x = Width would
            // silently read the next row's first pixel.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
            int i = (y * Width + x) * 4;
            return new Rgba(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] data)
    {
        // The length test comes first because slicing a shorter array would throw a different
        // exception.
        if (data.Length < SIGNATURE.Length || !data.AsSpan(0, SIGNATURE.Length).SequenceEqual(SIGNATURE))
            throw new InvalidDataException("Not a PNG file (bad signature)");

        int width = 0, height = 0, colorType = -1;
        bool sawHeader = false, sawEnd = false;
        using var compressed = new MemoryStream();
        int pos = SIGNATURE.Length;
        // Reading stops at IEND, so bytes after that chunk are ignored.
        while (!sawEnd)
        {
            // Twelve bytes is the smallest chunk: a length, a type and a CRC of four bytes each,
            // with an empty body.
            if (pos + 12 > data.Length) throw new InvalidDataException("PNG ends before its IEND chunk");
            int length = ReadInt(data, pos);
            // A length with its top bit set reads as negative. The sum is done in long because a
            // length near int.MaxValue would overflow an int and slip past the check.
            if (length < 0 || pos + 12L + length > data.Length) throw new InvalidDataException("PNG chunk runs past the end of the file");
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            uint expected = (uint)ReadInt(data, pos + 8 + length);
            // The CRC covers the four type bytes and the body but not the length field, hence the
            // start at pos + 4 and the size length + 4.
            if (Crc(data.AsSpan(pos + 4, length + 4)) != expected) throw new InvalidDataException($"CRC mismatch in PNG chunk {type}");
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("IHDR must be 13 bytes");
                    width = ReadInt(data, pos + 8);
                    height = ReadInt(data, pos + 12);
                    int bitDepth = body[8];
                    colorType = body[9];
                    if (width <= 0 || height <= 0) throw new InvalidDataException($"Bad PNG size {width}x{height}");
                    if (bitDepth != 8) throw new NotSupportedException($"PNG bit depth {bitDepth} (only 8 is supported)");
                    if (colorType != COLOR_RGB && colorType != COLOR_RGBA) throw new NotSupportedException($"PNG colour type {colorType} (only RGB and RGBA)");
                    if (body[10] != 0 || body[11] != 0) throw new NotSupportedException("Unknown PNG compression or filter method");
                    if (body[12] != 0) throw new NotSupportedException("Interlaced PNG");
                    sawHeader = true;
                    break;
                case "IDAT":
                    if (!sawHeader) throw new InvalidDataException("IDAT before IHDR");
                    // One zlib stream may be split over several IDAT chunks at arbitrary points,
                    // so the bodies are joined before anything is inflated.
                    compressed.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) may be skipped; unknown critical ones may not.
                    if (char.IsUpper(type[0])) throw new NotSupportedException($"Critical PNG chunk {type}");
                    break;
            }
            pos += 12 + length;
        }
        if (!sawHeader) throw new InvalidDataException("PNG has no IHDR");

        int channels = colorType == COLOR_RGBA ? 4 : 3;
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels. A 7x10 RGBA image has a stride of
        // 28 and needs 29 * 10 = 290 bytes.
        var raw = new byte[(long)(stride + 1) * height];
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked for, so it is repeated until the buffer is
            // full; zero means that the stream ended early.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException($"PNG image data is short: {read} of {raw.Length} bytes");
                read += n;
            }
        }
        return new PngImage(width, height, Unfilter(raw, width, height, channels));
    }

    /// <summary>Reverses the per-row filters in place and expands to RGBA.</summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        int stride = width * bpp;
        var current = new byte[stride];
        // Starts as zeros, which is what the filters must see above the first row. The two buffers
        // swap after each row, and the copy below overwrites the stale one completely.
        var previous = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, current, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The left neighbour is bpp bytes back, the same channel of the previous pixel,
                // and already restored because the loop runs left to right. The first pixel has
                // none and uses 0.
                int left = i >= bpp ? current[i - bpp] : 0;
                int up = previous[i];
                int upLeft = i >= bpp ? previous[i - bpp] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown PNG row filter {filter} in row {y}"),
                };
                // The sum wraps modulo 256, as the filters require: 200 + 100 = 300 is stored as
                // 44.
                current[i] = (byte)(current[i] + predictor);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * bpp;
                rgba[o] = current[s];
                rgba[o + 1] = current[s + 1];
                rgba[o + 2] = current[s + 2];
                rgba[o + 3] = bpp == 4 ? current[s + 3] : (byte)255;
            }
            (current, previous) = (previous, current);
        }
        return rgba;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to left + up - upper left, with ties going to a, then b. For
        // a = 10, b = 20, c = 15, p is 15, the distances are 5, 5 and 0, and c is returned.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// Big-endian, as PNG stores its integers: bytes 0, 0, 1, 44 give 300.
    /// </summary>
    private static int ReadInt(byte[] d, int at) => (d[at] << 24) | (d[at + 1] << 16) | (d[at + 2] << 8) | d[at + 3];

    /// <summary>The CRC-32 PNG uses (the zlib one), over chunk type and data.</summary>
    internal static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CRC_TABLE[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shift steps, one per bit of n, work out in advance what Crc would otherwise do
            // bit by bit for each byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
