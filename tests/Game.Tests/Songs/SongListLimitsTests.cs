/*
 * Feeds SongList entries and whole lists that break its limits and checks how much is dropped. A
 * bad entry costs only itself, whereas too many songs or too large a file costs the whole list.
 * The first two tests call SongList.Parse on text; the last goes through SongList.Load, which
 * reports to the engine's log instead of a problems list.
 */
using Game.Tests.Frame;
using Xunit;

namespace Game.Tests.Songs;

/// <summary>A song list with misspelt fields or values no screen or sort can take leaves those songs out, by name.</summary>
public class SongListLimitsTests
{
    [Theory]
    [InlineData("misspelt-field", "songs.json: song 1 ('b'): unknown field 'Dificulty'")]
    [InlineData("field-twice", "songs.json: song 1 ('b'): Cost is given twice")]
    [InlineData("difficulty-extreme", "songs.json: song 1 ('b'): Difficulty must be 0 to 10000 (got -2147483648)")]
    [InlineData("cost-huge", "songs.json: song 1 ('b'): Cost must be 0 to 1000000 (got 2000000000)")]
    [InlineData("name-long", "songs.json: song 1 ('b'): Name and Artist may be at most 48 characters")]
    [InlineData("id-long", "songs.json: song 1 ('bbbbbbbb")]
    [InlineData("id-path", "songs.json: song 1 ('b/../c'): ID must be a plain name")]
    [InlineData("scene-builtin", "songs.json: song 1 ('b'): SceneName: 'Pause' is the name of a built-in scene")]
    public void A_hostile_entry_is_left_out_and_the_good_one_kept(string fixture, string message)
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "songlists", fixture + ".json"));
        // Only a scene named 'a' counts as known here, so the good entry has to use it.
        var songs = SongList.Parse(json, s => s == "a", out var problems);
        Assert.Equal("a", Assert.Single(songs).ID);
        var problem = Assert.Single(problems);
        Assert.StartsWith(message, problem);
        Assert.EndsWith("; the song is left out", problem);
        // The cap matters most for id-long: an overlong ID must not be copied whole into the
        // message.
        Assert.True(problem.Length < 300, problem);
    }

    [Fact]
    public void A_song_list_larger_than_any_catalogue_is_refused_whole()
    {
        // Each copy ends in a comma and a space; the last pair is trimmed below to keep the array
        // valid JSON.
        var one = "{ \"ID\": \"a\", \"Name\": \"A\", \"Artist\": \"B\", \"FileName\": \"a\", \"SceneName\": \"a\" }, ";
        // The copies all share ID 'a', yet a single problem is expected: the count has to be
        // refused before entries are checked for duplicates.
        var songs = SongList.Parse("[" + string.Concat(Enumerable.Repeat(one, SongList.MAX_SONGS + 1)).TrimEnd(' ', ',') + "]", s => s == "a", out var problems);
        Assert.Empty(songs);
        Assert.StartsWith($"songs.json: {SongList.MAX_SONGS + 1} songs; the list may hold at most {SongList.MAX_SONGS}", Assert.Single(problems));
    }

    [Fact]
    public void A_song_list_file_of_many_megabytes_is_not_read()
    {
        string assets = Path.Combine(Path.GetTempPath(), "lumora-biglist-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(assets);
        try
        {
            // SetLength gives the file its size without writing any content. The 4L makes the
            // product a long, and the message below expects 4 x 1048576 + 1 = 4194305 bytes, so
            // changing MAX_TEXT_LENGTH means changing that text too.
            using (var f = File.Create(Path.Combine(assets, SongList.FILE))) f.SetLength(SongList.MAX_TEXT_LENGTH * 4L + 1);
            using var host = new Lumora.Platform.HeadlessHost(dataDirectory: Frame.GameHarness.NewDataDirectory(), assetsDirectory: assets);
            // An error in the log is the expected result here, so it must not fail the host.
            host.FailOnError = false;
            Assert.Empty(SongList.Load(host.Engine, _ => true));
            Assert.Contains(host.Engine.Log.Recent, e => e.Level == Lumora.Platform.LogLevel.Error && e.Text.StartsWith("songs.json: 4194305 bytes"));
        }
        finally { Directory.Delete(assets, true); }
    }
}
