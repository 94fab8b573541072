/*
 * Moves rendered sound between memory and audio files. Wav writes interleaved 16-bit samples as a
 * PCM WAV and reads such a file back as one float array per channel. Encoder turns a WAV on disk
 * into OGG or MP3 by running oggenc or lame, which it looks up on the PATH, so the WAV must be
 * written and closed before Encode is called. Neither class keeps state between calls.
 */
using System.Diagnostics;
using System.Text;

namespace Lumora.Tools.SongSynth;

public static class Wav
{
    public static void Write(string path, short[] interleaved, int channels, int sampleRate)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var w = new BinaryWriter(File.Create(path));
        var dataBytes = interleaved.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Counts what follows this field: 4 bytes for "WAVE", 24 for the fmt chunk and 8 for the
        // data chunk's header, plus the samples.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        // Bytes per second: 44100 Hz in stereo gives 176400. The next field is the bytes per
        // frame, 4 in stereo.
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        var bytes = new byte[dataBytes];
        // BlockCopy counts in bytes, not samples, and keeps the machine's byte order; WAV samples
        // are little-endian.
        Buffer.BlockCopy(interleaved, 0, bytes, 0, dataBytes);
        w.Write(bytes);
    }

    /// <summary>Reads 16-bit PCM WAV (as written here, by sox or by oggdec) into per-channel floats.</summary>
    public static (float[][] Channels, int SampleRate) Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF") throw new InvalidDataException($"{path}: not a RIFF file");
        r.ReadInt32();
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "WAVE") throw new InvalidDataException($"{path}: not a WAVE file");
        int channels = 0, rate = 0, bits = 0;
        // Walks the chunks by their sizes, so extra ones before the samples do no harm. The first
        // data chunk ends the search.
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var id = Encoding.ASCII.GetString(r.ReadBytes(4));
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                var fmt = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                // -2 is 0xFFFE read as a signed number, the tag of the extensible WAV header.
                if ((fmt != 1 && fmt != -2) || bits != 16) throw new InvalidDataException($"{path}: only 16-bit PCM is supported");
                // Skips the rest of a longer fmt chunk: 24 bytes when its size is 40.
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                if (channels == 0) throw new InvalidDataException($"{path}: data before fmt");
                // Whole frames only; leftover bytes that do not fill a frame are dropped.
                var frames = size / (2 * channels);
                var ch = new float[channels][];
                for (var c = 0; c < channels; c++) ch[c] = new float[frames];
                var bytes = r.ReadBytes(frames * 2 * channels);
                // Dividing by 32768 maps the samples to the range from -1 to just under 1.
                for (var i = 0; i < frames; i++)
                    for (var c = 0; c < channels; c++)
                        ch[c][i] = BitConverter.ToInt16(bytes, (i * channels + c) * 2) / 32768f;
                return (ch, rate);
            }
            else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}

public static class Encoder
{
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would combine to the bare name and so match a file in the current
            // directory.
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Encodes a WAV to OGG (oggenc -q 5) or MP3 (lame -V 4). Returns false with a hint when the encoder is missing.</summary>
    public static bool Encode(string wavPath, string outPath, string title, string artist, uint serial, out string message)
    {
        var ext = Path.GetExtension(outPath).ToLowerInvariant();
        // Any extension other than .ogg is handed to lame.
        var tool = ext == ".ogg" ? "oggenc" : "lame";
        var exe = FindOnPath(tool);
        if (exe == null)
        {
            var package = ext == ".ogg" ? "vorbis-tools" : "lame";
            message = $"{tool} was not found; install it with `apt-get install -y {package}` (Debian) and run again.";
            return false;
        }
        // Without a shell, each ArgumentList item reaches the tool as one argument, so titles with
        // spaces need no quoting.
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (ext == ".ogg")
        {
            // A fixed stream serial keeps the OGG byte-identical between renders.
            foreach (var a in new[] { "-Q", "-q", "5", "-s", serial.ToString(), "-t", title, "-a", artist, "-o", outPath, wavPath })
                psi.ArgumentList.Add(a);
        }
        else
        {
            foreach (var a in new[] { "--quiet", "-V", "4", "--tt", title, "--ta", artist, wavPath, outPath })
                psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        // Both pipes are drained at once: if one filled up unread, the tool would block and the
        // wait below would not end.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            message = $"{tool} failed with exit code {p.ExitCode}: {stderr.Result.Trim()}";
            return false;
        }
        message = $"encoded with {tool}";
        return true;
    }
}
