using System.Collections.Immutable;
using System;
using System.Collections.Generic;
using System.IO;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>The scenes of the game, in build order.</summary>
public static class GameScenes
{
    // The names other code loads, unloads and asks about; chart scenes are named by their chart id.
    public const string STARTUP = SceneNames.STARTUP;
    public const string MENU = SceneNames.MENU;
    /// <summary>The two-column menu for 3:4 screens (<see cref="CameraResponsive.IsTabletRatio"/>).</summary>
    public const string MENU_IPAD = SceneNames.MENU_IPAD;
    public const string LOADING = SceneNames.LOADING;
    public const string OK_MESSAGE = SceneNames.OK_MESSAGE;
    public const string SETTING = SceneNames.SETTING;
    public const string SKIN = SceneNames.SKIN;
    public const string CALIBRATION = SceneNames.CALIBRATION;
    public const string PRACTICE = SceneNames.PRACTICE;
    public const string PAUSE = SceneNames.PAUSE;
    public const string REVIVE = SceneNames.REVIVE;
    public const string CREDITS = SceneNames.CREDITS;
    public const string GAME_OVER = SceneNames.GAME_OVER;

    /// <summary>The longest chart id that can name a scene.</summary>
    public const int MAX_SCENE_NAME_LENGTH = SceneNames.MAX_SCENE_NAME_LENGTH;

    /// <summary>The scenes the game builds itself, in build order; song scenes follow them.</summary>
    private static readonly (string Name, Action<Engine, Scene> Build)[] OWN_SCENES =
    {
        (STARTUP, StartupScene.Build),
        (MENU, MenuContent.BuildMenu),
        (MENU_IPAD, MenuContent.BuildMenuIPad),
        (LOADING, LoadingContent.Build),
        (OK_MESSAGE, MessageBoxContent.BuildOkMessageScene),
        (SETTING, SettingsContent.BuildSettings),
        (SKIN, SettingsContent.BuildSkin),
        (CALIBRATION, CalibrationContent.Build),
        (PRACTICE, PracticeContent.BuildPicker),
        (PAUSE, RunScreensContent.BuildPause),
        (REVIVE, RunScreensContent.BuildRevive),
        (CREDITS, RunScreensContent.BuildCredits),
        (GAME_OVER, RunScreensContent.BuildGameOver),
        (SceneNames.REPLAYS, ReplaysContent.Build),
        (SceneNames.COMMUNITY, CommunityContent.Build),
    };

    /// <summary>The names of the scenes the game builds itself; a chart may not take one of them.</summary>
    public static readonly ImmutableArray<string> BUILT_IN = SceneNames.BUILT_IN;

    /// <summary>
    /// Every chart "charts/ID.json" among the assets gives a gameplay scene named ID, after the game's own
    /// scenes. Scene names are one namespace: a chart named after a scene already there, or after another
    /// chart (ignoring case, as a case-blind file system would), is left out with a note the engine logs,
    /// and the game starts without it.
    /// </summary>
    /// <param name="editor">The chart editor the game offers, whose scenes join the catalogue; null builds a game without them.</param>
    public static SceneCatalog Create(string? assetsDirectory = null, IEditorEntry? editor = null)
    {
        var catalog = new SceneCatalog();
        foreach (var (name, build) in OWN_SCENES) catalog.Register(name, build);
        var charts = Path.Combine(assetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets"), "charts");
        // The editor's scenes are the game's own too: in the catalogue before any chart asks for a name.
        editor?.Register(catalog);
        foreach (var id in ChartIds(charts, catalog, "charts", catalog.Refuse)) GameplayScene.Register(catalog, id);
        return catalog;
    }

    /// <summary>The folder of the data folder that holds the charts of the player's own songs.</summary>
    public const string OWN_CHARTS_FOLDER = SongCharts.OWN_CHARTS_FOLDER;

    /// <summary>The chart file of the player's own song <paramref name="id"/> (already a checked scene name).</summary>
    public static string OwnChartPath(Engine engine, string id) => SongCharts.OwnChartPath(engine, id);

    /// <summary>
    /// Registers the charts of the player's own songs ("charts/ID.json" in the data folder) after every scene
    /// already there, with the same checks and in the same namespace: a chart named after a shipped scene is
    /// refused with an error line and the game starts without it. The ids registered, in ordinal order.
    /// </summary>
    public static List<string> AddOwnCharts(Engine engine)
    {
        var catalog = engine.Scenes.Catalog;
        var folder = Path.Combine(engine.Platform.PersistentDataPath, OWN_CHARTS_FOLDER);
        var ids = ChartIds(folder, catalog, "data folder charts", engine.Log.Error);
        foreach (var id in ids) GameplayScene.Register(catalog, id, OwnChartPath(engine, id));
        return ids;
    }

    /// <summary>
    /// Makes a song the player has just added (its audio, chart and list entry in the data folder) playable in the
    /// running game, as the next start would: its chart's scene and its place at the end of the menu's songs.
    /// Null when it is, else why not.
    /// </summary>
    public static string? AdoptOwnSong(Engine engine, string id)
    {
        var game = GameContext.Of(engine);
        var hub = Korvan.System.Persistent.OrNullOf(engine);
        if (hub == null) return "the game has not started";
        var catalog = engine.Scenes.Catalog;
        var own = game.OwnCharts ??= new List<string>();
        if (!own.Contains(id))
        {
            if ((SceneNameProblem(id) ?? TakenProblem(catalog, id)) is { } problem) return problem;
            GameplayScene.Register(catalog, id, OwnChartPath(engine, id));
            own.Add(id);
        }
        var songs = hub.AudioManager;
        songs.OwnSongsWaiting.RemoveAll(s => s.ID == id);
        if (songs.FindSong(id) != null) return null;
        var shipped = songs.Songs.FindAll(s => !s.IsOwn);
        var song = OwnSongList.Load(engine, shipped, own.Contains).Find(s => s.ID == id);
        if (song == null) return $"'{id}' is not among your songs with a chart to play";
        songs.AddOwnSong(song);
        return null;
    }

    /// <summary>The ids of the charts in <paramref name="folder"/> that may name a scene, in ordinal order; the rest are refused on the catalogue.</summary>
    private static List<string> ChartIds(string folder, SceneCatalog catalog, string shown, Action<string> refuse)
    {
        var ids = new List<string>();
        if (!Directory.Exists(folder)) return ids;
        string[] files;
        try { files = Directory.GetFiles(folder, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refuse($"{shown}: the folder cannot be read ({e.Message}); the game starts without its songs' scenes");
            return ids;
        }
        Array.Sort(files, StringComparer.Ordinal);
        var seen = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
        {
            string id = Path.GetFileNameWithoutExtension(file);
            string? problem = SceneNameProblem(id) ?? TakenProblem(catalog, id);
            if (problem != null)
            {
                refuse($"{shown}/{Shown(id)}.json: {problem}; the song's scene is left out");
                continue;
            }
            seen[id] = seen.TryGetValue(id, out int n) ? n + 1 : 1;
            ids.Add(id);
        }
        // Neither of two charts whose names differ only by case is trusted: which one a player gets would depend on the file system.
        for (int i = ids.Count - 1; i >= 0; i--)
        {
            if (seen[ids[i]] < 2) continue;
            refuse($"{shown}/{ids[i]}.json: another chart has the same name apart from case; the song's scene is left out");
            ids.RemoveAt(i);
        }
        return ids;
    }

    /// <summary>Why <paramref name="id"/> cannot name a gameplay scene, or null.</summary>
    public static string? SceneNameProblem(string id) => SceneNames.Problem(id);

    /// <summary>Why <paramref name="id"/> is already a scene of <paramref name="catalog"/> (ignoring case), or null.</summary>
    private static string? TakenProblem(SceneCatalog catalog, string id)
    {
        for (int i = 0; i < catalog.Count; i++)
            if (string.Equals(catalog.NameAt(i), id, StringComparison.OrdinalIgnoreCase)) return $"'{catalog.NameAt(i)}' is the name of a scene of the game";
        return null;
    }

    private static string Shown(string id) => LogText.Clip(id, MAX_SCENE_NAME_LENGTH);
}
