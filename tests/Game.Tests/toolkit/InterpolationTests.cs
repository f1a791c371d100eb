/*
 * Checks the easing curves against numbers worked out from their formulas. The curves are pure
 * functions of progress, so no engine is set up and the tests need no order. The shared instances
 * are fetched by name through Shared, while the bounce tables are tested on new BounceOut and
 * BounceIn objects with a given number of bounces.
 */
namespace Game.Tests.Toolkit;

public class InterpolationTests
{
    /// <summary>
    /// About eight steps of single precision just below 1, where neighbouring values lie 6e-8
    /// apart: room for rounding but not for a different formula.
    /// </summary>
    private const float Tolerance = 5e-7f;

    // Reference values from the curves' formulas: Sine (1 − cos(aπ))/2, SineIn 1 − cos(aπ/2),
    // SineOut sin(aπ/2).
    [Theory]
    [InlineData("linear", 0f, 0f)]
    [InlineData("linear", 0.3f, 0.3f)]
    [InlineData("linear", 0.75f, 0.75f)]
    [InlineData("sine", 0f, 0f)]
    [InlineData("sine", 0.25f, 0.14644661f)]
    [InlineData("sine", 0.5f, 0.5f)]
    [InlineData("sine", 0.75f, 0.85355339f)]
    [InlineData("sine", 1f, 1f)]
    [InlineData("sineIn", 0f, 0f)]
    [InlineData("sineIn", 0.25f, 0.07612047f)]
    [InlineData("sineIn", 0.5f, 0.29289322f)]
    [InlineData("sineIn", 0.75f, 0.61731657f)]
    [InlineData("sineIn", 1f, 1f)]
    [InlineData("sineOut", 0f, 0f)]
    [InlineData("sineOut", 0.25f, 0.38268343f)]
    [InlineData("sineOut", 0.5f, 0.70710678f)]
    [InlineData("sineOut", 0.75f, 0.92387953f)]
    [InlineData("sineOut", 1f, 1f)]
    public void SharedCurvesGiveTheirReferenceValues(string curve, float a, float expected)
    {
        Assert.Equal(expected, Shared(curve).apply(a), Tolerance);
    }

    // Each bounce i of width w_i and peak h_i gives 1 − 4·h_i·u·(1 − u), with u the position
    // inside the bounce; the first bounce's width is doubled and progress starts half-way into it.
    // Breakpoints: 2 bounces 0.6, 1.0; 3 bounces 0.4, 0.8, 1.0; 4 bounces 0.34, 0.68, 0.88, 1.03;
    // 5 bounces 0.3, 0.6, 0.8, 0.9, 1.0.
    [Theory]
    [InlineData(3, 0f, 0f)]
    [InlineData(3, 0.2f, 0.25f)]
    [InlineData(3, 0.25f, 0.390625f)]
    [InlineData(3, 0.39f, 0.950625f)]
    [InlineData(3, 0.4f, 1f)]
    [InlineData(3, 0.41f, 0.967825f)]
    [InlineData(3, 0.5f, 0.7525f)]
    [InlineData(3, 0.6f, 0.67f)]
    [InlineData(3, 0.75f, 0.855625f)]
    [InlineData(3, 0.79f, 0.967825f)]
    [InlineData(3, 0.8f, 1f)]
    [InlineData(3, 0.81f, 0.981f)]
    [InlineData(3, 0.9f, 0.9f)]
    [InlineData(3, 0.99f, 0.981f)]
    [InlineData(3, 1f, 1f)]
    [InlineData(3, 1.01f, 1f)]
    [InlineData(2, 0f, 0f)]
    [InlineData(2, 0.25f, 0.1736111f)]
    [InlineData(2, 0.5f, 0.6944444f)]
    [InlineData(2, 0.59f, 0.9669444f)]
    [InlineData(2, 0.6f, 1f)]
    [InlineData(2, 0.61f, 0.967825f)]
    [InlineData(2, 0.75f, 0.690625f)]
    [InlineData(2, 0.8f, 0.67f)]
    [InlineData(2, 0.99f, 0.967825f)]
    [InlineData(2, 1f, 1f)]
    [InlineData(4, 0f, 0f)]
    [InlineData(4, 0.25f, 0.5406574f)]
    [InlineData(4, 0.33f, 0.9420415f)]
    [InlineData(4, 0.34f, 1f)]
    [InlineData(4, 0.35f, 0.9703114f)]
    [InlineData(4, 0.5f, 0.7409f)]
    [InlineData(4, 0.67f, 0.9703114f)]
    [InlineData(4, 0.68f, 1f)]
    [InlineData(4, 0.69f, 0.9791f)]
    [InlineData(4, 0.75f, 0.8999f)]
    [InlineData(4, 0.87f, 0.9791f)]
    [InlineData(4, 0.88f, 1f)]
    [InlineData(4, 0.89f, 0.9925333f)]
    [InlineData(4, 1f, 0.9808f)]
    [InlineData(5, 0f, 0f)]
    [InlineData(5, 0.25f, 0.6944444f)]
    [InlineData(5, 0.29f, 0.9344444f)]
    [InlineData(5, 0.3f, 1f)]
    [InlineData(5, 0.31f, 0.942f)]
    [InlineData(5, 0.5f, 0.6f)]
    [InlineData(5, 0.59f, 0.942f)]
    [InlineData(5, 0.61f, 0.943f)]
    [InlineData(5, 0.75f, 0.775f)]
    [InlineData(5, 0.79f, 0.943f)]
    [InlineData(5, 0.81f, 0.946f)]
    [InlineData(5, 0.89f, 0.946f)]
    [InlineData(5, 0.9f, 1f)]
    [InlineData(5, 0.91f, 0.9784f)]
    [InlineData(5, 0.99f, 0.9784f)]
    [InlineData(5, 1f, 1f)]
    public void BounceOutFollowsItsTable(int bounces, float a, float expected)
    {
        // With 3 bounces, 0.2 lies in the first one, of doubled width 0.8: u = (0.2 + 0.4) / 0.8 =
        // 0.75 and the result is 1 - 4 * 0.75 * 0.25 = 0.25. With 4 bounces the last ends at 1.03,
        // so progress 1 is still inside it and gives 0.9808. Past the last bounce, as at 1.01 with
        // 3 bounces, the result is 1.
        Assert.Equal(expected, new BounceOut(bounces).apply(a), Tolerance);
    }

    [Fact]
    public void TheSharedBounceEndsJustShortOfOne()
    {
        // Nothing forces an exact 1: single-precision arithmetic lands one step below it.
        Assert.Equal(0.9999999f, Interpolation.bounceOut.apply(1f));
        // The first width is stored doubled, so 0.8 stands for the breakpoint 0.4: the shared
        // curve is the one with 3 bounces.
        Assert.Equal(0.8f, ((BounceOut)Interpolation.bounceOut).widths[0]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.4f)]
    [InlineData(0.6f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void BounceInIsThePointReflectionOfBounceOut(float a)
    {
        // Compared without a tolerance, so BounceIn has to go through the same arithmetic. At 0.75
        // it gives 1 - bounceOut(0.25) = 1 - 0.390625 = 0.609375.
        Assert.Equal(1 - Interpolation.bounceOut.apply(1 - a), Interpolation.bounceIn.apply(a));
        Assert.IsAssignableFrom<BounceOut>(Interpolation.bounceIn);
    }

    [Theory]
    [InlineData("linear")]
    [InlineData("sine")]
    [InlineData("sineIn")]
    [InlineData("sineOut")]
    [InlineData("bounceOut")]
    [InlineData("bounceIn")]
    public void ApplyBetweenTwoValuesScalesTheEasedProgress(string curve)
    {
        // The result is start + (end - start) * eased progress, so linear at 0.3 gives 13. The
        // tolerance is wider than elsewhere because single precision is coarser for values between
        // 10 and 20.
        var c = Shared(curve);
        foreach (var a in new[] { 0f, 0.3f, 0.5f, 0.9f })
            Assert.Equal(10 + 10 * c.apply(a), c.apply(10, 20, a), 1e-5f);
    }

    /// <summary>
    /// Tables exist for 2 to 5 bounces. The cases take the counts next to that range, and 0, and
    /// both constructors must refuse them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    public void BounceCountsWithoutATableAreRefused(int bounces)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new BounceOut(bounces));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BounceIn(bounces));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theories pass a curve's name and look up the
    /// instance here. An unknown name throws, which makes a misspelt case fail.
    /// </summary>
    private static InterpolationMain Shared(string name) => name switch
    {
        "linear" => Interpolation.linear,
        "sine" => Interpolation.sine,
        "sineIn" => Interpolation.sineIn,
        "sineOut" => Interpolation.sineOut,
        "bounceOut" => Interpolation.bounceOut,
        "bounceIn" => Interpolation.bounceIn,
        _ => throw new ArgumentException(name),
    };
}
