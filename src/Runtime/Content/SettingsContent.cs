/*
 * Builds the settings popup and the skin popup. Both start from Popup, which makes the canvas, dim
 * layer, panel and clips, and then add a title and their own controls. In the settings, List makes
 * the scrolling area, SettingsRows stacks the rows in it, and the controls it returns go into the
 * fields of SettingUI. The skin popup fills the lists of SkinUI with one preview per dot style and
 * the parts each is made of. The UI component is added before the buttons that bind to its
 * methods. Positions count from the parent's centre, with y growing downwards.
 */
using System;
using System.Numerics;
using Korvan.Utils;
using Lumora.Runtime.Presentation;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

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

    public const int SORT_ORDER = ScreenKit.SETTINGS_ORDER;
    public const float DIM_ALPHA = 0.72f;
    public const float OPEN_SECONDS = ScreenKit.POPUP_OPEN_SECONDS;
    public const float CLOSE_CLIP_SECONDS = ScreenKit.POPUP_CLOSE_SECONDS;

    public const string VOLUME_HEADING = "Volume";
    public const string MUSIC_VOLUME_TEXT = "Music";
    public const string EFFECTS_VOLUME_TEXT = "Effects";
    public const string OPTIONS_HEADING = "Options";
    public const string HUB_HEADING = "Community";
    public const string COMMUNITY_TEXT = "Browse the hub's charts";
    /// <summary>
    /// Has to hold the fixed offsets in HubRow: its contents reach from -110 to 105, inside the
    /// row's -115 to 115.
    /// </summary>
    private const float HUB_ROW_HEIGHT = 230f;
    public const string MORE_BELOW_TEXT = "▼  more below  ▼";
    public const string REDUCE_MOTION_TEXT = "Reduce motion";
    public const string REDUCE_FLASHES_TEXT = "Reduce flashes";
    public const string HIGH_CONTRAST_TEXT = "High contrast";
    public const string LARGER_TEXT_TEXT = "Larger text";
    public const string GHOST_TEXT = "Ghost";
    public const string RENDER_SCALE_TEXT = "Render scale";

    public static readonly Vector2 SETTINGS_PANEL = new(460f, 840f);
    // The list's edges inside the panel: below the title, above the footer.
    private const float LIST_TOP = 104f, LIST_BOTTOM = 184f;
    // Inside the panel's outline, so the fades do not paint over it.
    private const float PANEL_EDGE = 4f;
    public static readonly Vector2 SKIN_PANEL = new(440f, 620f);
    /// <summary>
    /// Shared by both popups, whose panels are 460 and 440 wide, so it has to fit the narrower one.
    /// </summary>
    private const float ROW_WIDTH = 380f;
    private static readonly Vector2 CLOSE_BUTTON = new(240f, 68f);
    // The title's place, from the panel's top edge.
    private const float TITLE_Y = 62f;

    public static void BuildSettings(Engine engine, Scene scene)
    {
        // Popup returns the root, which carries the canvas and animator, and gives the panel
        // through the out parameter; visible controls go on the panel, components on the root.
        var root = Popup(engine, GameScenes.SETTING, SETTINGS_PANEL, out var panel);
        var ui = root.AddComponent<SettingUI>();
        float top = -SETTINGS_PANEL.Y / 2f, bottom = SETTINGS_PANEL.Y / 2f;

        Title(panel, TITLE, top + TITLE_Y);
        // Above the title, outside the list: the version a problem report names is never a scroll away.
        ScreenKit.Label(panel, "Version", Lumora.Model.GameVersion.Banner, 16f, new Vector2(ROW_WIDTH, 20f), new Vector2(0f, top + 24f), ScreenKit.MUTED).RaycastTarget = false;
        var content = List(panel);
        // The order of the calls on rows is the order on screen, as the list's vertical layout
        // stacks them.
        var rows = new SettingsRows(content, ROW_WIDTH);
        ui.SoundTog = rows.Switch("Sound", SOUND_TEXT, "Music on or off");
        ui.VibrationTog = rows.Switch("Vibration", VIBRATION_TEXT, "A jolt on every hit");
        // The slider works on the numeric values of Quality, so its ends are the enum's lowest and
        // highest settings used here. The out argument puts the label for the chosen value
        // straight into the UI component.
        ui.QualitySlid = rows.Slider("Quality", QUALITY_TEXT, (int)Quality.Low, (int)Quality.High, out ui.QualityName);
        var auto = rows.Button("Default Quality", DEFAULT_TEXT);
        auto.OnClick.AddPersistentListener(ui, nameof(SettingUI.DefaultQuality));
        // The timing rows come straight after the graphics, so they show without scrolling.
        TimingSettingsContent.OffsetRow(rows.Custom("Offset", SettingsRows.SWITCH_HEIGHT), ui, 0f, rows);
        TimingSettingsContent.CalibrateButton(rows.Custom("Calibrate", SettingsRows.BUTTON_HEIGHT), ui, 0f);

        rows.Heading(VOLUME_HEADING);
        // The maximum comes from GameManager, so the slider and the stored volume share one scale.
        ui.MusicVolumeSlid = rows.Slider("Music Volume", MUSIC_VOLUME_TEXT, 0, GameManager.MAX_VOLUME, out ui.MusicVolumeValue);
        ui.EffectsVolumeSlid = rows.Slider("Effects Volume", EFFECTS_VOLUME_TEXT, 0, GameManager.MAX_VOLUME, out ui.EffectsVolumeValue);

        rows.Heading(HUB_HEADING);
        HubRow(rows.Custom("Hub Sign-in", HUB_ROW_HEIGHT));
        var community = rows.Button("Community", COMMUNITY_TEXT);
        // Loaded additively, so the settings stay loaded beneath the community screen.
        community.OnClick.AddListener(() => engine.Scenes.LoadScene(SceneNames.COMMUNITY, LoadSceneMode.Additive));
        rows.Heading(OPTIONS_HEADING);
        ui.RenderScaleSlid = rows.Slider("Render Scale", RENDER_SCALE_TEXT, 0, SettingUI.RENDER_SCALE_STOPS, out ui.RenderScaleValue);
        ui.ReduceMotionTog = rows.Switch("Reduce Motion", REDUCE_MOTION_TEXT, "No zoom, a still backdrop");
        ui.ReduceFlashesTog = rows.Switch("Reduce Flashes", REDUCE_FLASHES_TEXT, "Hits show by shape and sound");
        ui.HighContrastTog = rows.Switch("High Contrast", HIGH_CONTRAST_TEXT, "Outlined, colour-blind safe");
        ui.GhostTog = rows.Switch("Ghost", GHOST_TEXT, "Your best run as a faint dot");
        ui.LargerTextTog = rows.Switch("Larger Text", LARGER_TEXT_TEXT, "Bigger letters in the menus");

        // Below the list's edge while rows are hidden there: the volumes and options are a scroll away.
        var hint = ScreenKit.Label(panel, "More Below", MORE_BELOW_TEXT, 18f, new Vector2(ROW_WIDTH, 24f), new Vector2(0f, bottom - LIST_BOTTOM + 16f), ScreenKit.ACCENT);
        hint.RaycastTarget = false;
        var hinting = panel.AddComponent<ScrollHint>();
        // The rows' content is a child of the scroll list, and the hint needs the list itself. If
        // List ever returned an object outside it, the exception or the component lookup would
        // show that at build time.
        var list = content.Transform.Parent;
        if (list == null) throw new InvalidOperationException("The settings rows are built inside their scroll list");
        hinting.List = list.GameObject.Built<ScrollList>();
        hinting.Hint = hint;

        // Outside the list, so the way out and the policy are always in reach.
        var privacy = LinkButton(panel, "Privacy Policy", PRIVACY_TEXT, bottom - 122f);
        privacy.OnClick.AddPersistentListener(ui, nameof(SettingUI.PrivacyPolicy));
        var close = ScreenKit.Button(panel, "Close", CLOSE_TEXT, CLOSE_BUTTON, new Vector2(0f, bottom - 56f), null);
        close.OnClick.AddPersistentListener(ui, nameof(SettingUI.Close));
        root.Built<Canvas>().CancelButton = close;

        // The opening lock would grey every control for a quarter second; they keep their look instead.
        foreach (var c in rows.Controls) c.DisabledColor = c.NormalColor;
        privacy.DisabledColor = privacy.NormalColor;
        close.DisabledColor = close.NormalColor;
    }

    /// <summary>The sign-in to the hub: what it stands at, the two fields and the button.</summary>
    private static void HubRow(GameObject row)
    {
        // Added first because the buttons below take its methods as their handlers.
        var sign = row.AddComponent<HubSignInRow>();
        sign.StatusText = ScreenKit.Label(row, "Hub Status", "", 20f, new Vector2(ROW_WIDTH, 50f), new Vector2(0f, -85f), ScreenKit.MUTED);
        // The two fields are buttons that show a text: a press runs the pick method, and the label
        // kept beside each field is what the component changes to show the entry.
        sign.NameField = ScreenKit.Button(row, "Hub Name", "Name", new Vector2(ROW_WIDTH - 40f, 44f), new Vector2(0f, -30f), sign.PickName, primary: false);
        sign.NameText = sign.NameField.GetComponentInChildren<UIText>();
        sign.PasswordField = ScreenKit.Button(row, "Hub Password", "Password", new Vector2(ROW_WIDTH - 40f, 44f), new Vector2(0f, 22f), sign.PickPassword, primary: false);
        sign.PasswordText = sign.PasswordField.GetComponentInChildren<UIText>();
        sign.SignButton = ScreenKit.Button(row, "Hub Sign In", "Sign in", new Vector2(ROW_WIDTH - 40f, 50f), new Vector2(0f, 80f), sign.SignInOrOut);
    }

    /// <summary>The scrolling list between the title and the footer; returns the content the rows go into.</summary>
    private static GameObject List(GameObject panel)
    {
        // Stretched to the panel with insets, so its height follows from the panel's: 840 - 104 -
        // 184 = 552.
        var list = UIRect.Create(panel, "Rows").Stretch(0f, LIST_TOP, 0f, LIST_BOTTOM);
        // Gives the list a surface of its own to receive input, so a drag that begins between two
        // rows still lands on it.
        ScreenKit.HitArea(list.GameObject);
        var content = ScreenKit.ScrollContent(list);
        var layout = content.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = 6f;
        // Centres the rows: (460 - 380) / 2 = 40 on each side.
        layout.PaddingLeft = layout.PaddingRight = (SETTINGS_PANEL.X - ROW_WIDTH) / 2f;
        layout.PaddingTop = 10f;
        layout.PaddingBottom = 16f;
        // Rows scrolled under the title or into the footer fade into the panel instead of ending at a hard cut.
        Fade(panel, "Top Fade", LIST_TOP, ScreenKit.PANEL.WithAlpha(1f), ScreenKit.PANEL.WithAlpha(0f));
        // Placed by its distance from the panel's top: 840 - 184 - 28 = 628, so it ends at 656,
        // exactly where the list does. The alphas are the reverse of the top fade, with the opaque
        // side towards the footer.
        Fade(panel, "Bottom Fade", SETTINGS_PANEL.Y - LIST_BOTTOM - FADE_HEIGHT, ScreenKit.PANEL.WithAlpha(0f), ScreenKit.PANEL.WithAlpha(1f));
        return content.GameObject;
    }

    public const float FADE_HEIGHT = 28f;

    private static void Fade(GameObject panel, string name, float fromTop, Color top, Color bottom)
    {
        // Both fades are created after the list, so they paint over the rows. They use the panel's
        // own colour at both ends and change only the alpha, which makes the rows seem to
        // dissolve.
        var rect = UIRect.Create(panel, name).StretchWidth(0f, FADE_HEIGHT, fromTop, PANEL_EDGE);
        var fade = rect.GameObject.AddComponent<UIGradient>();
        fade.Top = top;
        fade.Bottom = bottom;
        // The fade covers the first and last visible rows, so it must let presses through to them.
        fade.RaycastTarget = false;
    }

    public static void BuildSkin(Engine engine, Scene scene)
    {
        var root = Popup(engine, GameScenes.SKIN, SKIN_PANEL, out var panel);
        var ui = root.AddComponent<SkinUI>();
        float top = -SKIN_PANEL.Y / 2f;

        Title(panel, SKIN_TITLE, top + TITLE_Y);
        // Centred 210 below the panel's top edge, the same height as the two page buttons, which
        // stand 38 away from its sides.
        var preview = UIRect.Create(panel, "Preview").Center(new Vector2(200f, 200f), new Vector2(0f, top + 210f)).GameObject;
        // Accent-coloured parts go into GlowParts and text-coloured ones into CoreParts, across
        // all styles, so SkinUI can treat each group alike without knowing the shapes.
        ui.GlowParts.Add(ScreenKit.Disc(preview, "Halo", 200f, ScreenKit.ACCENT.WithAlpha(0.07f)));
        ui.GlowParts.Add(ScreenKit.Disc(preview, "Glow", 140f, ScreenKit.ACCENT.WithAlpha(0.16f)));
        // Called after the halo and glow are made, so the dots are painted on top of them.
        StylePreviews(preview, ui);
        var breathe = preview.AddComponent<Animator>();
        // Grows for 1.2 s and shrinks for 1.2 s, ending at the scale it started from, so the loop
        // has no jump. Only the glow moves, from 140 to about 157 wide; the halo and the dot keep
        // their size.
        breathe.AddClip(new AnimationClip("Breathe", 2.4f, loop: true)
            .Add(AnimationTrack.Scale(Vector2.One, new Vector2(1.12f, 1.12f), 1.2f, Ease.InOutQuad, path: "Glow"))
            .Add(AnimationTrack.Scale(new Vector2(1.12f, 1.12f), Vector2.One, 1.2f, Ease.InOutQuad, 1.2f, "Glow")));
        breathe.DefaultClip = "Breathe";
        var previous = ScreenKit.Button(panel, "Previous Skin", "<", PAGE_BUTTON, new Vector2(-170f, top + 210f), ui.Previous, primary: false);
        var next = ScreenKit.Button(panel, "Next Skin", ">", PAGE_BUTTON, new Vector2(170f, top + 210f), ui.Next, primary: false);

        ui.SkinName = ScreenKit.Label(panel, "Skin Name", SKIN_NAME, 34f, new Vector2(ROW_WIDTH, 46f), new Vector2(0f, top + 350f), ScreenKit.TEXT);
        ui.SkinName.WordWrap = false;
        ui.Status = ScreenKit.Label(panel, "Status", "", 22f, new Vector2(ROW_WIDTH, 34f), new Vector2(0f, top + 392f), ScreenKit.MUTED);
        ui.Status.WordWrap = false;
        ui.Status.ShrinkToFit = true;
        var act = ScreenKit.Button(panel, "Wear", SkinUI.WEAR_TEXT, CLOSE_BUTTON, new Vector2(0f, top + 462f), ui.Act);
        // SkinUI keeps both the button and its label, as the one button serves more than one
        // action and its wording changes with the skin shown.
        ui.ActionButton = act;
        ui.ActionText = act.GetComponentInChildren<UIText>();
        var close = ScreenKit.Button(panel, "Close", CLOSE_TEXT, CLOSE_BUTTON, new Vector2(0f, top + 546f), null, primary: false);
        close.OnClick.AddPersistentListener(ui, nameof(SkinUI.Close));
        // Keeps these controls from greying while the popup opens. The action button is left out,
        // so it still looks disabled when it is.
        foreach (UIControl c in new UIControl[] { previous, next, close }) c.DisabledColor = c.NormalColor;
        root.Built<Canvas>().CancelButton = close;
    }

    private static readonly Vector2 PAGE_BUTTON = new(64f, 64f);

    /// <summary>The dot in each style, in the order of the styles; the screen shows the one of the skin on show.</summary>
    private static void StylePreviews(GameObject preview, SkinUI ui)
    {
        // Enum.GetValues returns the styles sorted by numeric value, not by where they are
        // declared, and the previews are added in that order. Code that picks a preview by index
        // depends on it.
        foreach (var style in Enum.GetValues<DotStyle>())
        {
            // Each style gets its own full-size container, so one object can be switched to show
            // or hide all its parts.
            var go = UIRect.Create(preview, style + " Dot").Stretch().GameObject;
            switch (style)
            {
                case DotStyle.Ring:
                    // The disc itself is clear and only its 14 wide outline is seen, so the glow
                    // behind shows between the ring and the core.
                    var ring = ScreenKit.Disc(go, "Ring", 92f, ScreenKit.CLEAR);
                    ring.OutlineWidth = 14f;
                    ring.OutlineColor = ScreenKit.ACCENT;
                    ui.GlowParts.Add(ring);
                    ui.CoreParts.Add(ScreenKit.Disc(go, "Core", 38f, ScreenKit.TEXT));
                    break;
                case DotStyle.Diamond:
                    var diamond = ScreenKit.Image(go, "Diamond", UIShape.Rectangle, ScreenKit.TEXT);
                    diamond.LayoutRect().Center(new Vector2(60f, 60f));
                    // A 60 square turned by 45 degrees measures about 85 from corner to corner,
                    // near the size of the other dots.
                    diamond.GameObject.Transform.LocalRotation = 45f;
                    ui.CoreParts.Add(diamond);
                    break;
                case DotStyle.Square:
                    var square = ScreenKit.Image(go, "Square", UIShape.RoundedRectangle, ScreenKit.TEXT, 14f);
                    square.LayoutRect().Center(new Vector2(66f, 66f));
                    ui.CoreParts.Add(square);
                    break;
                // Covers the remaining styles, so a style added to the enum still gets a preview,
                // a plain dot, until it has a case here.
                default:
                    ui.GlowParts.Add(ScreenKit.Disc(go, "Ring", 96f, ScreenKit.ACCENT.WithAlpha(0.45f)));
                    ui.CoreParts.Add(ScreenKit.Disc(go, "Dot", 70f, ScreenKit.TEXT));
                    break;
            }
            // Added once per pass, whichever case ran, which keeps the list's positions in step
            // with the enum's values.
            ui.StylePreviews.Add(go);
        }
    }

    /// <summary>The canvas, dim layer and panel shared by both popups, with their open and close clips.</summary>
    private static GameObject Popup(Engine engine, string name, Vector2 panelSize, out GameObject panel)
    {
        var root = new GameObject(engine, name);
        // Not fitted: the popups keep their pixel size on every screen.
        root.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        root.AddComponent<MenuTextSize>();
        root.AddComponent<CanvasGroup>();
        ScreenKit.Dim(root, DIM_ALPHA);
        panel = ScreenKit.GlowPanel(root, panelSize);

        var animator = root.AddComponent<Animator>();
        animator.AddClip(ScreenKit.PopupOpenClip(DIM_ALPHA));
        // Both popups listen to the trigger named in SettingUI, so the skin screen has to fire
        // that same one to play its closing clip.
        animator.AddClip(ScreenKit.PopupCloseClip(SettingUI.CLOSE_TRIGGER, DIM_ALPHA));
        animator.DefaultClip = "Open";
        return root;
    }

    private static void Title(GameObject panel, string text, float y)
    {
        var title = ScreenKit.Label(panel, "Title", text, 42f, new Vector2(ROW_WIDTH, 56f), new Vector2(0f, y), ScreenKit.TEXT);
        title.WordWrap = false;
        // The line falls 40 below the title's centre. In the settings that is -358 + 40 = -318,
        // just above the list's top edge at -316.
        ScreenKit.Divider(panel, new Vector2(0f, y + 40f));
    }

    /// <summary>A quiet text button with an underline, for the way out to a web page.</summary>
    private static UIButton LinkButton(GameObject panel, string name, string text, float y)
    {
        var rect = UIRect.Create(panel, name).Center(new Vector2(240f, 48f), new Vector2(0f, y));
        // Makes the whole 240 by 48 area respond to a press, not only the letters.
        ScreenKit.HitArea(rect.GameObject);
        var label = ScreenKit.AddText(UIRect.Create(rect.GameObject, "Label").Stretch().GameObject, text, 24f, ScreenKit.ACCENT);
        var line = ScreenKit.Image(rect.GameObject, "Underline", UIShape.Rectangle, ScreenKit.ACCENT.WithAlpha(0.5f));
        // Anchored to the middle of the bottom edge and raised by 10, so it stays under the text
        // if the button's height changes.
        line.LayoutRect().AnchorAt(new Vector2(0.5f, 1f), new Vector2(170f, 2f), new Vector2(0f, -10f));
        var button = rect.GameObject.AddComponent<UIButton>();
        // The button's state colours are applied to the text; the underline keeps its own. This is
        // also why setting DisabledColor on the link affects its label.
        button.TargetGraphic = label;
        return button;
    }
}
