using System.Security.Cryptography;

namespace Lumora.Hub;

/// <summary>
/// Files kept by their SHA-256: FILES/ab/abcdef.... A file is written whole under a temporary name and then moved
/// into place, so a reader (or a static host serving the folder) never sees half of one.
/// </summary>
public sealed class FileStore
{
    private readonly string root;

    public FileStore(string root)
    {
        this.root = Path.GetFullPath(root);
        Directory.CreateDirectory(Path.Combine(this.root, "tmp"));
    }

    public string Root => root;

    /// <summary>Lower-case hex of 64 digits, and nothing else: the only names this store hands out or opens.</summary>
    public static bool IsHash(string? s)
    {
        if (s == null || s.Length != 64) return false;
        foreach (char ch in s) if (!char.IsAsciiHexDigitLower(ch) && !char.IsAsciiDigit(ch)) return false;
        return true;
    }

    public string PathOf(string sha256) =>
        IsHash(sha256) ? Path.Combine(root, sha256[..2], sha256) : throw new ArgumentException("not a SHA-256", nameof(sha256));

    /// <summary>A fresh temporary file for an upload being received.</summary>
    public string NewTemporary() => Path.Combine(root, "tmp", Guid.NewGuid().ToString("N"));

    /// <summary>Moves a received temporary file into place under its hash (a file already there is the same bytes).</summary>
    public string Keep(string temporary)
    {
        string sha;
        using (var s = File.OpenRead(temporary)) sha = Convert.ToHexStringLower(SHA256.HashData(s));
        string path = PathOf(sha);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path)) File.Delete(temporary);
        else File.Move(temporary, path, overwrite: true);
        return sha;
    }
}
