using System.Collections.Generic;

namespace Lumora.Model.Profiles;

/// <summary>The stored form of <see cref="Profile"/>: built just before a save, read back by a load.</summary>
public class ProfileStorage
{
    public string? ID { get; set; }
    public bool IsFirstTime { get; set; }
    public bool AdvancedModeUnlocked { get; set; }
    public string? CurrentBGM { get; set; }
    public int Gem { get; set; }
    // A file may hold an empty entry; the tidy step drops it before the profile takes the lists.
    public List<string?> UnlockedSongIDs { get; set; }
    public List<string?> FavoriteSongIDs { get; set; }
    public Dictionary<string, int> Stars { get; set; }
    /// <summary>Best score per song id; a file from before scores has none.</summary>
    public Dictionary<string, long> BestScores { get; set; }
    /// <summary>The skins bought or earned beyond the first; a file from before skins has none.</summary>
    public List<string?> UnlockedSkins { get; set; }
    /// <summary>The skin the dot wears; null for the first skin.</summary>
    public string? CurrentSkin { get; set; }

    public ProfileStorage()
    {
        UnlockedSongIDs = new List<string?>();
        FavoriteSongIDs = new List<string?>();
        Stars = new Dictionary<string, int>();
        BestScores = new Dictionary<string, long>();
        UnlockedSkins = new List<string?>();
    }
}
