/*
 * Turns a WAV file into the min/max outline that AudioWaveform holds. DecodeWaveform handles the
 * disk and returns null for a missing or unreadable file; Decode walks the chunks in memory,
 * scales the samples to floats and leaves mixing and binning to AudioWaveform.FromSamples.
 */
using System.Buffers.Binary;

namespace Lumora.Platform;

/// <summary>
/// Reads the samples of PCM WAV files (8, 16, 24 or 32 bit integers, 32 bit float) without any native
/// library; the decoder of hosts that have no other. Compressed formats are not its job: it returns null.
/// </summary>
public sealed class WavDecoder : IAudioDecoder
{
    public AudioWaveform? DecodeWaveform(string path, int binsPerSecond)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        return Decode(bytes, binsPerSecond);
    }

    public static AudioWaveform? Decode(ReadOnlySpan<byte> file, int binsPerSecond)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        // Chunks are only noted here and decoded after the loop, so the format and data chunks may
        // come in either order; if one repeats, the later wins.
        for (int at = 12; at + 8 <= file.Length;)
        {
            var id = file.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            int body = at + 8;
            // A chunk that claims more than the file holds is cut to what is left: 1000 claimed
            // with 600 remaining gives 600, so a truncated recording still gets an outline.
            int len = (int)Math.Min(size, file.Length - body);
            // The bit depth ends at byte 16 of the body. A shorter format chunk is skipped, which
            // leaves channels at 0 and ends in null below.
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in its sub-format's first two bytes.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = file.Slice(body, len);
                haveData = true;
            }
            // Odd-sized chunks carry a pad byte: a size of 5 moves on by 6.
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (!haveData || channels <= 0 || rate <= 0) return null;
        bool isFloat = format == 3 && bits == 32;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !isFloat) return null;
        int width = bits / 8;
        // Whole samples only: 7 bytes of 16 bit data give 3, and the last byte is dropped.
        int count = data.Length / width;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            // 8 bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. For 24
            // bits the top byte is cast to sbyte to carry the sign: 00 00 80 gives -8388608, hence
            // -1.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return AudioWaveform.FromSamples(samples, channels, rate, binsPerSecond);
    }
}
