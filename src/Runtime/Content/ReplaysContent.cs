/*
 * Builds the replays popup in code: a canvas with a dim layer, a glowing panel, a scrolling list
 * and a close button. Build makes the frame and leaves the list without cards; it gives ReplaysUI
 * the list's content and passes Row as its AddRow delegate, so that component can add a card for a
 * stored replay. The buttons of a card call back into the same ReplaysUI with the replay the card
 * was built for. Positions are measured from the parent's centre, with y growing downwards.
 */
using System.Numerics;
using Lumora.Model.Replays;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// The replays list as authored content: a glowing panel over the menu with a scrolling card per replay
/// (song, stars, date, lives, length; watch, star, export and delete), and the menu header's button that opens it.
/// </summary>
public static class ReplaysContent
{
    public const string TITLE = "Replays";
    public const string CLOSE_TEXT = "Close";
    public const string WATCH_TEXT = "▶  Watch";
    public const string EXPORT_TEXT = "Export";
    public const string DELETE_TEXT = "✕";
    public const string STAR_ON = "★";
    public const string STAR_OFF = "☆";
    public const int SORT_ORDER = ScreenKit.SETTINGS_ORDER;
    public static readonly Vector2 PANEL = new(500f, 880f);
    public const float ROW_HEIGHT = 138f;
    private const float ROW_WIDTH = 452f;
    /// <summary>
    /// Strips of the panel kept free for the title above and the close button below; the list gets
    /// 880 - 112 - 104 = 664 of the height.
    /// </summary>
    private const float LIST_TOP = 112f, LIST_BOTTOM = 104f;
    private static readonly Color CARD = Color.FromHex("#241C4CE6");

    public static void Build(Engine engine, Scene scene)
    {
        var root = new GameObject(engine, SceneNames.REPLAYS);
        // Fitted like the menu it opens over, so it fits the phone's height.
        ScreenKit.AddCanvas(root, SORT_ORDER);
        ScreenKit.Dim(root, 0.7f);
        var panel = ScreenKit.GlowPanel(root, PANEL);
        var open = root.AddComponent<Animator>();
        open.AddClip(ScreenKit.PopupOpenClip(0.7f));
        open.DefaultClip = "Open";

        var ui = root.AddComponent<ReplaysUI>();
        ui.AddRow = Row;
        // The panel's top edge, -440 from its centre. The bottom edge is -top, so the close button
        // at -top - 52 sits at 388.
        float top = -PANEL.Y / 2f;
        var title = ScreenKit.Label(panel, "Title", TITLE, 42f, new Vector2(400f, 56f), new Vector2(0f, top + 56f), ScreenKit.TEXT);
        title.WordWrap = false;
        ScreenKit.Divider(panel, new Vector2(0f, top + 94f));
        // Lies within the list's area: the list starts at -328 and this label spans -285 to -195,
        // so a text here shares its place with the cards.
        ui.Status = ScreenKit.Label(panel, "Status", "", 22f, new Vector2(400f, 90f), new Vector2(0f, top + 200f), ScreenKit.MUTED);

        var list = UIRect.Create(panel, "Rows").Stretch(0f, LIST_TOP, 0f, LIST_BOTTOM);
        ScreenKit.HitArea(list.GameObject);
        var content = ScreenKit.ScrollContent(list);
        var layout = content.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = 10f;
        // Centres the fixed-width cards: (500 - 452) / 2 = 24 on each side.
        layout.PaddingLeft = layout.PaddingRight = (PANEL.X - ROW_WIDTH) / 2f;
        layout.PaddingTop = 6f;
        layout.PaddingBottom = 16f;
        ui.List = content.GameObject;

        var close = ScreenKit.Button(panel, "Close", CLOSE_TEXT, new Vector2(220f, 60f), new Vector2(0f, -top - 52f), ui.Close, primary: false);
        root.Built<Canvas>().CancelButton = close;
        MessageBoxContent.AddManager(new GameObject(engine, "Message Boxes"));
    }

    /// <summary>One replay's card on the list's content.</summary>
    public static void Row(GameObject content, ReplaysUI ui, StoredReplay replay, ReplayRowText text)
    {
        var rect = UIRect.Create(content, "Replay " + replay.Id);
        rect.SizeDelta = new Vector2(ROW_WIDTH, ROW_HEIGHT);
        var card = rect.GameObject;
        var face = ScreenKit.Fill(card, "Face", 0f, 22f, CARD);
        face.OutlineWidth = 1.5f;
        face.OutlineColor = ScreenKit.ACCENT.WithAlpha(0.25f);

        // The card's left edge plus an 18 margin, -208. The song spans -208 to 92 and the stars 98
        // to 208, so neither can grow without meeting the other.
        float left = -ROW_WIDTH / 2f + 18f;
        var song = ScreenKit.Text(card, "Song", text.Song, 26f, ScreenKit.TEXT, HorizontalAlign.Left);
        song.WordWrap = false;
        song.ShrinkToFit = true;
        song.LayoutRect().Center(new Vector2(300f, 34f), new Vector2(left + 150f, -42f));
        var stars = ScreenKit.Text(card, "Stars", text.Stars, 26f, ScreenKit.GOLD, HorizontalAlign.Right);
        stars.WordWrap = false;
        stars.LayoutRect().Center(new Vector2(110f, 34f), new Vector2(ROW_WIDTH / 2f - 18f - 55f, -42f));
        var details = ScreenKit.Text(card, "Details", text.Details, 18f, ScreenKit.MUTED, HorizontalAlign.Left);
        details.WordWrap = false;
        details.ShrinkToFit = true;
        details.Shadow = false;
        details.LayoutRect().Center(new Vector2(ROW_WIDTH - 36f, 26f), new Vector2(0f, -10f));

        const float Y = 36f, H = 48f;
        ScreenKit.Button(card, "Watch", WATCH_TEXT, new Vector2(150f, H), new Vector2(left + 75f, Y), () => ui.Watch(replay));
        // Declared before the button because the click handler captures this variable, and the
        // label only exists once the button has been made.
        UIText? starLabel = null;
        var star = ScreenKit.Button(card, "Star", text.Starred ? STAR_ON : STAR_OFF, new Vector2(64f, H), new Vector2(left + 150f + 12f + 32f, Y), () =>
        {
            // The symbol follows the state ToggleStar returns, not a flag kept here.
            bool on = ui.ToggleStar(replay);
            if (starLabel != null) starLabel.Text = on ? STAR_ON : STAR_OFF;
        }, primary: false);
        starLabel = star.GetComponentInChildren<UIText>();
        if (starLabel != null) starLabel.Color = ScreenKit.GOLD;
        // The offset adds up the widths and 12 gaps to its left, giving 30 to 140; a change to the
        // watch or star button's width must be repeated in this sum.
        ScreenKit.Button(card, "Export", EXPORT_TEXT, new Vector2(110f, H), new Vector2(left + 150f + 12f + 64f + 12f + 55f, Y), () => ui.Export(replay), primary: false);
        // Placed from the right edge instead, at 152 to 208, which again leaves a gap of 12 after
        // the export button.
        ScreenKit.Button(card, "Delete", DELETE_TEXT, new Vector2(56f, H), new Vector2(ROW_WIDTH / 2f - 18f - 28f, Y), () => ui.Delete(replay), primary: false);
    }
}
