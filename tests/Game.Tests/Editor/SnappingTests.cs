/*
 * Checks the timing helpers of the chart editor. BeatGrid divides each beat into equal lines and
 * snaps or steps to them, and TapTempo fits a tempo and a first beat to a list of tap times.
 * Expected values are worked out by hand, and the seconds are also compared with what
 * ChartDocument gives.
 */
using Xunit;

namespace Game.Tests.Editor;

public class SnappingTests
{
    /// <summary>
    /// On the half-beat grid 4.3 is 8.6 lines, which rounds to 9 and gives 4.5. A beat halfway
    /// between lines goes up: 4.5 must give 5, where .NET's default rounding to even would give 4.
    /// </summary>
    [Theory]
    [InlineData(1, 4.49f, 4f)]
    [InlineData(1, 4.5f, 5f)]
    [InlineData(2, 4.3f, 4.5f)]
    [InlineData(2, 4.2f, 4f)]
    [InlineData(3, 4.3f, 4f + 1f / 3f)]
    [InlineData(3, 4.6f, 4f + 2f / 3f)]
    [InlineData(4, 4.13f, 4.25f)]
    [InlineData(4, -0.3f, -0.25f)]
    [InlineData(8, 4.07f, 4.125f)]
    [InlineData(8, 4.05f, 4f)]
    [InlineData(6, 4.1f, 4f + 1f / 6f)]
    [InlineData(12, 4.05f, 4f + 1f / 12f)]
    [InlineData(16, 4.04f, 4.0625f)]
    [InlineData(16, 4.02f, 4f)]
    public void A_beat_snaps_to_the_nearest_line_of_its_grid(int divisor, float beat, float snapped) =>
        Assert.Equal(snapped, new BeatGrid(divisor).Snap(beat), 5);

    [Theory]
    // 120 beats a minute: half a second a beat; an offset of one beat puts row beat 0 at 0.5 s.
    [InlineData(1, 120f, 0f, 2.2, 4f)]
    [InlineData(4, 120f, 0f, 2.2, 4.5f)]
    [InlineData(4, 120f, 1f, 2.2, 3.5f)]
    [InlineData(2, 90f, 0.5f, 3.0, 4f)]
    [InlineData(3, 150f, 0f, 0.9, 2f + 1f / 3f)]
    public void A_time_snaps_to_the_row_beat_of_the_nearest_line(int divisor, float tempo, float offset, double seconds, float beat)
    {
        // In the third case 2.2 s is 4.4 beats, less the offset of 1 is 3.4, and the nearest
        // quarter is 3.5.
        var grid = new BeatGrid(divisor);
        float snapped = grid.SnapSeconds(seconds, tempo, offset);
        Assert.Equal(beat, snapped, 4);
        // The snapped beat is where the game puts a row: (beat + offset) × 60 / tempo.
        var doc = ChartDocument.Empty(tempo, offset);
        Assert.Equal(BeatGrid.SecondsAt(snapped, tempo, offset), doc.SecondsOf(snapped), 6);
        // Nearest means at most half a line away: at 120 beats a minute and 4 lines a beat that is
        // 0.0625 s.
        Assert.True(Math.Abs(BeatGrid.SecondsAt(snapped, tempo, offset) - seconds) <= 60.0 / tempo / divisor / 2 + 1e-6);
    }

    /// <summary>
    /// Between lines a step goes to the next line on that side, so 4.1 gives 4.25 or 4. On a line
    /// it moves one whole line, even where the beat, such as 1/3, is not exact as a float.
    /// </summary>
    [Theory]
    [InlineData(4, 4f, 1, 4.25f)]
    [InlineData(4, 4.1f, 1, 4.25f)]
    [InlineData(4, 4.1f, -1, 4f)]
    [InlineData(3, 1f / 3f, 1, 2f / 3f)]
    [InlineData(1, 2f, -1, 1f)]
    [InlineData(12, 1f, 1, 1f + 1f / 12f)]
    [InlineData(16, 1f, -1, 0.9375f)]
    public void The_cursor_steps_line_by_line(int divisor, float beat, int direction, float expected) =>
        Assert.Equal(expected, new BeatGrid(divisor).Step(beat, direction), 5);

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(32)]
    public void Only_the_offered_divisors_make_a_grid(int divisor) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new BeatGrid(divisor));

    [Theory]
    // Steady taps; taps with a skipped beat; a doubled tap; one tap far off; small jitter all along.
    [InlineData(120.0, 0.8, "", 0)]
    [InlineData(97.5, 1.3, "skip 5", 0)]
    [InlineData(140.0, 0.2, "double 3", 0)]
    [InlineData(128.0, 0.5, "late 4", 0)]
    [InlineData(174.0, 0.1, "", 0.012)]
    public void Tap_tempo_finds_the_tempo_and_a_beat_through_sloppy_taps(double bpm, double first, string fault, double jitter)
    {
        double beat = 60.0 / bpm;
        // The fixed seed gives the same jitter on each run.
        var random = new Random(7);
        var taps = new List<double>();
        for (int i = 0; i < 16; i++)
        {
            if (fault == "skip 5" && i == 5) continue;
            double t = first + i * beat + (random.NextDouble() * 2 - 1) * jitter;
            // The late tap comes 0.3 of a beat after its place, far enough to pull a plain average
            // off.
            if (fault == "late 4" && i == 4) t += beat * 0.3;
            taps.Add(t);
            if (fault == "double 3" && i == 3) taps.Add(t + 0.03);
        }
        var fit = TapTempo.Fit(taps);
        Assert.NotNull(fit);
        Assert.Equal(bpm, fit.Value.Bpm, bpm * 0.004);
        Assert.Equal(first, fit.Value.FirstBeatSeconds, 0.02);
        // Beats counts the beats the taps span, not the taps: the skipped beat leaves 15 taps and
        // the doubled one makes 17, yet both must give 16.
        Assert.Equal(16, fit.Value.Beats);
    }

    [Fact]
    public void Tap_tempo_needs_a_few_taps_in_order()
    {
        // Three taps are too few and four at the same moment hold no interval, so both give null.
        // A tap earlier than the one before it is a caller's error and throws.
        Assert.Null(TapTempo.Fit(new[] { 0.0, 0.5, 1.0 }));
        Assert.Null(TapTempo.Fit(new[] { 1.0, 1.0, 1.0, 1.0 }));
        Assert.Throws<ArgumentException>(() => TapTempo.Fit(new[] { 0.0, 0.5, 0.4, 1.0 }));
    }
}
