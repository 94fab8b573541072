using System;
using System.Collections;
using System.Collections.Generic;
using Korvan.AMVC;
using Korvan.System;
using Lumora.Platform;
using Orvel.Services;

namespace Lumora.Runtime.Screens;

/// <summary>
/// The end of a run that is not continued: awards the run's stars one by one, stores the best count in
/// the profile, praises a good run and offers replay and menu (each with the interstitial rule).
/// </summary>
public class GameOverView : View<GameplayApplication>
{
    public const string PERFECT = "P E R F E C T !";
    public const string ALL_STARS = "A L L S T A R S !";
    public const string NICE = "N I C E";
    public const int FULL_LIVES = 5;
    /// <summary>The run ends by itself once its progress passes this, so such a run played the whole song.</summary>
    public const float SONG_COMPLETE = 99f;

    public GameObject? LowStar;
    public GameObject? MidStar;
    public GameObject? HighStar;
    public UIText? SongName;
    public UIText? Artist;
    public UIText? NextSongName;
    public UIText? NextArtist;
    public GameObject? Compliment;
    public UIText? ComplimentText;
    /// <summary>Where the song menu's next-song item goes (the layout leaves it empty).</summary>
    public GameObject? NextSongSlot;
    /// <summary>Optional: the share of the song played, as a whole per cent.</summary>
    public UIText? ProgressText;
    /// <summary>Optional: the run's score, what it is made of, and the song's best.</summary>
    public UIText? ScoreText;
    public UIText? BreakdownText;
    public UIText? BestText;

    private int totalStars;
    private bool firstTime;
    private bool leaving;
    private SwitchScene? switchScene;

    public int TotalStars => totalStars;

    /// <summary>The praise for a run; empty below two stars.</summary>
    public static string ComplimentFor(int stars, int lives) =>
        stars >= StarRules.MAX ? (lives == FULL_LIVES ? PERFECT : ALL_STARS) : stars == 2 ? NICE : "";

    /// <summary>The share of the song a run played, as shown; a completed song reads 100 %, not the 99 it ended at.</summary>
    public static string ProgressLine(float progress) =>
        $"{(progress > SONG_COMPLETE ? 100f : MathF.Floor(Math.Clamp(progress, 0f, 100f))):0}% of the song";

    private Profile Profile => Persistent.Of(Engine).Profile;
    private GameManager Manager => Persistent.Of(Engine).GameManager;
    private GameplayController? Run => app != null ? app.controller : null;
    private float Progress => Run != null ? Run.GameProgress : 0f;
    /// <summary>A practice run earns no stars and shows no ads; its replay plays the section again.</summary>
    private bool Practising => app != null && app.Run != null && app.Run.IsPractice;

    protected override void Awake()
    {
        firstTime = Profile.IsFirstTime;
        switchScene = GetComponent<SwitchScene>();
    }

    protected override void Start()
    {
        if (Run != null) Run.Analytics_GameOver();
        else Log.Warning($"{this}: no run below the game-over screen");
        StartRoutine(GameOver());
        var song = Persistent.Of(Engine).AudioManager.CurrentSongData;
        if (SongName != null) SongName.Text = song?.Name ?? "";
        if (Artist != null) Artist.Text = song?.Artist ?? "";
        if (ProgressText != null) ProgressText.Text = ProgressLine(Progress);
    }

    private void ShowScore()
    {
        var card = Card;
        if (ScoreText != null) ScoreText.Text = ScoreCard.Format(card.Score);
        if (BreakdownText != null) BreakdownText.Text = BreakdownLine(card);
        if (BestText != null) BestText.Text = Practising ? PRACTICE_SCORE : BestLine(card.Score, previousBest);
    }

    public const string PRACTICE_SCORE = "Practice: no best score";
    public const string PRACTICE_STARS = "Stars come from full runs";
    public const string NEW_BEST = "New best!";

    /// <summary>What a score is made of: "1 200 time + 700 from 14 grazes · best combo 48".</summary>
    public static string BreakdownLine(ScoreCard card) =>
        $"{ScoreCard.Format(card.TimePoints)} time + {ScoreCard.Format(card.GrazePoints)} from {card.Grazes} {(card.Grazes == 1 ? "graze" : "grazes")} · best combo {card.BestCombo}";

    /// <summary>The song's best as the run leaves it; a run above the stored best says so.</summary>
    public static string BestLine(long score, long? previousBest) =>
        score > 0 && (previousBest == null || score > previousBest) ? NEW_BEST : $"Best {ScoreCard.Format(previousBest ?? 0)}";

    private long? previousBest;

    /// <summary>The run's score card; a screen opened without a run shows an empty one.</summary>
    private ScoreCard Card => Run != null && Run.Score != null ? Run.Score.Card : new ScoreCard();

    public long Score => Card.Score;

    private IEnumerator GameOver()
    {
        var audio = Persistent.Of(Engine).AudioController;
        var sfx = audio != null ? audio.Sfx : null;
        float progress = Progress;
        totalStars = StarRules.For(progress);
        FinalizeLevel();
        if (Practising) yield break;
        yield return Wait.Seconds(1f);
        if (progress >= StarRules.LOW)
        {
            ShowStar(LowStar, sfx);
            yield return Wait.Seconds(0.4f);
        }
        if (progress >= StarRules.MID)
        {
            ShowStar(MidStar, sfx);
            yield return Wait.Seconds(0.4f);
        }
        if (progress >= StarRules.HIGH) ShowStar(HighStar, sfx);
        if (totalStars < 2) yield break;
        yield return Wait.Seconds(0.5f);
        if (Compliment != null) Compliment.SetActive(true);
        if (sfx != null) sfx.PlayDelay("fx-perfect", 0.8f);
    }

    private static void ShowStar(GameObject? star, SfxController? sfx)
    {
        if (star != null) star.SetActive(true);
        if (sfx != null) sfx.Play("fx-star-archieved");
    }

    public void FinalizeLevel()
    {
        if (Practising)
        {
            totalStars = 0;
            Log.Info("Practice run: no stars");
            // Empty stars after a clean section would read as a failure; say why there are none.
            if (ComplimentText != null) ComplimentText.Text = PRACTICE_STARS;
            if (Compliment != null) Compliment.SetActive(true);
            ShowScore();
            return;
        }
        var catalogue = Persistent.Of(Engine).AudioManager;
        var song = catalogue.CurrentSongData;
        // The catalogue in memory shows this run, even when an earlier run did better.
        if (song != null) song.Stars = totalStars;
        int lives = app != null && app.model != null ? app.model.Life : 0;
        if (ComplimentText != null) ComplimentText.Text = totalStars == StarRules.MAX ? ComplimentFor(StarRules.MAX, lives) : NICE;
        Log.Info($"Stars: {totalStars}");
        var profile = Profile;
        if (song != null)
        {
            profile.Stars.TryGetValue(song.ID, out int best);
            profile.Stars[song.ID] = Math.Max(best, totalStars);
            profile.BestScores ??= new Dictionary<string, long>();
            previousBest = profile.BestScores.TryGetValue(song.ID, out long bestScore) ? bestScore : null;
            long score = Card.Score;
            if (previousBest == null || score > previousBest) profile.BestScores[song.ID] = Math.Max(score, previousBest ?? 0);
        }
        if (HasAdvancedScheduler() && !profile.AdvancedModeUnlocked) profile.AdvancedModeUnlocked = true;
        profile.Save();
        ShowScore();
    }

    private bool HasAdvancedScheduler()
    {
        var run = Run;
        return run != null && run.BeatsController2 != null;
    }

    public void ShowAd()
    {
        if (Practising) return;
        if (firstTime)
        {
            if (!Profile.IsFirstTime) return;
            Profile.IsFirstTime = false;
            Profile.Save();
            return;
        }
        if (totalStars >= 1) AdManager.ShowInterstitialAd(Engine, null);
    }

    public void Replay()
    {
        if (leaving) return;
        leaving = true;
        if (Practising)
        {
            PracticeRun.Restart(Engine);
            return;
        }
        ShowAd();
        StartRoutine(ReplaySong());
    }

    /// <summary>Watches the run just ended, as it was recorded.</summary>
    public void WatchReplay()
    {
        if (leaving) return;
        var shelf = ReplayShelf.Of(Engine);
        if (shelf.LastSavedId is not { } id)
        {
            Log.Warning("No replay of this run was written; nothing to watch");
            return;
        }
        leaving = true;
        Manager.ResetReviveData();
        if (!ReplayWatch.Open(Engine, shelf.Store.PathOf(id), id)) leaving = false;
    }

    public void Menu()
    {
        if (leaving) return;
        leaving = true;
        ShowAd();
        Manager.BackToMenu();
    }

    private IEnumerator ReplaySong()
    {
        Manager.ResetReviveData();
        yield return Wait.EndOfFrame;
        if (switchScene != null) switchScene.GotoScene(Manager.ChosenScene);
        else Scenes.LoadScene(Manager.ChosenScene);
    }
}
