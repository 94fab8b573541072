/*
 * Checks that rows and messages keep to their beats when the tempo changes in mid-song. Expected
 * works out by hand when a beat is due, and the tests compare it with what a ClockedRun shows as
 * its frames advance: measured row crossings, the chart's own beat timing, and the moment a
 * message appears.
 */
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

public class TempoChangeTests
{
    private const string CHART = "test-tempo-change";

    // 120 bpm with half a beat of offset; from beat 8 on 150 bpm, started a quarter beat (0.1 s) later; from beat 16 on 90 bpm.
    private static double Expected(double beat) =>
        beat < 8 ? (beat + 0.5) * 0.5
        : beat < 16 ? (8 + 0.5) * 0.5 + 0.25 * 0.4 + (beat - 8) * 0.4
        : (8 + 0.5) * 0.5 + 0.25 * 0.4 + 8 * 0.4 + (beat - 16) * 60.0 / 90.0;

    [Fact]
    public void Rows_cross_the_beat_line_on_their_beats_across_the_tempo_changes()
    {
        using var run = new ClockedRun(CHART, songSeconds: 14f);
        run.Start();
        var beats = run.Beats.Must();
        var crossed = new Dictionary<int, double>();
        // The limit of 3000 frames, 60 s of play, ends the loop if a row never crosses, and the
        // count below then fails.
        for (int frame = 0; frame < 3000 && crossed.Count < beats.Timeline.Length; frame++)
        {
            // Whole physics steps, so the music position is exact at every frame.
            run.Frame(0.02);
            var rows = new List<SafeLine>();
            run.Host.Engine.FindAll(rows);
            foreach (var row in rows)
                if (!crossed.ContainsKey(row.Index) && row.Transform.Position.Y <= GameplayScene.BEAT_LINE_Y)
                    crossed[row.Index] = ClockedRun.Music - (GameplayScene.BEAT_LINE_Y - row.Transform.Position.Y) / row.FallSpeed;
        }
        Assert.Equal(beats.Timeline.Length, crossed.Count);
        double step = run.Host.Engine.Time.FixedDeltaTime;
        for (int i = 0; i < beats.Timeline.Length; i++)
        {
            double due = Expected(beats.Timeline[i].Order);
            Assert.True(Math.Abs(crossed[i] - due) <= step + 1e-4, $"row {i} (beat {beats.Timeline[i].Order}) crossed at {crossed[i]:0.0000} s, due at {due:0.0000} s");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Over_jittered_frames_every_row_of_a_chart_with_tempo_changes_is_on_its_beat_against_the_music(int seed)
    {
        // The seed sets the frame lengths, and seed 2 also turns on MeasureLate, so the two cases
        // differ in both.
        using var run = new ClockedRun(CHART, songSeconds: 14f) { MeasureLate = seed == 2 };
        run.Start();
        var random = new Random(seed);
        for (int frame = 0; !run.Run.IsLoaded("GameOver"); frame++)
        {
            // Even at the shortest frame 20000 frames last 80 s, far beyond the 14 s song, so
            // reaching the limit means the run is stuck.
            Assert.True(frame < 20000, "the song did not end");
            // Frames last from 4 to 40 ms, so they fall both below and above a physics step.
            run.Frame(0.004 + random.NextDouble() * 0.036);
        }
        var beats = run.Beats.Must();
        Assert.Equal(beats.Timeline.Length, run.Crossed.Count);
        for (int i = 0; i < beats.Timeline.Length; i++) Assert.Equal(Expected(beats.Timeline[i].Order), beats.Timing.Seconds(beats.Timeline[i].Order), 4);
    }

    [Fact]
    public void A_message_shows_on_its_beat_at_the_tempo_in_force_there()
    {
        using var run = new ClockedRun(CHART, songSeconds: 14f);
        run.Start();
        var view = run.Host.Engine.FindFirst<MessageView>().Must();
        Assert.Equal(12f, view.CurrentOrder());
        // NaN means not shown yet. If no message shows within 1000 frames, 20 s, it stays NaN and
        // fails the range check. Beat 11.5 is due at 4.25 + 0.1 + 3.5 * 0.4 = 5.75 s, with one
        // frame of 0.02 s allowed after it.
        double shownAt = double.NaN;
        for (int frame = 0; frame < 1000 && double.IsNaN(shownAt); frame++)
        {
            run.Frame(0.02);
            // The view reports the order of the message it is waiting for, so a change from 12
            // marks the frame on which that message was shown.
            if (view.CurrentOrder() != 12f) shownAt = run.Sync.ChartTime;
        }
        // The message's beat 12 is row beat 11.5 (the chart's offset does not move messages).
        Assert.InRange(shownAt, Expected(11.5) - 1e-4, Expected(11.5) + 0.02 + 1e-4);
    }
}
