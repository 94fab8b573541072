using System.Globalization;

// Prints what each format-1 chart asks of a player, easiest song first: rows per bar, blocks per row
// (mean and peak), the narrowest way through a row and the fall speeds.
// Usage: ChartStats [ASSETS_DIR]   (default: the repository's assets/)
string assets = args.Length > 0 ? args[0] : FindAssets();
string listFile = Path.Combine(assets, SongList.FILE);
if (!File.Exists(listFile))
{
    Console.Error.WriteLine($"No song list at {listFile}");
    return 1;
}
var songs = SongList.Parse(File.ReadAllText(listFile), null, out var problems);
foreach (var p in problems) Console.Error.WriteLine(p);

Console.WriteLine("| Difficulty | song | rows | rows per bar | blocks per row (mean) | peak | narrowest gap | fall speed |");
Console.WriteLine("|---|---|---|---|---|---|---|---|");
int shown = 0;
foreach (var song in songs.OrderBy(s => s.Difficulty).ThenBy(s => s.SceneName, StringComparer.Ordinal))
{
    string file = Path.Combine(assets, "charts", song.SceneName + ".json");
    if (!File.Exists(file)) continue;
    Chart chart;
    try { chart = ChartFile.Load(file, GameplayTemplates.MOVING + 1); }
    catch (ChartException e)
    {
        // A chart of another format, or one with a mistake: say so and go on.
        Console.Error.WriteLine(e.Message);
        continue;
    }
    var s = ChartStatistics.Of(chart);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "| {0} | {1} | {2} | {3:0.00} | {4:0.00} | {5} | {6:0.00} | {7:0.#} to {8:0.#} |",
        song.Difficulty, song.Name, s.Rows, s.RowsPerBar, s.MeanBlocksPerRow, s.PeakBlocksPerRow, s.NarrowestGap, s.MinFallSpeed, s.MaxFallSpeed));
    shown++;
}
Console.WriteLine();
Console.WriteLine("Gaps are in world units between hit boxes across the lanes (a dot is 0.28 across); fall speeds in world units per second.");
return shown > 0 ? 0 : 1;

static string FindAssets()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Lumora.slnx"))) return Path.Combine(dir.FullName, "assets");
    return Path.Combine(AppContext.BaseDirectory, "assets");
}
