/*
 * Lays out the popup from top to bottom and hands its widgets to a CommunityUI on the root. That
 * component is added before the buttons, since their clicks call its methods. Status, search and
 * row texts start empty, as no chart is loaded here.
 */
using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>The Community popup: a search field, the hub's charts a page at a time, each one click from playing.</summary>
public static class CommunityContent
{
    /// <summary>
    /// Six rows end at y 289 and Close begins at 324; a seventh, centred at 336, would overlap it.
    /// </summary>
    public const int ROWS = 6;
    private static readonly Vector2 PANEL = new(500f, 820f);
    private const float WIDTH = 440f;

    public static void Build(Engine engine, Scene scene)
    {
        var root = ScreenKit.CanvasRoot(engine, SceneNames.COMMUNITY, 40);
        ScreenKit.Dim(root, 0.8f);
        var panel = ScreenKit.GlowPanel(root, PANEL);
        var ui = root.AddComponent<Screens.CommunityUI>();
        // Returns null once the song is playable, else the reason as text.
        ui.Adopt = GameScenes.AdoptOwnSong;
        float top = -PANEL.Y / 2f;
        ScreenKit.Label(panel, "Title", "Community", 40f, new Vector2(WIDTH, 52f), new Vector2(0f, top + 50f), ScreenKit.TEXT);
        ui.StatusText = ScreenKit.Label(panel, "Status", "", 18f, new Vector2(WIDTH, 48f), new Vector2(0f, top + 100f), ScreenKit.MUTED);
        ui.SearchField = ScreenKit.Button(panel, "Search Field", "", new Vector2(300f, 48f), new Vector2(-66f, top + 156f), ui.PickSearch, primary: false);
        ui.SearchText = ui.SearchField.GetComponentInChildren<UIText>();
        ui.SearchButton = ScreenKit.Button(panel, "Search", "Search", new Vector2(124f, 48f), new Vector2(158f, top + 156f), ui.Search);
        for (int i = 0; i < ROWS; i++)
        {
            // A copy per pass: the lambdas would otherwise share i and all pick 6 after the loop.
            int index = i;
            var row = ScreenKit.Button(panel, "Chart " + i, "", new Vector2(WIDTH, 78f), new Vector2(0f, top + 230f + i * 86f), () => ui.Pick(index), primary: false);
            var label = row.GetComponentInChildren<UIText>();
            if (label != null) label.FontSize = 18f;
            ui.Rows.Add(row);
        }
        var close = ScreenKit.Button(panel, "Close", "Close", new Vector2(240f, 60f), new Vector2(0f, -top - 56f), ui.Close, primary: false);
        root.Built<Canvas>().CancelButton = close;
    }
}
