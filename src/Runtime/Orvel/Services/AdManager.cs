using System;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Lumora.Ads;
using Lumora.Platform;

namespace Orvel.Services
{
    /// <summary>
    /// Keeps one rewarded and one interstitial ad loaded ahead of need, shows them on request and reports
    /// the outcome through the callbacks the caller handed over. The ad network raises its events on a
    /// thread of its own; each one is posted to the frame loop and handled there, in the order of arrival,
    /// because the callbacks open message boxes, save the profile and switch scenes.
    /// </summary>
    public class AdManager : Component
    {
        public const float WAIT_FOR_AD_READY_TIMEOUT = 5.0f;
        private const string SAMPLE_INTERSTITIAL_ID = "house-sample-interstitial";
        private const string SAMPLE_REWARDED_ID = "house-sample-rewarded";
        private const string TEST_DEVICE_ID = "0F1E2D3C4B5A69788796A5B4C3D2E1F0";

        // Off in every build that ships; on, requests use the network's sample units and the test device.
        private static readonly bool useTestAd = false;

        public string? Android_InterstitialAd_ID;
        public string? Android_RewardedAd_ID;
        public string? iOS_InterstitialAd_ID;
        public string? iOS_RewardedAd_ID;

        // This manager's own game's slots, for the code that runs on it.
        private AdSlots OwnSlots => GameContext.Of(Engine).Ads;

        private InterstitialAd? interstitialAd;
        private RewardedAd? rewardedAd;
        private MainThreadQueue? mainThread;
        private AdNetwork? network;

        // Both are set on Awake, before anything is requested or posted.
        private AdNetwork Network => network ?? throw new InvalidOperationException("The ad manager is set up on Awake");
        private MainThreadQueue MainThread => mainThread ?? throw new InvalidOperationException("The ad manager is set up on Awake");

        public bool RewardedAdLoaded => rewardedAd?.IsLoaded() == true;
        public bool InterstitialAdLoaded => interstitialAd?.IsLoaded() == true;

        protected override void Awake()
        {
            var slots = GameContext.Of(Engine).Ads;
            slots.Instance = this;
            network = GameContext.Of(Engine).AdNetwork;
            mainThread = Engine.MainThread;
            // A new manager starts with empty slots: callbacks of an earlier game world must not run in this one.
            OwnSlots.OnInterstitialAdFinished = null;
            OwnSlots.OnRewardedAdSucceeded = null;
            OwnSlots.OnRewardedAdFailed = null;
            slots.CurrentTime = 0f;
        }

        protected override void Start()
        {
            Network.Initialize(_ => { });
            RequestRewardedAd();
            RequestInterstitialAd();
        }

        // ---- requests ----

        [MemberNotNull(nameof(rewardedAd))]
        public void RequestRewardedAd()
        {
            string? unitId = useTestAd ? SAMPLE_REWARDED_ID : Android_RewardedAd_ID;
            // The previous ad is dropped as it is; its events stay connected.
            rewardedAd = new RewardedAd(Network, unitId);
            rewardedAd.OnAdLoaded += (s, e) => Post(() => HandleRewardedAdLoaded(s, e));
            rewardedAd.OnAdFailedToLoad += (s, e) => Post(() => HandleRewardedAdFailedToLoad(s, e));
            rewardedAd.OnAdOpening += (s, e) => Post(() => HandleRewardedAdOpening(s, e));
            rewardedAd.OnAdFailedToShow += (s, e) => Post(() => HandleRewardedAdFailedToShow(s, e));
            rewardedAd.OnUserEarnedReward += (s, e) => Post(() => HandleUserEarnedReward(s, e));
            rewardedAd.OnAdClosed += (s, e) => Post(() => HandleRewardedAdClosed(s, e));
            rewardedAd.LoadAd(BuildRequest());
        }

        [MemberNotNull(nameof(interstitialAd))]
        public void RequestInterstitialAd()
        {
            string? unitId = useTestAd ? SAMPLE_INTERSTITIAL_ID : Android_InterstitialAd_ID;
            interstitialAd?.Destroy();
            interstitialAd = new InterstitialAd(Network, unitId);
            interstitialAd.OnAdLoaded += (s, e) => Post(() => HandleInterstitialAdLoaded(s, e));
            interstitialAd.OnAdFailedToLoad += (s, e) => Post(() => HandleInterstitialAdFailedToLoad(s, e));
            interstitialAd.OnAdOpening += (s, e) => Post(() => HandleInterstitialAdOpened(s, e));
            interstitialAd.OnAdClosed += (s, e) => Post(() => HandleInterstitialAdClosed(s, e));
            interstitialAd.OnAdLeavingApplication += (s, e) => Post(() => HandleInterstitialAdLeavingApplication(s, e));
            interstitialAd.LoadAd(BuildRequest());
        }

        private static AdRequest BuildRequest()
        {
            var builder = new AdRequest.Builder();
            if (useTestAd) builder.AddTestDevice(TEST_DEVICE_ID);
            return builder.Build();
        }

        /// <summary>Called on the network's thread: the event is handled on the frame loop.</summary>
        private void Post(Action handle) => MainThread.Post(handle);

        // ---- showing ----

        /// <summary>Shows an interstitial in <paramref name="engine"/>'s game, or skips it when the game has no ad manager.</summary>
        public static void ShowInterstitialAd(Engine engine, Action? OnFinished)
        {
            var manager = GameContext.Of(engine).Ads.Instance;
            if (manager == null)
            {
                engine.Log.Warning("AdManager: there is no ad manager; the interstitial is skipped");
                OnFinished?.Invoke();
                return;
            }
            manager.ShowInterstitial(OnFinished);
        }

        private void ShowInterstitial(Action? onFinished)
        {
            if (interstitialAd != null && interstitialAd.IsLoaded())
            {
                OwnSlots.OnInterstitialAdFinished = onFinished;
                interstitialAd.Show();
                return;
            }
            Log.Info("[AdManager] Interstitial is not ready yet");
            RequestInterstitialAd();
            onFinished?.Invoke();
        }

        /// <summary>Shows a rewarded ad in <paramref name="engine"/>'s game, or fails it when the game has no ad manager.</summary>
        public static void ShowRewardedAd(Engine engine, Action? OnSucceeded, Action? OnFailed, Action? WaitForAdReadyPopup, Action? WaitForAdReadyClose)
        {
            var manager = GameContext.Of(engine).Ads.Instance;
            if (manager == null)
            {
                engine.Log.Warning("AdManager: there is no ad manager; the rewarded ad fails");
                OnFailed?.Invoke();
                return;
            }
            manager.StartRoutine(manager.ShowRewardedAdProcess(OnSucceeded, OnFailed, WaitForAdReadyPopup, WaitForAdReadyClose));
        }

        private IEnumerator ShowRewardedAdProcess(Action? onSucceeded, Action? onFailed, Action? waitForAdReadyPopup, Action? waitForAdReadyClose)
        {
            waitForAdReadyPopup?.Invoke();
            // Null only when asked before the manager's first frame.
            if (rewardedAd == null || !rewardedAd.IsLoaded())
            {
                RequestRewardedAd();
                var slots = GameContext.Of(Engine).Ads;
                slots.CurrentTime = 0f;
                while (!rewardedAd.IsLoaded())
                {
                    slots.CurrentTime += Time.DeltaTime;
                    if (slots.CurrentTime > WAIT_FOR_AD_READY_TIMEOUT) break;
                    yield return Wait.FixedStep;
                }
            }
            OwnSlots.OnRewardedAdSucceeded = onSucceeded;
            OwnSlots.OnRewardedAdFailed = onFailed;
            if (rewardedAd.IsLoaded()) rewardedAd.Show();
            else
            {
                Log.Info("[AdManager] Rewarded ad is not ready yet");
                RequestRewardedAd();
            }
            waitForAdReadyClose?.Invoke();
        }

        // ---- interstitial events ----

        public void HandleInterstitialAdLoaded(object? sender, EventArgs args) =>
            Log.Info("[AdManager] HandleInterstitialAdLoaded event received");

        public void HandleInterstitialAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
            Log.Info("[AdManager] HandleInterstitialAdFailedToLoad event received with message: " + args?.Message);

        public void HandleInterstitialAdOpened(object? sender, EventArgs args) =>
            Log.Info("[AdManager] HandleInterstitialAdOpened event received");

        public void HandleInterstitialAdClosed(object? sender, EventArgs args)
        {
            Log.Info("[AdManager] HandleInterstitialAdClosed event received");
            RequestInterstitialAd();
            if (OwnSlots.OnInterstitialAdFinished == null) return;
            var finished = OwnSlots.OnInterstitialAdFinished;
            // Emptied first, so a callback that asks for another interstitial keeps its own.
            OwnSlots.OnInterstitialAdFinished = null;
            finished();
        }

        public void HandleInterstitialAdLeavingApplication(object? sender, EventArgs args) =>
            Log.Info("[AdManager] HandleInterstitialAdLeavingApplication event received");

        // ---- rewarded events ----

        public void HandleRewardedAdLoaded(object? sender, EventArgs args) =>
            Log.Info("[AdManager] HandleRewardedAdLoaded event received");

        public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
        {
            Log.Info("[AdManager] HandleRewardedAdFailedToLoad event received with message: " + args?.Message);
            OwnSlots.OnRewardedAdFailed?.Invoke();
        }

        public void HandleRewardedAdOpening(object? sender, EventArgs args) =>
            Log.Info("[AdManager] HandleRewardedAdOpening event received");

        public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
        {
            Log.Info("[AdManager] HandleRewardedAdFailedToShow event received with message: " + args?.Message);
            if (OwnSlots.OnRewardedAdFailed == null) return;
            Log.Info("[AdManager] Calling OnRewardedAdFailed()");
            var failed = OwnSlots.OnRewardedAdFailed;
            OwnSlots.OnRewardedAdFailed = null;
            failed();
        }

        public void HandleRewardedAdClosed(object? sender, EventArgs args)
        {
            Log.Info("[AdManager] HandleRewardedAdClosed event received");
            RequestRewardedAd();
        }

        public void HandleUserEarnedReward(object? sender, Reward args)
        {
            Log.Info("[AdManager] HandleUserEarnedReward event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
            if (OwnSlots.OnRewardedAdSucceeded == null) return;
            Log.Info("[AdManager] Calling OnRewardedAdSucceeded()");
            var succeeded = OwnSlots.OnRewardedAdSucceeded;
            OwnSlots.OnRewardedAdSucceeded = null;
            succeeded();
        }
    }
}
