/*
 * Imports small audio fixtures into new data folders and checks the result together with the files
 * on disk. SongImport.Import derives an id from the given name, or from the file name when that is
 * null, and writes the song, an empty chart and songs.json under the workspace. A refused import
 * returns a Problem and must leave the folder as it was, which FilesUnder shows by listing
 * everything below it. The last tests cover the id rule and the folders ChartWorkspace picks.
 */
using Xunit;
using static Game.Tests.Editor.EditorWorld;

namespace Game.Tests.Editor;

public class SongImportTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", name);

    /// <summary>
    /// A missing folder counts as empty. Ordinal order is the same on each machine and puts
    /// "songs.json" before the files in "songs", because '.' sorts before the path separator.
    /// </summary>
    private static IEnumerable<string> FilesUnder(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal) : [];

    /// <summary>
    /// The extension follows the audio data, so an MP3 named "….ogg" is stored as .mp3, and the
    /// ".ogg" of a given name just becomes part of the id. Runs of other characters turn into one
    /// hyphen, with none at either end.
    /// </summary>
    [Theory]
    [InlineData("tone-1.25s-44k.ogg", "../../../etc/evil", "etc-evil", ".ogg")]
    [InlineData("tone-1s-mpeg1-notag.mp3", "/tmp/x\\..\\..\\Boot.INI", "tmp-x-boot-ini", ".mp3")]
    [InlineData("tone-1.25s-vbr-id3.mp3", "My Song (Final) ♫.ogg", "my-song-final-ogg", ".mp3")]
    [InlineData("tone-1.5s-22k.ogg", "Neon\nBloom\u0000", "neon-bloom", ".ogg")]
    [InlineData("tone-2s-mpeg2-notag.mp3", null, "tone-2s-mpeg2-notag", ".mp3")]
    public void A_song_is_imported_under_a_safe_id_with_the_extension_of_its_contents(string fixture, string name, string id, string extension)
    {
        var data = NewFolder();
        var workspace = ChartWorkspace.InDataFolder(data);
        var result = SongImport.Import(workspace, Fixture(fixture), name, 128f, 0.25f);

        Assert.True(result.Imported, result.Problem);
        Assert.Equal(id, result.Id);
        Assert.Equal(Path.Combine(workspace.SongsFolder, id + extension), result.SongPath);
        Assert.Equal(File.ReadAllBytes(Fixture(fixture)), File.ReadAllBytes(result.SongPath));
        // The fixtures last from 1 to 2 seconds; the margin allows for inexact lengths.
        Assert.InRange(result.Seconds, 0.9f, 2.1f);
        // The whole listing is compared, so a stray file anywhere in the data folder fails the
        // test too.
        Assert.Equal(new[] { Path.Combine("charts", id + ".json"), "songs.json", Path.Combine("songs", id + extension) }, FilesUnder(data));

        // The new chart is empty, with the tempo and offset, and opens in the editor.
        var editor = ChartEditor.Open(result.ChartPath, workspace.AutosavePathOf(id), new ManualClock());
        Assert.Equal((128f, 0.25f), (editor.Document.Tempo, editor.Document.Offset));
        Assert.Empty(editor.Document.Rows);
        Assert.False(editor.IsDirty);
    }

    [Fact]
    public void A_hostile_file_name_only_gives_the_letters_and_digits_of_the_id()
    {
        var source = NewFolder();
        string hostile = Path.Combine(source, "..\\..\\Evil Name;rm -rf ~ $(id).mp3.ogg");
        File.Copy(Fixture("tone-1.25s-44k.ogg"), hostile);
        var data = NewFolder();
        var result = SongImport.Import(ChartWorkspace.InDataFolder(data), hostile, null, 100f, 0f);
        Assert.True(result.Imported, result.Problem);
        // With no name given, the id comes from the file name without its last extension: ".ogg"
        // is dropped, while the inner ".mp3" stays as "-mp3".
        Assert.Equal("evil-name-rm-rf-id-mp3", result.Id);
        Assert.Equal(new[] { Path.Combine("charts", "evil-name-rm-rf-id-mp3.json"), "songs.json", Path.Combine("songs", "evil-name-rm-rf-id-mp3.ogg") }, FilesUnder(data));
    }

    [Fact]
    public void A_file_that_is_not_readable_ogg_or_mp3_is_refused_whatever_its_name_and_nothing_is_left_behind()
    {
        // Four ways to be unreadable: a WAV header under an .mp3 name, text that merely begins
        // with the Ogg marker, an MP3 cut to six bytes, and a path with no file.
        var source = NewFolder();
        string wav = Path.Combine(source, "song.mp3");
        File.WriteAllBytes(wav, "RIFF\x24\0\0\0WAVEfmt "u8.ToArray().Concat(new byte[64]).ToArray());
        string text = Path.Combine(source, "notes.ogg");
        File.WriteAllText(text, "OggS is how it starts, but it is only text");
        string cut = Path.Combine(source, "cut.mp3");
        File.WriteAllBytes(cut, File.ReadAllBytes(Fixture("tone-1s-mpeg1-notag.mp3")).Take(6).ToArray());

        var data = NewFolder();
        var workspace = ChartWorkspace.InDataFolder(data);
        foreach (var file in new[] { wav, text, cut, Path.Combine(source, "missing.ogg") })
        {
            var result = SongImport.Import(workspace, file, null, 120f, 0f);
            Assert.False(result.Imported, file);
            Assert.Contains("is not a readable OGG Vorbis or MP3 file", result.Problem);
        }
        // All four attempts share one data folder, so this single check covers them all.
        Assert.Empty(FilesUnder(data));
    }

    /// <summary>
    /// A name needs at least one letter or digit to yield an id. NaN has a case of its own because
    /// comparisons such as &lt; and &gt; are false for it, so a plain range test could let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("..", 120f, "the song needs a name with letters or digits")]
    [InlineData("/// ---", 120f, "the song needs a name with letters or digits")]
    [InlineData("fine", 0f, "Tempo must be 20 to 400 beats per minute (got 0)")]
    [InlineData("fine", float.NaN, "Tempo must be 20 to 400 beats per minute")]
    [InlineData("fine", 401f, "Tempo must be 20 to 400 beats per minute (got 401)")]
    public void A_name_with_nothing_usable_or_a_tempo_the_game_refuses_imports_nothing(string name, float tempo, string problem)
    {
        var data = NewFolder();
        var result = SongImport.Import(ChartWorkspace.InDataFolder(data), Fixture("tone-1.25s-44k.ogg"), name, tempo, 0f);
        Assert.False(result.Imported);
        Assert.StartsWith(problem, result.Problem);
        Assert.Empty(FilesUnder(data));
    }

    [Fact]
    public void An_existing_song_is_never_overwritten()
    {
        var data = NewFolder();
        var workspace = ChartWorkspace.InDataFolder(data);
        Assert.True(SongImport.Import(workspace, Fixture("tone-1.25s-44k.ogg"), "twice", 120f, 0f).Imported);
        string chart = workspace.ChartPathOf("twice");
        // The chart gets known contents, and the second import uses another fixture, so
        // overwriting either file would show.
        File.WriteAllText(chart, SMALL_CHART);

        // "Twice" becomes the id "twice": songs clash by id, not by the name as typed.
        var again = SongImport.Import(workspace, Fixture("tone-1.5s-22k.ogg"), "Twice", 90f, 0f);
        Assert.False(again.Imported);
        Assert.Equal("a song 'twice' exists already", again.Problem);
        Assert.Equal(SMALL_CHART, File.ReadAllText(chart));
        Assert.Equal(File.ReadAllBytes(Fixture("tone-1.25s-44k.ogg")), File.ReadAllBytes(Path.Combine(workspace.SongsFolder, "twice.ogg")));
    }

    /// <summary>
    /// An id is made of lower-case letters and digits in groups joined by single hyphens.
    /// ChartPathOf throws for anything else, so "../x" never becomes a path.
    /// </summary>
    [Theory]
    [InlineData("kv07-unity", true)]
    [InlineData("a-b-9", true)]
    [InlineData("../x", false)]
    [InlineData("A", false)]
    [InlineData("a--b", false)]
    [InlineData("-a", false)]
    [InlineData("", false)]
    public void Only_song_ids_name_files(string id, bool valid)
    {
        Assert.Equal(valid, SongId.IsValid(id));
        var workspace = ChartWorkspace.InDataFolder("/data");
        if (valid) Assert.Equal(Path.Combine("/data", "charts", id + ".json"), workspace.ChartPathOf(id));
        else Assert.Throws<ArgumentException>(() => workspace.ChartPathOf(id));
    }

    [Fact]
    public void Run_from_a_checkout_new_songs_go_into_its_assets()
    {
        // The search starts in the test's output folder and finds the folder above it that holds
        // the solution file.
        string root = ChartWorkspace.FindCheckout(AppContext.BaseDirectory);
        Assert.NotNull(root);
        Assert.True(File.Exists(Path.Combine(root, ChartWorkspace.SOLUTION_FILE)));
        var workspace = ChartWorkspace.InCheckout(root, "/data");
        // Charts, songs and the song list all lie under the checkout's assets, not under the data
        // folder passed beside it.
        Assert.Equal(Path.Combine(root, "assets", "charts", "kv07-unity.json"), workspace.ChartPathOf("kv07-unity"));
        Assert.Equal(Path.Combine(root, "assets", "Audio", "Songs"), workspace.SongsFolder);
        Assert.Equal(Path.Combine(root, "assets", "songs.json"), workspace.SongListFile);
        // This holds only while the temp folder is not itself inside a checkout.
        Assert.Null(ChartWorkspace.FindCheckout(Path.GetTempPath()));
    }
}
