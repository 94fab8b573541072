/*
 * Builds the BeatAnalysis that a perfect listener would give for a built-in song, read from the
 * song's grid file instead of its audio. Of finds the JSON file by its song id and hands the text
 * to Parse, which turns positions counted in beats into seconds and fills in the beats, downbeats,
 * sections, onsets and intensity curve. Onset strength and intensity both come from the energy of
 * the section playing at that moment, so the two agree with each other.
 */
using System.Collections.Immutable;
using System.Text.Json;
using Lumora.Model.Audio;

namespace Game.Tests.Editor;

/// <summary>
/// What listening to a built-in song would find if it heard exactly what SongSynth wrote: the beats, bars and
/// sections of its grid, an attack on every beat as strong as its section, and that as its intensity.
/// </summary>
internal static class GridAnalysis
{
    public static readonly string[] SONGS =
    [
        "kv07-unity", "kv08-drift", "kv09-neon-bloom", "kv10-velvet-hustle", "kv11-tidewater", "kv12-aurora-gate",
        "kv13-obsidian", "kv14-quicksilver", "kv15-pixel-comet", "kv16-sunset-drive", "kv17-glass-cannon",
    ];

    public static BeatAnalysis Of(string id)
    {
        // The tests run from a build output folder inside the checkout, so the search climbs
        // parent by parent until one holds the grid file. A wrong id climbs to the root and fails
        // the test by name.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tools", "SongSynth", "songs", id + ".grid.json");
            if (File.Exists(path)) return Parse(File.ReadAllText(path));
        }
        throw new Xunit.Sdk.XunitException($"{id}: no tools/SongSynth/songs/{id}.grid.json above {AppContext.BaseDirectory}");
    }

    private static BeatAnalysis Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        double tempo = root.GetProperty("tempo").GetDouble();
        double beat = root.GetProperty("beatSeconds").GetDouble();
        double offset = root.GetProperty("offsetBeats").GetDouble() * beat;
        int total = root.GetProperty("totalBeats").GetInt32();
        int perBar = root.GetProperty("beatsPerBar").GetInt32();
        double music = root.GetProperty("musicSeconds").GetDouble();
        double length = root.GetProperty("lengthSeconds").GetDouble();

        var beats = ImmutableArray.CreateBuilder<double>();
        var downbeats = ImmutableArray.CreateBuilder<double>();
        for (int k = 0; k < total; k++)
        {
            double t = offset + k * beat;
            // With a beat of 0.5 s and an offset of 1 beat, beat 3 falls at 0.5 + 3 × 0.5 = 2 s.
            // Beats past the end of the music are dropped even if totalBeats counts them.
            if (t > music) break;
            beats.Add(t);
            if (k % perBar == 0) downbeats.Add(t);
        }
        var sections = ImmutableArray.CreateBuilder<SongSection>();
        foreach (var s in root.GetProperty("sections").EnumerateArray())
        {
            double start = offset + s.GetProperty("startBeat").GetDouble() * beat;
            // The last section may be written longer than the music, so its end is cut there.
            double end = Math.Min(music, start + s.GetProperty("beats").GetDouble() * beat);
            sections.Add(new SongSection(start, end, s.GetProperty("energy").GetDouble()));
        }
        double EnergyAt(double t)
        {
            // The last section in file order that has started wins, so sections must be listed by
            // start time. Before the first section and after the music the energy is 0.
            double e = 0;
            foreach (var s in sections) if (s.Start <= t) e = s.Energy;
            return t > music ? 0 : e;
        }
        const double STEP = 0.1;
        var intensity = ImmutableArray.CreateBuilder<float>();
        // Samples run over the whole length, not just the music, so a silent tail gets zeros.
        for (double t = 0; t < length; t += STEP) intensity.Add((float)EnergyAt(t));
        // Offset reads the first beat, so a grid needs at least one beat within the music.
        return new BeatAnalysis
        {
            Tempo = tempo, Offset = beats[0], Beats = beats.ToImmutable(), Downbeats = downbeats.ToImmutable(), BeatsPerBar = perBar,
            Sections = sections.ToImmutable(), Onsets = beats.Select(t => new Onset(t, EnergyAt(t))).ToImmutableArray(),
            Intensity = intensity.ToImmutable(), IntensityStep = STEP, AudibleStart = offset, AudibleEnd = music, Duration = length,
        };
    }
}
