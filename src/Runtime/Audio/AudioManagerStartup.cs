using System.Collections;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Audio;

/// <summary>
/// The start-up sequence: sort the list, build the tables, load the profile, make the profile's song
/// available (built in, stored or downloaded, falling back to the built-in default), then open the menu
/// or, on the very first launch, the tutorial run.
/// </summary>
public partial class AudioManager
{
    /// <summary>
    /// The song the start-up sequence prepares: the profile's, unless a scene was opened directly, whose
    /// own song then plays (set before the sequence reaches it).
    /// </summary>
    public string? StartupSongOverride;

    private string StartupSongId => StartupSongOverride ?? Profile.CurrentBGM;

    /// <summary>A scene opened directly whose song is being fetched: it opens once the start-up has that song.</summary>
    public string? SceneWhenReady;

    private IEnumerator StartupSequence()
    {
        // A frame between the steps keeps the title drawing while they run.
        yield return null;
        Songs.Sort(SortByDifficulty);
        yield return null;
        CreateMetaData();
        Profile.Load();
        if (!NavigateWhenReady) ShowLoadNotice();
        yield return null;
        UpdateSongList();
        yield return null;
        var current = FindSong(StartupSongId);
        if (current == null)
        {
            Log.Warning($"The song '{StartupSongId}' is not in the catalogue; playing {DEFAULT_SONG}");
            FallBackToDefault();
        }
        else if (current.IsBuiltIn) metaData.LoadSong(StartupSongId, this, OnLoaded, OnLoadAudioFailed);
        else DownloadCurrentSong(current);
        Log.Warning(SongStorage.LocalPathRawOf(Engine));
    }

    private void DownloadCurrentSong(SongData song)
    {
        Log.Warning(song.ID + (Profile.IsFirstTime ? "True" : "False"));
        DownloadDataHelper.Of(Engine).FetchSong(song.NameOnCloud, song.LocalFileName,
            (_, _) => { },
            () => metaData.LoadSong(StartupSongId, this, OnLoaded, OnLoadAudioFailed),
            OnDownloadFailed,
            (_, _) => metaData.LoadSong(StartupSongId, this, OnLoaded, OnLoadAudioFailed),
            DownloadDataHelper.DefaultTimeout, song.FileCheck);
    }

    private void OnDownloadFailed(string message)
    {
        Manager.MessageBox = new MessageBoxInfo { Title = "Failed", Content = "An error occurred while syncing data", Type = MessageBoxType.OkButton };
        // Once the player has read the box, the game goes on with the song it ships with.
        Manager.OnResultReceived = _ => FallBackToDefault();
        Scenes.LoadScene(SceneNames.OK_MESSAGE, LoadSceneMode.Additive);
    }

    private void OnLoadAudioFailed()
    {
        Log.Warning($"The song '{StartupSongId}' could not be loaded; playing {DEFAULT_SONG}");
        FallBackToDefault();
    }

    /// <summary>Makes the built-in default song current so start-up never gets stuck on a song it cannot play.</summary>
    private void FallBackToDefault()
    {
        if (fellBack) return;
        fellBack = true;
        StartupSongOverride = null;
        Profile.CurrentBGM = DEFAULT_SONG;
        metaData.LoadSong(DEFAULT_SONG, this, OnLoaded, () => Log.Error($"The built-in song {DEFAULT_SONG} cannot be loaded"));
    }

    private void OnLoaded()
    {
        IsSongReady = true;
        if (SceneWhenReady is { } waiting)
        {
            SceneWhenReady = null;
            // Fallen back, the clip is the default song's, not the one the scene plays to.
            if (fellBack) Log.Warning($"The song of '{waiting}' could not be fetched; staying on {SceneNames.STARTUP}");
            else Scenes.LoadScene(waiting);
        }
        if (NavigateWhenReady) StartRoutine(Ready());
    }

    /// <summary>How long the title stays once the song is ready, for a returning player.</summary>
    public const float TITLE_SECONDS = 0.4f;
    /// <summary>How long a first launch shows the quality it chose (decided as the game starts) before the tutorial.</summary>
    public const float DETECTOR_SECONDS = 1.5f;

    private IEnumerator Ready()
    {
        var profile = Profile;
        float hold = TITLE_SECONDS;
        if (profile.IsFirstTime)
        {
            var detector = Engine.Resources.LoadTemplate("Detector");
            if (detector != null) Instantiate(detector, detector.Transform.Position);
            hold = DETECTOR_SECONDS;
        }
        // A key, a button or a click goes on at once.
        float until = Time.Time + hold;
        while (Time.Time < until && !Skipped()) yield return null;
        string scene;
        if (profile.IsFirstTime)
        {
            var gm = Manager;
            gm.TutorialMode = true;
            Choose(FindSong(profile.CurrentBGM));
            gm.BackupData();
            scene = gm.ChosenScene;
        }
        else scene = Manager.MenuSceneName();
        if (NavigateWhenReady)
        {
            Scenes.LoadScene(scene);
            // After the switch, which would take a box opened earlier down with it.
            ShowLoadNotice();
        }
    }

    private bool Skipped()
    {
        var input = Input;
        return input.PointerPressed || input.GetNavigation(UINavigation.Submit) || input.GetNavigation(UINavigation.Cancel);
    }

    /// <summary>Tells the player, once, that their save was damaged and what became of it.</summary>
    private void ShowLoadNotice()
    {
        if (Profile.TakeLoadNotice() is not { } notice) return;
        Manager.MessageBox = new MessageBoxInfo { Title = "Error", Content = notice, Type = MessageBoxType.OkButton };
        Manager.OnResultReceived = null;
        Scenes.LoadScene(SceneNames.OK_MESSAGE, LoadSceneMode.Additive);
    }
}
