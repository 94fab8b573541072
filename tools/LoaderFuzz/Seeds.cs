/*
 * Builds one untouched and one played profile plus one preference file as objects, and turns them
 * into bytes with ProfileFile and PreferenceFile, so a change to either format reaches the seeds
 * when they are written again.
 */
using Lumora.Platform;

namespace Lumora.Tools.LoaderFuzz;

/// <summary>Valid profile and preference files written by the game's own writers, for the fuzzer to start from.</summary>
public static class Seeds
{
    public static void Write(string folder)
    {
        // Creates the parent folder too and accepts folders that already exist. It has to come
        // first, because the file writes below don't create directories.
        Directory.CreateDirectory(Path.Combine(folder, "profile"));
        Directory.CreateDirectory(Path.Combine(folder, "prefs"));
        var fresh = new ProfileStorage { ID = "local", IsFirstTime = true, CurrentBGM = "kv07-unity", Gem = 100 };
        File.WriteAllBytes(Path.Combine(folder, "profile", "fresh.save"), ProfileFile.ToBytes(fresh));
        var played = new ProfileStorage { ID = "local", CurrentBGM = "kv12-aurora-gate", Gem = 60, AdvancedModeUnlocked = true };
        played.UnlockedSongIDs.AddRange(new[] { "kv11-tidewater", "kv12-aurora-gate" });
        played.FavoriteSongIDs.Add("kv08-drift");
        played.Stars["kv07-unity"] = 3;
        // An explicit zero stays in the dictionary, so this profile holds both a zero and a
        // non-zero star entry.
        played.Stars["kv08-drift"] = 0;
        File.WriteAllBytes(Path.Combine(folder, "profile", "played.save"), ProfileFile.ToBytes(played));

        var values = new Dictionary<string, PreferenceValue>
        {
            ["Sound"] = PreferenceValue.Of(1),
            ["Vibration"] = PreferenceValue.Of(0),
            ["Quality"] = PreferenceValue.Of("Medium"),
            ["Offset"] = PreferenceValue.Of(0.25f),
            ["Far"] = PreferenceValue.Of(float.NegativeInfinity),
        };
        // Disposed when the method returns, which is after Write has filled it. An existing
        // settings.json is truncated.
        using var file = File.Create(Path.Combine(folder, "prefs", "settings.json"));
        PreferenceFile.Write(file, values);
    }
}
