/*
 * Checks the statistics functions against known chi-squared quantiles and figures worked out by
 * hand, including the inputs for which they give no result.
 */
using Tracker.Views;

namespace Tracker.Tests.Views;

public class StatisticsTests
{
    /// <summary>
    /// Compared to five decimals, so the tail at 200 counts as 0; at x = 0 the tail is the whole
    /// distribution, 1.
    /// </summary>
    [Theory]
    [InlineData(3.841459, 1, 0.05)]
    [InlineData(6.634897, 1, 0.01)]
    [InlineData(5.991465, 2, 0.05)]
    [InlineData(18.307038, 10, 0.05)]
    [InlineData(1.0, 3, 0.801252)]
    [InlineData(0.0, 1, 1.0)]
    [InlineData(200.0, 1, 0.0)]
    public void ChiSquaredTailMatchesTheTables(double x, int degrees, double p) =>
        Assert.Equal(p, Statistics.ChiSquaredSurvival(x, degrees), 5);

    [Fact]
    public void SampleRatioFlagsSizesThatDriftFromTheWeights()
    {
        var (even, pEven) = Statistics.SampleRatio([500, 500], [1, 1]);
        var (drift, pDrift) = Statistics.SampleRatio([600, 400], [1, 1]);
        // Weights are relative: 60 to 40 over 1000 players expects exactly 600 and 400.
        var (weighted, pWeighted) = Statistics.SampleRatio([600, 400], [60, 40]);

        Assert.Equal((0, 1.0), (even, pEven));
        // Equal weights expect 500 each, so the statistic is 100²/500 twice, which is 40.
        Assert.Equal(40, drift, 6);
        Assert.True(pDrift < 1e-9);
        Assert.Equal((0, 1.0), (weighted, pWeighted));
    }

    [Fact]
    public void TheDifferenceIntervalIsTheNormalApproximation()
    {
        var (d, low, high) = Statistics.DifferenceInterval(50, 100, 60, 100)!.Value;
        Assert.Equal(0.1, d, 9);
        // The shares are 0.5 and 0.6, with variances 0.5·0.5/100 = 0.0025 and 0.6·0.4/100 =
        // 0.0024; 1.959964 is the two-sided 95 % normal quantile.
        Assert.Equal(0.1 - 1.959964 * Math.Sqrt(0.0025 + 0.0024), low, 9);
        Assert.Equal(0.1 + 1.959964 * Math.Sqrt(0.0025 + 0.0024), high, 9);
        // An empty group has no share to compare.
        Assert.Null(Statistics.DifferenceInterval(0, 0, 1, 2));
    }

    /// <summary>
    /// The rank is p·n rounded up, without interpolation: 0.9 of two values is 1.8, so the second,
    /// 60, is taken.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.0, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.5, 5.0)]
    [InlineData(new[] { 1.0, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.9, 9.0)]
    [InlineData(new[] { 50.0, 60 }, 0.5, 50.0)]
    [InlineData(new[] { 50.0, 60 }, 0.9, 60.0)]
    [InlineData(new[] { 7.0 }, 0.9, 7.0)]
    public void PercentilesAreNearestRank(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, Statistics.Percentile(sorted, p));

    [Fact]
    public void NoValuesHaveNoPercentile() => Assert.Null(Statistics.Percentile([], 0.5));
}
