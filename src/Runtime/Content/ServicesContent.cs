using Lumora.Attribution;
using Lumora.Platform;
using Orvel.Services;

namespace Lumora.Runtime.Content;

/// <summary>The children of the maker's services hub: attribution, its callback receiver, ads and analytics.</summary>
public static class ServicesContent
{
    public const string ATTRIBUTION_MANAGER = "AttributionManager";
    public const string ATTRIBUTION_CALLBACKS = "AttributionCallbacks";
    public const string AD_MANAGER = "AdManager";
    public const string ANALYTICS_MANAGER = "AnalyticsManager";

    public const string INTERSTITIAL_UNIT = "lumora-house-interstitial";
    public const string REWARDED_UNIT = "lumora-house-rewarded";

    /// <summary>Adds the four children, in this order, under <paramref name="hub"/> (the object carrying <see cref="OrvelServices"/>).</summary>
    public static void Build(Engine engine, GameObject hub)
    {
        GameObject Child(string name) => new(engine, name, hub.Transform);

        var attribution = Child(ATTRIBUTION_MANAGER).AddComponent<AttributionManager>();
        attribution.CallbackObjectName = ATTRIBUTION_CALLBACKS;
        Child(ATTRIBUTION_CALLBACKS).AddComponent<AttributionCallbacks>();
        var ads = Child(AD_MANAGER).AddComponent<AdManager>();
        ads.Android_InterstitialAd_ID = INTERSTITIAL_UNIT;
        ads.Android_RewardedAd_ID = REWARDED_UNIT;
        ads.iOS_InterstitialAd_ID = INTERSTITIAL_UNIT;
        ads.iOS_RewardedAd_ID = REWARDED_UNIT;
        Child(ANALYTICS_MANAGER).AddComponent<AnalyticsManager>();
        // A hub made before its children (outside a scene build) gathers them now.
        var services = hub.GetComponent<OrvelServices>();
        if (services != null) services.GatherChildren();
    }
}
