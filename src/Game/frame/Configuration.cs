using System;
using System.IO;

namespace Korvan.Utils
{
    /// <summary>Resource folders and the content server's address.</summary>
    public static class SystemPath
    {
        public static readonly string SongResources = "Audio/Songs/";

        /// <summary>Base address of the song files on the running game's content server; its path ends with "/Lumora/". Set at start-up.</summary>
        public static string ServerResources
        {
            get => GameContext.Current.ServerResources;
            set => GameContext.Current.ServerResources = value;
        }
    }
}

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
