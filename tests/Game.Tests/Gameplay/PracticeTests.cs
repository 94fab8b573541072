/*
 * Covers practice from a section of a song: how a chart is cut into sections, where a start at a
 * given beat resumes, and how such a run plays, ends and is chosen from the pause screen. The
 * first tests call PracticeSections on small charts built in memory, so their numbers can be
 * worked out by hand. The later ones play whole runs and press real buttons through FindButton and
 * Click. A practice run is prepared before it starts, and its checkpoint says which row and which
 * music position it begins with.
 */
using Game.Tests.Frame;
using System.Collections.Immutable;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

public class PracticeTests
{
    /// <summary>
    /// Orders and message positions are in beats. Rows carry no blocks, so only their timing
    /// matters.
    /// </summary>
    private static Chart ChartOf(float tempo, float[] orders, params (float At, string Text)[] messages) => new()
    {
        Tempo = tempo,
        Rows = orders.Select(o => new Note { Order = o, Velocity = 8f, Blocks = ImmutableArray<BlockInfo>.Empty }).ToImmutableArray(),
        Messages = messages.Select(m => new ChartMessage { AppearAtOrder = m.At, Text = m.Text }).ToImmutableArray(),
    };

    [Fact]
    public void Sections_are_every_8_bars_and_each_message_and_marks_close_to_an_earlier_one_add_nothing()
    {
        var chart = ChartOf(120f, new float[] { 4, 40, 70, 100 }, (0.5f, "Drag"), (50f, "Faster now"), (65f, "Split!"));
        var sections = PracticeSections.Of(chart);
        // 8 bars of 4 beats are 32 beats, and bars count from 1, so beat 32 is "Bar 9". "Drag" at
        // 0.5 is too close to 0 and "Split!" at 65 too close to 64. The last row is at 100, so
        // there is no mark at 128.
        Assert.Equal(new[] { (0f, "Bar 1"), (32f, "Bar 9"), (50f, "Faster now"), (64f, "Bar 17"), (96f, "Bar 25") },
            sections.Select(s => (s.Beat, s.Name)));
    }

    [Theory]
    // tempo 120: half a second a beat; rows fall 10 world units per second, 0.95 s from the top to the line.
    [InlineData(32f, 2, 32 * 0.5f - 0.95f - 1.5f)]
    [InlineData(33f, 3, 33 * 0.5f - 1.5f)]
    [InlineData(0f, 0, 0f)]
    [InlineData(200f, 6, 100f - 1.5f)]
    public void A_start_at_a_beat_resumes_at_the_first_row_on_or_after_it_with_time_to_hear_it_coming(float beat, int index, float clock)
    {
        var chart = ChartOf(120f, new float[] { 4, 20, 32, 40, 48, 60 });
        // The clock is 1.5 s before the beat or the row's spawn, whichever is earlier. For beat 32
        // the row on it spawns at 16 - 0.95 = 15.05, giving 13.55. For beat 33 the next row spawns
        // at 19.05, so the beat at 16.5 decides, giving 15.
        var start = PracticeSections.StartAt(chart, beat, GameplayScene.BEAT_LINE_Y);
        // Beat 200 lies past the last row, so the index equals the number of rows, 6, and no row
        // is left to play.
        Assert.Equal(index, start.BeatIndex);
        // Near the start of the song the lead would go below zero, so the clock is held at 0.
        Assert.Equal(Math.Max(0f, clock), start.TimeStamp, 3);
        Assert.Equal(start.TimeStamp, start.SongPosition);
        Assert.Equal(5, start.Lives);
    }

    [Theory]
    // tempo 120; items act on Order + 1 (the shifts) and are made PreparingTime beats before.
    [InlineData(32f, 1, 1, 16f - 1.5f)]
    [InlineData(44f, 2, 2, (47f - 5f) * 0.5f - 1.5f)]
    public void A_start_also_resumes_the_advanced_items_at_the_first_acting_on_or_after_it(float beat, int rowIndex, int itemIndex, float clock)
    {
        var chart = new Chart
        {
            Tempo = 120f,
            Rows = new[] { 4f, 36f, 60f }.Select(o => new Note { Order = o, Velocity = 8f, Blocks = ImmutableArray<BlockInfo>.Empty }).ToImmutableArray(),
            Advanced = new AdvancedChart
            {
                Tempo = 120f,
                Offset = 0.5f,
                DeltaOffset = 0.5f,
                Items = new[] { (8f, 2f), (39f, 2f), (46f, 5f) }.Select(i => new AdvancedItem { Order = i.Item1, PreparingTime = i.Item2 }).ToImmutableArray(),
            },
        };
        // The items act on beats 9, 40 and 47. From beat 44 the third is next and is made at beat
        // 42, or 21 s, ahead of the beat itself at 22 s, so the clock is 19.5. From beat 32 the
        // second is made at 19 s, so the beat at 16 s decides and gives 14.5.
        var start = PracticeSections.StartAt(chart, beat, GameplayScene.BEAT_LINE_Y);
        Assert.Equal(rowIndex, start.BeatIndex);
        Assert.Equal(itemIndex, start.Beat2Index);
        Assert.Equal(clock, start.TimeStamp, 3);
        Assert.Equal(new[] { 0f, 32f }, PracticeSections.Of(chart).Select(s => s.Beat));
    }

    [Fact]
    public void A_practice_run_from_a_section_has_its_rows_on_the_beat_lives_that_never_end_it_and_stores_and_sends_nothing()
    {
        using var run = new ClockedRun("kv07-unity", songSeconds: 0f, builtIn: true);
        var hub = Persistent.Instance;
        var song = hub.AudioManager.FindSongForScene("kv07-unity").Must();
        hub.AudioManager.Choose(song);
        // A known value to compare with at the end: a practice result written to the song would
        // change it.
        song.Stars = 1;
        // Has to come before Start, which then begins at the section instead of the top of the
        // song.
        PracticeRun.Prepare(run.Host.Engine, "kv07-unity", 160f);
        run.Start();
        var app = run.Host.Engine.FindFirst<GameplayApplication>().Must();
        Assert.True(app.Run.IsPractice);
        int first = run.Beats.Must().CurrentIndex;
        // The chosen row is the first on or after beat 160, because the one before it lies
        // earlier. The check for an index above 0 keeps that lookup in range.
        Assert.True(first > 0 && run.Beats.Must().Timeline[first].Order >= 160f && run.Beats.Must().Timeline[first - 1].Order < 160f);
        float resume = run.Run.Manager.TimeStamp;
        Assert.InRange(ClockedRun.Music, resume, resume + 0.06f);

        var random = new Random(21);
        int lowest = 5, frames = 0;
        while (!run.Run.IsLoaded("GameOver"))
        {
            Assert.True(++frames < 20000, "the song did not end");
            run.Frame(0.004 + random.NextDouble() * 0.036);
            // Read on every frame, so a life that was lost and later given back would still show.
            lowest = Math.Min(lowest, run.Host.Engine.FindFirst<GameplayModel>().Must().Life);
            Assert.False(run.Run.IsLoaded("Revive"), "a practice run offered a revive");
        }
        // The dot sat in the middle lane the whole time, so the middle blocks hit it; no life went.
        Assert.True(run.Host.Engine.Platform.VibrationCount >= 2, $"hits: {run.Host.Engine.Platform.VibrationCount}");
        Assert.Equal(5, lowest);
        // Every row from the section's first to the song's last crosses once, and none before it.
        Assert.Equal(Enumerable.Range(first, run.Beats.Must().Timeline.Length - first), run.Crossed.Order());

        // Gives the results screen two seconds' worth of frames, so anything it would store or
        // send has had time to appear.
        run.Host.Step(120);
        Assert.False(hub.Profile.Stars.ContainsKey(song.ID), "practice stored stars");
        // The empty stars come with the reason for them.
        var results = run.Host.Engine.FindFirst<GameOverView>().Must();
        Assert.True(results.Compliment.Must().ActiveInHierarchy);
        Assert.Equal(GameOverView.PRACTICE_STARS, results.ComplimentText.Must().Text);
        Assert.Equal(1, song.Stars);
        Assert.DoesNotContain(SentEvents(run.Host), line => line.Contains("GameOver_V1"));

        // Replay plays the section again, with no interstitial on the way.
        run.Host.Until(() => Orvel.Services.AdManager.IsInterstitialAdLoaded, 60 * 10, "a loaded interstitial");
        var replay = FindButton(run.Host, "Replay");
        Click(run.Host, replay);
        run.Host.Step(10);
        Assert.Null(Lumora.Ads.AdScreen.Current);
        var again = run.Host.Engine.FindFirst<GameplayApplication>().Must();
        // A new application object shows that the scene was really loaded again, still as practice
        // and from the same row.
        Assert.NotSame(app, again);
        Assert.True(again.Run.IsPractice);
        Assert.Equal(first, run.Host.Engine.FindFirst<BeatsController>().Must().CurrentIndex);
    }

    /// <summary>The analytics lines sent so far; none when nothing was ever sent.</summary>
    private static string[] SentEvents(HeadlessHost host)
    {
        try { return Frame.GameHarness.AnalyticsEvents(host); }
        catch (FileNotFoundException) { return Array.Empty<string>(); }
    }

    /// <summary>Lifts the finger a run was started with, then clicks the control.</summary>
    private static void Click(HeadlessHost host, GameObject control)
    {
        // The lift gets a frame of its own, so the click that follows begins as a new press.
        host.Input.Release();
        host.Step();
        Frame.GameHarness.Click(host, control);
    }

    /// <summary>
    /// Finds the button by its exact object name. First throws when there is none, so a missing
    /// button fails the test at this point.
    /// </summary>
    private static GameObject FindButton(HeadlessHost host, string name)
    {
        var buttons = new List<UIButton>();
        host.Engine.FindAll(buttons);
        return buttons.First(b => b.GameObject.Name == name).GameObject;
    }

    [Fact]
    public void The_pause_screen_opens_the_song_s_sections_and_a_pick_plays_from_there_running()
    {
        using var run = new RunHarness("kv07-unity", autopilot: false, firstTime: false);
        run.Open();
        run.StartWithoutSteering();
        run.Controller.Must().OnPaused();
        run.Host.Step(3);
        Click(run.Host, FindButton(run.Host, "Practice"));
        run.Host.Step(30);
        var picker = run.Host.Engine.FindFirst<PracticeUI>();
        Assert.NotNull(picker);
        var sections = picker.Sections;
        Assert.Equal(PracticeSections.Of(GameplayScene.ChartFor(run.Host.Engine, "kv07-unity")).Count, sections.Count);
        Assert.Equal("Bar 9", sections.First(s => s.Beat == 32f).Name);
        // Messages longer than a line show whole, smaller, not cut short.
        for (int i = 0; i < sections.Count; i++)
        {
            // Button names count from 1 and the list from 0: "Section 1" shows sections[0].
            var label = FindButton(run.Host, "Section " + (i + 1)).GetComponentInChildren<UIText>().Must();
            Assert.Equal(sections[i].Name, label.Text);
        }
        int pick = sections.ToList().FindIndex(s => s.Beat == 32f);

        Click(run.Host, FindButton(run.Host, "Section " + (pick + 1)));
        // The old run also has a controller, so the wait asks for a practice run too before
        // anything is read from it.
        run.Host.Until(() => run.Controller != null && run.Controller.IsAlive && run.Host.Engine.FindFirst<GameplayApplication>().Must().Run.IsPractice, 120, "the practice run");
        Assert.Equal(1f, run.Host.Engine.Time.TimeScale);
        Assert.False(run.IsLoaded("Pause"));
        run.StartWithoutSteering();
        var beats = run.Controller.Must().BeatsController.Must();
        int resume = run.Host.Engine.FindFirst<GameplayApplication>().Must().Run.Checkpoint.BeatIndex;
        // Beats.Offset shifts the whole timeline, so it is added before comparing with the
        // section's beat. The row before must fall short of beat 32, which makes this the first
        // one.
        Assert.True(beats.Timeline[resume].Order + beats.Offset >= 32f && beats.Timeline[resume - 1].Order + beats.Offset < 32f, $"resumes at row {resume}");
        float beatSeconds = beats.BeatDuration;
        // The music starts ahead of the section, by no more than 4 seconds, so the player can hear
        // it coming.
        Assert.InRange(Persistent.Instance.AudioController.Music.CurrentPosition(), 32f * beatSeconds - 4f, 32f * beatSeconds);
        run.Host.Until(() => run.Host.Engine.FindFirst<SafeLine>() != null, 600, "the section's first row");
        // No row from before the section may appear. The small allowance covers rounding in the
        // multiplication.
        Assert.True((beats.Timeline[run.Host.Engine.FindFirst<SafeLine>().Must().Index].Order + beats.Offset) * beatSeconds >= 32f * beatSeconds - 1e-3f);
    }

    [Fact]
    public void Backing_out_of_the_section_picker_over_the_pause_screen_keeps_the_dot_moving_up_and_down()
    {
        using var run = new RunHarness("test-advanced", autopilot: false, RunHarness.FixtureChart("test-advanced"), songSeconds: 16f, firstTime: false);
        run.Open();
        run.StartWithoutSteering();
        var input = Persistent.Instance.InputHandler;
        // The chart itself turns vertical movement on with its first item, so the test waits for
        // that before pausing.
        run.Host.Until(() => input.VerticalMovement, 60 * 6, "the first item");
        run.Controller.Must().OnPaused();
        run.Host.Step(3);
        Click(run.Host, FindButton(run.Host, "Practice"));
        run.Host.Until(() => run.IsLoaded("Practice"), 30, "the section picker");
        run.Host.Step(10);
        Click(run.Host, FindButton(run.Host, "Close"));
        run.Host.Until(() => !run.IsLoaded("Practice"), 30, "the picker closing");
        Click(run.Host, FindButton(run.Host, "Resume"));
        run.Host.Until(() => !run.IsLoaded("Pause"), 60 * 5, "the resumed run");
        // Opening and closing the picker must leave this flag on; the drag below then checks that
        // the dot really obeys it.
        Assert.True(input.VerticalMovement, "the dot still roams the field");

        var dot = run.Controller.Must().Player.GetComponent<Korvan.Player.PrimaryControl>().Must();
        float y0 = dot.Buffer.Y;
        run.Host.Input.Press(270, 700);
        run.Host.Step();
        for (int i = 0; i < 5; i++)
        {
            var p = run.Host.Input.PointerPosition;
            // Screen Y grows downwards, so taking 20 off moves the finger up. Five moves make 100
            // pixels.
            run.Host.Input.MoveTo(p.X, p.Y - 20f);
            run.Host.Step();
        }
        // A few more frames let a fixed step take in the last of the drag before the target is
        // read.
        run.Host.Step(5);
        Assert.True(dot.Buffer.Y > y0 + 0.5f, $"a drag up took the target from {y0} to {dot.Buffer.Y}");
    }
}
