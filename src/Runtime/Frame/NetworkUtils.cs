namespace Lumora.Runtime.Frame;

/// <summary>Addresses the game opens in the browser.</summary>
public static class NetworkUtils
{
    public const string DEFAULT_PRIVACY_POLICY = "https://lumora.example/privacy";
}
