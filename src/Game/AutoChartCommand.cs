using System;
using System.Globalization;
using System.IO;
using System.Threading;
using Lumora.Model.Audio;

namespace Lumora.Game;

/// <summary>--auto-chart: listens to a song, writes a chart for it at a difficulty, makes it fair and saves it.</summary>
public static class AutoChartCommand
{
    /// <summary>0 when the chart is written; 2 when the song cannot be read or the chart cannot be saved.</summary>
    public static int Run(GameOptions o, TextWriter output, TextWriter error, string? assetsDirectory = null, CancellationToken token = default)
    {
        if (o.AutoChartFile == null || o.AutoChartOut == null) throw new InvalidOperationException("--auto-chart was run without its song and chart");
        BeatAnalysis song;
        try { song = BeatAnalyzer.Analyze(o.AutoChartFile, null, token); }
        catch (AudioAnalysisException e)
        {
            error.WriteLine($"Lumora: --auto-chart: {e.Message}");
            return 2;
        }
        var options = new AutoChartOptions { Difficulty = o.Difficulty, Seed = unchecked((ulong)(o.Seed ?? 0)), Format = o.ChartFormat };
        var fairness = new FairnessOptions { AssetsDirectory = assetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets"), SongSeconds = (float)song.Duration };
        AutoChartResult result;
        try { result = AutoCharter.Write(song, options, fairness, null, token); }
        catch (ArgumentException e)
        {
            error.WriteLine($"Lumora: --auto-chart: {Path.GetFileName(o.AutoChartFile)}: {e.Message}");
            return 2;
        }
        if (result.Document.Rows.IsEmpty && (result.Document.Advanced?.Items.IsEmpty ?? true))
        {
            // An empty chart would be a run with nothing in it: say so rather than write one.
            error.WriteLine(string.Format(CultureInfo.InvariantCulture, "Lumora: --auto-chart: {0}: too short to chart ({1:0.#} s of sound)",
                Path.GetFileName(o.AutoChartFile), song.AudibleEnd - song.AudibleStart));
            return 2;
        }
        var saved = ChartSaver.Save(result.Document, o.AutoChartOut);
        if (!saved.Saved)
        {
            error.WriteLine($"Lumora: --auto-chart: {saved.Problems[0].Message}");
            return 2;
        }
        foreach (var change in result.Changes) output.WriteLine("eased " + change);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.##} beats a minute, difficulty {2}, {3} rows, {4} hazards, {5}",
            o.AutoChartOut, result.Document.Tempo, o.Difficulty, result.Document.Rows.Length, result.Document.Advanced?.Items.Length ?? 0,
            result.Fair ? "the autopilot finishes it unhurt" : result.Report.Warning ?? $"the autopilot finishes it with {result.Report.LivesLeft} lives"));
        return 0;
    }
}
