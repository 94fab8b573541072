/*
 * Command-line front end that renders songs and sound effects to audio files, prints a song's beat
 * grid and measures existing WAV files. Main picks a command from the first argument, and the
 * command method loads its input, works through Renderer, Grid, Measurements or SoundEffects, and
 * returns the process exit code. Bad input travels up to Main as SongFormatException or
 * UsageException and becomes exit code 1. A render is quantized first, then measured from the
 * quantized samples, and the audio is written before the checks decide the exit code, so a render
 * that fails them can still be listened to.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lumora.Tools.SongSynth;

public static class Program
{
    private const string USAGE = """
        SongSynth: renders Lumora's music and sound effects.

          render SONG.json [--out FILE.wav|.ogg|.mp3] [--grid FILE.json] [--verbose] [--solo NAME,...]
              Renders the song to 44.1 kHz 16-bit stereo; .ogg and .mp3 are encoded with
              oggenc -q 5 / lame -V 4. Prints the checks and a per-section loudness table;
              --verbose adds each instrument's loudness per section, --solo renders only the
              named instruments ("fx" for the risers and impacts) to check a part by ear.
          grid SONG.json [--out FILE.json]
              Prints the beat grid (tempo, offset, sections, bar beats) as JSON.
          sfx --out DIR [--only ID]
              Renders every sound effect to DIR/<id>.wav (mono, 44.1 kHz, 16-bit).
          analyze FILE.wav [--song SONG.json]
              Measures an existing WAV (e.g. a decoded OGG) the same way render does.

        Exit codes: 0 ok, 1 bad input, 2 a check failed, 3 the encoder is missing (the WAV is kept).
        """;

    public static int Main(string[] args)
    {
        // The default culture reaches threads started later, such as pool workers, and the next
        // line covers this one. Together they keep a decimal point in interpolated numbers
        // whatever the system locale is.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // Calling with no arguments prints the same help but returns 1, so a script that lost its
        // arguments sees a failure.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(USAGE);
            return args.Length == 0 ? 1 : 0;
        }
        try
        {
            return args[0] switch
            {
                "render" => RenderCommand(args),
                "grid" => GridCommand(args),
                "sfx" => SfxCommand(args),
                "analyze" => AnalyzeCommand(args),
                _ => Usage($"unknown command '{args[0]}'"),
            };
        }
        catch (SongFormatException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        catch (UsageException e)
        {
            // Wrong usage repeats the help text, while a song format error above prints just its
            // message, which already names the file and field.
            return Usage(e.Message);
        }
    }

    private sealed class UsageException(string message) : Exception(message);

    private static int Usage(string message)
    {
        Console.Error.WriteLine($"error: {message}");
        Console.Error.WriteLine(USAGE);
        return 1;
    }

    /// <summary>
    /// The file must directly follow the command: in "render --verbose a.json" the second argument
    /// starts with "--" and is refused.
    /// </summary>
    private static string Positional(string[] args, string what)
    {
        if (args.Length < 2 || args[1].StartsWith("--")) throw new UsageException($"{args[0]} needs {what}");
        return args[1];
    }

    /// <summary>
    /// Returns the argument after the first match, or null if the option is absent, so callers can
    /// chain a default with ??. With "--out a.wav --out b.wav" the result is a.wav.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] != name) continue;
            if (i + 1 >= args.Length) throw new UsageException($"{name} needs a value");
            return args[i + 1];
        }
        return null;
    }

    private static int RenderCommand(string[] args)
    {
        var songPath = Positional(args, "a song description");
        var song = Song.Load(songPath);
        var outPath = Option(args, "--out") ?? song.Id + ".wav";
        // The extension selects the output format. It is lowercased so that "SONG.OGG" works, and
        // tested before the render so that a bad name fails without the wait.
        var ext = Path.GetExtension(outPath).ToLowerInvariant();
        if (ext is not (".wav" or ".ogg" or ".mp3")) throw new UsageException("--out must end in .wav, .ogg or .mp3");

        var clock = Stopwatch.StartNew();
        var soloArg = Option(args, "--solo");
        HashSet<string>? solo = null;
        if (soloArg != null)
        {
            // "lead, bass," becomes the set {lead, bass}: entries are trimmed and empty ones
            // dropped.
            solo = soloArg.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
            // A misspelt name would match nothing and leave its part silent without a word, so
            // unknown names stop the command here.
            foreach (var name in solo)
                if (name != "fx" && song.Instruments.All(x => x.Name != name)) throw new UsageException($"--solo: no instrument '{name}'");
        }
        var mix = Renderer.Render(song, solo);
        var renderSeconds = clock.Elapsed.TotalSeconds;
        // The dither seed is derived from the song's seed, so it stays the same between renders of
        // an unchanged song.
        var pcm = Renderer.ToPcm16(mix.L, mix.R, Noise.Mix(song.Seed, 0xD17E));

        // Measure what the file holds, not the float mix.
        var l = new float[mix.L.Length];
        var r = new float[mix.R.Length];
        // Samples are interleaved, left at 2i and right at 2i+1. Quantize scales by 32767, so its
        // loudest value reads back here as 32767/32768, just under 1.
        for (var i = 0; i < l.Length; i++) { l[i] = pcm[2 * i] / 32768f; r[i] = pcm[2 * i + 1] / 32768f; }
        var m = Measurements.Measure(l, r, mix.SampleRate, song);
        // Integer samples cannot hold NaN or infinity, so Measure finds none here. The count taken
        // in MasterBus, where such samples were zeroed, has to be added or Problems would miss
        // them.
        m.NonFinite += mix.NonFiniteSamples;

        Console.WriteLine($"{song.Id}: {song.Tempo} BPM, {song.Key.Name}, {song.TotalBars} bars, rendered in {renderSeconds:0.00} s");
        Console.Write(m.Format());
        Console.WriteLine($"limiter max reduction {mix.LimiterMaxReductionDb:0.00} dB");
        Console.WriteLine("instrument RMS (dBFS, before master): " +
            string.Join("  ", mix.InstrumentRmsDb.Select(kv => $"{kv.Key} {kv.Value:0.0}")));
        if (args.Contains("--verbose"))
        {
            Console.WriteLine("instrument    " + string.Join("", song.Sections.Select(s => $"{s.Name,9}")));
            foreach (var (name, values) in mix.InstrumentSectionRmsDb)
                Console.WriteLine($"{name,-13} " + string.Join("", values.Select(v => v < -200 ? "        -" : $"{v,9:0.0}")));
        }

        // None for a file at the root, which exists.
        var dir = Path.GetDirectoryName(Path.GetFullPath(outPath));
        if (dir != null) Directory.CreateDirectory(dir);
        var status = 0;
        if (ext == ".wav")
        {
            Wav.Write(outPath, pcm, 2, mix.SampleRate);
            Console.WriteLine($"wrote {outPath}");
        }
        else
        {
            // The encoder works from a WAV on disk. The process id in its name keeps two
            // simultaneous renders of one song apart.
            var tmp = Path.Combine(Path.GetTempPath(), $"songsynth-{song.Id}-{Environment.ProcessId}.wav");
            Wav.Write(tmp, pcm, 2, mix.SampleRate);
            if (Encoder.Encode(tmp, outPath, song.Title, song.Artist, song.Seed, out var message))
            {
                File.Delete(tmp);
                Console.WriteLine($"wrote {outPath} ({new FileInfo(outPath).Length / 1024} KiB, {message})");
            }
            else
            {
                // Without an encoded file the WAV is moved next to the requested output, replacing
                // an older one: "out/a.ogg" leaves "out/a.wav".
                var kept = Path.ChangeExtension(outPath, ".wav");
                File.Move(tmp, kept, overwrite: true);
                Console.Error.WriteLine($"{message}\nThe WAV was written to {kept} instead.");
                status = 3;
            }
        }

        var gridPath = Option(args, "--grid");
        if (gridPath != null)
        {
            File.WriteAllText(gridPath, Grid.ToJson(song));
            Console.WriteLine($"wrote {gridPath}");
        }

        var problems = m.Problems();
        // The length is a remark on standard output and has no effect on the exit code.
        if (m.LengthSeconds is < 90 or > 120) Console.WriteLine($"note: length {m.LengthSeconds:0.0} s is outside 1.5-2 minutes");
        foreach (var p in problems) Console.Error.WriteLine($"check failed: {p}");
        // A failed check outranks the encoder status: if both went wrong the result is 2, not 3.
        if (problems.Count > 0) return 2;
        Console.WriteLine("checks passed: peak, NaN/Inf, DC, silent ending");
        return status;
    }

    private static int GridCommand(string[] args)
    {
        var song = Song.Load(Positional(args, "a song description"));
        var json = Grid.ToJson(song);
        var outPath = Option(args, "--out");
        // Write rather than WriteLine, because ToJson already ends its text with a newline.
        if (outPath == null) Console.Write(json);
        else File.WriteAllText(outPath, json);
        return 0;
    }

    private static int SfxCommand(string[] args)
    {
        var dir = Option(args, "--out") ?? throw new UsageException("sfx needs --out DIR");
        var only = Option(args, "--only");
        Directory.CreateDirectory(dir);
        var any = false;
        var failed = false;
        foreach (var fx in SoundEffects.ALL)
        {
            if (only != null && fx.Id != only) continue;
            any = true;
            var samples = SoundEffects.Render(fx, SoundEffects.SAMPLE_RATE);
            // Seeding from the effect's id makes its dither independent of --only and of its place
            // in the list.
            var noise = new Noise(Noise.Mix(0x5F5Fu, SoundEffects.StableHash(fx.Id)));
            var pcm = new short[samples.Length];
            for (var i = 0; i < samples.Length; i++) pcm[i] = Renderer.Quantize(samples[i], ref noise);
            var path = Path.Combine(dir, fx.Id + ".wav");
            Wav.Write(path, pcm, 1, SoundEffects.SAMPLE_RATE);
            // Peak, RMS and edge are taken from the float samples, before dither and rounding.
            var peak = samples.Max(x => Math.Abs(x));
            var rms = Math.Sqrt(samples.Sum(x => (double)x * x) / samples.Length);
            var edge = Math.Max(Math.Abs(samples[0]), Math.Abs(samples[^1]));
            // A first or last sample away from zero would click, so both must stay under 1e-4,
            // about three 16-bit steps. The peak limit of 0.97 is about -0.26 dBFS.
            var ok = samples.All(float.IsFinite) && edge < 1e-4 && peak < 0.97;
            // One failing effect does not stop the loop; the others are still written and the
            // failure shows in the exit code.
            failed |= !ok;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-24} {1,5:0.00} s  peak {2,6:0.0} dBFS  RMS {3,6:0.0} dBFS  {4,6} bytes{5}",
                fx.Id, samples.Length / (double)SoundEffects.SAMPLE_RATE, Renderer.Db(peak), Renderer.Db(rms), new FileInfo(path).Length, ok ? "" : "  CHECK FAILED"));
        }
        if (!any) throw new UsageException($"no sound effect '{only}'");
        return failed ? 2 : 0;
    }

    private static int AnalyzeCommand(string[] args)
    {
        var path = Positional(args, "a WAV file");
        var songPath = Option(args, "--song");
        var song = songPath == null ? null : Song.Load(songPath);
        var (ch, rate) = Wav.Read(path);
        var l = ch[0];
        // For a mono file both names refer to the same array, which works because Measure just
        // reads its inputs.
        var r = ch.Length > 1 ? ch[1] : ch[0];
        var m = Measurements.Measure(l, r, rate, song);
        Console.WriteLine($"{path}: {ch.Length} channel(s), {rate} Hz");
        Console.Write(m.Format());
        var problems = m.Problems();
        foreach (var p in problems) Console.Error.WriteLine($"check failed: {p}");
        return problems.Count > 0 ? 2 : 0;
    }
}
