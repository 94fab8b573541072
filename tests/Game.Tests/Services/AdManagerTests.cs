/*
 * Follows ad requests from the caller through AdManager and a simulated network to the ad screen
 * and back to the callbacks. AdWorld supplies the engine, the network and the recorded log lines,
 * and Caller plays the screen that asks for a reward. An ad that is up is found in
 * AdScreen.Current. Network events arrive later than the call that caused them, so tests use
 * Settle to wait for a log line or a counter before they assert. AdManager keeps its callbacks in
 * static slots, and several tests check when a slot is emptied and when it stays filled.
 */
using Game.Tests.Frame;
using Korvan.Utils;
using Lumora.Ads;
using Lumora.Platform;
using Orvel.Services;
using Xunit;

namespace Game.Tests.Services;

public class AdManagerTests
{
    private const string LOADING_AD = "Loading Ad";

    /// <summary>What a caller of the rewarded ad sees: its wait box and its two callbacks, with the frames they came in.</summary>
    private sealed class Caller
    {
        private readonly AdWorld world;
        public MessageBoxUI? Box;
        /// <summary>
        /// -1 means the callback has not run yet; the tests wait for the value to change.
        /// </summary>
        public int OpenedFrame = -1, ClosedFrame = -1;
        public float OpenedTime, ClosedTime;
        public int Succeeded, Failed;
        public int SucceededFrame = -1;

        public Caller(AdWorld world) { this.world = world; }

        /// <summary>
        /// The callbacks go in the order reward, failure, wait begins, wait ends. The last closes
        /// the box that the third opened, so an end without a beginning fails on the missing Box.
        /// </summary>
        public void Ask() => AdManager.ShowRewardedAd(
            () => { Succeeded++; SucceededFrame = world.Frame; },
            () => Failed++,
            () =>
            {
                Box = MessageBoxManager.Instance.Must().Open(LOADING_AD, "Please wait a moment", MessageBoxType.NoButton, null);
                OpenedFrame = world.Frame;
                // Taken from the engine's clock, so the measured wait does not depend on how fast
                // the test itself runs.
                OpenedTime = world.Engine.Time.FixedTime;
            },
            () =>
            {
                MessageBoxManager.Instance.Must().Close(Box.Must());
                ClosedFrame = world.Frame;
                ClosedTime = world.Engine.Time.FixedTime;
            });

        /// <summary>Asks from inside a frame, as a screen's button would.</summary>
        public void AskInFrame()
        {
            // Posted rather than called, so the request runs inside the next Step and carries that
            // frame's number.
            world.Engine.MainThread.Post(Ask);
            world.Host.Step();
        }
    }

    /// <summary>
    /// An ad loads in both modes, and they part only when it is shown. Either way the box has to
    /// open and close within the one frame.
    /// </summary>
    [Theory]
    [InlineData(AdNetworkMode.Fill, true)]
    [InlineData(AdNetworkMode.FailShow, false)]
    public void With_an_ad_loaded_the_wait_box_opens_and_closes_in_the_frame_the_ad_is_shown(AdNetworkMode mode, bool shows)
    {
        using var w = new AdWorld(mode);
        w.SettleLoaded();
        var caller = new Caller(w);
        // AskInFrame runs a single step, so the request is handled in the frame after the current
        // one.
        int frame = w.Frame + 1;

        caller.AskInFrame();

        Assert.Equal(frame, caller.OpenedFrame);
        Assert.Equal(frame, caller.ClosedFrame);
        Assert.True(caller.Box.Must().IsClosing);
        Assert.Equal(shows, AdScreen.Current != null);
        if (shows)
        {
            Assert.Equal(AdScreen.Kind.Rewarded, AdScreen.Current.Must().AdKind);
            Assert.Equal(0, caller.Failed);
            // The ad is still up here, so there is no outcome to check yet.
            return;
        }
        // The failure to show comes back from the network's thread and empties the failure slot.
        w.Settle(() => caller.Failed > 0, "failure callback");
        Assert.Contains("[AdManager] Calling OnRewardedAdFailed()", w.Lines());
        Assert.Null(AdManager.OnRewardedAdFailed);
        Assert.Equal((0, 1), (caller.Succeeded, caller.Failed));
    }

    [Fact]
    public void With_no_fill_the_wait_box_stays_a_little_over_five_seconds_then_the_fresh_request_fails_to_the_caller()
    {
        using var w = new AdWorld(AdNetworkMode.NoFill);
        // The first load has to be seen failing before the request, or the wait could begin with
        // that load still under way.
        w.Settle(() => w.Lines().Contains("[AdManager] HandleRewardedAdFailedToLoad event received with message: " + AdNetwork.NO_FILL_MESSAGE), "first load fails");
        var caller = new Caller(w);

        caller.AskInFrame();
        // Just short of the limit. The box must still be open here, which rules out an early close
        // when the next step waits for it.
        w.Host.StepSeconds(4.9);
        Assert.Equal(-1, caller.ClosedFrame);
        Assert.False(caller.Box.Must().IsClosing);

        // At 60 frames a second, 12 frames are 0.2 s, so the box has to go by about 5.1 s.
        w.Host.Until(() => caller.ClosedFrame != -1, frameBudget: 12, what: "the wait box closes");
        Assert.InRange(caller.ClosedTime - caller.OpenedTime, 4.99f, 5.05f);
        // The wait ends on the first frame past the limit, not on it, so the counter stops
        // slightly above the timeout.
        Assert.InRange(AdManager.CurrentTime, AdManager.WAIT_FOR_AD_READY_TIMEOUT + 0.001f, AdManager.WAIT_FOR_AD_READY_TIMEOUT + 0.05f);
        Assert.Contains("[AdManager] Rewarded ad is not ready yet", w.Lines());
        // The request made while waiting failed before any failure callback was set, and the fresh
        // request's failure is still on its way from the network's thread.
        Assert.Equal(0, caller.Failed);

        w.Settle(() => caller.Failed > 0, "the fresh request fails");
        Assert.Equal(1, caller.Failed);
        Assert.NotNull(AdManager.OnRewardedAdFailed);   // a load failure leaves the slot filled
    }

    /// <summary>
    /// One case closes after two seconds, the other just after the countdown. Both end with a
    /// closed ad and a fresh one loaded, and they differ only in the reward.
    /// </summary>
    [Theory]
    [InlineData(2.0, false)]
    [InlineData(AdScreen.REWARDED_SECONDS + 0.1, true)]
    public void The_reward_is_granted_only_when_the_countdown_ends_in_real_time_and_the_close_control_closes_the_ad(double closeAfter, bool rewarded)
    {
        using var w = new AdWorld(AdNetworkMode.Fill);
        w.SettleLoaded();
        var caller = new Caller(w);
        caller.AskInFrame();
        // Kept in a local because Current turns null on closing, while the screen's own state is
        // still checked afterwards.
        var screen = AdScreen.Current;
        Assert.NotNull(screen);
        Assert.Contains(screen.SongTitle.Must().Text, SongNames(w));
        // The game may stand still while an ad plays; the countdown does not.
        w.Engine.Time.TimeScale = 0f;

        w.Host.StepSeconds(closeAfter);
        Assert.Equal(rewarded, screen.IsCountdownOver);
        if (rewarded)
        {
            w.Settle(() => caller.Succeeded > 0, "reward");
            Assert.Null(AdManager.OnRewardedAdSucceeded);
            Assert.Equal(AdScreen.CLOSE_TEXT, screen.CloseLabel.Must().Text);
        }
        else Assert.Equal(AdScreen.SKIP_TEXT, screen.CloseLabel.Must().Text);

        // A rewarded ad can be closed before its countdown is over, under the skip label, at the
        // price of the reward.
        w.Click(screen.CloseButton.Must());
        Assert.True(screen.IsClosed);
        Assert.Null(AdScreen.Current);
        w.Settle(() => w.Lines().Contains("[AdManager] HandleRewardedAdClosed event received"), "closed");
        w.Settle(() => AdManager.IsRewardedAdLoaded, "a fresh ad after the close");
        // Counted after the fresh ad has loaded, so a reward that came in late, after an early
        // close, would show up here.
        Assert.Equal(rewarded ? 1 : 0, caller.Succeeded);
        Assert.Equal(0, caller.Failed);
    }

    [Fact]
    public void Ad_events_raised_on_the_network_thread_are_handled_on_the_frame_loop_in_order()
    {
        using var w = new AdWorld(AdNetworkMode.Fill, networkThread: true);
        w.SettleLoaded();
        var caller = new Caller(w);
        caller.AskInFrame();
        w.Host.StepSeconds(AdScreen.REWARDED_SECONDS + 0.1);
        w.Settle(() => caller.Succeeded > 0, "reward");
        w.Click(AdScreen.Current.Must().CloseButton.Must());
        // The first such line belongs to the ad that was shown, the second to its replacement, so
        // two of them mean the full round is done.
        w.Settle(() => w.Lines().Count(l => l == "[AdManager] HandleRewardedAdLoaded event received") == 2, "the next ad loads");

        // The interstitial logs to the same place. Its lines are left out, so its loading cannot
        // disturb the expected order.
        var rewardedLines = w.Lines().Where(l => l.Contains("Rewarded") || l.Contains("Reward")).ToList();
        Assert.Equal(new[]
        {
            "[AdManager] HandleRewardedAdLoaded event received",
            "[AdManager] HandleRewardedAdOpening event received",
            "[AdManager] HandleUserEarnedReward event received for 1 " + RewardedAd.REWARD_TYPE,
            "[AdManager] Calling OnRewardedAdSucceeded()",
            "[AdManager] HandleRewardedAdClosed event received",
            "[AdManager] HandleRewardedAdLoaded event received",
        }, rewardedLines);
        // The list is shared with the code that records the lines, so it is read under its lock.
        lock (w.AdLines) Assert.All(w.AdLines, l => Assert.Equal(w.FrameThread, l.Thread));
        // Without this the check above would prove little: had the network used the frame thread,
        // the lines would carry that thread even with no hand-over.
        Assert.NotEqual(w.FrameThread, w.Network.CallbackThreadId);
    }

    [Fact]
    public async Task The_network_raises_its_events_on_its_own_thread()
    {
        using var host = new HeadlessHost();
        using var network = new AdNetwork(host.Engine, ownThread: true) { LoadDelaySeconds = 0f };
        var ad = new RewardedAd(network, "unit");
        // Continuations run elsewhere, so setting the result does not make the network's thread
        // carry on with the rest of this test, including the disposal of the network itself.
        var raisedOn = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        ad.OnAdLoaded += (_, _) => raisedOn.TrySetResult(Environment.CurrentManagedThreadId);
        ad.LoadAd(new AdRequest.Builder().Build());
        // Read before the await, since the test may go on in another thread afterwards.
        int testThread = Environment.CurrentManagedThreadId;
        // The limit turns an event that never comes into a failure instead of a hang.
        int thread = await raisedOn.Task.WaitAsync(TimeSpan.FromSeconds(120));
        Assert.NotEqual(testThread, thread);
        Assert.Equal(network.CallbackThreadId, thread);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void A_load_completes_after_its_delay_on_the_clock_the_network_is_given()
    {
        using var host = new HeadlessHost();
        double now = 0;
        // Without a thread of its own the network moves on with the host's steps. The clock reads
        // the local variable, so assigning now moves its time.
        using var network = new AdNetwork(host.Engine, ownThread: false) { LoadDelaySeconds = 2f, Clock = () => now };
        var ad = new InterstitialAd(network, "unit");
        int loaded = 0;
        ad.OnAdLoaded += (_, _) => loaded++;
        ad.LoadAd(new AdRequest.Builder().Build());

        host.Step(600);   // ten seconds of frames, but the network's clock stands still
        Assert.Equal(0, loaded);
        now = 1.99;
        host.Step();
        Assert.Equal(0, loaded);
        // The delay counts as over when it is exactly reached: 1.99 is too early, 2.0 is enough.
        now = 2.0;
        host.Step();
        Assert.Equal(1, loaded);
        Assert.True(ad.IsLoaded());
    }

    /// <summary>
    /// Nothing is loaded in either case: one load fails, the other would take 600 seconds.
    /// </summary>
    [Theory]
    [InlineData(AdNetworkMode.NoFill)]
    [InlineData(AdNetworkMode.Slow)]
    public void An_interstitial_with_nothing_loaded_runs_its_callback_before_returning(AdNetworkMode mode)
    {
        using var w = new AdWorld(mode, slowLoadSeconds: 600f);
        int finished = 0;
        AdManager.ShowInterstitialAd(() => finished++);
        // No frame is run between the call and this check, so the callback must have been called
        // directly and not posted for later.
        Assert.Equal(1, finished);
        Assert.Contains("[AdManager] Interstitial is not ready yet", w.Lines());
        Assert.Null(AdScreen.Current);
        Assert.Null(AdManager.OnInterstitialAdFinished);
        AdManager.ShowInterstitialAd(null);   // an empty callback is skipped
    }

    [Fact]
    public void A_second_interstitial_that_finds_an_ad_replaces_the_callback_still_waiting_and_only_it_runs_on_close()
    {
        using var w = new AdWorld(AdNetworkMode.FailShow);
        w.SettleLoaded();
        var ran = new List<string>();

        // Shown but never closing: its callback is left waiting.
        AdManager.ShowInterstitialAd(() => ran.Add("first"));
        // The ad failed to show, so no close event will come to empty the slot.
        Assert.Null(AdScreen.Current);
        Assert.NotNull(AdManager.OnInterstitialAdFinished);
        AdManager.ShowInterstitialAd(() => ran.Add("not ready"));   // nothing loaded: runs at once, asks for a new ad
        Assert.Equal(new[] { "not ready" }, ran);

        // Switched before the wait, so that the next interstitial can be shown and closed like a
        // real one.
        w.Network.Mode = AdNetworkMode.Fill;
        w.Settle(() => AdManager.IsInterstitialAdLoaded, "a new interstitial");
        AdManager.ShowInterstitialAd(() => ran.Add("second"));
        var screen = AdScreen.Current.Must();
        Assert.Equal(AdScreen.Kind.Interstitial, screen.AdKind);

        w.Click(screen.CloseButton.Must());   // the close control waits for the countdown
        Assert.False(screen.IsClosed);
        w.Host.StepSeconds(AdScreen.INTERSTITIAL_SECONDS);
        Assert.True(screen.IsCountdownOver);
        w.Click(screen.CloseButton.Must());
        Assert.True(screen.IsClosed);
        w.Settle(() => ran.Count == 2, "the close");
        // The entry "first" is missing because the second request that found an ad overwrote its
        // slot. The request that found none ran its own callback and left the slot alone.
        Assert.Equal(new[] { "not ready", "second" }, ran);
        Assert.Null(AdManager.OnInterstitialAdFinished);
        w.Settle(() => AdManager.IsInterstitialAdLoaded, "the next interstitial after the close");
    }

    [Fact]
    public void An_ad_whose_scene_goes_while_it_is_up_reports_its_close_and_the_manager_stays()
    {
        using var w = new AdWorld(AdNetworkMode.Fill);
        w.SettleLoaded();
        AdManager.ShowInterstitialAd(null);
        Assert.NotNull(AdScreen.Current);
        // Held from before the scene change, so the later check concerns this same object and not
        // a new instance.
        var manager = AdManager.Instance;
        w.Engine.Scenes.LoadScene(AdWorld.ELSEWHERE);
        // The old scene and its ad screen are gone after one frame. The close event takes longer
        // and is waited for below.
        w.Host.Step();
        Assert.Null(AdScreen.Current);
        w.Settle(() => w.Lines().Contains("[AdManager] HandleInterstitialAdClosed event received"), "closed with its scene");
        Assert.True(EngineObject.Alive(manager));
        w.Settle(() => AdManager.IsInterstitialAdLoaded, "the next interstitial");
    }

    /// <summary>
    /// Reads the list from the engine's own resources and accepts every entry, so a title on an ad
    /// can be checked against the names found there.
    /// </summary>
    private static List<string> SongNames(AdWorld w) =>
        SongList.Parse(w.Engine.Resources.LoadText(SongList.FILE), _ => true, out _).Select(s => s.Name).ToList();
}
