using System.Globalization;

namespace Lumora.Platform;

/// <summary>Keeps a file that could not be read out of the way under "&lt;path&gt;.broken-&lt;UTC time&gt;", never deleting it.</summary>
public static class BrokenFile
{
    public const string SUFFIX = ".broken-";

    /// <summary>Renames <paramref name="path"/> (a file, or a folder in its place) aside and returns the new name; throws what the file system throws.</summary>
    public static string KeepAside(string path, DateTime utcNow)
    {
        string stem = path + SUFFIX + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int i = 2; File.Exists(aside) || Directory.Exists(aside); i++) aside = stem + "-" + i.ToString(CultureInfo.InvariantCulture);
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside, overwrite: false);
        return aside;
    }
}
