using System.Collections.Generic;
using System.IO;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Audio;

/// <summary>
/// Where a song's chart is and the charts one game has read: the song list, the practice picker and the
/// gameplay scene all read a song's chart through here, once per game.
/// </summary>
public static class SongCharts
{
    /// <summary>The folder of the data folder that holds the charts of the player's own songs.</summary>
    public const string OWN_CHARTS_FOLDER = "charts";

    /// <summary>The chart file of the player's own song <paramref name="id"/> (already a checked scene name).</summary>
    public static string OwnChartPath(Engine engine, string id) =>
        Path.Combine(engine.Platform.PersistentDataPath, OWN_CHARTS_FOLDER, id + ".json");

    /// <summary>The chart of a built-in song's scene, read and checked once per game.</summary>
    public static Chart For(Engine engine, string sceneName) =>
        Of(engine, sceneName, GameContext.Of(engine).OwnCharts?.Contains(sceneName) == true ? OwnChartPath(engine, sceneName) : null);

    /// <summary>The scene's chart, read and checked on the engine's first ask; a refused chart is not kept, so it is read again next time.</summary>
    public static Chart Of(Engine engine, string sceneName, string? chartFile)
    {
        var path = chartFile ?? engine.Resources.PathOf($"charts/{sceneName}.json");
        if (path == null || !System.IO.File.Exists(path)) throw new ChartException($"{sceneName}.json: the chart file is missing");
        var gm = Persistent.OrNullOf(engine) != null ? Persistent.Of(engine).GameManager : null;
        int templates = gm != null && gm.Blocks.Length > 0 ? gm.Blocks.Length : FieldGeometry.MOVING + 1;
        var loaded = GameContext.Of(engine).Templates(() => new LoadedCharts(), _ => true).ByFile;
        // The template count is part of the key: it decides which block types the chart may use.
        var key = (path, templates);
        if (!loaded.TryGetValue(key, out var chart)) loaded[key] = chart = ChartFile.Load(path, templates);
        return chart;
    }

    /// <summary>The charts one game has read, by file; the rows are read-only, so every build may share them.</summary>
    private sealed class LoadedCharts
    {
        public readonly Dictionary<(string Path, int Templates), Chart> ByFile = new();
    }
}
