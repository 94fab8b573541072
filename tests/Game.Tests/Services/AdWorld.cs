using System.Diagnostics;
using Game.Tests.Frame;
using Lumora.Ads;
using Lumora.Platform;
using Orvel.Services;

namespace Game.Tests.Services;

/// <summary>
/// The game started headless with the services hub's children and the house ad network in a chosen
/// mode, its loads completing at once. The network raises its events on the frame loop, unless the
/// world asks for its own thread: then waiting for them is bounded by wall-clock time and steps a
/// frame only when something was posted to the frame loop.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    /// <summary>An empty scene to switch to.</summary>
    public const string ELSEWHERE = "Elsewhere";
    // A guard against a hang, not a budget: a busy machine may take long to schedule the worker.
    private static readonly TimeSpan WORKER_BOUND = TimeSpan.FromSeconds(120);

    public readonly HeadlessHost Host;
    public readonly int FrameThread = Environment.CurrentManagedThreadId;
    /// <summary>Every "[AdManager] " line with the thread that logged it, in order.</summary>
    public readonly List<(string Text, int Thread)> AdLines = new();

    public AdWorld(AdNetworkMode mode, float slowLoadSeconds = 0f, string? dataDir = null, bool networkThread = false)
    {
        Host = GameHarness.Create(dataDir, extraScenes: new (string, Action<Scene>)[] { (ELSEWHERE, _ => { }) });
        var game = Host.Game();
        if (networkThread) game.AdNetwork = new AdNetwork(Host.Engine, ownThread: true);
        Network = game.AdNetwork;
        Network.Mode = mode;
        Network.LoadDelaySeconds = 0f;
        Network.SlowLoadDelaySeconds = slowLoadSeconds;
        Host.Engine.Log.Written += (_, text) =>
        {
            if (!text.StartsWith("[AdManager] ", StringComparison.Ordinal)) return;
            lock (AdLines) AdLines.Add((text, Environment.CurrentManagedThreadId));
        };
        GameBoot.Start(Host.Engine, null);
        Korvan.System.Persistent.Instance.AudioManager.NavigateWhenReady = false;
        if (OrvelServices.Instance.AdManager == null) ServicesContent.Build(Host.Engine, OrvelServices.Instance.GameObject);
        Host.Step();
    }

    public readonly AdNetwork Network;
    public Engine Engine => Host.Engine;
    public int Frame => Engine.Time.FrameCount;

    public List<string> Lines()
    {
        lock (AdLines) return AdLines.Select(l => l.Text).ToList();
    }

    /// <summary>Waits for the worker threads until the condition holds, running a frame only for work posted to the frame loop.</summary>
    public void Settle(Func<bool> condition, string what)
    {
        if (!Network.HasOwnThread)
        {
            Host.Until(condition, 600, what);
            return;
        }
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WORKER_BOUND) throw new TimeoutException("Not reached: " + what);
            if (Engine.MainThread.PendingCount > 0) Host.Step();
            else Thread.Sleep(1);
        }
    }

    /// <summary>Waits until both ads are loaded and their events have been handled.</summary>
    public void SettleLoaded()
    {
        Settle(() => AdManager.IsRewardedAdLoaded && AdManager.IsInterstitialAdLoaded, "both ads loaded");
        Settle(() => Lines().Contains("[AdManager] HandleRewardedAdLoaded event received")
                     && Lines().Contains("[AdManager] HandleInterstitialAdLoaded event received"), "both loaded events handled");
    }

    public void Click(UIButton button) => Host.Click(button.GameObject);

    public void Dispose() => Host.Dispose();
}
