/*
 * Drives the settings screen in a headless game, through its controls, the keyboard and the
 * pointer, and checks what it does to the sound, the rendering and the stored preferences. A World
 * is one start of the game on a data directory; tests of storing open a second World on the same
 * directory after the first is disposed, which stands for the next start. Changes take effect in
 * the GameManager at once but reach the preferences file only when the screen closes, so a test
 * must call Close, or press Escape, before it reads PrefsText for them.
 */
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Screens;

/// <summary>The settings screen's volumes and options: applied at once, stored when it closes, read back on the next start; and its rows from the keyboard.</summary>
public class SettingsOptionsTests
{
    /// <summary>
    /// Stepped after the screen has appeared, so that tests work on controls that have come to
    /// rest.
    /// </summary>
    private const double SETTLE_SECONDS = 0.4;

    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly string Data;

        /// <summary>
        /// Without a directory the game starts on a new one, as on a first start. Pass the
        /// directory of an earlier World to read back what that one stored.
        /// </summary>
        public World(string? data = null)
        {
            Data = data ?? GameHarness.NewDataDirectory();
            Host = GameHarness.Start(Data);
        }

        public GameManager Gm => Persistent.Instance.GameManager;
        public AudioSource MusicSource => Persistent.Instance.AudioController.Music.GetComponent<AudioSource>().Must();
        public string PrefsText => File.ReadAllText(Host.Engine.Prefs.FilePath);

        public SettingUI Open()
        {
            // Opens the screen as a popup through a SwitchScene on a throwaway object, so no menu
            // button is needed.
            new GameObject(Host.Engine, "Opener").AddComponent<SwitchScene>().Popup(GameScenes.SETTING);
            Host.Until(() => Host.Engine.FindFirst<SettingUI>() != null, 60, "the settings");
            Host.Step();
            Host.StepSeconds(SETTLE_SECONDS);
            return Host.Engine.FindFirst<SettingUI>().Must();
        }

        /// <summary>
        /// Returns only once the scene is unloaded, by which time the options have been stored.
        /// </summary>
        public void Close(SettingUI ui)
        {
            ui.Close();
            Host.Until(() => !Host.Engine.Scenes.IsLoaded(GameScenes.SETTING), 120, "the settings closing");
        }

        public void Tap(Key key)
        {
            Host.Input.TapKey(key);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(true, 40, 0.4f)]
    [InlineData(true, 0, 0f)]
    [InlineData(false, 75, 0f)]
    public void The_music_slider_sets_the_music_sources_volume_under_the_sound_switch(bool soundOn, int percent, float expected)
    {
        using var w = new World();
        w.Gm.SoundOn = soundOn;
        var ui = w.Open();
        ui.MusicVolumeSlid.Must().SetValue(percent);
        Assert.Equal(percent, w.Gm.MusicVolume);
        Assert.Equal(expected, w.MusicSource.Volume, 4);
        Assert.Contains(percent + " %", ui.MusicVolumeValue.Must().Text);
        // The switch stays the mute: off is silent, on again comes back at the slider's level.
        ui.SoundTog.SetIsOn(!soundOn);
        // If the sound began off, the line above has already switched it on and this one repeats
        // the same state, which must leave the volume alone: 75 still gives 0.75.
        ui.SoundTog.SetIsOn(true);
        Assert.Equal(percent / 100f, w.MusicSource.Volume, 4);
        ui.SoundTog.SetIsOn(false);
        Assert.Equal(0f, w.MusicSource.Volume);
    }

    [Fact]
    public void The_effects_slider_scales_every_effect_and_leaves_the_music_alone()
    {
        using var w = new World();
        var ui = w.Open();
        float music = w.MusicSource.Volume;
        ui.EffectsVolumeSlid.Must().SetValue(25);
        // Drops whatever was played while opening and moving the slider, so the list below holds
        // just the two effects, each at 25 / 100 = 0.25.
        w.Host.Audio.ClearOneShots();
        Persistent.Instance.AudioController.Sfx.Play("fx-count");
        Persistent.Instance.AudioController.Sfx.Play("fx-pause");
        Assert.Equal(new[] { 0.25f, 0.25f }, w.Host.Audio.OneShotVolumes);
        Assert.Equal(music, w.MusicSource.Volume);
    }

    [Fact]
    public void Volumes_and_options_are_stored_when_the_screen_closes_and_read_back_on_the_next_start()
    {
        var data = GameHarness.NewDataDirectory();
        // The block ends the first game before the second starts on the same directory.
        using (var w = new World(data))
        {
            // Taken before the screen opens, to show below that moving the controls has not
            // touched the file.
            string before = w.PrefsText;
            var ui = w.Open();
            ui.MusicVolumeSlid.Must().SetValue(30);
            ui.EffectsVolumeSlid.Must().SetValue(65);
            ui.ReduceMotionTog.Must().SetIsOn(true);
            ui.ReduceFlashesTog.Must().SetIsOn(true);
            ui.HighContrastTog.Must().SetIsOn(true);
            ui.LargerTextTog.Must().SetIsOn(true);
            Assert.True(w.Gm.ReduceMotion && w.Gm.ReduceFlashes && w.Gm.HighContrastHazards && w.Gm.LargerText);
            // In effect already, stored only on closing.
            Assert.Equal(before, w.PrefsText);
            w.Close(ui);
            Assert.Contains("\"MusicVolume\": 30", w.PrefsText);
            Assert.Contains("\"HighContrastHazards\": 1", w.PrefsText);
        }
        using (var again = new World(data))
        {
            var gm = again.Gm;
            Assert.Equal((30, 65), (gm.MusicVolume, gm.EffectsVolume));
            Assert.True(gm.ReduceMotion && gm.ReduceFlashes && gm.HighContrastHazards && gm.LargerText);
            Assert.Equal(0.3f, again.MusicSource.Volume, 4);
        }
    }

    [Theory]
    [InlineData(0, "Auto", 0, true, 1f)]
    [InlineData(1, "50 %", 50, false, 0.5f)]
    [InlineData(4, "80 %", 80, false, 0.8f)]
    [InlineData(6, "100 %", 100, false, 1f)]
    public void The_render_scale_applies_at_once_is_stored_on_closing_and_read_back(int stop, string shown, int percent, bool auto, float scale)
    {
        var data = GameHarness.NewDataDirectory();
        using (var w = new World(data))
        {
            // Auto, until a player picks a scale.
            Assert.True(w.Host.Engine.Rendering.AutoScale);
            var ui = w.Open();
            var slider = ui.RenderScaleSlid.Must();
            // Moves to another stop first, so that setting the wanted one is a real change. For
            // stop 0 that matters most, as the slider already starts on Auto.
            slider.SetValue(stop == 0 ? 3 : 0);
            slider.SetValue(stop);
            Assert.Equal(shown, ui.RenderScaleValue.Must().Text);
            Assert.Equal(percent, w.Gm.RenderScale);
            var rendering = w.Host.Engine.Rendering;
            Assert.Equal(auto, rendering.AutoScale);
            // Under Auto the scale isn't checked here, only after the restart, where 1 is
            // expected.
            if (!auto) Assert.Equal(scale, rendering.FieldScale, 4);
            w.Close(ui);
            Assert.Contains($"\"RenderScale\": {percent}", w.PrefsText);
        }
        using var again = new World(data);
        Assert.Equal(percent, again.Gm.RenderScale);
        Assert.Equal(auto, again.Host.Engine.Rendering.AutoScale);
        Assert.Equal(scale, again.Host.Engine.Rendering.FieldScale, 4);
    }

    [Fact]
    public void A_first_start_stores_no_option_and_plays_everything_at_full_volume()
    {
        using var w = new World();
        // Options that were never changed leave no entry in the file; their values come from the
        // defaults.
        Assert.DoesNotContain("MusicVolume", w.PrefsText);
        Assert.Equal(1f, w.MusicSource.Volume);
        Assert.False(w.Gm.ReduceMotion || w.Gm.ReduceFlashes || w.Gm.HighContrastHazards || w.Gm.LargerText);
    }

    [Fact]
    public void The_ghost_is_off_until_switched_on_and_is_stored_when_the_screen_closes()
    {
        var data = GameHarness.NewDataDirectory();
        using (var w = new World(data))
        {
            Assert.False(w.Gm.Ghost);
            var ui = w.Open();
            Assert.False(ui.GhostTog.Must().IsOn);
            ui.GhostTog.Must().SetIsOn(true);
            Assert.True(w.Gm.Ghost);
            w.Close(ui);
            Assert.Contains("\"Ghost\": 1", w.PrefsText);
        }
        using var again = new World(data);
        Assert.True(again.Gm.Ghost);
    }

    [Theory]
    [InlineData("200", 100)]
    [InlineData("-5", 0)]
    public void A_stored_volume_out_of_range_is_read_within_it(string stored, int expected)
    {
        var data = GameHarness.NewDataDirectory();
        Directory.CreateDirectory(data);
        // Writes the file by hand before the game starts, since the slider couldn't be used to
        // store such a value. Doubled braces in the string come out as single ones.
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{ \"ints\": {{ \"MusicVolume\": {stored} }}, \"floats\": {{}}, \"strings\": {{}} }}");
        using var w = new World(data);
        Assert.Equal(expected, w.Gm.MusicVolume);
    }

    [Fact]
    public void The_keys_switch_sound_off_step_the_music_volume_and_close_with_escape()
    {
        using var w = new World();
        var ui = w.Open();
        // Nothing has the focus at first, so one Down lands on the first control, the sound
        // switch.
        w.Tap(Key.Down);
        Assert.Same(ui.SoundTog, w.Host.Engine.FindFirst<SettingUI>().Must().GetComponent<Canvas>().Must().FocusedControl);
        w.Tap(Key.Enter);
        Assert.False(w.Gm.SoundOn);
        // Sound, vibration, graphics, default quality, the offset's minus and plus, calibrate, music volume.
        for (int i = 0; i < 7; i++) w.Tap(Key.Down);
        Assert.Same(ui.MusicVolumeSlid, ui.GetComponent<Canvas>().Must().FocusedControl);
        // A first start has the volume at 100 and each Left takes off 5, so two give 90.
        w.Tap(Key.Left);
        w.Tap(Key.Left);
        Assert.Equal(90, w.Gm.MusicVolume);
        w.Tap(Key.Escape);
        w.Host.Until(() => !w.Host.Engine.Scenes.IsLoaded(GameScenes.SETTING), 120, "the settings closing");
        Assert.Contains("\"Sound\": 0", w.PrefsText);
        Assert.Contains("\"MusicVolume\": 90", w.PrefsText);
    }

    [Fact]
    public void The_rows_scroll_and_the_last_option_comes_into_view_when_focused()
    {
        using var w = new World();
        var ui = w.Open();
        var list = ui.GetComponentInChildren<ScrollList>().Must();
        // The test means nothing if all rows fit, so this is checked before the rest.
        Assert.True(list.MaxScroll > 0f, "the rows fit without scrolling; the list is not needed");
        var larger = ui.LargerTextTog.Must().GetComponent<UIRect>().Must();
        var view = list.GetComponent<UIRect>().Must();
        // Y grows downwards: a row whose top is below the list's bottom edge is out of view.
        Assert.True(larger.ScreenRect.Y > view.ScreenRect.YMax, "the last row shows before any scrolling");
        // Up from the first control wraps to the close button; the one before it is the privacy link, then the last row.
        w.Tap(Key.Down);
        for (int i = 0; i < 3; i++) w.Tap(Key.Up);
        Assert.Same(ui.LargerTextTog, ui.GetComponent<Canvas>().Must().FocusedControl);
        w.Host.Step();
        // The whole row must lie within the list, with half a unit of slack for rounding.
        Assert.True(larger.ScreenRect.YMax <= view.ScreenRect.YMax + 0.5f && larger.ScreenRect.Y >= view.ScreenRect.Y - 0.5f);
        w.Tap(Key.Space);
        Assert.True(w.Gm.LargerText);
    }
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 50)]
    [InlineData(1f, 100)]
    public void A_click_on_the_volume_track_gives_the_value_under_it_with_the_handle_under_the_pointer(float along, int expected)
    {
        using var w = new World();
        var ui = w.Open();
        var slider = ui.MusicVolumeSlid.Must();
        // None of the rows expects 30, so a click that did nothing can't pass.
        slider.SetValue(30);
        var list = ui.GetComponentInChildren<ScrollList>().Must();
        var view = list.GetComponent<UIRect>().Must().ScreenRect;
        var rects = new List<UIRect>();
        slider.GameObject.GetComponentsInChildren(rects);
        var trackRect = rects.Single(r => r.Name == "Track");
        // Scroll the row well inside the list, clear of the faded edges, whatever rows come before it.
        Rect track = default;
        // Scrolls on by ten units until the track lies between 30 and 70 per cent of the list's
        // height. The position is capped at MaxScroll, and the assert ends the loop once that has
        // been tried without success.
        for (float at = 0f; ; at += 10f)
        {
            list.ScrollPosition = MathF.Min(at, list.MaxScroll);
            w.Host.Step();
            track = trackRect.ScreenRect;
            if (track.Y > view.Y + view.Height * 0.3f && track.YMax < view.YMax - view.Height * 0.3f) break;
            Assert.True(at < list.MaxScroll, "the volume row never comes into the middle of the list");
        }
        // Turns the fraction into a point on the track: 0.5 is its middle and should give 50,
        // while 0 and 1 test its very edges.
        float x = track.X + track.Width * along, y = track.Center.Y;
        w.Host.Input.Click(x, y);
        w.Host.Step();
        w.Host.Step();
        Assert.Equal(expected, w.Gm.MusicVolume);
        Assert.Equal(x, slider.HandleRect.Must().ScreenRect.Center.X, 1);
    }
    [Fact]
    public void With_larger_text_the_row_labels_share_one_size_and_the_offset_texts_keep_left_of_its_buttons()
    {
        using var w = new World();
        // Set before the screen opens, so the rows are laid out with the larger text from the
        // start.
        w.Gm.SetLargerText(true);
        var ui = w.Open();
        w.Host.Step();
        var r = w.Host.Renderer;
        // Finds the size a text was really drawn with in the last frame. A text that wasn't drawn
        // gives index -1 and throws, so call it only after a step with the text in view.
        float SizeOf(string text) => r.TextSizesLastFrame[r.TextsLastFrame.IndexOf(text)];
        string[] labels = { SettingsContent.SOUND_TEXT, SettingsContent.VIBRATION_TEXT, SettingsContent.QUALITY_TEXT, TimingSettingsContent.OFFSET_TEXT };
        foreach (var label in labels) Assert.Equal(SizeOf(SettingsContent.SOUND_TEXT), SizeOf(label), 2);

        var rects = new List<UIRect>();
        ui.GameObject.GetComponentsInChildren(rects);
        UIRect Named(string name) => rects.Single(x => x.Name == name);
        float minusLeft = Named("Offset Down").ScreenRect.X;
        foreach (var (name, text) in new[] { ("Offset Label", TimingSettingsContent.OFFSET_TEXT), ("Offset Hint", TimingSettingsContent.OFFSET_HINT) })
        {
            // Adds the measured width of the text to its left edge instead of taking the
            // rectangle's right edge, as the drawn text can be wider or narrower than its
            // rectangle.
            float right = Named(name).ScreenRect.X + r.MeasureText(text, SizeOf(text)).X;
            Assert.True(right < minusLeft, $"{text} ends at {right}, under the minus button at {minusLeft}");
        }
    }
}
