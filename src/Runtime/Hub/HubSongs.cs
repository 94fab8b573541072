using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Korvan.Utils;

namespace Lumora.Runtime.Hub;

/// <summary>
/// Hub charts kept as the player's own songs: the audio under the data folder's songs, the chart in its charts
/// and an entry in its song list, under the id "hub-" and the hub's id, so the results screen knows which
/// leaderboard a run belongs to. Both files are checked for size and SHA-256 before anything is listed.
/// </summary>
public static class HubSongs
{
    public const string PREFIX = "hub-";

    /// <summary>The local song id of hub chart <paramref name="hubId"/>, or null when the id is not a plain one.</summary>
    public static string? LocalId(string hubId)
    {
        if (hubId.Length is 0 or > 32) return null;
        foreach (char c in hubId) if (!char.IsAsciiLetterOrDigit(c)) return null;
        return PREFIX + hubId;
    }

    /// <summary>The hub's id of a song downloaded from it, or null for any other song.</summary>
    public static string? HubIdOf(string songId)
    {
        if (!songId.StartsWith(PREFIX, StringComparison.Ordinal)) return null;
        string id = songId[PREFIX.Length..];
        return LocalId(id) == songId ? id : null;
    }

    public static bool IsStored(string dataFolder, string hubId) =>
        LocalId(hubId) is { } id && File.Exists(Path.Combine(dataFolder, SongCharts.OWN_CHARTS_FOLDER, id + ".json"));

    /// <summary>
    /// Downloads <paramref name="chart"/> into <paramref name="dataFolder"/> as a playable song. <paramref name="progress"/>
    /// gets the fraction done (0 to 1). True in the answer when the song was added (or was there already).
    /// </summary>
    public static async Task<HubAnswer<string>> DownloadAsync(HubClient hub, HubChart chart, string dataFolder, IProgress<float>? progress = null,
        CancellationToken cancel = default)
    {
        string? id = LocalId(chart.Id);
        if (id == null) return HubAnswer<string>.Failed("The hub listed a chart with an odd id");
        if (chart.AudioExtension is not ("ogg" or "mp3")) return HubAnswer<string>.Failed("The hub listed audio that is neither OGG nor MP3");
        string songs = Path.Combine(dataFolder, SongStorage.OWN_SONGS_FOLDER);
        string charts = Path.Combine(dataFolder, SongCharts.OWN_CHARTS_FOLDER);
        string audioPath = Path.Combine(songs, id + "." + chart.AudioExtension);
        string chartPath = Path.Combine(charts, id + ".json");
        if (File.Exists(chartPath)) return HubAnswer<string>.Of(id, 200);
        try
        {
            Directory.CreateDirectory(songs);
            Directory.CreateDirectory(charts);
        }
        catch (Exception e) when (ProfileFile.IsFileError(e)) { return HubAnswer<string>.Failed($"The data folder cannot be written ({e.Message})"); }

        long total = chart.AudioBytes + chart.ChartBytes;
        var got = await hub.DownloadAsync(chart.AudioSha256, chart.AudioBytes, audioPath, Part(progress, 0, total), cancel).ConfigureAwait(false);
        if (!got.Ok) return HubAnswer<string>.Failed(got.Error!, got.Status);
        got = await hub.DownloadAsync(chart.ChartSha256, chart.ChartBytes, chartPath, Part(progress, chart.AudioBytes, total), cancel).ConfigureAwait(false);
        if (!got.Ok)
        {
            Remove(audioPath);
            return HubAnswer<string>.Failed(got.Error!, got.Status);
        }
        var entry = new SongData
        {
            ID = id, Name = Shown(chart.Title, id), Artist = Shown(chart.Artist, chart.Author), FileName = id, FileExtension = "." + chart.AudioExtension,
            SceneName = id, Status = SongStates.Unlocked, Difficulty = Math.Clamp(chart.Difficulty, 1, 8),
        };
        if (OwnSongList.Append(Path.Combine(dataFolder, OwnSongList.FILE), entry) is { } problem)
        {
            Remove(audioPath);
            Remove(chartPath);
            return HubAnswer<string>.Failed("The song cannot be listed: " + problem);
        }
        return HubAnswer<string>.Of(id, 200);
    }

    private static IProgress<long>? Part(IProgress<float>? whole, long before, long total) => whole == null ? null : new Share(whole, before, total);

    /// <summary>One file's bytes as a fraction of both files', passed on as it comes.</summary>
    private sealed class Share(IProgress<float> whole, long before, long total) : IProgress<long>
    {
        public void Report(long value) => whole.Report((float)(before + value) / total);
    }

    /// <summary>One line of printable text, short enough for a song card.</summary>
    private static string Shown(string text, string fallback)
    {
        var clean = new System.Text.StringBuilder();
        foreach (char c in text) clean.Append(char.IsControl(c) || char.IsSurrogate(c) ? ' ' : c);
        string t = clean.ToString().Trim();
        if (t.Length > SongList.MAX_TITLE_LENGTH) t = t[..SongList.MAX_TITLE_LENGTH].TrimEnd();
        return t.Length > 0 ? t : fallback;
    }

    private static void Remove(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (ProfileFile.IsFileError(e)) { /* the failure returned says what went wrong */ }
    }
}
