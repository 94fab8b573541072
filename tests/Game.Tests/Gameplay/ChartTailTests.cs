using Game.Tests.Frame;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

/// <summary>
/// Every chart plays on to the end of its song: the last row reaches the beat line, or the last hazard of
/// its advanced part strikes, within a few seconds of the music's last bar, so no long empty stretch comes
/// before the results.
/// </summary>
public class ChartTailTests
{
    private const float MAX_EMPTY_SECONDS = 3f;

    private static string Assets => Frame.GameHarness.AssetsDirectory;

    public static IEnumerable<object[]> Charts() =>
        Directory.GetFiles(Path.Combine(Assets, "charts"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal)
            .Select(id => new object[] { id });

    /// <summary>The clip the game plays for the song, as the song list names it.</summary>
    private static string ClipPath(string id)
    {
        var songs = SongList.Parse(File.ReadAllText(Path.Combine(Assets, SongList.FILE)), null, out var problems);
        Assert.Empty(problems);
        var song = songs.SingleOrDefault(s => s.ID == id);
        Assert.True(song != null, $"{id}: not in {SongList.FILE}");
        return song.IsBuiltIn
            ? Path.Combine(Assets, "Audio", "Songs", song.LocalFileName)
            : Path.Combine(Assets, "server", "Lumora", song.NameOnCloud + ".mp3");
    }


    [Theory]
    [MemberData(nameof(Charts))]
    public void The_last_row_or_hazard_comes_in_the_songs_last_seconds(string id)
    {
        var chart = ChartFile.Load(Path.Combine(Assets, "charts", id + ".json"), GameplayTemplates.MOVING + 1);
        float last = chart.Rows.Length > 0 ? (chart.Rows.Max(r => r.Order) + chart.Offset) * 60f / chart.Tempo : 0f;
        var advanced = chart.Advanced;
        // A hazard acts on its beat: its order, shifted by both offsets, on the advanced part's own tempo.
        if (advanced != null && advanced.Items.Length > 0)
            last = MathF.Max(last, (advanced.Items.Max(i => i.Order) + advanced.DeltaOffset + advanced.Offset) * 60f / advanced.Tempo);

        string clip = ClipPath(id);
        Assert.True(AudioFileInfo.TryReadDuration(clip, out float clipSeconds), $"{id}: cannot read the length of {clip}");
        var grid = SongGrid.Of(id);
        // The grid must describe this very clip, or its tail says nothing about it.
        Assert.True(Math.Abs(clipSeconds - grid.LengthSeconds) < 0.1f, $"{id}: the clip is {clipSeconds:0.00} s, its grid says {grid.LengthSeconds:0.00} s");

        // Only the final chord rings after the last bar; rows stop with the music.
        float musicEnd = clipSeconds - (grid.LengthSeconds - grid.MusicSeconds);
        Assert.True(last <= musicEnd, $"{id}: the last row or hazard at {last:0.00} s comes after the music ends at {musicEnd:0.00} s");
        Assert.True(musicEnd - last <= MAX_EMPTY_SECONDS,
            $"{id}: the last row or hazard at {last:0.00} s leaves {musicEnd - last:0.00} s of music ({clipSeconds - last:0.00} s of the clip) empty");
    }
}
