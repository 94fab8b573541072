using Lumora.Model.Audio;
using Xunit;

namespace Game.Tests.Audio;

/// <summary>
/// Real recordings, when the machine has some: Debian's Frets on Fire song packages (fretsonfire-songs-muldjord,
/// fretsonfire-songs-sectoid), or a folder of song.ogg files named in LUMORA_REAL_MUSIC. None ship with the game.
/// </summary>
public sealed class RecordedMusicTests
{
    private const string VARIABLE = "LUMORA_REAL_MUSIC", DEBIAN = "/usr/share/games/fretsonfire/data/songs";

    [SkippableFact]
    public void A_recorded_song_gets_a_steady_grid_alike_in_both_halves()
    {
        string? named = Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } given ? given : null;
        string folder = named ?? DEBIAN;
        var songs = Directory.Exists(folder) ? Directory.GetFiles(folder, "song.ogg", SearchOption.AllDirectories) : [];
        // A folder named on purpose (CI installs the packages and names it) must hold songs; without one, no recordings skip.
        Assert.False(named != null && songs.Length == 0, $"{VARIABLE} names {named}, which holds no song.ogg");
        Skip.If(songs.Length == 0, $"no recordings in {folder}");
        foreach (var song in songs)
        {
            var a = BeatAnalyzer.Analyze(song, null, CancellationToken.None);
            string name = Path.GetFileName(Path.GetDirectoryName(song)).Must();
            Assert.True(a.Confidence >= 0.5, $"{name}: confidence {a.Confidence:0.00}");
            int half = a.Beats.Length / 2;
            double first = Bpm(a.Beats.Take(half).ToList()), second = Bpm(a.Beats.Skip(half).ToList());
            Assert.True(Math.Abs(first / second - 1) <= 0.01, $"{name}: {first:0.00} BPM in the first half, {second:0.00} in the second");
            Assert.True(Math.Abs(a.Tempo / first - 1) <= 0.01, $"{name}: {a.Tempo:0.00} BPM overall, {first:0.00} in the first half");
            // Steady: beat to beat the grid moves by at most a sixth of a beat from its own step.
            double step = 60 / a.Tempo;
            var wild = a.Beats.Zip(a.Beats.Skip(1), (x, y) => y - x).Count(d => Math.Abs(d / step - 1) > 1 / 6.0);
            Assert.True(wild <= a.Beats.Length / 50, $"{name}: {wild} of {a.Beats.Length} steps off the grid's");
        }
    }

    private static double Bpm(List<double> beats)
    {
        double mx = (beats.Count - 1) / 2.0, my = beats.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < beats.Count; i++) { sxy += (i - mx) * (beats[i] - my); sxx += (i - mx) * (i - mx); }
        return 60 / (sxy / sxx);
    }
}
