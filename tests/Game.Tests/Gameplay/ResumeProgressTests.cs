using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

public class ResumeProgressTests
{
    private const float SONG_SECONDS = 30f;

    private static int Milestones(RunHarness run) => run.Host.Audio.OneShotsPlayed.Count(n => n.Contains("milestone"));

    /// <summary>
    /// The bar of a run resumed at a checkpoint reads the checkpoint's place on every frame, before and after
    /// the first drag; the marks it has passed light (with their sound) at the run's first update, as before.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(12f, 40f, 1)]
    [InlineData(21f, 70f, 2)]
    public void A_resumed_run_shows_its_checkpoint_on_the_bar_from_the_first_frame(float songPosition, float percent, int marks)
    {
        using var run = new RunHarness("test-center", autopilot: false, RunHarness.FixtureChart("test-center"), songSeconds: SONG_SECONDS, firstTime: false);
        var gm = run.Manager;
        if (songPosition > 0f)
        {
            gm.TimeStamp = songPosition;
            gm.BeatControllerIndex = 3;
            gm.SetReviveData(false, 2);
            gm.IsRevived = true;
        }
        run.Open();
        run.Host.Step();
        var bar = run.Controller.Must().Progress.Must();
        var slider = bar.GetComponent<UISlider>().Must();
        var lowest = slider.Value;
        Assert.Equal(percent, slider.Value, 2);
        Assert.False(bar.lowStar.Must().ActiveSelf || bar.midStar.Must().ActiveSelf || bar.highStar.Must().ActiveSelf, "no mark lights before the run goes on");
        int before = Milestones(run);

        // Every frame up to the first drag and a second beyond it.
        for (int frame = 0; frame < 100; frame++)
        {
            run.Host.Step();
            lowest = Math.Min(lowest, slider.Value);
        }
        Assert.Equal(before, Milestones(run));
        run.StartWithoutSteering();
        Assert.True(run.Controller.Must().IsGameStarted);
        for (int frame = 0; frame < 60; frame++)
        {
            run.Host.Step();
            lowest = Math.Min(lowest, slider.Value);
        }

        Assert.Equal(percent, lowest, 2);
        Assert.True(slider.Value > percent, $"the bar moves on from {percent} (now {slider.Value})");
        Assert.Equal(marks >= 1, bar.lowStar.Must().ActiveSelf);
        Assert.Equal(marks >= 2, bar.midStar.Must().ActiveSelf);
        Assert.Equal(before + marks, Milestones(run));
    }
}
