using System.Numerics;
using Lumora.Platform;

/// <summary>
/// The message box as authored content: a dimmed screen under a rounded panel with the title, the
/// wrapped text and the OK and No buttons, popping in on enable and shrinking away on "Close"; the
/// manager that opens it and the "OkMessage" scene that shows the pending box on its own.
/// </summary>
public static class MessageBoxContent
{
    public const string OK_TEXT = "OK";
    public const string NO_TEXT = "No";

    /// <summary>Above every popup canvas, which use single-digit or tens orders.</summary>
    public const int SORT_ORDER = 100;
    public const float DIM_ALPHA = 0.7f;
    public const float OPEN_SECONDS = 0.32f;
    public const float CLOSE_CLIP_SECONDS = 0.45f;

    public static readonly Vector2 PANEL_SIZE = new(460f, 340f);
    private static readonly Vector2 BUTTON_SIZE = new(188f, 66f);
    private const float BUTTON_X = 104f;
    private const float BUTTON_Y = 104f;   // from the panel's centre, y down

    private sealed class BoxTemplate
    {
        public GameObject Box;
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
        if (!MessageBoxManager.HasLiveInstance) AddManager(box);
    }

    private static void Populate(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SORT_ORDER;
        // Boxes are cloned into the active scene, which is loaded before any popup over it.
        canvas.Overlay = true;

        var dim = UIRect.Create(root, "Dim").Stretch().GameObject.AddComponent<UIImage>();
        dim.Color = new Color(0.02f, 0.01f, 0.06f, DIM_ALPHA);
        dim.RaycastTarget = true;

        var panel = UIRect.Create(root, "Panel").Center(PANEL_SIZE).GameObject;
        panel.AddComponent<CanvasGroup>();
        ScreenKit.Fill(panel, "Halo", -14f, 42f, ScreenKit.ACCENT.WithAlpha(0.05f));
        ScreenKit.Fill(panel, "Glow", -6f, 34f, ScreenKit.ACCENT.WithAlpha(0.10f));
        // Opaque, unlike the popups' panels: what lies under a box must not show through its text.
        var face = ScreenKit.Fill(panel, "Face", 0f, 28f, ScreenKit.PANEL.WithAlpha(1f));
        face.OutlineWidth = 2f;
        face.OutlineColor = ScreenKit.ACCENT.WithAlpha(0.55f);
        face.RaycastTarget = true;

        var title = UIRect.Create(panel, "Title").StretchWidth(0f, 50f, 34f, 28f).GameObject.AddComponent<UIText>();
        title.FontSize = 38f;
        title.Color = ScreenKit.TEXT;
        title.Shadow = true;
        title.WordWrap = false;

        var divider = UIRect.Create(panel, "Divider").AnchorAt(new Vector2(0.5f, 0f), new Vector2(56f, 4f), new Vector2(0f, 98f))
            .GameObject.AddComponent<UIImage>();
        divider.Shape = UIShape.RoundedRectangle;
        divider.CornerRadius = 2f;
        divider.Color = ScreenKit.ACCENT_2;
        divider.RaycastTarget = false;

        var content = UIRect.Create(panel, "Content").Stretch(34f, 114f, 34f, 112f).GameObject.AddComponent<UIText>();
        content.FontSize = 25f;
        content.LineSpacing = 1.25f;
        content.Color = ScreenKit.MUTED;

        var box = root.AddComponent<MessageBoxUI>();
        box.Title = title;
        box.Content = content;
        var ok = ScreenKit.Button(panel, "Ok", OK_TEXT, BUTTON_SIZE, new Vector2(BUTTON_X, BUTTON_Y), null);
        ok.OnClick.AddPersistentListener(box, nameof(MessageBoxUI.CloseOk));
        var no = ScreenKit.Button(panel, "No", NO_TEXT, BUTTON_SIZE, new Vector2(-BUTTON_X, BUTTON_Y), null, primary: false);
        no.OnClick.AddPersistentListener(box, nameof(MessageBoxUI.CloseNo));
        box.OkButton = ok.GameObject;
        box.NoButton = no.GameObject;
        box.Busy = BusyDots(panel);

        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Open", OPEN_SECONDS)
            .Add(AnimationTrack.Alpha(0f, DIM_ALPHA, 0.22f, Ease.OutQuad, path: "Dim"))
            .Add(AnimationTrack.Alpha(0f, 1f, 0.18f, Ease.OutQuad, path: "Panel"))
            .Add(AnimationTrack.Scale(new Vector2(0.86f, 0.86f), Vector2.One, OPEN_SECONDS, Ease.OutBack, path: "Panel"))
            .Add(AnimationTrack.Position(new Vector2(0f, 28f), Vector2.Zero, OPEN_SECONDS, Ease.OutCubic, path: "Panel")));
        animator.AddClip(new AnimationClip("Close", CLOSE_CLIP_SECONDS)
            .WithTrigger(MessageBoxUI.CLOSE_TRIGGER)
            .Add(AnimationTrack.Scale(Vector2.One, new Vector2(0.9f, 0.9f), CLOSE_CLIP_SECONDS, Ease.InQuad, path: "Panel"))
            .Add(AnimationTrack.Position(Vector2.Zero, new Vector2(0f, 18f), CLOSE_CLIP_SECONDS, Ease.InQuad, path: "Panel"))
            .Add(AnimationTrack.Alpha(1f, 0f, 0.33f, Ease.InQuad, start: 0.12f, path: "Panel"))
            .Add(AnimationTrack.Alpha(DIM_ALPHA, 0f, 0.3f, Ease.InOutQuad, start: 0.15f, path: "Dim")));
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
            var dot = UIRect.Create(busy, name).Center(new Vector2(16f, 16f), new Vector2((i - 1) * 32f, 0f)).GameObject.AddComponent<UIImage>();
            dot.Shape = UIShape.Circle;
            dot.Color = ScreenKit.ACCENT;
            dot.RaycastTarget = false;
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
