using Korvan.AMVC;
using Korvan.System;
using Lumora.Platform;

namespace Lumora.Runtime.Gameplay;

/// <summary>
/// Keeps the run's <see cref="ScoreCard"/>: counts the seconds survived in physics steps while the song plays,
/// takes the grazes the dots' rings report and breaks the combo on a hit. Shows the score in the HUD when it is
/// given the texts. A revived run goes on from the card the run had when it stopped.
/// </summary>
public sealed class RunScore : Entity<GameplayApplication>
{
    public const string GRAZE_WORD = "GRAZE";
    /// <summary>The trigger of the bonus cue's animation.</summary>
    public const string BONUS_TRIGGER = "Bonus";

    public UIText? ScoreText;
    public UIText? ComboText;
    /// <summary>The "+50 GRAZE" cue, shown briefly by its animator on each graze.</summary>
    public UIText? BonusText;
    public Animator? BonusPop;

    public ScoreCard Card { get; private set; } = new();

    private long shownScore = -1;
    private int shownCombo = -1;

    private GameplayController? Controller => app != null ? app.controller : null;

    protected override void Start()
    {
        var run = app != null ? app.Run : null;
        var carried = Persistent.Of(Engine).GameManager.CarriedScore;
        if (run != null && run.Checkpoint.IsRevived && carried != null) Card = carried.ForRevive();
        Show();
    }

    protected override void FixedUpdate()
    {
        var run = Controller;
        if (run == null || !run.IsGameStarted || run.IsGameOver) return;
        Card.Survive(Time.FixedDeltaTime);
        Show();
    }

    /// <summary>A hazard passed a dot within the graze margin without touching it.</summary>
    public void OnGraze()
    {
        var run = Controller;
        if (run == null || !run.IsGameStarted || run.IsGameOver) return;
        int points = Card.Graze();
        if (BonusText != null) BonusText.Text = $"+{points} {GRAZE_WORD}";
        if (BonusPop != null) BonusPop.SetTrigger(BONUS_TRIGGER);
        Show();
    }

    public void OnHit()
    {
        Card.Hit();
        Show();
    }

    private void Show()
    {
        if (ScoreText != null && shownScore != Card.Score)
        {
            shownScore = Card.Score;
            ScoreText.Text = ScoreCard.Format(Card.Score);
        }
        if (ComboText != null && shownCombo != Card.Combo)
        {
            shownCombo = Card.Combo;
            ComboText.Text = ComboLine(Card);
        }
    }

    /// <summary>The line under the score: the combo and its multiplier, or nothing while there is no combo.</summary>
    public static string ComboLine(ScoreCard card) => card.Combo > 0 ? $"{card.Combo} combo  ×{card.Multiplier}" : "";
}
