using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Lumora.Editor;

/// <summary>
/// The id of a song made in the editor: lower-case letters, digits and single dashes. It names the song's
/// files and scene, so it is made from the author's text and never taken from a file name as it is.
/// Letters of every script count; a name with any beyond a to z is kept in its ASCII form (the "xn--" encoding
/// of international domain names), so every id stays a plain name on every file system and as a scene.
/// </summary>
public static class SongId
{
    public const int MAX_LENGTH = 48;
    private const string ENCODED = "xn--";
    private static readonly IdnMapping Idn = new();

    /// <summary>The id made from <paramref name="text"/> (a file name, a title), or null when nothing usable is left.</summary>
    public static string? From(string? text)
    {
        string? plain = Letters(text, MAX_LENGTH);
        if (plain == null || IsAscii(plain)) return plain;
        // The encoded form is longer than the text: keep as much of the name as fits.
        for (int keep = plain.Length; keep > 0; keep--)
        {
            string? part = Letters(plain, keep);
            if (part == null) break;
            string? encoded = Encode(part);
            if (encoded != null && encoded.Length <= MAX_LENGTH) return encoded;
        }
        return null;
    }

    public static bool IsValid([NotNullWhen(true)] string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MAX_LENGTH) return false;
        if (!id.StartsWith(ENCODED, System.StringComparison.Ordinal)) return From(id) == id;
        // An encoded id is valid only as the encoding of a name of letters and digits that is not plain ASCII.
        string decoded;
        try { decoded = Idn.GetUnicode(id); }
        catch (System.ArgumentException) { return false; }
        return !IsAscii(decoded) && Letters(decoded, int.MaxValue) == decoded && Encode(decoded) == id;
    }

    /// <summary>Lower-case letters and digits of any script with their marks, runs of anything else as single dashes; at most <paramref name="max"/> chars.</summary>
    private static string? Letters(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var s = new StringBuilder(System.Math.Min(text.Length, 64));
        bool afterLetter = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var lower = Rune.ToLowerInvariant(rune);
            var category = Rune.GetUnicodeCategory(lower);
            bool letter = Rune.IsLetter(lower) || category == UnicodeCategory.DecimalDigitNumber;
            // Vowel signs and accents belong to the letter before them (Devanagari, decomposed Latin...).
            bool mark = afterLetter && category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            if (letter || mark)
            {
                if (s.Length + lower.Utf16SequenceLength > max) break;
                s.Append(lower.ToString());
                afterLetter = true;
            }
            else
            {
                if (s.Length > 0 && s[^1] != '-')
                {
                    if (s.Length + 1 > max) break;
                    s.Append('-');
                }
                afterLetter = false;
            }
        }
        while (s.Length > 0 && s[^1] == '-') s.Length--;
        return s.Length == 0 ? null : s.ToString();
    }

    private static string? Encode(string name)
    {
        try { return Idn.GetAscii(name); }
        catch (System.ArgumentException) { return null; }
    }

    private static bool IsAscii(string text)
    {
        foreach (char c in text) if (c > 0x7F) return false;
        return true;
    }
}
