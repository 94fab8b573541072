/*
 * Covers the rules for a single song entry and then holds the shipped catalogue to them. The first
 * two tests put a bad entry behind a good one and expect SongList.Parse to keep the good one and
 * explain the other. The last two read the real songs.json and compare it with the files on disk
 * in both directions: each served MP3 needs an entry with its size and hash, and each entry needs
 * its audio file in the right folder.
 */
using Game.Tests.Frame;
using Korvan.Utils;
using Xunit;

namespace Game.Tests.Songs;

public class SongListTests
{
    /// <summary>
    /// Comes first in the parsed lists, at index 0, which is why the messages call the entry under
    /// test 'song 1'. Its ID 'a' is also what the duplicate case collides with.
    /// </summary>
    private const string GOOD = "{ \"ID\": \"a\", \"Name\": \"A\", \"Artist\": \"B\", \"FileName\": \"a\", \"FileExtension\": \".ogg\", \"SceneName\": \"a\", \"Status\": \"Unlocked\", \"Difficulty\": 1 }";

    [Theory]
    [InlineData("{ \"ID\": \"b\", \"Name\": \"B\", \"Artist\": \"C\", \"FileName\": \"../../etc/passwd\", \"SceneName\": \"a\" }", "song 1 ('b'): FileName and FileExtension must make a plain file name")]
    [InlineData("{ \"ID\": \"b\", \"Name\": \"B\", \"Artist\": \"C\", \"FileName\": \"b\", \"SceneName\": \"a\", \"NameOnCloud\": \"x/../y\" }", "song 1 ('b'): NameOnCloud must be a plain name")]
    [InlineData("{ \"ID\": \"b\", \"Name\": \"B\", \"Artist\": \"C\", \"FileName\": \"b\", \"SceneName\": \"nowhere\" }", "SceneName 'nowhere' is not a scene")]
    [InlineData("{ \"ID\": \"b\", \"Name\": \"B\", \"Artist\": \"C\", \"FileName\": \"b\", \"SceneName\": \"a\", \"Status\": \"Free\" }", "Status must be Unlocked, LockedByAds, LockedByGems or Hidden")]
    [InlineData("{ \"ID\": \"b\", \"Name\": \"B\", \"Artist\": \"C\", \"FileName\": \"b\", \"SceneName\": \"a\", \"Status\": \"LockedByGems\" }", "a song locked by gems needs a Cost above 0")]
    [InlineData("{ \"ID\": \"a\", \"Name\": \"B\", \"Artist\": \"C\", \"FileName\": \"b\", \"SceneName\": \"a\" }", "ID 'a' is listed twice")]
    [InlineData("{ \"ID\": \"b\", \"Artist\": \"C\", \"FileName\": \"b\", \"SceneName\": \"a\" }", "song 1: Name is missing")]
    [InlineData("{ \"ID\": \"b\", \"Name\": \"B\", \"Artist\": \"C\", \"FileName\": \"b\", \"SceneName\": \"a\", \"Advanced\": \"yes\" }", "song 1 ('b'): Advanced must be true or false")]
    [InlineData("{ \"ID\": \"b\", \"Name\": \"Lo\\u202Egnos\", \"Artist\": \"C\", \"FileName\": \"b\", \"SceneName\": \"a\" }", "song 1 ('b'): Name holds U+202E")]
    [InlineData("{ \"ID\": \"b\", \"Name\": \"B\\u2067x\", \"Artist\": \"C\", \"FileName\": \"b\", \"SceneName\": \"a\" }", "song 1 ('b'): Name holds U+2067")]
    [InlineData("{ \"ID\": \"b\", \"Name\": \"B\\nB\", \"Artist\": \"C\", \"FileName\": \"b\", \"SceneName\": \"a\" }", "song 1 ('b'): Name holds U+000A")]
    [InlineData("{ \"ID\": \"b\", \"Name\": \"B\\u0007\", \"Artist\": \"C\", \"FileName\": \"b\", \"SceneName\": \"a\" }", "song 1 ('b'): Name holds U+0007")]
    [InlineData("{ \"ID\": \"b\", \"Name\": \"B\", \"Artist\": \"C\\u0085\", \"FileName\": \"b\", \"SceneName\": \"a\" }", "song 1 ('b'): Artist holds U+0085")]
    [InlineData("{ \"ID\": \"b\", \"Name\": \"B\", \"Artist\": \"\\u200FC\", \"FileName\": \"b\", \"SceneName\": \"a\" }", "song 1 ('b'): Artist holds U+200F")]
    public void A_bad_entry_is_left_out_with_a_message_naming_it(string entry, string message)
    {
        var songs = SongList.Parse($"[ {GOOD}, {entry} ]", s => s == "a", out var problems);
        Assert.Single(songs);
        // Looks for a fragment, as some cases give only part of the message and leave out the
        // 'song 1' prefix.
        Assert.Contains(problems, p => p.Contains(message));
        Assert.All(problems, p => Assert.StartsWith("songs.json: ", p));
    }

    /// <summary>
    /// Has the accepted shape, 64 lower-case hex digits. Parse sees only the text of the list, so
    /// no file b.mp3 is needed for it.
    /// </summary>
    private const string HASH = "e37a69bf97d5737387304f4623405474fe4334d6de04f9910057a3be138ac48b";

    /// <summary>
    /// Each string is spliced in after NameOnCloud, so it starts with its own comma. With both
    /// fields absent the Size message is expected; once Size is valid, the Sha256 cases follow:
    /// missing, upper case, and too short.
    /// </summary>
    [Theory]
    [InlineData("", "Size must be the byte count of assets/server/Lumora/b.mp3")]
    [InlineData(", \"Size\": 0, \"Sha256\": \"" + HASH + "\"", "Size must be the byte count")]
    [InlineData(", \"Size\": 1.5, \"Sha256\": \"" + HASH + "\"", "Size must be the byte count")]
    [InlineData(", \"Size\": 20000", "Sha256 must be the SHA-256 in lower-case hex of assets/server/Lumora/b.mp3")]
    [InlineData(", \"Size\": 20000, \"Sha256\": \"E37A69BF97D5737387304F4623405474FE4334D6DE04F9910057A3BE138AC48B\"", "Sha256 must be")]
    [InlineData(", \"Size\": 20000, \"Sha256\": \"e37a\"", "Sha256 must be")]
    public void A_server_song_without_its_size_and_sha256_is_left_out(string fields, string message)
    {
        // NameOnCloud is what makes this a server song and so brings in the size and hash rules;
        // GOOD has neither field and still passes.
        var songs = SongList.Parse($"[ {GOOD}, {{ \"ID\": \"b\", \"Name\": \"B\", \"Artist\": \"C\", \"FileName\": \"b\", \"SceneName\": \"a\", \"NameOnCloud\": \"b\"{fields} }} ]", s => s == "a", out var problems);
        Assert.Single(songs);
        Assert.Contains(problems, p => p.Contains("song 1 ('b'): " + message));
    }

    [Fact]
    public void Each_server_song_carries_the_size_and_sha256_of_its_file_on_the_content_server()
    {
        // Adding a server song? Its entry needs "Size" and "Sha256": this test prints them for every file.
        string assets = Frame.GameHarness.AssetsDirectory;
        // No scene check is passed, since this test is about files; the next one parses with the
        // real scenes.
        var songs = SongList.Parse(File.ReadAllText(Path.Combine(assets, SongList.FILE)), null, out var problems);
        var wrong = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(assets, "server", "Lumora"), "*.mp3"))
        {
            var actual = SongFileCheck.Of(File.ReadAllBytes(file));
            string name = Path.GetFileNameWithoutExtension(file);
            var song = songs.FirstOrDefault(s => s.NameOnCloud == name);
            // A file that no entry names gives null here, which differs from the actual check, so
            // it is reported just like a wrong size or hash.
            if (song?.FileCheck != actual)
                wrong.Add($"{SongList.FILE}: the entry with \"NameOnCloud\": \"{name}\" needs \"Size\": {actual.Size}, \"Sha256\": \"{actual.Sha256}\"");
        }
        // Comes before the check for no problems, so that a failure prints the needed values
        // together with the parser's messages. An entry without its hash is left out by Parse and
        // would show up in both.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Concat(problems)));
        Assert.Empty(problems);
        // The loop went from files to entries; this goes the other way, over the entries that are
        // not built in.
        Assert.All(songs.Where(s => !s.IsBuiltIn), s => Assert.NotNull(s.FileCheck));
    }

    [Fact]
    public void The_shipped_song_list_checks_out_with_every_state()
    {
        var scenes = GameScenes.Create(Frame.GameHarness.AssetsDirectory, EditorEntry.Instance);
        var songs = SongList.Parse(File.ReadAllText(Path.Combine(Frame.GameHarness.AssetsDirectory, "songs.json")), scenes.Contains, out var problems);
        Assert.Empty(problems);
        Assert.Contains(songs, s => s.ID == AudioManager.DEFAULT_SONG && s.IsBuiltIn && s.Status == SongStates.Unlocked);
        Assert.True(songs.Count >= 8, $"{songs.Count} songs");
        // Adding a value to SongStates therefore also calls for a shipped song in that state.
        foreach (var state in Enum.GetValues<SongStates>()) Assert.Contains(songs, s => s.Status == state);
        Assert.Single(songs, s => s.Status == SongStates.Hidden);
        Assert.Contains(songs, s => s.Status == SongStates.LockedByGems && s.Cost > 0);
        foreach (var song in songs)
        {
            // Built-in songs ship as clips; the others exist only on the content server, as MP3.
            var builtIn = Path.Combine(Frame.GameHarness.AssetsDirectory, "Audio", "Songs", song.FileName + song.FileExtension);
            // Built for built-in songs too, but looked at only for the others.
            var served = Path.Combine(Frame.GameHarness.AssetsDirectory, "server", "Lumora", song.NameOnCloud + ".mp3");
            // The && binds tighter than the ?:, so a server song must exist on the server and must
            // not also ship as a clip.
            Assert.True(song.IsBuiltIn ? File.Exists(builtIn) : File.Exists(served) && !File.Exists(builtIn), song.ID);
        }
        Assert.Contains(songs, s => !s.IsBuiltIn);
    }
}
