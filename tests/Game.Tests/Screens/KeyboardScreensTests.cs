/*
 * Drives message boxes and popup scenes in a headless game using key presses alone. Each test
 * opens its popup, lets it settle, taps a key, and then steps on until the answer has arrived or
 * the scene is gone.
 */
using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Screens;

/// <summary>The popups from the keyboard: Escape answers or closes each one the way its own way out does.</summary>
public class KeyboardScreensTests
{
    /// <summary>
    /// Escape gives the box's declining answer, or Ok where that is the sole button. Enter presses
    /// the focused button, which after one Down is No.
    /// </summary>
    [Theory]
    [InlineData(MessageBoxType.YesNo, Key.Escape, MessageBoxResult.No)]
    [InlineData(MessageBoxType.OkButton, Key.Escape, MessageBoxResult.Ok)]
    [InlineData(MessageBoxType.YesNo, Key.Enter, MessageBoxResult.No)]
    public void A_message_box_answers_from_the_keys(MessageBoxType type, Key key, MessageBoxResult expected)
    {
        using var host = GameHarness.Start();
        var manager = MessageBoxContent.AddManager(new GameObject(host.Engine, "Message Boxes"));
        var results = new List<MessageBoxResult>();
        manager.Open("Unlock?", "Unlock it?", type, results.Add);
        host.StepSeconds(0.4);
        if (key == Key.Enter)
        {
            // No comes first in reading order (it sits left of OK).
            host.Input.TapKey(Key.Down);
            host.Step();
        }
        host.Input.TapKey(key);
        host.Step();
        host.StepSeconds(0.7);
        // Comparing the whole list also proves that the callback ran once, not again while the box
        // closed.
        Assert.Equal(new[] { expected }, results);
    }

    [Fact]
    public void A_box_with_no_button_ignores_escape()
    {
        using var host = GameHarness.Start();
        var manager = MessageBoxContent.AddManager(new GameObject(host.Engine, "Message Boxes"));
        var results = new List<MessageBoxResult>();
        var box = manager.Open("Loading", "Please wait", MessageBoxType.NoButton, results.Add).Must();
        host.StepSeconds(0.4);
        host.Input.TapKey(Key.Escape);
        host.StepSeconds(0.7);
        Assert.Empty(results);
        // An empty result alone could mean the box closed silently, so the box itself must still
        // be there.
        Assert.True(box.IsAlive);
    }

    [Theory]
    [InlineData(GameScenes.SETTING)]
    [InlineData(GameScenes.SKIN)]
    public void Escape_closes_the_settings_and_the_skins(string scene)
    {
        using var host = GameHarness.Start();
        new GameObject(host.Engine, "Opener").AddComponent<SwitchScene>().Popup(scene);
        // The scene must be seen loaded first, or the wait for it to unload would pass at once.
        host.Until(() => host.Engine.Scenes.IsLoaded(scene), 60, scene);
        host.StepSeconds(0.4);
        host.Input.TapKey(Key.Escape);
        host.Step();
        host.Until(() => !host.Engine.Scenes.IsLoaded(scene), 60, scene + " closing");
    }
}
