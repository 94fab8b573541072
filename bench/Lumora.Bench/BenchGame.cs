using Korvan.System;
using Lumora.Platform;

namespace Lumora.Bench;

/// <summary>The game booted headless from its shipped assets, in a data folder of its own that goes with it, its start-up song ready.</summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string dataDir;

    public HeadlessHost Host { get; }

    public BenchGame(string name, Action<EngineConfig>? configure = null, Action<SceneCatalog>? scenes = null, int width = 540, int height = 960)
    {
        dataDir = Path.Combine(Path.GetTempPath(), $"lumora-bench-{name}-{Environment.ProcessId}");
        // As the game's executable does: the game reaches its editor through what it is given here.
        var catalog = GameScenes.Create(editor: EditorEntry.Instance);
        scenes?.Invoke(catalog);
        Host = new HeadlessHost(catalog, dataDir, width: width, height: height, assetsDirectory: Path.Combine(AppContext.BaseDirectory, "assets"), configure: configure)
        {
            FailOnError = false,
        }.Entered();
        GameContext.Of(Host.Engine).EditorEntry = EditorEntry.Instance;
        GameBoot.Start(Host.Engine, null);
        var catalogue = Persistent.Of(Host.Engine).AudioManager;
        catalogue.NavigateWhenReady = false;
        Host.Until(() => catalogue.IsSongReady, 600, "the start-up song");
        Persistent.Of(Host.Engine).Profile.IsFirstTime = false;
    }

    public void Dispose()
    {
        Host.Dispose();
        // A folder that can't be removed is left behind.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
