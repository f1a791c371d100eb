/*
 * Follows shake and punch tweens frame by frame and compares the target with a path worked out by
 * hand. Setup picks a frame time that divides the tween's legs, so samples fall on turning points
 * and half way between them. The tests also check that rotation and scale end exactly where they
 * began. The random shake is read through its offsets, as its directions cannot be predicted.
 */
using System.Numerics;
using Engine.Tests.Loop;

namespace Engine.Tests.Tweening;

/// <summary>The exact paths of shakes and punches, sampled at the points where the path turns.</summary>
[Collection(EngineCollection.Name)]
public class ShakePunchTests
{
    /// <summary>
    /// Starts a new engine on each call; the target is created after it and so belongs to that
    /// engine.
    /// </summary>
    private static (HeadlessHost Host, Transform Target) Setup(double frameTime)
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = frameTime });
        return (host, new GameObject("thing").Transform);
    }

    /// <summary>The yaw of the local rotation relative to <paramref name="rest"/>, in degrees (−180, 180].</summary>
    private static float YawFrom(Quaternion rest, Quaternion now)
    {
        // Multiplying by the inverse of the rest rotation leaves the turn made since rest. Angles
        // past 180 are folded to negative ones, so 350 becomes −10.
        var yaw = Euler.ToAngles(Quaternion.Inverse(rest) * now).Y;
        return yaw > 180 ? yaw - 360 : yaw;
    }

    /// <summary>
    /// With fading, swing i has size 10 · (10 − i)/10, so the third is 8; without it the size stays
    /// 10. The sign flips at each turn.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 10f, -10f, 10f, -10f, 10f, -10f, 10f, -10f, 10f, -10f })]
    [InlineData(true, new[] { 10f, -9f, 8f, -7f, 6f, -5f, 4f, -3f, 2f, -1f })]
    public void AShakeWithoutRandomnessSwingsBackAndForthAndEndsAtRest(bool fadeOut, float[] swings)
    {
        // 0.4 s, 10° about y, 10 vibrations: 11 legs of 0.4/11 s; frames land on every half leg.
        var (host, t) = Setup(0.4 / 22);
        t.LocalEulerAngles = new Vector3(0, 30, 0);
        var rest = t.LocalRotation;
        var done = false;
        t.TweenShakeRotation(0.4f, new Vector3(0, 10, 0), 10, 0, fadeOut).OnComplete(() => done = true);

        // One frame here, two for each of the ten swings and one at the end make the 22 half legs.
        host.RunFrame();
        Assert.Equal(swings[0] / 2, YawFrom(rest, t.LocalRotation), 2); // half way up the first leg
        for (var i = 0; i < swings.Length; i++)
        {
            host.RunFrame();
            Assert.Equal(swings[i], YawFrom(rest, t.LocalRotation), 2);
            Assert.Equal(0f, t.LocalEulerAngles.X, 3);
            Assert.False(done);
            host.RunFrame();
            // Half way between two turns lies their mean, for instance (10 − 9)/2 = 0.5 with
            // fading; after the last swing the path heads for rest, hence half of it.
            var between = i + 1 < swings.Length ? (swings[i] + swings[i + 1]) / 2 : swings[i] / 2;
            Assert.Equal(between, YawFrom(rest, t.LocalRotation), 2);
        }
        host.RunFrame();
        Assert.True(done);
        Assert.Equal(rest, t.LocalRotation);
    }

    [Fact]
    public void RandomnessTurnsTheSwingsButKeepsTheirSizeAndTheEnd()
    {
        var (host, t) = Setup(0.1);
        var strength = new Vector3(0, 10, 0);
        // The cast gives access to OffsetAt, which reads the path at a fraction of its length
        // without running frames.
        var shake = (OffsetPathTween)t.TweenShakeRotation(1.1f, strength, 10, 90, fadeOut: true);
        var turned = 0;
        for (var i = 0; i < 10; i++)
        {
            // Ten swings make eleven legs, so the turns lie at 1/11 to 10/11.
            var swing = shake.OffsetAt((i + 1) / 11f);
            Assert.Equal(10f * (10 - i) / 10, swing.Length(), 3);
            if (MathF.Abs(swing.X) + MathF.Abs(swing.Z) > 0.01f) turned++;
        }
        // Asks for more than half of the ten swings, since a random direction may happen to fall
        // near the original axis.
        Assert.True(turned > 5, "random swings leave the strength's axis");
        host.RunSeconds(1.2);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
    }

    /// <summary>
    /// Frames of 0.05 s sample each leg at its middle and end, giving eight fractions. With
    /// elasticity 1 the third is (1 − 2/3)/2 = 1/6; with 0 the second turn is rest itself, so it is
    /// 1/2.
    /// </summary>
    [Theory]
    // punch (1.3, 1.3, 50), 0.4 s, 3 vibrations: legs of 0.1 s through p, −⅔·e·p, ⅓·p, back to rest.
    [InlineData(0f, new[] { 0.5f, 1f, 0.5f, 0f, 1 / 6f, 1 / 3f, 1 / 6f, 0f })]
    [InlineData(1f, new[] { 0.5f, 1f, 1 / 6f, -2 / 3f, -1 / 6f, 1 / 3f, 1 / 6f, 0f })]
    public void APunchSpringsOutAndBackToTheRestScale(float elasticity, float[] fractions)
    {
        var (host, t) = Setup(0.05);
        // A rest of 0.02 beside a punch of 50 makes the exact comparison at the end strict: adding
        // and then subtracting the punch in floats would lose digits of it.
        var rest = new Vector3(2, 1, 0.02f);
        var punch = new Vector3(1.3f, 1.3f, 50);
        t.LocalScale = rest;
        var done = false;
        t.TweenPunchScale(punch, 0.4f, 3, elasticity).OnComplete(() => done = true);

        foreach (var f in fractions)
        {
            host.RunFrame();
            var expected = rest + punch * f;
            Assert.Equal(expected.X, t.LocalScale.X, 4);
            Assert.Equal(expected.Z, t.LocalScale.Z, 3);
        }
        Assert.True(done);
        Assert.Equal(rest, t.LocalScale);
    }

    [Fact]
    public void AShakeOnAnObjectThatMovesKeepsItsPosition()
    {
        var (host, t) = Setup(0.05);
        t.TweenShakeRotation(0.4f, new Vector3(0, 10, 0), 10, 0, false);
        t.TweenMoveX(3, 0.4f);
        // Eight frames of 0.05 s cover both tweens, which run on one transform at once, one on
        // rotation and one on position.
        host.RunFrames(8);
        Assert.Equal(3f, t.Position.X);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
    }
}
