/*
 * Builds a small set of valid input files for the fuzzer when the tool is started as "LoaderFuzz
 * seeds DIR". Write makes the subfolders profile, prefs and replay under the given folder and
 * fills them through the game's own encoders, so each file has the layout its loader reads. The
 * contents are fixed in the code, and a second run into the same folder overwrites the files of
 * the first.
 */
using Lumora.Platform;

namespace Lumora.Tools.LoaderFuzz;

/// <summary>Valid profile and preference files written by the game's own writers, for the fuzzer to start from.</summary>
public static class Seeds
{
    public static void Write(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "profile"));
        Directory.CreateDirectory(Path.Combine(folder, "prefs"));
        var fresh = new ProfileStorage { ID = "local", IsFirstTime = true, CurrentBGM = "kv07-unity", Gem = 100 };
        File.WriteAllBytes(Path.Combine(folder, "profile", "fresh.save"), ProfileFile.ToBytes(fresh));
        var played = new ProfileStorage { ID = "local", CurrentBGM = "kv12-aurora-gate", Gem = 60, AdvancedModeUnlocked = true };
        played.UnlockedSongIDs.AddRange(new[] { "kv11-tidewater", "kv12-aurora-gate" });
        played.FavoriteSongIDs.Add("kv08-drift");
        played.Stars["kv07-unity"] = 3;
        // A song with zero stars is still an entry, so this seed holds a stored zero beside a
        // positive count.
        played.Stars["kv08-drift"] = 0;
        File.WriteAllBytes(Path.Combine(folder, "profile", "played.save"), ProfileFile.ToBytes(played));

        // The values cover integers, a string and floats, one of them not finite.
        var values = new Dictionary<string, PreferenceValue>
        {
            ["Sound"] = PreferenceValue.Of(1),
            ["Vibration"] = PreferenceValue.Of(0),
            ["Quality"] = PreferenceValue.Of("Medium"),
            ["Offset"] = PreferenceValue.Of(0.25f),
            ["Far"] = PreferenceValue.Of(float.NegativeInfinity),
        };
        using (var file = File.Create(Path.Combine(folder, "prefs", "settings.json"))) PreferenceFile.Write(file, values);

        Directory.CreateDirectory(Path.Combine(folder, "replay"));
        // 240 frames of about 1/60 s come to roughly 4 s, in line with DurationSeconds below;
        // every ninth one is slightly longer, so the frame times differ.
        var frames = Enumerable.Range(0, 240).Select(i => new ReplayFrame(i % 9 == 0 ? 0.0171f : 1f / 60f, i % 6 == 0 ? 0 : 1)).ToArray();
        // The first argument runs 0, 3, 6 up to 177, which stays below the 240 frames.
        var inputs = Enumerable.Range(0, 60).Select(i => new ReplayInput(i * 3, new System.Numerics.Vector2(i % 7 - 3, 0f))).ToArray();
        var header = new ReplayHeader
        {
            GameVersion = "1.0.0", SimulationVersion = 1, SongId = "kv07-unity", SceneName = "kv07-unity",
            ChartSha256 = new string('3', 64), AudioSha256 = "", Seed = 1234,
            Options = new ReplayOptions { SongLengthSeconds = 104f, StartTime = 3.5, StartFixedTime = 3.48 },
            RecordedAtUtc = new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc),
            Outcome = new ReplayOutcome { Progress = 0.04f, Lives = 4, Hits = new[] { 150 }, DurationSeconds = 4f },
        };
        var checkpoints = new[] { new ReplayCheckpoint(59, new StateDigest(0xfeedUL)), new ReplayCheckpoint(119, new StateDigest(0xbeefUL)) };
        File.WriteAllBytes(Path.Combine(folder, "replay", "short.lmreplay"), ReplayCodec.Encode(new Replay(header, frames, inputs, checkpoints)));
    }
}
