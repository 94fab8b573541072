/*
 * Checks the charts that AutoCharter and AutoChart write for the built-in songs.
 * AutoChartLadder.Holds and HeardSongs.Holds each take a song and a difficulty, write a chart,
 * then test its validity, its layout, the autopilot's report and its statistics against the
 * ChartLadder step. The first works on the analyses of GridAnalysis, the second on what
 * BeatAnalyzer finds in the audio, kept in a shared cache. Small classes call them at difficulties
 * 1, 4 and 8, all in one xUnit collection so that they do not run side by side. The remaining
 * classes test mixed and advanced formats, seeds, the beat grid, row placement and the easing of
 * unfair rows.
 */
using System.Collections.Immutable;
using Korvan.Utils;
using Lumora.Model.Audio;
using Xunit;

namespace Game.Tests.Editor;

/// <summary>What every auto-chart of a built-in song must be at a difficulty: valid, canonical, finished by the autopilot, on the ladder.</summary>
internal static class AutoChartLadder
{
    /// <summary>
    /// The classes that play whole songs, one after the other: side by side they would take every worker thread
    /// from the tests that wait on a loopback server.
    /// </summary>
    public const string COLLECTION = "Whole-song auto-charts";

    /// <summary>
    /// One theory case for each song id, used by six test classes through MemberType.
    /// </summary>
    public static TheoryData<string> Songs() => new(GridAnalysis.SONGS);

    /// <summary>
    /// Every call makes a new work folder, so two runs do not share files.
    /// </summary>
    public static FairnessOptions Options(BeatAnalysis song) => new()
    {
        AssetsDirectory = Frame.GameHarness.AssetsDirectory, WorkDirectory = EditorWorld.NewFolder(), SongSeconds = (float)song.Duration,
    };

    /// <summary>
    /// The seed is fixed, so a failing song and difficulty can be run again with the same chart.
    /// </summary>
    public static void Holds(string id, int difficulty)
    {
        var song = GridAnalysis.Of(id);
        var result = AutoCharter.Write(song, new AutoChartOptions { Difficulty = difficulty, Seed = 7 }, Options(song));
        var doc = result.Document;
        // Layout and statistics are taken from the written text, so they describe what the game
        // would load and not only the document in memory.
        string text = ChartWriter.Write(doc);

        Assert.Empty(ChartChecks.Find(doc, id));
        Assert.True(ChartCanon.IsCanonical(text, id), "the written chart is not in the canonical layout");
        Assert.True(result.Report.Finished, $"{id} at {difficulty}: the autopilot did not finish ({result.Report.Problem}; {string.Join("; ", result.Changes)})");
        // Finishing is not enough: the autopilot must still have three lives at the end.
        Assert.True(result.Report.LivesLeft >= 3, $"{id} at {difficulty}: {result.Report.LivesLeft} lives left");

        var step = ChartLadder.Of(difficulty);
        // A step is the distance between rows in beats, so rows per bar is beats per bar divided
        // by it. For example, with 4 beats to a bar, a calm step of 2 and a peak step of 1, the
        // allowed range is 1.5 (2 less a quarter) to 4.
        var stats = ChartStatistics.Of(ChartFile.Parse(text, id, ChartDocument.BLOCK_TEMPLATES));
        // The calm start and the split stretches' clear beats make rows a little sparser than the calm step alone.
        Assert.InRange(stats.RowsPerBar, song.BeatsPerBar / (double)step.CalmStep * 0.75, song.BeatsPerBar / (double)step.PeakStep);
        // The mean may fall one block below the calm minimum, while the densest rows, checked
        // next, must reach it.
        Assert.InRange(stats.MeanBlocksPerRow, step.CalmLow - 1, step.PeakHigh);
        Assert.InRange(stats.PeakBlocksPerRow, step.CalmLow, step.PeakHigh);
        // The ladder gives velocities in chart units, which VELOCITY_SCALE turns into fall speed.
        // The 1e-3 on both ends absorbs float rounding.
        Assert.InRange(stats.MinFallSpeed, step.CalmVelocity * BeatsController.VELOCITY_SCALE - 1e-3f, step.PeakVelocity * BeatsController.VELOCITY_SCALE + 1e-3f);
        Assert.InRange(stats.MaxFallSpeed, step.CalmVelocity * BeatsController.VELOCITY_SCALE - 1e-3f, step.PeakVelocity * BeatsController.VELOCITY_SCALE + 1e-3f);
        // One lane always stays open: a dot fits through it.
        Assert.True(stats.NarrowestGap >= FieldGeometry.LANE_SPACING - FieldGeometry.PLAIN_WIDTH + FieldGeometry.HIT_INSET - 1e-3f, $"narrowest gap {stats.NarrowestGap}");

        // The last row must lie in the final END_SECONDS of audible sound and at most 10 ms past
        // its end, so the chart neither stops early nor runs into silence.
        double lastRow = doc.SecondsOf(doc.Rows[^1].Order);
        Assert.InRange(lastRow, song.AudibleEnd - AutoChart.END_SECONDS, song.AudibleEnd + 0.01);
        Assert.True(doc.SecondsOf(doc.Rows[0].Order) >= song.AudibleStart + 2.9, "the first row comes before the song has settled");
        // Every section that starts while rows fall is announced on its start.
        foreach (var s in song.Sections.Where(s => s.Start > doc.SecondsOf(doc.Rows[0].Order) + 4 && s.Start < lastRow))
            Assert.True(doc.Messages.Any(m => Math.Abs(m.AppearAtOrder * 60.0 / doc.Tempo - s.Start) < 0.05 || Math.Abs(m.AppearAtOrder * 60.0 / doc.Tempo - s.Start) < 2 * 60.0 / doc.Tempo + 0.05), $"no message at the section from {s.Start:0.##} s: " + string.Join(", ", doc.Messages.Select(m => $"{m.AppearAtOrder} {m.Text}")));
    }
}

/// <summary>The same on what listening to each built-in song's own audio finds: every song heard once, shared by the three classes.</summary>
internal static class HeardSongs
{
    /// <summary>
    /// Keyed by song id. GetOrAdd may run its factory more than once when threads race, but only
    /// one Lazy is stored, and a Lazy computes its value once, so the costly analysis is not
    /// repeated.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<BeatAnalysis>> HEARD = new();

    /// <summary>
    /// The .ogg among the game's assets is preferred; otherwise the .mp3 in the server folder is
    /// named without checking that it exists.
    /// </summary>
    public static string AudioOf(string id)
    {
        string local = Path.Combine(Frame.GameHarness.AssetsDirectory, "Audio", "Songs", id + ".ogg");
        return File.Exists(local) ? local : Path.Combine(Frame.GameHarness.AssetsDirectory, "server", "Lumora", id + ".mp3");
    }

    /// <summary>
    /// Reading Value runs the analysis in the first caller, and others asking for the same song
    /// wait for it. A failed analysis is remembered too and thrown again to each later caller.
    /// </summary>
    public static BeatAnalysis Of(string id) =>
        HEARD.GetOrAdd(id, key => new Lazy<BeatAnalysis>(() => BeatAnalyzer.Analyze(AudioOf(key), null, CancellationToken.None))).Value;

    /// <summary>
    /// Takes the main checks of AutoChartLadder.Holds to a chart made from the real audio. No seed
    /// is given, so the option's default applies.
    /// </summary>
    public static void Holds(string id, int difficulty)
    {
        var song = Of(id);
        var result = AutoCharter.Write(song, new AutoChartOptions { Difficulty = difficulty }, AutoChartLadder.Options(song));
        string text = ChartWriter.Write(result.Document);
        Assert.Empty(ChartChecks.Find(result.Document, id));
        Assert.True(ChartCanon.IsCanonical(text, id));
        Assert.True(result.Report.Finished && result.Report.LivesLeft >= 3, $"{id} at {difficulty}: lives {result.Report.LivesLeft}, {result.Report.Problem}; {string.Join("; ", result.Changes)}");
        var step = ChartLadder.Of(difficulty);
        var stats = ChartStatistics.Of(ChartFile.Parse(text, id, ChartDocument.BLOCK_TEMPLATES));
        // The same bounds as for the grid analyses, but with the beats per bar found in the audio.
        Assert.InRange(stats.RowsPerBar, song.BeatsPerBar / (double)step.CalmStep * 0.75, song.BeatsPerBar / (double)step.PeakStep);
        Assert.InRange(stats.MeanBlocksPerRow, step.CalmLow - 1, step.PeakHigh);
        Assert.InRange(stats.MaxFallSpeed, step.CalmVelocity * BeatsController.VELOCITY_SCALE - 1e-3f, step.PeakVelocity * BeatsController.VELOCITY_SCALE + 1e-3f);
        Assert.InRange(result.Document.SecondsOf(result.Document.Rows[^1].Order), song.AudibleEnd - AutoChart.END_SECONDS, song.AudibleEnd + 0.01);
    }
}

/// <summary>
/// Difficulty 1 is the lowest step of the ladder. xUnit runs the classes of one collection one
/// after another, so a new class that plays whole songs should carry this attribute too.
/// </summary>
[Collection(AutoChartLadder.COLLECTION)]
public class HeardEasiestTests
{
    [Theory, MemberData(nameof(AutoChartLadder.Songs), MemberType = typeof(AutoChartLadder))]
    public void An_easiest_chart_of_the_songs_own_audio_is_valid_fair_and_on_the_ladder(string id) => HeardSongs.Holds(id, 1);
}

[Collection(AutoChartLadder.COLLECTION)]
public class HeardMiddleTests
{
    [Theory, MemberData(nameof(AutoChartLadder.Songs), MemberType = typeof(AutoChartLadder))]
    public void A_middle_chart_of_the_songs_own_audio_is_valid_fair_and_on_the_ladder(string id) => HeardSongs.Holds(id, 4);
}

/// <summary>
/// Difficulty 8 is the highest step; 9 is refused.
/// </summary>
[Collection(AutoChartLadder.COLLECTION)]
public class HeardHardestTests
{
    [Theory, MemberData(nameof(AutoChartLadder.Songs), MemberType = typeof(AutoChartLadder))]
    public void A_hardest_chart_of_the_songs_own_audio_is_valid_fair_and_on_the_ladder(string id) => HeardSongs.Holds(id, 8);
}

/// <summary>
/// Unlike the Heard classes, this one and the next two start from GridAnalysis, so no audio is
/// analysed to get the beats.
/// </summary>
[Collection(AutoChartLadder.COLLECTION)]
public class AutoChartEasiestTests
{
    [Theory, MemberData(nameof(AutoChartLadder.Songs), MemberType = typeof(AutoChartLadder))]
    public void An_easiest_auto_chart_is_valid_fair_and_on_the_ladder(string id) => AutoChartLadder.Holds(id, 1);
}

[Collection(AutoChartLadder.COLLECTION)]
public class AutoChartMiddleTests
{
    [Theory, MemberData(nameof(AutoChartLadder.Songs), MemberType = typeof(AutoChartLadder))]
    public void A_middle_auto_chart_is_valid_fair_and_on_the_ladder(string id) => AutoChartLadder.Holds(id, 4);
}

[Collection(AutoChartLadder.COLLECTION)]
public class AutoChartHardestTests
{
    [Theory, MemberData(nameof(AutoChartLadder.Songs), MemberType = typeof(AutoChartLadder))]
    public void A_hardest_auto_chart_is_valid_fair_and_on_the_ladder(string id) => AutoChartLadder.Holds(id, 8);
}

[Collection(AutoChartLadder.COLLECTION)]
public class AutoChartFormatTests
{
    /// <summary>
    /// Both formats are tried at the bottom, middle and top of the ladder, with a different song
    /// each time.
    /// </summary>
    public static TheoryData<string, int, AutoChartFormat> Cases() => new()
    {
        { "kv07-unity", 1, AutoChartFormat.Mixed }, { "kv10-velvet-hustle", 4, AutoChartFormat.Mixed }, { "kv14-quicksilver", 8, AutoChartFormat.Mixed },
        { "kv09-neon-bloom", 1, AutoChartFormat.Advanced }, { "kv15-pixel-comet", 4, AutoChartFormat.Advanced }, { "kv17-glass-cannon", 8, AutoChartFormat.Advanced },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_mixed_or_advanced_auto_chart_is_valid_within_its_budget_and_finished_by_the_autopilot(string id, int difficulty, AutoChartFormat format)
    {
        var song = GridAnalysis.Of(id);
        var result = AutoCharter.Write(song, new AutoChartOptions { Difficulty = difficulty, Format = format }, AutoChartLadder.Options(song));
        var doc = result.Document;
        string text = ChartWriter.Write(doc);
        Assert.Empty(ChartChecks.Find(doc, id));
        // The game's loader, budget included, takes it as written.
        var chart = ChartFile.Parse(text, id, ChartDocument.BLOCK_TEMPLATES);
        Assert.True(ChartCanon.IsCanonical(text, id));
        // Must fails the test when the chart has no advanced part, which either format has to
        // have.
        var items = chart.Advanced.Must().Items;
        Assert.True(items.Length > 10, $"{items.Length} hazards");
        Assert.True(result.Report.Finished && result.Report.LivesLeft >= 3, $"lives {result.Report.LivesLeft}, {result.Report.Problem}; {string.Join("; ", result.Changes)}");
        // An advanced chart consists of hazards only; a mixed one has to have rows as well.
        if (format == AutoChartFormat.Advanced) Assert.Empty(doc.Rows);
        else
        {
            Assert.NotEmpty(doc.Rows);
            // The rows end before the first hazard is announced, and no split stretch is left open.
            var firstItem = ItemTimeline.Of(doc).Min(s => s.AnnouncedAt);
            Assert.All(doc.Rows, r => Assert.True(doc.SecondsOf(r.Order) < firstItem, $"row at {r.Order}"));
            // A splitter row opens a split stretch and another closes it, so an odd number of such
            // rows would mean one stretch never ends.
            Assert.Equal(0, doc.Rows.Count(r => r.Blocks.Any(b => b.Kind == BlockKind.Splitter)) % 2);
        }
        Assert.Contains(doc.Messages, m => m.Text == "Move anywhere now: dodge!");
    }
}

[Collection(AutoChartLadder.COLLECTION)]
public class AutoChartTests
{
    /// <summary>
    /// The seed is the only source of chance in a chart: equal seeds must give equal text, and here
    /// 3 and 4 must differ.
    /// </summary>
    [Fact]
    public void The_same_song_difficulty_and_seed_give_the_same_bytes_and_another_seed_another_chart()
    {
        var song = GridAnalysis.Of("kv10-velvet-hustle");
        string Write(ulong seed) => ChartWriter.Write(AutoChart.Write(song, new AutoChartOptions { Difficulty = 5, Seed = seed }));
        Assert.Equal(Write(3), Write(3));
        Assert.NotEqual(Write(3), Write(4));
    }

    [Fact]
    public void The_grid_is_the_line_through_the_beats_not_the_first_beat_alone()
    {
        var song = GridAnalysis.Of("kv07-unity");
        // Beats every half second from 0.3 s, each 15 ms early or late by turns, the first one late.
        var beats = Enumerable.Range(0, 200).Select(k => 0.3 + k * 0.5 + (k % 2 == 0 ? 0.015 : -0.015)).ToImmutableArray();
        // The tempo handed in is 119 on purpose, so the 120 expected must come from the spacing of
        // the beats. The first beat alone, at 0.315 s, would give an offset of 0.63, well outside
        // the tolerance of 0.002.
        var (tempo, offset) = AutoChart.Grid(song with { Beats = beats, Tempo = 119 });
        Assert.Equal(120f, tempo);
        // 0.3 s is 0.6 of a beat at 120 beats a minute.
        Assert.Equal(0.6f, offset, 0.002f);
    }

    /// <summary>
    /// Compares one calm and one intense section of the same chart, both in rows per second and in
    /// blocks per row.
    /// </summary>
    [Fact]
    public void Rows_follow_the_music_denser_and_more_shut_where_it_is_intense()
    {
        var song = GridAnalysis.Of("kv14-quicksilver");
        var doc = AutoChart.Write(song, new AutoChartOptions { Difficulty = 4 });
        var beat = 60.0 / doc.Tempo;
        // Sections starting in the first 10 seconds are passed over, since a chart begins calmly
        // whatever the music does.
        var calm = song.Sections.First(s => s.Energy < 0.7 && s.Start > 10);
        var peak = song.Sections.First(s => s.Energy >= 0.99);
        // Leaves out four beats at each end of the section, where the density may be changing, and
        // rows with a splitter in the middle lane. BlockIndexAt gives a negative index when that
        // lane is empty, and such rows are kept.
        EditorRow[] In(SongSection s) => doc.Rows.Where(r => doc.SecondsOf(r.Order) >= s.Start + 4 * beat && doc.SecondsOf(r.Order) < s.End - 4 * beat
            && r.BlockIndexAt(ChartDocument.MIDDLE_LANE) is var i && (i < 0 || r.Blocks[i].Kind != BlockKind.Splitter)).ToArray();
        // The eight beats taken off are the four trimmed at each end by In, so the count is
        // divided by the time it was actually taken over.
        double PerSecond(SongSection s) => In(s).Length / (s.End - s.Start - 8 * beat);
        Assert.True(PerSecond(peak) > PerSecond(calm) * 1.5, $"{PerSecond(peak)} rows a second at the peak, {PerSecond(calm)} in the calm");
        // On average a peak row must have over one block more than a calm row. Average throws on
        // an empty list, so both sections need rows.
        Assert.True(In(peak).Average(r => r.Blocks.Length) > In(calm).Average(r => r.Blocks.Length) + 1);
        // Every row lies on a beat of the analysis.
        Assert.All(doc.Rows, r => Assert.Contains(song.Beats, b => Math.Abs(b - doc.SecondsOf(r.Order)) < 0.002));
    }

    [Fact]
    public void A_strong_attack_between_two_quiet_beats_carries_the_row()
    {
        var song = GridAnalysis.Of("kv10-velvet-hustle");
        // Length of one beat in seconds, from the tempo of the analysis.
        double beat = 60.0 / song.Tempo;
        // Silence the beats of one bar in the verse and put a hard attack half a beat after its first.
        double at = song.Beats[64];
        // Onsets from beat 64 up to the start of the next bar are dropped. Both limits are shifted
        // 10 ms earlier, so an onset slightly ahead of the next bar's first beat is kept. The list
        // is sorted again because the new onset is appended at the end.
        var onsets = song.Onsets.Where(o => o.Time < at - 0.01 || o.Time > at + 4 * beat - 0.01)
            .Append(new Onset(at + beat / 2, 1.0)).OrderBy(o => o.Time).ToImmutableArray();
        var doc = AutoChart.Write(song with { Onsets = onsets }, new AutoChartOptions { Difficulty = 4 });
        // A control from the untouched song: without it, a row that always stood at that place
        // would pass for an answer to the attack.
        var plain = AutoChart.Write(song, new AutoChartOptions { Difficulty = 4 });
        Assert.Contains(doc.Rows, r => Math.Abs(doc.SecondsOf(r.Order) - (at + beat / 2)) < 0.002);
        Assert.DoesNotContain(plain.Rows, r => Math.Abs(plain.SecondsOf(r.Order) - (at + beat / 2)) < 0.002);
    }

    /// <summary>
    /// Both rows and messages must keep inside the stretch from 30 to 45 seconds.
    /// </summary>
    [Fact]
    public void A_stretch_is_filled_only_between_its_ends()
    {
        var song = GridAnalysis.Of("kv07-unity");
        var doc = AutoChart.Write(song, new AutoChartOptions { Difficulty = 3, FromSeconds = 30, ToSeconds = 45 });
        Assert.NotEmpty(doc.Rows);
        Assert.All(doc.Rows, r => Assert.InRange(doc.SecondsOf(r.Order), 30, 45));
        // A message holds its time in beats, turned into seconds here by the tempo: at 120, beat
        // 70 is 35 s.
        Assert.All(doc.Messages, m => Assert.InRange(m.AppearAtOrder * 60.0 / doc.Tempo, 30, 45));
    }

    /// <summary>
    /// The two values just outside the ladder, which runs from 1 to 8.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void A_difficulty_off_the_ladder_is_refused(int difficulty)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AutoChart.Write(GridAnalysis.Of("kv07-unity"), new AutoChartOptions { Difficulty = difficulty }));
        // The same limits can be asked for without an exception: a result that is not null says
        // what is wrong.
        Assert.NotNull(ChartLadder.DifficultyProblem(difficulty));
    }

    /// <summary>At 120 beats a minute, rows with one lane open that jumps across the field every half beat: no dot keeps up.</summary>
    private static ChartDocument Unfair()
    {
        var doc = ChartDocument.Empty(120f, 0f);
        for (int i = 0; i < 24; i++)
        {
            // 24 rows from beat 8 to beat 19.5. At 120 beats a minute half a beat is a quarter of
            // a second, the time left to cross the field.
            float beat = 8 + i * 0.5f;
            // Even rows are open in lane 1 and odd rows in lane 9, the two outer lanes.
            int gap = i % 2 == 0 ? 1 : 9;
            // Eight plain blocks in nine lanes leave exactly one opening in each row.
            doc = new AddRow(new EditorRow(default, beat, 9.5f, ShockLevel.None,
                Enumerable.Range(1, 9).Where(l => l != gap).Select(l => new EditorBlock(l, BlockKind.Plain)).ToImmutableArray())).Apply(doc);
        }
        return doc;
    }

    /// <summary>
    /// Options for the short hand-made chart: there is no song, so SongSeconds is left at its
    /// default.
    /// </summary>
    private static FairnessOptions Short() => new() { AssetsDirectory = Frame.GameHarness.AssetsDirectory, WorkDirectory = EditorWorld.NewFolder() };

    [Fact]
    public void Rows_the_autopilot_cannot_pass_are_eased_until_it_passes_them_all()
    {
        var doc = Unfair();
        // Makes sure the chart really is unfair at the start; otherwise the easing below would
        // have nothing to prove.
        Assert.False(FairnessCheck.Run(doc, Short(), null, CancellationToken.None).IsFair);

        // Null in place of a set of row ids puts no limit on which rows may change.
        var result = AutoCharter.MakeFair(doc, null, 8, Short());
        Assert.True(result.Fair, string.Join("; ", result.Changes));
        // At least two checks: one that finds the trouble and one that passes after the changes.
        Assert.True(result.Checks >= 2);
        Assert.NotEmpty(result.Changes);
        // The eased chart is checked again on its own, so the test does not rely only on what the
        // result says of itself.
        Assert.True(FairnessCheck.Run(result.Document, Short(), null, CancellationToken.None).IsFair);
        // Lanes are opened before a row is dropped: most rows stay.
        Assert.True(result.Document.Rows.Length >= doc.Rows.Length / 2, $"{result.Document.Rows.Length} rows left");
    }

    [Fact]
    public void Rows_outside_what_may_change_are_left_as_they_are()
    {
        var doc = Unfair();
        // Only the last 12 of the 24 rows may change, although the first 12 are just as hard to
        // pass.
        var editable = doc.Rows.Skip(12).Select(r => r.Id).ToHashSet();
        var result = AutoCharter.MakeFair(doc, editable, 8, Short());
        // Whether the chart ends up fair is not asked here; what counts is that the first 12 rows
        // are the same and in the same places.
        Assert.Equal(doc.Rows.Take(12), result.Document.Rows.Take(12));
    }
}
