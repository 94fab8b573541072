/*
 * Lets tests read and drive the game they have entered through short static members such as
 * Persistent.Instance. Each extension block adds those members to a game type, and each member
 * passes Engine.Current to the game's own lookup. Nothing is stored here: the engine is looked up
 * again at every use, so the same expression gives another game's service once a test enters
 * another engine.
 */
using Korvan.System;
using Korvan.Utils;
using Lumora.Ads;
using Lumora.Platform;
using Orvel.Services;

namespace Game.Tests;

// A test drives its game from outside the game's frames, after entering its engine (HeadlessHost.Entered()):
// these read that game's services. The game's own code never does; it asks its component's engine.

internal static class EnteredHub
{
    /// <summary>
    /// An extension block that names only a type adds static members to it, so tests write
    /// Persistent.Instance as if the type declared it.
    /// </summary>
    extension(Persistent)
    {
        public static Persistent Instance => Persistent.Of(Engine.Current);
    }
}

internal static class EnteredServices
{
    extension(OrvelServices)
    {
        public static OrvelServices Instance => OrvelServices.Of(Engine.Current);
    }
}

internal static class EnteredDownloads
{
    extension(DownloadDataHelper)
    {
        public static DownloadDataHelper Instance => DownloadDataHelper.Of(Engine.Current);
    }
}

internal static class EnteredBoxes
{
    extension(MessageBoxManager)
    {
        // Can be null, so a test has to check it before using the box manager.
        public static MessageBoxManager? Instance => MessageBoxManager.Of(Engine.Current);
    }
}

internal static class EnteredQuality
{
    extension(AutoChooseQuality)
    {
        public static Quality Operate() => AutoChooseQuality.Operate(Engine.Current);
    }
}

internal static class EnteredStorage
{
    extension(SongStorage)
    {
        // The three members ask for the storage of the engine entered at that moment, so a path
        // kept from one game should not be used with another.
        public static string LocalPath => SongStorage.LocalPathOf(Engine.Current);
        public static string LocalPathRaw => SongStorage.LocalPathRawOf(Engine.Current);
        public static string GetSong(string name) => SongStorage.GetSong(Engine.Current, name);
    }
}

internal static class EnteredAds
{
    extension(AdScreen)
    {
        // Null is a normal answer here, so tests can use it to check whether an ad screen is up.
        public static AdScreen? Current => AdScreen.CurrentOf(Engine.Current);
    }
}

internal static class EnteredAdManager
{
    /// <summary>
    /// Ad state belongs to the game's context, so the members below go through this lookup and not
    /// through static fields.
    /// </summary>
    private static AdSlots Slots => GameContext.Of(Engine.Current).Ads;

    /// <summary>
    /// Gives false when there is no manager yet, so a test can poll the two loaded flags from the
    /// start. It cannot tell a missing manager from an ad that has not loaded; Instance can.
    /// </summary>
    private static bool Loaded(Func<AdManager, bool> loaded)
    {
        var manager = Slots.Instance;
        return manager != null && loaded(manager);
    }

    extension(AdManager)
    {
        /// <summary>The entered game's ad manager, or null before one is created.</summary>
        public static AdManager? Instance => Slots.Instance;
        public static bool IsRewardedAdLoaded => Loaded(m => m.RewardedAdLoaded);
        public static bool IsInterstitialAdLoaded => Loaded(m => m.InterstitialAdLoaded);
        /// <summary>Seconds the latest rewarded-ad wait has waited.</summary>
        public static float CurrentTime => Slots.CurrentTime;
        // Setting one of these callbacks replaces the delegate held in the game's slots, including
        // one the game put there. Using += reads the present one, joins the new one to it and
        // writes the result back.
        public static Action? OnInterstitialAdFinished { get => Slots.OnInterstitialAdFinished; set => Slots.OnInterstitialAdFinished = value; }
        public static Action? OnRewardedAdSucceeded { get => Slots.OnRewardedAdSucceeded; set => Slots.OnRewardedAdSucceeded = value; }
        public static Action? OnRewardedAdFailed { get => Slots.OnRewardedAdFailed; set => Slots.OnRewardedAdFailed = value; }
        // Shows the ad in the entered game; the callback may be null.
        public static void ShowInterstitialAd(Action? onFinished) => AdManager.ShowInterstitialAd(Engine.Current, onFinished);
        public static void ShowRewardedAd(Action? onSucceeded, Action? onFailed, Action? waitPopup, Action? waitClose) =>
            AdManager.ShowRewardedAd(Engine.Current, onSucceeded, onFailed, waitPopup, waitClose);
    }
}

internal static class EnteredAnalytics
{
    extension(AnalyticsLayer)
    {
        // Hands back the layer's own result, so a test can check what the call reported.
        public static bool CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => AnalyticsLayer.CustomEvent(Engine.Current, name, parameters);
    }
}

internal static class EnteredContext
{
    extension(GameContext)
    {
        /// <summary>The entered game's context.</summary>
        public static GameContext Current => GameContext.Of(Engine.Current);
    }

    extension(CameraResponsive)
    {
        // CameraResponsive is only the name tests use: both values are read from the game's
        // context.
        public static float TopVerticalDelta => GameContext.Of(Engine.Current).TopVerticalDelta;
        public static float BottomVerticalDelta => GameContext.Of(Engine.Current).BottomVerticalDelta;
    }

    extension(NetworkUtils)
    {
        public static string PrivacyPolicy
        {
            get => GameContext.Of(Engine.Current).PrivacyPolicy;
            // Writes into the entered game's context, so the value is seen by code that reads that
            // same context.
            set => GameContext.Of(Engine.Current).PrivacyPolicy = value;
        }
    }

    extension(MenuUI)
    {
        // Reads and writes the tab index kept in the context, so a test needs no MenuUI instance.
        // Setting it here changes the stored number and calls nothing on the menu itself.
        public static int CurrentTabIndex
        {
            get => GameContext.Of(Engine.Current).MenuTabIndex;
            set => GameContext.Of(Engine.Current).MenuTabIndex = value;
        }
    }
}

internal static class EnteredAdNetwork
{
    extension(AdNetwork)
    {
        // Read from the context at each use, like the other members, so it follows the entered
        // engine.
        public static AdNetwork Current => GameContext.Of(Engine.Current).AdNetwork;
    }
}
