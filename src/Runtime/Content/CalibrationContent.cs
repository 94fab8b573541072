using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// The "Calibration" popup over the settings: a glowing panel with the instructions, a disc that flashes on
/// every beat, the beat count, a flash-only switch, and the start, use and retry buttons.
/// </summary>
public static class CalibrationContent
{
    public const string TITLE = "Calibrate";
    public const string START_TEXT = "Start";
    public const string ACCEPT_TEXT = "Use it";
    public const string RETRY_TEXT = "Retry";
    public const string CLOSE_TEXT = "Close";
    public const string VISUAL_TEXT = "Flash only, no sound";

    public const int SORT_ORDER = ScreenKit.SETTINGS_ORDER + 5;
    // Deep enough that the settings panel behind does not read as part of this one.
    public const float DIM_ALPHA = 0.85f;
    public static readonly Vector2 PANEL = new(460f, 700f);
    private static readonly Vector2 BUTTON = new(200f, 64f);
    private const float WIDTH = 380f;
    // Box and label (about 250 px at the normal text size) centred in the row.
    private const float BOX_X = 62f;

    public static void Build(Engine engine, Scene scene)
    {
        var root = new GameObject(engine, GameScenes.CALIBRATION);
        root.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        root.AddComponent<CanvasGroup>();
        ScreenKit.Dim(root, DIM_ALPHA);
        var panel = ScreenKit.GlowPanel(root, PANEL);
        var open = root.AddComponent<Animator>();
        open.AddClip(ScreenKit.PopupOpenClip(DIM_ALPHA));
        open.DefaultClip = "Open";

        var ui = root.AddComponent<CalibrationUI>();
        float top = -PANEL.Y / 2f;
        var title = ScreenKit.Label(panel, "Title", TITLE, 42f, new Vector2(WIDTH, 56f), new Vector2(0f, top + 62f), ScreenKit.TEXT);
        title.WordWrap = false;
        ScreenKit.Divider(panel, new Vector2(0f, top + 102f));

        ui.Status = ScreenKit.Label(panel, "Status", "", 24f, new Vector2(WIDTH, 110f), new Vector2(0f, top + 170f), ScreenKit.MUTED);

        // The beat: a ring that stays, and a disc inside that lights up and fades on each beat.
        var beat = UIRect.Create(panel, "Beat").Center(new Vector2(170f, 170f), new Vector2(0f, top + 330f)).GameObject;
        ScreenKit.Ring(beat, "Ring", 0f, 4f, ScreenKit.ACCENT.WithAlpha(0.5f));
        var light = ScreenKit.InsetDisc(beat, "Light", 14f, ScreenKit.ACCENT.WithAlpha(0.08f));
        var flash = beat.AddComponent<Animator>();
        flash.AddClip(new AnimationClip("Flash", 0.3f) { Trigger = CalibrationUI.FLASH_TRIGGER }
            .Add(AnimationTrack.Alpha(0.95f, 0.08f, 0.3f, Ease.OutQuad, path: "Light"))
            .Add(AnimationTrack.Scale(new Vector2(1.12f, 1.12f), Vector2.One, 0.2f, Ease.OutQuad, path: "Light")));
        ui.Flash = flash;
        light.Color = ScreenKit.ACCENT.WithAlpha(0.08f);

        ui.Counter = ScreenKit.Label(panel, "Counter", "", 26f, new Vector2(WIDTH, 40f), new Vector2(0f, top + 446f), ScreenKit.TEXT);
        ui.VisualOnly = VisualToggle(panel, top + 500f);

        var start = ScreenKit.Button(panel, "Start", START_TEXT, BUTTON, new Vector2(0f, top + 572f), ui.Begin);
        var accept = ScreenKit.Button(panel, "Accept", ACCEPT_TEXT, BUTTON, new Vector2(-CalibrationUI.PAIR_OFFSET, top + 572f), ui.Accept);
        var retry = ScreenKit.Button(panel, "Retry", RETRY_TEXT, BUTTON, new Vector2(CalibrationUI.PAIR_OFFSET, top + 572f), ui.Retry, primary: false);
        var close = ScreenKit.Button(panel, "Close", CLOSE_TEXT, new Vector2(200f, 54f), new Vector2(0f, top + 648f), ui.Close, primary: false);
        ui.StartButton = start.GameObject;
        ui.AcceptButton = accept.GameObject;
        ui.RetryButton = retry.GameObject;
        foreach (UIControl c in new UIControl[] { start, accept, retry, close, ui.VisualOnly }) c.DisabledColor = c.NormalColor;
    }

    /// <summary>A check box with its label, for players who cannot hear the click.</summary>
    private static UIToggle VisualToggle(GameObject panel, float y)
    {
        var rect = UIRect.Create(panel, "Visual Only").Center(new Vector2(WIDTH, 44f), new Vector2(0f, y));
        var go = rect.GameObject;
        ScreenKit.HitArea(go);
        var box = UIRect.Create(go, "Box").AnchorAt(new Vector2(0f, 0.5f), new Vector2(32f, 32f), new Vector2(BOX_X, 0f)).GameObject;
        var frame = ScreenKit.AddImage(box, UIShape.RoundedRectangle, new Color(1f, 1f, 1f, 0.14f));
        frame.CornerRadius = 8f;
        // An empty box needs an edge to read as something to tick on the dark panel.
        frame.OutlineWidth = 1.5f;
        frame.OutlineColor = ScreenKit.ACCENT.WithAlpha(0.55f);
        var tick = ScreenKit.Fill(box, "Tick", 7f, 4f, ScreenKit.ACCENT);
        var label = ScreenKit.Text(go, "Label", VISUAL_TEXT, 24f, ScreenKit.TEXT, HorizontalAlign.Left);
        label.LayoutRect().Stretch(BOX_X + 44f, 0f, 0f, 0f);
        label.WordWrap = false;
        var toggle = go.AddComponent<UIToggle>();
        toggle.TargetGraphic = frame;
        toggle.Checkmark = tick;
        return toggle;
    }
}
