/*
 * Checks how players are split among the groups of an A/B test. AbAssignment.PointOf gives a
 * player a point from 0 up to 1 for a test id, and GroupOf picks the group whose share of the
 * weights covers it. The tests run over 20,000 consecutive player ids; the points are fixed, so
 * the counts are the same on every run.
 */
using System.Text.Json.Nodes;
using Tracker.LiveSettings;

namespace Tracker.Tests.LiveSettings;

public class AbAssignmentTests
{
    private static AbTestDefinition Test(int id, params double[] weights) =>
        new(id, weights.Select(w => new AbGroup(w, new JsonObject())).ToList());

    private static readonly long[] Players = Enumerable.Range(1, 20_000).Select(i => (long)i).ToArray();

    [Theory]
    [InlineData(new[] { 50.0, 50.0 })]
    [InlineData(new[] { 90.0, 10.0 })]
    [InlineData(new[] { 1.0, 1.0, 2.0 })]
    public void GroupsFillInProportionToTheirWeights(double[] weights)
    {
        var test = Test(7, weights);
        var counts = Players.GroupBy(p => AbAssignment.GroupOf(test, p)).ToDictionary(g => g.Key, g => g.Count());

        // Groups are numbered from 1, and each must have received at least one player.
        Assert.Equal(Enumerable.Range(1, weights.Length), counts.Keys.Order());
        // Weights count relative to their sum: 1, 1, 2 means shares of 0.25, 0.25 and 0.5, each
        // met within 0.015.
        for (var i = 0; i < weights.Length; i++)
            Assert.InRange(counts[i + 1] / (double)Players.Length, weights[i] / weights.Sum() - 0.015, weights[i] / weights.Sum() + 0.015);
    }

    [Fact]
    public void ChangingTheWeightsMovesOnlyThePlayersTheBoundaryPasses()
    {
        var before = Test(7, 50, 50);
        var after = Test(7, 60, 40);

        var moved = Players.Where(p => AbAssignment.GroupOf(before, p) != AbAssignment.GroupOf(after, p)).ToList();

        // Going from 50/50 to 60/40 moves the boundary from 0.5 to 0.6. A player at 0.55 goes from
        // group 2 to group 1, while those at 0.3 or 0.7 stay.
        Assert.Equal(Players.Where(p => AbAssignment.PointOf(7, p) is >= 0.5 and < 0.6), moved);
        Assert.All(moved, p => Assert.Equal((2, 1), (AbAssignment.GroupOf(before, p), AbAssignment.GroupOf(after, p))));
        // A tenth of the players is expected, about 2,000; 1,600 to 2,400 is accepted.
        Assert.InRange(moved.Count, 0.08 * Players.Length, 0.12 * Players.Length);
    }

    [Fact]
    public void TheSameWeightsInAnotherTestGiveAnotherSplit()
    {
        var first = Players.Select(p => AbAssignment.GroupOf(Test(7, 1, 1), p));
        var second = Players.Select(p => AbAssignment.GroupOf(Test(8, 1, 1), p));
        var same = first.Zip(second).Count(pair => pair.First == pair.Second);
        // Two independent even splits agree for about half the players. If the test id did not
        // enter into the point, all 20,000 would agree.
        Assert.InRange(same, 0.45 * Players.Length, 0.55 * Players.Length);
    }

    [Fact]
    public void APlayersPointIsFixed()
    {
        // Stored groups and every instance rely on the same point for the same player and test.
        Assert.Equal(AbAssignment.PointOf(7, 12345), AbAssignment.PointOf(7, 12345));
        Assert.InRange(AbAssignment.PointOf(7, long.MaxValue), 0, 0.9999999999);
        // Pins the formula itself to four decimals. Comparing two calls cannot notice a changed
        // formula, which would move players to other groups.
        Assert.Equal(0.9619, AbAssignment.PointOf(7, 1), 4);
    }
}
