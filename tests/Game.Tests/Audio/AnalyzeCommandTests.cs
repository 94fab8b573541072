/*
 * Starts the game's own assembly as a child process with --analyze and checks what a calling tool
 * would see: exit status, standard output and standard error. Run collects all three. One test
 * parses the JSON line for a shipped song and checks how its fields agree with each other; the
 * other writes an unusable file into a temporary folder and expects a single error line. xUnit
 * makes a new instance for each case, so each has its own folder, which Dispose removes.
 */
using System.Diagnostics;
using System.Text.Json;
using Game.Tests.Window;
using Xunit;

namespace Game.Tests.Audio;

/// <summary>--analyze answers like a tool: one JSON line and status 0, or one line naming the file and status 2.</summary>
public sealed class AnalyzeCommandTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumora-analyze-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task A_song_prints_its_grid_as_one_json_line()
    {
        var (status, output, errors) = await Run(Path.Combine(AudioFileAnalysisTests.Root, "assets", "Audio", "Songs", "kv09-neon-bloom.ogg"));
        Assert.True(status == 0, errors);
        Assert.Equal("", errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        var json = JsonDocument.Parse(lines[0]).RootElement;
        Assert.InRange(json.GetProperty("tempo").GetDouble(), 110 * 0.995, 110 * 1.005);
        var beats = json.GetProperty("beats").EnumerateArray().Select(b => b.GetDouble()).ToList();
        Assert.Equal(beats[0], json.GetProperty("offset").GetDouble());
        Assert.True(beats.Count > 150, $"{beats.Count} beats");
        var downbeats = json.GetProperty("downbeats").EnumerateArray().Select(b => b.GetDouble()).ToList();
        // Assert.Subset takes the superset first: each downbeat must equal one of the beats
        // exactly, with no tolerance, so both lists must print the same number for the same
        // moment.
        Assert.Subset(beats.ToHashSet(), downbeats.ToHashSet());
        var sections = json.GetProperty("sections").EnumerateArray().ToList();
        Assert.True(sections.Count >= 2, $"{sections.Count} sections");
        for (int i = 1; i < sections.Count; i++) Assert.Equal(sections[i - 1].GetProperty("end").GetDouble(), sections[i].GetProperty("start").GetDouble());
    }

    [Theory]
    [InlineData("lyrics.ogg", "these words are not a song", "Lumora: --analyze: lyrics.ogg: is not OGG Vorbis or MP3 audio")]
    [InlineData("nothing.mp3", "", "Lumora: --analyze: nothing.mp3: is empty")]
    [InlineData("missing.ogg", null, "Lumora: --analyze: missing.ogg: cannot be read")]
    public async Task A_file_that_is_not_a_song_gets_one_line_and_status_2(string name, string? content, string line)
    {
        string path = Path.Combine(dir, name);
        // Null content writes nothing, so the path then names a file that does not exist.
        if (content != null) File.WriteAllText(path, content);
        var (status, output, errors) = await Run(path);
        Assert.Equal(2, status);
        Assert.Equal("", output);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith(line, lines[0]);
    }

    private static async Task<(int Status, string Output, string Errors)> Run(string file)
    {
        var psi = new ProcessStartInfo(WindowGame.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { WindowGame.FindGameAssembly(), "--analyze", file }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi).Must();
        // Both pipes are read before the wait: a child that fills an unread pipe blocks on its
        // write and would never exit.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync();
        return (game.ExitCode, await output, await errors);
    }
}
