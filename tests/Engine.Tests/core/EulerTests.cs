/*
 * Pins down how Euler angles in degrees map to quaternions and back. One table checks where a
 * rotation sends the forward and up axes, which fixes both the signs and the order of the turns.
 * The other tests go from angles to a rotation and back, comparing angles where they are unique
 * and rotations where they are not.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class EulerTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3> Axes => new()
    {
        // angles → forward, up (left-handed: x right, y up, z forward)
        { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0) },
        { new Vector3(90, 0, 0), new Vector3(0, -1, 0), new Vector3(0, 0, 1) },
        { new Vector3(-90, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, -1) },
        { new Vector3(0, 90, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        { new Vector3(0, 180, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0) },
        { new Vector3(0, 0, 90), new Vector3(0, 0, 1), new Vector3(-1, 0, 0) },
        // z first, then x, then y
        { new Vector3(90, 90, 0), new Vector3(0, -1, 0), new Vector3(1, 0, 0) },
        { new Vector3(0, 90, 90), new Vector3(1, 0, 0), new Vector3(0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void AnglesTurnTheAxesTheWayTheContentExpects(Vector3 angles, Vector3 forward, Vector3 up)
    {
        var q = Euler.ToRotation(angles);
        Near(forward, Vector3.Transform(Vector3.UnitZ, q));
        Near(up, Vector3.Transform(Vector3.UnitY, q));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(330, 200, 15)]
    [InlineData(89, 100, 5)]
    [InlineData(271, 359, 359)]
    public void AnglesRoundTripInTheirRange(float x, float y, float z)
    {
        var angles = new Vector3(x, y, z);
        // The looser tolerance is in degrees. The x values stay short of straight up or down (271
        // is -89), where the angles are still unique.
        Near(angles, Euler.ToAngles(Euler.ToRotation(angles)), 2e-2f);
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 0, 40)]
    [InlineData(270, 10, 20)]
    public void StraightUpOrDownGivesTheSameRotationBack(float x, float y, float z)
    {
        var q = Euler.ToRotation(x, y, z);
        var back = Euler.ToRotation(Euler.ToAngles(q));
        // At x = 90 or 270 the y and z turns share one axis, so other angles may come back. A
        // quaternion and its negation are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Euler.ToAngles(q)} is another rotation");
    }

    [Fact]
    public void NegativeAnglesReadBackInZeroTo360() =>
        Near(new Vector3(350, 270, 0), Euler.ToAngles(Euler.ToRotation(-10, -90, 0)), 2e-2f);

    [Fact]
    public void LookRotationMatchesTheAnglesItStandsFor()
    {
        var q = Euler.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Near(new Vector3(0, 90, 0), Euler.ToAngles(q), 2e-2f);
        // Here the view direction is parallel to the up hint, so only forward is checked.
        var down = Euler.LookRotation(new Vector3(0, -1, 0), Vector3.UnitY);
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, down));
    }
}
