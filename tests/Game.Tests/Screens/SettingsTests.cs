/*
 * Drives the settings and skin screens in a headless game and checks what reaches memory, the
 * music volume, the drawn text and the preference file. A test builds a World, sets values on the
 * running game, opens a scene as a popup, clicks controls at their screen positions and reads the
 * results back. Values are set before Open, because the screen takes what it shows at that moment.
 * Open normally waits out the input lock, so a click right after it counts. The World owns the
 * host and has to be disposed, since the game is reached through the static Persistent.Instance.
 */
using Game.Tests.Frame;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Screens;

public class SettingsTests
{
    /// <summary>Past the open animation and the quarter-second input lock.</summary>
    private const double SETTLE_SECONDS = 0.4;
    /// <summary>
    /// Long enough for a closing panel to be gone: after this wait the tests expect the scene
    /// unloaded and its component no longer found.
    /// </summary>
    private const double CLOSE_SECONDS = 0.6;

    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host;

        /// <summary>
        /// With the default of 2048 the proposed quality is High. A test that needs another
        /// proposal passes its own figure.
        /// </summary>
        public World(int gpuMB = 2048)
        {
            Host = GameHarness.Start(gpuMB: gpuMB);
        }

        public GameManager Gm => Persistent.Instance.GameManager;
        public float MusicVolume => Persistent.Instance.AudioController.Music.GetComponent<AudioSource>().Must().Volume;
        /// <summary>
        /// Read from disk on each call, so two results can be compared to see whether the stored
        /// text changed in between.
        /// </summary>
        public string PrefsText => File.ReadAllText(Host.Engine.Prefs.FilePath);
        /// <summary>
        /// Tests take this count before an action and compare the difference, so sounds played
        /// earlier do not matter.
        /// </summary>
        public int DialogSounds => Host.Audio.OneShotsPlayed.Count(s => s.Contains(SettingUI.SOUND));

        /// <summary>
        /// Asks for the popup, steps until a T exists, then runs one more frame before the optional
        /// settling. The component is looked up again at the end, so the caller gets the one that
        /// exists after the wait.
        /// </summary>
        public T Open<T>(string scene, bool settle = true) where T : Component
        {
            new GameObject(Host.Engine, "Opener").AddComponent<SwitchScene>().Popup(scene);
            Host.Until(() => Host.Engine.FindFirst<T>() != null, 60, scene);
            Host.Step();
            if (settle) Host.StepSeconds(SETTLE_SECONDS);
            return Host.Engine.FindFirst<T>().Must();
        }

        /// <summary>
        /// Presses at a share of the control's width and at half its height: on a control 200 px
        /// wide that starts at x = 100, a fraction of 0.98 lands at 296. Press and release each get
        /// a frame of their own, so the game sees the pointer go down and then up.
        /// </summary>
        public void Click(Component control, float fraction = 0.5f)
        {
            var r = control.GetComponent<UIRect>().Must().ScreenRect;
            Host.Input.Press(r.X + r.Width * fraction, r.Center.Y);
            Host.Step();
            Host.Input.Release();
            Host.Step();
        }

        /// <summary>
        /// Searches the whole engine, not one screen. Single throws when no button or more than one
        /// has the name, so an ambiguous name fails the test instead of clicking the wrong control.
        /// </summary>
        public UIButton Button(string name)
        {
            var all = new List<UIButton>();
            Host.Engine.FindAll(all);
            return all.Single(b => b.GameObject.Name == name);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Neither case uses High, the level a 2048 MB start shows by itself, so a screen that ignored
    /// the values in memory would be caught.
    /// </summary>
    [Theory]
    [InlineData(true, false, Quality.Medium)]
    [InlineData(false, true, Quality.Low)]
    public void Opening_shows_the_values_in_memory_and_writes_or_applies_nothing(bool sound, bool vibration, Quality quality)
    {
        using var w = new World();
        // In memory only, and a music volume that any applying of the sound setting would overwrite.
        w.Gm.SoundOn = sound;
        w.Gm.VibrationOn = vibration;
        w.Gm.SetQuality(quality);
        Persistent.Instance.AudioController.Music.GetComponent<AudioSource>().Must().Volume = 0.5f;
        // Both snapshots are taken after the setup and before the opening, so a difference can
        // come only from the opening.
        string stored = w.PrefsText;
        int sounds = w.DialogSounds;

        var ui = w.Open<SettingUI>(GameScenes.SETTING);

        Assert.Equal(sound, ui.SoundTog.IsOn);
        Assert.Equal(vibration, ui.VibrationTog.IsOn);
        Assert.Equal((float)quality, ui.QualitySlid.Value);
        Assert.Contains(quality.ToString(), w.Host.Renderer.TextsLastFrame);
        Assert.Contains(SettingsContent.TITLE, w.Host.Renderer.TextsLastFrame);
        Assert.Equal(0.5f, w.MusicVolume);
        Assert.Equal(stored, w.PrefsText);
        Assert.Equal(sounds + 1, w.DialogSounds);
    }

    /// <summary>
    /// With the sound toggle and a start of on, sound ends off, vibration stays on and the volume
    /// is 0. With the vibration toggle the volume must equal the one read before the screen opened.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_toggle_changes_its_setting_at_once_and_only_sound_moves_the_music(bool soundTog, bool startOn)
    {
        using var w = new World();
        w.Gm.SoundOn = startOn;
        w.Gm.VibrationOn = startOn;
        // Runs after SoundOn is assigned and before the volume is read, so the vibration cases
        // compare against a volume taken with the setting already in place.
        Persistent.Instance.AudioController.Music.OnOff();
        float volume = w.MusicVolume;
        var ui = w.Open<SettingUI>(GameScenes.SETTING);

        w.Click(soundTog ? ui.SoundTog : ui.VibrationTog);

        Assert.Equal(soundTog ? !startOn : startOn, w.Gm.SoundOn);
        Assert.Equal(soundTog ? startOn : !startOn, w.Gm.VibrationOn);
        Assert.Equal(soundTog ? (startOn ? 0f : 1f) : volume, w.MusicVolume);
    }

    /// <summary>
    /// The outer fractions stop just short of the ends, so the press still falls inside the
    /// control.
    /// </summary>
    [Theory]
    [InlineData(0.02f, Quality.Low)]
    [InlineData(0.5f, Quality.Medium)]
    [InlineData(0.98f, Quality.High)]
    public void The_slider_sets_the_quality_and_shows_its_name(float fraction, Quality expected)
    {
        using var w = new World();
        // Start away from the level under test so the click must change it.
        w.Gm.SetQuality(expected == Quality.High ? Quality.Low : Quality.High);
        var ui = w.Open<SettingUI>(GameScenes.SETTING);

        w.Click(ui.QualitySlid, fraction);
        // TextsLastFrame holds the last frame only, so another frame is drawn after the change
        // before the name is looked for.
        w.Host.Step();

        Assert.Equal(expected, w.Gm.Quality);
        Assert.Equal(expected.ToString(), ui.QualityName.Must().Text);
        Assert.Contains(expected.ToString(), w.Host.Renderer.TextsLastFrame);
        // Shows that the level was also applied to the platform and not merely stored. The limit
        // runs against the quality: the lower the level, the higher the number.
        Assert.Equal(expected == Quality.Low ? 2 : expected == Quality.Medium ? 1 : 0, w.Host.Engine.Platform.Quality.GlobalTextureMipmapLimit);
    }

    /// <summary>
    /// 1023 and 1024 stand on either side of the step from Low to Medium. The starting level is set
    /// away from the proposal, so the button has something to change.
    /// </summary>
    [Theory]
    [InlineData(1023, Quality.Low)]
    [InlineData(1024, Quality.Medium)]
    [InlineData(2048, Quality.High)]
    public void The_default_action_picks_the_proposed_quality(int gpuMB, Quality proposed)
    {
        using var w = new World(gpuMB);
        w.Gm.SetQuality(proposed == Quality.High ? Quality.Low : Quality.High);
        var ui = w.Open<SettingUI>(GameScenes.SETTING);

        w.Click(w.Button("Default Quality"));

        Assert.Equal(proposed, w.Gm.Quality);
        Assert.Equal((float)proposed, ui.QualitySlid.Value);
        Assert.Equal(proposed.ToString(), ui.QualityName.Must().Text);
    }

    /// <summary>
    /// Quality is assigned directly rather than through SetQuality, so the slider stays at High
    /// while memory says Medium. The button then proposes High, which the slider already holds, and
    /// no change event follows.
    /// </summary>
    [Fact]
    public void The_default_action_does_nothing_when_the_slider_already_shows_the_proposal()
    {
        using var w = new World(2048);
        var ui = w.Open<SettingUI>(GameScenes.SETTING);
        Assert.Equal((float)Quality.High, ui.QualitySlid.Value);
        // Only a change event of the slider applies a level, so this stays.
        w.Gm.Quality = Quality.Medium;

        w.Click(w.Button("Default Quality"));

        Assert.Equal(Quality.Medium, w.Gm.Quality);
    }

    [Theory]
    [InlineData("https://privacy.example.org/lumora", true)]
    [InlineData("http://privacy.example.org/policy.html", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    public void The_privacy_button_opens_only_the_configured_web_address(string address, bool opened)
    {
        using var w = new World();
        NetworkUtils.PrivacyPolicy = address;
        w.Open<SettingUI>(GameScenes.SETTING);

        w.Click(w.Button("Privacy Policy"));

        // The whole list is compared, so a second opening or an altered address fails as well as a
        // missing one.
        Assert.Equal(opened ? new[] { address } : Array.Empty<string>(), w.Host.Engine.Platform.OpenedUrls);
    }

    [Fact]
    public void Settings_reach_the_preference_file_only_when_the_screen_closes()
    {
        using var w = new World(2048);
        var ui = w.Open<SettingUI>(GameScenes.SETTING);
        string before = w.PrefsText;
        // The starting level is already stored, so the later comparison is made against a file
        // that holds real settings.
        Assert.Contains("\"High\"", before);

        w.Click(ui.SoundTog);
        w.Click(ui.VibrationTog);
        w.Click(ui.QualitySlid, 0.5f);
        Assert.Equal(Quality.Medium, w.Gm.Quality);
        Assert.Equal(before, w.PrefsText);

        int sounds = w.DialogSounds;
        w.Click(w.Button("Close"));
        Assert.True(ui.IsClosing);
        Assert.Equal(sounds + 1, w.DialogSounds);
        // A second store on the same file proves the values are on disk, and already at the click,
        // before the panel has gone. The default of -1 cannot be mistaken for a stored 0.
        var prefs = new PreferenceStore(w.Host.Engine.Prefs.FilePath, null);
        Assert.Equal(0, prefs.GetInt("Sound", -1));
        Assert.Equal(0, prefs.GetInt("Vibration", -1));
        Assert.Equal("Medium", prefs.GetString("Quality", ""));

        // The controls are dead while the panel shrinks away.
        w.Click(ui.SoundTog);
        // Sound was switched off earlier, so a toggle that still worked would have turned it on
        // again.
        Assert.False(w.Gm.SoundOn);
        w.Host.StepSeconds(CLOSE_SECONDS);
        Assert.False(w.Host.Engine.Scenes.IsLoaded(GameScenes.SETTING));
        Assert.Null(w.Host.Engine.FindFirst<SettingUI>());
    }

    /// <summary>
    /// The same tap is made twice. The first leaves sound on, the second, after the wait, turns it
    /// off, which shows that the control was hit and that only the timing differed.
    /// </summary>
    [Fact]
    public void Taps_while_the_screen_opens_are_ignored()
    {
        using var w = new World();
        var ui = w.Open<SettingUI>(GameScenes.SETTING, settle: false);

        w.Click(ui.SoundTog);
        Assert.True(w.Gm.SoundOn);

        w.Host.StepSeconds(SETTLE_SECONDS);
        w.Click(ui.SoundTog);
        Assert.False(w.Gm.SoundOn);
    }

    [Fact]
    public void The_skin_screen_opens_and_closes_without_a_sound()
    {
        using var w = new World();
        var ui = w.Open<SkinUI>(GameScenes.SKIN);
        Assert.Contains(SettingsContent.SKIN_TITLE, w.Host.Renderer.TextsLastFrame);
        string stored = w.PrefsText;
        int sounds = w.Host.Audio.OneShotCount;

        w.Click(w.Button("Close"));
        // The second click falls while the panel is already closing and must neither disturb the
        // closing nor make a sound. The count here covers all one-shots, not just the dialog's.
        w.Click(w.Button("Close"));
        Assert.True(ui.IsClosing);
        w.Host.StepSeconds(CLOSE_SECONDS);

        Assert.False(w.Host.Engine.Scenes.IsLoaded(GameScenes.SKIN));
        Assert.Null(w.Host.Engine.FindFirst<SkinUI>());
        Assert.Equal(sounds, w.Host.Audio.OneShotCount);
        Assert.Equal(stored, w.PrefsText);
    }
}
