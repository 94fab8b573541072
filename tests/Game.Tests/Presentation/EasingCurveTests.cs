/*
 * Checks that easing curves, built from a named ease or from keys, clamp the time they are given
 * but let their values leave the range 0 to 1.
 */
using Korvan.Utils;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Presentation;

public class EasingCurveTests
{
    /// <summary>
    /// Each row is curve, time, expected value. Time 0.75 is halfway between the keys 1.2 and 1,
    /// hence 1.1. The row with its keys in reverse shows that they are ordered by time and that a
    /// segment uses the ease of its earlier key: 0.5 squared is 0.25.
    /// </summary>
    public static TheoryData<EasingCurve, float, float> Points => new()
    {
        { EasingCurve.Linear(), 0.25f, 0.25f },
        { EasingCurve.Linear(), 1.5f, 1f },
        { new EasingCurve(Ease.InQuad), 0.5f, 0.25f },
        // Keys: held before the first and after the last, interpolated (per segment ease) between.
        { new EasingCurve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1.2f), new CurveKey(1f, 1f)), 0.25f, 0.6f },
        { new EasingCurve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1.2f), new CurveKey(1f, 1f)), 0.75f, 1.1f },
        { new EasingCurve(new CurveKey(1f, 1f), new CurveKey(0f, 0f, Ease.InQuad)), 0.5f, 0.25f },
        { new EasingCurve(new CurveKey(0.2f, -1f), new CurveKey(0.8f, 2f)), 0f, -1f },
        { new EasingCurve(new CurveKey(0.2f, -1f), new CurveKey(0.8f, 2f)), 1f, 2f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_curve_maps_normalised_time_without_clamping_its_values(EasingCurve curve, float t, float k)
    {
        Assert.Equal(k, curve.Evaluate(t), 5);
    }

    [Fact]
    public void An_overshooting_ease_goes_beyond_one_and_ends_on_it()
    {
        var back = new EasingCurve(Ease.OutBack);
        Assert.True(back.Evaluate(0.7f) > 1f);
        Assert.Equal(1f, back.Evaluate(1f));
    }
}
