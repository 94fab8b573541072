using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;

namespace Lumora.Model.Replays;

/// <summary>One replay in the replays folder: its id (the file's name without the extension), where it is, what it recorded, whether it is starred.</summary>
public sealed record StoredReplay(string Id, string Path, ReplayHeader Header, bool Starred)
{
    public ShelfItem Item => new(Id, Header.SongId, Header.ChartSha256, Header.RecordedAtUtc, Header.IsPractice,
        Header.Outcome.Completed, Header.Outcome.Progress, Header.Outcome.Lives, Starred);
}

/// <summary>
/// The replays folder of the data folder: every finished or given-up run is written there, the keeping rules
/// (<see cref="ReplayRetention"/>) decide which go once a new one is in, and the stars live in a small list of
/// ids beside them. Files dropped in join the list; a file that is not a replay is skipped with a warning and
/// left where it is.
/// </summary>
public sealed class ReplayStore
{
    public const string FOLDER = ReplayFiles.FOLDER;
    public const string EXTENSION = ReplayFiles.EXTENSION;
    /// <summary>The starred ids, one a line.</summary>
    public const string STARRED_FILE = "starred.txt";

    private readonly Action<string> warn;
    // Decoding is the costly part of a listing; a file that has not changed is not decoded again.
    private readonly Dictionary<string, (long Length, DateTime Written, ReplayHeader Header)> headers = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <param name="folder">The replays folder; made on the first write.</param>
    /// <param name="warn">Where a skipped file or a failed write is reported.</param>
    public ReplayStore(string folder, Action<string> warn)
    {
        Folder = folder;
        this.warn = warn;
    }

    public string Folder { get; }

    /// <summary>The replays folder of a data folder.</summary>
    public static string FolderIn(string dataFolder) => System.IO.Path.Combine(dataFolder, FOLDER);

    public string PathOf(string id) => System.IO.Path.Combine(Folder, id + EXTENSION);

    /// <summary>Every replay that reads, newest first; the rest are skipped with a warning (once each).</summary>
    public List<StoredReplay> List()
    {
        var found = new List<StoredReplay>();
        if (!Directory.Exists(Folder)) return found;
        string[] files;
        try { files = Directory.GetFiles(Folder); }
        catch (Exception e) when (IsFileError(e))
        {
            warn($"Replays: the folder {Folder} cannot be read ({e.Message})");
            return found;
        }
        var starred = ReadStarred();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            string name = System.IO.Path.GetFileName(file);
            if (name == STARRED_FILE || name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            if (!name.EndsWith(EXTENSION, StringComparison.Ordinal))
            {
                WarnOnce(file, $"Replays: {name} is not a replay file; skipped");
                continue;
            }
            seen.Add(file);
            if (HeaderOf(file) is not { } header) continue;
            string id = name.Substring(0, name.Length - EXTENSION.Length);
            found.Add(new StoredReplay(id, file, header, starred.Contains(id)));
        }
        // Forget what went, so a file put back under an old name is read again.
        foreach (var gone in new List<string>(headers.Keys)) if (!seen.Contains(gone)) headers.Remove(gone);
        found.Sort((a, b) => b.Header.RecordedAtUtc != a.Header.RecordedAtUtc
            ? b.Header.RecordedAtUtc.CompareTo(a.Header.RecordedAtUtc) : string.CompareOrdinal(b.Id, a.Id));
        return found;
    }

    private ReplayHeader? HeaderOf(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (headers.TryGetValue(file, out var known) && known.Length == info.Length && known.Written == info.LastWriteTimeUtc) return known.Header;
            if (!TryRead(file, out var replay, out string refusal))
            {
                WarnOnce(file, $"Replays: {System.IO.Path.GetFileName(file)} is skipped: {refusal}");
                return null;
            }
            headers[file] = (info.Length, info.LastWriteTimeUtc, replay.Header);
            return replay.Header;
        }
        catch (Exception e) when (IsFileError(e))
        {
            WarnOnce(file, $"Replays: {System.IO.Path.GetFileName(file)} cannot be read ({e.Message}); skipped");
            return null;
        }
    }

    private void WarnOnce(string file, string line)
    {
        if (warned.Add(file)) warn(line);
    }

    /// <summary>Reads a replay file anywhere; a refusal says why in a line.</summary>
    public static bool TryRead(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Replay? replay, out string refusal)
    {
        try { return ReplayFiles.TryRead(path, out replay, out refusal); }
        catch (InvalidOperationException)
        {
            // Brotli reports some damaged streams this way rather than as invalid data.
            replay = null;
            refusal = "it is damaged (its compressed contents do not unpack)";
            return false;
        }
    }

    /// <summary>A replay of the folder by id, or a file by its path.</summary>
    public bool TryLoad(string idOrPath, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Replay? replay, out string refusal)
    {
        string path = IsId(idOrPath) && File.Exists(PathOf(idOrPath)) ? PathOf(idOrPath) : idOrPath;
        return TryRead(path, out replay, out refusal);
    }

    /// <summary>Whether <paramref name="text"/> could be an id of this folder rather than a path.</summary>
    public static bool IsId(string text)
    {
        if (text.Length == 0 || text.Length > 120) return false;
        foreach (char c in text) if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.')) return false;
        return true;
    }

    /// <summary>
    /// Writes a new run under a fresh id, then lets the keeping rules thin the folder. Returns the id; a write
    /// that fails is reported and gives null, and the game goes on.
    /// </summary>
    public string? Save(Replay replay)
    {
        string id;
        try
        {
            Directory.CreateDirectory(Folder);
            id = FreshId(replay.Header);
            ReplayFiles.WriteAtomic(PathOf(id), replay);
        }
        catch (Exception e) when (IsFileError(e))
        {
            warn($"Replays: the run of {replay.Header.SongId} could not be written ({e.Message})");
            return null;
        }
        Prune();
        return id;
    }

    private string FreshId(ReplayHeader header)
    {
        var song = new StringBuilder();
        foreach (char c in header.SongId)
        {
            if (song.Length >= 64) break;
            song.Append(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' ? c : '_');
        }
        string stem = header.RecordedAtUtc.ToUniversalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + (song.Length > 0 ? song.ToString() : "song");
        string id = stem;
        for (int n = 2; File.Exists(PathOf(id)); n++) id = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return id;
    }

    /// <summary>Deletes what the keeping rules let go. Files that do not read are never deleted: they are not known to be replays of ours.</summary>
    public void Prune()
    {
        var all = List();
        var items = new List<ShelfItem>(all.Count);
        foreach (var r in all) items.Add(r.Item);
        var keep = ReplayRetention.Keep(items);
        foreach (var r in all)
            if (!keep.Contains(r.Id)) Delete(r.Id);
    }

    /// <summary>The best run of a song on the chart it has now, practice left out; null when there is none.</summary>
    public StoredReplay? BestFor(string songId, string chartSha256)
    {
        StoredReplay? best = null;
        foreach (var r in List())
        {
            if (r.Header.IsPractice || r.Header.SongId != songId || !string.Equals(r.Header.ChartSha256, chartSha256, StringComparison.OrdinalIgnoreCase)) continue;
            if (best == null || ReplayRetention.IsBetter(r.Item, best.Item)) best = r;
        }
        return best;
    }

    public bool Delete(string id)
    {
        if (!IsId(id)) return false;
        try
        {
            string path = PathOf(id);
            if (!File.Exists(path)) return false;
            File.Delete(path);
            headers.Remove(path);
            var starred = ReadStarred();
            if (starred.Remove(id)) WriteStarred(starred);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            warn($"Replays: {id} could not be deleted ({e.Message})");
            return false;
        }
    }

    /// <summary>Stars or unstars a replay of the folder; a starred one is always kept.</summary>
    public bool SetStarred(string id, bool starred)
    {
        if (!IsId(id) || !File.Exists(PathOf(id))) return false;
        var set = ReadStarred();
        if (!(starred ? set.Add(id) : set.Remove(id))) return true;
        try
        {
            WriteStarred(set);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            warn($"Replays: the star of {id} could not be stored ({e.Message})");
            return false;
        }
    }

    public bool IsStarred(string id) => ReadStarred().Contains(id);

    private HashSet<string> ReadStarred()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        string path = System.IO.Path.Combine(Folder, STARRED_FILE);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 1024 * 1024) return set;
            foreach (var line in File.ReadAllLines(path))
            {
                string id = line.Trim();
                if (IsId(id)) set.Add(id);
            }
        }
        catch (Exception e) when (IsFileError(e)) { warn($"Replays: the stars cannot be read ({e.Message})"); }
        return set;
    }

    private void WriteStarred(HashSet<string> set)
    {
        var ids = new List<string>(set);
        ids.Sort(StringComparer.Ordinal);
        Directory.CreateDirectory(Folder);
        ProfileFile.WriteAtomically(System.IO.Path.Combine(Folder, STARRED_FILE), Encoding.UTF8.GetBytes(string.Join("\n", ids) + (ids.Count > 0 ? "\n" : "")));
    }

    /// <summary>
    /// Copies a replay (an id of the folder or a file) to <paramref name="outPath"/>, after checking it reads, so
    /// what is handed on is a replay. Returns the full path written; throws <see cref="IOException"/> with the reason.
    /// </summary>
    public string Export(string idOrPath, string outPath)
    {
        string source = IsId(idOrPath) && File.Exists(PathOf(idOrPath)) ? PathOf(idOrPath) : idOrPath;
        if (!TryRead(source, out _, out string refusal)) throw new IOException($"{idOrPath} is not a replay that reads: {refusal}");
        string full = System.IO.Path.GetFullPath(outPath);
        if (Directory.Exists(full)) full = System.IO.Path.Combine(full, System.IO.Path.GetFileName(source));
        try { ProfileFile.WriteAtomically(full, File.ReadAllBytes(source)); }
        catch (Exception e) when (IsFileError(e) && e is not IOException) { throw new IOException(e.Message, e); }
        return full;
    }

    private static bool IsFileError(Exception e) => ProfileFile.IsFileError(e);
}
