/*
 * Checks the easing functions by their values alone, with no engine or tween running. One test
 * holds the end points for the whole enum, one compares chosen points with worked values, and one
 * samples a curve for its peak.
 */
namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveRunsFromZeroToOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 5);
        // Times outside 0 to 1 are clamped to the ends, not extrapolated.
        Assert.Equal(0f, Easing.Evaluate(ease, -3), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 7), 5);
    }

    /// <summary>
    /// OutQuad at 0.25 is 1 − 0.75² = 0.4375; InOutQuad at 0.75 is 1 − 2 · 0.25² = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]   // 0.125·2.70158 − 0.25·1.70158
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    public void CurvesHaveTheirStandardShape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void OutBackOvershootsByAboutTenPercent()
    {
        var peak = 0f;
        // The curve is flat around its peak, so steps of 0.001 miss the top by far less than the
        // three decimals compared.
        for (var i = 0; i <= 1000; i++) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 1000f));
        // The standard overshoot 1.70158 peaks at 1 + 0.1 (its defining property).
        Assert.Equal(1.1f, peak, 3);
    }
}
