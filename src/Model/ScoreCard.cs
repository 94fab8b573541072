using System;

namespace Lumora.Model;

/// <summary>
/// The score rules, all of them. A run earns points for every whole second it survives and a bonus for every
/// graze (a hazard that passes within <see cref="GRAZE_MARGIN"/> of the dot's hit circle without touching it);
/// both are multiplied by the combo's multiplier. The combo grows by one for each second survived and each
/// graze, and a hit drops it to nothing. The card is fed only by the simulation (its physics steps and
/// contacts), so playing the same inputs again gives the same score.
/// </summary>
public sealed class ScoreCard
{
    /// <summary>Points for each whole second survived, before the multiplier.</summary>
    public const int SECOND_POINTS = 10;
    /// <summary>Points for a graze, before the multiplier.</summary>
    public const int GRAZE_POINTS = 50;
    /// <summary>World units beyond the dot's hit circle within which a passing hazard counts as a graze.</summary>
    public const float GRAZE_MARGIN = 0.3f;
    /// <summary>Each this many combo adds one to the multiplier...</summary>
    public const int COMBO_STEP = 20;
    /// <summary>...up to this.</summary>
    public const int MAX_MULTIPLIER = 4;

    private double survived;

    /// <summary>The run's points so far.</summary>
    public long Score { get; private set; }
    public int Combo { get; private set; }
    public int BestCombo { get; private set; }
    public int Grazes { get; private set; }
    public int Hits { get; private set; }
    /// <summary>The part of <see cref="Score"/> earned by surviving.</summary>
    public long TimePoints { get; private set; }
    /// <summary>The part of <see cref="Score"/> earned by grazes.</summary>
    public long GrazePoints { get; private set; }
    /// <summary>Whole seconds survived and scored.</summary>
    public int Seconds { get; private set; }

    /// <summary>What the current combo multiplies points by: 1, then one more per <see cref="COMBO_STEP"/>, at most <see cref="MAX_MULTIPLIER"/>.</summary>
    public int Multiplier => MultiplierFor(Combo);

    public static int MultiplierFor(int combo) => Math.Min(MAX_MULTIPLIER, 1 + Math.Max(0, combo) / COMBO_STEP);

    /// <summary>Counts <paramref name="seconds"/> more of the song survived; each whole second reached scores and grows the combo.</summary>
    public void Survive(double seconds)
    {
        if (!(seconds > 0)) return;
        survived += seconds;
        // A physics step of 0.02 s adds up to 0.99999... over fifty steps; the slack keeps that a whole second.
        while (survived + 1e-6 >= Seconds + 1)
        {
            Seconds++;
            Grow();
            Add(SECOND_POINTS, grazed: false);
        }
    }

    /// <summary>A hazard passed close by without a hit; returns the points it earned.</summary>
    public int Graze()
    {
        Grazes++;
        Grow();
        return Add(GRAZE_POINTS, grazed: true);
    }

    /// <summary>The dot was hit: the combo starts again.</summary>
    public void Hit()
    {
        Hits++;
        Combo = 0;
    }

    /// <summary>A copy that later changes to this card do not reach (a revived run goes on from it).</summary>
    public ScoreCard Copy() => (ScoreCard)MemberwiseClone();

    /// <summary>The card a revived run continues with: every point and count kept, the combo broken by the hit that ended the run.</summary>
    public ScoreCard ForRevive()
    {
        var next = Copy();
        next.Combo = 0;
        return next;
    }

    private void Grow()
    {
        Combo++;
        BestCombo = Math.Max(BestCombo, Combo);
    }

    private int Add(int points, bool grazed)
    {
        int earned = points * Multiplier;
        Score += earned;
        if (grazed) GrazePoints += earned;
        else TimePoints += earned;
        return earned;
    }

    /// <summary>A score as the screens show it, in groups of three: "12 340".</summary>
    public static string Format(long score) =>
        score.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture).Replace(',', ' ');
}
