using Game.Tests.Frame;
using Game.Tests.Gameplay;
using Lumora.Platform;

namespace Game.Tests.Replays;

/// <summary>Records runs of shipped charts played by the autopilot, and plays replays back in games of their own.</summary>
internal static class ReplayWorld
{
    public static string ChartsDirectory => Path.Combine(GameHarness.AssetsDirectory, "charts");
    public static string ChartPath(string id) => Path.Combine(ChartsDirectory, id + ".json");

    public static IEnumerable<string> ShippedCharts() =>
        Directory.GetFiles(ChartsDirectory, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, float?), Lazy<Recorded>> shared = new();

    /// <summary>A plain recording (the default window, High quality, the autopilot) made once per test run: the same every time.</summary>
    public static Recorded Shared(string id, float? seconds = null) =>
        shared.GetOrAdd((id, seconds), key => new Lazy<Recorded>(() => Record(key.Item1, seconds: key.Item2))).Value;

    /// <summary>A replay and the digest at every checkpoint frame, as the recording game saw it.</summary>
    public sealed record Recorded(Replay Replay, Dictionary<int, StateDigest> Digests);

    /// <summary>
    /// Plays <paramref name="id"/> with the autopilot, over a silent song as long as the real one, and hands back
    /// what the recorder reported. <paramref name="seconds"/> cuts the run short (the scene is then left: given up).
    /// </summary>
    public static Recorded Record(string id, int width = 540, int height = 960, Korvan.Utils.Quality quality = Korvan.Utils.Quality.High,
        float? seconds = null, Action<RunHarness>? setUp = null, Random? unevenFrames = null, string? chartFile = null, float songSeconds = 0f)
    {
        float length = chartFile != null ? songSeconds : SongGrid.Of(id).LengthSeconds;
        using var run = new RunHarness(id, autopilot: true, chartFile, length, firstTime: false, width: width, height: height);
        run.Manager.Quality = quality;
        setUp?.Invoke(run);
        Replay? replay = null;
        GameContext.Of(run.Host.Engine).Replays.Recorded += r => replay = r;
        var digests = new Dictionary<int, StateDigest>();
        run.Open();
        run.Host.Step();
        var recorder = run.Host.Engine.FindFirst<ReplayRecorder>().Must();
        var controller = run.Controller.Must();
        var model = run.Host.Engine.FindFirst<GameplayModel>().Must();
        int frames = seconds is float s ? (int)(s * 60) : (int)(60 * (length + 30f));
        for (int i = 0; i < frames && replay == null; i++)
        {
            // Uneven frames as a window has them: 1/60 s give or take 40%, a hitch now and then.
            if (unevenFrames != null) run.Host.RunFrame(unevenFrames.Next(100) == 0 ? 0.25 : (1.0 / 60.0) * (0.6 + 0.8 * unevenFrames.NextDouble()));
            else run.Host.Step();
            if (replay == null && recorder.FrameCount > 0) digests[recorder.FrameCount - 1] = SimulationDigest.Of(run.Host.Engine, controller, model);
        }
        if (replay == null) run.Host.Engine.Scenes.LoadScene(SceneNames.MENU);
        run.Host.Step(2);
        return new Recorded(replay.Must(), digests);
    }
}
