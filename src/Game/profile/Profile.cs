/*
 * Holds player state in memory as plain properties. Awake calls SetDefault, which overwrites the
 * properties it lists, so saved values must be applied after Awake or they are lost.
 */
using System.Collections.Generic;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>Everything the game remembers about the player between launches.</summary>
public class Profile : Component
{
    public string ID { get; set; } = "local";
    public bool IsFirstTime { get; set; } = true;
    public bool AdvancedModeUnlocked { get; set; }
    public string CurrentBGM { get; set; } = "kv07-unity";
    public int Gem { get; set; } = DefaultValues.DefaultGems;
    public List<string> UnlockedSongIDs { get; set; } = new();
    public List<string> FavoriteSongIDs { get; set; } = new();
    public Dictionary<string, int> Stars { get; set; } = new();

    protected override void Awake() => SetDefault();

    public void SetDefault()
    {
        IsFirstTime = true;
        AdvancedModeUnlocked = false;
        ID = "local";
        CurrentBGM = "kv07-unity";
        Gem = DefaultValues.DefaultGems;
        // Makes new collections instead of clearing the old ones, so a reference taken before the
        // reset no longer follows the profile.
        UnlockedSongIDs = new List<string>();
        Stars = new Dictionary<string, int>();
    }
}
