/*
 * Checks how rigid bodies move under gravity, velocity and constraints, and how they are pushed
 * out of static boxes and each other. The host's frame of 0.02 s equals the default fixed step, so
 * one frame is one physics step and 50 frames are one second. Helpers build a moving body and a
 * static box; tests run a known time and compare positions with sums done by hand. Each step
 * changes the velocity first and then moves the body by the new velocity, which the expected
 * distances depend on.
 */
using System.Numerics;
using Engine.Tests.Loop;

namespace Engine.Tests.Colliders;

[Collection(EngineCollection.Name)]
public class RigidbodyTests
{
    private readonly HeadlessHost _host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.02 });

    /// <summary>
    /// Without a scale the body has edge or diameter 0.5, so it rests with its centre 0.25 above a
    /// surface. The collider is added before the rigid body.
    /// </summary>
    private static Rigidbody Body(Vector3 position, Vector3? scale = null, bool sphere = false)
    {
        var go = new GameObject("body");
        go.Transform.Position = position;
        go.Transform.LocalScale = scale ?? new Vector3(0.5f);
        if (sphere) go.AddComponent<SphereCollider>();
        else go.AddComponent<BoxCollider>();
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Makes a box without a rigid body, which physics never moves but which stops bodies that do
    /// move.
    /// </summary>
    private static GameObject Static(string name, Vector3 position, Vector3 scale, float rollDegrees = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.Transform.LocalEulerAngles = new Vector3(0, 0, rollDegrees);
        go.AddComponent<BoxCollider>();
        return go;
    }

    [Fact]
    public void GravityAcceleratesAFreeBodyInTheFixedStep()
    {
        var body = Body(new Vector3(0, 100, 0));
        _host.RunFrames(50); // 50 fixed steps of 0.02 s
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        // Semi-implicit Euler: y drops by g·dt²·(1 + 2 + … + 50).
        Assert.Equal(100 - 9.81f * 0.0004f * 1275, body.Transform.Position.Y, 3);

        // The velocity is cleared as well, so the second reading of -1 comes from the new gravity
        // alone.
        Physics.Gravity = new Vector3(0, -1, 0);
        body.Velocity = Vector3.Zero;
        _host.RunFrames(50);
        Assert.Equal(-1f, body.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(false, false)] // falls onto the box
    [InlineData(true, false)]  // a ball falls onto the box
    [InlineData(false, true)]  // onto a plane mesh (zero thickness)
    public void ADroppedBodyComesToRestOnTop(bool sphere, bool plane)
    {
        // Dropped off centre, so that the unchanged x afterwards shows the box pushes straight up
        // and not sideways.
        var body = Body(new Vector3(0.1f, 3, -0.1f), sphere: sphere);
        float top;
        if (plane)
        {
            var ground = new GameObject("ground");
            ground.Transform.LocalScale = new Vector3(10, 1, 10);
            ground.AddComponent<MeshRenderer>().Shape = MeshShape.Plane;
            ground.AddComponent<MeshCollider>();
            top = 0;
        }
        else
        {
            Static("box", new Vector3(0, 0, 0), new Vector3(2, 1, 2));
            top = 0.5f;
        }

        _host.RunSeconds(3);
        Assert.Equal(top + 0.25f, body.Transform.Position.Y, 2);
        Assert.Equal(0.1f, body.Transform.Position.X, 3);
        // The speed need not be zero at rest: one step of gravity adds 9.81 × 0.02, about 0.2,
        // which the limit of 0.25 allows for. The later height check shows that the body does not
        // sink or creep.
        Assert.True(body.Velocity.Length() < 0.25f, $"still moving at {body.Velocity}");
        var restingY = body.Transform.Position.Y;
        _host.RunSeconds(1);
        Assert.Equal(restingY, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void AnItemDroppedIntoAnOpenBoxStaysInside()
    {
        // Floor and four walls, and an item dropped in below the rim, thrown at a corner.
        Static("floor", new Vector3(0, 0, 0), new Vector3(2, 0.2f, 2));
        Static("wall+x", new Vector3(1.05f, 0.6f, 0), new Vector3(0.1f, 1, 2));
        Static("wall-x", new Vector3(-1.05f, 0.6f, 0), new Vector3(0.1f, 1, 2));
        Static("wall+z", new Vector3(0, 0.6f, 1.05f), new Vector3(2, 1, 0.1f));
        Static("wall-z", new Vector3(0, 0.6f, -1.05f), new Vector3(2, 1, 0.1f));
        var item = Body(new Vector3(0, 0.9f, 0));
        // Thrown towards +x and -z at 4 units a second, so it meets two walls and the floor and
        // must be held by all three.
        item.Velocity = new Vector3(4, 0, -4);

        _host.RunSeconds(4);
        var p = item.Transform.Position;
        // The walls' inner faces are 1.0 from the centre, less the item's 0.25, which gives 0.75.
        // The floor's top is at 0.1, so the item rests at 0.35.
        Assert.Equal(0.75f, p.X, 2);
        Assert.Equal(-0.75f, p.Z, 2);
        Assert.Equal(0.35f, p.Y, 2);
    }

    [Fact]
    public void ABodyOnATiltedBoxIsPushedOutAlongTheTiltedFace()
    {
        Static("slope", Vector3.Zero, new Vector3(4, 1, 4), rollDegrees: 30);
        var body = Body(new Vector3(0, 2, 0), sphere: true);
        // Without gravity the ball does not press on or slide down the slope, and only its
        // starting velocity carries it to the face.
        body.UseGravity = false;
        body.Velocity = new Vector3(0, -2, 0);
        _host.RunFrames(60);
        // The ball stopped against the face: distance from the slope's plane is its radius.
        var normal = Vector3.Transform(Vector3.UnitY, Euler.ToRotation(0, 0, 30));
        // The slope is centred on the origin, so the dot product with its normal measures height
        // above its middle plane: 0.5 of half thickness plus the radius of 0.25.
        var height = Vector3.Dot(body.Transform.Position, normal);
        Assert.Equal(0.5f + 0.25f, height, 2);
    }

    // One second of semi-implicit Euler from vertical speed 1.
    private const float Fall1s = 1 - 9.81f * 0.0004f * 1275;

    /// <summary>
    /// Each row holds the constraints, the starting velocity and the distance moved in one second.
    /// Along y a free body rises 1 and falls about 5.003, ending about 4.003 lower. A frozen axis
    /// ignores both velocity and gravity, and freezing rotation alone changes nothing here.
    /// </summary>
    public static TheoryData<RigidbodyConstraints, Vector3, Vector3> ConstraintCases => new()
    {
        { RigidbodyConstraints.None, new Vector3(1, 1, 1), new Vector3(1, Fall1s, 1) },
        { RigidbodyConstraints.FreezePositionY, new Vector3(1, 1, 1), new Vector3(1, 0, 1) },
        { RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, new Vector3(1, 1, 1), new Vector3(0, Fall1s, 0) },
        { RigidbodyConstraints.FreezePosition, new Vector3(1, 1, 1), Vector3.Zero },
        { RigidbodyConstraints.FreezeAll, new Vector3(1, 1, 1), Vector3.Zero },
        { RigidbodyConstraints.FreezeRotation, new Vector3(1, 1, 1), new Vector3(1, Fall1s, 1) },
    };

    [Theory]
    [MemberData(nameof(ConstraintCases))]
    public void FrozenPositionAxesDoNotMove(RigidbodyConstraints constraints, Vector3 velocity, Vector3 movedInOneSecond)
    {
        var body = Body(new Vector3(0, 50, 0));
        body.Constraints = constraints;
        body.Velocity = velocity;
        _host.RunFrames(50);
        Assert.Equal(movedInOneSecond.X, body.Transform.Position.X, 2);
        Assert.Equal(50 + movedInOneSecond.Y, body.Transform.Position.Y, 2);
        Assert.Equal(movedInOneSecond.Z, body.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.None, 90f)]
    [InlineData(RigidbodyConstraints.FreezeRotationY, 0f)]
    [InlineData(RigidbodyConstraints.FreezeRotationX, 90f)]
    [InlineData(RigidbodyConstraints.FreezeAll, 0f)]
    public void AngularVelocityTurnsUnlessFrozen(RigidbodyConstraints constraints, float yawAfterOneSecond)
    {
        var body = Body(Vector3.Zero);
        body.UseGravity = false;
        body.Constraints = constraints;
        // A quarter turn a second about y gives 90° after 50 steps. Freezing x leaves that turn
        // alone; freezing y stops it.
        body.AngularVelocity = new Vector3(0, MathF.PI / 2, 0);
        _host.RunFrames(50);
        Assert.Equal(yawAfterOneSecond, body.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void ClearingTheConstraintsAndTurningOnGravityDropsAHeldItem()
    {
        Static("box", Vector3.Zero, new Vector3(2, 1, 2));
        var item = Body(new Vector3(0, 2, 0));
        item.UseGravity = false;
        item.Constraints = RigidbodyConstraints.FreezeAll;
        _host.RunSeconds(1);
        // Compared exactly, since a frozen body must not drift at all.
        Assert.Equal(2f, item.Transform.Position.Y);

        item.UseGravity = true;
        item.Constraints = RigidbodyConstraints.None;
        _host.RunSeconds(2);
        // The box's top at 0.5 plus half the item's edge gives 0.75, so the released item fell and
        // was caught.
        Assert.Equal(0.75f, item.Transform.Position.Y, 2);
    }

    [Fact]
    public void KinematicAndDisabledBodiesAreLeftWhereCodePutsThem()
    {
        var kinematic = Body(new Vector3(0, 5, 0));
        kinematic.IsKinematic = true;
        var disabled = Body(new Vector3(3, 5, 0));
        disabled.Enabled = false;
        // One second of gravity would drop a free body about 5 units, so an unchanged height shows
        // that physics skipped both.
        _host.RunSeconds(1);
        Assert.Equal(5f, kinematic.Transform.Position.Y);
        Assert.Equal(5f, disabled.Transform.Position.Y);
    }

    [Fact]
    public void AFallingBodyPushesAnotherAside()
    {
        Static("floor", Vector3.Zero, new Vector3(10, 1, 10));
        // The lower body starts at its resting height, 0.5 + 0.25. The upper one is 0.2 to the
        // side, so it lands on it off centre.
        var lower = Body(new Vector3(0, 0.75f, 0));
        var upper = Body(new Vector3(0.2f, 2f, 0));
        _host.RunSeconds(3);
        // Stacked or knocked aside: never inside each other, and both on or above the floor.
        var a = lower.Transform.Position;
        var b = upper.Transform.Position;
        // Unturned cubes of edge 0.5 are clear of each other once their centres are 0.5 apart on
        // any one axis, so the largest gap is the one that counts. The limit of 0.49 leaves a
        // little slack.
        var apart = MathF.Max(MathF.Abs(a.X - b.X), MathF.Max(MathF.Abs(a.Y - b.Y), MathF.Abs(a.Z - b.Z)));
        Assert.True(apart > 0.49f, $"bodies overlap: {a} and {b}");
        Assert.True(a.Y > 0.74f && b.Y > 0.74f, $"{a} {b}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AMassMustBePositive(float mass)
    {
        var body = Body(Vector3.Zero);
        // NaN needs its own case because every ordered comparison with it is false, so a plain
        // test for zero or less would let it pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = mass);
        // The refused value must not be stored: the mass keeps its default of 1.
        Assert.Equal(1f, body.Mass);
    }
}
