using System.Collections;
using Korvan.System;
using Lumora.Platform;
using Orvel.Services;

namespace Lumora.Runtime.Screens;

/// <summary>
/// The pause screen over a frozen run: resume with a three-second count-down, or quit to the song menu
/// with an interstitial on the way. The time scale is 0 while it is up, so every wait is in real time.
/// </summary>
public class PauseUI : Component
{
    public const string EXIT_TRIGGER = "Exit";
    public const string TICK_TRIGGER = "Tick";
    public const float COUNT_SECONDS = 1f;
    public const float QUIT_SECONDS = 0.5f;

    public UIText? Message;
    public GameObject? Mask;
    /// <summary>Optional: pulses each count number (fired with "Tick").</summary>
    public Animator? MessageAnimator;

    private Animator? animator;
    private bool leaving;

    public bool IsLeaving => leaving;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void Start() => PlaySfx("fx-dialog-open");

    public void Unpause()
    {
        if (leaving) return;
        leaving = true;
        StartRoutine(Resume());
    }

    public void Quit()
    {
        if (leaving) return;
        leaving = true;
        StartRoutine(QuitToMenu());
    }

    public void BackToMenu() => GoToMenu();

    /// <summary>Opens the section picker for the paused song; a pick leaves this run for a practice run.</summary>
    public void Practice()
    {
        if (leaving) return;
        var app = Engine.FindFirst<GameplayApplication>();
        var run = app != null ? app.Run : null;
        if (run != null) PracticeUI.Open(Engine, run.SceneName, null);
    }

    // Static: the ad manager may call it after this screen's scene is gone.
    private void GoToMenu() => Persistent.Of(Engine).GameManager.BackToMenu();

    private IEnumerator Resume()
    {
        FireExit();
        PlaySfx("fx-dialog-open");
        for (int n = 3; n >= 1; n--)
        {
            PlaySfx("fx-count");
            ShowCount(n);
            yield return Wait.Realtime(COUNT_SECONDS);
        }
        Time.TimeScale = 1f;
        Scenes.UnloadScene(SceneNames.PAUSE);
        Persistent.Of(Engine).AudioController.Music.UnPause();
    }

    private IEnumerator QuitToMenu()
    {
        FireExit();
        PlaySfx("fx-dialog-open");
        yield return Wait.Realtime(QUIT_SECONDS);
        Scenes.UnloadScene(SceneNames.PAUSE);
        AdManager.ShowInterstitialAd(Engine, GoToMenu);
    }

    private void ShowCount(int n)
    {
        if (Message != null)
        {
            Message.Text = n.ToString();
            Message.GameObject.SetActive(true);
        }
        if (MessageAnimator != null) MessageAnimator.SetTrigger(TICK_TRIGGER);
    }

    private void FireExit()
    {
        if (animator != null) animator.SetTrigger(EXIT_TRIGGER);
    }

    private void PlaySfx(string id) => Persistent.Of(Engine).PlaySfx(id);
}
