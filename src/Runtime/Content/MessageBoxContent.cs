using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// The message box as authored content: a dimmed screen under a rounded panel with the title, the
/// wrapped text and the OK and No buttons, popping in on enable and shrinking away on "Close"; the
/// manager that opens it and the "OkMessage" scene that shows the pending box on its own.
/// </summary>
public static class MessageBoxContent
{
    public const string OK_TEXT = "OK";
    public const string NO_TEXT = "No";

    public const int SORT_ORDER = ScreenKit.MESSAGE_BOX_ORDER;
    public const float DIM_ALPHA = 0.7f;
    public const float OPEN_SECONDS = ScreenKit.POPUP_OPEN_SECONDS;
    public const float CLOSE_CLIP_SECONDS = ScreenKit.POPUP_CLOSE_SECONDS;

    public static readonly Vector2 PANEL_SIZE = new(460f, 340f);
    private static readonly Vector2 BUTTON_SIZE = new(188f, 66f);
    private const float BUTTON_X = 104f;
    private const float BUTTON_Y = 104f;   // from the panel's centre, y down

    private sealed class BoxTemplate
    {
        public required GameObject Box;
    }

    /// <summary>A fresh box template: clone it with <see cref="Engine.Instantiate(GameObject, Transform)"/>.</summary>
    public static GameObject BuildTemplate(Engine engine) => engine.CreateTemplate("Message Box", Populate);

    /// <summary>Adds a manager with the box template to an object (the template is built once per engine).</summary>
    public static MessageBoxManager AddManager(GameObject parent)
    {
        var engine = parent.Engine;
        var template = GameContext.Of(engine).Templates(() => new BoxTemplate { Box = BuildTemplate(engine) }, t => t.Box);
        var manager = parent.AddComponent<MessageBoxManager>();
        manager.MsgBox = template.Box;
        return manager;
    }

    /// <summary>
    /// The "OkMessage" scene: one box that shows the pending info. Boxes register with a manager when
    /// they start; when no live manager exists the box carries one, so it goes with the box and the
    /// scene is left empty, as it must be once the box has closed.
    /// </summary>
    public static void BuildOkMessageScene(Engine engine, Scene scene)
    {
        var box = new GameObject(engine, "OkMessage Box");
        Populate(box);
        if (MessageBoxManager.LiveOf(engine) == null) AddManager(box);
    }

    private static void Populate(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SORT_ORDER;
        root.AddComponent<MenuTextSize>();
        // Boxes are cloned into the active scene, which is loaded before any popup over it.
        canvas.Overlay = true;

        ScreenKit.Dim(root, DIM_ALPHA);
        var panel = ScreenKit.GlowPanel(root, PANEL_SIZE);

        var title = ScreenKit.Text(panel, "Title", "", 38f, ScreenKit.TEXT);
        title.LayoutRect().StretchWidth(0f, 50f, 34f, 28f);
        title.WordWrap = false;
        ScreenKit.Divider(panel, default).LayoutRect().AnchorAt(new Vector2(0.5f, 0f), ScreenKit.DIVIDER_SIZE, new Vector2(0f, 98f));

        var content = ScreenKit.AddText(UIRect.Create(panel, "Content").Stretch(34f, 114f, 34f, 112f).GameObject, "", 25f, ScreenKit.MUTED);
        content.LineSpacing = 1.25f;

        var box = root.AddComponent<MessageBoxUI>();
        box.Title = title;
        box.Content = content;
        var ok = ScreenKit.Button(panel, "Ok", OK_TEXT, BUTTON_SIZE, new Vector2(BUTTON_X, BUTTON_Y), null);
        ok.OnClick.AddPersistentListener(box, nameof(MessageBoxUI.CloseOk));
        var no = ScreenKit.Button(panel, "No", NO_TEXT, BUTTON_SIZE, new Vector2(-BUTTON_X, BUTTON_Y), null, primary: false);
        no.OnClick.AddPersistentListener(box, nameof(MessageBoxUI.CloseNo));
        box.OkButton = ok.GameObject;
        box.NoButton = no.GameObject;
        canvas.CancelButton = no;
        box.Busy = BusyDots(panel);

        var animator = root.AddComponent<Animator>();
        animator.AddClip(ScreenKit.PopupOpenClip(DIM_ALPHA));
        animator.AddClip(ScreenKit.PopupCloseClip(MessageBoxUI.CLOSE_TRIGGER, DIM_ALPHA));
        animator.DefaultClip = "Open";
    }

    /// <summary>Three dots that pulse in turn, where the buttons would be, for a box the player cannot close.</summary>
    private static GameObject BusyDots(GameObject panel)
    {
        var busy = UIRect.Create(panel, "Busy").Center(new Vector2(120f, 30f), new Vector2(0f, BUTTON_Y)).GameObject;
        var clip = new AnimationClip("Pulse", 0.9f, loop: true);
        for (int i = 0; i < 3; i++)
        {
            string name = "Dot " + i;
            ScreenKit.Disc(busy, name, 16f, ScreenKit.ACCENT).LayoutRect().AnchoredPosition = new Vector2((i - 1) * 32f, 0f);
            float at = i * 0.15f;
            clip.Add(AnimationTrack.Alpha(0.25f, 1f, 0.3f, Ease.OutQuad, at, name))
                .Add(AnimationTrack.Alpha(1f, 0.25f, 0.3f, Ease.InQuad, at + 0.3f, name))
                .Add(AnimationTrack.Scale(new Vector2(0.8f, 0.8f), new Vector2(1.15f, 1.15f), 0.3f, Ease.OutQuad, at, name))
                .Add(AnimationTrack.Scale(new Vector2(1.15f, 1.15f), new Vector2(0.8f, 0.8f), 0.3f, Ease.InQuad, at + 0.3f, name));
        }
        var animator = busy.AddComponent<Animator>();
        animator.AddClip(clip);
        animator.DefaultClip = clip.Name;
        busy.SetActive(false);
        return busy;
    }
}
