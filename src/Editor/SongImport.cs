using System;
using System.IO;
using Korvan.Utils;

namespace Lumora.Editor;

/// <summary>What an import made: the song's id, its audio file and its new chart; or why nothing was made.</summary>
public sealed record ImportResult(string? Id, string? SongPath, string? ChartPath, SongAudioKind Kind, float Seconds, string? Problem)
{
    public bool Imported => Problem == null;

    public static ImportResult Refused(string problem) => new(null, null, null, SongAudioKind.None, 0f, problem);
}

/// <summary>
/// Starts a new song from an audio file: the file is checked to be OGG or MP3 by its contents, copied under an
/// id made safe from the author's name for it, and an empty chart with the tempo and offset is written beside.
/// Nothing existing is overwritten, and a failed import leaves nothing behind.
/// </summary>
public static class SongImport
{
    /// <param name="artist">Who the menu names as the artist; by default the player ("You").</param>
    /// <param name="taken">Whether an id is already a song or scene of the running game (one namespace for both).</param>
    public static ImportResult Import(ChartWorkspace workspace, string? audioFile, string? name, float tempo, float offset, string? artist = null,
        Func<string, bool>? taken = null)
    {
        ArgumentNullException.ThrowIfNull(workspace);
        name ??= Path.GetFileNameWithoutExtension(audioFile ?? "");
        string? id = SongId.From(name);
        if (id == null) return ImportResult.Refused("the song needs a name with letters or digits");
        if (ChartLimits.TempoProblem(tempo) is { } tempoProblem) return ImportResult.Refused(tempoProblem);
        if (!float.IsFinite(offset)) return ImportResult.Refused("Offset must be a number");

        if (AudioFormat.Check(audioFile, ChartLimits.MAX_SONG_SECONDS, out var kind, out float seconds) is { } audioProblem)
            return ImportResult.Refused(audioProblem);

        string songPath = Path.Combine(workspace.SongsFolder, id + AudioFormat.ExtensionOf(kind));
        string chartPath = workspace.ChartPathOf(id);
        if (File.Exists(songPath) || File.Exists(chartPath) || taken?.Invoke(id) == true) return ImportResult.Refused($"a song '{id}' exists already");

        try
        {
            Directory.CreateDirectory(workspace.SongsFolder);
            // The audio check above refuses a missing file name.
            Copy(audioFile!, songPath);
        }
        catch (Exception e) when (ProfileFile.IsFileError(e))
        {
            return ImportResult.Refused($"'{Path.GetFileName(audioFile)}' cannot be copied ({e.Message})");
        }

        var saved = ChartSaver.Save(ChartDocument.Empty(tempo, offset), chartPath);
        if (!saved.Saved)
        {
            Remove(songPath);
            return ImportResult.Refused(saved.Problems[0].Message);
        }
        if (workspace.SongListFile != null)
        {
            var entry = new SongData
            {
                ID = id, Name = Title(name, id), Artist = Title(artist, OwnSongList.ARTIST), FileName = id,
                FileExtension = AudioFormat.ExtensionOf(kind), SceneName = id, Status = SongStates.Unlocked, Difficulty = OwnSongList.DIFFICULTY,
            };
            if (OwnSongList.Append(workspace.SongListFile, entry) is { } listProblem)
            {
                Remove(songPath);
                Remove(chartPath);
                return ImportResult.Refused(listProblem);
            }
        }
        return new ImportResult(id, songPath, chartPath, kind, seconds, null);
    }

    /// <summary>A name as a song card shows it: one line of printable text, short enough; else <paramref name="fallback"/>.</summary>
    public static string Title(string? name, string fallback)
    {
        var text = new System.Text.StringBuilder();
        foreach (char c in name ?? "")
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) { if (text.Length > 0 && text[^1] != ' ') text.Append(' '); }
            else text.Append(c);
        }
        string title = text.ToString().Trim();
        if (title.Length > SongList.MAX_TITLE_LENGTH) title = title[..SongList.MAX_TITLE_LENGTH].TrimEnd();
        return title.Length > 0 ? title : fallback;
    }

    /// <summary>Copies a block at a time (a song can be large) through a side file, so a half copy never takes the song's name.</summary>
    private static void Copy(string from, string to)
    {
        string temp = to + ProfileFile.TEMP_SUFFIX;
        try
        {
            using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan))
            using (var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                source.CopyTo(target);
                target.Flush(flushToDisk: true);
            }
            File.Move(temp, to, overwrite: false);
        }
        catch
        {
            Remove(temp);
            throw;
        }
    }

    private static void Remove(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (ProfileFile.IsFileError(e)) { /* the refusal the caller returns says what went wrong */ }
    }
}
