using Korvan.System;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Frame;

/// <summary>Starts the game headless from a data folder of its own, optionally with extra scenes.</summary>
internal static class GameHarness
{
    private static readonly string DATA_ROOT = CreateDataRoot();

    private static string CreateDataRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), $"lumora-tests-{Environment.ProcessId}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } };
        return root;
    }

    /// <summary>A fresh data folder; all of them go when the test run ends.</summary>
    public static string NewDataDirectory() => Path.Combine(DATA_ROOT, Guid.NewGuid().ToString("N"));

    public static HeadlessHost Create(string? dataDir = null, int width = 540, int height = 960, int gpuMB = 2048,
        params (string Name, Action<Scene> Build)[] extraScenes) => Create(null, dataDir, width, height, gpuMB, extraScenes);

    public static HeadlessHost Create(Action<SceneCatalog, EngineConfig>? configure, string? dataDir = null, int width = 540, int height = 960,
        int gpuMB = 2048, params (string Name, Action<Scene> Build)[] extraScenes)
    {
        // Every test plays the game as the executable builds it, editor included.
        var catalog = GameScenes.Create(editor: EditorEntry.Instance);
        foreach (var (name, build) in extraScenes) catalog.Register(name, build);
        var host = new HeadlessHost(catalog, dataDir ?? NewDataDirectory(), width: width, height: height,
            graphicsMemoryMB: gpuMB, assetsDirectory: AssetsDirectory, configure: c => configure?.Invoke(catalog, c)).Entered();
        GameContext.Of(host.Engine).EditorEntry = EditorEntry.Instance;
        return host;
    }

    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Creates the host, opens the first scene and runs one frame so every service has started. The
    /// start-up sequence then prepares the current song but opens no menu or tutorial unless asked to.
    /// </summary>
    public static HeadlessHost Start(string? dataDir = null, int width = 540, int height = 960, int gpuMB = 2048,
        params (string Name, Action<Scene> Build)[] extraScenes) => Start(false, dataDir, width, height, gpuMB, extraScenes);

    public static HeadlessHost Start(bool navigate, string? dataDir = null, int width = 540, int height = 960, int gpuMB = 2048,
        params (string Name, Action<Scene> Build)[] extraScenes)
    {
        return Boot(Create(dataDir, width, height, gpuMB, extraScenes), navigate);
    }

    /// <summary>Opens the first scene of a created host and runs one frame (see <see cref="Start(string, int, int, int, (string Name, Action{Scene} Build)[])"/>).</summary>
    public static HeadlessHost Boot(HeadlessHost host, bool navigate = false)
    {
        GameBoot.Start(host.Engine, null);
        GameContext.Of(host.Engine).Persistent.Must().AudioManager.NavigateWhenReady = navigate;
        host.Step();
        return host;
    }

    /// <summary>The game's context of the host's engine (its hubs, ad network, server address).</summary>
    public static GameContext Game(this HeadlessHost host) => GameContext.Of(host.Engine);

    /// <summary>The lines of the analytics events file, once the dependency check on its worker thread has decided about held events.</summary>
    public static string[] AnalyticsEvents(this HeadlessHost host)
    {
        var check = Orvel.Services.OrvelServices.Instance.AnalyticsManager.Must().Check;
        if (check != null && !check.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The analytics check did not complete");
        return File.ReadAllLines(Path.Combine(host.Engine.Platform.PersistentDataPath, Orvel.Services.AnalyticsLayer.FILE));
    }

    /// <summary>Presses over the middle of a control's rect for a frame, then releases it for a frame.</summary>
    public static void Click(this HeadlessHost host, GameObject target)
    {
        var at = target.GetComponent<UIRect>().Must().ScreenRect.Center;
        host.Input.Press(at.X, at.Y);
        host.Step();
        host.Input.Release();
        host.Step();
    }

    public static bool Logged(this HeadlessHost host, string text, LogLevel? level = null) =>
        host.Engine.Log.Recent.Any(e => e.Text.Contains(text) && (level == null || e.Level == level));
}
