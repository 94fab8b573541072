/*
 * Records runs with ReplayWorld, then plays them through ReplayVerifier and looks at the verdict:
 * followed or not, the reason, the failed step and the outcome. Tests of accepted runs change how
 * the recording is made, through its setUp callback, frame times or length. Tests of refused runs
 * record a good replay and alter a copy of it, or alter the chart text or options given to the
 * check. Most go through ReplayRoundTripTests.Verify, which finds the chart by song id; cases with
 * a fixture chart or special options call ReplayVerifier directly.
 */
using System.Numerics;
using Game.Tests.Frame;
using Game.Tests.Gameplay;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Replays;

/// <summary>What the check accepts and what it refuses, and where it says the recording stops being followed.</summary>
public class ReplayCheckTests(ITestOutputHelper output)
{
    // An advanced chart that moves the dot up and down: the window's shape decides how far the camera shows.
    private const string ADVANCED = "kv17-glass-cannon";
    private const string ROWS = "kv07-unity";

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, false)]
    [InlineData(540, 960, true)]
    public void A_run_recorded_at_high_quality_in_a_window_shaped_layout_verifies_headless_at_low(int width, int height, bool reduceMotion)
    {
        // Size, quality and reduced motion go only into the recording. Verify is handed just the
        // replay and the song id, so whatever the run depends on has to come out of the replay
        // itself.
        var recorded = ReplayWorld.Record(ADVANCED, width, height, Korvan.Utils.Quality.High, setUp: run => run.Manager.SetReduceMotion(reduceMotion));
        var verdict = ReplayRoundTripTests.Verify(recorded.Replay, ADVANCED);
        output.WriteLine(verdict.ToJson());
        Assert.True(verdict.Followed, verdict.Reason);
        Assert.True(verdict.Outcome.Must().Same(recorded.Replay.Header.Outcome));
    }

    [Theory]
    [InlineData(ADVANCED, 1)]
    [InlineData(ADVANCED, 2)]
    [InlineData("kv15-pixel-comet", 3)]
    public void A_run_of_uneven_frames_and_hitches_replays_to_the_same_end(string id, int seed)
    {
        var recorded = ReplayWorld.Record(id, unevenFrames: new Random(seed));
        // Guards the test's own premise: at least one frame must have run three or more steps, or
        // the recording held no hitch to replay.
        Assert.Contains(recorded.Replay.Frames, f => f.Steps > 2);
        var verdict = ReplayRoundTripTests.Verify(recorded.Replay, id);
        output.WriteLine(verdict.ToJson());
        Assert.True(verdict.Followed, verdict.Reason);
    }

    /// <summary>Hazards read the clocks as they stand (some as floats, coarser the longer the game has run).</summary>
    [Theory]
    [InlineData(ADVANCED)]
    [InlineData("kv15-pixel-comet")]
    [InlineData("kv16-sunset-drive")]
    public void A_run_played_after_hours_in_the_game_replays_in_a_fresh_game(string id)
    {
        // In seconds: three hours are 10800. A float near that value moves in steps of about 0.001
        // s, so a clock read as a float is visibly coarser than in a fresh game.
        const double HOURS = 3 * 3600;
        var recorded = ReplayWorld.Record(id, setUp: run => run.Host.Engine.Time.RestoreClocks(HOURS, HOURS));
        // Shows that the late clock reached the header. Without this the test could pass on a run
        // that started near zero.
        Assert.True(recorded.Replay.Header.Options.StartTime >= HOURS);
        var verdict = ReplayRoundTripTests.Verify(recorded.Replay, id);
        Assert.True(verdict.Followed, verdict.Reason);
    }

    [Theory]
    [InlineData("test-advanced", 30)]
    [InlineData("test-field-laser", -45)]
    public void A_chart_of_the_second_format_alone_with_an_audio_offset_replays_to_its_end(string id, int offsetMs)
    {
        string file = RunHarness.FixtureChart(id);
        var recorded = ReplayWorld.Record(id, chartFile: file, songSeconds: 16f, setUp: run => run.Manager.SetAudioOffset(offsetMs));
        var replay = recorded.Replay;
        Assert.Equal(offsetMs, replay.Header.Options.AudioOffsetMs);
        Assert.True(replay.Header.Outcome.Completed, $"progress {replay.Header.Outcome.Progress}");
        // Called directly because the Verify helper reads the chart from ReplayWorld.ChartPath,
        // while this run was recorded from a fixture file.
        var verdict = ReplayVerifier.Verify(replay, File.ReadAllText(file), new ReplayVerifyOptions { AssetsDirectory = GameHarness.AssetsDirectory });
        Assert.True(verdict.Followed, verdict.Reason);
        // The recorded offset is what the check plays with: another one ends the song on another step.
        var shifted = replay with { Header = replay.Header with { Options = replay.Header.Options with { AudioOffsetMs = offsetMs + 100 } } };
        // Only the header's offset differs here, 30 becoming 130 or -45 becoming 55, with frames
        // and inputs as recorded. The refusal therefore shows that the offset is really used in
        // playback.
        Assert.False(ReplayVerifier.Verify(shifted, File.ReadAllText(file), new ReplayVerifyOptions { AssetsDirectory = GameHarness.AssetsDirectory }).Followed);
    }

    [Fact]
    public void Watching_a_replay_played_with_another_audio_offset_leaves_the_players_own_setting_alone()
    {
        string file = RunHarness.FixtureChart("test-advanced");
        var replay = ReplayWorld.Record("test-advanced", chartFile: file, songSeconds: 16f, setUp: run => run.Manager.SetAudioOffset(60)).Replay;
        using var run = new RunHarness("test-advanced", autopilot: false, file, 16f, firstTime: false);
        // The player's setting differs in both sign and size from the 60 in the replay, so an
        // offset leaking either way shows up: in the outcome, or in the setting read at the end.
        run.Manager.SetAudioOffset(-20);
        ReplayPlayback.Open(run.Host.Engine, replay);
        ReplayPlayback? playback = null;
        run.Host.Until(() => (playback = run.Host.Engine.FindFirst<ReplayPlayback>()) != null, 10, "the replay's scene");
        // RunFrame returns false once the replay is over, so the loop plays it to its end inside
        // the entered engine.
        using (run.Host.Engine.Enter()) while (playback.Must().RunFrame()) { }
        Assert.True(playback.Must().Outcome().Same(replay.Header.Outcome));
        Assert.Equal(-20, run.Manager.AudioOffsetMs);
    }

    /// <summary>
    /// A five-second run recorded on first use and shared by the refusal cases and the matching
    /// case after them. They change it through "with" copies, which leave the shared replay as it
    /// was.
    /// </summary>
    private static readonly Lazy<Replay> shortRun = new(() => ReplayWorld.Shared(ROWS, 5f).Replay);

    /// <summary>
    /// Each row pairs a case name with a piece of the expected reason. The name is also the switch
    /// key in the test below, so a new row needs its own case there: without one the replay stays
    /// unaltered and is followed, and the test fails.
    /// </summary>
    public static IEnumerable<object[]> Refusals() => new[]
    {
        new object[] { "a changed chart", "the chart has changed since the run was recorded (the chart's hash is " },
        new object[] { "another simulation version", $"it was recorded under simulation version {ReplayRules.SIMULATION_VERSION - 1}; this game plays version {ReplayRules.SIMULATION_VERSION}" },
        new object[] { "changed audio", "the song's audio has changed since the run was recorded" },
        new object[] { "another song length", "the song's length has changed since the run was recorded (the song is 50 s long" },
        new object[] { "another sensitivity", "its drag sensitivity 3 is not the game's (1)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_replay_that_does_not_fit_the_song_or_the_game_is_refused_with_its_reason_before_any_step(string what, string reason)
    {
        var replay = shortRun.Value;
        var h = replay.Header;
        string chart = File.ReadAllText(ReplayWorld.ChartPath(ROWS));
        var options = new ReplayVerifyOptions { AssetsDirectory = GameHarness.AssetsDirectory };
        switch (what)
        {
            // One more space before the key leaves the chart's values alone and changes only its
            // text. The hash is taken over the text, so that is enough for a refusal.
            case "a changed chart": chart = chart.Replace("\"Tempo\"", " \"Tempo\""); break;
            case "another simulation version": replay = replay with { Header = h with { SimulationVersion = ReplayRules.SIMULATION_VERSION - 1 } }; break;
            case "changed audio":
                // The recorded hash and the one given to the check are both set, to different
                // values, so the mismatch does not depend on the real audio.
                replay = replay with { Header = h with { AudioSha256 = new string('1', 64) } };
                options = new ReplayVerifyOptions { AssetsDirectory = GameHarness.AssetsDirectory, AudioSha256 = new string('2', 64) };
                break;
            case "another song length": options = new ReplayVerifyOptions { AssetsDirectory = GameHarness.AssetsDirectory, SongLengthSeconds = 50f }; break;
            case "another sensitivity": replay = replay with { Header = h with { Options = h.Options with { Sensitivity = 3f } } }; break;
        }
        var verdict = ReplayVerifier.Verify(replay, chart, options);
        Assert.False(verdict.Followed);
        // No failed step and no outcome mean that the refusal came before the simulation ran,
        // unlike a replay that starts and then departs from its recording.
        Assert.Null(verdict.FailedStep);
        Assert.Null(verdict.Outcome);
        Assert.Contains(reason, verdict.Reason);
        if (what == "a changed chart") Assert.Contains(ReplayHashes.Chart(chart), verdict.Reason);
    }

    /// <summary>
    /// The counterpart of the refusals: length and audio hash are given here too, but match the
    /// header. It shows that those checks refuse on a difference and not merely because a value was
    /// supplied.
    /// </summary>
    [Fact]
    public void The_same_replay_is_followed_with_the_songs_own_length_and_audio()
    {
        var replay = shortRun.Value;
        var verdict = ReplayVerifier.Verify(replay, File.ReadAllText(ReplayWorld.ChartPath(ROWS)), new ReplayVerifyOptions
        {
            AssetsDirectory = GameHarness.AssetsDirectory,
            SongLengthSeconds = replay.Header.Options.SongLengthSeconds,
            AudioSha256 = replay.Header.AudioSha256,
        });
        Assert.True(verdict.Followed, verdict.Reason);
    }

    /// <summary>
    /// In a 32-bit float, bit 31 is the sign, bits 23 to 30 the exponent and bits 0 to 22 the
    /// fraction. On a drag of 5, bit 31 gives -5, bit 22 gives 7 and bit 25 gives 80, so the rows
    /// cover reversed, slightly wrong and wildly wrong input.
    /// </summary>
    public static IEnumerable<object[]> Flips() => new[]
    {
        // which input (a share of the run), which bit of which axis
        new object[] { 0.2, 'x', 31 },
        new object[] { 0.5, 'x', 30 },
        new object[] { 0.5, 'x', 22 },
        new object[] { 0.8, 'x', 25 },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void One_flipped_input_bit_is_caught_at_a_step_no_earlier_than_the_flip(double at, char axis, int bit)
    {
        var replay = ReplayWorld.Shared(ROWS).Replay;
        // Starts at the given share of the inputs, such as index 500 of 1000 for 0.5, and takes
        // the first with a sideways drag beyond 1. A drag of zero would not do, since flipping its
        // sign moves nothing.
        int index = Enumerable.Range((int)(replay.Inputs.Count * at), replay.Inputs.Count).First(i => MathF.Abs(replay.Inputs[i].Drag.X) > 1f);
        var input = replay.Inputs[index];
        var drag = input.Drag;
        // Flips the bit in the float's raw pattern: the value is reinterpreted as an integer, not
        // converted, and turned back after the XOR.
        float Flip(float v) => BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(v) ^ (1 << bit));
        drag = axis == 'x' ? new Vector2(Flip(drag.X), drag.Y) : new Vector2(drag.X, Flip(drag.Y));
        // ToArray makes a copy, so the flip stays out of the replay that ReplayWorld.Shared also
        // hands to other tests.
        var inputs = replay.Inputs.ToArray();
        inputs[index] = input with { Drag = drag };
        var verdict = ReplayRoundTripTests.Verify(replay with { Inputs = inputs }, ROWS);
        output.WriteLine($"flipped input {index} at step {input.Step}: {input.Drag} -> {drag}; {verdict.ToJson()}");

        Assert.False(verdict.Followed);
        long step = verdict.FailedStep.Must();
        // A step before the flip would mean that the check failed for some other cause, since
        // everything up to there is as recorded.
        Assert.True(step >= input.Step, $"caught at step {step}, before the flip at step {input.Step}");
        // A wrong input shows only once the state is compared, so the catch may lag behind the
        // flip. The bound allows two checkpoint intervals and 75 steps.
        Assert.True(step <= input.Step + 2 * ReplayRules.CHECKPOINT_STEPS + 75, $"caught at step {step}, long after the flip at step {input.Step}");
        Assert.Contains($"step {step}", verdict.Reason);
    }

    [Fact]
    public void A_run_left_midway_is_recorded_as_given_up_and_verifies()
    {
        var replay = ReplayWorld.Record(ROWS, seconds: 20f).Replay;
        Assert.False(replay.Header.Outcome.Completed);
        // The lower bound shows that the run got going, the upper one that it was left well before
        // the end of the song.
        Assert.InRange(replay.Header.Outcome.Progress, 0.05f, 0.5f);
        var verdict = ReplayRoundTripTests.Verify(replay, ROWS);
        Assert.True(verdict.Followed, verdict.Reason);
    }

    [Fact]
    public void A_practice_run_is_marked_and_verifies_from_its_section()
    {
        var chart = ChartFile.Load(ReplayWorld.ChartPath(ROWS), GameplayTemplates.MOVING + 1);
        // The practice section begins at the beat of the chart's middle row, so the start is well
        // inside the song.
        float beat = chart.Rows[chart.Rows.Length / 2].Order;
        var replay = ReplayWorld.Record(ROWS, seconds: 15f,
            setUp: run => GameContext.Of(run.Host.Engine).Practice = new PracticeSession(ROWS, beat)).Replay;
        Assert.True(replay.Header.IsPractice);
        Assert.Equal(beat, replay.Header.PracticeStartBeat);
        // A resume time above zero shows that the recording began at the section and not at the
        // start of the song.
        Assert.True(replay.Header.Options.ResumeTimeStamp > 0f);
        var verdict = ReplayRoundTripTests.Verify(replay, ROWS);
        Assert.True(verdict.Followed, verdict.Reason);
        // A practice run must end with no stars, in the replayed outcome as well.
        Assert.Equal(0, verdict.Outcome.Must().Stars);
    }

    [Fact]
    public void A_revived_run_is_recorded_from_its_checkpoint_and_verifies()
    {
        var chart = ChartFile.Load(ReplayWorld.ChartPath(ROWS), GameplayTemplates.MOVING + 1);
        // Borrows the practice code only to work out a consistent start a third of the way through
        // the rows. No practice session is set, which is why the header must not be marked as
        // practice.
        var start = PracticeSections.StartAt(chart, chart.Rows[chart.Rows.Length / 3].Order, GameplayScene.BEAT_LINE_Y);
        var replay = ReplayWorld.Record(ROWS, seconds: 15f, setUp: run =>
        {
            // The time stamp, both beat indexes and the song position come from the same start and
            // are set together, so the run resumes at one point of the song. The two lives differ
            // from the three that other samples in these tests use.
            var gm = run.Manager;
            (gm.TimeStamp, gm.BeatControllerIndex, gm.BeatController2Index, gm.SongPosition) = (start.TimeStamp, start.BeatIndex, start.Beat2Index, start.SongPosition);
            (gm.Lives, gm.IsRevived) = (2, true);
        }).Replay;
        Assert.False(replay.Header.IsPractice);
        Assert.True(replay.Header.Options.IsRevived);
        Assert.Equal((2, start.TimeStamp), (replay.Header.Options.StartLives, replay.Header.Options.ResumeTimeStamp));
        // Progress counts from the start of the song: a run resumed at a third is already past 0.3
        // after fifteen seconds.
        Assert.True(replay.Header.Outcome.Progress > 0.3f, $"progress {replay.Header.Outcome.Progress}");
        var verdict = ReplayRoundTripTests.Verify(replay, ROWS);
        Assert.True(verdict.Followed, verdict.Reason);
        Assert.Equal(2, verdict.Outcome.Must().Lives);
    }
}
