using System.Text.RegularExpressions;
using Xunit;

namespace Game.Tests.Architecture;

/// <summary>
/// The game's code reaches its services through its own engine; the look-ups of "the engine whose code is
/// running" appear in src/ only as the one-line views kept for tests, tools and the entry points.
/// </summary>
public sealed class AmbientLookupTests
{
    private static readonly Regex AMBIENT = new(@"\bEngine\.Current\b|\bGameContext\.Current\b|\b(Persistent|OrvelServices|MessageBoxManager|DownloadDataHelper|AdManager)\.Instance\b");

    // File name and trimmed line of each view; a file moved to another folder keeps its entries.
    private static readonly HashSet<(string File, string Line)> VIEWS =
    [
    ];

    [Fact]
    public void The_game_s_code_finds_no_service_through_the_running_engine_outside_its_views()
    {
        var src = Path.Combine(RepositoryRoot(), "src");
        var found = new List<string>();
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i].Trim();
                if (line.StartsWith("//", StringComparison.Ordinal) || !AMBIENT.IsMatch(line)) continue;
                if (!VIEWS.Contains((Path.GetFileName(file), line))) found.Add($"{Path.GetRelativePath(src, file)}:{i + 1}: {line}");
            }
        }
        Assert.True(found.Count == 0, "reached through the running engine:\n" + string.Join("\n", found));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lumora.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Lumora.slnx above {AppContext.BaseDirectory}");
    }
}
