using System.Numerics;
using Engine;

namespace Game.Tests.Level;

/// <summary>An item's ride and its fate at the end of the escalator, on a level of one or two items.</summary>
[Collection(GameCollection.Name)]
public class ItemTests
{
    private const double Frame = LevelFixture.FrameTime;
    private static readonly Near Close = new();

    [Theory]
    [InlineData(1, true, false, 0.4f, 0.7f)]
    [InlineData(-1, true, false, -0.4f, -0.7f)]
    [InlineData(1, false, false, 0f, 0f)] // a hop or a shake under way
    [InlineData(1, true, true, 0f, 0f)] // not yet appeared, or at an end
    public void AnItemRidesAtItsSpeedsOnlyWhileTheEscalatorsRun(int direction, bool moving, bool isEnd, float perSecondY, float perSecondZ)
    {
        using var level = new LevelFixture([LevelFixture.Item(Side.Up, Side.Up)]);
        level.RunUntilAllRiding();
        level.Place(0, 6f, Side.Up);
        var item = level.Item(0);
        item.direction = direction;
        item.isEnd = isEnd;
        Gamer.isMoving = moving;
        var from = item.Transform.Position;

        level.Frames((int)(1 / Frame));
        Assert.Equal(from + new Vector3(0, perSecondY, perSecondZ), item.Transform.Position, Close);
    }

    /// <summary>
    /// Item 0 of the given box, placed on the given escalator a short ride before its end. Item 1
    /// rides down from the top meanwhile, so that the level is not over when item 0 is counted.
    /// </summary>
    private static LevelFixture NearTheEnd(Side box, Side escalator)
    {
        var level = new LevelFixture([LevelFixture.Item(box, escalator, "7"), LevelFixture.Item(Side.Down, Side.Down)]);
        level.RunUntilAllRiding();
        level.Place(0, escalator == Side.Up ? 10.4f : 3.6f, escalator);
        return level;
    }

    /// <summary>Frames until the item reaches the end; returns the game time of that frame.</summary>
    private static double RunToTheEnd(LevelFixture level)
    {
        level.RunUntil(() => level.Item(0).isEnd, 3, "the contact with the end");
        return Time.Elapsed;
    }

    private static TextLabel Label(GameObject item) => item.Transform.GetChild(1).GetChild(0).GetChild(0).GameObject.GetComponent<TextLabel>()!;

    private static Animator LabelAnimator(GameObject item) => item.Transform.GetChild(1).GetChild(0).GameObject.GetComponent<Animator>()!;

    [Theory]
    [InlineData(Side.Up, -2.4f, 4f, 13f)]
    [InlineData(Side.Down, 0f, 1f, 2f)]
    public void AnItemAtItsOwnEndFliesToItsBoxShowsItsPriceInGreenAndDropsIn(Side side, float x, float y, float z)
    {
        using var level = NearTheEnd(side, side);
        var go = level.ItemObject(0);
        var box = GameObject.FindWithTag(side == Side.Up ? "upBox" : "downBox")!.Transform;
        var boxScale = box.LocalScale;
        var reached = RunToTheEnd(level);
        Assert.False(go.Transform.GetChild(0).GameObject.ActiveSelf);

        level.RunUntil(() => Gamer.hitCount == 1, 1, "the landing");
        Assert.InRange(Time.Elapsed - reached, 0.5 - 2 * Frame, 0.5);
        Assert.Equal(new Vector3(x, y, z), go.Transform.Position, Close);
        Assert.Equal("+7", Label(go).Text);
        Assert.Equal(Item.GainColor, Label(go).Color);
        Assert.True(LabelAnimator(go).GetCurrentAnimatorStateInfo(0).IsName("floatingtextani_1"));
        var body = go.GetComponent<Rigidbody>()!;
        Assert.True(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        Assert.True(go.GetComponent<MeshCollider>()!.Enabled);

        // The box springs by a share of its own scale, a bounce rather than a swell, and settles;
        // the item falls into it and stays, counted once.
        var peak = boxScale;
        for (var i = 0; i < (int)(0.4 / Frame); i++)
        {
            level.Frame();
            peak = Vector3.Max(peak, box.LocalScale);
        }
        Assert.NotEqual(boxScale, peak);
        Assert.InRange(peak.X / boxScale.X, 1.05f, 1 + Item.BoxBounce + 0.001f);
        Assert.InRange(peak.Z / boxScale.Z, 1.05f, 1 + Item.BoxBounce + 0.001f);
        level.Frames((int)(2 / Frame));
        Assert.Equal(boxScale, box.LocalScale, Close);
        var inBox = go.Transform.Position - box.Position;
        Assert.InRange(MathF.Abs(inBox.X), 0, 0.9f);
        Assert.InRange(MathF.Abs(inBox.Z), 0, 0.9f);
        Assert.InRange(go.Transform.Position.Y, box.Position.Y - 0.6f, y - 0.1f);
        Assert.Equal(1, Gamer.hitCount);
    }

    [Theory]
    [InlineData(Side.Down, Side.Up, -5f)] // thrown off the top end: towards -x
    [InlineData(Side.Up, Side.Down, 5f)] // thrown off the bottom end: towards +x
    public void AnItemAtTheWrongEndShakesShowsItsPriceInRedRisesAndSlidesAway(Side box, Side escalator, float slide)
    {
        using var level = NearTheEnd(box, escalator);
        var go = level.ItemObject(0);
        var reached = RunToTheEnd(level);
        var at = go.Transform.Position;
        Assert.False(go.GetComponent<MeshCollider>()!.Enabled);
        Assert.False(go.Transform.GetChild(0).GameObject.ActiveSelf);

        var shook = false;
        while (Label(go).Text.Length == 0 && Time.Elapsed - reached < 1)
        {
            level.Frame();
            shook |= go.Transform.Rotation != Quaternion.Identity;
        }
        Assert.True(shook);
        Assert.InRange(Time.Elapsed - reached, 0.4 - 2 * Frame, 0.4);
        Assert.Equal("-7", Label(go).Text);
        Assert.Equal(Item.LossColor, Label(go).Color);
        Assert.True(LabelAnimator(go).GetCurrentAnimatorStateInfo(0).IsName("floatingtextani_1"));
        Assert.Equal(at, go.Transform.Position, Close);

        // Counted once it has risen by 1, 0.9 s after the contact; then it slides 5 away over 1 s.
        level.RunUntil(() => Gamer.hitCount == 1, 1, "the count");
        Assert.InRange(Time.Elapsed - reached, 0.9 - 2 * Frame, 0.9 + Frame);
        Assert.Equal(at + new Vector3(0, 1, 0), go.Transform.Position, Close);
        level.Frames((int)(1 / Frame));
        Assert.Equal(at + new Vector3(slide, 1, 0), go.Transform.Position, Close);
        Assert.False(go.GetComponent<Rigidbody>()!.UseGravity);
        // Then it drops, shrinking, and is gone; counted still once.
        level.Frames((int)(Item.FallSeconds / 2 / Frame));
        Assert.True(go.ActiveSelf);
        Assert.InRange(go.Transform.Position.Y, at.Y + 1 - Item.FallDepth, at.Y + 1 - 0.1f);
        level.Frames((int)(Item.FallSeconds / Frame));
        Assert.False(go.ActiveSelf);
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        Assert.Equal(1, Gamer.hitCount);
    }

    [Fact]
    public void AnItemTaggedForNeitherBoxAtAnEndTaggedAlikeStopsAndIsNeverCounted()
    {
        using var level = NearTheEnd(Side.Up, Side.Up);
        level.ItemObject(0).Tag = "Untagged";
        GameObject.FindGameObjectsWithTag("up").Single(g => g.Name == "finish").Tag = "Untagged";
        RunToTheEnd(level);
        var at = level.ItemObject(0).Transform.Position;
        level.Frames((int)(3 / Frame));
        Assert.Equal(at, level.ItemObject(0).Transform.Position);
        Assert.Equal(0, Gamer.hitCount);
    }

    [Theory]
    [InlineData(Side.Up)] // the same end again: it would fly to the box a second time
    [InlineData(Side.Down)] // the other end: it would be thrown off as well
    public void ALandedItemIsCountedOnceWhateverElseItTouches(Side again)
    {
        using var level = NearTheEnd(Side.Up, Side.Up);
        RunToTheEnd(level);
        level.RunUntil(() => Gamer.hitCount == 1, 1, "the landing");
        level.Frames((int)(1 / Frame));

        // Back into a "finish" trigger, as a landing item whose collider stays on can be.
        var go = level.ItemObject(0);
        var body = go.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        go.Transform.Position = level.Geometry.FinishOf(again);
        level.Frames(3);
        Assert.Equal(0, Tweens.RunningCount);
        Assert.True(go.GetComponent<MeshCollider>()!.Enabled);
        level.Frames((int)(2 / Frame));
        Assert.Equal(1, Gamer.hitCount);
    }

    [Fact]
    public void TouchingAnythingButAnEndChangesNothing()
    {
        using var level = new LevelFixture([LevelFixture.Item(Side.Up, Side.Up), LevelFixture.Item(Side.Down, Side.Up)]);
        level.RunUntilAllRiding();
        // Two items on top of each other, the second one inside the wall of a box as well.
        level.Place(0, 6f, Side.Up);
        level.Place(1, 6f, Side.Up);
        GameObject.FindWithTag("upBox")!.Transform.Position = level.ItemObject(1).Transform.Position + new Vector3(0.84f, 0, 0);
        var from = level.ItemObject(0).Transform.Position;
        level.Frames((int)(1 / Frame));

        foreach (var i in new[] { 0, 1 })
        {
            Assert.False(level.Item(i).isEnd);
            Assert.True(level.ItemObject(i).Transform.GetChild(0).GameObject.ActiveSelf);
            Assert.Equal(from + new Vector3(0, 0.4f, 0.7f), level.ItemObject(i).Transform.Position, Close);
        }
        Assert.Equal(0, Gamer.hitCount);
    }
}
