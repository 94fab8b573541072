using System;
using System.Collections;
using System.Collections.Generic;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Audio;

/// <summary>
/// The song catalogue: every song with its state for this player, the current song and its clip, and
/// the sound-effect table. Its start-up sequence is in AudioManagerStartup.cs.
/// </summary>
public partial class AudioManager : Component, ISongCatalogue, ISongClipTarget
{
    public const string DEFAULT_SONG = "kv07-unity";

    public AudioClip? Song;

    public void TakeSong(AudioClip clip) => Song = clip;
    public List<SongData> Songs = new();
    /// <summary>The player's own songs whose charts have nothing to play yet: out of the menu, open to the editor.</summary>
    public readonly List<SongData> OwnSongsWaiting = new();
    public List<Sfx> Sfx = new();

    // The current song is held once, in the game's selection; these are its views.
    private SongSelection Selection => GameContext.Of(Engine).Selection;

    /// <summary>The current song's name on the content server ("local" for a built-in one).</summary>
    public string? CurrentSongNameOnCloud => Selection.Song?.NameOnCloud;
    public string? LastSongNameOnCloud => Selection.LastSong?.NameOnCloud;

    /// <summary>Index of the current song in <see cref="Songs"/>; -1 before a song is chosen.</summary>
    public int CurrentSong
    {
        get => IndexOf(Selection.Song);
        set => Selection.SetSong(At(value));
    }

    public int LastSong
    {
        get => IndexOf(Selection.LastSong);
        set => Selection.LastSong = At(value);
    }

    /// <summary>Open the menu or the tutorial once the start-up song is ready; off when a scene was opened directly.</summary>
    public bool NavigateWhenReady = true;

    /// <summary>True once the start-up sequence has loaded the current song.</summary>
    public bool IsSongReady { get; private set; }

    private readonly SongMetaData metaData = new();
    private readonly Dictionary<string, AudioClip> sfxMetaData = new();
    private bool fellBack;

    private Profile Profile => Persistent.Of(Engine).Profile;
    private GameManager Manager => Persistent.Of(Engine).GameManager;

    protected override void Awake()
    {
        Scenes.SceneLoaded += OnSceneLoaded;
        // Effects may sound before the start-up sequence gets to its tables (the title, a first dialog).
        AddSfx();
    }

    protected override void OnDestroy() => Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void Start() => StartRoutine(StartupSequence());

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == SceneNames.MENU) UpdateSongList();
    }

    /// <summary>Ascending by difficulty; the player's own songs come after every shipped one.</summary>
    public static int SortByDifficulty(SongData a, SongData b) =>
        a.IsOwn != b.IsOwn ? (a.IsOwn ? 1 : -1) : a.Difficulty - b.Difficulty;

    public void CreateMetaData()
    {
        foreach (var song in Songs)
        {
            metaData.Add(Engine, song.ID, song.LocalFileName);
            if (song.IsOwn) metaData.OwnSongs.Add(song.ID);
        }
        AddSfx();
    }

    /// <summary>Lists a song of the player's own added while the game runs, after every other, loadable like those read at start.</summary>
    public void AddOwnSong(SongData song)
    {
        song.IsOwn = true;
        Songs.Add(song);
        metaData.Add(Engine, song.ID, song.LocalFileName);
        metaData.OwnSongs.Add(song.ID);
    }

    private void AddSfx()
    {
        foreach (var s in Sfx)
        {
            if (s?.id == null || sfxMetaData.ContainsKey(s.id)) continue;
            sfxMetaData.Add(s.id, s.clip);
        }
    }

    public void UpdateSongList()
    {
        var profile = Profile;
        foreach (var song in Songs)
        {
            if (profile.UnlockedSongIDs.Contains(song.ID)) song.Status = SongStates.Unlocked;
            if (profile.Stars.TryGetValue(song.ID, out int stars)) song.Stars = stars;
        }
    }

    /// <summary>The clip of an effect id, or null when the table does not hold it.</summary>
    public AudioClip? GetSfx(string? id) => id != null && sfxMetaData.TryGetValue(id, out var clip) ? clip : null;

    public SongData? FindSong(string id)
    {
        foreach (var s in Songs) if (s.ID == id) return s;
        return null;
    }

    public int IndexOf(string id)
    {
        for (int i = 0; i < Songs.Count; i++) if (Songs[i].ID == id) return i;
        return -1;
    }

    private int IndexOf(SongData? song) => song == null ? -1 : Songs.IndexOf(song);

    private SongData? At(int index) => index >= 0 && index < Songs.Count ? Songs[index] : null;

    /// <summary>The song whose gameplay scene is <paramref name="sceneName"/>, or null.</summary>
    public SongData? FindSongForScene(string sceneName)
    {
        foreach (var s in Songs) if (s.SceneName == sceneName) return s;
        return null;
    }

    /// <summary>The song the editor opens for an id or a scene name: any listed song, or an own song still waiting for its first row.</summary>
    public SongData? FindSongToEdit(string idOrScene)
    {
        if ((FindSong(idOrScene) ?? FindSongForScene(idOrScene)) is { } listed) return listed;
        foreach (var s in OwnSongsWaiting) if (s.ID == idOrScene || s.SceneName == idOrScene) return s;
        return null;
    }

    /// <summary>Makes a song current with its gameplay scene as the target (back the old choice up first if a load may fail).</summary>
    public void Choose(SongData? song) => Selection.Choose(song);

    public SongData? CurrentSongData => Selection.Song;

    public void SetCurrentSongTo(int index, Action? onLoaded = null, Action? onFailed = null)
    {
        if (onLoaded != null && index >= 0 && index < Songs.Count) metaData.LoadSong(Songs[index].ID, this, onLoaded, onFailed);
        CurrentSong = index;
    }

    public void SetCurrentSongTo(string fileName, Action? onLoaded = null, Action? onFailed = null)
    {
        int index = Songs.FindIndex(s => s.FileName == fileName);
        if (index < 0) return;
        Log.Warning("Set2");
        SetCurrentSongTo(index, onLoaded, onFailed);
        CurrentSong = index;
        Log.Info("Success: " + index);
    }

    public void LoadCurrentSong(Action onLoaded, Action onFailed) => SetCurrentSongTo(CurrentSong, onLoaded, onFailed);

}
