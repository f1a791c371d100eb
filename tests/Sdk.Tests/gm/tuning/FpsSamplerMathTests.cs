/*
 * Checks the two pure functions behind the frame-rate sampler: StandardDeviation, and
 * SkipOutliers, which drops values too far from the mean.
 */
using VesperGM;

namespace Sdk.Tests.Gm.Tuning;

public class FpsSamplerMathTests
{
    /// <summary>
    /// For 60, 60, 60, 20 the mean is 50 and the squared distances add up to 1200; divided by 4
    /// that is 300, whose root is 17.32.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 60, 60, 60, 60 }, 0)]
    [InlineData(new double[] { 60, 60, 60, 20 }, 17.320508075688775)]
    [InlineData(new double[] { 2, 4, 4, 4, 5, 5, 7, 9 }, 2)] // population form: divided by n
    [InlineData(new double[] { 42 }, 0)]
    public void StandardDeviationIsThePopulationForm(double[] values, double expected) =>
        Assert.Equal(expected, VesGmFpsSampler.StandardDeviation(values, v => v), 9);

    /// <summary>
    /// The limit is inclusive, which also keeps equal values when the deviation is 0. In the last
    /// row the mean is 50 and the deviation about 25.3, so 10 and 90 are dropped.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 60, 60, 60, 20 }, new double[] { 60, 60, 60 })]
    [InlineData(new double[] { 30, 30, 30 }, new double[] { 30, 30, 30 })]
    [InlineData(new double[] { 1, 3 }, new double[] { 1, 3 })] // exactly at the limit survives
    [InlineData(new double[] { 10, 50, 52, 48, 90 }, new double[] { 50, 52, 48 })]
    public void SkipOutliersKeepsValuesWithinOneDeviationInOrder(double[] values, double[] kept) =>
        Assert.Equal(kept, VesGmFpsSampler.SkipOutliers(values, 1.0, v => v));

    [Fact]
    public void SkipOutliersUsesTheSelectorAndReturnsTheElements()
    {
        var items = new[] { ("a", 60.0), ("b", 60.0), ("c", 60.0), ("d", 20.0) };
        Assert.Equal(new[] { "a", "b", "c" }, VesGmFpsSampler.SkipOutliers(items, 1.0, i => i.Item2).Select(i => i.Item1));
    }
}
