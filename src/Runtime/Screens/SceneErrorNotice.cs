/*
 * Puts a banner on screen for six seconds whenever Scenes raises LoadRefused. Build makes the
 * component's object and, beneath it, a separate canvas object with the banner and its text.
 * Showing and hiding switch only that child, so the component stays active to hear the next
 * refusal and run its timer.
 */
using System.Collections;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>Tells the player, on screen, why a scene did not open (a song whose chart is broken, say).</summary>
public class SceneErrorNotice : Component
{
    public const float SHOW_SECONDS = 6f;

    public Canvas? Canvas;
    public UIText? Message;

    private Routine? hide;

    protected override void Awake()
    {
        Scenes.LoadRefused += OnLoadRefused;
        if (Canvas != null) Canvas.GameObject.SetActive(false);
    }

    /// <summary>
    /// Pairs with the subscription in Awake; without it the event would keep calling a destroyed
    /// notice.
    /// </summary>
    protected override void OnDestroy() => Scenes.LoadRefused -= OnLoadRefused;

    private void OnLoadRefused(string scene, string reason)
    {
        if (Canvas == null || Message == null) return;
        Message.Text = $"\"{scene}\" can't be played:\n{reason}";
        Canvas.GameObject.SetActive(true);
        // Restarts the timer for the newer message. With refusals at 0 and 4 seconds, the first
        // timer would hide the second message at 6; now it stays until 10.
        if (hide != null) StopRoutine(hide);
        hide = StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        // Counts real time, so a changed time scale does not stretch the notice.
        yield return Wait.Realtime(SHOW_SECONDS);
        if (Canvas != null) Canvas.GameObject.SetActive(false);
    }

    /// <summary>The notice as a banner near the top of the screen, under a parent on the service hub.</summary>
    public static SceneErrorNotice Build(Engine engine, Transform parent)
    {
        var root = new GameObject(engine, "Scene Error Notice", parent);
        var notice = root.AddComponent<SceneErrorNotice>();
        var canvasObject = new GameObject(engine, "Notice Canvas", root.Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Overlay = true;
        var banner = UIRect.Create(canvasObject, "Banner").StretchWidth(0f, 150f, 120f, 24f);
        var img = banner.GameObject.AddComponent<UIImage>();
        img.Shape = UIShape.RoundedRectangle;
        img.CornerRadius = 18f;
        img.Color = new Color(0.35f, 0.05f, 0.12f, 0.94f);
        img.OutlineWidth = 2f;
        img.OutlineColor = new Color(1f, 0.45f, 0.55f, 0.9f);
        var text = UIRect.Create(banner.GameObject, "Text").Stretch(18f);
        var label = text.GameObject.AddComponent<UIText>();
        label.FontSize = 22f;
        label.Color = Color.White;
        notice.Canvas = canvas;
        notice.Message = label;
        return notice;
    }
}
