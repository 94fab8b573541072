/*
 * Pauses a run by key, gamepad button or loss of window focus, and works the pause screen from the
 * keyboard. Started gives most tests a run already under way; the focus test builds its own
 * because it also needs the time before the start. Each input is followed by frames, since its
 * effect shows only once the host has stepped. A pause is recognised by the loaded Pause scene and
 * a time scale of 0.
 */
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>Pausing from the keyboard, a gamepad or by leaving the window, and the pause screen from the keys.</summary>
public class PauseKeyTests
{
    /// <summary>
    /// Returns a run that is playing with no finger down; the caller disposes it. The song lasts
    /// 120 seconds, so it cannot end during a test.
    /// </summary>
    private static RunHarness Started()
    {
        var run = new RunHarness("pause-keys", autopilot: false, RunHarness.FixtureChart("test-quiet"), songSeconds: 120f, firstTime: false);
        run.Open();
        run.StartWithoutSteering();
        run.Host.Input.Release();
        run.Host.Step(2);
        Assert.True(run.Controller.Must().IsGameStarted);
        return run;
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("P")]
    [InlineData("Start")]
    public void Escape_p_or_the_pads_start_button_pause_a_running_song(string what)
    {
        using var run = Started();
        // "Start" is a button on the pad, which has to be plugged in before it can be held. The
        // other names are parsed as keyboard keys.
        if (what == "Start")
        {
            run.Host.Gamepads.Plug(0, true);
            run.Host.Gamepads.Hold(0, PadButton.Start, true);
        }
        else run.Host.Input.TapKey(Enum.Parse<Key>(what));
        run.Host.Step(2);
        Assert.True(run.IsLoaded("Pause"));
        Assert.Equal(0f, run.Host.Engine.Time.TimeScale);
        Assert.False(Persistent.Instance.AudioController.Music.IsPlaying);
    }

    [Fact]
    public void Leaving_the_window_pauses_the_run_without_counting_as_the_application_going_away()
    {
        using var run = new RunHarness("pause-focus", autopilot: false, RunHarness.FixtureChart("test-quiet"), songSeconds: 120f, firstTime: false);
        run.Open();
        run.Host.StepSeconds(1.7);
        // Before the run starts there is nothing to pause.
        run.Host.Window.IsFocused = false;
        run.Host.Step(2);
        Assert.False(run.IsLoaded("Pause"));
        // Focus is given back first, so that losing it again below is a new change that the
        // running song can react to.
        run.Host.Window.IsFocused = true;
        run.Host.Step();

        run.StartWithoutSteering();
        run.Host.Window.IsFocused = false;
        run.Host.Step(2);
        Assert.True(run.IsLoaded("Pause"));
        Assert.Equal(0f, run.Host.Engine.Time.TimeScale);
        // The engine reports the lost focus but does not count the application as paused; the two
        // states are kept apart.
        Assert.False(run.Host.Engine.ApplicationPaused);
        Assert.False(run.Host.Engine.ApplicationFocused);

        // Coming back leaves the pause screen up for the player to resume.
        run.Host.Window.IsFocused = true;
        run.Host.Step(30);
        Assert.True(run.IsLoaded("Pause"));
    }

    [Fact]
    public void On_the_pause_screen_escape_resumes_after_the_count_and_the_keys_reach_the_menu_button()
    {
        using var run = Started();
        run.Host.Input.TapKey(Key.Escape);
        run.Host.Step(2);
        Assert.True(run.IsLoaded("Pause"));
        // The second Escape comes a few frames later, when the pause screen is up to receive it.
        run.Host.Step(10);
        run.Host.Input.TapKey(Key.Escape);
        run.Host.Step();
        // Resuming waits for a count, which must be over within 3.1 seconds although game time
        // stood still when it began.
        run.Host.StepSeconds(3.1);
        Assert.False(run.IsLoaded("Pause"));
        Assert.Equal(1f, run.Host.Engine.Time.TimeScale);

        run.Host.Input.TapKey(Key.P);
        run.Host.Step(12);
        Assert.True(run.IsLoaded("Pause"));
        // Each key gets a frame of its own, so the two presses of Down count as two moves before
        // Enter chooses.
        foreach (var key in new[] { Key.Down, Key.Down, Key.Enter })
        {
            run.Host.Input.TapKey(key);
            run.Host.Step();
        }
        // An ad may come up on the way to the menu, so either one shows that the button was
        // reached.
        run.Host.Until(() => run.Host.Engine.Scenes.ActiveScene.Name == "Menu" || Lumora.Ads.AdScreen.Current != null, 120, "the way to the menu");
    }
}
