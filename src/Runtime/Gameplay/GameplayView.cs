using System.Collections;
using Korvan.AMVC;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>The in-game display: lives, the hit flash, the pause button, the drag hint and the end-of-run popups.</summary>
public class GameplayView : View<GameplayApplication>
{
    /// <summary>The lives counter's animation trigger for a life gained.</summary>
    public const string LIVES_BUMP_TRIGGER = "Bump";

    public bool debugMode;
    public Canvas? MainUICanvas;
    public UIText? Life;
    public GameObject? DragToStart;
    public Animator? DamagedFlash;
    /// <summary>The lives counter's swell, the hit cue shown instead of the flash when flashes are reduced.</summary>
    public Animator? LivesBump;
    public UIButton? PauseButton;
    public const string HIT_SOUND = "fx-hit";

    // A gameplay component lives under the application it belongs to, so it always finds it.
    private GameplayApplication Game => Required.Part(app, "No gameplay application is loaded");

    private SwitchScene? sceneSwitcher;

    private SwitchScene SceneSwitcher => Required.Part(sceneSwitcher, "The gameplay view has no scene switcher");

    protected override void Awake() => sceneSwitcher = GetComponent<SwitchScene>();

    protected override void Start()
    {
        if (PauseButton == null) return;
        PauseButton.OnClick.AddListener(Game.controller.OnPaused);
        if (Persistent.Of(Engine).Profile.IsFirstTime) PauseButton.GameObject.SetActive(false);
    }

    public void UpdateViewUI()
    {
        if (debugMode || Life == null) return;
        Life.Text = Game.model.Life.ToString();
    }

    public void LoseLife()
    {
        if (debugMode) return;
        if (Life != null) Life.Text = Game.model.Life.ToString();
        if (!PlayerOptions.ReduceFlashes(Engine))
        {
            if (DamagedFlash != null) DamagedFlash.SetTrigger("FlashOn");
            return;
        }
        if (LivesBump != null) LivesBump.SetTrigger(LIVES_BUMP_TRIGGER);
        Persistent.Of(Engine).PlaySfx(HIT_SOUND);
    }

    // A watched run ends on the watching controls: no revive offer, no results, nothing awarded.
    private bool Watched => Game.controller != null && Game.controller.Watching;

    public void OnRevive()
    {
        if (Watched) return;
        if (MainUICanvas != null) MainUICanvas.GameObject.SetActive(false);
        SceneSwitcher.Popup(SceneNames.REVIVE);
    }

    public void OnGameOver()
    {
        if (Watched) return;
        if (MainUICanvas != null) MainUICanvas.GameObject.SetActive(false);
        if (Persistent.Of(Engine).Profile.IsFirstTime) StartRoutine(ShowCredits());
        else SceneSwitcher.Popup(SceneNames.GAME_OVER);
    }

    private IEnumerator ShowCredits()
    {
        yield return Wait.Seconds(1f);
        SceneSwitcher.Popup(SceneNames.CREDITS);
        yield return Wait.Seconds(7f);
        SceneSwitcher.Popup(SceneNames.GAME_OVER);
    }
}
