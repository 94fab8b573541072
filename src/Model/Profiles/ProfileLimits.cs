using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

namespace Lumora.Model.Profiles;

/// <summary>
/// What a profile can hold after any amount of play. A save file whose checksum matches can still hold values
/// no play produces (an edited file, a writer fault); they are brought back within these bounds on load.
/// </summary>
public static class ProfileLimits
{
    /// <summary>Gems are only ever spent; a count above this could not even be shown or spent sensibly.</summary>
    public const int MAX_GEMS = SongList.MAX_COST;
    public const int MAX_STARS = 3;
    /// <summary>A list never names more songs than a song list may hold.</summary>
    public const int MAX_IDS = SongList.MAX_SONGS;
    public const int MAX_ID_LENGTH = SongList.MAX_ID_LENGTH;
    public const string PROFILE_ID = "local";
    public const string DEFAULT_BGM = "kv07-unity";

    /// <summary>
    /// Corrects <paramref name="s"/> in place and returns true when anything changed, after one warning that
    /// lists what. Ids that no song can have (empty, too long) and repeated ids are dropped; numbers are clamped.
    /// </summary>
    public static bool Tidy(ProfileStorage s, string path, Action<string> warn)
    {
        var fixes = new List<string>();
        if (s.ID != PROFILE_ID)
        {
            s.ID = PROFILE_ID;
            fixes.Add($"ID set to \"{PROFILE_ID}\"");
        }
        if (!IsSongId(s.CurrentBGM))
        {
            s.CurrentBGM = DEFAULT_BGM;
            fixes.Add($"CurrentBGM set to \"{DEFAULT_BGM}\"");
        }
        int gem = Math.Clamp(s.Gem, 0, MAX_GEMS);
        if (gem != s.Gem)
        {
            fixes.Add($"Gem {s.Gem} set to {gem}");
            s.Gem = gem;
        }
        TidyIds(s.UnlockedSongIDs, "UnlockedSongIDs", fixes);
        TidyIds(s.FavoriteSongIDs, "FavoriteSongIDs", fixes);
        TidyStars(s.Stars, fixes);
        TidyScores(s.BestScores, fixes);
        TidyIds(s.UnlockedSkins, "UnlockedSkins", fixes);
        if (s.CurrentSkin != null && !IsSongId(s.CurrentSkin))
        {
            s.CurrentSkin = null;
            fixes.Add("CurrentSkin cleared");
        }
        if (fixes.Count == 0) return false;
        warn($"Save file '{path}' holds values no play can make; corrected: {string.Join(", ", fixes)}");
        return true;
    }

    private static bool IsSongId([NotNullWhen(true)] string? id) => !string.IsNullOrEmpty(id) && id.Length <= MAX_ID_LENGTH;

    private static void TidyIds(List<string?> ids, string name, List<string> fixes)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int before = ids.Count;
        ids.RemoveAll(id => !IsSongId(id) || !seen.Add(id));
        if (ids.Count > MAX_IDS) ids.RemoveRange(MAX_IDS, ids.Count - MAX_IDS);
        if (ids.Count != before) fixes.Add($"{before - ids.Count} of {before} {name} dropped");
    }

    private static void TidyScores(Dictionary<string, long> scores, List<string> fixes)
    {
        var kept = new List<KeyValuePair<string, long>>(Math.Min(scores.Count, MAX_IDS));
        int dropped = 0;
        foreach (var entry in scores)
        {
            if (!IsSongId(entry.Key) || entry.Value < 0 || kept.Count == MAX_IDS) { dropped++; continue; }
            kept.Add(entry);
        }
        if (dropped == 0) return;
        scores.Clear();
        foreach (var entry in kept) scores.Add(entry.Key, entry.Value);
        fixes.Add($"{dropped} BestScores entries dropped");
    }

    private static void TidyStars(Dictionary<string, int> stars, List<string> fixes)
    {
        // Rebuilt in stored order, so the entries a player earned keep their place.
        var kept = new List<KeyValuePair<string, int>>(Math.Min(stars.Count, MAX_IDS));
        int dropped = 0, clamped = 0;
        foreach (var entry in stars)
        {
            if (!IsSongId(entry.Key) || kept.Count == MAX_IDS) { dropped++; continue; }
            int value = Math.Clamp(entry.Value, 0, MAX_STARS);
            if (value != entry.Value) clamped++;
            kept.Add(new KeyValuePair<string, int>(entry.Key, value));
        }
        if (dropped == 0 && clamped == 0) return;
        stars.Clear();
        foreach (var entry in kept) stars.Add(entry.Key, entry.Value);
        if (dropped > 0) fixes.Add($"{dropped} Stars entries dropped");
        if (clamped > 0) fixes.Add($"{clamped} Stars values clamped to 0 to {MAX_STARS}");
    }
}
