/*
 * Builds the pause, revive, credits and game-over popups in code: each method makes a canvas
 * through ScreenKit, hangs labels and, except for the credits, buttons on it and returns; the
 * button callbacks do the rest when pressed. The builders keep no state: a callback looks up the
 * game manager or the run's controller only at the press. The game-over popup also carries a
 * PlainGameOver component, which fills the result label from the controller when it starts.
 */
using System.Numerics;
using Korvan.System;
using Lumora.Platform;

/// <summary>
/// The popups of a run in their plain form: a title and the buttons that drive the run's states.
/// </summary>
public static class PlainScreens
{
    /// <summary>
    /// Searched anew on each access and null when no controller is found, so callers must allow for
    /// that.
    /// </summary>
    private static GameplayController Controller => Engine.Current.FindFirst<GameplayController>();
    private static GameManager Manager => Persistent.Instance.GameManager;

    public static void Pause(Scene scene)
    {
        var engine = Engine.Current;
        var canvas = ScreenKit.PopupCanvas(engine, "Pause");
        var panel = ScreenKit.Panel(canvas.GameObject, new Vector2(400, 360));
        ScreenKit.Label(panel.GameObject, "Title", "Paused", 54, new Vector2(360, 70), new Vector2(0, -100), ScreenKit.TEXT);
        ScreenKit.Button(panel.GameObject, "Resume", "Resume", new Vector2(280, 72), new Vector2(0, 10), () =>
        {
            // Time runs again at once, without a count-down; the music has its own pause, which
            // needs its own call to lift.
            engine.Time.TimeScale = 1f;
            Persistent.Instance.AudioController.Music.UnPause();
            engine.Scenes.UnloadScene("Pause");
        });
        ScreenKit.Button(panel.GameObject, "Quit", "Menu", new Vector2(280, 64), new Vector2(0, 105), () => Manager.BackToMenu(), primary: false);
    }

    public static void Revive(Scene scene)
    {
        var engine = Engine.Current;
        var canvas = ScreenKit.PopupCanvas(engine, "Revive");
        var panel = ScreenKit.Panel(canvas.GameObject, new Vector2(420, 380));
        ScreenKit.Label(panel.GameObject, "Title", "Continue?", 54, new Vector2(380, 70), new Vector2(0, -110), ScreenKit.TEXT);
        ScreenKit.Label(panel.GameObject, "Hint", "Pick up from the last row you crossed", 24, new Vector2(380, 40), new Vector2(0, -50), ScreenKit.MUTED);
        ScreenKit.Button(panel.GameObject, "Continue", "Continue", new Vector2(300, 72), new Vector2(0, 30), () =>
        {
            // Set before the load is requested, so the flag already stands while the target scene
            // opens.
            Manager.IsRevived = true;
            engine.Scenes.LoadScene(Manager.TargetSceneName);
        });
        ScreenKit.Button(panel.GameObject, "GiveUp", "No thanks", new Vector2(300, 64), new Vector2(0, 120), () =>
        {
            engine.Scenes.UnloadScene("Revive");
            // With no controller found, the popup just closes and no game over is reported.
            Controller?.OnGameOver();
        }, primary: false);
    }

    public static void Credits(Scene scene)
    {
        var engine = Engine.Current;
        var canvas = ScreenKit.PopupCanvas(engine, "Credits", dim: 0.85f);
        ScreenKit.Label(canvas.GameObject, "Title", "Thanks for playing", 48, new Vector2(500, 70), new Vector2(0, -120), ScreenKit.ACCENT);
        ScreenKit.Label(canvas.GameObject, "Game", "LUMORA", 72, new Vector2(500, 90), new Vector2(0, -30), ScreenKit.TEXT);
        ScreenKit.Label(canvas.GameObject, "Music", "Music and game by the Lumora team", 24, new Vector2(500, 40), new Vector2(0, 50), ScreenKit.MUTED);
    }

    public static void GameOver(Scene scene)
    {
        var engine = Engine.Current;
        var canvas = ScreenKit.PopupCanvas(engine, "GameOver", sortOrder: 20);
        var panel = ScreenKit.Panel(canvas.GameObject, new Vector2(440, 420));
        // Start reads Result, so the label must be assigned within this method; were it still
        // null, the analytics event would go out but no result would show.
        var screen = canvas.GameObject.AddComponent<PlainGameOver>();
        ScreenKit.Label(panel.GameObject, "Title", "Game Over", 54, new Vector2(400, 70), new Vector2(0, -130), ScreenKit.TEXT);
        screen.Result = ScreenKit.Label(panel.GameObject, "Result", "", 30, new Vector2(400, 50), new Vector2(0, -55), ScreenKit.ACCENT);
        ScreenKit.Button(panel.GameObject, "Replay", "Replay", new Vector2(300, 72), new Vector2(0, 40), () =>
        {
            Manager.ResetReviveData();
            engine.Scenes.LoadScene(Manager.TargetSceneName);
        });
        ScreenKit.Button(panel.GameObject, "Menu", "Menu", new Vector2(300, 64), new Vector2(0, 130), () => Manager.BackToMenu(), primary: false);
    }
}

/// <summary>Sends the run's analytics event when the screen opens and shows the result.</summary>
public sealed class PlainGameOver : Lumora.Platform.Component
{
    public UIText Result;

    protected override void Start()
    {
        var controller = Engine.FindFirst<GameplayController>();
        if (controller == null) return;
        controller.Analytics_GameOver();
        float p = controller.GameProgress;
        // Bounds are inclusive and tested from the top: 66 gives two stars, 65.9 one, 29 none. The
        // count stays within 0 to 3, so the padding of 3 - stars is never negative; a progress of
        // 70 reads ★★☆ and 70%.
        int stars = p >= 99f ? 3 : p >= 66f ? 2 : p >= 30f ? 1 : 0;
        if (Result != null) Result.Text = $"{new string('★', stars)}{new string('☆', 3 - stars)}   {p:0}%";
    }
}
