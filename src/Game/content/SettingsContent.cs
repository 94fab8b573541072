/*
 * Assembles the settings and skin popups in code. Both builders start with Popup, which makes the
 * canvas, dim layer, panel and open and close clips, then add their UI component to the root and
 * fill the panel from top to bottom. Controls are stored in that component's fields where it needs
 * them, and buttons call its methods through persistent listeners. Vertical places are written as
 * distances from the panel's top edge and turned into offsets from its centre, so the row numbers
 * in a builder belong together: moving one row means checking its neighbours.
 */
using System;
using System.Numerics;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>
/// The "Setting" and "Skin" popups as authored content: a dimmed screen under a glowing panel that
/// pops in when the scene opens and shrinks away on "Close".
/// </summary>
public static class SettingsContent
{
    public const string TITLE = "Settings";
    public const string SOUND_TEXT = "Sound";
    public const string VIBRATION_TEXT = "Vibration";
    public const string QUALITY_TEXT = "Graphics";
    public const string DEFAULT_TEXT = "Default quality";
    public const string PRIVACY_TEXT = "Privacy policy";
    public const string CLOSE_TEXT = "Close";
    public const string SKIN_TITLE = "Skins";
    public const string SKIN_NAME = "Classic";
    public const string SKIN_HINT = "More skins are on the way";

    public const int SORT_ORDER = ScreenKit.SETTINGS_ORDER;
    public const float DIM_ALPHA = 0.72f;
    public const float OPEN_SECONDS = ScreenKit.POPUP_OPEN_SECONDS;
    public const float CLOSE_CLIP_SECONDS = ScreenKit.POPUP_CLOSE_SECONDS;

    public static readonly Vector2 SETTINGS_PANEL = new(460f, 820f);
    public static readonly Vector2 SKIN_PANEL = new(440f, 520f);
    /// <summary>
    /// Leaves a margin of 40 on each side of the 460 wide settings panel and 30 on each side of the
    /// skin panel.
    /// </summary>
    private const float ROW_WIDTH = 380f;
    private static readonly Vector2 SWITCH_SIZE = new(92f, 48f);
    private static readonly Vector2 WIDE_BUTTON = new(340f, 60f);
    private static readonly Vector2 CLOSE_BUTTON = new(240f, 68f);
    private static readonly Color TRACK_OFF = new(1f, 1f, 1f, 0.14f);
    private static readonly Color HAIRLINE = new(1f, 1f, 1f, 0.08f);
    // The rows' vertical places, from the panel's top edge.
    private const float TITLE_Y = 62f, ROW_LINE = 40f, SWITCH_LABEL_LIFT = 13f, SWITCH_HINT_DROP = 20f;

    public static void BuildSettings(Engine engine, Scene scene)
    {
        var root = Popup(engine, GameScenes.SETTING, SETTINGS_PANEL, out var panel);
        var ui = root.AddComponent<SettingUI>();
        // Children are placed from the panel's centre with y growing downwards, so the top edge is
        // at -410 and the title lands at -410 + 62 = -348.
        float top = -SETTINGS_PANEL.Y / 2f;

        Title(panel, TITLE, top + TITLE_Y);
        // The switch rows are 96 apart and each hairline lies 48 below its row's centre, so the
        // line at 208 is midway between 160 and 256.
        ui.SoundTog = SwitchRow(panel, "Sound", SOUND_TEXT, "Music volume", top + 160f);
        Hairline(panel, top + 208f);
        ui.VibrationTog = SwitchRow(panel, "Vibration", VIBRATION_TEXT, "A jolt on every hit", top + 256f);
        Hairline(panel, top + 304f);

        // This label and the quality name below share the same full-width box. Opposite alignments
        // keep them apart, so long texts would meet in the middle.
        RowLabel(panel, "Quality Label", QUALITY_TEXT, top + 346f, 30f, ScreenKit.TEXT, HorizontalAlign.Left);
        ui.QualityName = RowLabel(panel, "Quality Name", "", top + 346f, 30f, ScreenKit.ACCENT, HorizontalAlign.Right);
        ui.QualitySlid = QualitySlider(panel, top + 404f);

        // The click action is null because the handler is attached by method name on the next
        // line. The ui component has to exist before that, and nameof makes a renamed method fail
        // at compile time, not at run time.
        var auto = ScreenKit.Button(panel, "Default Quality", DEFAULT_TEXT, WIDE_BUTTON, new Vector2(0f, top + 478f), null, primary: false);
        auto.OnClick.AddPersistentListener(ui, nameof(SettingUI.DefaultQuality));
        Hairline(panel, top + 522f);
        TimingSettingsContent.OffsetRow(panel, ui, top + 566f);
        TimingSettingsContent.CalibrateButton(panel, ui, top + 644f);
        // The bottom of the panel is tight: the link covers 680 to 728, and the 68 high Close
        // button 730 to 798 of the panel's 820.
        var privacy = LinkButton(panel, "Privacy Policy", PRIVACY_TEXT, top + 704f);
        privacy.OnClick.AddPersistentListener(ui, nameof(SettingUI.PrivacyPolicy));
        var close = ScreenKit.Button(panel, "Close", CLOSE_TEXT, CLOSE_BUTTON, new Vector2(0f, top + 764f), null);
        close.OnClick.AddPersistentListener(ui, nameof(SettingUI.Close));

        // The opening lock would grey every control for a quarter second; they keep their look instead.
        foreach (UIControl c in new UIControl[] { ui.SoundTog, ui.VibrationTog, ui.QualitySlid, auto, privacy, close })
            c.DisabledColor = c.NormalColor;
    }

    public static void BuildSkin(Engine engine, Scene scene)
    {
        var root = Popup(engine, GameScenes.SKIN, SKIN_PANEL, out var panel);
        var ui = root.AddComponent<SkinUI>();
        float top = -SKIN_PANEL.Y / 2f;

        Title(panel, SKIN_TITLE, top + TITLE_Y);
        // The discs share one centre and go from largest to smallest, because a later one is drawn
        // over those before it.
        var preview = UIRect.Create(panel, "Preview").Center(new Vector2(200f, 200f), new Vector2(0f, top + 216f)).GameObject;
        ScreenKit.Disc(preview, "Halo", 200f, ScreenKit.ACCENT.WithAlpha(0.07f));
        ScreenKit.Disc(preview, "Glow", 140f, ScreenKit.ACCENT.WithAlpha(0.16f));
        ScreenKit.Disc(preview, "Ring", 96f, ScreenKit.ACCENT.WithAlpha(0.45f));
        ScreenKit.Disc(preview, "Dot", 70f, ScreenKit.TEXT);
        var breathe = preview.AddComponent<Animator>();
        // Only the glow moves. It grows from 140 to about 157 and back, which stays inside the 200
        // halo, and it ends at its starting scale so the loop runs smoothly.
        breathe.AddClip(new AnimationClip("Breathe", 2.4f, loop: true)
            .Add(AnimationTrack.Scale(Vector2.One, new Vector2(1.12f, 1.12f), 1.2f, Ease.InOutQuad, path: "Glow"))
            .Add(AnimationTrack.Scale(new Vector2(1.12f, 1.12f), Vector2.One, 1.2f, Ease.InOutQuad, 1.2f, "Glow")));
        breathe.DefaultClip = "Breathe";

        ScreenKit.Label(panel, "Skin Name", SKIN_NAME, 34f, new Vector2(ROW_WIDTH, 46f), new Vector2(0f, top + 350f), ScreenKit.TEXT);
        ScreenKit.Label(panel, "Hint", SKIN_HINT, 22f, new Vector2(ROW_WIDTH, 34f), new Vector2(0f, top + 392f), ScreenKit.MUTED);
        var close = ScreenKit.Button(panel, "Close", CLOSE_TEXT, CLOSE_BUTTON, new Vector2(0f, top + 462f), null);
        close.OnClick.AddPersistentListener(ui, nameof(SkinUI.Close));
        // Same reason as in the settings popup: the button must not turn grey while the popup is
        // locked during opening.
        close.DisabledColor = close.NormalColor;
    }

    /// <summary>The canvas, dim layer and panel shared by both popups, with their open and close clips.</summary>
    private static GameObject Popup(Engine engine, string name, Vector2 panelSize, out GameObject panel)
    {
        var root = new GameObject(engine, name);
        // Not fitted: the popups keep their pixel size on every screen.
        root.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        root.AddComponent<CanvasGroup>();
        // The dim layer is made before the panel so that it lies under it. Its alpha also goes to
        // both clips below; all three must agree or the dimming would jump when a clip starts or
        // ends.
        ScreenKit.Dim(root, DIM_ALPHA);
        panel = ScreenKit.GlowPanel(root, panelSize);

        var animator = root.AddComponent<Animator>();
        animator.AddClip(ScreenKit.PopupOpenClip(DIM_ALPHA));
        // Both popups close on SettingUI's trigger, so changing that constant affects the skin
        // popup as well.
        animator.AddClip(ScreenKit.PopupCloseClip(SettingUI.CLOSE_TRIGGER, DIM_ALPHA));
        // Must match the name of the clip that PopupOpenClip returns.
        animator.DefaultClip = "Open";
        return root;
    }

    private static void Title(GameObject panel, string text, float y)
    {
        var title = ScreenKit.Label(panel, "Title", text, 42f, new Vector2(ROW_WIDTH, 56f), new Vector2(0f, y), ScreenKit.TEXT);
        title.WordWrap = false;
        // The divider sits 40 below the title's centre, 12 clear of its 56 high box.
        ScreenKit.Divider(panel, new Vector2(0f, y + 40f));
    }

    /// <summary>
    /// The box spans the whole row and is centred, so alignment alone moves the text to either end
    /// and no x offset is needed.
    /// </summary>
    private static UIText RowLabel(GameObject panel, string name, string text, float y, float size, Color color, HorizontalAlign align)
    {
        var label = ScreenKit.Label(panel, name, text, size, new Vector2(ROW_WIDTH, ROW_LINE), new Vector2(0f, y), color);
        label.Alignment = align;
        label.WordWrap = false;
        return label;
    }

    /// <summary>A label with a hint under it and an on/off switch at the row's right end.</summary>
    private static UIToggle SwitchRow(GameObject panel, string name, string text, string hint, float y)
    {
        RowLabel(panel, name + " Label", text, y - SWITCH_LABEL_LIFT, 30f, ScreenKit.TEXT, HorizontalAlign.Left);
        // Label turns the shadow on for all its texts; the small muted hint goes without.
        RowLabel(panel, name + " Hint", hint, y + SWITCH_HINT_DROP, 20f, ScreenKit.MUTED, HorizontalAlign.Left).Shadow = false;

        // Puts the switch flush with the row's right end: (380 - 92) / 2 = 144 for its centre,
        // plus half its width, 46, is 190, half of the row.
        var rect = UIRect.Create(panel, name).Center(SWITCH_SIZE, new Vector2((ROW_WIDTH - SWITCH_SIZE.X) / 2f, y));
        var go = rect.GameObject;
        var track = ScreenKit.AddImage(go, UIShape.RoundedRectangle, TRACK_OFF);
        track.CornerRadius = SWITCH_SIZE.Y / 2f;
        track.RaycastTarget = true;
        // Covers the whole track and serves as the toggle's checkmark, so it shows the on state.
        // The knob is created after it and therefore stays visible on top.
        var on = ScreenKit.Fill(go, "On", 0f, SWITCH_SIZE.Y / 2f, ScreenKit.ACCENT);
        var knob = ScreenKit.Disc(go, "Knob", SWITCH_SIZE.Y - 10f, ScreenKit.TEXT).GetComponent<UIRect>();

        var toggle = go.AddComponent<UIToggle>();
        toggle.TargetGraphic = track;
        toggle.Checkmark = on;
        var slide = go.AddComponent<SwitchKnob>();
        slide.Toggle = toggle;
        slide.Knob = knob;
        // Distance from the centre to either resting place: (92 - 48) / 2 = 22. The 38 wide knob
        // then reaches 22 + 19 = 41 of the half width of 46, leaving the same margin of 5 as above
        // and below it.
        slide.Travel = (SWITCH_SIZE.X - SWITCH_SIZE.Y) / 2f;
        return toggle;
    }

    /// <summary>A three-stop slider: a thin track with a notch per level, a glowing fill and a round handle.</summary>
    private static UISlider QualitySlider(GameObject panel, float y)
    {
        // The inset must stay above half the handle's width of 38. At 22, the handle stops 3 short
        // of the row's end.
        const float HEIGHT = 56f, TRACK = 10f, INSET = 22f;
        var rect = UIRect.Create(panel, "Quality").Center(new Vector2(ROW_WIDTH, HEIGHT), new Vector2(0f, y));
        var go = rect.GameObject;
        // Invisible but hit: the whole row takes the pointer, not just the thin track.
        ScreenKit.HitArea(go);

        // The handle travels between the insets, so it never hangs over the row's ends.
        var area = UIRect.Create(go, "Area").Stretch(INSET, 0f, INSET, 0f).GameObject;
        ScreenKit.AddImage(UIRect.Create(area, "Track").StretchWidth(0.5f, TRACK).GameObject, UIShape.RoundedRectangle, TRACK_OFF)
            .CornerRadius = TRACK / 2f;

        // Under the fill, so only the levels still ahead show a stop.
        for (int i = 0; i < 3; i++)
        {
            // Gives anchors 0, 0.5 and 1, at 0, 168 and 336 of the area's 336 width. The divisor
            // has to be a float, as integer division would put the second notch on the first.
            var at = UIRect.Create(area, "Notch " + (i + 1)).AnchorAt(new Vector2(i / 2f, 0.5f), new Vector2(TRACK, TRACK));
            at.Pivot = new Vector2(0.5f, 0.5f);
            ScreenKit.AddImage(at.GameObject, UIShape.Circle, ScreenKit.MUTED.WithAlpha(0.8f));
        }

        // Fill spans the full height of the area and draws nothing; the slider sizes it, and the
        // thin bar inside follows its width.
        var fill = UIRect.Create(area, "Fill").Stretch();
        ScreenKit.AddImage(UIRect.Create(fill.GameObject, "Bar").StretchWidth(0.5f, TRACK).GameObject, UIShape.RoundedRectangle, ScreenKit.ACCENT)
            .CornerRadius = TRACK / 2f;

        var handle = UIRect.Create(area, "Handle").Center(new Vector2(38f, 38f));
        ScreenKit.Disc(handle.GameObject, "Aura", 60f, ScreenKit.ACCENT.WithAlpha(0.25f));
        var knob = ScreenKit.AddImage(handle.GameObject, UIShape.Circle, ScreenKit.TEXT);

        var slider = go.AddComponent<UISlider>();
        // The range comes from the enum, but the notch count above is fixed at three. Whole-number
        // stops line up with the notches only while Low and High are two apart, so a new quality
        // level needs a change to that loop too.
        slider.Min = (int)Quality.Low;
        slider.Max = (int)Quality.High;
        slider.WholeNumbers = true;
        slider.Value = (int)Quality.Low;
        slider.TargetGraphic = knob;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    /// <summary>A quiet text button with an underline, for the way out to a web page.</summary>
    private static UIButton LinkButton(GameObject panel, string name, string text, float y)
    {
        var rect = UIRect.Create(panel, name).Center(new Vector2(240f, 48f), new Vector2(0f, y));
        // Makes the whole 240 by 48 box clickable, not just the letters.
        ScreenKit.HitArea(rect.GameObject);
        var label = ScreenKit.AddText(UIRect.Create(rect.GameObject, "Label").Stretch().GameObject, text, 24f, ScreenKit.ACCENT);
        var line = ScreenKit.Image(rect.GameObject, "Underline", UIShape.Rectangle, ScreenKit.ACCENT.WithAlpha(0.5f));
        line.GetComponent<UIRect>().AnchorAt(new Vector2(0.5f, 1f), new Vector2(170f, 2f), new Vector2(0f, -10f));
        var button = rect.GameObject.AddComponent<UIButton>();
        // With the text as target graphic, the button's state colours act on the caption and leave
        // the underline alone.
        button.TargetGraphic = label;
        return button;
    }

    private static void Hairline(GameObject panel, float y)
    {
        // Each separator gets the same name, "Line", so a lookup by name cannot tell them apart.
        ScreenKit.Image(panel, "Line", UIShape.Rectangle, HAIRLINE).GetComponent<UIRect>().Center(new Vector2(ROW_WIDTH, 2f), new Vector2(0f, y));
    }
}
