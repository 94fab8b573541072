using System.IO;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>
/// "Add your song" from the menu: the screen asks for the path of an OGG or MP3 file and the level (Left and Right),
/// imports it among the player's own songs, listens to it, charts it, saves the chart and puts the song in the
/// menu. The chart stays open in the editor for whoever wants to tap the tempo or change a row.
/// </summary>
public sealed partial class EditorScreen
{
    public const string ADD_SONG_TITLE = "Add your song";
    public const string ADD_SONG_HINT = "Type the path of an OGG or MP3 file";
    public const string ADD_SONG_KEYS = "Enter adds it - Left and Right pick the level - Escape goes back";
    private static readonly string[] LEVEL_LINES = { "", "Level 1 (easiest) >", "< Level 2 >", "< Level 3 >", "< Level 4 >", "< Level 5 >", "< Level 6 >", "< Level 7 >", "< Level 8 (hardest)" };

    /// <summary>True while the screen asks for the file of a song to add, before any chart is open.</summary>
    public bool AddingSong { get; private set; }

    public string LevelLine => LEVEL_LINES[Difficulty];

    private void StartAddingSong()
    {
        AddingSong = true;
        Difficulty = GameContext.Of(Engine).AutoChartDifficulty;
        StartTyping(TypingFor.ImportPath, 0, "");
        Status(ADD_SONG_HINT);
    }

    private void HandleAddSong()
    {
        if (Input.GetKeyDown(Key.Escape)) { Back(); return; }
        if (Input.GetKeyDown(Key.Left)) Difficulty = System.Math.Max(ChartLadder.EASIEST, Difficulty - 1);
        if (Input.GetKeyDown(Key.Right)) Difficulty = System.Math.Min(ChartLadder.HARDEST, Difficulty + 1);
        if (Input.GetKeyDown(Key.Enter) && TypingText != null)
        {
            string path = TypingText.Trim();
            if (path.Length == 0) { Status("No file named"); return; }
            var workspace = ChartWorkspace.InDataFolder(Engine.Platform.PersistentDataPath);
            var result = LastImport = SongImport.Import(workspace, path, Path.GetFileNameWithoutExtension(path), NEW_SONG_TEMPO, 0f, taken: TakenIn(Engine));
            if (!result.Imported) { Status("Not added: " + result.Problem); return; }
            Log.Info($"Song imported: {result.SongPath}");
            TypingText = null;
            EditorContent.Open(Engine, EditorLaunch.Imported(result, workspace, Difficulty) with { AddsToMenu = true });
            return;
        }
        if (Input.GetKeyDown(Key.Backspace) && TypingText is { Length: > 0 } text) TypingText = text[..^1];
        if (Input.TypedText.Length > 0 && TypingText != null) TypingText += Input.TypedText;
    }

    /// <summary>An added song's chart is saved as soon as it is written, and the song joins the menu.</summary>
    private void AddToMenu()
    {
        if (Launch is not { AddsToMenu: true } launch) return;
        var saved = Save();
        if (!saved.Saved) return;
        if (GameScenes.AdoptOwnSong(Engine, launch.SongId) is { } problem)
        {
            Status("Saved; the menu shows it after a restart: " + problem);
            Log.Warning($"{launch.SongId}: {problem}");
            return;
        }
        Status($"{launch.Title}: {Editing.Document.Rows.Length} rows at level {Difficulty}, saved and in the menu (Menu goes back)");
    }
}
