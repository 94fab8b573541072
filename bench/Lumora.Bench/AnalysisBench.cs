/*
 * Scores the beat analyser against songs whose beats are known exactly, then measures its speed
 * and memory. Run compares every shipped song with its grid file, hands two songs to FourMinutes,
 * and ends with RealMusic, which prints a table but adds no goal. FourMinutes starts this same
 * program again as a child, which runs AnalyseChild and answers with one line of four numbers; the
 * writer and the parser must agree on their order. MidiBeats turns a chart's tempo map into beat
 * times in seconds, so a real recording can be scored the same way as a rendered one.
 */
using System.Diagnostics;
using System.Text.Json;
using Lumora.Model.Audio;

namespace Lumora.Bench;

/// <summary>
/// Listening to songs: every shipped song's beats against the grid it was rendered on (F-measure within 70 ms after
/// the first 5 s, tempo error), the speed and memory of four minutes of audio decoded and analysed on one core in a
/// process of its own, and recordings of real music when a folder of them is there.
/// </summary>
public static class AnalysisBench
{
    /// <summary>
    /// First argument given to the child process, ahead of the song paths.
    /// </summary>
    public const string CHILD = "--analysis-child";
    /// <summary>A folder of real recordings to listen to as well: Frets on Fire song folders (song.ogg, notes.mid), as Debian's fretsonfire-songs-* install them.</summary>
    public const string REAL_MUSIC_VARIABLE = "LUMORA_REAL_MUSIC";
    /// <summary>
    /// Used only when the variable above is unset or empty.
    /// </summary>
    private const string DEBIAN_SONGS = "/usr/share/games/fretsonfire/data/songs";

    /// <summary>
    /// Returns the number of missed goals, so zero means that all four were met; what RealMusic
    /// finds does not count.
    /// </summary>
    public static int Run(BenchReport report)
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // The grids are read from the source tree, not from the output folder, so the bench needs
        // a checkout above its binaries.
        string grids = Path.Combine(RepositoryRoot(), "tools", "SongSynth", "songs");
        var files = Directory.GetFiles(Path.Combine(assets, "Audio", "Songs"), "*.ogg")
            .Concat(Directory.GetFiles(Path.Combine(assets, "server", "Lumora"), "*.mp3")).OrderBy(Path.GetFileName).ToList();

        Console.WriteLine($"{"song",-26} {"seconds",7} {"BPM",5} {"found",8} {"error %",8} {"beat F",7} {"bar F",6} {"sections",8} {"x real",7}");
        // Both start at the best possible score, so the first song can only lower F or raise the
        // error.
        double worstF = 1, worstTempo = 0;
        // Compiled first: the figures are for listening, not for the first call's JIT.
        BeatAnalyzer.Analyze(files[0], null, CancellationToken.None);
        foreach (var file in files)
        {
            string id = Path.GetFileNameWithoutExtension(file);
            // A song and its grid are matched by file name alone; a song without a grid throws
            // here and ends the run.
            using var grid = JsonDocument.Parse(File.ReadAllText(Path.Combine(grids, id + ".grid.json")));
            var g = grid.RootElement;
            double bpm = g.GetProperty("tempo").GetDouble(), step = g.GetProperty("beatSeconds").GetDouble(), pickup = g.GetProperty("offsetBeats").GetDouble();
            // The grid counts in beats: with a step of 0.5 s and a pickup of 1, beat 0 falls at
            // 0.5 s and beat 3 at 2.0 s.
            var beats = Enumerable.Range(0, g.GetProperty("totalBeats").GetInt32()).Select(i => (i + pickup) * step).ToList();
            // Bars are listed as beat positions, so they are only scaled to seconds; the pickup is
            // not added to them.
            var bars = g.GetProperty("bars").EnumerateArray().Select(b => b.GetDouble() * step).ToList();
            // A section that starts at zero is left out, since the start of the song is no
            // boundary to be found.
            var starts = g.GetProperty("sections").EnumerateArray().Select(s => s.GetProperty("startSeconds").GetDouble()).Where(t => t > 0).ToList();

            BeatAnalysis a = null!;
            double best = double.MaxValue;
            // The fastest of three runs is kept for the speed column, which drops delays caused by
            // other work on the machine.
            for (int run = 0; run < 3; run++)
            {
                var clock = Stopwatch.StartNew();
                a = BeatAnalyzer.Analyze(file, null, CancellationToken.None);
                best = Math.Min(best, clock.Elapsed.TotalSeconds);
            }
            // The found times go first and the true times second; downbeats are shown in the table
            // but no goal depends on them.
            double f = BeatAccuracy.FMeasure(a.Beats, beats), barF = BeatAccuracy.FMeasure(a.Downbeats, bars);
            double error = BeatAccuracy.TempoError(a.Tempo, bpm);
            // A section start counts as found within one bar.
            int found = starts.Count(t => a.Sections.Any(s => Math.Abs(s.Start - t) <= 4 * step));
            // The goals judge the worst song, so one bad result cannot hide in an average.
            worstF = Math.Min(worstF, f);
            worstTempo = Math.Max(worstTempo, error);
            Console.WriteLine($"{Path.GetFileName(file),-26} {a.Duration,7:0.0} {bpm,5:0} {a.Tempo,8:0.000} {error * 100,8:0.000} {f,7:0.000} {barF,6:0.000} {found,4}/{starts.Count,-3} {a.Duration / best,7:0}");
        }
        report.Goal("beat F-measure, worst shipped song", $"{worstF:0.000}", worstF >= 0.95, ">= 0.95 (70 ms, after 5 s)");
        report.Goal("tempo error, worst shipped song", $"{worstTempo * 100:0.000} %", worstTempo <= 0.005, "<= 0.5 %");

        int failed = FourMinutes(report, assets);
        RealMusic();
        // Beat and tempo goals together add one at most, while FourMinutes can add two.
        return failed + (worstF >= 0.95 && worstTempo <= 0.005 ? 0 : 1);
    }

    /// <summary>The two longest shipped songs, about four minutes together, in a child process held to one core.</summary>
    private static int FourMinutes(BenchReport report, string assets)
    {
        var songs = new[] { "kv17-glass-cannon.ogg", "kv15-pixel-comet.ogg" }.Select(n => Path.Combine(assets, "Audio", "Songs", n)).ToArray();
        // ProcessPath is the running executable, so the child is the same build as its parent.
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // When started through the dotnet host, the executable is the host itself and needs the
        // assembly's path as its first argument.
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(AnalysisBench).Assembly.Location);
        psi.ArgumentList.Add(CHILD);
        foreach (var s in songs) psi.ArgumentList.Add(s);
        // One core: the runtime sizes itself for one, and the process may run on one only.
        psi.Environment["DOTNET_PROCESSOR_COUNT"] = "1";
        // Keeps the child on the workstation garbage collector even if the parent's environment
        // asks for the server one, which would change the peak memory.
        psi.Environment["DOTNET_gcServer"] = "0";
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("could not start the analysis child");
        // The affinity is a bit mask, so 1 means the first processor only. On other systems the
        // processor count variable is the only limit.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) child.ProcessorAffinity = 1;
        // Output is read to its end before waiting: a child blocked on a full pipe would never
        // exit.
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var parts = output.Trim().Split(' ');
        // Anything else the child prints with a space in it changes the field count, and is
        // treated as a failure too.
        if (child.ExitCode != 0 || parts.Length != 4)
        {
            Console.WriteLine($"analysis child failed ({child.ExitCode}): {output}");
            report.Goal("4 minutes of audio analysed, one core", "failed", false, ">= 100x real time");
            // A failed child counts as one miss and reports only the speed goal, as there is no
            // memory figure to judge.
            return 1;
        }
        // Same order as the child writes: audio seconds, warm time, first-pass time, peak MB. Both
        // sides format with the current culture, so they must run under the same one.
        double seconds = double.Parse(parts[0]), wall = double.Parse(parts[1]), cold = double.Parse(parts[2]), peakMb = double.Parse(parts[3]);
        Console.WriteLine();
        Console.WriteLine($"four minutes on one core: {seconds:0.0} s of audio (Glass Cannon and Pixel Comet, decoded from OGG and analysed) in {wall:0.000} s warm: {seconds / wall:0}x real time ({seconds / cold:0}x the first time, compiling as it goes); the process peaked at {peakMb:0.0} MB");
        // Speed is audio time over wall time: 240 s analysed in 2 s is 120x, which passes.
        bool fast = seconds / wall >= 100, small = peakMb < 100;
        report.Goal("4 minutes of audio analysed, one core", $"{seconds / wall:0}x", fast, ">= 100x real time");
        report.Goal("memory of that analysis (process peak)", $"{peakMb:0.0} MB", small, "< 100 MB");
        return (fast ? 0 : 1) + (small ? 0 : 1);
    }

    /// <summary>
    /// The child: times its files' first analysis (compiling as it goes) and their third; prints audio seconds,
    /// both wall times and the peak working set (MB).
    /// </summary>
    public static int AnalyseChild(string[] files)
    {
        var cold = Stopwatch.StartNew();
        foreach (var f in files) BeatAnalyzer.Analyze(f, null, CancellationToken.None);
        double first = cold.Elapsed.TotalSeconds;
        // An untimed pass between the two timed ones, giving the runtime a chance to finish
        // compiling before the warm figure is taken.
        foreach (var f in files) BeatAnalyzer.Analyze(f, null, CancellationToken.None);
        var clock = Stopwatch.StartNew();
        double seconds = 0;
        foreach (var f in files) seconds += BeatAnalyzer.Analyze(f, null, CancellationToken.None).Duration;
        double wall = clock.Elapsed.TotalSeconds;
        // The peak covers the whole life of the process, runtime and all three passes included,
        // not just the last one.
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine($"{seconds:0.000} {wall:0.000} {first:0.000} {self.PeakWorkingSet64 / 1048576.0:0.0}");
        return 0;
    }

    /// <summary>
    /// Real recordings, when there are some: each song's tempo in its two halves (a steady grid gives the same),
    /// and against the tempo map of its chart (notes.mid) when it has one, F with the chart's grid as it is and
    /// moved by the constant offset that fits it best.
    /// </summary>
    private static void RealMusic()
    {
        // A folder named in the variable wins even if it does not exist; the check below then
        // reports no recordings rather than falling back to the default one.
        string? folder = Environment.GetEnvironmentVariable(REAL_MUSIC_VARIABLE) is { Length: > 0 } given ? given : Directory.Exists(DEBIAN_SONGS) ? DEBIAN_SONGS : null;
        Console.WriteLine();
        if (folder == null || !Directory.Exists(folder))
        {
            Console.WriteLine($"real recordings: none (install fretsonfire-songs-muldjord and -sectoid, or name a folder of song.ogg files in {REAL_MUSIC_VARIABLE})");
            return;
        }
        Console.WriteLine($"real recordings in {folder}:");
        Console.WriteLine($"{"song",-24} {"seconds",7} {"chart BPM",9} {"found",8} {"error %",8} {"1st half",8} {"2nd half",8} {"F",6} {"F moved",8} {"by ms",6} {"x real",7}");
        foreach (var song in Directory.GetFiles(folder, "song.ogg", SearchOption.AllDirectories).Order())
        {
            var clock = Stopwatch.StartNew();
            BeatAnalysis a;
            // A recording that cannot be analysed is reported and skipped, so one bad file does
            // not end the list.
            try { a = BeatAnalyzer.Analyze(song, null, CancellationToken.None); }
            catch (AudioAnalysisException e) { Console.WriteLine($"  {e.Message}"); continue; }
            double wall = clock.Elapsed.TotalSeconds;
            string name = Path.GetFileName(Path.GetDirectoryName(song)) ?? song;
            var beats = a.Beats;
            int half = beats.Length / 2;
            // Each half gets its own least-squares tempo, so drift or a jump between tempos shows
            // up as two different figures.
            double first = Bpm(beats.Take(half).ToList()), second = Bpm(beats.Skip(half).ToList());
            string chart = Path.Combine(Path.GetDirectoryName(song) ?? ".", "notes.mid");
            var reference = File.Exists(chart) ? MidiBeats.Read(chart) : null;
            // Without a readable chart of more than eight beats there is nothing to score against,
            // and the row is printed with those columns blank.
            if (reference is { Beats.Count: > 8 })
            {
                // Chart beats after the audible end are dropped, because the analyser could only
                // miss them.
                var grid = reference.Beats.Where(t => t <= a.AudibleEnd).ToList();
                double f = BeatAccuracy.FMeasure(beats, grid);
                double period = 60 / reference.FirstBpm, bestF = f, bestShift = 0;
                // Tries shifts from half a beat early to half a beat late in twentieths of a beat.
                // At 120 BPM that is -250 to 250 ms in steps of 25 ms. Only a strictly better
                // score replaces the unshifted one.
                for (int k = -10; k <= 10; k++)
                {
                    double shift = k * period / 20, moved = BeatAccuracy.FMeasure(beats, grid.Select(t => t + shift).ToList());
                    if (moved > bestF) { bestF = moved; bestShift = shift; }
                }
                Console.WriteLine($"{Clip(name),-24} {a.Duration,7:0.0} {reference.FirstBpm,9:0.0} {a.Tempo,8:0.00} {BeatAccuracy.TempoError(a.Tempo, reference.FirstBpm) * 100,8:0.00} {first,8:0.00} {second,8:0.00} {f,6:0.000} {bestF,8:0.000} {bestShift * 1000,6:0} {a.Duration / wall,7:0}");
            }
            else Console.WriteLine($"{Clip(name),-24} {a.Duration,7:0.0} {"",9} {a.Tempo,8:0.00} {"",8} {first,8:0.00} {second,8:0.00} {"",6} {"",8} {"",6} {a.Duration / wall,7:0}");
        }
    }

    /// <summary>
    /// Cuts to the 24 characters of the name column, so long folder names do not push the figures
    /// out of line.
    /// </summary>
    private static string Clip(string s) => s.Length <= 24 ? s : s[..24];

    /// <summary>The tempo of a run of beats from their least-squares step.</summary>
    private static double Bpm(List<double> beats)
    {
        // One beat has no step, and the slope below would divide zero by zero.
        if (beats.Count < 2) return 0;
        // Fits time against beat index; the slope is seconds per beat. Beats at 1.0, 1.5 and 2.0
        // give mx 1, my 1.5, sxy 1 and sxx 2, so a step of 0.5 s and 120 BPM.
        double mx = (beats.Count - 1) / 2.0, my = beats.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < beats.Count; i++) { sxy += (i - mx) * (beats[i] - my); sxx += (i - mx) * (i - mx); }
        return 60 / (sxy / sxx);
    }

    /// <summary>
    /// Climbs from the binaries to the first folder that holds the solution file, and throws when
    /// it reaches the root without one.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lumora.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Lumora.slnx above {AppContext.BaseDirectory}");
    }
}

/// <summary>The beats of a standard MIDI file's tempo map: one per quarter note, to its last event.</summary>
internal sealed record MidiBeats(List<double> Beats, double FirstBpm)
{
    /// <summary>
    /// Gives null for a file without a MIDI header or with a time base not counted in ticks per
    /// quarter note.
    /// </summary>
    public static MidiBeats? Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 14 || b[0] != 'M' || b[1] != 'T' || b[2] != 'h' || b[3] != 'd') return null;
        // MIDI numbers are big-endian: division bytes 01 E0 make 480 ticks per quarter note.
        int tracks = b[10] << 8 | b[11], division = b[12] << 8 | b[13];
        // A set top bit means time code frames instead of quarter notes. A zero division would
        // keep the beat loop below from advancing.
        if ((division & 0x8000) != 0 || division == 0) return null;
        var tempos = new List<(long Tick, int Micros)>();
        long lastTick = 0;
        int at = 14;
        for (int t = 0; t < tracks && at + 8 <= b.Length; t++)
        {
            int length = b[at + 4] << 24 | b[at + 5] << 16 | b[at + 6] << 8 | b[at + 7];
            int p = at + 8, end = Math.Min(b.Length, p + length);
            // Delta times add up from zero in each track, so the tick restarts here while lastTick
            // keeps the longest track.
            long tick = 0;
            int status = 0;
            while (p < end)
            {
                tick += Variable(b, ref p);
                int c = b[p];
                if (c == 0xFF)
                {
                    int type = b[p + 1];
                    p += 2;
                    int n = (int)Variable(b, ref p);
                    // A tempo event holds microseconds per quarter note in three bytes: 07 A1 20
                    // is 500,000, or 120 BPM.
                    if (type == 0x51 && n == 3) tempos.Add((tick, b[p] << 16 | b[p + 1] << 8 | b[p + 2]));
                    p += n;
                }
                else if (c is 0xF0 or 0xF7) { p++; p += (int)Variable(b, ref p); }
                else
                {
                    // Running status: a byte without its top bit is already data, and the previous
                    // status still applies.
                    if ((c & 0x80) != 0) { status = c; p++; }
                    // Program change and channel pressure carry one data byte, the other channel
                    // messages two; a wrong length would lose step with the event stream.
                    p += (status & 0xF0) is 0xC0 or 0xD0 ? 1 : 2;
                }
            }
            lastTick = Math.Max(lastTick, tick);
            // The next chunk is found from the stated length, wherever the event parsing stopped.
            at = end;
        }
        // Tempos may come from several tracks, and the walk below needs them in tick order.
        tempos.Sort();
        // MIDI assumes 120 BPM until a tempo is given, so that default covers the ticks before the
        // first event.
        if (tempos.Count == 0 || tempos[0].Tick != 0) tempos.Insert(0, (0, 500_000));
        var beats = new List<double>();
        double seconds = 0;
        int next = 1, micros = tempos[0].Micros;
        for (long tick = 0; tick <= lastTick; tick += division)
        {
            beats.Add(seconds);
            // Time is summed tick by tick so that a tempo change inside a beat counts from its own
            // tick. With 480 ticks, half a beat at 500,000 and half at 1,000,000 last 0.25 + 0.5 =
            // 0.75 s.
            for (long step = tick; step < tick + division; step++)
            {
                while (next < tempos.Count && tempos[next].Tick <= step) micros = tempos[next++].Micros;
                seconds += micros / 1e6 / division;
            }
        }
        return new MidiBeats(beats, 60e6 / tempos[0].Micros);
    }

    /// <summary>
    /// Reads a variable-length number and moves p past it: seven bits a byte, the top bit set on
    /// all but the last. 83 60 gives 3 * 128 + 96 = 480. It also stops at the end of the array.
    /// </summary>
    private static long Variable(byte[] b, ref int p)
    {
        long v = 0;
        while (p < b.Length)
        {
            int c = b[p++];
            v = v << 7 | (long)(c & 0x7F);
            if (c < 0x80) break;
        }
        return v;
    }
}
