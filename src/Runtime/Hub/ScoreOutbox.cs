using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace Lumora.Runtime.Hub;

/// <summary>What sending the queued runs came to: the scores the hub took, the runs it refused and why, and how many wait still.</summary>
public sealed record OutboxReport(IReadOnlyList<HubScore> Sent, IReadOnlyList<string> Refused, int Waiting, string? Error);

/// <summary>
/// Runs waiting to be submitted, one replay file each in the data folder's "hub-outbox", named after the hub's
/// chart id. A run is queued first and sent after, so a run played offline (or while the hub is down) goes
/// once the hub answers again; a run the hub refuses for good is dropped, with the reason.
/// </summary>
public sealed class ScoreOutbox
{
    public const string FOLDER = "hub-outbox";
    private const string EXTENSION = ".replay";
    private const int MAX_WAITING = 200;

    public ScoreOutbox(string dataFolder) => Folder = Path.Combine(dataFolder, FOLDER);

    public string Folder { get; }

    /// <summary>The queued runs, oldest first.</summary>
    public List<string> Waiting()
    {
        var files = new List<string>();
        try { if (Directory.Exists(Folder)) files.AddRange(Directory.GetFiles(Folder, "*" + EXTENSION)); }
        catch (Exception e) when (ProfileFile.IsFileError(e)) { return files; }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Queues a copy of the replay at <paramref name="replayPath"/> for hub chart <paramref name="chartId"/>; null when queued, else why not.</summary>
    public string? Add(string chartId, string replayPath, DateTimeOffset now)
    {
        if (HubSongs.LocalId(chartId) == null) return "the chart id is not a hub id";
        if (Waiting().Count >= MAX_WAITING) return $"{MAX_WAITING} runs are waiting to be sent already";
        try
        {
            byte[] bytes = File.ReadAllBytes(replayPath);
            Directory.CreateDirectory(Folder);
            // The time first, so the runs go in the order they were played.
            string name = $"{now.UtcTicks:D20}-{chartId}-{Guid.NewGuid():N}{EXTENSION}";
            ProfileFile.WriteAtomically(Path.Combine(Folder, name), bytes);
            return null;
        }
        catch (Exception e) when (ProfileFile.IsFileError(e)) { return $"the run cannot be queued ({e.Message})"; }
    }

    private static string? ChartOf(string path)
    {
        string[] parts = Path.GetFileNameWithoutExtension(path).Split('-');
        return parts.Length == 3 && HubSongs.LocalId(parts[1]) != null ? parts[1] : null;
    }

    /// <summary>
    /// Sends the queued runs in order. Stops at the first that cannot be sent now (no answer, the hub busy or the
    /// sign-in refused) and keeps it and the rest for the next time.
    /// </summary>
    public async Task<OutboxReport> SendAsync(HubClient hub, string token, CancellationToken cancel = default)
    {
        var sent = new List<HubScore>();
        var refused = new List<string>();
        var waiting = Waiting();
        string? error = null;
        int left = waiting.Count;
        foreach (string path in waiting)
        {
            string? chart = ChartOf(path);
            byte[]? bytes = null;
            try { if (chart != null) bytes = await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false); }
            catch (Exception e) when (ProfileFile.IsFileError(e)) { error = $"a queued run cannot be read ({e.Message})"; break; }
            if (chart == null || bytes == null)
            {
                refused.Add($"{Path.GetFileName(path)}: not a queued run");
                Remove(path);
                left--;
                continue;
            }
            var answer = await hub.SubmitAsync(token, chart, bytes, cancel).ConfigureAwait(false);
            if (answer.Ok) sent.Add(answer.Value!);
            else if (Lasting(answer.Status)) refused.Add($"chart {chart}: {answer.Error}");
            else
            {
                error = answer.Error;
                break;
            }
            Remove(path);
            left--;
        }
        return new OutboxReport(sent, refused, left, error);
    }

    /// <summary>A refusal that sending again will not change: the run itself or its chart is refused.</summary>
    private static bool Lasting(int status) => status is 400 or 403 or 404 or 410 or 413 or 422;

    private static void Remove(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (ProfileFile.IsFileError(e)) { /* sent again next time; the hub keeps one best entry */ }
    }
}
