using System.Buffers.Binary;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.IO;
using System.Text;

namespace Lumora.Model.Profiles;

/// <summary>
/// The save file: its binary layout, its crash-safe write, and the handling of a file that cannot be read.
/// Needs no engine, so it can be tested on plain files.
/// </summary>
/// <remarks>
/// Format 2, integers little-endian:
/// <code>
/// offset 0     4 bytes  marker "LUMP"
///        4     int32    format version (3; 1 and 2 are still read)
///        8     int32    payload length N
///        12    N bytes  payload
///        12+N  uint32   CRC-32 (IEEE) of bytes 0 to 12+N-1
/// payload, in the order of the profile's fields:
///   ID text, IsFirstTime flag, AdvancedModeUnlocked flag, CurrentBGM text, Gem int32,
///   UnlockedSongIDs: int32 count, then a text per id;  FavoriteSongIDs: the same;
///   Stars: int32 count, then per entry a string key and an int32 value;
///   BestScores (format 2 on): int32 count, then per entry a string key and an int64 value;
///   UnlockedSkins (format 3 on): int32 count, then a text per id;  CurrentSkin (format 3 on): text.
/// flag = one byte, 0 or 1; string = BinaryWriter string (7-bit encoded byte length, then UTF-8);
/// text = flag "present", then the string when present (null survives a round trip).
/// </code>
/// After every good save "&lt;file&gt;.bak" holds the same bytes; it is read only when the file itself is damaged.
/// A later format keeps the marker and the version word where they are and still reads every older version.
/// </remarks>
public static class ProfileFile
{
    public const string FILE_NAME = "kv-user-data.save";
    public const int FORMAT_VERSION = 3;
    /// <summary>The first format that stores the best scores; a file of an earlier one has none.</summary>
    public const int SCORES_VERSION = 2;
    /// <summary>The first format that stores the skins; a file of an earlier one has only the first skin.</summary>
    public const int SKINS_VERSION = 3;
    public const string TEMP_SUFFIX = ".tmp";
    public const string BROKEN_SUFFIX = ".broken-";
    /// <summary>The copy of the last good save beside the file, read when the file itself is damaged.</summary>
    public const string BACKUP_SUFFIX = ".bak";
    /// <summary>
    /// Far more than the largest profile a list of songs can fill (every id of every song in both lists and the
    /// stars); a bigger file is not one the game wrote, and is not read into memory.
    /// </summary>
    public const long MAX_FILE_BYTES = 4L * 1024 * 1024;
    public const int HEADER_LENGTH = 12;
    public const int CHECKSUM_LENGTH = 4;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly uint[] crcTable = BuildCrcTable();

    public static ReadOnlySpan<byte> Marker => "LUMP"u8;

    /// <summary>The whole file for <paramref name="storage"/>; null lists and a null map are written as empty.</summary>
    public static byte[] ToBytes(ProfileStorage storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, utf8, leaveOpen: true))
        {
            WriteText(w, storage.ID);
            w.Write(storage.IsFirstTime);
            w.Write(storage.AdvancedModeUnlocked);
            WriteText(w, storage.CurrentBGM);
            w.Write(storage.Gem);
            WriteList(w, storage.UnlockedSongIDs);
            WriteList(w, storage.FavoriteSongIDs);
            var stars = storage.Stars;
            w.Write(stars?.Count ?? 0);
            if (stars != null)
            {
                foreach (var entry in stars)
                {
                    w.Write(entry.Key);
                    w.Write(entry.Value);
                }
            }
            var scores = storage.BestScores;
            w.Write(scores?.Count ?? 0);
            if (scores != null)
            {
                foreach (var entry in scores)
                {
                    w.Write(entry.Key);
                    w.Write(entry.Value);
                }
            }
            WriteList(w, storage.UnlockedSkins);
            WriteText(w, storage.CurrentSkin);
        }

        int length = checked((int)payload.Length);
        var bytes = new byte[HEADER_LENGTH + length + CHECKSUM_LENGTH];
        Marker.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), FORMAT_VERSION);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), length);
        payload.GetBuffer().AsSpan(0, length).CopyTo(bytes.AsSpan(HEADER_LENGTH));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(HEADER_LENGTH + length), Crc32(bytes.AsSpan(0, HEADER_LENGTH + length)));
        return bytes;
    }

    /// <summary>Reads a whole file; on failure <paramref name="problem"/> says why, in words for the log.</summary>
    public static bool TryParse(byte[] bytes, [NotNullWhen(true)] out ProfileStorage? storage, [NotNullWhen(false)] out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        storage = null;
        problem = CheckFrame(bytes, bytes.Length);
        return problem == null && TryParsePayload(bytes, out storage, out problem);
    }

    /// <summary>
    /// Reads a whole save at the front of <paramref name="bytes"/> that has more bytes after it (junk written
    /// past its end); <paramref name="length"/> is the save's own length. False when there is no such save.
    /// </summary>
    public static bool TryParseLeading(byte[] bytes, [NotNullWhen(true)] out ProfileStorage? storage, out int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        storage = null;
        length = 0;
        if (bytes.Length < HEADER_LENGTH + CHECKSUM_LENGTH) return false;
        long payload = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        long whole = HEADER_LENGTH + payload + CHECKSUM_LENGTH;
        if (payload < 0 || whole >= bytes.Length) return false;
        if (CheckFrame(bytes, (int)whole) != null || !TryParsePayload(bytes, out storage, out _)) return false;
        length = (int)whole;
        return true;
    }

    private static bool TryParsePayload(byte[] bytes, [NotNullWhen(true)] out ProfileStorage? storage, [NotNullWhen(false)] out string? problem)
    {
        storage = null;
        problem = null;
        int version = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, HEADER_LENGTH, length, writable: false), utf8);
            var s = new ProfileStorage
            {
                ID = ReadText(r),
                IsFirstTime = ReadFlag(r),
                AdvancedModeUnlocked = ReadFlag(r),
                CurrentBGM = ReadText(r),
                Gem = r.ReadInt32(),
            };
            ReadList(r, s.UnlockedSongIDs);
            ReadList(r, s.FavoriteSongIDs);
            int count = ReadCount(r);
            for (int i = 0; i < count; i++)
            {
                string key = r.ReadString();
                if (!s.Stars.TryAdd(key, r.ReadInt32())) throw new InvalidDataException($"the star entry \"{key}\" appears twice");
            }
            if (version >= SCORES_VERSION)
            {
                count = ReadCount(r);
                for (int i = 0; i < count; i++)
                {
                    string key = r.ReadString();
                    if (!s.BestScores.TryAdd(key, r.ReadInt64())) throw new InvalidDataException($"the score entry \"{key}\" appears twice");
                }
            }
            if (version >= SKINS_VERSION)
            {
                ReadList(r, s.UnlockedSkins);
                s.CurrentSkin = ReadText(r);
            }
            if (r.BaseStream.Position != length) throw new InvalidDataException($"{length - r.BaseStream.Position} bytes are left over after the last field");
            storage = s;
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or DecoderFallbackException)
        {
            // The checksum matched, so this is a file written wrongly rather than damaged later.
            problem = "its contents do not make a profile (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// Reads the save file at <paramref name="path"/>. A file that exists but cannot be read is renamed to
    /// "&lt;path&gt;.broken-&lt;UTC time&gt;" (never deleted) and reported through <paramref name="warn"/>; the profile
    /// is then taken from a whole save at the front of that file, or else from the backup
    /// ("&lt;path&gt;.bak"), and the result is <see cref="ProfileFileState.Recovered"/>.
    /// <paramref name="storage"/> is null when nothing could be read.
    /// </summary>
    public static ProfileFileState Read(string path, Action<string> warn, out ProfileStorage? storage)
    {
        ArgumentNullException.ThrowIfNull(warn);
        storage = null;
        bool isFolder = Directory.Exists(path);
        if (!isFolder && !File.Exists(path)) return ProfileFileState.Missing;

        string? problem;
        string? from = null;
        if (isFolder) problem = "it is a folder, not a file";
        else
        {
            try
            {
                byte[] bytes = ReadBounded(path);
                if (TryParse(bytes, out storage, out problem)) return ProfileFileState.Loaded;
                if (TryParseLeading(bytes, out storage, out int length)) from = $"the whole save in its first {length} bytes";
            }
            catch (Exception e) when (IsFileError(e) || e is InvalidDataException)
            {
                problem = e.Message;
            }
        }
        if (storage == null && TryReadBackup(path, out storage)) from = $"the backup '{path + BACKUP_SUFFIX}'";
        string then = from == null ? "starting with a new profile" : "the profile was read from " + from;

        try
        {
            string aside = MoveAside(path, isFolder);
            warn($"Save file '{path}' could not be read: {problem}. It was kept as '{aside}'; {then}");
            return from == null ? ProfileFileState.SetAside : ProfileFileState.Recovered;
        }
        catch (Exception e) when (IsFileError(e))
        {
            warn($"Save file '{path}' could not be read: {problem}. It could not be moved aside either ({e.Message}), so it stays in place and is not overwritten; {then}");
            return ProfileFileState.KeptInPlace;
        }
    }

    /// <summary>Writes the backup of a good save; throws what the file system throws.</summary>
    public static void WriteBackup(string path, byte[] bytes) => WriteAtomically(path + BACKUP_SUFFIX, bytes);

    /// <summary>True when the backup beside <paramref name="path"/> is a file that holds exactly <paramref name="bytes"/>.</summary>
    public static bool BackupHolds(string path, byte[] bytes)
    {
        string backup = path + BACKUP_SUFFIX;
        try { return File.Exists(backup) && new FileInfo(backup).Length == bytes.Length && File.ReadAllBytes(backup).AsSpan().SequenceEqual(bytes); }
        catch (Exception e) when (IsFileError(e)) { return false; }
    }

    private static bool TryReadBackup(string path, [NotNullWhen(true)] out ProfileStorage? storage)
    {
        storage = null;
        string backup = path + BACKUP_SUFFIX;
        try { return File.Exists(backup) && TryParse(ReadBounded(backup), out storage, out _); }
        catch (Exception e) when (IsFileError(e) || e is InvalidDataException) { return false; }
    }

    private static byte[] ReadBounded(string path)
    {
        long size = new FileInfo(path).Length;
        if (size > MAX_FILE_BYTES) throw new InvalidDataException($"it holds {size} bytes, more than the {MAX_FILE_BYTES} a save may have");
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> by <paramref name="bytes"/> so that a crash or power loss at any moment
    /// leaves either the old file or the new one: the bytes go to "&lt;path&gt;.tmp", are flushed to the disk, and
    /// the temporary file is then renamed over the old one. <paramref name="beforeReplace"/> runs between the flush
    /// and the rename (tests simulate a crash there). Throws on failure, after removing the temporary file.
    /// </summary>
    public static void WriteAtomically(string path, byte[] bytes, Action? beforeReplace = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string temp = path + TEMP_SUFFIX;
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (IsFileError(e)) { /* the caller reports the first failure */ }
            throw;
        }
    }

    /// <summary>The exceptions that mean "the file system said no", as opposed to a fault in the code.</summary>
    public static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException;

    /// <summary>CRC-32 as in zip and PNG (reflected polynomial 0xEDB88320).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    /// <summary>Checks marker, version, length and checksum of the first <paramref name="size"/> bytes; returns what is wrong, or null.</summary>
    private static string? CheckFrame(byte[] whole, int size)
    {
        var bytes = whole.AsSpan(0, size);
        if (bytes.Length == 0) return "the file is empty";
        int markerBytes = Math.Min(bytes.Length, Marker.Length);
        if (!bytes[..markerBytes].SequenceEqual(Marker[..markerBytes])) return "it is not a Lumora save file (wrong marker)";
        if (bytes.Length < 8) return CutShort(bytes.Length, 8);

        int version = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (version > FORMAT_VERSION) return $"it was written in format {version}, newer than this game's format {FORMAT_VERSION}";
        if (version < 1) return $"it names an unknown format {version}";
        if (bytes.Length < HEADER_LENGTH) return CutShort(bytes.Length, HEADER_LENGTH);

        long length = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        if (length < 0) return $"its header is damaged (payload length {length})";
        long expected = HEADER_LENGTH + length + CHECKSUM_LENGTH;
        if (bytes.Length < expected) return CutShort(bytes.Length, expected);
        if (bytes.Length > expected) return $"it has {bytes.Length - expected} unexpected bytes after its end";

        int end = HEADER_LENGTH + (int)length;
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[end..]);
        if (stored != Crc32(bytes[..end])) return "its checksum does not match (the contents are damaged)";
        return null;
    }

    private static string CutShort(long actual, long expected) => $"the file is cut short ({actual} of {expected} bytes)";

    private static string MoveAside(string path, bool isFolder)
    {
        string stem = path + BROKEN_SUFFIX + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int i = 2; File.Exists(aside) || Directory.Exists(aside); i++) aside = stem + "-" + i.ToString(CultureInfo.InvariantCulture);
        if (isFolder) Directory.Move(path, aside);
        else File.Move(path, aside, overwrite: false);
        return aside;
    }

    private static void WriteText(BinaryWriter w, string? text)
    {
        w.Write(text != null);
        if (text != null) w.Write(text);
    }

    private static void WriteList(BinaryWriter w, List<string?> items)
    {
        w.Write(items?.Count ?? 0);
        if (items == null) return;
        foreach (string? item in items) WriteText(w, item);
    }

    private static bool ReadFlag(BinaryReader r) => r.ReadByte() switch
    {
        0 => false,
        1 => true,
        byte b => throw new InvalidDataException($"a flag holds {b}, not 0 or 1"),
    };

    private static string? ReadText(BinaryReader r) => ReadFlag(r) ? r.ReadString() : null;

    /// <summary>Every entry takes at least one byte, so a count beyond the bytes left is damage, not a big list.</summary>
    private static int ReadCount(BinaryReader r)
    {
        int count = r.ReadInt32();
        long left = r.BaseStream.Length - r.BaseStream.Position;
        if (count < 0 || count > left) throw new InvalidDataException($"a count of {count} does not fit the {left} bytes left");
        return count;
    }

    private static void ReadList(BinaryReader r, List<string?> into)
    {
        int count = ReadCount(r);
        for (int i = 0; i < count; i++) into.Add(ReadText(r));
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
