using System;
using System.IO;

namespace Korvan.Utils
{
    /// <summary>Resource folders and the content server's address.</summary>
    public static class SystemPath
    {
        public static string SongResources = "Audio/Songs/";

        /// <summary>Base address of the song files on the content server; its path ends with "/Lumora/". Set at start-up.</summary>
        public static string ServerResources = "";
    }
}

/// <summary>Addresses the game opens in the browser.</summary>
public static class NetworkUtils
{
    /// <summary>The privacy-policy page; a setting (LUMORA_PRIVACY_POLICY overrides it).</summary>
    public static string PrivacyPolicy = Environment.GetEnvironmentVariable("LUMORA_PRIVACY_POLICY") ?? "https://lumora.example/privacy";
}
