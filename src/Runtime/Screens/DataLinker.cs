using System;
using System.Globalization;
using Korvan.System;
using Korvan.Utils;
using Lumora.Platform;
using Orvel.Services;

namespace Lumora.Runtime.Screens;

/// <summary>
/// One song item: shows a catalogue song (name, artist, stars, favourite mark, the start button of its
/// state and its gem price) and unlocks or starts it when played.
/// </summary>
public class DataLinker : Component
{
    public const string UNLOCK_TITLE = "Unlock Song";
    public const string ERROR_TITLE = "Error";
    public const string NO_ADS_TEXT = "No Ads available. Please check your internet connection or try again later.";
    public const string LOADING_AD_TITLE = "Loading Ad";
    public const string LOADING_AD_TEXT = "♪ ♫ Please wait ♪ ♫";
    public const string FAVORITE_ADD_SFX = "fx-favorite-add";
    public const string FAVORITE_REMOVE_SFX = "fx-favorite-remove";

    // Written by the menu or the next-song setter before the item starts.
    public string SongID = null!;
    public UIText? SongName;
    public UIText? SongArtist;
    public UIImage? Stars;
    public GameObject? PlayButton;
    public GameObject? PlayWithAdButton;
    public GameObject? PayGemToPlayButton;
    /// <summary>Optional: opens the section picker of an unlocked song.</summary>
    public GameObject? PracticeButton;
    public UIToggle? FavoriteButton;
    public UIText? CostDisplayer;
    public bool IsNextSong;

    private SongData? song;
    private int index = -1;
    private MessageBoxUI? popup;

    /// <summary>The catalogue entry shown, or null before the item starts or when its id matches none.</summary>
    public SongData? Song => song;

    public static string WatchAdQuestion(bool isNextSong) =>
        "Watch an ad to unlock and play " + (isNextSong ? "next" : "this") + " song?";

    private Persistent Hub => Persistent.Of(Engine);

    // Song items live in scenes that hold a message-box manager (the menus and the game-over screen).
    private MessageBoxManager Boxes => MessageBoxManager.Of(Engine)!;

    protected override void Start()
    {
        var catalogue = Hub.AudioManager;
        song = catalogue.FindSong(SongID);
        if (song != null && song.Status == SongStates.Hidden) Destroy(GameObject);
        index = song != null ? catalogue.Songs.IndexOf(song) : -1;
        UpdateVisual();
        if (FavoriteButton != null) FavoriteButton.OnValueChanged.AddListener(ToggleFavorite);
    }

    public void UpdateVisual()
    {
        SetShown(PlayButton, false);
        SetShown(PlayWithAdButton, false);
        SetShown(PayGemToPlayButton, false);
        SetShown(PracticeButton, false);
        if (FavoriteButton != null) FavoriteButton.IsOn = Hub.Profile.FavoriteSongIDs.Contains(SongID);
        if (song == null) return;
        if (SongName != null) SongName.Text = song.Name;
        if (SongArtist != null) SongArtist.Text = song.Artist;
        if (Stars != null) Stars.FillAmount = song.Stars / (float)StarRules.MAX;
        switch (song.Status)
        {
            case SongStates.LockedByAds: SetShown(PlayWithAdButton, true); break;
            case SongStates.LockedByGems: SetShown(PayGemToPlayButton, true); break;
            case SongStates.Unlocked:
                SetShown(PlayButton, true);
                SetShown(PracticeButton, true);
                break;
        }
        if (CostDisplayer != null) CostDisplayer.Text = song.Cost.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetShown(GameObject? button, bool shown)
    {
        if (button != null) button.SetActive(shown);
    }

    /// <summary>The action of the item's small edit button: the song's chart in the editor.</summary>
    public void OpenEditor()
    {
        if (song == null) return;
        if (GameContext.Of(Engine).EditorEntry?.Open(Engine, song) != true) Log.Warning($"The editor cannot open {song.ID}");
    }

    /// <summary>The action of all three start buttons.</summary>
    public void LoadLevel()
    {
        if (song == null) return;
        var profile = Hub.Profile;
        switch (song.Status)
        {
            case SongStates.LockedByAds:
                WatchRewardedAdQuestion(IsNextSong);
                break;
            case SongStates.LockedByGems:
                if (profile.Gem < song.Cost)
                {
                    // The profile stays as it is; the counter tells the player what is missing.
                    var shortfall = Engine.FindFirst<GemShortfall>();
                    if (shortfall != null) shortfall.Show(song.Cost - profile.Gem);
                    return;
                }
                profile.Gem -= song.Cost;
                Unlock();
                UpdateVisual();
                profile.Save();
                break;
            case SongStates.Unlocked:
                if (!IsNextSong || profile.IsFirstTime) LoadSong();
                else AdManager.ShowInterstitialAd(Engine, LoadSong);
                break;
        }
    }

    private void Unlock()
    {
        if (song == null) return;
        song.Status = SongStates.Unlocked;
        Hub.Profile.UnlockedSongIDs.Add(song.ID);
    }

    public void WatchRewardedAdQuestion(bool isNextSong)
    {
        Boxes.Open(UNLOCK_TITLE, WatchAdQuestion(isNextSong), MessageBoxType.YesNo, OnWatchAdQuestionResult);
    }

    public void OnWatchAdQuestionResult(MessageBoxResult result)
    {
        if (result != MessageBoxResult.Ok) return;
        AdManager.ShowRewardedAd(Engine, OnRewardedAdComplete, OnRewardedAdFailed, WaitForAdReadyPopup, WaitForAdReadyClose);
    }

    public void OnRewardedAdComplete()
    {
        if (song == null) return;
        Unlock();
        // The reward stands even if the menu went while the ad was up; only the item's own steps need it.
        if (this == null)
        {
            Hub.Profile.Save();
            return;
        }
        UpdateVisual();
        Hub.Profile.Save();
        LoadSong();
    }

    public void OnRewardedAdFailed()
    {
        Boxes.Open(ERROR_TITLE, NO_ADS_TEXT, MessageBoxType.OkButton);
    }

    public void WaitForAdReadyPopup()
    {
        popup = Boxes.Open(LOADING_AD_TITLE, LOADING_AD_TEXT, MessageBoxType.NoButton);
    }

    public void WaitForAdReadyClose()
    {
        if (popup != null) Boxes.Close(popup);
        popup = null;
    }

    /// <summary>Opens the section picker for this song; a pick plays it from there in practice.</summary>
    public void Practice()
    {
        if (song == null || song.Status != SongStates.Unlocked) return;
        PracticeUI.Open(Engine, song.SceneName, this);
    }

    /// <summary>Makes the song current, keeping the previous choice to go back to, and opens the loading screen.</summary>
    public void LoadSong()
    {
        if (song == null) return;
        var hub = Hub;
        if (hub.Profile.IsFirstTime)
        {
            hub.Profile.IsFirstTime = false;
            hub.Profile.Save();
        }
        hub.GameManager.ResetReviveData();
        hub.GameManager.BackupData();
        hub.AudioManager.Choose(song);
        var switcher = GetComponent<SwitchScene>();
        if (switcher == null) throw new InvalidOperationException($"{this}: a song item needs a SwitchScene to open the loading screen");
        switcher.Popup(SceneNames.LOADING);
    }

    public void ToggleFavorite(bool isOn)
    {
        var profile = Hub.Profile;
        if (isOn)
        {
            profile.FavoriteSongIDs.Add(SongID);
            Hub.AudioController.Sfx.Play(FAVORITE_ADD_SFX);
        }
        else
        {
            try
            {
                profile.FavoriteSongIDs.Remove(SongID);
                Hub.AudioController.Sfx.Play(FAVORITE_REMOVE_SFX);
                // The game-over screen's item is not part of the favourites list, whatever tab was left open.
                if (GameContext.Of(Engine).MenuTabIndex == 1 && !IsNextSong) Destroy(GameObject);
            }
            catch (Exception) { }
        }
        profile.Save();
    }
}
