using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>Opens the first scene, and a chosen scene after it for development.</summary>
public static class GameBoot
{
    /// <summary>Opens the start-up scene, then <paramref name="scene"/> or the editor on <paramref name="editorSong"/> (an id or a scene).</summary>
    public static void Start(Engine engine, string? scene, string? editorSong = null, string? editorImport = null)
    {
        // The host calls this outside any frame, so the game code it reaches is given its engine here.
        using var entered = engine.Enter();
        ReplayKeeping.Attach(engine);
        engine.Scenes.LoadScene(SceneNames.STARTUP);
        if (!string.IsNullOrEmpty(editorImport))
        {
            Korvan.System.Persistent.Of(engine).AudioManager.NavigateWhenReady = false;
            ImportAndEdit(engine, editorImport);
            return;
        }
        if (!string.IsNullOrEmpty(editorSong))
        {
            var songs = Korvan.System.Persistent.Of(engine).AudioManager;
            songs.NavigateWhenReady = false;
            var edited = songs.FindSongToEdit(editorSong);
            if (edited == null || GameContext.Of(engine).EditorEntry?.Open(engine, edited) != true) engine.Log.Warning($"There is no song '{editorSong}' to edit; staying on {SceneNames.STARTUP}");
            return;
        }
        if (string.IsNullOrEmpty(scene)) return;
        // A scene chosen on the command line replaces the menu or tutorial the start-up would open;
        // choosing the start-up scene itself keeps its title screen up.
        var catalogue = Korvan.System.Persistent.Of(engine).AudioManager;
        catalogue.NavigateWhenReady = false;
        if (scene == SceneNames.STARTUP) return;
        // A song's scene plays that song: it is the one the start-up prepares and the results name.
        var song = catalogue.FindSongForScene(scene);
        if (song != null)
        {
            catalogue.Choose(song);
            catalogue.StartupSongOverride = song.ID;
        }
        if (!engine.Scenes.Catalog.Contains(scene))
        {
            engine.Log.Warning($"There is no scene '{LogText.Clip(scene, SceneNames.MAX_SCENE_NAME_LENGTH)}'; staying on {SceneNames.STARTUP}");
            return;
        }
        // A song that must be downloaded first is not there yet: its scene opens once the start-up has it,
        // as the loading screen would, so the run never starts without its music.
        if (song != null && !song.IsBuiltIn && !song.IsOwn && !GameplayScene.HasStoredCopy(engine, song))
        {
            catalogue.SceneWhenReady = scene;
            return;
        }
        engine.Scenes.LoadScene(scene);
    }

    /// <summary>Starts a new song from an audio file and opens its empty chart in the editor; false (logged) when the file is refused.</summary>
    public static bool ImportAndEdit(Engine engine, string audioFile)
    {
        if (GameContext.Of(engine).EditorEntry is { } editor) return editor.ImportAndOpen(engine, audioFile);
        engine.Log.Warning($"Cannot import {System.IO.Path.GetFileName(audioFile)}: this game has no editor; staying on {SceneNames.STARTUP}");
        return false;
    }
}
