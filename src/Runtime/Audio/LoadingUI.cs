using System.Collections;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;

namespace Lumora.Runtime.Audio;

/// <summary>
/// The popup between picking a song and playing it: downloads the song when needed (with its
/// percentage), loads it into the music clip, records it as the profile's song and opens its scene;
/// on a failed download it shows the error, restores the previous choice and closes itself.
/// </summary>
public class LoadingUI : Component
{
    /// <summary>Loads that fail after a fresh download: the file cannot be played, and trying again cannot help.</summary>
    public const int MAX_LOAD_ATTEMPTS = 2;

    // Both labels are always wired by the popup's template.
    public UIText Progress = null!;
    public UIText Title = null!;
    /// <summary>The popup's way out while it waits: ends as a failed download does, back to the previous song.</summary>
    public UIButton? CancelButton;

    private int loadFailures;
    private SongTransfer? transfer;
    private bool closing;
    private bool starting;

    private AudioManager Catalogue => Persistent.Of(Engine).AudioManager;
    private SfxController Sfx => Persistent.Of(Engine).AudioController.Sfx;

    protected override void Start()
    {
        if (CancelButton != null) CancelButton.OnClick.AddListener(Cancel);
        StartRoutine(Opening());
    }

    private IEnumerator Opening()
    {
        Sfx.Play("fx-dialog-open");
        Progress.Text = ". . .";
        yield return Wait.Seconds(0.5f);
        Log.Info(Catalogue.CurrentSongNameOnCloud ?? "");
        if (Catalogue.CurrentSongNameOnCloud == "local") Catalogue.LoadCurrentSong(OnLoaded, OnLoadAudioFailed);
        else DownloadSong();
    }

    public void DownloadSong()
    {
        var song = CurrentSong;
        transfer = DownloadDataHelper.Of(Engine).FetchSong(song.NameOnCloud, song.LocalFileName,
            ProgressUpdate, OnFileExists, OnDownloadFailed, OnDownloadCompleted, DownloadDataHelper.DefaultTimeout, song.FileCheck);
    }

    // The popup opens only once a song is chosen.
    private SongData CurrentSong => Catalogue.CurrentSongData ?? throw new InvalidOperationException("The loading popup has no song to load");

    // The transfer belongs to the downloader and can outlive this popup: drop what arrives after it closed.
    private bool Gone => !IsAlive || closing;

    private void ProgressUpdate(object sender, SongDownloadProgress e)
    {
        if (Gone) return;
        Progress.Text = e.ProgressPercentage + "%";
    }

    private void OnFileExists()
    {
        if (Gone) return;
        Progress.Text = "Importing Audio...";
        Catalogue.LoadCurrentSong(OnLoaded, OnLoadAudioFailed);
    }

    private void OnDownloadCompleted(object sender, System.ComponentModel.AsyncCompletedEventArgs e) => OnFileExists();

    private void OnLoaded()
    {
        if (Gone) return;
        var gm = Persistent.Of(Engine).GameManager;
        Progress.Text = gm.TargetSceneName ?? "";
        starting = true;
        if (CancelButton != null) CancelButton.Interactable = false;
        var profile = Persistent.Of(Engine).Profile;
        profile.CurrentBGM = CurrentSong.ID;
        profile.Save();
        StartRoutine(StartLevel());
    }

    private IEnumerator StartLevel()
    {
        yield return Wait.EndOfFrame;
        Required.Part(GetComponent<SwitchScene>(), "The loading screen was built without its SwitchScene").GotoScene(Persistent.Of(Engine).GameManager.ChosenScene);
    }

    private void OnLoadAudioFailed()
    {
        if (Gone) return;
        loadFailures++;
        if (loadFailures >= MAX_LOAD_ATTEMPTS)
        {
            // Song storage deleted the copy that would not decode; a third copy from the same server would be no better.
            OnDownloadFailed("This song could not be played. Please try again later.");
            return;
        }
        Title.Text = "Reloading ...";
        Progress.FontSize = 48f;
        DownloadSong();
    }

    private void OnDownloadFailed(string message)
    {
        if (Gone) return;
        Title.Text = "Error";
        Progress.FontSize = 24f;
        Progress.Text = message;
        Log.Warning(message);
        Persistent.Of(Engine).GameManager.RecoverData();
        StartRoutine(GoBack());
    }

    private IEnumerator GoBack()
    {
        yield return Wait.Seconds(1f);
        StartRoutine(Unload());
    }

    public void Close() => StartRoutine(Unload());

    /// <summary>
    /// The player gives up waiting: a running transfer is cancelled (it removes its partial file), the previous
    /// song choice comes back and the popup closes. Too late once the song has loaded and its scene is opening.
    /// </summary>
    public void Cancel()
    {
        if (Gone || starting) return;
        closing = true;
        if (CancelButton != null) CancelButton.Interactable = false;
        if (transfer != null)
        {
            transfer.Detach();
            transfer.Cancel();
        }
        Log.Info("Loading cancelled by the player");
        Persistent.Of(Engine).GameManager.RecoverData();
        StartRoutine(Unload());
    }

    private IEnumerator Unload()
    {
        closing = true;
        Sfx.Play("fx-dialog-open");
        var animator = GetComponent<Animator>();
        if (animator != null) animator.SetTrigger("Close");
        yield return Wait.Seconds(0.5f);
        Scenes.UnloadScene(SceneNames.LOADING);
    }
}
