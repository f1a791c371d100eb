/*
 * Checks the timing and the growth of a level's items by stepping it frame by frame and noting,
 * for each item, when it appears, when it reaches full size and how large it gets. Until an item
 * appears it must keep zero scale and its place. The notes are compared with the schedule only
 * after the loop, with one frame of tolerance.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Level;

/// <summary>How a level brings its items in: the first half every 2 s, the second every 3 s, each growing in.</summary>
[Collection(GameCollection.Name)]
public class LevelStartTests
{
    private const double Frame = LevelFixture.FrameTime;

    /// <summary>
    /// Item count, then each item's appearance time and growth time in seconds. The first group is
    /// half the count rounded down: 5 items give 2 at 0 and 2 s, then 3 at 0, 3 and 6 s.
    /// </summary>
    public static TheoryData<int, double[], double[]> Schedules => new()
    {
        { 6, [0, 2, 4, 0, 3, 6], [0.3, 0.3, 0.3, 0.4, 0.4, 0.4] },
        // An odd count: the second group is the larger one.
        { 5, [0, 2, 0, 3, 6], [0.3, 0.3, 0.4, 0.4, 0.4] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void ItemsAppearOnTheirTimersAndGrowInWithAnOvershoot(int count, double[] appearAt, double[] growth)
    {
        var items = Enumerable.Range(0, count)
            .Select(j => LevelFixture.Item(Side.Up, j % 2 == 0 ? Side.Up : Side.Down))
            .ToList();
        using var level = new LevelFixture(items);
        var start = level.Loads[0].At;
        var size = new Vector3(LevelGeometry.ItemSize);
        var placed = Enumerable.Range(0, count).Select(j => level.ItemObject(j).Transform.Position).ToArray();
        var appeared = new double?[count];
        var grown = new double?[count];
        var largest = new float[count];

        // Seven seconds cover the last appearance at 6 s and its 0.4 s of growth.
        while (Time.Elapsed - start < 7)
        {
            level.Frame();
            for (var j = 0; j < count; j++)
            {
                var item = level.Item(j);
                var scale = item.Transform.LocalScale;
                if (item.isEnd)
                {
                    // Hidden and standing until its timer fires.
                    Assert.Equal(Vector3.Zero, scale);
                    Assert.Equal(placed[j], item.Transform.Position);
                    continue;
                }
                if (appeared[j] is null)
                {
                    appeared[j] = Time.Elapsed - start;
                    Assert.InRange(scale.X, 0.01f, 0.3f * size.X);
                }
                // The peak is kept per frame because the overshoot is gone once the item settles
                // at its size.
                largest[j] = MathF.Max(largest[j], scale.X);
                if (grown[j] is null && Vector3.Distance(scale, size) < 1e-5f) grown[j] = Time.Elapsed - start;
            }
        }

        for (var j = 0; j < count; j++)
        {
            Assert.Equal(size, level.Item(j).initScale);
            Assert.NotNull(appeared[j]);
            // A timer may fire up to one frame (1/64 s) late, never early.
            Assert.InRange(appeared[j]!.Value, appearAt[j], appearAt[j] + Frame);
            // The growth's first step is the frame it starts in.
            Assert.InRange(grown[j]!.Value - appeared[j]!.Value, growth[j] - Frame, growth[j]);
            Assert.True(largest[j] > size.X * 1.05f, $"item {j} grew to at most {largest[j]}, no overshoot");
        }
    }
}
