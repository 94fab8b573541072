/*
 * Runs AutoChartCommand inside the test process and checks its status, its console text and the
 * chart file it leaves behind. Run parses the arguments, puts string writers in place of the
 * console and hands back the status with both texts, so a test checks the status first and reads
 * the file after it. The last theory goes no further than GameOptions.Parse, which throws before
 * the command is reached.
 */
using Xunit;

namespace Game.Tests.Frame;

/// <summary>--auto-chart writes a chart the game plays for a song file, and says in one line why it cannot.</summary>
[Collection(Game.Tests.Editor.AutoChartLadder.COLLECTION)]
public class AutoChartCommandTests
{
    private static string Song => Path.Combine(GameHarness.AssetsDirectory, "Audio", "Songs", "kv09-neon-bloom.ogg");

    /// <summary>
    /// Nothing here catches the parser's ArgumentException, so a status returned by this helper
    /// comes from the command itself.
    /// </summary>
    private static (int Status, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int status = AutoChartCommand.Run(GameOptions.Parse(args), output, error, GameHarness.AssetsDirectory);
        return (status, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_song_gets_a_chart_the_game_loads_the_same_for_the_same_seed_and_another_for_another()
    {
        string dir = GameHarness.NewDataDirectory();
        string a = Path.Combine(dir, "a.json"), b = Path.Combine(dir, "b.json"), c = Path.Combine(dir, "c.json");
        // The first two runs share seed 11 and the third differs only in seed 12, so a and b must
        // match byte for byte while c must not.
        var first = Run("--auto-chart", Song, "--difficulty", "6", "--seed", "11", "--out", a);
        Assert.True(first.Status == 0, first.Error);
        Assert.Contains("difficulty 6", first.Output);
        Assert.Equal(0, Run("--auto-chart", Song, "--difficulty", "6", "--seed", "11", "--out", b).Status);
        Assert.Equal(0, Run("--auto-chart", Song, "--difficulty", "6", "--seed", "12", "--out", c).Status);

        string text = File.ReadAllText(a);
        var chart = ChartFile.Parse(text, "a.json", ChartDocument.BLOCK_TEMPLATES);
        Assert.True(chart.Rows.Length > 50);
        Assert.True(ChartCanon.IsCanonical(text, "a.json"));
        Assert.Equal(text, File.ReadAllText(b));
        Assert.NotEqual(text, File.ReadAllText(c));
    }

    [Fact]
    public void A_mixed_chart_is_asked_for_by_its_format()
    {
        string chart = Path.Combine(GameHarness.NewDataDirectory(), "mixed.json");
        var r = Run("--auto-chart", Song, "--difficulty", "3", "--format", "mixed", "--out", chart);
        Assert.True(r.Status == 0, r.Error);
        var written = ChartFile.Load(chart, ChartDocument.BLOCK_TEMPLATES);
        Assert.NotEmpty(written.Rows);
        // Rows alone would also be found if --format were ignored, so the advanced items are what
        // prove the mixed format.
        Assert.NotEmpty(written.Advanced.Must().Items);
    }

    [Fact]
    public void A_file_that_is_no_song_is_named_in_one_line_with_status_2_and_nothing_written()
    {
        // The folder must exist before the command runs, because the test writes its own input
        // file into it.
        string dir = Directory.CreateDirectory(GameHarness.NewDataDirectory()).FullName;
        string notSong = Path.Combine(dir, "notes.ogg"), chart = Path.Combine(dir, "chart.json");
        // The name ends in .ogg, so it is the content that gives the file away.
        File.WriteAllText(notSong, "not audio at all");
        var r = Run("--auto-chart", notSong, "--out", chart);
        Assert.Equal(2, r.Status);
        Assert.StartsWith("Lumora: --auto-chart: notes.ogg: ", r.Error);
        // The closing newline is trimmed first, as splitting with it would add an empty second
        // element and fail the check.
        Assert.Single(r.Error.TrimEnd('\n').Split('\n'));
        Assert.False(File.Exists(chart));
    }

    [Fact]
    public void A_song_too_short_to_chart_gets_no_empty_chart()
    {
        string dir = Directory.CreateDirectory(GameHarness.NewDataDirectory()).FullName;
        string chart = Path.Combine(dir, "chart.json");
        var r = Run("--auto-chart", Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", "tone-2s-mpeg2-notag.mp3"), "--out", chart);
        Assert.Equal(2, r.Status);
        Assert.StartsWith("Lumora: --auto-chart: tone-2s-mpeg2-notag.mp3: ", r.Error);
        Assert.False(File.Exists(chart));
    }

    /// <summary>
    /// Difficulties 0 and 9 sit just outside the range 1 to 8. The last two rows each leave out one
    /// half of the --auto-chart and --out pair, since neither is accepted without the other.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--auto-chart", "song.ogg", "--out", "c.json", "--difficulty", "9" }, "--difficulty expects 1 to 8, not '9'")]
    [InlineData(new[] { "--auto-chart", "song.ogg", "--out", "c.json", "--difficulty", "0" }, "--difficulty expects 1 to 8, not '0'")]
    [InlineData(new[] { "--auto-chart", "song.ogg", "--out", "c.json", "--format", "fancy" }, "--format expects rows, mixed or advanced, not 'fancy'")]
    [InlineData(new[] { "--auto-chart", "song.ogg" }, "--auto-chart needs --out CHART")]
    [InlineData(new[] { "--out", "c.json" }, "--out names where --auto-chart writes its chart")]
    public void A_bad_auto_chart_command_names_what_is_wrong(string[] args, string message) =>
        Assert.StartsWith(message, Assert.Throws<ArgumentException>(() => GameOptions.Parse(args)).Message);
}
