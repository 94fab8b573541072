/*
 * Passes the game's calls to the editor on to EditorContent and adds the one longer path, the
 * import. There the audio file becomes a song in the workspace first, and the editor scene is
 * loaded only when that worked.
 */
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>The editor's scenes and its opening from the song menu, as the game is given them at start.</summary>
public sealed class EditorEntry : IEditorEntry
{
    public static readonly EditorEntry Instance = new();

    private EditorEntry() { }

    public void Register(SceneCatalog catalog) => EditorContent.Register(catalog);

    public bool Open(Engine engine, SongData song) => EditorContent.Open(engine, song);

    public bool AddSong(Engine engine)
    {
        EditorContent.OpenAddSong(engine);
        return true;
    }

    public bool ImportAndOpen(Engine engine, string audioFile)
    {
        // The same workspace takes the import and goes into the launch, so the editor opens the
        // chart where the import put it.
        var workspace = GameContext.Of(engine).EditorWorkspace ?? EditorLaunch.DefaultWorkspace(engine);
        var import = EditorScreen.Import(workspace, audioFile, EditorScreen.TakenIn(engine));
        if (!import.Imported)
        {
            engine.Log.Warning($"Cannot import {System.IO.Path.GetFileName(audioFile)}: {import.Problem}; staying on {GameScenes.STARTUP}");
            return false;
        }
        engine.Log.Info($"Song imported: {import.SongPath}");
        EditorContent.Open(engine, EditorLaunch.Imported(import, workspace, GameContext.Of(engine).AutoChartDifficulty));
        return true;
    }
}
