using System;
using System.IO;
using System.Numerics;
using System.Threading.Tasks;
using Korvan.System;
using Lumora.Platform;
using static Lumora.Runtime.Content.WorldKit;

namespace Lumora.Runtime.Content;

/// <summary>
/// The ghost: with the option on, a fresh run of a song shows the player's best recorded run of it (on the
/// same chart) as a faint dot. Its path comes from playing that replay again in a headless game of its own,
/// off the frame loop; the live run never touches it.
/// </summary>
public static class GhostContent
{
    public const string NAME = "Ghost";
    public static readonly Color GHOST_COLOR = Color.White.WithAlpha(0.28f);
    public const float DIAMETER = PlayerContent.DOT_DIAMETER * 1.1f;
    private const int GHOST_ORDER = PLAYER_ORDER - 3;

    /// <summary>Adds the ghost to a run being built, when the option is on and the song has a best run to show.</summary>
    public static GhostDot? AddIfChosen(Engine engine, GameplayController controller, RunRequest run, string? chartPath)
    {
        var hub = Persistent.OrNullOf(engine);
        if (hub == null || !hub.GameManager.Ghost || chartPath == null || run.Song == null) return null;
        // The best run starts at the song's start; a resumed, practised or tutorial run would not keep pace with it.
        if (run.IsPractice || run.Tutorial || run.Checkpoint.IsRevived || run.Checkpoint.SongPosition > 0f) return null;
        string chartText;
        try { chartText = File.ReadAllText(chartPath); }
        catch (Exception e) when (ProfileFile.IsFileError(e)) { return null; }
        var best = BestFrom(engine, run.Song.ID, ReplayHashes.Chart(chartText));
        if (best == null)
        {
            engine.Log.Debug($"No ghost for {run.Song.ID}: no best run of this chart is kept");
            return null;
        }
        engine.Log.Debug($"Ghost of the run recorded {best.Header.RecordedAtUtc:u} for {run.Song.ID}");
        string assets = engine.Resources.AssetsDirectory;
        return Build(engine, controller, Task.Run(() => Track(best, chartPath, assets)));
    }

    /// <summary>The best fresh run of the song on this chart (a revived run's second part starts mid-song).</summary>
    private static Replay? BestFrom(Engine engine, string songId, string chartSha256)
    {
        var store = ReplayShelf.Of(engine).Store;
        StoredReplay? best = null;
        foreach (var r in store.List())
        {
            var h = r.Header;
            if (h.IsPractice || h.SongId != songId || h.ChartSha256 != chartSha256 || h.Options.IsRevived || h.Options.ResumeSongPosition > 0f) continue;
            if (best == null || ReplayRetention.IsBetter(r.Item, best.Item)) best = r;
        }
        return best != null && ReplayStore.TryRead(best.Path, out var replay, out _) ? replay : null;
    }

    /// <summary>The faint dot, hidden until its track is there.</summary>
    public static GhostDot Build(Engine engine, GameplayController controller, Task<GhostTrack?> track)
    {
        var go = new GameObject(engine, NAME);
        go.Transform.Position = PlayerContent.START;
        var look = Circle(go, DIAMETER, GHOST_COLOR, GHOST_ORDER).Glowing(0.15f, PlayerContent.DOT_CYAN.WithAlpha(0.25f));
        var ghost = go.AddComponent<GhostDot>();
        ghost.Run = controller;
        ghost.Look = look;
        ghost.Pending = track;
        return ghost;
    }

    /// <summary>
    /// Where the replay's dot is at each of its steps, from a headless game of its own that plays it (nothing drawn
    /// or heard); null when it cannot be played.
    /// </summary>
    public static GhostTrack? Track(Replay replay, string chartPath, string? assetsDirectory)
    {
        var h = replay.Header;
        string data = Path.Combine(Path.GetTempPath(), "lumora-ghost-" + Guid.NewGuid().ToString("N"));
        try
        {
            var catalog = GameScenes.Create(assetsDirectory);
            // A shipped song's scene is in the catalogue already, from the same chart file; a song of the player's own is not.
            if (!catalog.Contains(h.SceneName)) GameplayScene.Register(catalog, h.SceneName, chartPath);
            using var game = HeadlessReplay.Open(replay, catalog, data, assetsDirectory, 60 * 60, out _);
            if (game == null) return null;
            var engine = game.Engine;
            var playback = game.Playback;
            using (engine.Enter())
            {
                var positions = new Vector2[Math.Max(0, (int)Math.Min(replay.TotalSteps, int.MaxValue / 2))];
                int n = 0;
                while (playback.RunFrame(present: false))
                {
                    var controller = playback.Controller;
                    var dot = controller != null ? controller.Player : null;
                    // The run's dot is gone once its lives are: the ghost ends there too.
                    if (dot == null || !dot.ActiveInHierarchy) break;
                    var at = dot.Transform.Position;
                    int steps = replay.Frames[playback.FrameIndex - 1].Steps;
                    for (int i = 0; i < steps && n < positions.Length; i++) positions[n++] = at;
                    if (controller != null && controller.IsGameOver) break;
                }
                Array.Resize(ref positions, n);
                return new GhostTrack(positions);
            }
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
