using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Editor.Screen;

/// <summary>
/// A run of the chart being edited, started at the editor's cursor: a practice run (lives that never run out,
/// nothing stored or sent) of the document in memory, saved or not, from the cursor's beat, and Escape back to
/// the editor.
/// </summary>
public static class EditorPlaytest
{
    public const string SCENE = SceneNames.EDITOR_PLAYTEST;

    /// <summary>The run's chart and song, kept for the scene's builds (the practice restart builds it again).</summary>
    private sealed record Pending(Chart Chart, SongData? Song);

    /// <summary>Opens the run; null (nothing opened) when the game would refuse the chart as it stands.</summary>
    public static string? Start(Engine engine, EditorScreen screen)
    {
        var doc = screen.Editing.Document;
        Chart chart;
        try { chart = ChartFile.Parse(ChartWriter.Write(doc), System.IO.Path.GetFileName(screen.Editing.Path), ChartDocument.BLOCK_TEMPLATES); }
        catch (ChartException) { return null; }
        var game = GameContext.Of(engine);
        var session = game.Editor ??= new EditorSession();
        screen.KeepIn(session);
        session.InPlaytest = true;
        var catalogue = Persistent.Of(engine).AudioManager;
        if (screen.Music != null && screen.Music.Clip != null) catalogue.Song = screen.Music.Clip;
        game.Templates(() => new Holder(), _ => true).Run = new Pending(chart, catalogue.FindSong((session.Launch ?? throw new InvalidOperationException("The editor has no song open")).SongId));
        // The run is seen as a player sees it, in the game's own letterbox.
        if (engine.Rendering.Backend is { } view) view.ViewAspect = session.AspectBefore;
        // Practice counts in the music's beats: the cursor's row beat plus the chart's offset.
        PracticeRun.Start(engine, SCENE, screen.Cursor + doc.Offset);
        return SCENE;
    }

    public static void Register(SceneCatalog catalog) => catalog.Register(SCENE, (engine, scene) =>
    {
        var pending = GameContext.Of(engine).Templates(() => new Holder(), _ => true).Run;
        if (pending == null) { engine.Log.Warning("No playtest to open"); return; }
        var run = Persistent.Of(engine).GameManager.RunFor(SCENE) with { Song = pending.Song };
        GameplayScene.Build(engine, pending.Chart, run);
        var controller = engine.FindFirst<GameplayController>();
        if (controller != null) controller.BackKey = () => Return(engine);
    });

    /// <summary>Leaves the run for the editor, at the place it was left.</summary>
    public static void Return(Engine engine)
    {
        // Ends the practice session with the resume fields.
        Persistent.Of(engine).GameManager.ResetReviveData();
        engine.Time.TimeScale = 1f;
        engine.Scenes.LoadScene(EditorContent.SCENE);
    }

    private sealed class Holder { public Pending? Run; }
}
