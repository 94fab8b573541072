/*
 * Compares the ways of getting through a recording: as the engine's frame script at several
 * speeds, by one jump with RunTo, and frame by frame with no drawing. The tests open the recording
 * in a fresh game through Watching, then compare state digests, which have to match however the
 * frames were driven. Set as the engine's FrameScript, a playback advances with the host's steps.
 */
using Game.Tests.Gameplay;
using Xunit;

namespace Game.Tests.Replays;

/// <summary>A replay watched in a drawn game, at any speed, and sought by re-simulating, reaches the states the check computes.</summary>
public class WatchTests
{
    private const string SONG = "kv07-unity";

    /// <summary>
    /// The autopilot is off, so that the recorded inputs alone play, and the song gets the length
    /// stored in the header. The playback exists once its scene has loaded, hence the wait of at
    /// most 10 steps. The caller disposes the returned run.
    /// </summary>
    private static RunHarness Watching(Replay replay, out ReplayPlayback playback)
    {
        var run = new RunHarness(SONG, autopilot: false, null, replay.Header.Options.SongLengthSeconds, firstTime: false);
        ReplayPlayback.Open(run.Host.Engine, replay);
        ReplayPlayback? found = null;
        run.Host.Until(() => (found = run.Host.Engine.FindFirst<ReplayPlayback>()) != null, 10, "the replay's scene");
        playback = found.Must();
        return run;
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(2.0)]
    [InlineData(0.25)]
    public void Watched_at_any_speed_through_the_frame_script_the_run_ends_as_the_check_says(double speed)
    {
        var replay = ReplayWorld.Shared(SONG, 25f).Replay;
        var verdict = ReplayRoundTripTests.Verify(replay, SONG);
        Assert.True(verdict.Followed, verdict.Reason);

        using var run = Watching(replay, out var playback);
        playback.Speed = speed;
        run.Host.Engine.FrameScript = playback;
        // One host frame runs about speed recorded frames: 1500 frames take about 750 host frames
        // at 2.0 and 6000 at 0.25. The limit of 120 extra lies beyond the 60 checked next, so a
        // slightly late end fails on the range and not as a timeout.
        int hostFrames = run.Host.Until(() => playback.IsFinished, (int)(replay.Frames.Count / speed) + 120, "the end of the replay");
        Assert.InRange(hostFrames, (int)(replay.Frames.Count / speed) - 60, (int)(replay.Frames.Count / speed) + 60);
        Assert.Null(playback.FirstMismatch);
        Assert.Equal(verdict.FinalDigest, playback.Digest());
        Assert.True(playback.Outcome().Same(verdict.Outcome.Must()));
        // At its end the watch holds its last picture.
        run.Host.Step(10);
        Assert.Equal(replay.Frames.Count, playback.FrameIndex);
    }

    [Fact]
    public void A_paused_watch_runs_no_frames_and_can_still_be_left()
    {
        var replay = ReplayWorld.Record(SONG, seconds: 10f).Replay;
        using var run = Watching(replay, out var playback);
        run.Host.Engine.FrameScript = playback;
        run.Host.Step(60);
        int at = playback.FrameIndex;
        Assert.InRange(at, 55, 65);
        playback.Paused = true;
        run.Host.Step(30);
        Assert.Equal(at, playback.FrameIndex);
        playback.Paused = false;
        // One step after the release gives exactly one more frame: the 30 held steps are not
        // caught up.
        run.Host.Step(1);
        Assert.Equal(at + 1, playback.FrameIndex);
        // Held, a scene change still happens (the watching screen's way out).
        playback.Paused = true;
        run.Host.Engine.Scenes.LoadScene(SceneNames.MENU);
        run.Host.Step(2);
        Assert.True(run.IsLoaded(SceneNames.MENU));
        Assert.Null(run.Host.Engine.FrameScript);
    }

    [Fact]
    public void Seeking_by_re_simulating_without_drawing_reaches_the_state_the_watch_reaches_there()
    {
        var replay = ReplayWorld.Shared(SONG, 25f).Replay;
        int middle = replay.Frames.Count / 2;
        // Declared outside the blocks because the game it is read from is disposed before the next
        // one starts.
        StateDigest watched;
        using (var run = Watching(replay, out var playback))
        {
            run.Host.Engine.FrameScript = playback;
            run.Host.Until(() => playback.FrameIndex >= middle + 1, middle + 60, "the middle");
            // A host frame may run two recorded frames: compare where the watch stands.
            middle = playback.FrameIndex;
            watched = playback.Digest();
        }
        using (var run = Watching(replay, out var playback))
        {
            // One host frame re-simulates the whole way there.
            playback.RunTo(middle);
            run.Host.Step();
            Assert.Equal(middle, playback.FrameIndex);
            Assert.Equal(watched, playback.Digest());
        }
        using (var run = Watching(replay, out var playback))
        {
            // The engine is entered by hand since no host step runs here. RunFrame returning false
            // fails the test, where the loop would otherwise spin forever short of the middle.
            using (run.Host.Engine.Enter())
                while (playback.FrameIndex < middle) Assert.True(playback.RunFrame(present: false));
            Assert.Equal(watched, playback.Digest());
        }
    }
}
