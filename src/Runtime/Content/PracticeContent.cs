using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// Practice as authored content: the "Practice" section picker (a glowing panel with a button per
/// section) and the restart button a practice run shows in its HUD.
/// </summary>
public static class PracticeContent
{
    public const string TITLE = "Practice";
    public const string HINT = PracticeUI.HINT;
    public const string CLOSE_TEXT = "Close";
    public const string RESTART_TEXT = "↻  Restart section";
    public const string RESTART_BUTTON = "Restart Section";
    public const int SORT_ORDER = ScreenKit.SETTINGS_ORDER + 5;
    public static readonly Vector2 PANEL = new(480f, 720f);
    private static readonly Vector2 SECTION = new(200f, 48f);
    private const float ROW = 58f, LIST_TOP = 150f;
    private const int NAME_CHARS = 40, ONE_LINE_CHARS = 18;
    private const float TWO_LINE_SIZE = 15f;

    public static void BuildPicker(Engine engine, Scene scene)
    {
        var root = new GameObject(engine, GameScenes.PRACTICE);
        root.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        ScreenKit.Dim(root, 0.6f);
        var panel = ScreenKit.GlowPanel(root, PANEL);
        var open = root.AddComponent<Animator>();
        open.AddClip(ScreenKit.PopupOpenClip(0.6f));
        open.DefaultClip = "Open";
        // Opened over the pause screen too, where scaled time stands still.
        open.UseUnscaledTime = true;

        var ui = root.AddComponent<PracticeUI>();
        ui.AddSection = (list, index, section) => SectionButton(list, ui, index, section);
        float top = -PANEL.Y / 2f;
        var title = ScreenKit.Label(panel, "Title", TITLE, 42f, new Vector2(400f, 56f), new Vector2(0f, top + 56f), ScreenKit.TEXT);
        title.WordWrap = false;
        ScreenKit.Divider(panel, new Vector2(0f, top + 94f));
        ui.SongName = ScreenKit.Label(panel, "Hint", HINT, 22f, new Vector2(400f, 32f), new Vector2(0f, top + 122f), ScreenKit.MUTED);
        ui.SongName.WordWrap = false;
        ui.Status = ScreenKit.Label(panel, "Status", "", 22f, new Vector2(400f, 80f), new Vector2(0f, top + 260f), ScreenKit.MUTED);
        // A scroll view between the hint and the close button; the buttons go on its content, two a row.
        var view = UIRect.Create(panel, "Sections").Stretch(12f, LIST_TOP, 12f, 100f);
        var scroll = view.GameObject.AddComponent<ScrollList>();
        var content = UIRect.Create(view.GameObject, "Content");
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = new Vector2(0.5f, 0f);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        ui.List = content.GameObject;
        ScreenKit.Button(panel, "Close", CLOSE_TEXT, new Vector2(220f, 60f), new Vector2(0f, top + PANEL.Y - 56f), ui.Close, primary: false);
    }

    /// <summary>Section <paramref name="index"/>'s button on the scroll content, in two columns from its top.</summary>
    public static UIButton SectionButton(GameObject content, PracticeUI ui, int index, PracticeSection section)
    {
        string name = section.Name.Length > NAME_CHARS ? section.Name.Substring(0, NAME_CHARS - 3) + "..." : section.Name;
        var button = ScreenKit.Button(content, "Section " + (index + 1), name, SECTION, Vector2.Zero, () => ui.Pick(index), primary: index == 0);
        // A message longer than a line drops to a smaller size and wraps onto a second, rather than being cut short.
        if (name.Length > ONE_LINE_CHARS && button.GetComponentInChildren<UIText>() is var label && label != null) label.FontSize = TWO_LINE_SIZE;
        button.LayoutRect().AnchorAt(new Vector2(0.5f, 0f), SECTION, new Vector2(index % 2 == 0 ? -106f : 106f, 8f + index / 2 * ROW));
        return button;
    }

    /// <summary>
    /// A small button in the HUD band, between the lives and the pause button where a run shows its score, that
    /// plays the section again from its start.
    /// </summary>
    public static UIButton AddRestartButton(GameObject hudCanvas)
    {
        var rect = UIRect.Create(hudCanvas, RESTART_BUTTON).AnchorAt(new Vector2(0.5f, 0f), new Vector2(210f, 46f), new Vector2(0f, 49f));
        var button = ScreenKit.FaceButton(rect, RESTART_TEXT, new Color(1f, 1f, 1f, 0.12f), ScreenKit.TEXT, 19f, 23f, wrap: false);
        var engine = hudCanvas.Engine;
        button.OnClick.AddListener(() => PracticeRun.Restart(engine));
        return button;
    }
}
