/*
 * Feeds BeatAnalyzer sample arrays made by TestMusic, so the true beat times are known to the
 * test. Most tests build a grid, render it, sometimes pad or scale the samples, and then compare
 * the result with the same grid through BeatAccuracy. The rest give it sound without a pulse,
 * silence, or clips too short for a grid, and check confidence, refusals and bounds. Nothing is
 * read from disk, and the generators use fixed seeds, so each run hears the same samples.
 */
using Lumora.Model.Audio;
using Xunit;

namespace Game.Tests.Audio;

/// <summary>Listening to music whose beat we made: the grid found must be the one rendered.</summary>
public sealed class BeatAnalyzerTests
{
    public static TheoryData<string, double, double, double, double, double, int> Steady => new()
    {
        // name, bpm, first beat (s), off-beat position, silence before, silence after, beats per bar
        { "straight", 120, 0, 0.5, 0, 0, 4 },
        { "swung", 97, 0, 0.64, 0, 0, 4 },
        { "fast", 174, 0, 0.5, 0, 0, 4 },
        { "slow", 84, 0, 0.5, 0, 0, 4 },
        { "silence at both ends", 128, 0, 0.5, 3.5, 4, 4 },
        { "starting off the beat", 133, 0.37, 0.5, 0, 0, 4 },
        { "in three", 108, 0, 0.5, 0, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Steady))]
    public void A_steady_beat_is_found_with_its_tempo_and_bars(string name, double bpm, double first, double offbeat, double before, double after, int perBar)
    {
        // Beats stop before 60 s but 61 s are rendered, so the last drum hits can ring out. At 120
        // BPM the last beat is at 59.5 s and its snare is over by 60.1 s.
        var grid = TestMusic.Grid(bpm, first, 60);
        var audio = TestMusic.Padded(TestMusic.Render(grid, 61, offbeat, perBar), before, after);
        // Leading silence moves each expected beat: with 3.5 s in front, the beat rendered at 0 is
        // looked for at 3.5 s.
        var beats = grid.Select(t => t + before).ToList();

        var a = BeatAnalyzer.Analyze(audio, TestMusic.RATE);

        double f = BeatAccuracy.FMeasure(a.Beats, beats);
        Assert.True(f >= 0.95, $"{name}: F {f:0.000} at {a.Tempo:0.00} BPM, first beat {a.Offset:0.000}");
        Assert.True(BeatAccuracy.TempoError(a.Tempo, bpm) <= 0.005, $"{name}: {a.Tempo:0.000} BPM for {bpm}");
        Assert.True(Math.Abs(a.Offset - beats[0]) <= BeatAccuracy.WINDOW, $"{name}: first beat {a.Offset:0.000} s for {beats[0]:0.000}");
        Assert.Equal(perBar, a.BeatsPerBar);
        // Render starts a bar on each perBar-th beat, with a louder kick and a new bass note. In
        // three, the bars are beats 0, 3, 6 and so on.
        var bars = beats.Where((_, i) => i % perBar == 0).ToList();
        double barF = BeatAccuracy.FMeasure(a.Downbeats, bars);
        Assert.True(barF >= 0.9, $"{name}: bars F {barF:0.000}");
        Assert.True(a.Confidence >= 0.5, $"{name}: confidence {a.Confidence:0.00}");
        Assert.True(Math.Abs(a.AudibleStart - beats[0]) <= 0.05, $"{name}: sound starts at {a.AudibleStart:0.000} s");
        // The true end is measured on the padded samples: the last one louder than 0.001, plus one
        // to reach the end of that sample. Trailing silence is thereby left out.
        double end = (Array.FindLastIndex(audio, x => Math.Abs(x) > 1e-3) + 1.0) / TestMusic.RATE;
        Assert.True(Math.Abs(a.AudibleEnd - end) <= 0.1, $"{name}: sound ends at {a.AudibleEnd:0.000} s, not {end:0.000} s");
        // A beat may lie up to the matching window before the first sound, since one placed
        // slightly early still counts as a hit, but none may fall after the sound ends.
        Assert.All(a.Beats, t => Assert.InRange(t, a.AudibleStart - BeatAccuracy.WINDOW, a.AudibleEnd));
    }

    [Fact]
    public void A_tempo_change_is_followed()
    {
        var grid = TestMusic.Grid(110, 0, 40);
        // The second grid starts one old step after the last beat, so no gap or double beat marks
        // the change. The 110 BPM grid ends at 39.82 s and the 140 BPM one begins at 40.36 s.
        grid.AddRange(TestMusic.Grid(140, grid[^1] + 60.0 / 110, 80));
        var music = TestMusic.Render(grid, 81);
        // A bed of noise under the drums, as a mix has one.
        var bed = TestMusic.WhiteNoise(81);
        for (int i = 0; i < music.Length; i++) music[i] += 0.3f * bed[i];
        var a = BeatAnalyzer.Analyze(music, TestMusic.RATE);

        double change = grid.First(t => t >= 40);
        // Beats within eight seconds of the change are not judged, on either side; the grid only
        // has to be right away from it.
        var before = grid.Where(t => t < change - 8).ToList();
        var after = grid.Where(t => t > change + 8).ToList();
        double f1 = BeatAccuracy.FMeasure(a.Beats.Where(t => t < change - 8).ToList(), before);
        double f2 = BeatAccuracy.FMeasure(a.Beats.Where(t => t > change + 8).ToList(), after, skip: 0);
        Assert.True(f1 >= 0.95 && f2 >= 0.95, $"F {f1:0.000} before the change, {f2:0.000} after");
    }

    [Fact]
    public void Intensity_follows_loudness_and_is_nothing_in_silence()
    {
        var music = TestMusic.Render(TestMusic.Grid(120, 0, 60), 60);
        // The first half at a tenth of the level (-20 dB), then full.
        for (int i = 0; i < music.Length / 2; i++) music[i] *= 0.1f;
        var a = BeatAnalyzer.Analyze(TestMusic.Padded(music, 5, 0), TestMusic.RATE);
        // Averages 100 evenly spaced points, starting at from and stopping one step short of to.
        double Mean(double from, double to) => Enumerable.Range(0, 100).Average(i => a.IntensityAt(from + (to - from) * i / 100));
        // After 5 s of padding, the quiet half runs from 5 to 35 s and the loud half from 35 to 65
        // s. Each range stays clear of the edges, so smoothing across a change does not disturb
        // the means. The section boundary below is expected at 35 s for the same reason.
        double silence = Mean(0, 3.5), quiet = Mean(10, 30), loud = Mean(40, 60);
        Assert.True(silence < 0.05, $"intensity {silence:0.00} in silence");
        Assert.True(loud > quiet + 0.2, $"intensity {quiet:0.00} quiet, {loud:0.00} loud");
        Assert.True(loud > 0.7, $"intensity {loud:0.00} at full level");
        Assert.Equal(2, a.Sections.Length);
        Assert.InRange(a.Sections[1].Start, 34, 36);
        Assert.True(a.Sections[0].Energy < 0.2 && a.Sections[1].Energy == 1, $"energies {a.Sections[0].Energy:0.00} and {a.Sections[1].Energy:0.00}");
    }

    [Theory]
    [InlineData("noise")]
    [InlineData("a held tone")]
    public void Sound_without_a_pulse_gives_no_confident_grid(string sound)
    {
        var audio = sound == "noise" ? TestMusic.WhiteNoise(30) : TestMusic.HeldTone(30, 220);
        var a = BeatAnalyzer.Analyze(audio, TestMusic.RATE);
        Assert.True(a.Confidence < 0.2, $"confidence {a.Confidence:0.00} in {sound}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Silence_or_nothing_is_refused(double seconds)
    {
        // Zero seconds gives an empty array and five seconds gives 220500 zero samples; the two
        // are refused with different messages.
        var e = Assert.Throws<AudioAnalysisException>(() => BeatAnalyzer.Analyze(new float[(int)(seconds * TestMusic.RATE)], TestMusic.RATE));
        Assert.Contains(seconds == 0 ? "holds no audio" : "holds no sound", e.Message);
    }

    [Theory]
    [InlineData(0.01)]
    [InlineData(0.3)]
    [InlineData(3)]
    public void A_few_clicks_are_heard_without_a_fault(double seconds)
    {
        // The lengths give 441 samples with one kick cut short, then one whole kick, then six
        // beats from 0 to 2.5 s. All must return a result, not throw.
        var a = BeatAnalyzer.Analyze(TestMusic.Render(TestMusic.Grid(120, 0, seconds), seconds), TestMusic.RATE);
        Assert.InRange(a.Duration, seconds - 0.001, seconds + 0.001);
        Assert.All(a.Beats, t => Assert.InRange(t, 0, a.AudibleEnd));
        Assert.Subset(a.Beats.ToHashSet(), a.Downbeats.ToHashSet());
    }

    [Fact]
    public void Progress_climbs_to_the_end_and_a_cancel_stops_the_analysis()
    {
        var audio = TestMusic.Render(TestMusic.Grid(120, 0, 30), 30);
        var seen = new List<double>();
        BeatAnalyzer.Analyze(audio, TestMusic.RATE, new SeenProgress(seen.Add));
        Assert.True(seen.Count >= 10, $"{seen.Count} reports");
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1.0, seen[^1]);

        using var cancel = new CancellationTokenSource();
        var reports = 0;
        Assert.ThrowsAny<OperationCanceledException>(() => BeatAnalyzer.Analyze(audio, TestMusic.RATE, new SeenProgress(p => { reports++; if (p >= 0.3) cancel.Cancel(); }), cancel.Token));
        // The full run's count is the yardstick: the cancelled run must make fewer reports.
        // Reports that arrive after the cancel are tolerated as long as the run ends early.
        Assert.True(seen.Count > reports, $"went on for {reports} reports after the cancel");
    }
}
