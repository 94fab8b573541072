using Game.Tests.Frame;
using Korvan.Player;
using Korvan.System;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

/// <summary>
/// The autopilot plays the rows of a song the same way whatever the frame length: from uncapped frames of a
/// few milliseconds to a capped 60 a second, it passes every row with all lives.
/// </summary>
public class FrameLengthAutopilotTests
{
    private readonly ITestOutputHelper output;
    public FrameLengthAutopilotTests(ITestOutputHelper output) { this.output = output; }

    [Theory]
    [InlineData("kv07-unity", 5.0)]
    [InlineData("kv07-unity", 6.0)]
    [InlineData("kv07-unity", 7.0)]
    [InlineData("kv07-unity", 10.0)]
    [InlineData("kv07-unity", 1000.0 / 60.0)]
    [InlineData("kv11-tidewater", 5.0)]
    [InlineData("kv11-tidewater", 6.0)]
    [InlineData("kv11-tidewater", 7.0)]
    [InlineData("kv11-tidewater", 10.0)]
    [InlineData("kv11-tidewater", 1000.0 / 60.0)]
    [InlineData("kv17-glass-cannon", 5.0)]
    [InlineData("kv17-glass-cannon", 6.0)]
    [InlineData("kv17-glass-cannon", 7.0)]
    [InlineData("kv17-glass-cannon", 10.0)]
    [InlineData("kv17-glass-cannon", 1000.0 / 60.0)]
    public void The_autopilot_passes_every_row_with_all_lives_at_any_frame_length(string id, double frameMs)
    {
        var grid = SongGrid.Of(id);
        using var run = new RunHarness(id, autopilot: true, songSeconds: grid.LengthSeconds, firstTime: false);
        run.Host.FrameTime = frameMs / 1000.0;
        run.Open();
        run.Host.Step();
        var controller = run.Controller.Must();
        var beats = controller.BeatsController.Must();
        int rows = beats.Timeline.Length;
        int lastLife = 5, hits = 0;
        // Rows are over once the last one has passed the dot, or the field opens up (a song's advanced part).
        run.Host.Until(() =>
        {
            var model = run.Host.Engine.FindFirst<GameplayModel>();
            if (model != null && model.Life < lastLife)
            {
                hits++;
                lastLife = model.Life;
                output.WriteLine($"hit at {controller.GameProgress:0.0}% row {run.Manager.BeatControllerIndex}");
            }
            return run.IsLoaded("GameOver") || run.IsLoaded("Revive") || Persistent.Instance.InputHandler.VerticalMovement
                || (beats.IsFinished && run.Host.Engine.FindFirst<SafeLine>() == null);
        }, frameBudget: (int)((grid.LengthSeconds + 30f) * 1000.0 / frameMs), what: $"the end of {id}'s rows");
        output.WriteLine($"progress {controller.GameProgress:0.0}%, frames {run.Host.Engine.Time.FrameCount}");
        Assert.True(beats.IsFinished, $"{id}: {beats.CurrentIndex} of {rows} rows came");
        Assert.True(hits == 0, $"{id} at {frameMs:0.##} ms frames: {hits} lives lost");
    }
}
