using System.Collections.Generic;
using System.IO;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Profiles;

/// <summary>
/// Everything the game remembers about the player between launches. Other parts change the fields directly
/// and then call <see cref="Save"/>; the catalogue calls <see cref="Load"/> once at start-up.
/// All calls are on the frame-loop thread and synchronous.
/// </summary>
public class Profile : Component
{
    // Set when an unreadable save file could not be moved aside: saving would destroy it.
    private string? keptUnreadableFile;
    private string? loadNotice;

    public const string RECOVERED_NOTICE = "Your save file was damaged. Your progress was restored from its last good copy.";
    public const string RESET_NOTICE = "Your save file was damaged and could not be restored, so a new profile was started. The old file was kept beside it.";

    public string ID { get; set; } = "local";
    public bool IsFirstTime { get; set; } = true;
    public bool AdvancedModeUnlocked { get; set; }
    public string CurrentBGM { get; set; } = "kv07-unity";
    public int Gem { get; set; } = DefaultValues.DefaultGems;
    public List<string> UnlockedSongIDs { get; set; } = new();
    public List<string> FavoriteSongIDs { get; set; } = new();
    public Dictionary<string, int> Stars { get; set; } = new();
    /// <summary>Best score per song id, kept beside the stars.</summary>
    public Dictionary<string, long> BestScores { get; set; } = new();

    /// <summary>The skins bought or earned; the first skin is always worn freely and is not listed.</summary>
    public List<string> UnlockedSkins { get; set; } = new();
    /// <summary>The skin the dot wears; null for the first skin.</summary>
    public string? CurrentSkin { get; set; }

    /// <summary>The save file in the persistent data folder.</summary>
    public string SaveFilePath => Path.Combine(Engine.Platform.PersistentDataPath, ProfileFile.FILE_NAME);

    protected override void Awake() => SetDefault();

    public void SetDefault()
    {
        IsFirstTime = true;
        AdvancedModeUnlocked = false;
        ID = "local";
        CurrentBGM = "kv07-unity";
        Gem = DefaultValues.DefaultGems;
        UnlockedSongIDs = new List<string>();
        Stars = new Dictionary<string, int>();
        BestScores = new Dictionary<string, long>();
        UnlockedSkins = new List<string>();
        CurrentSkin = null;
    }

    /// <summary>
    /// Writes the whole profile; when this returns true the file on disk holds it, even if the app stops right after.
    /// A failure is logged as a warning and returns false; the file then still holds the previous save.
    /// </summary>
    public bool Save()
    {
        string path = SaveFilePath;
        if (keptUnreadableFile != null)
        {
            Log.Warning($"Profile not saved: the unreadable save file '{keptUnreadableFile}' could not be moved aside and is kept as it is");
            return false;
        }
        byte[] bytes = ProfileFile.ToBytes(Encode());
        try
        {
            ProfileFile.WriteAtomically(path, bytes);
        }
        catch (Exception e) when (ProfileFile.IsFileError(e))
        {
            Log.Warning($"Profile could not be saved to '{path}' ({e.Message})");
            return false;
        }
        KeepBackup(path, bytes);
        return true;
    }

    /// <summary>
    /// What the player should be told about the last <see cref="Load"/> (a damaged save recovered or replaced),
    /// or null; it is handed out once.
    /// </summary>
    public string? TakeLoadNotice()
    {
        string? notice = loadNotice;
        loadNotice = null;
        return notice;
    }

    // Written after the save itself, so the backup is never newer than a save that failed.
    private void KeepBackup(string path, byte[] bytes)
    {
        try { ProfileFile.WriteBackup(path, bytes); }
        catch (Exception e) when (ProfileFile.IsFileError(e))
        {
            Log.Warning($"Profile backup could not be saved to '{path + ProfileFile.BACKUP_SUFFIX}' ({e.Message})");
        }
    }

    /// <summary>
    /// Reads the save file into the profile. Without a usable file (none yet, or one that cannot be read and is
    /// set aside) the profile takes its defaults and is saved at once, so the game always starts.
    /// </summary>
    public void Load()
    {
        var stored = Decode(out var state);
        if (state is ProfileFileState.SetAside or ProfileFileState.KeptInPlace or ProfileFileState.Recovered)
            loadNotice = stored != null ? RECOVERED_NOTICE : RESET_NOTICE;
        if (stored == null)
        {
            SetDefault();
            Save();
            return;
        }
        bool tidied = ProfileLimits.Tidy(stored, SaveFilePath, Log.Warning);
        // Tidy has put a value in both; the fallbacks only say so to the compiler.
        ID = stored.ID ?? ProfileLimits.PROFILE_ID;
        IsFirstTime = stored.IsFirstTime;
        AdvancedModeUnlocked = stored.AdvancedModeUnlocked;
        CurrentBGM = stored.CurrentBGM ?? ProfileLimits.DEFAULT_BGM;
        Gem = stored.Gem;
        UnlockedSongIDs = Refill(UnlockedSongIDs, stored.UnlockedSongIDs);
        FavoriteSongIDs = Refill(FavoriteSongIDs, stored.FavoriteSongIDs);
        Stars ??= new Dictionary<string, int>();
        Stars.Clear();
        foreach (var entry in stored.Stars) Stars.Add(entry.Key, entry.Value);
        BestScores ??= new Dictionary<string, long>();
        BestScores.Clear();
        foreach (var entry in stored.BestScores) BestScores.Add(entry.Key, entry.Value);
        UnlockedSkins = Refill(UnlockedSkins, stored.UnlockedSkins);
        CurrentSkin = stored.CurrentSkin;
        // A recovered or corrected profile goes back to disk at once, and a good one refreshes its backup
        // (a save from before backups were kept has none yet).
        if (state == ProfileFileState.Recovered || tidied) Save();
        else if (state == ProfileFileState.Loaded && ProfileFile.ToBytes(stored) is var bytes && !ProfileFile.BackupHolds(SaveFilePath, bytes))
            KeepBackup(SaveFilePath, bytes);
    }

    /// <summary>A copy of the profile: later changes to the profile do not reach it.</summary>
    internal ProfileStorage Encode()
    {
        var storage = new ProfileStorage
        {
            ID = ID,
            IsFirstTime = IsFirstTime,
            AdvancedModeUnlocked = AdvancedModeUnlocked,
            CurrentBGM = CurrentBGM,
            Gem = Gem,
            CurrentSkin = CurrentSkin,
        };
        if (UnlockedSkins != null) storage.UnlockedSkins.AddRange(UnlockedSkins);
        if (UnlockedSongIDs != null) storage.UnlockedSongIDs.AddRange(UnlockedSongIDs);
        if (FavoriteSongIDs != null) storage.FavoriteSongIDs.AddRange(FavoriteSongIDs);
        if (Stars != null) foreach (var entry in Stars) storage.Stars.Add(entry.Key, entry.Value);
        if (BestScores != null) foreach (var entry in BestScores) storage.BestScores.Add(entry.Key, entry.Value);
        return storage;
    }

    /// <summary>The stored profile, or null when there is no save file or nothing of it could be read (then it is set aside and reported).</summary>
    internal ProfileStorage? Decode() => Decode(out _);

    private ProfileStorage? Decode(out ProfileFileState state)
    {
        string path = SaveFilePath;
        state = ProfileFile.Read(path, Log.Warning, out var stored);
        if (state == ProfileFileState.KeptInPlace) keptUnreadableFile = path;
        return stored;
    }

    // Keeps the list object, so a screen holding it sees the loaded ids.
    private static List<string> Refill(List<string> list, List<string?> items)
    {
        list ??= new List<string>();
        list.Clear();
        foreach (var id in items) if (id != null) list.Add(id);
        return list;
    }
}
