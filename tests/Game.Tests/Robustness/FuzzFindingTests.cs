/*
 * Replays saved crash inputs through the chart and song list parsers as theory cases. Folder finds
 * the fixtures beside the test binaries, the two data properties list their file names, and each
 * test rebuilds the path and parses the text. A chart must be refused whole, while a song list
 * must still return, reporting its bad entries.
 */
using System.Text;
using Korvan.Utils;
using Xunit;

namespace Game.Tests.Robustness;

/// <summary>Inputs the coverage-guided fuzzer found to crash a loader, kept as fixtures: each must now get the loader's own answer.</summary>
public class FuzzFindingTests
{
    private static string Folder(string loader) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "fuzz", loader);

    public static TheoryData<string> Charts => new(Directory.GetFiles(Folder("chart")).Select(f => Path.GetFileName(f)));
    public static TheoryData<string> SongLists => new(Directory.GetFiles(Folder("songs")).Select(f => Path.GetFileName(f)));

    [Theory]
    [MemberData(nameof(Charts))]
    public void A_chart_the_fuzzer_found_is_refused_with_a_chart_error(string file)
    {
        // Decoding this way turns malformed UTF-8 into replacement characters instead of throwing,
        // so any exception comes from the parser.
        string text = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(Folder("chart"), file)));
        var e = Assert.Throws<ChartException>(() => ChartFile.Parse(text, file, blockTemplateCount: 4));
        Assert.StartsWith(file + ": ", e.Message);
    }

    [Theory]
    [MemberData(nameof(SongLists))]
    public void A_song_list_the_fuzzer_found_leaves_the_bad_songs_out_with_a_message(string file)
    {
        string text = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(Folder("songs"), file)));
        var songs = SongList.Parse(text, _ => true, out var problems);
        Assert.Contains(problems, p => p.Contains("not valid Unicode"));
        Assert.All(songs.Where(s => !s.IsBuiltIn), s => Assert.NotNull(s.FileCheck));
    }
}
