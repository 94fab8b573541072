using System;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.Security.Cryptography;

namespace Korvan.Utils
{
    /// <summary>
    /// The size and SHA-256 (lower-case hex) that the catalogue gives a song file of the content server:
    /// a download or a stored copy counts as the song only when both match.
    /// </summary>
    public sealed record SongFileCheck(long Size, string Sha256)
    {
        public const int HEX_LENGTH = 64;

        public static bool IsHash([NotNullWhen(true)] string? text)
        {
            if (text == null || text.Length != HEX_LENGTH) return false;
            foreach (char c in text)
                if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
            return true;
        }

        public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

        public static SongFileCheck Of(byte[] bytes) => new(bytes.LongLength, HashOf(bytes));

        /// <summary>True when the file at <paramref name="path"/> has this size and hash; false when it differs or cannot be read.</summary>
        public bool Matches(string path, [NotNullWhen(false)] out string? difference)
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) { difference = "there is no file"; return false; }
                if (info.Length != Size) { difference = $"{info.Length} bytes instead of {Size}"; return false; }
                using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
                string hash = Convert.ToHexStringLower(SHA256.HashData(file));
                difference = hash == Sha256 ? null : $"SHA-256 {hash} instead of {Sha256}";
                return difference == null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                difference = e.Message;
                return false;
            }
        }
    }
}
