using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace Lumora.Model.Replays;

/// <summary>The hashes a replay names its chart and audio by.</summary>
public static class ReplayHashes
{
    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The chart a run played, by the text of its file.</summary>
    public static string Chart(string chartText) => Of(Encoding.UTF8.GetBytes(chartText));

    /// <summary>The audio file's hash, or empty when there is no readable file.</summary>
    public static string File(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        try
        {
            using var stream = System.IO.File.OpenRead(path);
            return Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception e) when (ProfileFile.IsFileError(e)) { return ""; }
    }
}
