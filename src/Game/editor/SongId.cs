using System.Text;

/// <summary>
/// The id of a song made in the editor: lower-case letters, digits and single dashes. It names the song's
/// files and scene, so it is made from the author's text and never taken from a file name as it is.
/// </summary>
public static class SongId
{
    public const int MAX_LENGTH = 48;

    /// <summary>The id made from <paramref name="text"/> (a file name, a title), or null when nothing usable is left.</summary>
    public static string From(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var s = new StringBuilder(System.Math.Min(text.Length, MAX_LENGTH));
        foreach (char c in text)
        {
            if (s.Length == MAX_LENGTH) break;
            char lower = char.ToLowerInvariant(c);
            if ((lower >= 'a' && lower <= 'z') || (lower >= '0' && lower <= '9')) s.Append(lower);
            else if (s.Length > 0 && s[^1] != '-') s.Append('-');
        }
        while (s.Length > 0 && s[^1] == '-') s.Length--;
        return s.Length == 0 ? null : s.ToString();
    }

    public static bool IsValid(string id) => id != null && From(id) == id;
}
