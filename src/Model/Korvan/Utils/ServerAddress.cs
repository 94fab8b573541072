using System;
using System.Diagnostics.CodeAnalysis;

namespace Korvan.Utils
{
    /// <summary>
    /// Checks of content-server addresses: a base URL must be HTTPS (plain HTTP only to this machine),
    /// carry no credentials, query or fragment, and have a path ending in "/Lumora/"; a song's
    /// download address must stay inside that folder.
    /// </summary>
    public static class ServerAddress
    {
        public const string FOLDER = "/Lumora/";

        /// <summary>
        /// Checks a base URL and gives it back in normal form (a missing final "/" after "Lumora" is added).
        /// Returns false with a readable reason when the address is not allowed.
        /// </summary>
        public static bool TryNormalize(string? text, [NotNullWhen(true)] out string? baseUrl, [NotNullWhen(false)] out string? reason)
        {
            baseUrl = null;
            if (string.IsNullOrWhiteSpace(text)) { reason = "no content server address is set"; return false; }
            text = text.Trim();
            if (text.EndsWith(FOLDER.TrimEnd('/'), StringComparison.Ordinal)) text += "/";
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
            {
                reason = $"'{text}' is not an absolute web address";
                return false;
            }
            if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            {
                reason = $"'{text}' uses plain http; a remote content server must use https (http is only allowed on this machine)";
                return false;
            }
            if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            {
                reason = $"'{text}' is not an https address";
                return false;
            }
            if (uri.UserInfo.Length > 0)
            {
                reason = $"'{text}' carries credentials; the content server address must not";
                return false;
            }
            if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            {
                reason = $"'{text}' has a query or fragment; the content server address must be a plain folder";
                return false;
            }
            if (!uri.AbsolutePath.EndsWith(FOLDER, StringComparison.Ordinal))
            {
                reason = $"'{text}' does not end with the folder \"{FOLDER}\"";
                return false;
            }
            baseUrl = uri.AbsoluteUri;
            reason = null;
            return true;
        }

        /// <summary>
        /// Checks the download address of a song: a valid base, a name that is one plain path segment
        /// (no separators, dot segments or escapes), and an address that stays in the base's folder.
        /// </summary>
        public static bool TryCheckSongAddress(string? baseUrl, string songName, [NotNullWhen(true)] out Uri? address, [NotNullWhen(false)] out string? reason)
        {
            address = null;
            if (!TryNormalize(baseUrl, out string? normal, out reason)) return false;
            if (!IsPlainName(songName))
            {
                reason = $"the song name on the server '{songName}' is not a plain file name";
                return false;
            }
            var baseUri = new Uri(normal);
            if (!Uri.TryCreate(normal + songName + SongList.EXTENSION_MP3, UriKind.Absolute, out address)
                || address.Query.Length > 0 || address.Fragment.Length > 0
                || !address.AbsolutePath.StartsWith(baseUri.AbsolutePath, StringComparison.Ordinal)
                || address.AbsolutePath.IndexOf('/', baseUri.AbsolutePath.Length) >= 0)
            {
                address = null;
                reason = $"the address of '{songName}' would leave the content server's folder";
                return false;
            }
            return true;
        }

        /// <summary>One file name: no separators, no "." or "..", no escapes, query or fragment marks, no control characters.</summary>
        public static bool IsPlainName([NotNullWhen(true)] string? name)
        {
            if (string.IsNullOrWhiteSpace(name) || name == "." || name == "..") return false;
            foreach (char c in name)
                if (c is '/' or '\\' or '?' or '#' or '%' or ':' || char.IsControl(c)) return false;
            return true;
        }
    }
}
