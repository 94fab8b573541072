using System;
using System.IO;
using Korvan.Utils;

/// <summary>What an import made: the song's id, its audio file and its new chart; or why nothing was made.</summary>
public sealed record ImportResult(string Id, string SongPath, string ChartPath, SongAudioKind Kind, float Seconds, string Problem)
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
    public static ImportResult Import(ChartWorkspace workspace, string audioFile, string name, float tempo, float offset)
    {
        ArgumentNullException.ThrowIfNull(workspace);
        string id = SongId.From(name ?? Path.GetFileNameWithoutExtension(audioFile ?? ""));
        if (id == null) return ImportResult.Refused("the song needs a name with letters or digits");
        if (ChartLimits.TempoProblem(tempo) is { } tempoProblem) return ImportResult.Refused(tempoProblem);
        if (!float.IsFinite(offset)) return ImportResult.Refused("Offset must be a number");

        var kind = AudioFormat.Read(audioFile, out float seconds);
        if (kind == SongAudioKind.None) return ImportResult.Refused($"'{Path.GetFileName(audioFile)}' is not a readable OGG Vorbis or MP3 file");

        string songPath = Path.Combine(workspace.SongsFolder, id + AudioFormat.ExtensionOf(kind));
        string chartPath = workspace.ChartPathOf(id);
        if (File.Exists(songPath) || File.Exists(chartPath)) return ImportResult.Refused($"a song '{id}' exists already");

        try
        {
            Directory.CreateDirectory(workspace.SongsFolder);
            ProfileFile.WriteAtomically(songPath, File.ReadAllBytes(audioFile));
        }
        catch (Exception e) when (ProfileFile.IsFileError(e))
        {
            return ImportResult.Refused($"'{Path.GetFileName(audioFile)}' cannot be copied ({e.Message})");
        }

        var saved = ChartSaver.Save(ChartDocument.Empty(tempo, offset), chartPath);
        if (!saved.Saved)
        {
            try { File.Delete(songPath); } catch (Exception e) when (ProfileFile.IsFileError(e)) { /* the refusal below says what went wrong */ }
            return ImportResult.Refused(saved.Problems[0].Message);
        }
        return new ImportResult(id, songPath, chartPath, kind, seconds, null);
    }
}
