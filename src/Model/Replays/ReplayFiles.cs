using System;
using System.Diagnostics.CodeAnalysis;
using System.IO;

namespace Lumora.Model.Replays;

/// <summary>Replay files on disk: written whole or not at all, read with the codec's caps.</summary>
public static class ReplayFiles
{
    public const string EXTENSION = ".lmreplay";
    /// <summary>The folder under the data folder that holds the replays.</summary>
    public const string FOLDER = "replays";

    /// <summary>Writes the replay to <paramref name="path"/> through a temporary file, so a crash leaves the old file or the new one.</summary>
    public static void WriteAtomic(string path, Replay replay) => ProfileFile.WriteAtomically(path, ReplayCodec.Encode(replay));

    public static bool TryRead(string path, [NotNullWhen(true)] out Replay? replay, out string refusal)
    {
        replay = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { refusal = "the file does not exist"; return false; }
            if (info.Length > ReplayCodec.MAX_FILE_BYTES) { refusal = $"the file holds {info.Length} bytes, more than the {ReplayCodec.MAX_FILE_BYTES} a replay may have"; return false; }
            return ReplayCodec.TryDecode(File.ReadAllBytes(path), out replay, out refusal);
        }
        catch (Exception e) when (ProfileFile.IsFileError(e))
        {
            refusal = "the file cannot be read: " + e.Message;
            return false;
        }
    }
}
