/*
 * Loads a sound file through raylib, converts it to float samples and reduces those to a waveform,
 * returning null when the file is missing, invalid or empty.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumora.Platform.Raylib;

/// <summary>Decodes WAV, OGG and MP3 files through raylib's decoders; needs no sound device.</summary>
public sealed unsafe class RaylibAudioDecoder : IAudioDecoder
{
    public AudioWaveform DecodeWaveform(string path, int binsPerSecond)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        var wave = RL.LoadWave(path);
        try
        {
            if (!RL.IsWaveValid(wave) || wave.SampleCount == 0) return null;
            float* samples = RL.LoadWaveSamples(wave);
            if (samples == null) return null;
            try
            {
                // SampleCount is per channel: 1,000 stereo frames make 2,000 floats. Widening to
                // long first keeps the product from wrapping before the check.
                long count = (long)wave.SampleCount * wave.Channels;
                if (count > int.MaxValue) return null;
                // The span views native memory freed just below, so it must not outlive this call.
                return AudioWaveform.FromSamples(new ReadOnlySpan<float>(samples, (int)count), (int)wave.Channels, (int)wave.SampleRate, binsPerSecond);
            }
            finally { RL.UnloadWaveSamples(samples); }
        }
        finally { RL.UnloadWave(wave); }
    }
}
