/*
 * Opens the settings and skin popups from the menu's header, in the phone and tablet layouts, and
 * checks how popup and menu share input. World boots a headless game into one menu scene and finds
 * its controls by name, scene or tab index. The tests click those controls and step the host past
 * each animation before they look at the result.
 */
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Screens;

/// <summary>The header controls of both menu layouts open the settings and skin popups over the menu.</summary>
public class MenuPopupTests
{
    /// <summary>Past the popup's open animation and the settings' input lock.</summary>
    private const double SETTLE_SECONDS = 0.5;
    /// <summary>
    /// How long to step after a click on Close before the popup's scene counts as unloaded.
    /// </summary>
    private const double CLOSE_SECONDS = 0.7;

    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly string MenuScene;

        /// <summary>
        /// The order matters: the game boots, the start-up song becomes ready, the profile is
        /// marked as no longer new, and then the menu loads and reads that state.
        /// </summary>
        public World(bool tablet)
        {
            MenuScene = tablet ? GameScenes.MENU_IPAD : GameScenes.MENU;
            Host = tablet ? GameHarness.Create(width: 768, height: 1024) : GameHarness.Create();
            GameHarness.Boot(Host);
            Host.Until(() => Persistent.Instance.AudioManager.IsSongReady, 600, "the start-up song");
            Persistent.Instance.Profile.IsFirstTime = false;
            Host.Engine.Scenes.LoadScene(MenuScene);
            Host.StepSeconds(0.8);
        }

        /// <summary>
        /// Matches scene and visibility as well as name, because the menu and a popup over it are
        /// loaded together. Throws unless exactly one button fits.
        /// </summary>
        public GameObject Control(string name, string scene)
        {
            var all = new List<UIButton>();
            Host.Engine.FindAll(all);
            return all.Single(b => b.GameObject.Name == name && b.GameObject.Scene.Name == scene && b.GameObject.ActiveInHierarchy).GameObject;
        }

        public void Click(GameObject target) => Host.Click(target);

        public GameObject Tab(int index)
        {
            var all = new List<TabInfo>();
            Host.Engine.FindAll(all);
            return all.Single(t => t.Index == index).GameObject;
        }

        public bool IsLoaded(string scene) => Host.Engine.Scenes.IsLoaded(scene);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Both layouts crossed with both popups.
    /// </summary>
    public static TheoryData<bool, string, string> Controls => new()
    {
        { false, MenuContent.SETTINGS_BUTTON, GameScenes.SETTING },
        { false, MenuContent.SKIN_BUTTON, GameScenes.SKIN },
        { true, MenuContent.SETTINGS_BUTTON, GameScenes.SETTING },
        { true, MenuContent.SKIN_BUTTON, GameScenes.SKIN },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void The_header_control_opens_its_popup_over_the_menu_and_close_leaves_the_menu_usable(bool tablet, string control, string popup)
    {
        using var w = new World(tablet);
        Assert.False(w.IsLoaded(popup));
        // The tab index is static and outlives a single game, so an earlier test could have left
        // it at 1.
        MenuUI.CurrentTabIndex = 0;

        w.Click(w.Control(control, w.MenuScene));
        w.Host.Until(() => w.IsLoaded(popup), 60, popup);
        w.Host.StepSeconds(SETTLE_SECONDS);
        Assert.True(w.IsLoaded(w.MenuScene), "a popup opens over the menu, not instead of it");
        // Each line checks both ways: the expected popup's component exists and the other one's
        // does not.
        Assert.Equal(popup == GameScenes.SETTING, w.Host.Engine.FindFirst<SettingUI>() != null);
        Assert.Equal(popup == GameScenes.SKIN, w.Host.Engine.FindFirst<SkinUI>() != null);

        // The popup's dim takes clicks meant for the menu below it.
        w.Click(w.Tab(1));
        w.Host.StepSeconds(0.3);
        // The click on tab 1 must not have got through, so the index stays 0.
        Assert.Equal(0, MenuUI.CurrentTabIndex);

        w.Click(w.Control("Close", popup));
        w.Host.StepSeconds(CLOSE_SECONDS);
        Assert.False(w.IsLoaded(popup));
        Assert.True(w.IsLoaded(w.MenuScene));

        // The same click now succeeds, which shows that the popup had blocked it and not a fault
        // in the tab.
        w.Click(w.Tab(1));
        w.Host.StepSeconds(0.3);
        Assert.Equal(1, MenuUI.CurrentTabIndex);

        // And the control opens its popup again.
        w.Click(w.Control(control, w.MenuScene));
        w.Host.Until(() => w.IsLoaded(popup), 60, popup + " again");
    }

    [Fact]
    public void A_second_click_while_the_popup_is_open_does_not_stack_another()
    {
        using var w = new World(tablet: false);
        // Kept in a variable so that the second opening goes through the same button.
        var gear = w.Control(MenuContent.SETTINGS_BUTTON, w.MenuScene);
        w.Click(gear);
        // Straight after, before the popup's dim can take the pointer.
        gear.GetComponent<PopupButton>().Must().Open();
        w.Host.StepSeconds(SETTLE_SECONDS);

        var all = new List<SettingUI>();
        w.Host.Engine.FindAll(all);
        // Counts components and not scenes, since IsLoaded would be true for one copy or two.
        Assert.Single(all);
    }

    [Fact]
    public void The_settings_say_there_is_more_below_until_the_list_is_scrolled_to_its_end()
    {
        using var w = new World(tablet: false);
        w.Click(w.Control(MenuContent.SETTINGS_BUTTON, w.MenuScene));
        w.Host.Until(() => w.IsLoaded(GameScenes.SETTING), 60, "the settings");
        w.Host.StepSeconds(SETTLE_SECONDS);
        var hint = w.Host.Engine.FindFirst<ScrollHint>().Must();
        // Guards the test itself: a list that fits without scrolling would have nothing to hint
        // at.
        Assert.True(hint.List.Must().MaxScroll > 0f, "the settings fit without scrolling; no hint is needed");
        Assert.True(hint.Hint.Must().Color.A > 0.5f);
        // Reads the texts drawn in the last frame, so the hint must really be on screen and not
        // merely have a visible colour.
        Assert.Contains(SettingsContent.MORE_BELOW_TEXT, w.Host.Renderer.TextsLastFrame);

        hint.List.Must().ScrollToBottom();
        // Gives the hint time to fade; its alpha must then be exactly 0, not just low.
        w.Host.StepSeconds(0.3);
        Assert.Equal(0f, hint.Hint.Must().Color.A);
    }
}
