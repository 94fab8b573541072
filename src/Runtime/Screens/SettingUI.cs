using System.Collections;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// The settings popup: sound, vibration, graphics quality, the two volumes and the options take effect as
/// soon as a control changes, and are written to the preference store only when the screen closes.
/// </summary>
public class SettingUI : Component
{
    public const string CLOSE_TRIGGER = "Close";
    public const string SOUND = "fx-dialog-open";
    public const float OPEN_LOCK_SECONDS = 0.25f;
    public const float CLOSE_SECONDS = 0.5f;

    // The three controls the screen is for are always wired; the rest are optional.
    public UIToggle SoundTog = null!;
    public UIToggle VibrationTog = null!;
    public UISlider QualitySlid = null!;
    /// <summary>Optional: shows the name of the level the slider stands on.</summary>
    public UIText? QualityName;
    public UISlider? MusicVolumeSlid;
    public UISlider? EffectsVolumeSlid;
    /// <summary>Optional: the volumes in percent.</summary>
    public UIText? MusicVolumeValue, EffectsVolumeValue;
    public UIToggle? ReduceMotionTog;
    public UIToggle? ReduceFlashesTog;
    public UIToggle? HighContrastTog;
    public UIToggle? LargerTextTog;
    public UIToggle? GhostTog;
    /// <summary>Optional: Auto, then 50 % to 100 % in tens (<see cref="RenderScaleAt"/>).</summary>
    public UISlider? RenderScaleSlid;
    public UIText? RenderScaleValue;
    /// <summary>The render scale slider's last stop.</summary>
    public const int RENDER_SCALE_STOPS = 6;
    /// <summary>Optional: shows the audio offset in milliseconds.</summary>
    public UIText? OffsetValue;
    private int shownOffset = int.MinValue;

    private CanvasGroup? group;
    private Animator? animator;
    private bool closing;

    public bool IsClosing => closing;

    private GameManager Manager => Persistent.Of(Engine).GameManager;

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>();
        animator = GetComponent<Animator>();
    }

    protected override void Start() => StartRoutine(Opening());

    private IEnumerator Opening()
    {
        var gm = Manager;
        SoundTog.SetIsOn(gm.SoundOn);
        VibrationTog.SetIsOn(gm.VibrationOn);
        QualitySlid.SetValue((int)gm.Quality);
        ShowQualityName();
        if (MusicVolumeSlid != null) MusicVolumeSlid.SetValue(gm.MusicVolume);
        if (EffectsVolumeSlid != null) EffectsVolumeSlid.SetValue(gm.EffectsVolume);
        ShowVolumes();
        if (ReduceMotionTog != null) ReduceMotionTog.SetIsOn(gm.ReduceMotion);
        if (ReduceFlashesTog != null) ReduceFlashesTog.SetIsOn(gm.ReduceFlashes);
        if (HighContrastTog != null) HighContrastTog.SetIsOn(gm.HighContrastHazards);
        if (LargerTextTog != null) LargerTextTog.SetIsOn(gm.LargerText);
        if (GhostTog != null) GhostTog.SetIsOn(gm.Ghost);
        if (RenderScaleSlid != null) RenderScaleSlid.SetValue(RenderScaleStop(gm.RenderScale));
        ShowRenderScale();
        ShowOffset();
        // Subscribed only now, so showing the stored values above applies nothing.
        SoundTog.OnValueChanged.AddListener(SoundToggle);
        VibrationTog.OnValueChanged.AddListener(VibrationToggle);
        QualitySlid.OnValueChanged.AddListener(QualityChange);
        if (MusicVolumeSlid != null) MusicVolumeSlid.OnValueChanged.AddListener(MusicVolumeChange);
        if (EffectsVolumeSlid != null) EffectsVolumeSlid.OnValueChanged.AddListener(EffectsVolumeChange);
        if (ReduceMotionTog != null) ReduceMotionTog.OnValueChanged.AddListener(gm.SetReduceMotion);
        if (ReduceFlashesTog != null) ReduceFlashesTog.OnValueChanged.AddListener(gm.SetReduceFlashes);
        if (HighContrastTog != null) HighContrastTog.OnValueChanged.AddListener(gm.SetHighContrastHazards);
        if (LargerTextTog != null) LargerTextTog.OnValueChanged.AddListener(gm.SetLargerText);
        if (GhostTog != null) GhostTog.OnValueChanged.AddListener(gm.SetGhost);
        if (RenderScaleSlid != null) RenderScaleSlid.OnValueChanged.AddListener(RenderScaleChange);
        PlaySound();
        // Controls stay dead while the panel pops in, so a stray tap cannot change a setting.
        if (group != null) group.Interactable = false;
        yield return Wait.Seconds(OPEN_LOCK_SECONDS);
        if (group != null && !closing) group.Interactable = true;
    }

    public void SoundToggle(bool isOn)
    {
        Manager.SoundOn = isOn;
        var audio = Persistent.Of(Engine).AudioController;
        if (audio != null && audio.Music != null) audio.Music.OnOff();
    }

    public void VibrationToggle(bool isOn) => Manager.VibrationOn = isOn;

    public void QualityChange(float level)
    {
        Manager.SetQuality((Quality)(int)level);
        ShowQualityName();
    }

    public void RenderScaleChange(float stop)
    {
        Manager.SetRenderScale(RenderScaleAt((int)stop));
        ShowRenderScale();
    }

    /// <summary>The render scale a stop of the slider stands for: 0 is Auto, then 50 % up to 100 %.</summary>
    public static int RenderScaleAt(int stop) =>
        stop <= 0 ? GameManager.AUTO_RENDER_SCALE : Math.Min(GameManager.MAX_RENDER_SCALE, GameManager.MIN_RENDER_SCALE + 10 * (stop - 1));

    private static int RenderScaleStop(int percent) =>
        percent == GameManager.AUTO_RENDER_SCALE ? 0 : 1 + (Math.Clamp(percent, GameManager.MIN_RENDER_SCALE, GameManager.MAX_RENDER_SCALE) - GameManager.MIN_RENDER_SCALE + 5) / 10;

    private void ShowRenderScale()
    {
        if (RenderScaleValue == null || RenderScaleSlid == null) return;
        int percent = RenderScaleAt((int)RenderScaleSlid.Value);
        RenderScaleValue.Text = percent == GameManager.AUTO_RENDER_SCALE ? AUTO_TEXT : Percent(percent);
    }

    public const string AUTO_TEXT = "Auto";

    public void MusicVolumeChange(float percent)
    {
        Manager.SetMusicVolume((int)percent);
        ShowVolumes();
    }

    public void EffectsVolumeChange(float percent)
    {
        Manager.SetEffectsVolume((int)percent);
        ShowVolumes();
    }

    /// <summary>One 5 ms step earlier or later; takes effect at once, stored when the screen closes.</summary>
    public void OffsetDown() => StepOffset(-GameManager.AUDIO_OFFSET_STEP_MS);

    public void OffsetUp() => StepOffset(GameManager.AUDIO_OFFSET_STEP_MS);

    private void StepOffset(int ms)
    {
        if (closing) return;
        Manager.SetAudioOffset(Manager.AudioOffsetMs + ms);
        ShowOffset();
    }

    /// <summary>Opens the calibration popup over this screen.</summary>
    public void OpenCalibration()
    {
        if (closing || Scenes.IsLoaded(SceneNames.CALIBRATION)) return;
        Scenes.LoadScene(SceneNames.CALIBRATION, LoadSceneMode.Additive);
    }

    /// <summary>The offset as the screen shows it, e.g. "+25 ms".</summary>
    public static string OffsetLabel(int ms) => ms == 0 ? "0 ms" : $"{ms:+0;-0} ms";

    // The calibration popup may change the offset while this screen is open.
    protected override void Update()
    {
        if (OffsetValue != null && shownOffset != Manager.AudioOffsetMs) ShowOffset();
    }

    private void ShowOffset()
    {
        shownOffset = Manager.AudioOffsetMs;
        if (OffsetValue != null) OffsetValue.Text = OffsetLabel(shownOffset);
    }

    public void DefaultQuality() => QualitySlid.SetValue((int)AutoChooseQuality.Operate(Engine));

    public void PrivacyPolicy() => Engine.Platform.OpenUrl(GameContext.Of(Engine).PrivacyPolicy);

    public void Close()
    {
        if (closing) return;
        closing = true;
        StartRoutine(Closing());
    }

    private IEnumerator Closing()
    {
        Manager.SaveSetting();
        Manager.SaveOptions();
        // Changes made after the save would be lost, so the controls go dead with it.
        if (group != null) group.Interactable = false;
        if (animator != null) animator.SetTrigger(CLOSE_TRIGGER);
        PlaySound();
        yield return Wait.Seconds(CLOSE_SECONDS);
        if (Scenes.IsLoaded(SceneNames.CALIBRATION)) Scenes.UnloadScene(SceneNames.CALIBRATION);
        Scenes.UnloadScene(SceneNames.SETTING);
    }

    private void ShowQualityName()
    {
        if (QualityName != null) QualityName.Text = ((Quality)(int)QualitySlid.Value).ToString();
    }

    private void ShowVolumes()
    {
        if (MusicVolumeValue != null && MusicVolumeSlid != null) MusicVolumeValue.Text = Percent((int)MusicVolumeSlid.Value);
        if (EffectsVolumeValue != null && EffectsVolumeSlid != null) EffectsVolumeValue.Text = Percent((int)EffectsVolumeSlid.Value);
    }

    private static string Percent(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    private void PlaySound() => Persistent.Of(Engine).PlaySfx(SOUND);
}
