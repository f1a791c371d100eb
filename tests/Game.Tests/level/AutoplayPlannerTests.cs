/*
 * Checks which item AutoplayPlanner.Choose picks to tap, as an index into the list, or -1 for
 * none. Up and Down build items on the two escalators, at x -2.6 and 0, and the tests vary depth,
 * box and delay.
 */
using System.Numerics;

namespace Game.Tests.Level;

public class AutoplayPlannerTests
{
    private static ItemView Up(float z, Side box, bool riding = true) => new(new Vector3(-2.6f, 0, z), 1, box, riding);
    private static ItemView Down(float z, Side box, bool riding = true) => new(new Vector3(0, 0, z), -1, box, riding);

    [Fact]
    public void ItemsOnTheirOwnEscalatorAreLeftAlone() =>
        Assert.Equal(-1, AutoplayPlanner.Choose(new[] { Up(5, Side.Up), Down(8, Side.Down) }, 0.5f, 3, 11));

    [Fact]
    public void AnItemOnTheWrongEscalatorWithAFreeSpotIsTapped() =>
        Assert.Equal(1, AutoplayPlanner.Choose(new[] { Up(5, Side.Up), Down(8, Side.Up) }, 0.5f, 3, 11));

    /// <summary>
    /// At 0.7 of depth a second the first pair meets at 5.3 + 0.7 = 6.7 - 0.7 = 6, while the second
    /// is still 3.6 apart, at 4.7 and 8.3.
    /// </summary>
    [Theory]
    // Both ride towards each other's depth: after 1 s they meet at z 6.
    [InlineData(5.3f, 6.7f, 1f, -1)]
    // Far apart in depth: free.
    [InlineData(4f, 9f, 1f, 1)]
    public void ItemsThatWillBeLevelAtTheHopBlockIt(float upZ, float downZ, float delay, int expected) =>
        Assert.Equal(expected, AutoplayPlanner.Choose(new[] { Up(upZ, Side.Up), Down(downZ, Side.Up) }, delay, 3, 11));

    [Fact]
    public void FinishedItemsStillBlock() =>
        Assert.Equal(-1, AutoplayPlanner.Choose(new[] { Up(3.2f, Side.Down, riding: false), Down(3.5f, Side.Up) }, 0.2f, 3, 11));

    /// <summary>
    /// After 0.5 s the item would be at 10.85, still short of 11, so some margin is kept.
    /// </summary>
    [Fact]
    public void AnItemTooCloseToItsEndIsGivenUp() =>
        Assert.Equal(-1, AutoplayPlanner.Choose(new[] { Up(10.5f, Side.Down) }, 0.5f, 3, 11));

    [Fact]
    public void TheMostUrgentItemGoesFirst() =>
        Assert.Equal(1, AutoplayPlanner.Choose(new[] { Up(4f, Side.Down), Up(8f, Side.Down) }, 0.1f, 3, 11));
}
