namespace Lumora.Bench;

/// <summary>The goals every section checks, printed together at the end of the run with their figures.</summary>
public sealed class BenchReport
{
    private readonly List<(string Measure, string Figure, bool Met, string Target)> goals = new();

    public bool AllMet => goals.TrueForAll(g => g.Met);

    public void Goal(string measure, string figure, bool met, string target) => goals.Add((measure, figure, met, target));

    /// <summary>A section's heading, so its own table reads on its own.</summary>
    public static void Section(string title)
    {
        Console.WriteLine();
        Console.WriteLine("== " + title + " ==");
    }

    public void PrintGoals()
    {
        Console.WriteLine();
        Console.WriteLine("== goals ==");
        Console.WriteLine($"{"measure",-62} {"figure",18}   goal");
        Console.WriteLine(new string('-', 110));
        foreach (var (measure, figure, met, target) in goals)
            Console.WriteLine($"{measure,-62} {figure,18}   {(met ? "met     " : "NOT MET ")}{target}");
    }
}
