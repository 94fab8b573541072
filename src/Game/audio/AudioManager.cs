using System;
using System.Collections;
using System.Collections.Generic;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

/// <summary>
/// The song catalogue: every song with its state for this player, the current song and its clip, the
/// sound-effect table, and the start-up sequence that loads the profile, prepares the current song and
/// opens the first real scene (the tutorial run on the very first launch).
/// </summary>
public class AudioManager : Component
{
    public const string DEFAULT_SONG = "kv07-unity";
    public const float STARTUP_STEP = 0.25f;

    public AudioClip Song;
    public List<SongData> Songs = new();
    public List<Sfx> Sfx = new();

    // The current song is held once, in the game's selection; these are its views.
    private SongSelection Selection => GameContext.Of(Engine).Selection;

    /// <summary>The current song's name on the content server ("local" for a built-in one).</summary>
    public string CurrentSongNameOnCloud => Selection.Song?.NameOnCloud;
    public string LastSongNameOnCloud => Selection.LastSong?.NameOnCloud;

    /// <summary>Index of the current song in <see cref="Songs"/>; -1 before a song is chosen.</summary>
    public int CurrentSong
    {
        get => IndexOf(Selection.Song);
        set => Selection.SetSong(At(value));
    }

    public int LastSong
    {
        get => IndexOf(Selection.LastSong);
        set => Selection.SetLastSong(At(value));
    }

    /// <summary>Open the menu or the tutorial once the start-up song is ready; off when a scene was opened directly.</summary>
    public bool NavigateWhenReady = true;

    /// <summary>True once the start-up sequence has loaded the current song.</summary>
    public bool IsSongReady { get; private set; }

    private readonly SongMetaData metaData = new();
    private readonly Dictionary<string, AudioClip> sfxMetaData = new();
    private bool fellBack;

    private static Profile Profile => Persistent.Instance.Profile;
    private static GameManager Manager => Persistent.Instance.GameManager;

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
        if (scene.Name == "Menu") UpdateSongList();
    }

    private IEnumerator StartupSequence()
    {
        yield return Wait.Seconds(STARTUP_STEP);
        Songs.Sort(SortByDifficulty);
        yield return Wait.Seconds(STARTUP_STEP);
        CreateMetaData();
        Profile.Load();
        yield return Wait.Seconds(STARTUP_STEP);
        UpdateSongList();
        yield return Wait.Seconds(STARTUP_STEP);
        var current = FindSong(Profile.CurrentBGM);
        if (current == null)
        {
            Log.Warning($"The profile's song '{Profile.CurrentBGM}' is not in the catalogue; playing {DEFAULT_SONG}");
            FallBackToDefault();
        }
        else if (current.IsBuiltIn) metaData.LoadSong(Profile.CurrentBGM, this, OnLoaded, OnLoadAudioFailed);
        else DownloadCurrentSong();
        Log.Warning(SongStorage.LocalPathRaw);
    }

    public static int SortByDifficulty(SongData a, SongData b) => a.Difficulty - b.Difficulty;

    public void CreateMetaData()
    {
        foreach (var song in Songs) metaData.Add(song.ID, song.LocalFileName);
        AddSfx();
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
    public AudioClip GetSfx(string id) => id != null && sfxMetaData.TryGetValue(id, out var clip) ? clip : null;

    public SongData FindSong(string id)
    {
        foreach (var s in Songs) if (s.ID == id) return s;
        return null;
    }

    public int IndexOf(string id)
    {
        for (int i = 0; i < Songs.Count; i++) if (Songs[i].ID == id) return i;
        return -1;
    }

    private int IndexOf(SongData song) => song == null ? -1 : Songs.IndexOf(song);

    private SongData At(int index) => index >= 0 && index < Songs.Count ? Songs[index] : null;

    /// <summary>The song whose gameplay scene is <paramref name="sceneName"/>, or null.</summary>
    public SongData FindSongForScene(string sceneName)
    {
        foreach (var s in Songs) if (s.SceneName == sceneName) return s;
        return null;
    }

    /// <summary>Makes a song current with its gameplay scene as the target (back the old choice up first if a load may fail).</summary>
    public void Choose(SongData song) => Selection.Choose(song);

    public SongData CurrentSongData => Selection.Song;

    public void SetCurrentSongTo(int index, Action onLoaded = null, Action onFailed = null)
    {
        if (onLoaded != null && index >= 0 && index < Songs.Count) metaData.LoadSong(Songs[index].ID, this, onLoaded, onFailed);
        CurrentSong = index;
    }

    public void SetCurrentSongTo(string fileName, Action onLoaded = null, Action onFailed = null)
    {
        int index = Songs.FindIndex(s => s.FileName == fileName);
        if (index < 0) return;
        Log.Warning("Set2");
        SetCurrentSongTo(index, onLoaded, onFailed);
        CurrentSong = index;
        Log.Info("Success: " + index);
    }

    public void LoadCurrentSong(Action onLoaded, Action onFailed) => SetCurrentSongTo(CurrentSong, onLoaded, onFailed);

    private void DownloadCurrentSong()
    {
        var song = FindSong(Profile.CurrentBGM);
        Log.Warning(song.ID + (Profile.IsFirstTime ? "True" : "False"));
        DownloadDataHelper.Instance.FetchSong(song.NameOnCloud, song.LocalFileName,
            (_, _) => { },
            () => metaData.LoadSong(Profile.CurrentBGM, this, OnLoaded, OnLoadAudioFailed),
            OnDownloadFailed,
            (_, _) => metaData.LoadSong(Profile.CurrentBGM, this, OnLoaded, OnLoadAudioFailed),
            DownloadDataHelper.DefaultTimeout);
    }

    private void OnDownloadFailed(string message)
    {
        Manager.MessageBox = new MessageBoxInfo { Title = "Failed", Content = "An error occurred while syncing data", Type = MessageBoxType.OkButton };
        // Once the player has read the box, the game goes on with the song it ships with.
        Manager.OnResultReceived = _ => FallBackToDefault();
        Scenes.LoadScene("OkMessage", LoadSceneMode.Additive);
    }

    private void OnLoadAudioFailed()
    {
        Log.Warning($"The song '{Profile.CurrentBGM}' could not be loaded; playing {DEFAULT_SONG}");
        FallBackToDefault();
    }

    /// <summary>Makes the built-in default song current so start-up never gets stuck on a song it cannot play.</summary>
    private void FallBackToDefault()
    {
        if (fellBack) return;
        fellBack = true;
        Profile.CurrentBGM = DEFAULT_SONG;
        metaData.LoadSong(DEFAULT_SONG, this, OnLoaded, () => Log.Error($"The built-in song {DEFAULT_SONG} cannot be loaded"));
    }

    private void OnLoaded()
    {
        IsSongReady = true;
        if (NavigateWhenReady) StartRoutine(Ready());
    }

    private IEnumerator Ready()
    {
        yield return Wait.Seconds(1.5f);
        var profile = Profile;
        if (profile.IsFirstTime)
        {
            var detector = Engine.Resources.LoadTemplate("Detector");
            if (detector != null) Instantiate(detector, detector.Transform.Position);
            yield return Wait.Seconds(6f);
        }
        string scene;
        if (profile.IsFirstTime)
        {
            var gm = Manager;
            gm.TutorialMode = true;
            Choose(FindSong(profile.CurrentBGM));
            gm.BackupData();
            scene = gm.TargetSceneName;
        }
        else scene = Manager.MenuSceneName();
        if (NavigateWhenReady) Scenes.LoadScene(scene);
    }
}
