using System;
using System.IO;
using Lumora.Model.Replays;

namespace Lumora.Game;

/// <summary>--verify-replay: reads a replay, finds its chart, plays it again headless and prints the verdict as one JSON line.</summary>
public static class ReplayCheck
{
    /// <summary>0 when the replay is followed to its recorded outcome, 1 when it is refused or not followed.</summary>
    /// <param name="chartsDirectory">Where to look for the chart first (--charts); then the data folder's own songs, then the game's assets.</param>
    public static int Run(string path, string? chartsDirectory, string dataDirectory, TextWriter output)
    {
        if (!ReplayFiles.TryRead(path, out var replay, out string refusal))
        {
            output.WriteLine(ReplayVerdict.Refused(null, $"{Path.GetFileName(path)}: {refusal}").ToJson());
            return 1;
        }
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        string? chart = ChartOf(replay.Header.SceneName, chartsDirectory, Path.Combine(dataDirectory, SongCharts.OWN_CHARTS_FOLDER), Path.Combine(assets, "charts"));
        if (chart == null)
        {
            output.WriteLine(ReplayVerdict.Refused(replay, $"no chart for the scene \"{replay.Header.SceneName}\" was found").ToJson());
            return 1;
        }
        string text;
        try { text = File.ReadAllText(chart); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine(ReplayVerdict.Refused(replay, $"the chart {chart} cannot be read: {e.Message}").ToJson());
            return 1;
        }
        var verdict = ReplayVerifier.Verify(replay, text, new ReplayVerifyOptions { AssetsDirectory = assets });
        output.WriteLine(verdict.ToJson());
        return verdict.Followed ? 0 : 1;
    }

    private static string? ChartOf(string scene, params string?[] folders)
    {
        // A scene name is a file name of the game's own making; anything with a path in it is no scene.
        if (scene.Length == 0 || scene.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || scene.Contains("..", StringComparison.Ordinal)) return null;
        foreach (var folder in folders)
        {
            if (folder == null) continue;
            string candidate = Path.Combine(folder, scene + ".json");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
