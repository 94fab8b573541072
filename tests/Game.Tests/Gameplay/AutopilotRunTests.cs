/*
 * Lets the autopilot play whole charts in the headless host and checks the outcome: full lives,
 * the dot's exit, the screens shown and the analytics event. The callbacks given to Until run
 * while the game plays and gather what cannot be read afterwards, such as the dot's greatest
 * height or the peak of remembered blocks. The assertions then follow once the game-over screen
 * has loaded.
 */
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

public class AutopilotRunTests
{
    private readonly ITestOutputHelper output;
    public AutopilotRunTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// A null fixture plays the scene as the game has it; the second row builds its scene from a
    /// fixture chart over a 20 s song.
    /// </summary>
    [Theory]
    [InlineData("kv07-unity", null, 0f)]
    [InlineData("test-mixed", "test-mixed", 20f)]
    public void The_autopilot_plays_a_whole_chart_with_all_lives_to_the_game_over_screen(string scene, string? fixture, float songSeconds)
    {
        using var run = new RunHarness(scene, autopilot: true, fixture == null ? null : RunHarness.FixtureChart(fixture), songSeconds);
        run.Open();
        run.Host.Step();
        var controller = run.Controller.Must();
        var dot = controller.Player;
        // Tracked during play, since the dot no longer exists when the run is over.
        float highestDot = float.MinValue;
        int hits = 0;
        int lastLife = 5;
        int frames = run.Host.Until(() =>
        {
            if (dot != null) highestDot = MathF.Max(highestDot, dot.Transform.Position.Y);
            var model = run.Host.Engine.FindFirst<GameplayModel>();
            // Lowering lastLife makes a loss count once, though this runs again on later frames.
            if (model != null && model.Life < lastLife) { hits++; lastLife = model.Life; output.WriteLine($"hit at {controller.GameProgress:0.0}% row {run.Manager.BeatControllerIndex} dot {(dot != null ? dot.Transform.Position : null)} mirror {(controller.Mirror.ActiveSelf ? controller.Mirror.Transform.Position.ToString() : "off")}");
            }
            return run.IsLoaded("GameOver");
        }, frameBudget: 60 * 150, what: "the game-over screen");
        run.Host.Step(2);

        Assert.True(controller.GameProgress > 99f, $"progress {controller.GameProgress}");
        Assert.Equal(5, run.Host.Engine.FindFirst<GameplayModel>().Must().Life);
        // The variable still holds the object; comparing with null is true because it has been
        // destroyed.
        Assert.True(dot == null, "the dot flew off and was removed");
        Assert.True(highestDot >= 8.4f, $"the dot flew to {highestDot}");
        Assert.True(run.IsLoaded("Credits"), "the very first run shows the credits first");

        // The game-over screen sent the run's analytics event, one JSON line with its four values in order.
        var line = Frame.GameHarness.AnalyticsEvents(run.Host).Single();
        // Single above fails on no event as well as on a second one.
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        Assert.Equal("GameOver_V1", doc.RootElement.GetProperty("event").GetString());
        // Properties are enumerated in document order, so the comparison checks the order of the
        // parameters too.
        var values = doc.RootElement.GetProperty("parameters").EnumerateObject().Select(p => $"{p.Name}={p.Value}").ToArray();
        Assert.Equal(new[] { $"song={scene}", "stars=3", "remaining_lives=5", "used_revive=No" }, values);
        output.WriteLine($"frames {frames}, hits {hits}");
    }

    [Fact]
    public void The_autopilot_forgets_the_gravity_blocks_of_a_run_once_they_have_gone()
    {
        using var run = new RunHarness("test-mixed", autopilot: true, RunHarness.FixtureChart("test-mixed"), songSeconds: 20f);
        run.Open();
        int most = 0;
        // The peak is needed because a count of 0 at the end would prove nothing if no block had
        // ever been remembered.
        run.Host.Until(() => { most = Math.Max(most, run.Pilot.Must().RememberedBlocks); return run.IsLoaded("GameOver"); }, 60 * 150, "the game-over screen");
        Assert.True(most > 0, "the chart's gravity block was tracked while it fell");

        run.Host.Engine.Scenes.LoadScene("Menu");
        // The same pilot is asked after the change to the menu, a few frames being left for it to
        // drop blocks that went with the scene.
        run.Host.Step(3);
        Assert.Equal(0, run.Pilot.Must().RememberedBlocks);
    }
}
