using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Editor;

/// <summary>How the fairness check plays: the game's assets, where its own game keeps its files, the song's length, the seed.</summary>
public sealed class FairnessOptions
{
    /// <summary>The game's assets folder (templates, fonts, the start-up song); null for the game's own.</summary>
    public string? AssetsDirectory { get; init; }
    /// <summary>A folder of the check's own; a fresh one under the temporary folder (removed afterwards) when null.</summary>
    public string? WorkDirectory { get; init; }
    /// <summary>The song's length; 0 plays a silent song to a little after the chart's last hazard.</summary>
    public float SongSeconds { get; init; }
    public int Seed { get; init; } = 12345;
    /// <summary>Seconds of the check's game per frame: the autopilot steers once a frame, as at 60 frames a second.</summary>
    public double FrameTime { get; init; } = 1.0 / 60.0;
}

/// <summary>
/// Plays a chart with the autopilot in a game of its own, headless, on a thread of its own, to find every beat
/// where it loses a life and what hit it. The editor's game is never touched: the check's engine is entered
/// only by the check's thread. Seeded, so the same chart gives the same report.
/// </summary>
public sealed class FairnessCheck
{
    public const string SCENE = "fairness-check";
    // Seconds of song after the last hazard's strike, for it to pass the dot, and the run's end to follow.
    private const float TAIL_SECONDS = 4f;
    private const int START_FRAMES = 60 * 60;

    private readonly CancellationTokenSource cancel;
    private volatile float progress;

    private FairnessCheck(ChartDocument doc, CancellationTokenSource cancel, Task<FairnessReport> completion)
    {
        Document = doc;
        this.cancel = cancel;
        Completion = completion;
    }

    /// <summary>The document being checked (as it was when the check began).</summary>
    public ChartDocument Document { get; }

    /// <summary>How far into the song the autopilot is, 0 to 1; readable from any thread.</summary>
    public float Progress => progress;

    public Task<FairnessReport> Completion { get; }

    public bool IsDone => Completion.IsCompleted;

    /// <summary>Starts checking <paramref name="doc"/> in the background.</summary>
    public static FairnessCheck Start(ChartDocument doc, FairnessOptions options, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(doc);
        ArgumentNullException.ThrowIfNull(options);
        var done = new TaskCompletionSource<FairnessReport>(TaskCreationOptions.RunContinuationsAsynchronously);
        var check = new FairnessCheck(doc, CancellationTokenSource.CreateLinkedTokenSource(token), done.Task);
        var thread = new Thread(() =>
        {
            FairnessReport report;
            try { report = Run(doc, options, p => check.progress = p, check.cancel.Token); }
            // Whatever goes wrong in the check's game is the check's problem to report: a fault on this thread must not end the editor.
            catch (Exception e)
            {
                report = new FairnessReport(false, false, 0, ImmutableArray<LostLife>.Empty, e.Message);
            }
            finally { check.cancel.Dispose(); }
            done.SetResult(report);
        })
        { IsBackground = true, Name = "Fairness check" };
        thread.Start();
        return check;
    }

    /// <summary>Stops the check at its next frame; its report then says it was cancelled.</summary>
    public void Cancel()
    {
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Plays the chart on the calling thread. <paramref name="onProgress"/> hears the fraction of the song played.</summary>
    public static FairnessReport Run(ChartDocument doc, FairnessOptions options, Action<float>? onProgress, CancellationToken token)
    {
        string text = ChartWriter.Write(doc);
        try { ChartFile.Parse(text, SCENE + ".json", ChartDocument.BLOCK_TEMPLATES); }
        catch (ChartException e) { return new FairnessReport(false, false, 0, ImmutableArray<LostLife>.Empty, e.Message); }

        bool ownFolder = options.WorkDirectory == null;
        string dir = options.WorkDirectory ?? Path.Combine(Path.GetTempPath(), "lumora-fairness-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string chart = Path.Combine(dir, SCENE + ".json");
            File.WriteAllText(chart, text);
            return Play(doc, chart, Path.Combine(dir, "data"), options, onProgress, token);
        }
        finally
        {
            if (ownFolder)
            {
                try { Directory.Delete(dir, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static FairnessReport Play(ChartDocument doc, string chart, string data, FairnessOptions options, Action<float>? onProgress, CancellationToken token)
    {
        var catalog = GameScenes.Create(options.AssetsDirectory, EditorEntry.Instance);
        GameplayScene.Register(catalog, SCENE, chart);
        Autopilot? pilot = null;
        using var host = new HeadlessHost(catalog, data, options.Seed, assetsDirectory: options.AssetsDirectory,
            configure: c =>
            {
                c.Input = pilot = new Autopilot(c.Input);
                // Nobody watches this game: nothing is drawn.
                c.Render = null;
            });
        host.FrameTime = options.FrameTime;
        if (pilot == null) throw new InvalidOperationException("The check's game was made without its autopilot");
        pilot.Attach(host.Engine);
        var engine = host.Engine;
        GameContext.Of(engine).EditorEntry = EditorEntry.Instance;

        float songSeconds = options.SongSeconds > 0f ? options.SongSeconds : (float)EndOf(doc) + TAIL_SECONDS;
        using (engine.Enter())
        {
            GameBoot.Start(engine, null);
            Persistent.Of(engine).AudioManager.NavigateWhenReady = false;
        }
        if (!StepUntil(host, () => Persistent.Of(engine).AudioManager.IsSongReady, START_FRAMES, token)) return Stopped(token, "the game did not start");
        using (engine.Enter())
        {
            var hub = Persistent.Of(engine);
            hub.Profile.IsFirstTime = false;
            hub.GameManager.ResetReviveData();
            hub.GameManager.TargetSceneName = SCENE;
            hub.AudioManager.Song = engine.Audio.CreateSilentClip(SCENE, songSeconds);
            engine.Scenes.LoadScene(SCENE);
        }
        // The run is under way once the dot is there with its lives.
        if (!StepUntil(host, () => engine.FindFirst<GameplayController>() is var run && run != null && run.Player != null && engine.FindFirst<GameplayModel>() is var model && model != null && model.Life > 0, START_FRAMES, token))
            return Stopped(token, "the chart's scene did not open");

        GameplayController? controller;
        GameplayModel? model;
        var witnesses = new List<HitWitness>(2);
        using (engine.Enter())
        {
            controller = engine.FindFirst<GameplayController>();
            model = engine.FindFirst<GameplayModel>();
            if (controller == null || model == null) return Stopped(token, "the chart's scene did not open");
            witnesses.Add(controller.Player.AddComponent<HitWitness>());
            if (controller.Mirror != null) witnesses.Add(controller.Mirror.AddComponent<HitWitness>());
        }

        var losses = ImmutableArray.CreateBuilder<LostLife>();
        var spans = ItemTimeline.Of(doc);
        int lives = model.Life;
        int budget = (int)Math.Ceiling(songSeconds * 2 / options.FrameTime) + START_FRAMES;
        float shown = -1f;
        double songAt = 0;
        for (int frame = 0; frame < budget; frame++)
        {
            if (token.IsCancellationRequested) return new FairnessReport(false, true, lives, losses.ToImmutable()) { PlayedSeconds = songAt };
            host.Step();
            using (engine.Enter())
            {
                float at = controller.GameProgress / 100f;
                if (at - shown >= 0.005f || at >= 1f) { shown = at; onProgress?.Invoke(Math.Clamp(at, 0f, 1f)); }
                double now = Persistent.Of(engine).AudioController.Music.CurrentPosition();
                // The last life stops the music at once: the hit came a frame after the position last read.
                double seconds = now >= songAt ? now : songAt + options.FrameTime;
                songAt = seconds;
                if (model.Life < lives)
                {
                    for (int lost = model.Life; lost < lives; lost++) losses.Add(Lost(doc, spans, seconds, witnesses));
                    lives = model.Life;
                }
                foreach (var w in witnesses) w.Touched.Clear();
                if (lives <= 0) return new FairnessReport(false, false, 0, losses.ToImmutable()) { PlayedSeconds = songAt };
                if (engine.Scenes.IsLoaded(GameScenes.GAME_OVER))
                {
                    onProgress?.Invoke(1f);
                    return new FairnessReport(true, false, lives, losses.ToImmutable()) { PlayedSeconds = songAt };
                }
            }
        }
        return new FairnessReport(false, false, lives, losses.ToImmutable(), "the run did not end") { PlayedSeconds = songAt };
    }

    private static FairnessReport Stopped(CancellationToken token, string? problem) =>
        new(false, token.IsCancellationRequested, 0, ImmutableArray<LostLife>.Empty, token.IsCancellationRequested ? null : problem);

    private static bool StepUntil(HeadlessHost host, Func<bool> done, int budget, CancellationToken token)
    {
        for (int i = 0; i < budget; i++)
        {
            if (token.IsCancellationRequested) return false;
            using (host.Engine.Enter()) if (done()) return true;
            host.Step();
        }
        return false;
    }

    /// <summary>Seconds into the song of the chart's last strike, message or field's end.</summary>
    public static double EndOf(ChartDocument doc)
    {
        double end = 0;
        foreach (var r in doc.Rows) end = Math.Max(end, doc.SecondsOf(r.Order));
        foreach (var m in doc.Messages) end = Math.Max(end, m.AppearAtOrder * 60.0 / doc.Tempo);
        if (doc.Advanced != null)
        {
            double beat = 60.0 / doc.Advanced.TempoFor(doc);
            foreach (var s in ItemTimeline.Of(doc))
            {
                var item = doc.Advanced.Items[s.Index];
                float lifetime = item.TryGet("Lifetime", out var v) && v.TryGetSingle(out float l) ? l : 0f;
                end = Math.Max(end, s.StrikesAt + lifetime * beat);
            }
        }
        return end;
    }

    /// <summary>The life lost at <paramref name="seconds"/>, with the rows or items the touches of that frame came from.</summary>
    private static LostLife Lost(ChartDocument doc, ImmutableArray<ItemSpan> spans, double seconds, List<HitWitness> witnesses)
    {
        var hits = ImmutableArray.CreateBuilder<HazardHit>();
        foreach (var w in witnesses)
        {
            foreach (var (name, isBlock, x) in w.Touched)
            {
                var hit = isBlock ? RowHit(doc, seconds, name, x) : ItemHit(doc, spans, seconds, name);
                if (hit != null && !hits.Contains(hit)) hits.Add(hit);
            }
        }
        float beat = (float)(seconds * doc.Tempo / 60.0 - doc.Offset);
        return new LostLife(beat, seconds, hits.ToImmutable());
    }

    /// <summary>The row nearest in time to the hit that holds what hit (an obstacle, or the splitter), and the obstacle's kind.</summary>
    private static HazardHit? RowHit(ChartDocument doc, double seconds, string name, float x)
    {
        bool splitter = name.StartsWith("Safe Line", StringComparison.Ordinal);
        int best = -1;
        double nearest = double.MaxValue;
        for (int i = 0; i < doc.Rows.Length; i++)
        {
            var row = doc.Rows[i];
            bool holds = false;
            foreach (var b in row.Blocks) holds |= splitter ? (int)b.Kind == HazardKinds.SPLITTER_TYPE : (int)b.Kind != HazardKinds.SPLITTER_TYPE;
            if (!holds) continue;
            double d = Math.Abs(doc.SecondsOf(row.Order) - seconds);
            if (d < nearest) { nearest = d; best = i; }
        }
        if (best < 0) return null;
        string kind = splitter ? "Splitter" : BlockKindNamed(name);
        return new HazardHit(ChartPart.Row, doc.Rows[best].Id, best, kind);
    }

    private static string BlockKindNamed(string name)
    {
        HazardKind? found = null;
        foreach (var k in HazardKinds.Blocks)
            if (name.StartsWith(k.Name, StringComparison.Ordinal) && (found == null || k.Name.Length > found.Name.Length)) found = k;
        return found?.Name ?? name;
    }

    /// <summary>The latest item struck by the hit's time whose template makes what hit (bullets, circles, beams, trail pieces).</summary>
    private static HazardHit? ItemHit(ChartDocument doc, ImmutableArray<ItemSpan> spans, double seconds, string name)
    {
        if (doc.Advanced == null) return null;
        int best = -1;
        for (int i = 0; i < spans.Length; i++)
        {
            var kind = HazardKinds.Template(spans[i].Template);
            if (kind == null || !Makes(kind, name)) continue;
            // A little slack: what strikes on a beat may touch the dot in the frame before.
            if (spans[i].StrikesAt > seconds + 0.1) continue;
            if (best < 0 || spans[i].StrikesAt >= spans[best].StrikesAt) best = i;
        }
        if (best < 0) return null;
        return new HazardHit(ChartPart.Item, spans[best].Id, best, spans[best].Template);
    }

    private static bool Makes(HazardKind kind, string name)
    {
        foreach (var (_, part) in kind.Parts) if (name.StartsWith(part, StringComparison.Ordinal)) return true;
        return false;
    }
}
