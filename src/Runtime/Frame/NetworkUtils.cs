namespace Lumora.Runtime.Frame;

/// <summary>Addresses the game opens in the browser.</summary>
public static class NetworkUtils
{
    public const string DEFAULT_PRIVACY_POLICY = "https://lumora.example/privacy";

    /// <summary>The running game's privacy-policy page; a setting (LUMORA_PRIVACY_POLICY overrides it).</summary>
    public static string PrivacyPolicy
    {
        get => GameContext.Current.PrivacyPolicy;
        set => GameContext.Current.PrivacyPolicy = value;
    }
}
