/*
 * Lets the player continue a finished run through a rewarded ad, or give it up. Start launches two
 * routines side by side: one drives the number, the ring and the late button, the other the ticks.
 * Continue hands four callbacks to AdManager, while Summarize ends the run and sets givingUp,
 * which three of those callbacks read through Gone. Reaching zero ends nothing by itself; it only
 * reveals CancelBtn.
 */
using System;
using System.Collections;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Orvel.Services;

namespace Lumora.Runtime.Screens;

/// <summary>
/// The one continue of a run: a rewarded ad brings the run back from the last crossed row, next to a
/// five-second count-down after which a give-up button appears. Waits run in scaled time (scale 1 here).
/// </summary>
public class ReviveUI : Component
{
    public const float COUNT_FROM = 5f;
    public const string ERROR_TITLE = "Error";
    public const string ERROR_TEXT = "No Ads available. Please check your internet connection or try again later.";
    public const string LOADING_TITLE = "Loading Ad";
    public const string LOADING_TEXT = "♪ ♫ Please wait ♪ ♫";

    public GameObject? CancelBtn;
    public UIText? TextCounter;
    public UIImage? CircleCounter;

    private float counter = COUNT_FROM;
    private SwitchScene? switchScene;
    private MessageBoxUI? popup;
    private bool givingUp;

    public float Counter => counter;

    protected override void Awake() => switchScene = GetComponent<SwitchScene>();

    protected override void Start()
    {
        if (CancelBtn != null) CancelBtn.SetActive(false);
        counter = COUNT_FROM;
        StartRoutine(CountDown());
        StartRoutine(CountSound());
    }

    private IEnumerator CountDown()
    {
        while (true)
        {
            // Tested before the subtraction, so the frame that crosses zero still draws 0 and an
            // empty ring; the button appears on the next pass.
            if (counter <= 0f)
            {
                if (CancelBtn != null) CancelBtn.SetActive(true);
                yield break;
            }
            counter -= Time.DeltaTime;
            // Halves round up, so 4.5 reads 5 and 4.4 reads 4. Max covers a long last frame: -0.6
            // would otherwise read -1.
            if (TextCounter != null) TextCounter.Text = Math.Max(0, (int)MathF.Round(counter, MidpointRounding.AwayFromZero)).ToString();
            if (CircleCounter != null) CircleCounter.FillAmount = Math.Clamp(counter / COUNT_FROM, 0f, 1f);
            yield return null;
        }
    }

    private IEnumerator CountSound()
    {
        // Each tick comes after its wait, so they sound at about 1, 2, 3 and 4 seconds, with none
        // at zero.
        for (int i = 0; i < 4; i++)
        {
            yield return Wait.Seconds(1f);
            Persistent.Of(Engine).PlaySfx("fx-count");
        }
    }

    public void Continue() => AdManager.ShowRewardedAd(Engine, OnRewardedAdComplete, OnRewardedAdFailed, WaitForAdReadyPopup, WaitForAdReadyClose);

    public void Summarize()
    {
        if (givingUp) return;
        // Set before the run is ended, so a second press does nothing and a late reward finds Gone
        // true.
        givingUp = true;
        var controller = Engine.FindFirst<GameplayController>();
        if (controller != null) controller.OnGameOver();
        else Log.Warning($"{this}: no run to end");
        Scenes.UnloadScene(SceneNames.REVIVE);
    }

    // The ad callbacks may arrive after the scene switch or a give-up has taken this screen away.
    private void OnRewardedAdComplete()
    {
        if (Gone)
        {
            Engine.Log.Warning("ReviveUI: the reward came after the revive screen had gone; the run stays over");
            return;
        }
        var gm = Persistent.Of(Engine).GameManager;
        Log.Info("CONTINUE");
        gm.IsRevived = true;
        if (EngineObject.Alive(switchScene)) switchScene.GotoScene(gm.ChosenScene);
        else Scenes.LoadScene(gm.ChosenScene);
    }

    private void OnRewardedAdFailed()
    {
        if (Gone || MessageBoxManager.LiveOf(Engine) is not MessageBoxManager boxes) return;
        boxes.Open(ERROR_TITLE, ERROR_TEXT, MessageBoxType.OkButton);
    }

    private void WaitForAdReadyPopup()
    {
        if (Gone || MessageBoxManager.LiveOf(Engine) is not MessageBoxManager boxes) return;
        popup = boxes.Open(LOADING_TITLE, LOADING_TEXT, MessageBoxType.NoButton);
    }

    private void WaitForAdReadyClose()
    {
        // Gone is not tested here, so a loading box still open is closed even after a give-up.
        if (EngineObject.Alive(popup) && !popup.IsClosing) popup.Close(MessageBoxResult.Ok);
        popup = null;
    }

    private bool Gone => !IsAlive || givingUp;
}
