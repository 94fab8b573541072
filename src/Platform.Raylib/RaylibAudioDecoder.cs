/*
 * Picks a decoder by the file's first twelve bytes, not its extension, and turns the sound into a
 * waveform outline, or null when it cannot be read.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumora.Platform.Raylib;

/// <summary>
/// Decodes WAV files through raylib's decoder, and streams OGG and MP3 through managed ones so a long song's
/// outline never holds the song; needs no sound device.
/// </summary>
public sealed unsafe class RaylibAudioDecoder : IAudioDecoder
{
    public AudioWaveform? DecodeWaveform(string path, int binsPerSecond)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        if (!IsWav(path))
        {
            using var audio = CompressedAudio.Open(path);
            return audio?.Waveform(binsPerSecond);
        }
        var wave = RL.LoadWave(path);
        try
        {
            if (!RL.IsWaveValid(wave) || wave.SampleCount == 0) return null;
            float* samples = RL.LoadWaveSamples(wave);
            if (samples == null) return null;
            try
            {
                // SampleCount is per channel, so 44100 stereo samples give 88200 floats; widening
                // to long keeps the product from wrapping before the check against a span's int
                // length.
                long count = (long)wave.SampleCount * wave.Channels;
                if (count > int.MaxValue) return null;
                // The span views raylib's native buffer without a copy, so it is valid only until
                // the finally below frees it.
                return AudioWaveform.FromSamples(new ReadOnlySpan<float>(samples, (int)count), (int)wave.Channels, (int)wave.SampleRate, binsPerSecond);
            }
            finally { RL.UnloadWaveSamples(samples); }
        }
        finally { RL.UnloadWave(wave); }
    }

    private static bool IsWav(string path)
    {
        Span<byte> head = stackalloc byte[12];
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        // Bytes 4 to 7 hold the RIFF size and are skipped; a file under twelve bytes gives false.
        return file.ReadAtLeast(head, 12, throwOnEndOfStream: false) == 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8);
    }
}
