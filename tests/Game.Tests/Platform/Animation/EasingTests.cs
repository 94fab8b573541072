/*
 * Checks each easing curve at its ends, past its end and at its midpoint, then samples it in 1000
 * steps for jumps, reversals and overshoot.
 */
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Platform.Animation;

public class EasingTests
{
    [Theory]
    [InlineData(Ease.Linear, false, 0.5f)]
    [InlineData(Ease.InQuad, false, 0.25f)]
    [InlineData(Ease.OutQuad, false, 0.75f)]
    [InlineData(Ease.InOutQuad, false, 0.5f)]
    [InlineData(Ease.InCubic, false, 0.125f)]
    [InlineData(Ease.OutCubic, false, 0.875f)]
    [InlineData(Ease.InOutCubic, false, 0.5f)]
    [InlineData(Ease.OutBack, true, 1.0876975f)]
    [InlineData(Ease.OutElastic, true, 1.015625f)]
    [InlineData(Ease.OutBounce, false, 0.765625f)]
    public void Curves_run_from_zero_to_exactly_one_without_jumps(Ease ease, bool overshoots, float atHalf)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress beyond 1 must hold at 1.
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);

        float previous = 0f, highest = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            // A step is 0.001 of progress, so 0.05 permits steep curves but catches a break
            // between pieces.
            Assert.True(MathF.Abs(v - previous) < 0.05f, $"{ease} jumps at {i / 1000f}");
            // OutBounce falls back between bounces yet stays at or below 1, so it skips this check
            // without counting as overshooting.
            if (ease != Ease.OutBounce && !overshoots) Assert.True(v >= previous, $"{ease} turns back at {i / 1000f}");
            highest = MathF.Max(highest, v);
            previous = v;
        }
        Assert.Equal(overshoots, highest > 1.0001f);
    }
}
