/*
 * Checks the scripted input by running short scripts against the headless game and reading its
 * log, loaded scenes and state flags. Start wraps the game's own input device in the script, boots
 * the game and loads the menu; the tests then step the host until the script finishes or fails.
 * Scripts that can't be read need no game, as the constructor refuses them.
 */
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Screens;

/// <summary>The input script plays through the game's input device and waits on the game's state.</summary>
public class ScriptedInputTests
{
    private static (HeadlessHost Host, ScriptedInput Script) Start(string script)
    {
        ScriptedInput? scripted = null;
        // The script is made inside the configuration callback, since it wraps the input found
        // there. It is attached once the engine exists and before the boot.
        var host = GameHarness.Create((_, config) => config.Input = scripted = new ScriptedInput(config.Input, script, null));
        scripted.Must().Attach(host.Engine);
        GameHarness.Boot(host);
        host.Until(() => Persistent.Instance.AudioManager.IsSongReady, 600, "the start-up song");
        Persistent.Instance.Profile.IsFirstTime = false;
        host.Engine.Scenes.LoadScene(GameScenes.MENU);
        return (host, scripted);
    }

    [Fact]
    public void A_script_opens_the_settings_from_the_menu_closes_them_and_notes_each_screen()
    {
        var (host, script) = Start("""
            wait scene Menu
            frames 30
            click Settings Button   # a name with a space
            wait scene Setting
            frames 30
            note open
            click Close
            wait gone Setting
            note closed
            """);
        using var _ = host;
        // Waits for failure too, so a broken script ends the wait and reports the last log lines.
        host.Until(() => script.Finished || script.Failed, 60 * 30, "the script's end");

        Assert.False(script.Failed, string.Join("\n", host.Engine.Log.Recent.Select(e => e.Text).TakeLast(10)));
        Assert.True(host.Logged("script: open: scenes Menu Setting"));
        Assert.True(host.Logged("script: closed: scenes Menu"));
        Assert.False(host.Engine.Scenes.IsLoaded(GameScenes.SETTING));
    }

    [Fact]
    public void A_wait_that_never_holds_fails_after_its_frame_budget_naming_the_line()
    {
        var (host, script) = Start("wait scene Menu\n\nwait scene Nowhere\n");
        using var _ = host;
        // The script's failure is logged as an error, which would otherwise fail the host first.
        host.FailOnError = false;
        host.Step(ScriptedInput.WAIT_FRAMES + 30);

        Assert.True(script.Failed);
        Assert.True(host.Logged("script line 3: waited 3600 frames for 'wait scene Nowhere'", LogLevel.Error));
        Assert.True(host.Engine.Platform.QuitRequested);
    }

    [Theory]
    [InlineData("wait forever")]
    [InlineData("frames many")]
    [InlineData("key Insert")]
    [InlineData("pilot maybe")]
    [InlineData("jump 3")]
    [InlineData("wait scene GameOver for ever")]
    public void A_line_the_script_cannot_read_is_refused_before_the_game_starts(string line)
    {
        var e = Assert.Throws<ArgumentException>(() => new ScriptedInput(null, "wait scene Menu\n" + line, null));
        Assert.Contains("script line 2", e.Message);
    }
}
