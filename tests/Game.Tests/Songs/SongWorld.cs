using AsyncCompletedEventArgs = System.ComponentModel.AsyncCompletedEventArgs;
using System.Diagnostics;
using Game.Tests.Frame;
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Songs;

/// <summary>
/// A headless engine with the game's assets, a data folder of its own and one object carrying the
/// downloader, pointed at a content server. Records every callback and checks that it runs on the
/// thread that steps the engine.
/// </summary>
internal sealed class SongWorld : IDisposable
{
    public static byte[] Song => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "songs", "tone-4s.mp3"));

    private readonly int frameThread = Environment.CurrentManagedThreadId;

    public SongWorld(string serverBase, float timeoutOverride = 0f)
    {
        Clock = new ManualClock();
        var catalog = new SceneCatalog();
        catalog.Register("Songs", s =>
        {
            var helper = new GameObject(s.Engine, "Downloader").AddComponent<DownloadDataHelper>();
            helper.TimeoutOverride = timeoutOverride;
            // The stall watch reads the test's clock: it trips only when a test moves the clock on.
            helper.StallClock = Clock;
            this.helper = helper;
            owner = new GameObject(s.Engine, "Owner").AddComponent<RoutineOwner>();
        });
        Directory.CreateDirectory(Sandbox);
        Host = new HeadlessHost(catalog, Path.Combine(Sandbox, "data"), assetsDirectory: GameHarness.AssetsDirectory).Entered();
        Host.Game().ServerResources = serverBase;
        Host.Engine.Scenes.LoadScene("Songs");
        Host.Step();
    }

    /// <summary>The folder that holds the data folder and nothing else, to see that nothing is written beside it.</summary>
    public readonly string Sandbox = GameHarness.NewDataDirectory();
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    private DownloadDataHelper? helper;
    private Component? owner;
    // Both are made when the scene opens, in the constructor.
    public DownloadDataHelper Helper => helper.Must();
    public Component Owner => owner.Must();
    public string DataFolder => Engine.Platform.PersistentDataPath;

    public readonly List<int> Percentages = new();
    public readonly List<string> Failures = new();
    public int Existed, Completed;
    public object? LastSender;
    public bool Finished => Existed + Completed + Failures.Count > 0;

    public string PathOf(string localName) => Path.Combine(DataFolder, localName);

    /// <summary>What the stall watch reads as the time; it stands still until a test moves it.</summary>
    public ManualClock Clock { get; }

    /// <summary>Fetches with the catalogue's check of <paramref name="expected"/>, by default that of <see cref="Song"/>.</summary>
    public SongTransfer? Fetch(string songName, string localName, SongFileCheck? expected = null) =>
        Helper.FetchSong(songName, localName, OnProgress, OnExisted, OnFailed, OnCompleted, DownloadDataHelper.DefaultTimeout,
            expected ?? SongFileCheck.Of(Song));

    /// <summary>Moves the stall clock on and steps a frame so the watch sees it.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(seconds);
        Host.Step();
    }

    /// <summary>Steps the engine, with real time passing between frames, until the condition holds.</summary>
    // The ceiling guards against a hang; a transfer on a busy machine may take far longer than usual.
    public void Pump(Func<bool> condition, string what, double ceilingSeconds = 120)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > ceilingSeconds) throw new TimeoutException("Not reached: " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a stretch of real time, for checks that nothing more happens.</summary>
    public void PumpFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) { Host.Step(); Thread.Sleep(1); }
    }

    /// <summary>No song file and no partial file is left in the data folder.</summary>
    public void AssertNoSongFiles()
    {
        var left = Directory.GetFiles(DataFolder).Select(f => Path.GetFileName(f))
            .Where(n => n.EndsWith(".mp3") || n.EndsWith(DownloadDataHelper.PARTIAL_SUFFIX));
        Assert.Empty(left);
    }

    private void OnFrameThread() => Assert.Equal(frameThread, Environment.CurrentManagedThreadId);

    private void OnProgress(object sender, SongDownloadProgress report)
    {
        OnFrameThread();
        LastSender = sender;
        Percentages.Add(report.ProgressPercentage);
    }

    private void OnExisted() { OnFrameThread(); Existed++; }
    private void OnFailed(string message) { OnFrameThread(); Failures.Add(message); }

    private void OnCompleted(object sender, AsyncCompletedEventArgs report)
    {
        OnFrameThread();
        Assert.Null(report.Error);
        Assert.False(report.Cancelled);
        LastSender = sender;
        Completed++;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Sandbox, true); } catch (IOException) { }
    }
}

/// <summary>A plain component to own timed routines in tests.</summary>
internal sealed class RoutineOwner : Component { }
