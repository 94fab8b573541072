using System.IO;

namespace Lumora.Editor.Screen;

/// <summary>
/// A new song from an audio file on the editor screen: the path is typed into a small field (or given with
/// --editor-import), the file goes through <see cref="SongImport"/>, and the new empty chart opens with its tempo
/// and offset to set (tap tempo helps).
/// </summary>
public sealed partial class EditorScreen
{
    public const float NEW_SONG_TEMPO = 120f;

    /// <summary>The last import's outcome, or null.</summary>
    public ImportResult? LastImport { get; private set; }

    private void AskImportPath()
    {
        if (Editing.IsDirty) { Status("Save first (Ctrl+S): a new song opens in place of this chart"); return; }
        StartTyping(TypingFor.ImportPath, 0, "");
        Status("Type the path of an OGG or MP3 file; Enter imports it, Escape leaves");
    }

    private void ImportSong(string path)
    {
        if (path.Length == 0) { Status("No file named"); return; }
        var workspace = GameContext.Of(Engine).EditorWorkspace ?? EditorLaunch.DefaultWorkspace(Engine);
        var result = LastImport = Import(workspace, path, TakenIn(Engine));
        if (!result.Imported) { Status("Not imported: " + result.Problem); return; }
        Log.Info($"Song imported: {result.SongPath}");
        if (Music != null) Music.Stop();
        Editing.Fairness?.Cancel();
        KeepIn(null);
        EditorContent.Open(Engine, EditorLaunch.Imported(result, workspace, Difficulty));
    }

    /// <summary>Imports <paramref name="path"/> as a new song named after the file, with a tempo to set afterwards.</summary>
    public static ImportResult Import(ChartWorkspace workspace, string path, System.Func<string, bool>? taken = null) =>
        SongImport.Import(workspace, path, Path.GetFileNameWithoutExtension(path), NEW_SONG_TEMPO, 0f, taken: taken);

    /// <summary>Whether an id is a song or a scene of the running game already, so a new song cannot take it.</summary>
    public static System.Func<string, bool> TakenIn(Lumora.Platform.Engine engine) => id =>
    {
        if (GameScenes.SceneNameProblem(id) != null || Korvan.System.Persistent.Of(engine) is var hub && hub != null && hub.AudioManager != null && hub.AudioManager.FindSong(id) != null) return true;
        var catalog = engine.Scenes.Catalog;
        for (int i = 0; i < catalog.Count; i++)
            if (string.Equals(catalog.NameAt(i), id, System.StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    };
}
