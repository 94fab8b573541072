/*
 * Builds a gameplay scene headless and checks the run request that comes out of it. Each test
 * first changes shared state reached through Persistent.Instance, either the song catalogue or the
 * game manager, then opens the scene, steps two frames and reads the request from
 * GameplayApplication. The setup has to come before Open, because the scene build is what turns
 * that state into a request.
 */
using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>A gameplay scene build resolves its song once, from the catalogue, and carries what it plays.</summary>
public class RunRequestTests
{
    private const string SCENE = "test-timing";

    [Fact]
    public void A_scene_named_apart_from_its_song_s_file_plays_that_song_s_built_in_clip()
    {
        using var run = new RunHarness(SCENE, autopilot: false, chartFile: RunHarness.FixtureChart(SCENE));
        var catalogue = Persistent.Instance.AudioManager;
        catalogue.Songs.Add(new SongData { ID = "renamed", Name = "Renamed", FileName = "kv08-drift", FileExtension = ".ogg", SceneName = SCENE, Difficulty = 50 });
        // With the current song cleared, the one asserted below has to be found again, through the
        // catalogue entry whose SceneName matches the opened scene.
        catalogue.Song = null;

        run.Open();
        run.Host.Step(2);

        Assert.Equal("kv08-drift", catalogue.Song?.Name);
        var request = run.Host.Engine.FindFirst<GameplayApplication>().Must().Run;
        Assert.Equal("renamed", request.Song.Must().ID);
        Assert.Equal(SCENE, request.SceneName);
    }

    [Theory]
    [InlineData(true, "Tutorial")]
    [InlineData(false, SCENE)]
    public void The_request_carries_the_tutorial_flag_and_the_checkpoint_a_revived_run_resumes_from(bool tutorial, string levelName)
    {
        using var run = new RunHarness(SCENE, autopilot: false, chartFile: RunHarness.FixtureChart(SCENE), songSeconds: 30f);
        var gm = run.Manager;
        gm.TutorialMode = tutorial;
        gm.TimeStamp = 4.5f;
        gm.SongPosition = 4.5f;
        gm.BeatControllerIndex = 3;
        gm.Lives = 2;
        gm.IsRevived = true;

        run.Open();
        run.Host.Step(2);

        var request = run.Host.Engine.FindFirst<GameplayApplication>().Must().Run;
        Assert.Equal(levelName, request.LevelName);
        Assert.Equal(new RunCheckpoint(4.5f, 3, 0, 4.5f, 2, false, true), request.Checkpoint);
        // The stored lives must reach the live model as well as the request, so the revived run
        // starts with 2.
        Assert.Equal(2, run.Host.Engine.FindFirst<GameplayModel>().Must().Life);
    }
}
