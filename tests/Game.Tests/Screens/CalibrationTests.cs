/*
 * Tests the audio offset from the arithmetic up to the screens. Estimate and SnapAudioOffset are
 * checked directly with tables, and the rest drives a headless game through World. PlayRound opens
 * the settings, starts a calibration and taps along until the result shows, after which each test
 * inspects the verdict, the buttons and the stored offset.
 */
using Game.Tests.Frame;
using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Screens;

public class CalibrationTests
{
    /// <summary>
    /// The proposal is a median snapped to 5 ms: the fourth row has median 23, which gives 25. In
    /// the second row 200 and -150 are dropped and the median stays 40. NaN marks a tap near no
    /// beat; it is left out without counting as dropped, so the fifth row still has 8 usable taps,
    /// median 10.5, proposal 10. Eight taps are enough, five are not.
    /// </summary>
    public static TheoryData<string, float[], CalibrationVerdict, int, int> EstimateCases => new()
    {
        // name, tap offsets (ms from their beats), verdict, proposal, taps dropped
        { "steady late taps", new float[] { 38, 42, 40, 45, 36, 41, 39, 43, 40, 37, 44, 40, 38, 42, 41, 39 }, CalibrationVerdict.Proposed, 40, 0 },
        { "two slips are dropped", new float[] { 38, 42, 40, 45, 36, 41, 200, 43, 40, 37, -150, 40, 38, 42, 41, 39 }, CalibrationVerdict.Proposed, 40, 2 },
        { "early taps give a negative offset", new float[] { -61, -58, -66, -60, -63, -57, -62, -59, -64, -60 }, CalibrationVerdict.Proposed, -60, 0 },
        { "the median is snapped to 5 ms", new float[] { 22, 23, 24, 23, 22, 24, 23, 23 }, CalibrationVerdict.Proposed, 25, 0 },
        { "taps near no beat do not count", new float[] { 10, 12, float.NaN, 11, 9, float.NaN, 10, 13, 8, 11 }, CalibrationVerdict.Proposed, 10, 0 },
        { "too few taps", new float[] { 40, 41, 39, 40, 42 }, CalibrationVerdict.TooFewTaps, 0, 0 },
        { "scattered taps are not trusted", new float[] { -120, 90, -40, 130, 10, -100, 60, -10, 110, -80, 30, -130, 70, -60, 100, 0 }, CalibrationVerdict.TooScattered, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(EstimateCases))]
    public void The_proposal_is_the_median_of_the_taps_left_after_dropping_slips(string name, float[] taps, CalibrationVerdict verdict, int proposal, int dropped)
    {
        var r = OffsetCalibration.Estimate(taps);
        // The message carries the case name and the whole result, which a plain equality failure
        // would not show.
        Assert.True(verdict == r.Verdict, $"{name}: {r}");
        Assert.Equal(proposal, r.ProposedMs);
        // The dropped count is compared just for a proposal; for the other verdicts the table's 0
        // is a filler.
        if (verdict == CalibrationVerdict.Proposed)
        {
            Assert.Equal(dropped, r.Dropped);
            Assert.True(r.SpreadMs <= OffsetCalibration.SPREAD_LIMIT_MS);
        }
        if (verdict == CalibrationVerdict.TooScattered) Assert.True(r.SpreadMs > OffsetCalibration.SPREAD_LIMIT_MS, name);
    }

    /// <summary>
    /// Rounds to the nearest 5 and limits the range: 7 goes down to 5, 8 up to 10, and 450 is cut
    /// to 300.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 5)]
    [InlineData(8, 10)]
    [InlineData(-13, -15)]
    [InlineData(450, 300)]
    [InlineData(-301, -300)]
    public void The_offset_is_kept_in_5_ms_steps_within_300_ms_either_way(int asked, int kept) =>
        Assert.Equal(kept, GameManager.SnapAudioOffset(asked));

    /// <summary>
    /// Owns one headless game for the length of a test; disposing it shuts the host down.
    /// </summary>
    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host = GameHarness.Start();
        public GameManager Gm => Persistent.Instance.GameManager;

        public SettingUI OpenSettings()
        {
            new GameObject(Host.Engine, "Opener").AddComponent<SwitchScene>().Popup(GameScenes.SETTING);
            Host.Until(() => Host.Engine.FindFirst<SettingUI>() != null, 60, "the settings");
            // Waits past the popup's opening, during which the settings do not yet take input.
            Host.StepSeconds(0.5);
            return Host.Engine.FindFirst<SettingUI>().Must();
        }

        /// <summary>
        /// Searches the buttons of all loaded scenes and throws unless exactly one has the name, so
        /// an ambiguous name fails at once.
        /// </summary>
        public GameObject Named(string name)
        {
            var all = new List<UIButton>();
            Host.Engine.FindAll(all);
            return all.Single(b => b.GameObject.Name == name).GameObject;
        }

        public int Clicks => Host.Audio.OneShotsPlayed.Count(s => s.Contains(CalibrationUI.CLICK));

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_offset_row_steps_by_5_ms_shows_the_value_and_is_stored_when_the_screen_closes()
    {
        using var w = new World();
        var ui = w.OpenSettings();
        Assert.Equal("0 ms", ui.OffsetValue.Must().Text);
        for (int i = 0; i < 3; i++) w.Host.Click(w.Named("Offset Up"));
        Assert.Equal(15, w.Gm.AudioOffsetMs);
        Assert.Equal("+15 ms", ui.OffsetValue.Must().Text);
        // The offset is already 15 in memory but still 0 in the preferences. The default of -1
        // tells a stored 0 from a missing key.
        Assert.Equal(0, w.Host.Engine.Prefs.GetInt(GameManager.AUDIO_OFFSET_KEY, -1));
        // 70 steps down from 15 would reach -335, so this runs into the lower limit of -300.
        for (int i = 0; i < 70; i++) ui.OffsetDown();
        Assert.Equal(-300, w.Gm.AudioOffsetMs);
        Assert.Equal("-300 ms", ui.OffsetValue.Text);
        w.Host.Click(w.Named("Offset Up"));
        ui.Close();
        w.Host.StepSeconds(0.7);
        Assert.False(w.Host.Engine.Scenes.IsLoaded(GameScenes.SETTING));
        // A fresh store on the same path reads what was written to disk, not what the running game
        // holds. One step up from -300 gives -295.
        var stored = new PreferenceStore(w.Host.Engine.Prefs.FilePath, null);
        Assert.Equal(-295, stored.GetInt(GameManager.AUDIO_OFFSET_KEY, 0));
    }

    /// <summary>Plays a round, tapping Space the given number of frames after each beat sounds.</summary>
    private static CalibrationUI PlayRound(World w, Func<int, int> framesLate, bool visualOnly = false)
    {
        // A fixed frame time turns frames into milliseconds: 2 frames are 33.3 ms.
        w.Host.FrameTime = 1.0 / 60.0;
        w.OpenSettings();
        w.Host.Click(w.Named("Calibrate"));
        w.Host.Until(() => w.Host.Engine.FindFirst<CalibrationUI>() != null, 30, "the calibration");
        w.Host.StepSeconds(0.4);
        var cal = w.Host.Engine.FindFirst<CalibrationUI>().Must();
        // The mode has to be chosen before Start, as the round begins with that click.
        if (visualOnly) w.Host.Click(cal.VisualOnly.Must().GameObject);
        w.Host.Click(w.Named("Start"));
        Assert.Equal(CalibrationUI.Phase.Running, cal.State);
        int seen = 0;
        w.Host.Until(() =>
        {
            // Acts once per beat, on the first frame that shows a higher count. A negative
            // lateness means the beat gets no tap.
            if (cal.BeatsPlayed > seen)
            {
                seen = cal.BeatsPlayed;
                int late = framesLate(seen);
                if (late >= 0)
                {
                    // Steps one frame fewer than asked, because the key is taken on the frame that
                    // Until runs next. A lateness of 2 steps once here; 0 and 1 both step none.
                    w.Host.Step(late > 0 ? late - 1 : 0);
                    // Even lateness taps Space and odd the gamepad button, so uneven rounds
                    // exercise both inputs.
                    w.Host.Input.TapKey(late % 2 == 0 ? Key.Space : Key.GamepadA);
                }
            }
            return cal.State == CalibrationUI.Phase.Result;
        }, 60 * 15, "the end of the round");
        return cal;
    }

    [Fact]
    public void A_round_of_steady_taps_proposes_their_lateness_and_accepting_sets_the_offset()
    {
        using var w = new World();
        // Two frames late on every beat but a slip on the fifth and a miss on the ninth.
        var cal = PlayRound(w, beat => beat == 5 ? 18 : beat == 9 ? -1 : 2);
        // One click sound per beat, including the beat that was not tapped.
        Assert.Equal(OffsetCalibration.BEATS, w.Clicks);
        Assert.Equal(CalibrationVerdict.Proposed, cal.Result.Verdict);
        // Just the slip on the fifth beat counts as dropped; the missed ninth left no tap to drop.
        Assert.Equal(1, cal.Result.Dropped);
        Assert.Equal(35, cal.Result.ProposedMs); // 33.3 ms, to the nearest 5
        Assert.Contains("+35 ms", cal.Status.Must().Text.Replace(UIText.NO_BREAK_SPACE, ' '));
        Assert.True(cal.AcceptButton.Must().ActiveSelf && cal.RetryButton.Must().ActiveSelf);
        // A frame has to pass before the new status text is laid out into lines and the buttons
        // into place.
        w.Host.Step();
        // The question ends on a line that still reads as one: never its unit alone.
        var lines = cal.Status.Must().Lines;
        Assert.True(lines.Count > 1, "the proposal fits one line; nothing is tested");
        Assert.EndsWith("of +35 ms?", lines[^1]);
        // The two centres cancel out when the buttons sit evenly about the panel's middle, for
        // example at -90 and 90.
        Assert.Equal(0f, Centre(cal.AcceptButton) + Centre(cal.RetryButton), 1);
        w.Host.Click(cal.AcceptButton.Must());
        w.Host.Step();
        Assert.Equal(35, w.Gm.AudioOffsetMs);
        Assert.False(w.Host.Engine.Scenes.IsLoaded(GameScenes.CALIBRATION));
        Assert.Equal("+35 ms", w.Host.Engine.FindFirst<SettingUI>().Must().OffsetValue.Must().Text);
    }

    [Fact]
    public void Keys_pressed_during_a_round_stay_with_the_calibration_and_leave_the_settings_below_alone()
    {
        using var w = new World();
        // Space on every beat: each one a tap, none a press of the settings' focused switch.
        var cal = PlayRound(w, _ => 2);
        var settings = w.Host.Engine.FindFirst<SettingUI>().Must();
        // A lateness of 2 is even, so each tap is Space, the key that would also flip a focused
        // switch.
        Assert.Equal(OffsetCalibration.BEATS, cal.Taps.Count);
        Assert.True(w.Gm.SoundOn);
        Assert.True(settings.SoundTog.IsOn);

        // Nor do the menu keys reach the settings while a round runs: no focus moves there, Escape closes nothing.
        w.Host.Click(cal.RetryButton.Must());
        foreach (var key in new[] { Key.Down, Key.Down, Key.Enter, Key.Space, Key.GamepadA, Key.Escape })
        {
            w.Host.Input.TapKey(key);
            w.Host.Step();
        }
        // Leaves time for a popup to finish closing; checked sooner, a settings screen on its way
        // out would still count as loaded.
        w.Host.StepSeconds(0.7);
        Assert.Equal(CalibrationUI.Phase.Running, cal.State);
        Assert.Null(settings.GetComponent<Canvas>().Must().FocusedControl);
        Assert.True(w.Host.Engine.Scenes.IsLoaded(GameScenes.SETTING));
        Assert.True(w.Gm.SoundOn && w.Gm.VibrationOn);
    }

    [Fact]
    public void Scattered_taps_ask_for_a_retry_and_the_flash_only_mode_sounds_no_click()
    {
        using var w = new World();
        // The fixed seed repeats the same lateness in each run, from 0 to 15 frames, or up to 250
        // ms.
        var rng = new Random(3);
        var cal = PlayRound(w, _ => rng.Next(0, 16), visualOnly: true);
        Assert.Equal(0, w.Clicks);
        Assert.Equal(CalibrationVerdict.TooScattered, cal.Result.Verdict);
        Assert.Contains("Try again", cal.Status.Must().Text);
        Assert.False(cal.AcceptButton.Must().ActiveSelf);
        Assert.True(cal.RetryButton.Must().ActiveSelf);
        w.Host.Step();
        Assert.Equal(0f, Centre(cal.RetryButton), 1);
        // Calls Accept directly, since its button is hidden: without a proposal it must leave the
        // offset at 0.
        cal.Accept();
        Assert.Equal(0, w.Gm.AudioOffsetMs);
        w.Host.Click(cal.RetryButton.Must());
        Assert.Equal(CalibrationUI.Phase.Running, cal.State);
        // A retry starts from no taps, so the scattered round cannot weigh on the next estimate.
        Assert.Empty(cal.Taps);
    }

    /// <summary>A button's centre across the screen, from the panel's middle.</summary>
    private static float Centre(GameObject? button)
    {
        var rect = button.Must().GetComponent<UIRect>().Must().ScreenRect;
        var panel = button.Must().Transform.Parent.Must().GameObject.GetComponent<UIRect>().Must().ScreenRect;
        // Negative means left of the middle, positive right.
        return rect.Center.X - panel.Center.X;
    }
}
