using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>The run's progress slider (0 to 100) with three milestone marks that light once each.</summary>
public class ProgressBar : Component
{
    public GameObject? lowStar;
    public GameObject? midStar;
    public GameObject? highStar;

    private UISlider? progress;

    protected override void Awake() => progress = GetComponent<UISlider>();

    public void UpdateProgress(float value)
    {
        if (progress != null) progress.Value = value;
        float shown = progress != null ? progress.Value : value;
        Light(lowStar, shown > StarRules.LOW_MARK);
        Light(midStar, shown > StarRules.MID_MARK);
        Light(highStar, shown > StarRules.HIGH_MARK);
    }

    /// <summary>
    /// Moves the slider alone, leaving the marks and their sounds to the first <see cref="UpdateProgress"/>:
    /// a resumed run shows where it stands before the run goes on.
    /// </summary>
    public void ShowProgress(float value)
    {
        if (progress != null) progress.Value = value;
    }

    private void Light(GameObject? mark, bool passed)
    {
        if (!passed || mark == null || mark.ActiveSelf) return;
        mark.SetActive(true);
        var sfx = Persistent.Of(Engine).AudioController.Sfx;
        sfx.StartRoutine(sfx.Delay("fx-progress-milestone", 0f));
    }
}
