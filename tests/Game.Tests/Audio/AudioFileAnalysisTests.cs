/*
 * Runs BeatAnalyzer on files on disk: shipped songs, damaged or foreign bytes, and short tones.
 * Each shipped song is measured against the grid.json that shares its name, with BeatAccuracy
 * scoring beats, bars and tempo. Bad files are made in memory, written to a per-case temporary
 * folder and must raise AudioAnalysisException with a one-line message. The last test watches
 * progress and cancellation through SeenProgress, which records on the analysing thread, so the
 * list is complete once Analyze returns.
 */
using System.Text.Json;
using Lumora.Model.Audio;
using Xunit;

namespace Game.Tests.Audio;

/// <summary>Listening to files: the built-in songs against the grids they were rendered on, and files that are not songs.</summary>
public sealed class AudioFileAnalysisTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumora-analysis-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    internal static string Root => Architecture.LayerTests.RepositoryRoot();

    /// <summary>Every song the game ships, OGG and MP3, by its path under the repository.</summary>
    public static TheoryData<string> BuiltInSongs()
    {
        var data = new TheoryData<string>();
        var files = Directory.GetFiles(Path.Combine(Root, "assets", "Audio", "Songs"), "*.ogg")
            .Concat(Directory.GetFiles(Path.Combine(Root, "assets", "server", "Lumora"), "*.mp3"));
        // Sorted, so the cases come in the same order on each machine, and relative, so their
        // names do not depend on where the repository lies; the test joins Root on again.
        foreach (var file in files.Order()) data.Add(Path.GetRelativePath(Root, file));
        return data;
    }

    [Theory]
    [MemberData(nameof(BuiltInSongs))]
    public void A_built_in_song_is_heard_on_its_grid(string file)
    {
        string id = Path.GetFileNameWithoutExtension(file);
        // The grid is found by the song's bare file name, so a song added to either folder fails
        // here until it has a grid file of the same name.
        using var grid = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "tools", "SongSynth", "songs", id + ".grid.json")));
        var g = grid.RootElement;
        double bpm = g.GetProperty("tempo").GetDouble(), step = g.GetProperty("beatSeconds").GetDouble(), pickup = g.GetProperty("offsetBeats").GetDouble();
        // Beat i falls at (i + pickup) * step: with a step of 0.5 s and a pickup of 1, the first
        // beats are at 0.5 s and 1.0 s. The bars below are already counted in beats from zero, so
        // they are only scaled, not shifted by the pickup.
        var beats = Enumerable.Range(0, g.GetProperty("totalBeats").GetInt32()).Select(i => (i + pickup) * step).ToList();
        var bars = g.GetProperty("bars").EnumerateArray().Select(b => b.GetDouble() * step).ToList();
        // A section that starts at zero is the start of the song, not a change to be heard, so it
        // does not count towards the share found.
        var starts = g.GetProperty("sections").EnumerateArray().Select(s => s.GetProperty("startSeconds").GetDouble()).Where(t => t > 0).ToList();

        var a = BeatAnalyzer.Analyze(Path.Combine(Root, file), null, CancellationToken.None);

        double f = BeatAccuracy.FMeasure(a.Beats, beats), barF = BeatAccuracy.FMeasure(a.Downbeats, bars);
        Assert.True(f >= 0.95, $"{id}: F {f:0.000}");
        Assert.True(BeatAccuracy.TempoError(a.Tempo, bpm) <= 0.005, $"{id}: {a.Tempo:0.000} BPM for {bpm}");
        Assert.True(barF >= 0.9, $"{id}: bars F {barF:0.000}");
        Assert.Equal(g.GetProperty("beatsPerBar").GetInt32(), a.BeatsPerBar);
        // Sections cover the music end to end, and a third of the song's own starts are found within a bar.
        Assert.Equal(a.AudibleStart, a.Sections[0].Start);
        Assert.Equal(a.AudibleEnd, a.Sections[^1].End);
        for (int i = 1; i < a.Sections.Length; i++) Assert.Equal(a.Sections[i - 1].End, a.Sections[i].Start);
        Assert.Equal(1.0, a.Sections.Max(s => s.Energy));
        // The reach is four beats either way: with a step of 0.5 s, a section found within 2 s of
        // the true start counts.
        int found = starts.Count(t => a.Sections.Any(s => Math.Abs(s.Start - t) <= 4 * step));
        // Multiplying keeps the third in whole numbers: of 7 starts, 3 are enough (9 >= 7) and 2
        // are not (6 < 7). A song with no later starts passes.
        Assert.True(3 * found >= starts.Count, $"{id}: {found} of {starts.Count} section starts found");
        // An MP3 decodes with its encoder's padding.
        Assert.InRange(a.Duration, g.GetProperty("lengthSeconds").GetDouble() - 0.05, g.GetProperty("lengthSeconds").GetDouble() + 0.1);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        var ogg = File.ReadAllBytes(Path.Combine(Root, "assets", "Audio", "Songs", "kv07-unity.ogg"));
        var holed = ogg.ToArray();
        // Only 5000 bytes a third of the way in are cleared, so the headers stay whole and the
        // damage shows up during decoding. The 3.1 s expected below belongs to this song and this
        // hole; changing either changes the figure.
        Array.Clear(holed, holed.Length / 3, 5000);
        // A fixed seed gives the same noise on each run. The Noise calls share this generator, so
        // reordering them or changing a length alters the bytes of those that follow.
        var random = new Random(3);
        byte[] Noise(byte[] head, int length)
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            // The head is laid over the noise last, so the file opens with the chosen bytes and
            // only the rest is random.
            head.CopyTo(bytes, 0);
            return bytes;
        }
        return new()
        {
            { "empty.ogg", [], "is empty" },
            { "notes.mp3", "these are the words of a song, not its sound\n"u8.ToArray(), "is not OGG Vorbis or MP3 audio" },
            { "picture.ogg", Noise([0x89, (byte)'P', (byte)'N', (byte)'G'], 5000), "is not OGG Vorbis or MP3 audio" },
            { "cut-header.ogg", ogg[..300], "" },
            { "garbage.ogg", Noise("OggS"u8.ToArray(), 20000), "" },
            { "garbage.mp3", Noise([0xFF, 0xFB, 0x90, 0x64], 20000), "" },
            { "holed.ogg", holed, "is damaged: 3.1 s of its audio do not decode" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_song_is_refused_in_one_line(string name, byte[] bytes, string reason)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<AudioAnalysisException>(() => BeatAnalyzer.Analyze(path, null, CancellationToken.None));
        // The message must open with the bare file name, not the full path that was passed in.
        Assert.StartsWith(name + ": ", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("tone-1.25s-44k.ogg", 1.25)]
    [InlineData("tone-1.5s-22k.ogg", 1.5)]
    [InlineData("tone-1s-mpeg1-notag.mp3", 1)]
    [InlineData("tone-2s-mpeg2-notag.mp3", 2)]
    [InlineData("tone-1.25s-vbr-id3.mp3", 1.25)]
    public void A_short_sound_is_heard_whole_without_a_grid_to_trust(string fixture, double seconds)
    {
        var a = BeatAnalyzer.Analyze(Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", fixture), null, CancellationToken.None);
        Assert.InRange(a.Duration, seconds - 0.01, seconds + 0.1);
        // One call checks the whole order: AudibleStart <= AudibleEnd <= Duration.
        Assert.InRange(a.AudibleEnd, a.AudibleStart, a.Duration);
        Assert.True(a.Confidence < 0.5, $"confidence {a.Confidence:0.00} in a plain tone");
        Assert.Subset(a.Beats.ToHashSet(), a.Downbeats.ToHashSet());
    }

    [Fact]
    public void Reading_a_file_reports_its_progress_and_stops_when_cancelled()
    {
        string song = Path.Combine(Root, "assets", "server", "Lumora", "kv12-aurora-gate.mp3");
        var seen = new List<double>();
        BeatAnalyzer.Analyze(song, new SeenProgress(seen.Add), CancellationToken.None);
        Assert.True(seen.Count >= 20, $"{seen.Count} reports");
        // Comparing the list with its sorted copy proves that progress never goes back; equal
        // neighbours are allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1.0, seen[^1]);

        using var cancel = new CancellationTokenSource();
        int after = 0;
        // The count comes before the cancel, so the report that triggers the cancel is not counted
        // itself. Any report after it would raise the count, so zero means the analysis stopped
        // before reporting again.
        Assert.ThrowsAny<OperationCanceledException>(() => BeatAnalyzer.Analyze(song, new SeenProgress(p => { if (cancel.IsCancellationRequested) after++; if (p >= 0.3) cancel.Cancel(); }), cancel.Token));
        Assert.Equal(0, after);
    }
}
