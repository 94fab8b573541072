namespace Lumora.Model.Charts;

/// <summary>The canonical text of a chart file: what the editor would save for it unchanged.</summary>
public static class ChartCanon
{
    /// <summary>The chart <paramref name="text"/> as the editor writes it; throws <see cref="ChartException"/> when the game refuses it.</summary>
    public static string Of(string text, string name) => ChartWriter.Write(ChartReader.Parse(text, name));

    public static bool IsCanonical(string text, string name) => Of(text, name) == text;
}
