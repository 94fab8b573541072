using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Korvan.Utils;

namespace Lumora.Model.Songs;

/// <summary>Reads "songs.json", the catalogue's song list, and checks every entry.</summary>
public static class SongList
{
    public const string FILE = "songs.json";
    /// <summary>Ids, file and server names end up in paths, addresses and the profile.</summary>
    public const int MAX_ID_LENGTH = 64;
    /// <summary>What a song card shows on one line.</summary>
    public const int MAX_TITLE_LENGTH = 48;
    public const int MAX_COST = 1_000_000;
    /// <summary>Difficulties stay small, so the start-up sort's subtraction cannot overflow.</summary>
    public const int MAX_DIFFICULTY = 10_000;
    public const int MAX_SONGS = 1_000;
    public const int MAX_TEXT_LENGTH = 1024 * 1024;

    /// <summary>The fields a song entry may hold (a server song's file is checked by its Size and Sha256); anything else is a misspelling and leaves the song out.</summary>
    private static readonly string[] FIELDS = { "ID", "Name", "Artist", "FileName", "FileExtension", "SceneName", "NameOnCloud", "Cost", "Status", "Difficulty", "Size", "Sha256", "Advanced" };
    /// <summary>Where the files of the content server's songs are authored, under the assets folder.</summary>
    public const string SERVER_FOLDER = "assets/server/Lumora/";
    /// <summary>The resource folder of the built-in songs' clips.</summary>
    public const string SONG_RESOURCES = "Audio/Songs/";
    /// <summary>The extension of the songs the content server serves.</summary>
    public const string EXTENSION_MP3 = ".mp3";

    public static List<SongData> Parse(string? json, Func<string, bool>? sceneExists, out List<string> problems)
    {
        problems = new List<string>();
        var songs = new List<SongData>();
        if (json == null || json.Length > MAX_TEXT_LENGTH)
        {
            problems.Add($"{FILE}: {(json == null ? "empty" : $"{json.Length} characters, more than a song list of {MAX_SONGS} songs needs")}; the catalogue is empty");
            return songs;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 }); }
        catch (JsonException e)
        {
            problems.Add($"{FILE}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
            return songs;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"{FILE}: the song list must be a JSON list");
                return songs;
            }
            if (doc.RootElement.GetArrayLength() > MAX_SONGS)
            {
                problems.Add($"{FILE}: {doc.RootElement.GetArrayLength()} songs; the list may hold at most {MAX_SONGS}");
                return songs;
            }
            var ids = new HashSet<string>();
            int i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                string where = $"{FILE}: song {i++}";
                try
                {
                    var song = ParseSong(e, where, sceneExists);
                    if (!ids.Add(song.ID)) throw new FormatException($"{where}: ID '{song.ID}' is listed twice");
                    songs.Add(song);
                }
                catch (FormatException ex) { problems.Add(ex.Message + "; the song is left out"); }
                // A lone surrogate escape ("\ud800") passes the JSON reader and fails only when its text is read.
                catch (InvalidOperationException ex) { problems.Add($"{where}: a text is not valid Unicode ({ex.Message}); the song is left out"); }
            }
        }
        return songs;
    }

    private static SongData ParseSong(JsonElement e, string where, Func<string, bool>? sceneExists)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: must be an object");
        var song = new SongData
        {
            ID = Text(e, "ID", where),
            Name = Text(e, "Name", where),
            Artist = Text(e, "Artist", where),
            FileName = Text(e, "FileName", where),
            FileExtension = Text(e, "FileExtension", where, ".mp3"),
            SceneName = Text(e, "SceneName", where),
            NameOnCloud = Text(e, "NameOnCloud", where, "local"),
            Cost = Whole(e, "Cost", where),
            Difficulty = Whole(e, "Difficulty", where),
        };
        where = $"{where} ('{ShownText.Clip(song.ID, MAX_ID_LENGTH)}')";
        if (song.ID.Length > MAX_ID_LENGTH || song.FileName.Length > MAX_ID_LENGTH || song.NameOnCloud.Length > MAX_ID_LENGTH || song.SceneName.Length > MAX_ID_LENGTH)
            throw new FormatException($"{where}: ID, FileName, NameOnCloud and SceneName may be at most {MAX_ID_LENGTH} characters");
        if (song.FileExtension.Length > 8) throw new FormatException($"{where}: FileExtension may be at most 8 characters");
        if (song.Name.Length > MAX_TITLE_LENGTH || song.Artist.Length > MAX_TITLE_LENGTH)
            throw new FormatException($"{where}: Name and Artist may be at most {MAX_TITLE_LENGTH} characters");
        foreach (var (field, text) in new[] { ("Name", song.Name), ("Artist", song.Artist) })
            if (HiddenCharacter(text) is { } hidden)
                throw new FormatException($"{where}: {field} holds {hidden}; a shown text may hold neither control characters nor text-direction controls");
        if (!IsPlainName(song.ID)) throw new FormatException($"{where}: ID must be a plain name");
        song.Advanced = Flag(e, "Advanced", where);
        // The file name and the server name end up in paths and addresses: keep them to plain names.
        if (!IsPlainName(song.FileName + song.FileExtension)) throw new FormatException($"{where}: FileName and FileExtension must make a plain file name");
        if (!song.FileExtension.StartsWith('.')) throw new FormatException($"{where}: FileExtension must start with '.'");
        if (!song.IsBuiltIn && !IsPlainName(song.NameOnCloud)) throw new FormatException($"{where}: NameOnCloud must be a plain name");
        if (!song.IsBuiltIn) ReadFileCheck(e, song, where);
        // A song plays in a chart's scene; a built-in one (the menu, the pause popup) cannot hold its run.
        if (SceneNames.Problem(song.SceneName) is { } sceneProblem) throw new FormatException($"{where}: SceneName: {sceneProblem}");
        if (sceneExists != null && !sceneExists(song.SceneName)) throw new FormatException($"{where}: SceneName '{ShownText.Clip(song.SceneName, MAX_ID_LENGTH)}' is not a scene of the game");
        if (song.Cost < 0 || song.Cost > MAX_COST) throw new FormatException($"{where}: Cost must be 0 to {MAX_COST} (got {song.Cost})");
        if (song.Difficulty < 0 || song.Difficulty > MAX_DIFFICULTY) throw new FormatException($"{where}: Difficulty must be 0 to {MAX_DIFFICULTY} (got {song.Difficulty})");
        var status = Text(e, "Status", where, "Unlocked");
        if (!Enum.TryParse(status, false, out SongStates state) || !Enum.IsDefined(state) || char.IsDigit(status[0]))
            throw new FormatException($"{where}: Status must be Unlocked, LockedByAds, LockedByGems or Hidden (got '{ShownText.Clip(status, 32)}')");
        song.Status = state;
        if (state == SongStates.LockedByGems && song.Cost <= 0) throw new FormatException($"{where}: a song locked by gems needs a Cost above 0");
        // Last, so a text that cannot be read is reported as such rather than as the misspelling beside it.
        try { ChartFile.KnownFields(e, FIELDS, where); }
        catch (ChartException unknown) { throw new FormatException(unknown.Message); }
        return song;
    }

    /// <summary>A server song is stored only when it matches these, so an entry without them is refused.</summary>
    private static void ReadFileCheck(JsonElement e, SongData song, string where)
    {
        string fix = $"{SERVER_FOLDER}{song.NameOnCloud}.mp3 (the song list tests print both)";
        if (!e.TryGetProperty("Size", out var size) || size.ValueKind != JsonValueKind.Number || !size.TryGetInt64(out long bytes) || bytes <= 0)
            throw new FormatException($"{where}: Size must be the byte count of {fix}");
        if (!e.TryGetProperty("Sha256", out var hash) || hash.ValueKind != JsonValueKind.String || !SongFileCheck.IsHash(hash.GetString()))
            throw new FormatException($"{where}: Sha256 must be the SHA-256 in lower-case hex of {fix}");
        song.Size = bytes;
        song.Sha256 = hash.GetString();
    }

    /// <summary>
    /// The first character that a song card would not show as itself, named (U+202E), or null: control
    /// characters and line breaks break the one-line card, and the text-direction controls can make a title
    /// read as something else.
    /// </summary>
    private static string? HiddenCharacter(string text)
    {
        foreach (char c in text)
        {
            bool direction = c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
            if (char.IsControl(c) || c is '\u2028' or '\u2029' || direction) return $"U+{(int)c:X4}";
        }
        return null;
    }

    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !name.Contains("..") &&
        name.IndexOfAny(new[] { '/', '\\', '?', '#', '%' }) < 0;

    private static string Text(JsonElement e, string field, string where, string? fallback = null)
    {
        if (!e.TryGetProperty(field, out var v))
            return fallback ?? throw new FormatException($"{where}: {field} is missing");
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } text)
            throw new FormatException($"{where}: {field} must be a text");
        return text;
    }

    private static bool Flag(JsonElement e, string field, string where)
    {
        if (!e.TryGetProperty(field, out var v)) return false;
        if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False) throw new FormatException($"{where}: {field} must be true or false");
        return v.GetBoolean();
    }

    private static int Whole(JsonElement e, string field, string where)
    {
        if (!e.TryGetProperty(field, out var v)) return 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new FormatException($"{where}: {field} must be a whole number");
        return i;
    }
}
