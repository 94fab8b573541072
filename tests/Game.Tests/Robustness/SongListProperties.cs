/*
 * Checks the song list parser with generated lists, damaged lists and two fixed cases of broken
 * Unicode. The generators build valid songs, Json writes them as the parser expects, and Fields
 * reduces a song to a comparable tuple. Valid lists must come back unchanged with no problems, and
 * damaged ones must still give a usable list.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Korvan.Utils;
using Xunit;

namespace Game.Tests.Robustness;

public class SongListProperties
{
    /// <summary>
    /// Yields 1 to 13 characters and starts with a letter, so it can serve as an ID, file name and
    /// scene name alike.
    /// </summary>
    private static readonly Gen<string> name = Gen.Select(Gen.Char['a', 'z'], Gen.OneOf(Gen.Char['a', 'z'], Gen.Char['0', '9'], Gen.Const('-')).Array[0, 12],
        (first, rest) => first + new string(rest));

    /// <summary>
    /// Keeps the fields consistent with each other, so that a reported problem means a parser fault
    /// and not a bad sample. A gem-locked song always costs at least 1, since a drawn 0 becomes 1.
    /// A built-in song has size 0 and no hash, while a downloaded one has a size and 32 random
    /// bytes written as 64 hex digits.
    /// </summary>
    private static readonly Gen<SongData> song = Gen.Select(name, Mutations.Text(1, 20), Mutations.Text(1, 20), Gen.Bool,
        Gen.Int[0, 200], Gen.OneOf(Gen.Const(SongStates.Unlocked), Gen.Const(SongStates.LockedByAds), Gen.Const(SongStates.LockedByGems), Gen.Const(SongStates.Hidden)),
        Gen.Int[1, 12], Gen.Select(Gen.Long[10241, 64L * 1024 * 1024], Gen.Byte.Array[32]),
        (id, title, artist, builtIn, cost, status, difficulty, file) => new SongData
        {
            ID = id, Name = Shown(title, "x"), Artist = Shown(artist, "y"),
            FileName = id, FileExtension = builtIn ? ".ogg" : ".mp3", SceneName = id, NameOnCloud = builtIn ? "local" : id,
            Cost = status == SongStates.LockedByGems ? cost + 1 : cost, Status = status, Difficulty = difficulty,
            Size = builtIn ? 0 : file.Item1, Sha256 = builtIn ? null : Convert.ToHexStringLower(file.Item2),
        });

    // A card shows its texts on one line, so a list with a line break in a title is not a valid one.
    private static string Shown(string text, string blank) => text.Trim().Length == 0 ? blank : text.Replace('\n', ' ');

    /// <summary>
    /// IDs must be unique within a list, so later songs with a repeated ID are dropped before the
    /// list is used.
    /// </summary>
    private static readonly Gen<SongData[]> list = song.Array[0, 12].Select(s => s.DistinctBy(x => x.ID).ToArray());

    private static string Json(SongData[] songs)
    {
        var stream = new MemoryStream();
        // The writer buffers its output; disposing it here flushes everything before the stream is
        // read below.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartArray();
            foreach (var s in songs)
            {
                w.WriteStartObject();
                w.WriteString("ID", s.ID); w.WriteString("Name", s.Name); w.WriteString("Artist", s.Artist);
                w.WriteString("FileName", s.FileName); w.WriteString("FileExtension", s.FileExtension); w.WriteString("SceneName", s.SceneName);
                w.WriteString("NameOnCloud", s.NameOnCloud); w.WriteNumber("Cost", s.Cost); w.WriteString("Status", s.Status.ToString());
                w.WriteNumber("Difficulty", s.Difficulty);
                // Built-in songs leave both properties out, so the round trip also shows that
                // their absence reads back as 0 and null.
                if (!s.IsBuiltIn) { w.WriteNumber("Size", s.Size); w.WriteString("Sha256", s.Sha256); }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Tuples compare by value, so songs can be compared field by field whatever equality SongData
    /// has.
    /// </summary>
    private static object Fields(SongData s) =>
        (s.ID, s.Name, s.Artist, s.FileName, s.FileExtension, s.SceneName, s.NameOnCloud, s.Cost, s.Status, s.Difficulty, s.Size, s.Sha256);

    [Fact]
    public void A_written_song_list_reads_back_unchanged()
    {
        list.Sample(songs =>
        {
            var read = SongList.Parse(Json(songs), _ => true, out var problems);
            Assert.Empty(problems);
            Assert.Equal(songs.Select(Fields), read.Select(Fields));
        }, iter: 300);
    }

    [Fact]
    public void Damaged_and_random_song_lists_never_throw_and_every_problem_names_the_file()
    {
        // Starts from the game's own list, so the mutations also work on real content and not just
        // on generated songs.
        var seeds = new List<byte[]> { File.ReadAllBytes(Path.Combine(Frame.GameHarness.AssetsDirectory, SongList.FILE)) };
        list.Sample(s => seeds.Add(Encoding.UTF8.GetBytes(Json(s))), iter: 10, threads: 1);
        Gen.OneOf(Mutations.OfAny(seeds), Mutations.Noise).Sample(bytes =>
        {
            var songs = SongList.Parse(Encoding.UTF8.GetString(bytes), _ => true, out var problems);
            Assert.NotNull(songs);
            Assert.All(problems, p => Assert.StartsWith(SongList.FILE + ":", p));
            // Damage can make two IDs equal or repeat an entry; the parser must still return each
            // ID once.
            Assert.Equal(songs.Count, songs.Select(s => s.ID).Distinct().Count());
            Assert.All(songs.Where(s => !s.IsBuiltIn), s => Assert.NotNull(s.FileCheck));
        }, iter: 1200);
    }

    /// <summary>
    /// The doubled backslash puts a JSON escape in the text, so the lone surrogate appears only
    /// when the parser unescapes the string. One case has it in the ID, the other in the status.
    /// </summary>
    [Theory]
    [InlineData("[ { \"ID\": \"\\ud800\", \"Name\": \"A\", \"Artist\": \"B\", \"FileName\": \"a\", \"SceneName\": \"a\" } ]")]
    [InlineData("[ { \"ID\": \"a\", \"Name\": \"A\", \"Artist\": \"B\", \"FileName\": \"a\", \"SceneName\": \"a\", \"Status\": \"\\udc00\" } ]")]
    public void A_text_that_is_not_valid_unicode_leaves_the_song_out_with_a_message(string json)
    {
        var songs = SongList.Parse(json, _ => true, out var problems);
        Assert.Empty(songs);
        Assert.Contains(problems, p => p.StartsWith("songs.json: song 0") && p.Contains("not valid Unicode"));
    }
}
