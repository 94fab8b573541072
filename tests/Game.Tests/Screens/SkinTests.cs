/*
 * Checks the skins as a catalogue, as an unlocking rule on a profile filled by hand, and along the
 * whole path from the popup through a saved purchase to the dot drawn after a restart. The restart
 * test runs two games on one data directory, and the first must be disposed before the second
 * starts. The profile hangs on the static Persistent.Instance, so it is fetched again after each
 * start.
 */
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Lumora.Runtime.Content;
using Lumora.Runtime.Presentation;
using Xunit;

namespace Game.Tests.Screens;

/// <summary>The skins: what unlocks each, the popup that pages, buys and wears them, and the dot a run draws in the worn one.</summary>
public class SkinTests
{
    /// <summary>
    /// Two skins may share a style as long as their glow differs, and the reverse; only the pair
    /// has to be unique.
    /// </summary>
    [Fact]
    public void The_game_ships_at_least_four_skins_to_unlock_each_with_gems_or_stars_and_a_style_or_palette_of_its_own()
    {
        var locked = Skins.All.Where(s => s.Price != SkinPrice.Free).ToList();
        Assert.True(locked.Count >= 4);
        Assert.Contains(locked, s => s.Price == SkinPrice.Gems);
        Assert.Contains(locked, s => s.Price == SkinPrice.Stars);
        Assert.All(locked, s => Assert.True(s.Cost > 0));
        Assert.Equal(Skins.All.Count, Skins.All.Select(s => s.Id).Distinct().Count());
        Assert.Equal(Skins.All.Count, Skins.All.Select(s => (s.Style, s.Glow)).Distinct().Count());
    }

    /// <summary>
    /// Each price counts in its own currency: nine stars do not make up for ember's one missing
    /// gem, and 500 gems do not open mint at five stars. Stars are a threshold and are not used up.
    /// </summary>
    [Theory]
    // skin, gems, stars over the songs, unlocked, gems left
    [InlineData("ember", 150, 0, true, 0)]
    [InlineData("ember", 149, 9, false, 149)]
    [InlineData("mint", 0, 6, true, 0)]
    [InlineData("mint", 500, 5, false, 500)]
    [InlineData("classic", 0, 0, true, 0)]
    public void A_skin_opens_for_its_gems_or_its_stars_and_only_gems_are_spent(string id, int gems, int stars, bool unlocked, int gemsLeft)
    {
        using var host = GameHarness.Start();
        var profile = Persistent.Instance.Profile;
        profile.Gem = gems;
        profile.Stars.Clear();
        // Counts each song up to three stars, later writes replacing earlier ones, so the total
        // equals stars: for 5, song-0 ends at 3 and song-1 at 2.
        for (int i = 0; i < stars; i++) profile.Stars["song-" + (i / 3)] = i % 3 + 1;
        var skin = Skins.Find(id).Must();

        Assert.Equal(unlocked, Skins.UnlockAndWear(profile, skin));
        Assert.Equal(gemsLeft, profile.Gem);
        // A refusal must leave the first skin worn, with the gems untouched and the skin not
        // owned.
        Assert.Equal(unlocked ? skin : Skins.First, Skins.Worn(profile));
        Assert.Equal(unlocked || skin.Price == SkinPrice.Free, Skins.Owns(profile, skin));
    }

    [Fact]
    public void The_popup_pages_to_a_skin_buys_it_and_the_next_start_and_its_run_wear_it()
    {
        string dir = GameHarness.NewDataDirectory();
        using (var host = GameHarness.Start(dir))
        {
            host.Until(() => Persistent.Instance.AudioManager.IsSongReady, 300, "the start-up");
            Persistent.Instance.Profile.Gem = 200;
            new GameObject(host.Engine, "Opener").AddComponent<SwitchScene>().Popup(GameScenes.SKIN);
            host.Until(() => host.Engine.FindFirst<SkinUI>() != null, 60, "the skins");
            // Waits out the popup's opening, during which clicks might not count.
            host.StepSeconds(0.5);
            var ui = host.Engine.FindFirst<SkinUI>().Must();
            Assert.Equal("Classic", ui.SkinName.Must().Text);
            Assert.Equal(SkinUI.WORN_TEXT, ui.ActionText.Must().Text);

            while (ui.Shown.Id != "ember") GameHarness.Click(host, Button(host, "Next Skin"));
            Assert.Equal("150 gems", ui.Status.Must().Text);
            // The previews are indexed by the numeric value of DotStyle, so the order of that list
            // has to follow the enum.
            Assert.True(ui.StylePreviews[(int)DotStyle.Ring].ActiveSelf && !ui.StylePreviews[(int)DotStyle.Disc].ActiveSelf);
            GameHarness.Click(host, Button(host, "Wear"));
            // 200 gems less ember's 150.
            Assert.Equal(50, Persistent.Instance.Profile.Gem);
            Assert.Equal("Wearing", ui.Status.Text);

            // Paging on to a star skin the profile has not earned: it cannot be worn.
            GameHarness.Click(host, Button(host, "Next Skin"));
            Assert.Equal("mint", ui.Shown.Id);
            Assert.False(ui.ActionButton.Must().Interactable);
            Assert.Equal(SkinUI.LOCKED_TEXT, ui.ActionText.Text);
        }
        using var again = GameHarness.Start(dir);
        again.Until(() => Persistent.Instance.AudioManager.IsSongReady, 300, "the start-up");
        var profile = Persistent.Instance.Profile;
        Assert.Equal("ember", profile.CurrentSkin);
        Assert.Equal(50, profile.Gem);
        var ember = Skins.Find("ember").Must();
        var dot = PlayerContent.BuildDot(again.Engine);
        AdvancedContent.AddTrail(dot);
        // Gives the new dot and its trail two frames to take on the worn skin before their colours
        // are read.
        again.Step(2);
        var body = Body(dot);
        Assert.Equal(ShapeKind2D.Ring, body.Shape);
        Assert.Equal(ember.Glow, body.Color);
        Assert.Equal(ember.Glow.WithAlpha(0.7f), dot.GetComponent<LineRenderer>().Must().StartColor);
        // The dot follows a change of skin while it lives (a scene opened before the profile was read).
        profile.CurrentSkin = null;
        again.Step(2);
        Assert.Equal(ShapeKind2D.Circle, Body(dot).Shape);
        // With no current skin the first one is used. Its circle is filled with the core colour,
        // whereas ember's ring above takes the glow; the trail uses the glow in both cases.
        Assert.Equal(Skins.First.Core, Body(dot).Color);
        Assert.Equal(Skins.First.Glow.WithAlpha(0.7f), dot.GetComponent<LineRenderer>().Must().StartColor);
    }

    private static ShapeRenderer Body(GameObject dot) => dot.GetComponent<ShapeRenderer>().Must();

    /// <summary>
    /// Looks through the buttons of the whole engine and throws unless exactly one has this name.
    /// </summary>
    private static GameObject Button(HeadlessHost host, string name)
    {
        var all = new List<UIButton>();
        host.Engine.FindAll(all);
        return all.Single(b => b.GameObject.Name == name).GameObject;
    }
}
