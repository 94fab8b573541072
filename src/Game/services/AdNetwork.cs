using System;
using System.Collections.Concurrent;
using System.Threading;
using System.Threading.Tasks;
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
        public string Message { get; init; }
    }

    /// <summary>The reward a completed rewarded ad grants.</summary>
    public sealed class Reward : EventArgs
    {
        public string Type { get; init; }
        public double Amount { get; init; }
    }

    /// <summary>An ad request; a test device makes the network treat the request as a test.</summary>
    public sealed class AdRequest
    {
        public string TestDevice { get; private init; }

        public sealed class Builder
        {
            private string testDevice;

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
    /// thread of its own (one callback thread, so the events of the network arrive in the order raised);
    /// whoever listens must hand them to the frame loop. Loads complete after a delay of real time.
    /// </summary>
    public static class AdNetwork
    {
        public const float DEFAULT_LOAD_DELAY_SECONDS = 1f;
        public const float DEFAULT_SLOW_LOAD_DELAY_SECONDS = 8f;
        public const string ENVIRONMENT_VARIABLE = "LUMORA_ADS";
        public const string NO_FILL_MESSAGE = "No fill";
        public const string SHOW_FAILED_MESSAGE = "The ad could not be shown";

        private static readonly BlockingCollection<Action> callbacks = new();
        private static int callbackThreadId;

        /// <summary>Set by the game from --ads or LUMORA_ADS before the first request; read at each load and show.</summary>
        public static AdNetworkMode Mode { get; set; } = AdNetworkMode.Fill;

        /// <summary>Real seconds a load takes in the modes other than <see cref="AdNetworkMode.Slow"/>; tests shorten it.</summary>
        public static float LoadDelaySeconds { get; set; } = DEFAULT_LOAD_DELAY_SECONDS;

        /// <summary>Real seconds a load takes in <see cref="AdNetworkMode.Slow"/>.</summary>
        public static float SlowLoadDelaySeconds { get; set; } = DEFAULT_SLOW_LOAD_DELAY_SECONDS;

        /// <summary>The managed id of the thread that raises the ad events.</summary>
        public static int CallbackThreadId => Volatile.Read(ref callbackThreadId);

        static AdNetwork()
        {
            var thread = new Thread(RunCallbacks) { IsBackground = true, Name = "Ad network callbacks" };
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

        public static void Initialize(Action<InitializationStatus> onComplete)
        {
            var status = new InitializationStatus { Mode = Mode };
            Raise(() => onComplete?.Invoke(status));
        }

        internal static float CurrentLoadDelay => Mode == AdNetworkMode.Slow ? SlowLoadDelaySeconds : LoadDelaySeconds;

        /// <summary>Runs an event on the callback thread.</summary>
        internal static void Raise(Action raise) => callbacks.Add(raise);

        /// <summary>Runs an event on the callback thread after a delay of real time (a timer thread waits it out).</summary>
        internal static void RaiseAfter(float seconds, Action raise)
        {
            if (seconds <= 0f || !float.IsFinite(seconds)) { Raise(raise); return; }
            _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => Raise(raise), TaskScheduler.Default);
        }

        private static void RunCallbacks()
        {
            Volatile.Write(ref callbackThreadId, Environment.CurrentManagedThreadId);
            foreach (var raise in callbacks.GetConsumingEnumerable())
            {
                // A listener that throws must not stop the network's thread.
                try { raise(); }
                catch (Exception e) { Engine.Current?.Log.Warning($"Ad network: a listener failed: {e.Message}"); }
            }
        }

        /// <summary>The shared life of an ad object: one load at a time, one show per load.</summary>
        internal sealed class Slot
        {
            private int generation;
            private volatile bool loaded;
            private volatile bool destroyed;

            public bool IsLoaded => loaded && !destroyed;
            public bool IsDestroyed => destroyed;

            /// <summary>Starts a load; the outcome is raised later unless the ad is reloaded or destroyed first.</summary>
            public void Load(Action onLoaded, Action<string> onFailed)
            {
                int mine = Interlocked.Increment(ref generation);
                loaded = false;
                bool fills = Mode != AdNetworkMode.NoFill;
                RaiseAfter(CurrentLoadDelay, () =>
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

        private readonly AdNetwork.Slot slot = new();

        public string AdUnitId { get; }

        public event EventHandler<EventArgs> OnAdLoaded;
        public event EventHandler<AdErrorEventArgs> OnAdFailedToLoad;
        public event EventHandler<EventArgs> OnAdOpening;
        public event EventHandler<AdErrorEventArgs> OnAdFailedToShow;
        public event EventHandler<Reward> OnUserEarnedReward;
        public event EventHandler<EventArgs> OnAdClosed;

        public RewardedAd(string adUnitId) { AdUnitId = adUnitId; }

        public void LoadAd(AdRequest request) => slot.Load(
            () => OnAdLoaded?.Invoke(this, EventArgs.Empty),
            message => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs { Message = message }));

        public bool IsLoaded() => slot.IsLoaded;

        /// <summary>Shows the ad over the current scene; call on the frame loop. Without a loaded ad nothing happens.</summary>
        public void Show()
        {
            if (!slot.TakeForShow()) return;
            if (AdNetwork.Mode == AdNetworkMode.FailShow)
            {
                AdNetwork.Raise(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs { Message = AdNetwork.SHOW_FAILED_MESSAGE }));
                return;
            }
            var engine = Engine.Current;
            AdScreen.Show(engine, AdScreen.Kind.Rewarded, new AdScreen.Listener
            {
                Completed = () => AdNetwork.Raise(() => OnUserEarnedReward?.Invoke(this, new Reward { Type = REWARD_TYPE, Amount = REWARD_AMOUNT })),
                Closed = () => AdNetwork.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty)),
            });
            AdNetwork.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        }
    }

    /// <summary>An interstitial house ad: its close control appears when its countdown ends.</summary>
    public sealed class InterstitialAd
    {
        private readonly AdNetwork.Slot slot = new();

        public string AdUnitId { get; }

        public event EventHandler<EventArgs> OnAdLoaded;
        public event EventHandler<AdErrorEventArgs> OnAdFailedToLoad;
        public event EventHandler<EventArgs> OnAdOpening;
        public event EventHandler<EventArgs> OnAdClosed;
#pragma warning disable CS0067 // House ads never send the player out of the game.
        public event EventHandler<EventArgs> OnAdLeavingApplication;
#pragma warning restore CS0067

        public InterstitialAd(string adUnitId) { AdUnitId = adUnitId; }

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
            if (!slot.TakeForShow() || AdNetwork.Mode == AdNetworkMode.FailShow) return;
            AdScreen.Show(Engine.Current, AdScreen.Kind.Interstitial, new AdScreen.Listener
            {
                Closed = () => AdNetwork.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty)),
            });
            AdNetwork.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        }

        /// <summary>Drops the ad: a load in flight reports nothing. A screen already up still reports its close.</summary>
        public void Destroy() => slot.Destroy();
    }
}
