using System.Collections.Generic;
using System.Numerics;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Content;

/// <summary>
/// Builds a song's gameplay scene from its chart file ("charts/SCENE.json"): camera, field, beat line,
/// lanes, the gameplay application with its scheduler and spawner, the dots, the HUD and the messages.
/// A chart is read and checked once per game; later builds (replays, revives) reuse its read-only rows.
/// </summary>
public static class GameplayScene
{
    /// <summary>Where rows are on the beat, and where the dot waits for them.</summary>
    public const float BEAT_LINE_Y = -1f;
    public const float LANE_SPACING = FieldGeometry.LANE_SPACING;
    public const int LANES = FieldGeometry.LANES;
    /// <summary>Inside this half-width every lane's block and every message stays on screen in both layouts.</summary>
    public const float ALWAYS_SHOWN_HALF_WIDTH = 2.4f;

    /// <summary>The world x of a chart lane (1 to 9).</summary>
    public static float LaneX(int lane) => FieldGeometry.LaneX(lane);

    /// <summary>Registers a song scene; a chart that does not check out keeps the scene from opening.</summary>
    /// <param name="chartFile">The chart's full path; by default "charts/SCENE.json" among the built-in resources.</param>
    public static void Register(SceneCatalog catalog, string sceneName, string? chartFile = null) =>
        Register(catalog.Register, sceneName, chartFile);

    /// <summary>Registers a song scene built from <paramref name="chartFile"/> in the place of the one of that name, if there is one.</summary>
    public static void RegisterOver(SceneCatalog catalog, string sceneName, string chartFile) =>
        Register(catalog.Replace, sceneName, chartFile);

    private static void Register(Action<string, Action<Engine, Scene>, Func<Engine, string?>?> register, string sceneName, string? chartFile)
    {
        register(sceneName,
            (engine, scene) => Build(engine, ChartOf(engine, sceneName, chartFile), Persistent.Of(engine).GameManager.RunFor(sceneName),
                chartFile ?? engine.Resources.PathOf($"charts/{sceneName}.json")),
            engine =>
            {
                try
                {
                    var chart = ChartOf(engine, sceneName, chartFile);
                    if (OwnClipSeconds(engine, sceneName) is float seconds) ChartFile.CheckAgainstSong(chart, seconds);
                    return null;
                }
                catch (ChartException e) { return e.Message; }
            });
    }

    /// <summary>
    /// The length of the loaded clip when it is the file of this scene's own song (built in or stored), else
    /// null: the loading screen and a revive load the clip before the scene opens, so a chart that runs past
    /// its music is refused then.
    /// </summary>
    private static float? OwnClipSeconds(Engine engine, string sceneName)
    {
        var catalogue = Persistent.OrNullOf(engine) != null ? Persistent.Of(engine).AudioManager : null;
        var clip = catalogue != null ? catalogue.Song : null;
        if (catalogue == null || clip?.Path == null || !(clip.Length > 0f)) return null;
        var song = catalogue.FindSongForScene(sceneName);
        if (song == null || !string.Equals(System.IO.Path.GetFileName(clip.Path), song.FileName + song.FileExtension, System.StringComparison.Ordinal)) return null;
        return clip.Length;
    }

    private static Chart ChartOf(Engine engine, string sceneName, string? chartFile) => SongCharts.Of(engine, sceneName, chartFile);

    /// <param name="chartPath">The chart's file, which a recording of the run names by its hash; null for a chart held in memory (not recorded).</param>
    public static void Build(Engine engine, Chart chart, RunRequest run, string? chartPath = null)
    {
        EnsureSong(engine, run);
        if (run.IsPractice) run = StartPractice(engine, chart, run);
        // Before anything that draws from the gameplay stream or reads the clocks wakes.
        var replayHost = new GameObject(engine, "Replay");
        ReplayRun.Attach(engine, replayHost, run, chartPath);
        var playback = replayHost.GetComponent<ReplayPlayback>();

        GameplayCameraContent.Build(engine);
        float beatSeconds = 60f / chart.Tempo;
        FieldContent.Build(engine, beatSeconds);

        var beatLine = new GameObject(engine, "Beat Line");
        beatLine.Transform.Position = new Vector2(0f, BEAT_LINE_Y);
        var beatSprite = beatLine.AddComponent<ShapeRenderer>();
        beatSprite.Color = new Color(0.6f, 1f, 1f, 1f);
        beatSprite.SortingOrder = -5;
        // Alpha only: the scheduler sets the line's scale and its resting alpha of 0.15.
        BeatScaleAnim.Add(beatLine, new AnimationClip("Beat", 0.15f)
            .Add(AnimationTrack.Alpha(0.15f, 0.4f, 0.05f, Ease.OutQuad))
            .Add(AnimationTrack.Alpha(0.4f, 0.15f, 0.1f, Ease.InOutQuad, 0.05f)), beatSeconds);

        var appObject = new GameObject(engine, "Gameplay");
        var app = appObject.AddComponent<GameplayApplication>();
        app.Run = run;
        app.model = new GameObject(engine, "Model", appObject.Transform).AddComponent<GameplayModel>();

        var controllerObject = new GameObject(engine, "Controller", appObject.Transform);
        controllerObject.AddComponent<MusicSync>();
        var controller = controllerObject.AddComponent<GameplayController>();
        app.controller = controller;

        // An advanced chart without rows needs no row scheduler; every other chart has one, rows or not.
        if (chart.Advanced == null || chart.Rows.Length > 0)
        {
            var beats = new GameObject(engine, "Beats", controllerObject.Transform).AddComponent<BeatsController>();
            beats.Tempo = chart.Tempo;
            beats.Offset = chart.Offset;
            beats.TimingPoints = chart.TimingPoints;
            beats.Timeline = chart.Rows;
            beats.BeatPosition = beatLine;
        }
        else beatLine.Built<ShapeRenderer>().Enabled = false;
        if (chart.Advanced != null) AdvancedContent.BuildScheduler(engine, controllerObject.Transform, chart.Advanced);

        var spawner = new GameObject(engine, "Spawner", controllerObject.Transform);
        spawner.Transform.Position = new Vector2(0f, BeatsController.SPAWN_HEIGHT);
        spawner.AddComponent<SpawnerController>();
        for (int lane = 1; lane <= LANES; lane++)
        {
            var point = new GameObject(engine, $"Lane {lane}", spawner.Transform);
            point.Transform.LocalPosition = new Vector2(LaneX(lane), 0f);
        }

        controller.Player = PlayerContent.BuildDot(engine, beatSeconds: beatSeconds);
        if (chart.Advanced != null) AdvancedContent.AddTrail(controller.Player);
        controller.Mirror = PlayerContent.BuildMirror(engine);

        var hud = HudContent.Build(engine);
        var viewObject = new GameObject(engine, "View", appObject.Transform);
        viewObject.AddComponent<SwitchScene>();
        var view = viewObject.AddComponent<GameplayView>();
        view.MainUICanvas = hud.Canvas;
        view.Life = hud.Life;
        view.DragToStart = hud.DragToStart;
        view.DamagedFlash = hud.DamagedFlash;
        view.LivesBump = hud.LivesBump;
        view.PauseButton = hud.PauseButton;
        app.view = view;
        controller.Progress = hud.Progress;
        var score = controllerObject.AddComponent<RunScore>();
        score.ScoreText = hud.Score;
        score.ComboText = hud.Combo;
        score.BonusText = hud.Bonus;
        score.BonusPop = hud.BonusPop;
        controller.Score = score;

        MessageContent.Build(engine, appObject.Transform, MessagesOf(chart, run));
        if (run.IsPractice)
        {
            // The restart button takes the score's place in the band; a practice run stores no score.
            hud.ScoreRoot.SetActive(false);
            // A watched practice run restarts from the watching controls, not the section's button.
            if (playback == null) PracticeContent.AddRestartButton(hud.Canvas.GameObject);
        }
        MessageBoxContent.AddManager(new GameObject(engine, "Message Boxes"));
        var watching = GameContext.Of(engine).Watching;
        if (playback != null && watching != null) WatchContent.Build(engine, watching, playback);
        else if (playback == null) GhostContent.AddIfChosen(engine, controller, run, chartPath);
    }

    /// <summary>
    /// A practice build resumes at its section as a revive would: the schedulers, the music and the model
    /// read the checkpoint from the game manager and the request.
    /// </summary>
    private static RunRequest StartPractice(Engine engine, Chart chart, RunRequest run)
    {
        var start = PracticeSections.StartAt(chart, run.PracticeFrom ?? throw new ArgumentException("not a practice run", nameof(run)), BEAT_LINE_Y);
        var gm = Persistent.Of(engine).GameManager;
        gm.TimeStamp = start.TimeStamp;
        gm.BeatControllerIndex = start.BeatIndex;
        gm.BeatController2Index = start.Beat2Index;
        gm.SongPosition = start.SongPosition;
        gm.Lives = start.Lives;
        gm.ModeSwitched = false;
        gm.IsRevived = false;
        return run with { Checkpoint = start };
    }

    /// <summary>A practice run shows only the messages of its section on.</summary>
    private static ChartMessage[] MessagesOf(Chart chart, RunRequest run)
    {
        if (run.PracticeFrom is not float section) return chart.Messages.ToArray();
        var from = new List<ChartMessage>();
        foreach (var m in chart.Messages) if (m.AppearAtOrder >= section) from.Add(m);
        return from.ToArray();
    }

    /// <summary>The chart of a built-in song's scene, read and checked once per game.</summary>
    public static Chart ChartFor(Engine engine, string sceneName) =>
        SongCharts.For(engine, sceneName);

    /// <summary>Whether a downloaded song's stored copy is there and matches the catalogue, so a scene opened directly can play it.</summary>
    public static bool HasStoredCopy(Engine engine, Korvan.Utils.SongData served) => StoredCopyOf(engine, served) != null;

    /// <summary>Where the stored copy of a downloaded song is, if one is there and matches the catalogue; else null.</summary>
    private static string? StoredCopyOf(Engine engine, Korvan.Utils.SongData served)
    {
        var path = Korvan.Utils.SongStorage.PathOf(engine, served.LocalFileName);
        var check = served.FileCheck;
        return path != null && System.IO.File.Exists(path) && check != null && check.Matches(path, out _) ? path : null;
    }

    /// <summary>A scene opened directly (development, tests) finds no clip loaded: it takes its song's built-in one.</summary>
    private static void EnsureSong(Engine engine, RunRequest run)
    {
        var catalogue = Persistent.Of(engine).AudioManager;
        if (catalogue.Song != null) return;
        if (run.Song is { IsOwn: true } own)
        {
            if (Korvan.Utils.SongStorage.OwnPathOf(engine, own.LocalFileName) is { } path && System.IO.File.Exists(path))
                catalogue.Song = engine.Audio.LoadClipUncached(path, own.FileName);
        }
        else if (run.Song is { IsBuiltIn: false } served)
        {
            // A downloaded song plays from its stored copy, if one is there and matches the catalogue.
            if (StoredCopyOf(engine, served) is { } stored)
                catalogue.Song = engine.Audio.LoadClipUncached(stored, served.FileName);
        }
        if (catalogue.Song == null && run.Song is { IsOwn: false }) catalogue.Song = engine.Resources.LoadAudioClip(run.Song.ClipResource);
        if (catalogue.Song == null) engine.Log.Warning($"No built-in song for {run.SceneName}; the run has no music");
    }
}
