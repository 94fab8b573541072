using System.Text;

namespace Lumora.Model;

/// <summary>
/// Makes text from a file (field names, values) safe to put in one refusal: the same cut as the engine's
/// log text, kept here so the file formats stand without the engine.
/// </summary>
public static class ShownText
{
    /// <summary>
    /// The text cut to <paramref name="max"/> characters (saying how many were left out), with control
    /// characters shown as '?', so a hostile name can neither flood the log nor forge a line.
    /// </summary>
    public static string Clip(string? text, int max)
    {
        if (text == null) return "";
        if (max < 1) max = 1;
        bool clean = text.Length <= max;
        for (int i = 0; clean && i < text.Length; i++) clean = !char.IsControl(text[i]);
        if (clean) return text;
        int keep = System.Math.Min(text.Length, max);
        var b = new StringBuilder(keep + 24);
        for (int i = 0; i < keep; i++) b.Append(char.IsControl(text[i]) ? '?' : text[i]);
        if (text.Length > keep) b.Append("... (").Append(text.Length - keep).Append(" more characters)");
        return b.ToString();
    }
}
