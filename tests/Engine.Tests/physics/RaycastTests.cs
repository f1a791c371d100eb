/*
 * Checks rays cast against box, sphere and mesh colliders, with distances worked out by hand from
 * the shapes. Each test builds objects in a fresh engine and casts at once, without running a
 * frame, so a cast has to see the current transforms, enabled flags and active states. Most rays
 * start at y = 10 and point straight down, which makes the distance 10 minus the height of the
 * surface.
 */
using System.Numerics;
using Engine.Tests.Loop;

namespace Engine.Tests.Colliders;

[Collection(EngineCollection.Name)]
public class RaycastTests
{
    /// <summary>
    /// The host is dropped because no test here runs a frame; only the engine reset matters.
    /// </summary>
    public RaycastTests() => _ = FreshEngine.Headless();

    private static GameObject Box(string name, Vector3 position, Vector3 scale, float yawDegrees = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        go.AddComponent<BoxCollider>();
        return go;
    }

    private static Ray Down(float x, float z) => new(new Vector3(x, 10, z), -Vector3.UnitY);

    /// <summary>
    /// A null distance means the ray must miss. The side ray starts at x = -5 and meets the face at
    /// x = -1, hence 4, and a direction of length 3 gives the same 4. A ray that starts inside the
    /// box does not hit it.
    /// </summary>
    public static TheoryData<string, Ray, float?> BoxCases => new()
    {
        // A 2×1×2 box at the origin: top face at y = 0.5.
        { "straight down onto the top", Down(0.9f, 0.9f), 9.5f },
        { "just beside the edge", Down(1.01f, 0), null },
        { "from the side", new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), 4f },
        { "pointing away", new Ray(new Vector3(-5, 0, 0), -Vector3.UnitX), null },
        { "starting inside", new Ray(Vector3.Zero, Vector3.UnitX), null },
        { "unnormalised direction still measures world units", new Ray(new Vector3(-5, 0, 0), new Vector3(3, 0, 0)), 4f },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void RayAgainstAScaledBox(string because, Ray ray, float? distance)
    {
        Box("box", Vector3.Zero, new Vector3(2, 1, 2));
        var hit = Physics.Raycast(ray, out var info);
        Assert.True(hit == distance.HasValue, because);
        if (distance is { } d) Assert.Equal(d, info.Distance, 4);
    }

    [Fact]
    public void ARotatedBoxIsHitOnlyWhereItIs()
    {
        // A unit cube turned 45° about y: its corner reaches x = 0.707, its face no longer lies at x = 0.5.
        Box("turned", Vector3.Zero, Vector3.One, 45);
        // At z = 0 the turned cube reaches x = 0.707, so 0.69 is still on its top face at y = 0.5.
        Assert.True(Physics.Raycast(Down(0.69f, 0), out var hit));
        Assert.Equal(9.5f, hit.Distance, 4);
        // 0.45 + 0.45 = 0.9 lies beyond the diamond's 0.707, though both values are within the
        // unturned cube's 0.5.
        Assert.False(Physics.Raycast(Down(0.45f, 0.45f), out _), "the corner of the unturned cube is empty space");

        Assert.True(Physics.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out hit));
        Assert.Equal(5 - MathF.Sqrt(0.5f), hit.Distance, 4);
        // The ray meets the edge between two faces, so either normal may come back. Both have x =
        // -0.707, and only that part is compared.
        Assert.Equal(-Vector3.Normalize(new Vector3(1, 0, 1)).X, hit.Normal.X, 4);
    }

    [Fact]
    public void TheNearestColliderWinsAndMaxDistanceCutsOff()
    {
        // The far box is created first, so returning the first collider found would fail.
        Box("far", new Vector3(0, 0, 10), Vector3.One);
        Box("near", new Vector3(0, 0, 5), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("near", hit.GameObject.Name);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.False(Physics.Raycast(ray, out _, 4.4f));
        // The limit is inclusive: the near face is at 5 - 0.5 = 4.5, and a limit of exactly 4.5
        // still hits.
        Assert.True(Physics.Raycast(ray, out _, 4.5f));
    }

    [Fact]
    public void DisabledCollidersAndInactiveObjectsAreNotHit()
    {
        var near = Box("near", new Vector3(0, 0, 5), Vector3.One);
        var far = Box("far", new Vector3(0, 0, 10), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // With the near box disabled the same ray passes through it to the far one, and no frame
        // is needed for the change to count.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("far", hit.GameObject.Name);

        far.SetActive(false);
        Assert.False(Physics.Raycast(ray, out _));

        near.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal("near", hit.GameObject.Name);
    }

    [Theory]
    [InlineData(1f, 0f, 9.5f)]       // unit sphere scaled 1: radius 0.5
    [InlineData(2f, 0f, 9f)]         // scaled 2: radius 1
    [InlineData(2f, 0.99f, 10 - 0.14106735f)] // near its rim: sqrt(1 - 0.99²) above the centre
    [InlineData(2f, 1.01f, null)]
    public void RayAgainstASphere(float scale, float x, float? distance)
    {
        var go = new GameObject("ball");
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent<SphereCollider>();
        Assert.Equal(distance.HasValue, Physics.Raycast(Down(x, 0), out var hit));
        if (distance is { } d) Assert.Equal(d, hit.Distance, 4);
    }

    [Theory]
    [InlineData(MeshShape.Cube, 9.5f)]
    [InlineData(MeshShape.Plane, 10f)]
    public void AMeshColliderIsTheBoxOfItsUnitMesh(MeshShape shape, float distance)
    {
        var go = new GameObject("mesh");
        go.AddComponent<MeshRenderer>().Shape = shape;
        go.AddComponent<MeshCollider>();
        Assert.True(Physics.Raycast(Down(0.4f, -0.4f), out var hit));
        // The cube's top is at 0.5, giving 9.5, while the plane has no thickness and lies at y =
        // 0, giving 10.
        Assert.Equal(distance, hit.Distance, 4);
        // Both meshes reach 0.5 from the centre in x, so 0.6 is past the edge.
        Assert.False(Physics.Raycast(Down(0.6f, 0), out _));
    }

    [Fact]
    public void AChildColliderFollowsItsParentsScaleAndRotation()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(3, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1); // parent's forward is +x: world (5, 0, 0)
        child.AddComponent<BoxCollider>();

        // The parent's scale doubles the child to a cube of edge 2 around (5, 0, 0). It spans x
        // from 4 to 6 with its top at y = 1, so 5.9 hits after 9 units and 3.9 misses.
        Assert.True(Physics.Raycast(Down(5.9f, 0), out var hit));
        Assert.Equal(9f, hit.Distance, 4);
        Assert.False(Physics.Raycast(Down(3.9f, 0), out _));
    }

    [Theory]
    [InlineData(270, 480)]
    [InlineData(100, 200)]
    [InlineData(500, 900)]
    public void ARayThroughTheScreenPointOfABoxHitsIt(float px, float py)
    {
        var cam = new GameObject("cam");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 6, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var camera = cam.AddComponent<Camera>();

        // Put a small turned box where the pixel looks, 12 units away.
        var aim = camera.ScreenPointToRay(new Vector2(px, py));
        var box = Box("target", aim.GetPoint(12), new Vector3(0.3f), 30);
        // Projecting the box's centre back to the screen and casting through that point checks
        // that the two camera conversions undo each other.
        var screen = camera.WorldToScreenPoint(box.Transform.Position);

        Assert.True(Physics.Raycast(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Same(box, hit.GameObject);
        // Compared to whole units, because the ray stops at the surface, up to half the box's
        // diagonal, about 0.26, before the centre at 12.
        Assert.Equal(12, hit.Distance, 0);
    }
}
