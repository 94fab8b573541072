using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Audio;

/// <summary>
/// The player's own songs: "songs.json" in the data folder, in the shipped list's format and through its checks,
/// each song's audio under the data folder's songs and its chart a scene of its own. A song that does not check
/// out is left out with a log line; the shipped songs never depend on this list.
/// </summary>
public static partial class OwnSongList
{
    public const string FILE = SongList.FILE;
    public const string ARTIST = "You";
    public const int DIFFICULTY = 1;

    /// <summary>How the logs name this list, apart from the shipped one.</summary>
    private const string SHOWN = "data folder " + FILE;

    /// <summary>
    /// The own songs that check out, marked <see cref="SongData.IsOwn"/>. <paramref name="ownScene"/> says whether a
    /// scene is one of the player's charts; a song whose id is a shipped song's is refused. A song whose chart has
    /// nothing yet goes to <paramref name="waiting"/> instead, for the editor to open.
    /// </summary>
    public static List<SongData> Load(Engine engine, IReadOnlyList<SongData> shipped, Func<string, bool> ownScene, List<SongData>? waiting = null)
    {
        var songs = new List<SongData>();
        string path = Path.Combine(engine.Platform.PersistentDataPath, FILE);
        string text;
        try
        {
            if (!File.Exists(path)) return songs;
            if (new FileInfo(path).Length > SongList.MAX_TEXT_LENGTH * 4L)
            {
                engine.Log.Error($"{SHOWN}: more than a song list of {SongList.MAX_SONGS} songs needs; the game starts without your songs");
                return songs;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"{SHOWN}: cannot be read ({e.Message}); the game starts without your songs");
            return songs;
        }
        var listed = SongList.Parse(text, ownScene, out var problems);
        foreach (var p in problems) engine.Log.Error("data folder " + p);
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in shipped) taken.Add(s.ID);
        foreach (var song in listed)
        {
            string shown = $"{SHOWN}: song '{LogText.Clip(song.ID, SongList.MAX_ID_LENGTH)}'";
            string? problem = Problem(engine, song, taken, out bool empty);
            if (problem != null) engine.Log.Error($"{shown}: {problem}; the song is left out");
            // A chart just started has nothing to play: the song waits for its first row instead of giving an empty run.
            else
            {
                song.IsOwn = true;
                if (!empty) songs.Add(song);
                else
                {
                    engine.Log.Info($"{shown}: its chart has no rows or items yet; the menu shows it once it has");
                    waiting?.Add(song);
                }
            }
        }
        return songs;
    }

    private static string? Problem(Engine engine, SongData song, HashSet<string> taken, out bool empty)
    {
        empty = false;
        if (taken.Contains(song.ID)) return "the ID is the id of a song the game ships";
        if (!song.IsBuiltIn) return "a song of your own is a local file (NameOnCloud \"local\")";
        string? audio = SongStorage.OwnPathOf(engine, song.LocalFileName);
        if (audio == null || !File.Exists(audio)) return $"its audio {SongStorage.OWN_SONGS_FOLDER}/{song.LocalFileName} is missing";
        try
        {
            var chart = SongCharts.For(engine, song.SceneName);
            empty = chart.Rows.Length == 0 && (chart.Advanced == null || chart.Advanced.Items.Length == 0);
        }
        catch (ChartException e) { return e.Message; }
        return null;
    }

    /// <summary>
    /// Adds a new song's entry to the list at <paramref name="listFile"/>, one line per song as the shipped list is
    /// written; the lines already there stay byte for byte. Null when written, else why not (nothing changed).
    /// </summary>
    public static string? Append(string listFile, SongData song)
    {
        string? text = null;
        try { if (File.Exists(listFile)) text = File.ReadAllText(listFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"the song list cannot be read ({e.Message})"; }

        string head;
        if (string.IsNullOrWhiteSpace(text)) head = "[";
        else
        {
            // A list that does not check out is the player's to mend: it is never overwritten.
            var present = SongList.Parse(text, null, out var problems);
            if (problems.Count > 0) return $"the song list {Path.GetFileName(listFile)} needs mending first: {problems[0]}";
            foreach (var s in present)
                if (string.Equals(s.ID, song.ID, StringComparison.OrdinalIgnoreCase)) return $"a song '{song.ID}' exists already";
            int close = text.LastIndexOf(']');
            head = text[..close].TrimEnd();
            if (head[^1] != '[') head += ",";
        }
        string written = head + "\n  " + Line(song) + "\n]\n";
        if (SongList.Parse(written, null, out var after).Count == 0 || after.Count > 0)
            return $"the new entry does not check out ({(after.Count > 0 ? after[0] : "empty")})";
        try { ProfileFile.WriteAtomically(listFile, Encoding.UTF8.GetBytes(written)); }
        catch (Exception e) when (ProfileFile.IsFileError(e)) { return $"the song list cannot be written ({e.Message})"; }
        return null;
    }

    /// <summary>One entry as the shipped list writes it.</summary>
    public static string Line(SongData s) =>
        $"{{\"ID\": {Quoted(s.ID)}, \"Name\": {Quoted(s.Name)}, \"Artist\": {Quoted(s.Artist)}, \"FileName\": {Quoted(s.FileName)}, " +
        $"\"FileExtension\": {Quoted(s.FileExtension)}, \"SceneName\": {Quoted(s.SceneName)}, \"NameOnCloud\": \"local\", \"Cost\": 0, " +
        $"\"Status\": \"{s.Status}\", \"Difficulty\": {s.Difficulty}}}";

    private static string Quoted(string text) => JsonSerializer.Serialize(text, QuotedJson.Default.String);

    // Generated at build time, so a trimmed build writes the list without reflection.
    [System.Text.Json.Serialization.JsonSerializable(typeof(string))]
    private sealed partial class QuotedJson : System.Text.Json.Serialization.JsonSerializerContext;
}
