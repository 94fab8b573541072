using Korvan.Utils;
using Xunit;

namespace Game.Tests.Songs;

public class SongListTests
{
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
    public void A_bad_entry_is_left_out_with_a_message_naming_it(string entry, string message)
    {
        var songs = SongList.Parse($"[ {GOOD}, {entry} ]", s => s == "a", out var problems);
        Assert.Single(songs);
        Assert.Contains(problems, p => p.Contains(message));
        Assert.All(problems, p => Assert.StartsWith("songs.json: ", p));
    }

    [Fact]
    public void The_shipped_song_list_checks_out_with_every_state()
    {
        var scenes = GameScenes.Create(Frame.GameHarness.AssetsDirectory);
        var songs = SongList.Parse(File.ReadAllText(Path.Combine(Frame.GameHarness.AssetsDirectory, "songs.json")), scenes.Contains, out var problems);
        Assert.Empty(problems);
        Assert.Contains(songs, s => s.ID == AudioManager.DEFAULT_SONG && s.IsBuiltIn && s.Status == SongStates.Unlocked);
        Assert.True(songs.Count >= 8, $"{songs.Count} songs");
        foreach (var state in Enum.GetValues<SongStates>()) Assert.Contains(songs, s => s.Status == state);
        Assert.Single(songs, s => s.Status == SongStates.Hidden);
        Assert.Contains(songs, s => s.Status == SongStates.LockedByGems && s.Cost > 0);
        foreach (var song in songs)
        {
            // Built-in songs ship as clips; the others exist only on the content server, as MP3.
            var builtIn = Path.Combine(Frame.GameHarness.AssetsDirectory, "Audio", "Songs", song.FileName + song.FileExtension);
            var served = Path.Combine(Frame.GameHarness.AssetsDirectory, "server", "Lumora", song.NameOnCloud + ".mp3");
            Assert.True(song.IsBuiltIn ? File.Exists(builtIn) : File.Exists(served) && !File.Exists(builtIn), song.ID);
        }
        Assert.Contains(songs, s => !s.IsBuiltIn);
    }
}
