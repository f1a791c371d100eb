using System.Numerics;
using Engine;

namespace Game.Tests.Level;

/// <summary>Taps turned into hops and shakes, on a level of two or three items.</summary>
[Collection(GameCollection.Name)]
public class GamerTapTests
{
    private const double Frame = LevelFixture.FrameTime;
    private static readonly Near Close = new();

    /// <summary>Item 0 rides up but belongs below (the one to tap); item 1 rides down where it belongs.</summary>
    private static LevelFixture TwoItems() =>
        new([LevelFixture.Item(Side.Down, Side.Up), LevelFixture.Item(Side.Down, Side.Down)]);

    /// <summary>Taps item 0 with the up escalator at a known phase; returns the game time of the tap's frame.</summary>
    private static double TapAtPhase(LevelFixture level, float normalizedTime, int item = 0)
    {
        level.Escalator(1).Play("escalator_up", normalizedTime);
        level.Tap(level.ItemObject(item));
        level.Frame();
        return Time.Elapsed;
    }

    /// <summary>Frames while the escalators stand still, counting the frame the hop or shake began in.</summary>
    private static int FramesStill(LevelFixture level, Action? eachFrame = null)
    {
        var frames = 1;
        while (!Gamer.isMoving)
        {
            Assert.False(level.Escalator(1).Enabled);
            Assert.False(level.Escalator(2).Enabled);
            level.Frame();
            eachFrame?.Invoke();
            Assert.True(++frames < 1000, "the escalators never started again");
        }
        Assert.True(level.Escalator(1).Enabled);
        Assert.True(level.Escalator(2).Enabled);
        return frames;
    }

    [Theory]
    [InlineData(0.25f, 0.75)] // the escalator's phase 0.25: the hop waits 0.75 s
    [InlineData(3.5f, 0.5)] // the fourth run through the clip, half way
    [InlineData(1.875f, 0.125)]
    [InlineData(0f, 1.0)]
    public void ATapHopsOneMinusTheEscalatorsPhaseLater(float normalizedTime, double delay)
    {
        using var level = TwoItems();
        level.RunUntilAllRiding();
        var tapped = TapAtPhase(level, normalizedTime);

        level.RunUntil(() => !Gamer.isMoving, 2, "the hop");
        Assert.Equal(delay, Time.Elapsed - tapped, 6);
        Assert.Equal(-1, level.Item(0).direction);
    }

    [Fact]
    public void AFreeHopTakesThreeQuartersOfASecondWithEverythingStillAndTheItemRidesBack()
    {
        using var level = TwoItems();
        level.RunUntilAllRiding();
        var hopper = level.ItemObject(0).Transform;
        var bystander = level.ItemObject(1).Transform;
        TapAtPhase(level, 0.25f);
        var before = hopper.Position;
        for (var i = 0; Gamer.isMoving; i++)
        {
            Assert.True(i < 128, "no hop within 2 s");
            before = hopper.Position;
            level.Frame();
        }

        // The items rode in the hop's first frame before the hop began.
        var start = before + new Vector3(0, 0.4f, 0.7f) * (float)Frame;
        Assert.Equal(start.Z, hopper.Position.Z, 5);
        var still = bystander.Position;
        var highest = hopper.Position.Y;
        var frames = FramesStill(level, () =>
        {
            Assert.Equal(still, bystander.Position);
            Assert.Equal(start.Z, hopper.Position.Z, 5);
            highest = MathF.Max(highest, hopper.Position.Y);
        });

        Assert.Equal(0.75, frames * Frame, 6);
        Assert.Equal(start.Y + 2, highest, 3);
        // Up, across by 2.6 onto the down escalator, and down again.
        Assert.Equal(start + new Vector3(2.6f, 0, 0), hopper.Position, Close);
        Assert.Same(level.ItemObject(0), level.Gamer.itemsForCheck[^1]);
        var particle = level.Gamer.moveParticle!;
        Assert.True(particle.IsPlaying);
        Assert.Equal(hopper.Position + new Vector3(0, 0.1f, 0), particle.Transform.Position, Close);

        // Now it rides down, at the same speeds.
        var landed = hopper.Position;
        level.Frames((int)(1 / Frame));
        Assert.Equal(landed + new Vector3(0, -0.4f, -0.7f), hopper.Position, Close);
        Assert.Equal(still + new Vector3(0, -0.4f, -0.7f), bystander.Position, Close);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.45f, true)]
    [InlineData(-0.45f, true)]
    [InlineData(0.55f, false)]
    [InlineData(-0.55f, false)]
    public void AnItemLevelWithAnotherShakesWithItAndStays(float gap, bool blocked)
    {
        // Item 1 has finished (it stands at the end of the down escalator's run): it still blocks.
        using var level = TwoItems();
        level.RunUntilAllRiding();
        var hopper = level.ItemObject(0).Transform;
        var blocker = level.ItemObject(1).Transform;
        level.Item(1).isEnd = true;
        // The hop comes 1/8 s after the tap; the hopper rides on meanwhile, the tap's frame included.
        var zAtHop = hopper.Position.Z + 0.7f * (float)(0.125 + Frame);
        level.Place(1, zAtHop + gap, Side.Down);
        TapAtPhase(level, 0.875f);
        level.RunUntil(() => !Gamer.isMoving, 1, "the hop or the shake");

        var start = hopper.Position;
        var blockerAt = blocker.Position;
        var shookHopper = false;
        var shookBlocker = false;
        var frames = FramesStill(level, () =>
        {
            shookHopper |= hopper.Rotation != Quaternion.Identity;
            shookBlocker |= blocker.Rotation != Quaternion.Identity;
            if (blocked) Assert.Equal(start, hopper.Position);
        });

        if (!blocked)
        {
            Assert.Equal(0.75, frames * Frame, 6);
            Assert.Equal(-1, level.Item(0).direction);
            return;
        }
        // 0.4 s, rounded up to whole frames.
        Assert.Equal(Math.Ceiling(0.4 / Frame), frames);
        Assert.True(shookHopper && shookBlocker);
        Assert.Equal(Quaternion.Identity, hopper.Rotation);
        Assert.Equal(Quaternion.Identity, blocker.Rotation);
        Assert.Equal(blockerAt, blocker.Position);
        Assert.Equal(1, level.Item(0).direction);
        Assert.Same(level.ItemObject(0), level.Gamer.itemsForCheck[^1]);
        level.Frames((int)(1 / Frame));
        Assert.Equal(start + new Vector3(0, 0.4f, 0.7f), hopper.Position, Close);
    }

    [Fact]
    public void ATapOnNothingStartsNothingAndCancelsTheHopOfAnEarlierTap()
    {
        using var level = TwoItems();
        level.RunUntilAllRiding();
        var nothing = new Vector2(5, Screen.Height - 5); // sky, top left

        level.Host.Pointer.Tap(nothing);
        level.Frame();
        Assert.DoesNotContain(level.Gamer.GameObject.GetComponents<Timer>(), t => t.Enabled);

        // The hop looks up the touched item when it is due: by then the tap on nothing has cleared it.
        TapAtPhase(level, 0.5f);
        level.Host.Pointer.Tap(nothing);
        level.Frames((int)(2 / Frame));
        Assert.True(Gamer.isMoving);
        Assert.Equal(1, level.Item(0).direction);
        Assert.Equal(-2.6f, level.ItemObject(0).Transform.Position.X);
    }

    [Fact]
    public void TapsDuringAHopAreIgnored()
    {
        using var level = TwoItems();
        level.RunUntilAllRiding();
        TapAtPhase(level, 0.875f);
        level.RunUntil(() => !Gamer.isMoving, 1, "the hop");

        level.Tap(level.ItemObject(1));
        var frames = FramesStill(level);
        Assert.Equal(0.75, frames * Frame, 6);
        level.Frames((int)(2 / Frame));
        Assert.True(Gamer.isMoving);
        Assert.Equal(-1, level.Item(1).direction);
        Assert.Equal(0f, level.ItemObject(1).Transform.Position.X);
    }

    [Fact]
    public void ASecondTapBeforeTheHopRetargetsIt()
    {
        using var level = TwoItems();
        level.RunUntilAllRiding();
        TapAtPhase(level, 0.25f);
        level.Frames(8);
        level.Tap(level.ItemObject(1));
        level.RunUntil(() => !Gamer.isMoving, 1, "the hop");
        Assert.Equal(0.75, FramesStill(level) * Frame, 6);
        level.Frames((int)(2 / Frame));

        // Only the second item went across, once: both now ride up the up escalator.
        Assert.True(Gamer.isMoving);
        foreach (var i in new[] { 0, 1 })
        {
            Assert.Equal(1, level.Item(i).direction);
            Assert.Equal(-2.6f, level.ItemObject(i).Transform.Position.X, 3);
        }
        Assert.Equal(new[] { level.ItemObject(0), level.ItemObject(1) }, level.Gamer.itemsForCheck);
    }

    [Fact]
    public void AnItemThatReachesItsEndBeforeItsHopStaysInItsBox()
    {
        using var level = new LevelFixture([LevelFixture.Item(Side.Up, Side.Up), LevelFixture.Item(Side.Down, Side.Down)]);
        level.RunUntilAllRiding();
        level.Place(0, 10.4f, Side.Up);
        TapAtPhase(level, 0f); // the hop would come 1 s later, after the contact with the end
        level.RunUntil(() => Gamer.hitCount == 1, 2, "the landing");
        level.Frames((int)(2 / Frame));

        Assert.True(Gamer.isMoving);
        var inBox = level.ItemObject(0).Transform.Position - GameObject.FindWithTag("upBox")!.Transform.Position;
        Assert.InRange(MathF.Abs(inBox.X), 0, 0.9f);
        Assert.InRange(MathF.Abs(inBox.Z), 0, 0.9f);
        Assert.InRange(inBox.Y, -0.6f, 0.6f);
        Assert.Equal(1, level.Item(0).direction);
    }
}
