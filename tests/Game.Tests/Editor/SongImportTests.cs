/*
 * Checks SongImport from a source file to the files it leaves in a ChartWorkspace: the audio under
 * a cleaned id, an empty chart and the song list. Each refusal is checked by its message and, in a
 * fresh data folder, by that folder staying empty. Damaged and oversized songs are built from the
 * good fixtures with OggPages. The last tests cover the rules for ids and where a workspace puts
 * its files.
 */
using System.Runtime.InteropServices;
using Xunit;
using static Game.Tests.Editor.EditorWorld;

namespace Game.Tests.Editor;

public class SongImportTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", name);

    /// <summary>
    /// Lists all files below a folder as relative paths in a fixed order, so one comparison shows
    /// missing and extra files alike. A folder that was never created counts as empty.
    /// </summary>
    private static IEnumerable<string> FilesUnder(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal) : [];

    /// <summary>
    /// Runs of separators, punctuation and control characters become one hyphen, letters become
    /// lower case, and names in other scripts are written in Punycode with its xn-- prefix. Without
    /// a name the file's own is used. The third case asks for .ogg but holds MP3 data, so the
    /// contents decide the extension.
    /// </summary>
    [Theory]
    [InlineData("tone-1.25s-44k.ogg", "../../../etc/evil", "etc-evil", ".ogg")]
    [InlineData("tone-1s-mpeg1-notag.mp3", "/tmp/x\\..\\..\\Boot.INI", "tmp-x-boot-ini", ".mp3")]
    [InlineData("tone-1.25s-vbr-id3.mp3", "My Song (Final) ♫.ogg", "my-song-final-ogg", ".mp3")]
    [InlineData("tone-1.5s-22k.ogg", "Neon\nBloom\u0000", "neon-bloom", ".ogg")]
    [InlineData("tone-2s-mpeg2-notag.mp3", null, "tone-2s-mpeg2-notag", ".mp3")]
    [InlineData("tone-1.25s-44k.ogg", "Ночная прогулка", "xn----7sbbl9afkaidkm5bycyh", ".ogg")]
    [InlineData("tone-1s-mpeg1-notag.mp3", "東京 Night", "xn---night-om8i140o", ".mp3")]
    public void A_song_is_imported_under_a_safe_id_with_the_extension_of_its_contents(string fixture, string? name, string id, string extension)
    {
        var data = NewFolder();
        var workspace = ChartWorkspace.InDataFolder(data);
        var result = SongImport.Import(workspace, Fixture(fixture), name, 128f, 0.25f);

        Assert.True(result.Imported, result.Problem);
        Assert.Equal(id, result.Id);
        Assert.Equal(Path.Combine(workspace.SongsFolder, id + extension), result.SongPath);
        Assert.Equal(File.ReadAllBytes(Fixture(fixture)), File.ReadAllBytes(result.SongPath.Must()));
        // The range is wide enough for the fixtures, which run from 1 to 2 seconds, and for a
        // little padding from the MP3 encoder.
        Assert.InRange(result.Seconds, 0.9f, 2.1f);
        // The order is ordinal, where '.' sorts before '/', so songs.json comes ahead of the files
        // in the songs folder.
        Assert.Equal(new[] { Path.Combine("charts", id + ".json"), "songs.json", Path.Combine("songs", id + extension) }, FilesUnder(data));

        // The new chart is empty, with the tempo and offset, and opens in the editor.
        var editor = ChartEditor.Open(result.ChartPath.Must(), workspace.AutosavePathOf(id), new ManualClock());
        Assert.Equal((128f, 0.25f), (editor.Document.Tempo, editor.Document.Offset));
        Assert.Empty(editor.Document.Rows);
        // Opening a freshly imported chart must not count as an edit.
        Assert.False(editor.IsDirty);
    }

    [Fact]
    public void A_hostile_file_name_only_gives_the_letters_and_digits_of_the_id()
    {
        var source = NewFolder();
        // On Unix a backslash is an ordinary character, so this is one file name and not a path.
        // Only the last extension is taken off, which is why mp3 stays in the id.
        string hostile = Path.Combine(source, "..\\..\\Evil Name;rm -rf ~ $(id).mp3.ogg");
        File.Copy(Fixture("tone-1.25s-44k.ogg"), hostile);
        var data = NewFolder();
        var result = SongImport.Import(ChartWorkspace.InDataFolder(data), hostile, null, 100f, 0f);
        Assert.True(result.Imported, result.Problem);
        Assert.Equal("evil-name-rm-rf-id-mp3", result.Id);
        Assert.Equal(new[] { Path.Combine("charts", "evil-name-rm-rf-id-mp3.json"), "songs.json", Path.Combine("songs", "evil-name-rm-rf-id-mp3.ogg") }, FilesUnder(data));
    }

    [Fact]
    public void A_file_that_is_not_readable_ogg_or_mp3_is_refused_whatever_its_name_and_nothing_is_left_behind()
    {
        var source = NewFolder();
        // Three ways to look like a song: a WAV header under an MP3 name, text that starts with
        // the Ogg magic, and an MP3 cut to 6 bytes.
        string wav = Path.Combine(source, "song.mp3");
        File.WriteAllBytes(wav, "RIFF\x24\0\0\0WAVEfmt "u8.ToArray().Concat(new byte[64]).ToArray());
        string text = Path.Combine(source, "notes.ogg");
        File.WriteAllText(text, "OggS is how it starts, but it is only text");
        string cut = Path.Combine(source, "cut.mp3");
        File.WriteAllBytes(cut, File.ReadAllBytes(Fixture("tone-1s-mpeg1-notag.mp3")).Take(6).ToArray());

        var data = NewFolder();
        var workspace = ChartWorkspace.InDataFolder(data);
        foreach (var file in new[] { wav, text, cut })
        {
            var result = SongImport.Import(workspace, file, null, 120f, 0f);
            Assert.False(result.Imported, file);
            Assert.Contains("is not a readable OGG Vorbis or MP3 file", result.Problem);
        }
        Assert.Empty(FilesUnder(data));
    }

    /// <summary>
    /// Makes a named pipe in the file system, so the pipe case needs a Unix system. It returns 0 on
    /// success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("missing", "'missing.ogg' does not exist")]
    [InlineData("folder", "'tunes.ogg' is a folder, not an audio file")]
    [InlineData("pipe", "'pipe.ogg' is empty or not a regular file")]
    [InlineData("device", "'zero' is empty or not a regular file")]
    public async Task A_path_that_is_no_audio_file_is_refused_saying_what_it_is_and_never_waited_on(string what, string problem)
    {
        var source = NewFolder();
        Directory.CreateDirectory(source);
        // The device is one that can be read without end, so reading it to the end would never
        // finish.
        string path = what switch
        {
            "missing" => Path.Combine(source, "missing.ogg"),
            "folder" => Directory.CreateDirectory(Path.Combine(source, "tunes.ogg")).FullName,
            "pipe" => Path.Combine(source, "pipe.ogg"),
            _ => "/dev/zero",
        };
        // C# has no octal literals, so the mode is parsed from text: 600 in base 8 is 384, read
        // and write for the owner.
        if (what == "pipe") Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
        var data = NewFolder();
        // A pipe nobody writes to would block the import for good: the test must not hang with it.
        var import = Task.Run(() => SongImport.Import(ChartWorkspace.InDataFolder(data), path, "name", 120f, 0f));
        // After two minutes WaitAsync throws a TimeoutException, so a stuck import fails the test
        // instead of stopping the run.
        var result = await import.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.False(result.Imported);
        Assert.Equal(problem, result.Problem);
        Assert.Empty(FilesUnder(data));
    }

    /// <summary>The OGG fixture with one of its headers damaged, every page's checksum still right.</summary>
    private static byte[] DamagedOgg(string header)
    {
        var file = File.ReadAllBytes(Fixture("tone-1.25s-44k.ogg"));
        var pages = OggPages.Of(file);
        if (header == "identification")
        {
            // Channels, rate, bitrates, block sizes and framing: random, the "vorbis" magic and version kept.
            int packet = pages[0].Offset + pages[0].HeaderLength;
            // The packet starts with 7 bytes of type and magic and 4 of version, 11 in all. The 19
            // after them are channels (1), rate (4), bitrates (12), block sizes (1) and framing
            // (1). The seed keeps the damage the same on each run.
            new Random(20).NextBytes(file.AsSpan(packet + 11, 19));
            // This byte is the channel count. Setting its lowest bit keeps it from being 0, so the
            // file is not refused merely for having no channels.
            file[packet + 11] |= 1;
            OggPages.Seal(file, pages[0]);
        }
        else
        {
            var page = pages[1];
            // Packet type 5 is the Vorbis setup header, which in this fixture lies whole on the
            // second page. Single throws if that stops being true. Its 7 bytes of type and magic
            // are kept and the rest is zeroed.
            var (offset, length) = OggPages.Packets(file, page).Single(p => file[p.Offset] == 5);
            file.AsSpan(offset + 7, length - 7).Clear();
            OggPages.Seal(file, page);
        }
        return file;
    }

    /// <summary>
    /// The checksums are right again after the damage, so a reader that looks only at pages and
    /// magic would accept these files. The refusal has to come from decoding the headers.
    /// </summary>
    [Theory]
    [InlineData("identification")]
    [InlineData("setup")]
    public void An_ogg_whose_headers_do_not_decode_is_refused(string header)
    {
        var source = NewFolder();
        Directory.CreateDirectory(source);
        string path = Path.Combine(source, "damaged.ogg");
        File.WriteAllBytes(path, DamagedOgg(header));
        var data = NewFolder();
        var result = SongImport.Import(ChartWorkspace.InDataFolder(data), path, null, 120f, 0f);
        Assert.False(result.Imported);
        Assert.Equal("'damaged.ogg' is not a readable OGG Vorbis or MP3 file", result.Problem);
        Assert.Empty(FilesUnder(data));
    }

    [Fact]
    public void A_song_longer_than_a_chart_may_be_is_refused_without_reading_it_whole()
    {
        // 600 MB that claim an hour: the fixture's pages, a hole the file system keeps sparse, and its last page again
        // with the granule position of an hour.
        var file = File.ReadAllBytes(Fixture("tone-1.25s-44k.ogg"));
        var last = OggPages.Of(file)[^1];
        var tail = file.AsSpan(last.Offset, last.Length).ToArray();
        // The tail is a separate copy, so its page has to be found again at offset 0. An Ogg
        // Vorbis granule position counts samples: 44100 × 3600 is one hour.
        OggPages.SetGranule(tail, OggPages.Of(tail)[0], 44100UL * 3600);
        var source = NewFolder();
        Directory.CreateDirectory(source);
        string path = Path.Combine(source, "hour.ogg");
        using (var stream = new FileStream(path, FileMode.CreateNew))
        {
            stream.Write(file, 0, last.Offset);
            // This makes the file 600 MiB long without writing the gap. The last page is then
            // added at the very end, where a reader looking for the length finds it.
            stream.SetLength(600L << 20);
            stream.Position = stream.Length;
            stream.Write(tail);
        }

        var data = NewFolder();
        // The counter covers this thread alone, so the import has to be called directly and not
        // through a task.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = SongImport.Import(ChartWorkspace.InDataFolder(data), path, null, 120f, 0f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(result.Imported);
        Assert.Equal("'hour.ogg' plays 1:00:00, longer than a chart may be (30:00)", result.Problem);
        // The limit is 16 MiB against a file of 600 MiB, so loading it whole could not pass.
        Assert.InRange(allocated, 0, 16L << 20);
        Assert.Empty(FilesUnder(data));
    }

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
        // Only the start is compared, since the NaN case leaves out how the value is printed. 0
        // and 401 lie outside the allowed 20 to 400.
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
        // The chart is filled with known content, so a second import that replaced it with an
        // empty one would show.
        File.WriteAllText(chart, SMALL_CHART);

        // 'Twice' becomes the same id as 'twice', so the clash is found on the cleaned id. The
        // audio and tempo differ, so any overwrite would change the files compared below.
        var again = SongImport.Import(workspace, Fixture("tone-1.5s-22k.ogg"), "Twice", 90f, 0f);
        Assert.False(again.Imported);
        Assert.Equal("a song 'twice' exists already", again.Problem);
        Assert.Equal(SMALL_CHART, File.ReadAllText(chart));
        Assert.Equal(File.ReadAllBytes(Fixture("tone-1.25s-44k.ogg")), File.ReadAllBytes(Path.Combine(workspace.SongsFolder, "twice.ogg")));
    }

    /// <summary>
    /// An id is made of lower-case letters and digits joined by single hyphens. The xn-- prefix is
    /// the exception, and it needs something after it.
    /// </summary>
    [Theory]
    [InlineData("kv07-unity", true)]
    [InlineData("a-b-9", true)]
    [InlineData("../x", false)]
    [InlineData("A", false)]
    [InlineData("a--b", false)]
    [InlineData("-a", false)]
    [InlineData("", false)]
    [InlineData("xn----7sbbl9afkaidkm5bycyh", true)]
    [InlineData("xn--", false)]
    [InlineData("xn----7SBBL9AFKAIDKM5BYCYH", false)]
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
        // The search starts at the test's build folder, so this test has to run from inside a
        // checkout. The temp folder must lie outside one for the last check to give null.
        string? root = ChartWorkspace.FindCheckout(AppContext.BaseDirectory);
        Assert.NotNull(root);
        Assert.True(File.Exists(Path.Combine(root, ChartWorkspace.SOLUTION_FILE)));
        var workspace = ChartWorkspace.InCheckout(root, "/data");
        Assert.Equal(Path.Combine(root, "assets", "charts", "kv07-unity.json"), workspace.ChartPathOf("kv07-unity"));
        Assert.Equal(Path.Combine(root, "assets", "Audio", "Songs"), workspace.SongsFolder);
        Assert.Equal(Path.Combine(root, "assets", "songs.json"), workspace.SongListFile);
        Assert.Null(ChartWorkspace.FindCheckout(Path.GetTempPath()));
    }
}
