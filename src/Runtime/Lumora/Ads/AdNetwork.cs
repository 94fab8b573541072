using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using Lumora.Platform;

namespace Lumora.Ads
{
    /// <summary>How the house ad network behaves, so that every outcome of an ad request can be reached.</summary>
    public enum AdNetworkMode
    {
        /// <summary>Every request loads after <see cref="AdNetwork.LoadDelaySeconds"/>; shown ads play and close normally.</summary>
        Fill,
        /// <summary>Every request fails to load ("No fill").</summary>
        NoFill,
        /// <summary>Ads load, but a rewarded ad fails to show and an interstitial shows nothing and never reports closing.</summary>
        FailShow,
        /// <summary>Ads load only after <see cref="AdNetwork.SlowLoadDelaySeconds"/>, longer than the ad manager waits.</summary>
        Slow,
    }

    /// <summary>What the network's initialization reports; the game does not use it.</summary>
    public sealed class InitializationStatus
    {
        public AdNetworkMode Mode { get; init; }
    }

    /// <summary>An error the network reports with a failed load or show.</summary>
    public sealed class AdErrorEventArgs : EventArgs
    {
        public required string Message { get; init; }
    }

    /// <summary>The reward a completed rewarded ad grants.</summary>
    public sealed class Reward : EventArgs
    {
        public required string Type { get; init; }
        public double Amount { get; init; }
    }

    /// <summary>An ad request; a test device makes the network treat the request as a test.</summary>
    public sealed class AdRequest
    {
        public string? TestDevice { get; private init; }

        public sealed class Builder
        {
            private string? testDevice;

            public Builder AddTestDevice(string deviceId)
            {
                testDevice = deviceId;
                return this;
            }

            public AdRequest Build() => new() { TestDevice = testDevice };
        }
    }

    /// <summary>
    /// The game's own ad network, standing in for an advertising SDK: its ads are house ads for the game's
    /// songs, shown as a full-window <see cref="AdScreen"/>. Like a real SDK it reports every ad event on a
    /// thread of its own (one callback thread, so the events arrive in the order raised); whoever listens
    /// must hand them to the frame loop. Loads complete after a delay on <see cref="Clock"/>, the engine's
    /// real time by default, checked once a frame. One network per game; a deterministic engine gets its
    /// events raised on the frame loop instead of the thread, so a headless run is repeatable.
    /// </summary>
    public sealed class AdNetwork : IDisposable
    {
        public const float DEFAULT_LOAD_DELAY_SECONDS = 1f;
        public const float DEFAULT_SLOW_LOAD_DELAY_SECONDS = 8f;
        public const string ENVIRONMENT_VARIABLE = "LUMORA_ADS";
        public const string NO_FILL_MESSAGE = "No fill";
        public const string SHOW_FAILED_MESSAGE = "The ad could not be shown";

        private readonly Engine engine;
        // Only with a thread of its own.
        private readonly BlockingCollection<Action>? callbacks;
        private readonly Thread? thread;
        private readonly List<(double At, Action Raise)> delayed = new();
        private readonly List<(double At, Action Raise)> due = new();
        private int callbackThreadId;

        /// <summary>Set by the game from --ads or LUMORA_ADS; read at each load and show.</summary>
        public AdNetworkMode Mode { get; set; } = AdNetworkMode.Fill;

        /// <summary>Seconds a load takes in the modes other than <see cref="AdNetworkMode.Slow"/>; tests shorten it.</summary>
        public float LoadDelaySeconds { get; set; } = DEFAULT_LOAD_DELAY_SECONDS;

        /// <summary>Seconds a load takes in <see cref="AdNetworkMode.Slow"/>.</summary>
        public float SlowLoadDelaySeconds { get; set; } = DEFAULT_SLOW_LOAD_DELAY_SECONDS;

        /// <summary>Seconds the load delays are measured on; the engine's unscaled time unless a test injects another.</summary>
        public Func<double> Clock { get; set; }

        /// <summary>The managed id of the thread that raises the ad events (0 when they are raised on the frame loop).</summary>
        public int CallbackThreadId => Volatile.Read(ref callbackThreadId);

        /// <summary>True when events are raised on a thread of the network's own.</summary>
        public bool HasOwnThread => thread != null;

        /// <summary>The engine whose game this network serves: its ads open there.</summary>
        internal Engine Engine => engine;

        public AdNetwork(Engine engine, bool ownThread)
        {
            this.engine = engine;
            Clock = () => engine.Time.RealtimeAsDouble;
            engine.FrameBegan += RaiseDue;
            if (!ownThread) return;
            callbacks = new BlockingCollection<Action>();
            thread = new Thread(RunCallbacks) { IsBackground = true, Name = "Ad network callbacks" };
            thread.Start();
        }

        /// <summary>Parses a mode name as given on the command line ("fill", "nofill", "failshow", "slow").</summary>
        public static bool TryParseMode(string text, out AdNetworkMode mode)
        {
            mode = AdNetworkMode.Fill;
            switch (text?.Trim().ToLowerInvariant())
            {
                case "fill": mode = AdNetworkMode.Fill; return true;
                case "nofill": mode = AdNetworkMode.NoFill; return true;
                case "failshow": mode = AdNetworkMode.FailShow; return true;
                case "slow": mode = AdNetworkMode.Slow; return true;
                default: return false;
            }
        }

        public void Initialize(Action<InitializationStatus> onComplete)
        {
            var status = new InitializationStatus { Mode = Mode };
            Raise(() => onComplete?.Invoke(status));
        }

        internal float CurrentLoadDelay => Mode == AdNetworkMode.Slow ? SlowLoadDelaySeconds : LoadDelaySeconds;

        /// <summary>Raises an event: on the callback thread, or on the next frame without one (never inside the call).</summary>
        internal void Raise(Action raise)
        {
            if (callbacks == null)
            {
                lock (delayed) delayed.Add((double.NegativeInfinity, raise));
                return;
            }
            try { callbacks.Add(raise); }
            catch (InvalidOperationException) { /* the network has shut down with its game */ }
        }

        /// <summary>Raises an event once <paramref name="seconds"/> have passed on the clock (checked each frame).</summary>
        internal void RaiseAfter(float seconds, Action raise)
        {
            if (seconds <= 0f || !float.IsFinite(seconds)) { Raise(raise); return; }
            double at = Clock() + seconds;
            lock (delayed) delayed.Add((at, raise));
        }

        /// <summary>Hands the events that came due to the callback thread, in the order they fall due.</summary>
        private void RaiseDue()
        {
            lock (delayed)
            {
                if (delayed.Count == 0) return;
                double now = Clock();
                for (int i = 0; i < delayed.Count; i++)
                {
                    if (delayed[i].At > now) continue;
                    // Insertion keeps events that fall due together in the order they were raised.
                    int at = due.Count;
                    while (at > 0 && due[at - 1].At > delayed[i].At) at--;
                    due.Insert(at, delayed[i]);
                    delayed.RemoveAt(i--);
                }
            }
            foreach (var (_, raise) in due)
            {
                if (callbacks == null) RaiseHere(raise);
                else Raise(raise);
            }
            due.Clear();
        }

        private void RunCallbacks()
        {
            Volatile.Write(ref callbackThreadId, Environment.CurrentManagedThreadId);
            using var _ = engine.Enter();
            if (callbacks == null) return;
            foreach (var raise in callbacks.GetConsumingEnumerable()) RaiseHere(raise);
        }

        private void RaiseHere(Action raise)
        {
            // A listener that throws must not stop the network.
            try { raise(); }
            catch (Exception e) { engine.Log.Warning($"Ad network: a listener failed: {e.Message}"); }
        }

        public void Dispose()
        {
            engine.FrameBegan -= RaiseDue;
            callbacks?.CompleteAdding();
        }

        /// <summary>The shared life of an ad object: one load at a time, one show per load.</summary>
        internal sealed class Slot
        {
            private readonly AdNetwork network;
            private int generation;
            private volatile bool loaded;
            private volatile bool destroyed;

            public Slot(AdNetwork network) { this.network = network; }

            public bool IsLoaded => loaded && !destroyed;
            public bool IsDestroyed => destroyed;

            /// <summary>Starts a load; the outcome is raised later unless the ad is reloaded or destroyed first.</summary>
            public void Load(Action onLoaded, Action<string> onFailed)
            {
                int mine = Interlocked.Increment(ref generation);
                loaded = false;
                bool fills = network.Mode != AdNetworkMode.NoFill;
                network.RaiseAfter(network.CurrentLoadDelay, () =>
                {
                    if (destroyed || Volatile.Read(ref generation) != mine) return;
                    if (fills)
                    {
                        // Loaded before the event, so a listener that asks finds it ready.
                        loaded = true;
                        onLoaded();
                    }
                    else onFailed(NO_FILL_MESSAGE);
                });
            }

            /// <summary>Takes the loaded ad for a show; false when none was loaded.</summary>
            public bool TakeForShow()
            {
                if (!IsLoaded) return false;
                loaded = false;
                return true;
            }

            public void Destroy()
            {
                destroyed = true;
                loaded = false;
            }
        }
    }

    /// <summary>A rewarded house ad: the reward is granted when its countdown ends.</summary>
    public sealed class RewardedAd
    {
        public const string REWARD_TYPE = "Reward";
        public const double REWARD_AMOUNT = 1.0;

        private readonly AdNetwork network;
        private readonly AdNetwork.Slot slot;

        public string? AdUnitId { get; }

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
        public event EventHandler<Reward>? OnUserEarnedReward;
        public event EventHandler<EventArgs>? OnAdClosed;

        /// <summary>An ad of the running game's network.</summary>

        public RewardedAd(AdNetwork network, string? adUnitId)
        {
            this.network = network;
            slot = new AdNetwork.Slot(network);
            AdUnitId = adUnitId;
        }

        public void LoadAd(AdRequest request) => slot.Load(
            () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
            message => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs { Message = message }));

        public bool IsLoaded() => slot.IsLoaded;

        /// <summary>Shows the ad over the current scene; call on the frame loop. Without a loaded ad nothing happens.</summary>
        public void Show()
        {
            if (!slot.TakeForShow()) return;
            if (network.Mode == AdNetworkMode.FailShow)
            {
                network.Raise(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs { Message = AdNetwork.SHOW_FAILED_MESSAGE }));
                return;
            }
            AdScreen.Show(network.Engine, AdScreen.Kind.Rewarded, new AdScreen.Listener
            {
                Completed = () => network.Raise(() => OnUserEarnedReward?.Invoke(this, new Reward { Type = REWARD_TYPE, Amount = REWARD_AMOUNT })),
                Closed = () => network.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty)),
            });
            network.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        }
    }

    /// <summary>An interstitial house ad: its close control appears when its countdown ends.</summary>
    public sealed class InterstitialAd
    {
        private readonly AdNetwork network;
        private readonly AdNetwork.Slot slot;

        public string? AdUnitId { get; }

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
#pragma warning disable CS0067 // House ads never send the player out of the game.
        public event EventHandler<EventArgs>? OnAdLeavingApplication;
#pragma warning restore CS0067

        /// <summary>An ad of the running game's network.</summary>

        public InterstitialAd(AdNetwork network, string? adUnitId)
        {
            this.network = network;
            slot = new AdNetwork.Slot(network);
            AdUnitId = adUnitId;
        }

        public void LoadAd(AdRequest request)
        {
            if (slot.IsDestroyed) return;
            slot.Load(
                () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
                message => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs { Message = message }));
        }

        public bool IsLoaded() => slot.IsLoaded;

        /// <summary>Shows the ad over the current scene; call on the frame loop. Without a loaded ad nothing happens.</summary>
        public void Show()
        {
            // In FailShow mode the ad is used up but nothing appears and no close is ever reported.
            if (!slot.TakeForShow() || network.Mode == AdNetworkMode.FailShow) return;
            AdScreen.Show(network.Engine, AdScreen.Kind.Interstitial, new AdScreen.Listener
            {
                Closed = () => network.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty)),
            });
            network.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        }

        /// <summary>Drops the ad: a load in flight reports nothing. A screen already up still reports its close.</summary>
        public void Destroy() => slot.Destroy();
    }
}
