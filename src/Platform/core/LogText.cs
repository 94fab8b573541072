using System.Text;

namespace Lumora.Platform;

/// <summary>Makes text from outside (request paths, file and song names) safe to put in one log line.</summary>
public static class LogText
{
    /// <summary>How many characters of an outside name or path a log line shows.</summary>
    public const int MAX_SHOWN = 120;

    /// <summary>
    /// The text cut to <paramref name="max"/> characters (saying how many were left out), with control
    /// characters shown as '?', so a hostile name can neither flood the log nor forge a line.
    /// </summary>
    public static string Clip(string? text, int max = MAX_SHOWN)
    {
        if (text == null) return "";
        if (max < 1) max = 1;
        bool clean = text.Length <= max;
        for (int i = 0; clean && i < text.Length; i++) clean = !char.IsControl(text[i]);
        if (clean) return text;
        int keep = Math.Min(text.Length, max);
        var b = new StringBuilder(keep + 24);
        for (int i = 0; i < keep; i++) b.Append(char.IsControl(text[i]) ? '?' : text[i]);
        if (text.Length > keep) b.Append("... (").Append(text.Length - keep).Append(" more characters)");
        return b.ToString();
    }
}
