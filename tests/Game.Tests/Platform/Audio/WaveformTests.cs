/*
 * Checks that audio is reduced to a minimum and a maximum per time bin, whose spread follows the
 * loudness. Wav synthesises a 440 Hz tone under an envelope the caller gives, so expected peaks
 * can be worked out by hand, and the bytes are decoded from memory or through a temporary file.
 * The ogg and mp3 cases read fixtures instead and hold the outline's length against the duration
 * AudioFileInfo reports for the same file. A peak here is maximum minus minimum, so a full-scale
 * sine measures 2, not 1.
 */
using System.Buffers.Binary;
using System.Text;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Audio;

/// <summary>Sound outlines for drawing: folding samples into bins, and the device-free WAV decoder behind the audio system.</summary>
public class WaveformTests
{
    /// <summary>A PCM WAV of <paramref name="seconds"/> of a sine whose amplitude is <paramref name="amplitude"/>(t).</summary>
    internal static byte[] Wav(int rate, int channels, int bits, double seconds, Func<double, double> amplitude)
    {
        int frames = (int)(rate * seconds), width = bits / 8;
        var data = new byte[frames * channels * width];
        for (int f = 0; f < frames; f++)
        {
            double t = f / (double)rate;
            double v = amplitude(t) * Math.Sin(2 * Math.PI * 440 * t);
            for (int c = 0; c < channels; c++)
            {
                var at = data.AsSpan((f * channels + c) * width, width);
                // Signed widths have silence at 0, but 8-bit WAV is unsigned with silence at 128,
                // so v from -1 to 1 becomes 1 to 255. The amplitude must not exceed 1 in size, or
                // the narrowing casts no longer hold the value.
                if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Round(v * 32767));
                else if (bits == 8) at[0] = (byte)Math.Round(v * 127 + 128);
                else BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Round(v * int.MaxValue));
            }
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + data.Length); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // An unknown chunk first: readers must walk chunks, not assume where the data is.
        w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });
        // The LIST chunk above declares 3 bytes but is followed by a fourth, because RIFF pads
        // chunks to an even length. A reader that skips only the declared 3 lands one byte before
        // this "fmt " name.
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * width); w.Write((short)(channels * width)); w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    [Theory]
    [InlineData(44100, 1, 16)]
    [InlineData(22050, 2, 16)]
    [InlineData(8000, 1, 8)]
    [InlineData(48000, 2, 32)]
    public void A_wav_decodes_to_bins_that_follow_its_loudness(int rate, int channels, int bits)
    {
        // Silent for the first half second, then a half-loud second, then full.
        static double Shape(double t) => t < 0.5 ? 0 : t < 1.5 ? 0.5 : 1.0;
        // Two seconds at 100 bins per second give 200 bins. Each 10 ms bin covers 4.4 cycles of
        // the tone and so holds both extremes: amplitude 0.5 runs from -0.5 to 0.5 and reads as 1.
        var w = WavDecoder.Decode(Wav(rate, channels, bits, 2.0, Shape), 100);
        Assert.NotNull(w);
        Assert.Equal(200, w.Bins);
        Assert.Equal(2f, w.Seconds, 2);
        // The ranges keep clear of the envelope's steps at 0.5 s and 1.5 s, so a bin at a step
        // cannot blur the expected value.
        Assert.Equal(0f, w.PeakBetween(0.0, 0.45), 2);
        Assert.Equal(1f, w.PeakBetween(0.6, 1.4), 1);
        Assert.Equal(2f, w.PeakBetween(1.6, 1.95), 1);
        Assert.Equal(2f, w.Loudest, 1);
        // A range wholly past the end of the sound reads as silence instead of throwing.
        Assert.Equal(0f, w.PeakBetween(5.0, 6.0));
    }

    [Theory]
    [InlineData("tone-1.25s-44k.ogg")]
    [InlineData("tone-1.5s-22k.ogg")]
    [InlineData("tone-1s-mpeg1-notag.mp3")]
    [InlineData("tone-1.25s-vbr-id3.mp3")]
    public void The_window_decoder_outlines_ogg_and_mp3_as_long_as_they_play(string fixture)
    {
        string path = AudioFixtures.Path(fixture);
        Assert.True(AudioFileInfo.TryReadDuration(path, out float seconds));
        var w = new Lumora.Platform.Raylib.RaylibAudioDecoder().DecodeWaveform(path, 100);
        Assert.NotNull(w);
        Assert.InRange(w.Seconds, seconds - 0.1f, seconds + 0.1f);
        Assert.True(w.Loudest > 0.5f, $"loudest {w.Loudest}");
    }

    [Fact]
    public void A_long_song_is_outlined_holding_only_its_outline()
    {
        // Three minutes of the one-second tone's frames back to back.
        var frames = File.ReadAllBytes(AudioFixtures.Path("tone-1s-mpeg1-notag.mp3"));
        string dir = Frame.GameHarness.NewDataDirectory();
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "long.mp3");
        using (var file = File.Create(path)) for (int i = 0; i < 180; i++) file.Write(frames);

        // This counter covers managed allocations of the calling thread only. The duration is read
        // after the difference is taken, so that its own allocations stay out of the sum.
        long before = GC.GetAllocatedBytesForCurrentThread();
        AudioWaveform? w;
        using (var audio = CompressedAudio.Open(path).Must()) w = audio.Waveform(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(AudioFileInfo.TryReadDuration(path, out float seconds));
        Assert.True(seconds > 180f, $"{seconds} s");
        Assert.NotNull(w);
        Assert.InRange(w.Seconds, seconds - 0.1f, seconds + 0.1f);
        // The samples alone would take 180 s x 44100 x 4 bytes (32 MB).
        Assert.InRange(allocated, 0, 8L << 20);
    }

    [Fact]
    public void Files_that_are_not_pcm_wav_give_no_outline()
    {
        Assert.Null(WavDecoder.Decode("OggS and more bytes than that"u8, 100));
        Assert.Null(WavDecoder.Decode(ReadOnlySpan<byte>.Empty, 100));
        var wav = Wav(8000, 1, 16, 0.1, _ => 1);
        // The RIFF header takes 12 bytes and the LIST chunk 12 more, so 30 bytes end inside the
        // header of the fmt chunk, after its name and half of its size.
        Assert.Null(WavDecoder.Decode(wav.AsSpan(0, 30), 100));   // cut before its data
        // The device-free decoder does not read compressed audio: it says so instead of guessing.
        Assert.Null(new WavDecoder().DecodeWaveform(AudioFixtures.Path("tone-1.25s-44k.ogg"), 100));
    }

    [Fact]
    public void The_audio_system_decodes_through_its_decoder_and_tolerates_missing_files()
    {
        string dir = Frame.GameHarness.NewDataDirectory();
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "tone.wav");
        File.WriteAllBytes(path, Wav(8000, 1, 16, 1.0, _ => 0.25));
        using var host = new HeadlessHost(dataDirectory: dir);
        var w = host.Engine.Audio.LoadWaveform(path, 50);
        Assert.Equal(50, w.Must().Bins);
        // Amplitude 0.25 swings from -0.25 to 0.25, a spread of 0.5.
        Assert.Equal(0.5f, w.PeakBetween(0.1, 0.9), 2);
        Assert.Null(host.Engine.Audio.LoadWaveform(Path.Combine(dir, "missing.wav"), 50));
        Assert.Null(host.Engine.Audio.LoadWaveform(null, 50));
    }

    [Fact]
    public void Folding_mixes_channels_and_keeps_each_bins_extremes()
    {
        // Two frames a bin: left and right cancel in the first frame, agree in the second.
        float[] samples = { 1f, -1f, 0.5f, 0.5f, -0.8f, -0.4f, 0f, 0f };
        // Averaging the channels gives the frames 0, 0.5, -0.6 and 0. At 4 frames and 2 bins per
        // second these fold into the pairs (0, 0.5) and (-0.6, 0).
        var w = AudioWaveform.FromSamples(samples, channels: 2, sampleRate: 4, binsPerSecond: 2);
        Assert.Equal(new[] { 0f, -0.6f }, w.Min);
        Assert.Equal(new[] { 0.5f, 0f }, w.Max);
    }
}
