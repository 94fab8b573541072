/*
 * Checks ItemTimeline.Of, which gives each advanced item the second it is announced and the second
 * it strikes. One test compares it with times worked out by hand, the other with the scheduler of
 * a running game that loads the same chart from a file.
 */
using Xunit;
using static Game.Tests.Editor.AdvancedEditWorld;
using static Game.Tests.Editor.EditorWorld;

namespace Game.Tests.Editor;

public class ItemTimelineTests
{
    [Fact]
    public void An_item_of_beat_8_announced_2_beats_ahead_at_120_beats_a_minute_shows_from_3_s_and_strikes_at_4_s()
    {
        // A beat lasts 0.5 s, so beat 8 strikes at 4 s and a lead of 2 beats announces it at 3 s.
        // The fifth item has no lead, so both its times are 5 s.
        var spans = ItemTimeline.Of(Fixture());
        Assert.Equal(9, spans.Length);
        Assert.Equal((3.0, 4.0), (spans[0].AnnouncedAt, spans[0].StrikesAt));
        Assert.Equal((3.5, 4.0), (spans[1].AnnouncedAt, spans[1].StrikesAt));
        Assert.Equal((5.0, 5.0), (spans[4].AnnouncedAt, spans[4].StrikesAt));
        Assert.Equal(HazardKinds.CIRCLE_FIELD, spans[3].Template);
        Assert.Empty(ItemTimeline.Of(Small()));
    }

    [Theory]
    [InlineData(null, 0f, 0f)]
    [InlineData(60f, 1f, 0.5f)]
    [InlineData(150f, -0.25f, 2f)]
    public void The_timeline_is_where_the_game_s_scheduler_creates_and_strikes_each_item(float? tempo, float offset, float deltaOffset)
    {
        // The clock is changed before both sides read the chart: the spans come from the document
        // in memory, the game from its written copy.
        var doc = new SetAdvancedClock(tempo, offset, deltaOffset, true).Apply(Fixture());
        var spans = ItemTimeline.Of(doc);
        string path = Path.Combine(NewFolder(), "timeline.json");
        File.WriteAllText(path, ChartWriter.Write(doc));

        using var run = new Gameplay.RunHarness("timeline", autopilot: false, chartFile: path, songSeconds: 40f);
        run.Open();
        run.Host.Until(() => run.Host.Engine.FindFirst<BeatsController2>() != null, 120, "the advanced scheduler");
        run.Host.Step(2);
        var beats = run.Host.Engine.FindFirst<BeatsController2>().Must();
        Assert.Equal(spans.Length, beats.Items.Count);
        for (int i = 0; i < spans.Length; i++)
        {
            Assert.Equal(beats.SpawnTime(i), spans[i].AnnouncedAt, 4);
            // PreparingTime is counted in beats, so it is scaled by the beat's length before it is
            // added to the spawn time.
            Assert.Equal(beats.SpawnTime(i) + beats.Items[i].PreparingTime * beats.BeatDuration, spans[i].StrikesAt, 4);
        }
    }
}
