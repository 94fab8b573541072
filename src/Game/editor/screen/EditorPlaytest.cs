using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>
/// A run of the chart being edited, started at the editor's cursor: the gameplay scene built from the document
/// in memory (saved or not), its music and rows started where the cursor is, and Escape back to the editor.
/// </summary>
public static class EditorPlaytest
{
    public const string SCENE = "Editor Playtest";
    /// <summary>Seconds of music before the cursor's beat, so the player has time to find the dot.</summary>
    public const float LEAD_SECONDS = 2f;

    /// <summary>The run's chart and start, kept for the scene's build.</summary>
    private sealed record Pending(Chart Chart, SongData Song, float StartSeconds);

    /// <summary>Opens the run; null (nothing opened) when the game would refuse the chart as it stands.</summary>
    public static string Start(Engine engine, EditorScreen screen)
    {
        var doc = screen.Editor.Document;
        Chart chart;
        try { chart = ChartFile.Parse(ChartWriter.Write(doc), System.IO.Path.GetFileName(screen.Editor.Path), ChartDocument.BLOCK_TEMPLATES); }
        catch (ChartException) { return null; }
        var game = GameContext.Of(engine);
        screen.KeepIn(game.Editor);
        game.Editor.InPlaytest = true;
        var gm = Persistent.Instance.GameManager;
        var catalogue = Persistent.Instance.AudioManager;
        if (screen.Music?.Clip != null) catalogue.Song = screen.Music.Clip;
        float start = System.Math.Max(0f, screen.SecondsOfBeat(screen.Cursor) - LEAD_SECONDS);
        // The revive's resume fields are the run's start: the clock, the first row to spawn and the music.
        var schedule = ChartSchedule.Build(chart.Rows, chart.Tempo, chart.Offset, GameplayScene.BEAT_LINE_Y);
        int first = 0;
        while (first < schedule.Count && schedule[first].SpawnTime < start) first++;
        gm.TimeStamp = start;
        gm.SongPosition = start;
        gm.BeatControllerIndex = first;
        gm.BeatController2Index = 0;
        gm.IsRevived = false;
        game.Templates(() => new Holder(), _ => true).Run = new Pending(chart, catalogue.FindSong(game.Editor.Launch.SongId), start);
        engine.Scenes.LoadScene(SCENE);
        return SCENE;
    }

    public static void Register(SceneCatalog catalog) => catalog.Register(SCENE, (engine, scene) =>
    {
        var pending = GameContext.Of(engine).Templates(() => new Holder(), _ => true).Run;
        if (pending == null) { engine.Log.Warning("No playtest to open"); return; }
        var gm = Persistent.Instance.GameManager;
        var run = new RunRequest(pending.Song, SCENE, false, new RunCheckpoint(gm.TimeStamp, gm.BeatControllerIndex, 0, gm.SongPosition, gm.Lives, false, false));
        GameplayScene.Build(engine, pending.Chart, run);
        var controller = engine.FindFirst<GameplayController>();
        if (controller != null) controller.BackKey = () => Return(engine);
    });

    /// <summary>Leaves the run for the editor, at the place it was left.</summary>
    public static void Return(Engine engine)
    {
        Persistent.Instance.GameManager.ResetReviveData();
        engine.Time.TimeScale = 1f;
        engine.Scenes.LoadScene(EditorContent.SCENE);
    }

    private sealed class Holder { public Pending Run; }
}
