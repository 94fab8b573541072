/*
 * Builds the loading popup on a dimmed canvas: a panel whose title, progress text and cancel
 * button are handed to LoadingUI through its fields. The root also carries the opening and closing
 * animations, so their "Panel" path is looked up from there.
 */
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>The "Loading" popup: a dimmed screen with a panel that shows what the loading screen is doing.</summary>
public static class LoadingContent
{
    public const string CANCEL_TEXT = "Cancel";

    public static void Build(Engine engine, Scene scene)
    {
        var canvas = ScreenKit.PopupCanvas(engine, GameScenes.LOADING, dim: 0.7f, sortOrder: ScreenKit.LOADING_ORDER);
        var root = canvas.GameObject;
        root.AddComponent<SwitchScene>();
        var panel = ScreenKit.Panel(root, new Vector2(420, 340));
        var ui = root.AddComponent<LoadingUI>();
        ui.Title = ScreenKit.Label(panel.GameObject, "Title", "Loading", 44, new Vector2(380, 60), new Vector2(0, -100), ScreenKit.TEXT);
        // The panel is 340 high and y grows downward from its centre, so this text covers -60 to
        // 50, between the title and the button.
        ui.Progress = ScreenKit.Label(panel.GameObject, "Progress", ". . .", 36, new Vector2(380, 110), new Vector2(0, -5), ScreenKit.ACCENT);
        ui.CancelButton = ScreenKit.Button(panel.GameObject, "Cancel", CANCEL_TEXT, new Vector2(200, 60), new Vector2(0, 110), null, primary: false);

        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Open", 0.3f)
            .Add(AnimationTrack.Alpha(0f, 1f, 0.2f, Ease.OutQuad))
            .Add(AnimationTrack.Scale(new Vector2(0.85f, 0.85f), Vector2.One, 0.3f, Ease.OutBack, 0f, "Panel")));
        animator.AddClip(new AnimationClip("Close", 0.45f)
            .Add(AnimationTrack.Scale(Vector2.One, new Vector2(0.8f, 0.8f), 0.35f, Ease.InCubic, 0f, "Panel"))
            .Add(AnimationTrack.Alpha(1f, 0f, 0.4f, Ease.InQuad)));
        // "Open" is the default clip; "Close" is just registered here and has to be played by
        // name.
        animator.DefaultClip = "Open";
        root.AddComponent<CanvasGroup>();
    }
}
