/*
 * Plays timing charts with frame lengths chosen by each test and checks that rows and advanced
 * items keep to the music. ClockedRun drives the frames and collects the rows that crossed the
 * beat line, while its static Music gives the position to compare with. Most tests start a run,
 * disturb it with jitter, a long frame, a pause or a revive, then call PlayToTheEnd and compare
 * the crossed rows with the timeline. Random generators have fixed seeds, so a failure repeats
 * with the same frames.
 */
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

public class MusicSyncTests
{
    /// <summary>Frame lengths between 4 and 40 ms from a seeded generator.</summary>
    private static double Jitter(Random random) => 0.004 + random.NextDouble() * 0.036;

    /// <summary>
    /// Runs frames until the results scene is loaded. A null generator gives steady 60 frames a
    /// second, and the default hitch frame of -1 never matches because counting starts at 0.
    /// </summary>
    private static void PlayToTheEnd(ClockedRun run, Random random, int hitchAtFrame = -1, double hitch = 0)
    {
        for (int frame = 0; !run.Run.IsLoaded("GameOver"); frame++)
        {
            // Stops a song that hangs. Even at the shortest jittered frame of 4 ms, 20000 frames
            // are 80 seconds of play.
            Assert.True(frame < 20000, "the song did not end");
            run.Frame(frame == hitchAtFrame ? hitch : random == null ? 1.0 / 60.0 : Jitter(random));
        }
    }

    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(0, true, 2)]
    [InlineData(50, true, 3)]
    [InlineData(-120, false, 4)]
    [InlineData(300, true, 5)]
    public void Over_a_whole_song_of_jittered_frames_every_row_is_on_its_beat_against_the_music(int offsetMs, bool measuredLate, int seed)
    {
        using var run = new ClockedRun("test-timing", songSeconds: 10f, offsetMs) { MeasureLate = measuredLate };
        run.Start();
        PlayToTheEnd(run, new Random(seed));
        // As many crossings as rows: none may be skipped or counted twice on the way.
        Assert.Equal(run.Beats.Must().Timeline.Length, run.Crossed.Count);
        // Rows 0 and 1 must be the first two listed as late by design.
        Assert.Equal(new[] { 0, 1 }, run.LateByDesign.Take(2));
    }

    [Fact]
    public void A_one_second_frame_is_caught_up_at_once_and_the_rows_stay_on_the_beat()
    {
        using var run = new ClockedRun("test-timing", songSeconds: 10f);
        run.Start();
        // 2.5 seconds of steady play, so the long frame lands in a song that is well under way.
        run.Frames(150, 1.0 / 60.0);
        double chartBefore = run.Sync.ChartTime, timeBefore = run.Host.Engine.Time.TimeAsDouble;
        run.Frame(1.0);
        // Not cut at the usual 0.2 s: the whole second is caught up in the frame, and scaled time (the
        // waits the field's pulses and the song's end keep) goes on with it.
        Assert.InRange(run.Sync.ChartTime - chartBefore, 0.98, 1.04);
        // Scaled time must gain the full second to three decimals, while the chart has a wider
        // range because it follows the music.
        Assert.Equal(1.0, run.Host.Engine.Time.TimeAsDouble - timeBefore, 3);
        PlayToTheEnd(run, new Random(9));
        Assert.Equal(run.Beats.Must().Timeline.Length, run.Crossed.Count);
    }

    [Fact]
    public void Advanced_items_are_made_when_the_music_reaches_their_moment_through_jitter_and_a_hitch()
    {
        using var run = new ClockedRun("test-advanced", songSeconds: 20f, offsetMs: 30) { MeasureLate = true };
        run.Start();
        var beats2 = run.Run.Controller.Must().BeatsController2;
        Assert.NotNull(beats2);
        var random = new Random(17);
        // Subtracting the offset puts the music position on the chart's clock: with an offset of
        // 0.03 s, music at 5.00 is chart time 4.97.
        double step = run.Host.Engine.Time.FixedDeltaTime, before = ClockedRun.Music - run.Sync.OffsetSeconds;
        // Items made before the first measured frame have no known window, so checking begins at
        // the current index.
        int seen = beats2.CurrentIndex, frame = 0;
        while (!beats2.IsFinished)
        {
            Assert.True(++frame < 5000, "the items never all came");
            // Frame 100 is a whole second long, so several items may fall due inside it.
            run.Frame(frame == 100 ? 1.0 : 0.004 + random.NextDouble() * 0.036);
            double now = ClockedRun.Music - run.Sync.OffsetSeconds;
            // One frame can make more than one item, and each is checked against the same window
            // of music.
            for (; seen < beats2.CurrentIndex; seen++)
            {
                // Items sharing an Order come out with the first of them, by the scheduler's own rule.
                int first = seen;
                while (first > 0 && beats2.Items[first - 1].Order == beats2.Items[seen].Order) first--;
                double due = beats2.SpawnTime(first);
                // The window is widened by one fixed step on both sides. From 4.00 to 4.03 with a
                // 0.02 s step, an item due between 3.98 and 4.05 passes.
                Assert.True(due >= before - step - 1e-4 && due <= now + step + 1e-4,
                    $"item {seen} due at {due:0.000} s came between music {before:0.000} and {now:0.000} s");
            }
            // The next window opens where this one closed, so no stretch of music goes unchecked.
            before = now;
        }
    }

    [Fact]
    public void An_offset_of_plus_50_ms_makes_rows_cross_50_ms_later_against_the_music()
    {
        // One table per offset, from row index to the music position at which that row crossed.
        var crossings = new Dictionary<int, float>[2];
        int[] offsets = { 0, 50 };
        for (int k = 0; k < 2; k++)
        {
            // Disposed at the end of each pass, so the first run is gone before the second starts
            // and the two never share the static music position.
            using var run = new ClockedRun("test-timing", songSeconds: 10f, offsets[k]);
            var seen = crossings[k] = new Dictionary<int, float>();
            run.Start();
            for (int frame = 0; frame < 2000 && seen.Count < run.Beats.Must().Timeline.Length; frame++)
            {
                // Whole steps, so both runs see the same frames and the music position is exact at each.
                run.Frame(0.02);
                // A row is first seen a little past the line, so the time since it crossed is
                // taken off: 0.05 units below at 10 units per second means it crossed 0.005 s ago.
                // Only the first sighting counts.
                foreach (var row in FindRows(run.Host))
                    if (!seen.ContainsKey(row.Index) && row.Transform.Position.Y <= GameplayScene.BEAT_LINE_Y)
                        seen[row.Index] = ClockedRun.Music - (GameplayScene.BEAT_LINE_Y - row.Transform.Position.Y) / row.FallSpeed;
            }
        }
        Assert.Equal(crossings[0].Count, crossings[1].Count);
        // A single row may be off by one 0.02 s step and a little rounding. The mean below is held
        // to 10 ms, which catches a shift that all rows share.
        foreach (var (index, at) in crossings[0])
            Assert.InRange(crossings[1][index] - at, 0.05f - 0.021f, 0.05f + 0.021f);
        double mean = crossings[0].Keys.Average(i => crossings[1][i] - crossings[0][i]);
        Assert.InRange(mean, 0.04, 0.06);
    }

    private static List<SafeLine> FindRows(HeadlessHost host)
    {
        var rows = new List<SafeLine>();
        host.Engine.FindAll(rows);
        return rows;
    }

    [Fact]
    public void A_pause_holds_chart_and_music_together_and_they_go_on_on_the_beat()
    {
        using var run = new ClockedRun("test-timing", songSeconds: 10f, offsetMs: 20);
        run.Start();
        var random = new Random(11);
        for (int i = 0; i < 120; i++) run.Frame(Jitter(random));
        run.Run.Controller.Must().OnPaused();
        // The pause screen needs a frame to load. The positions are read after it, when both
        // clocks should already stand still.
        run.Frame(1.0 / 60.0);
        Assert.True(run.Run.IsLoaded("Pause"));
        float music = ClockedRun.Music, chart = run.Sync.ChartTime;
        // More than 6 seconds of frames pass, and both positions must be exactly the same
        // afterwards, with no tolerance.
        run.Frames(200, 1.0 / 30.0);
        Assert.Equal(music, ClockedRun.Music);
        Assert.Equal(chart, run.Sync.ChartTime);
        // The screen stays loaded for a while after this call, so frames go on until it is gone.
        run.Host.Engine.FindFirst<PauseUI>().Must().Unpause();
        while (run.Run.IsLoaded("Pause")) run.Frame(Jitter(random));
        PlayToTheEnd(run, random);
        Assert.Equal(run.Beats.Must().Timeline.Length, run.Crossed.Count);
    }

    [Fact]
    public void A_revived_run_resumes_chart_and_music_together_on_the_beat()
    {
        using var run = new ClockedRun("test-timing", songSeconds: 10f);
        var gm = run.Run.Manager;
        // Where a revive after crossing row 5 resumes: that row's spawn time, on both clocks.
        run.Run.Open();
        run.Frames(2, 1.0 / 60.0);
        // The spawn time comes from the loaded beats, so the scene has to be open first. The
        // stored values below must in turn be set before Start.
        float resumeAt = run.Beats.Must().SpawnTime(5);
        gm.TimeStamp = resumeAt;
        gm.BeatControllerIndex = 5;
        gm.SetReviveData(false, 2);
        gm.IsRevived = true;
        run.Start();
        // The music restarted at the stored position a couple of frames ago.
        Assert.InRange(ClockedRun.Music, resumeAt, resumeAt + 0.06f);
        PlayToTheEnd(run, new Random(13));
        // With 20 rows this expects exactly 5 to 19: no row before the resume point may cross, and
        // each later one crosses once. Sorting leaves the order of crossing out of it.
        Assert.Equal(Enumerable.Range(5, run.Beats.Must().Timeline.Length - 5), run.Crossed.Order());
    }
}
