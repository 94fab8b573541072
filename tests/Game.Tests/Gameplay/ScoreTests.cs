/*
 * Checks scoring at two levels. The first tests drive a bare ScoreCard with seconds, hits and
 * grazes, and need no engine. The later ones start a real run on a chart without rows, drop a
 * single bullet at a chosen distance from the dot, and read the run's card, its lives and the HUD
 * texts. Run prepares that scene and waits out the starting shield, and DropBullet then does the
 * one thing that can graze or hit.
 */
using System.Numerics;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Gameplay;

public class ScoreTests
{
    /// <summary>
    /// Length of a physics step and, in Run, of a frame too: 50 of them make one second.
    /// </summary>
    private const float STEP = 0.02f;

    /// <summary>
    /// The multiplier is one plus the full combo steps reached, so three steps give 4, and a
    /// hundred would give 101 if the cap did not hold it.
    /// </summary>
    [Theory]
    // combo, multiplier
    [InlineData(0, 1)]
    [InlineData(ScoreCard.COMBO_STEP - 1, 1)]
    [InlineData(ScoreCard.COMBO_STEP, 2)]
    [InlineData(3 * ScoreCard.COMBO_STEP, 4)]
    [InlineData(100 * ScoreCard.COMBO_STEP, ScoreCard.MAX_MULTIPLIER)]
    public void The_multiplier_grows_by_one_per_combo_step_up_to_its_cap(int combo, int multiplier) =>
        Assert.Equal(multiplier, ScoreCard.MultiplierFor(combo));

    [Fact]
    public void Each_whole_second_survived_in_physics_steps_scores_and_grows_the_combo()
    {
        var card = new ScoreCard();
        // 49 steps come to 0.98 s, so nothing may score yet; the 50th completes the second, which
        // also shows that rounding in the summed floats does not delay it.
        for (int i = 0; i < 49; i++) card.Survive(STEP);
        Assert.Equal(0, card.Score);
        card.Survive(STEP);
        Assert.Equal((1, (long)ScoreCard.SECOND_POINTS), (card.Combo, card.Score));
        // Seconds 2 to 19 at x1, 20 to 25 at x2.
        for (int i = 0; i < 24 * 50; i++) card.Survive(STEP);
        Assert.Equal(25, card.Seconds);
        // The second that brings the combo to 20 already scores double, so 19 single seconds and 6
        // double ones make 31 times SECOND_POINTS.
        Assert.Equal(19 * ScoreCard.SECOND_POINTS + 6 * 2 * ScoreCard.SECOND_POINTS, card.Score);
        Assert.Equal(card.Score, card.TimePoints);
    }

    [Fact]
    public void A_hit_breaks_the_combo_and_its_multiplier_but_keeps_the_points_and_the_best_combo()
    {
        var card = new ScoreCard();
        // One call may span many seconds: this one counts all 30 into the combo.
        card.Survive(30);
        Assert.Equal(2, card.Multiplier);
        long before = card.Score;
        card.Hit();
        Assert.Equal((0, 1, 30, before), (card.Combo, card.Multiplier, card.BestCombo, card.Score));
        // Graze returns the points it adds; coming after the hit, it is paid at x1.
        Assert.Equal(ScoreCard.GRAZE_POINTS, card.Graze());
        Assert.Equal(before + ScoreCard.GRAZE_POINTS, card.Score);
        Assert.Equal((1L * ScoreCard.GRAZE_POINTS, 1), (card.GrazePoints, card.Grazes));
    }

    /// <summary>
    /// Starts a run in which nothing falls but what a test drops, and returns it past the shield.
    /// The caller owns the run and must dispose it.
    /// </summary>
    private static RunHarness Run()
    {
        // A fresh name for each call keeps tests running at the same time from sharing a chart
        // file.
        var file = Path.Combine(Path.GetTempPath(), "lumora-score-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"Tempo\": 120, \"Rows\": [] }");
        var run = new RunHarness("score", autopilot: false, file, songSeconds: 30f, firstTime: false);
        run.Host.FrameTime = STEP;
        run.Open();
        run.StartWithoutSteering();
        // Past the shield the start gives.
        run.Host.StepSeconds(PlayerCollisionHandle.INVINCIBLE_SECONDS + 1.6);
        return run;
    }

    /// <summary>Drops a bullet from above the dot, <paramref name="dx"/> to its side, and lets it fall past.</summary>
    private static void DropBullet(RunHarness run, float dx)
    {
        var dot = run.Controller.Must().Player.Transform.Position;
        // Turned by 180 degrees, the bullet heads straight down, so dx stays its sideways distance
        // all the way. At speed 4 it covers the 2 units to the dot in about 0.5 s, and the rest of
        // the 1.5 s takes it well below.
        var bullet = run.Host.Engine.Instantiate(HazardTemplates.Get(run.Host.Engine, HazardKinds.BULLET_PART).Must(), dot + new Vector2(dx, 2f), 180f).Must();
        bullet.GetComponent<Bullet>().Must().Speed = 4f;
        run.Host.StepSeconds(1.5);
    }

    /// <summary>
    /// Distance between the centres at which the bullet's edge just meets the dot's hit circle.
    /// Adding a gap to it gives a near miss by that gap, and taking some away gives an overlap.
    /// </summary>
    private static float Touching => PlayerContent.HIT_RADIUS + FieldGeometry.BULLET_HIT_RADIUS;

    [Theory]
    // how far outside the dot's hit circle the bullet's edge passes, grazes expected
    [InlineData(ScoreCard.GRAZE_MARGIN - 0.03f, 1)]
    [InlineData(0.02f, 1)]
    [InlineData(ScoreCard.GRAZE_MARGIN + 0.03f, 0)]
    [InlineData(1.5f, 0)]
    public void A_hazard_passing_within_the_margin_of_the_dot_without_touching_it_is_one_graze(float gap, int grazes)
    {
        using var run = Run();
        var model = run.Host.Engine.FindFirst<GameplayModel>().Must();
        int lives = model.Life;
        var card = run.Controller.Must().Score.Must().Card;
        int comboBefore = card.Combo;

        DropBullet(run, Touching + gap);

        Assert.Equal(lives, model.Life);
        Assert.Equal(grazes, card.Grazes);
        Assert.Equal(grazes * ScoreCard.GRAZE_POINTS, card.GrazePoints);
        // The 1.5 s of the drop hold at least one whole second, so the combo must have grown even
        // where no graze is expected.
        Assert.True(card.Combo > comboBefore);
    }

    [Fact]
    public void A_hit_is_no_graze_and_breaks_the_combo()
    {
        using var run = Run();
        var model = run.Host.Engine.FindFirst<GameplayModel>().Must();
        int lives = model.Life;
        var card = run.Controller.Must().Score.Must().Card;
        // The combo must be at 3 or more before the hit, or the range of 0 to 2 checked afterwards
        // could not tell a broken combo from an unbroken one.
        Assert.True(card.Combo >= 3, $"combo {card.Combo} after three seconds");
        long score = card.Score;

        DropBullet(run, Touching - 0.05f);

        Assert.Equal(lives - 1, model.Life);
        // On its way in the bullet also crosses the graze margin, and that must not count once it
        // touches.
        Assert.Equal(0, card.Grazes);
        Assert.Equal(1, card.Hits);
        Assert.True(card.Score >= score);
        // The seconds since the hit, and nothing from before it.
        Assert.InRange(card.Combo, 0, 2);
        Assert.True(card.BestCombo >= 3);
    }

    [Fact]
    public void The_hud_shows_the_score_and_the_combo_and_cues_a_graze()
    {
        using var run = Run();
        var score = run.Controller.Must().Score.Must();
        // A gap of 0.1 has to stay below GRAZE_MARGIN, or there is no cue to read. The texts are
        // read about a second after the pass, so the cue must still be there.
        DropBullet(run, Touching + 0.1f);
        Assert.Equal(ScoreCard.Format(score.Card.Score), score.ScoreText.Must().Text);
        Assert.Equal(RunScore.ComboLine(score.Card), score.ComboText.Must().Text);
        Assert.Equal($"+{ScoreCard.GRAZE_POINTS} {RunScore.GRAZE_WORD}", score.BonusText.Must().Text);
    }
}
