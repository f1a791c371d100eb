/*
 * Compares two routes from a world point to a pixel: the engine camera's own prediction, and
 * RaylibSpace's conversions followed by raylib's view and projection matrices. Both projection
 * tests call MakeCamera first, because it sets up the fresh engine their objects live in;
 * ProjectionOf then builds the combined matrix and Project turns points into pixels. The routes
 * must agree to within a hundredth of a pixel. Colour conversion is checked separately and needs
 * no engine set up here.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>
/// The matrices raylib draws with, worked out on the CPU with raylib's own math, put a point at
/// the screen position the engine's camera predicts: ray casts hit what is drawn.
/// </summary>
public class RaylibSpaceTests
{
    /// <summary>
    /// The last camera is pitched by 90 degrees, so its view direction is parallel to the world's
    /// vertical: the look-at matrix only holds up there if the up vector comes from the rotation.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, int> Cameras => new()
    {
        // position, Euler angles (degrees), vertical field of view, render width, height
        { new Vector3(0, 0, -10), Vector3.Zero, 60, 540, 960 },
        { new Vector3(1, 6, -8), new Vector3(35, 10, 0), 45, 540, 960 },
        { new Vector3(-3, 2, 4), new Vector3(-10, 160, 5), 70, 800, 600 },
        { new Vector3(0, 12, 0), new Vector3(90, 0, 0), 30, 270, 480 },
    };

    private static readonly Vector3[] Points =
    [
        new(0, 0, 0), new(1.5f, -0.5f, 2), new(-2, 3, 1), new(0.25f, 0.75f, -1.5f),
    ];

    [Theory]
    [MemberData(nameof(Cameras))]
    public void CameraProjectsWorldPointsWhereTheEngineCameraSaysTheyAre(Vector3 position, Vector3 angles, float fov, int width, int height)
    {
        var camera = MakeCamera(position, angles, fov, width, height);
        var projection = ProjectionOf(camera, width, height);

        foreach (var world in Points)
        {
            var expected = camera.WorldToScreenPoint(world);
            // Points not beyond the near plane are not drawn, and dividing by a zero or negative W
            // would give a meaningless pixel.
            if (expected.Z <= camera.NearClip) continue;
            var drawn = Project(projection, RaylibSpace.Point(world), width, height);
            Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), drawn) < 1e-2f,
                $"{world} drawn at {drawn}, engine camera says ({expected.X}, {expected.Y})");
        }
    }

    /// <summary>
    /// Unequal scales combined with rotations make a wrong order of scaling, rotating and moving
    /// visible; the cylinder row also covers the shape offset under both.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, MeshShape> Objects => new()
    {
        // position, Euler angles, scale, shape
        { new Vector3(0.5f, 0.5f, 1), Vector3.Zero, Vector3.One, MeshShape.Cube },
        { new Vector3(-1, 0, 2), new Vector3(0, 30, 0), new Vector3(3, 0.5f, 0.5f), MeshShape.Cube },
        { new Vector3(1, 1, 0), new Vector3(20, -45, 15), new Vector3(1, 2, 0.5f), MeshShape.Cylinder },
        { new Vector3(0, -1, 3), new Vector3(0, 0, 90), new Vector3(2, 1, 1), MeshShape.Plane },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void ModelMatrixPutsMeshCornersWhereTheTransformPutsThem(Vector3 position, Vector3 angles, Vector3 scale, MeshShape shape)
    {
        // Comes before the object is made, since MakeCamera replaces the engine.
        var camera = MakeCamera(new Vector3(0, 2, -8), new Vector3(10, 0, 0), 60, 540, 960);
        var go = new GameObject("object");
        go.Transform.Position = position;
        go.Transform.Rotation = Euler.ToRotation(angles);
        go.Transform.LocalScale = scale;
        // Model returns raylib's column-vector form, while Vector3.Transform multiplies row
        // vectors; without the transpose the translation would be lost.
        var model = Matrix4x4.Transpose(RaylibSpace.Model(position, go.Transform.Rotation, scale, ShapeOffset(shape)));
        var projection = ProjectionOf(camera, 540, 960);

        // Corners of the unit shape in the engine's local space; raylib's meshes hold the same set mirrored.
        foreach (var corner in new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f) })
        {
            var expected = camera.WorldToScreenPoint(go.Transform.TransformPoint(corner));
            // Taking the offset off gives the mesh's own vertex, because the model matrix, given
            // the same offset, adds it back.
            var raylibLocal = RaylibSpace.Point(corner) - ShapeOffset(shape);
            var world = Vector3.Transform(raylibLocal, model);
            var drawn = Project(projection, world, 540, 960);
            Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), drawn) < 1e-2f,
                $"corner {corner} drawn at {drawn}, engine says ({expected.X}, {expected.Y})");
        }
    }

    /// <summary>
    /// Channels are scaled by 255 and rounded: 0.5 gives 127.5 and so 128, 0.25 gives 63.75 and so
    /// 64. Out of range, -0.2 ends at 0 and 1.4 at 255.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0, 0, 0, 255)]
    [InlineData(0.5f, 0.25f, 1f, 0.5f, 128, 64, 255, 128)]
    [InlineData(-0.2f, 1.4f, 0.999f, 0f, 0, 255, 255, 0)]
    public void ColoursRoundToBytesAndClamp(float r, float g, float b, float a, int br, int bg, int bb, int ba)
    {
        var c = RaylibSpace.Color(new Color(r, g, b, a));
        Assert.Equal((br, bg, bb, ba), (c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// An offset of -0.5 centres a shape that spans y from 0 to 1 on its origin.
    /// </summary>
    private static Vector3 ShapeOffset(MeshShape shape) => shape == MeshShape.Cylinder ? new Vector3(0, -0.5f, 0) : Vector3.Zero;

    private static Camera MakeCamera(Vector3 position, Vector3 angles, float fov, int width, int height)
    {
        // A fresh engine whose screen is the render resolution.
        _ = FreshEngine.Headless(new HeadlessOptions { Width = width, Height = height });
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Transform.Position = position;
        camera.Transform.Rotation = Euler.ToRotation(angles);
        return camera;
    }

    /// <summary>Projection × view, as raylib's 3D mode builds them, in raylib's column-vector form.</summary>
    private static Matrix4x4 ProjectionOf(Camera camera, int width, int height)
    {
        var c = RaylibSpace.Camera(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);
        var view = Raymath.MatrixLookAt(c.Position, c.Target, c.Up);
        // The field of view goes from degrees to radians. The cast keeps the aspect fractional:
        // 540 / 960 in integers would be 0.
        var proj = Raymath.MatrixPerspective(c.FovY * MathF.PI / 180, (double)width / height, camera.NearClip, camera.FarClip);
        // Raymath applies the left argument first, so the view comes before the projection.
        return Raymath.MatrixMultiply(view, proj);
    }

    /// <summary>A raylib-space point to window pixels with the origin bottom-left, as OpenGL rasterises it.</summary>
    private static Vector2 Project(Matrix4x4 viewProjection, Vector3 point, int width, int height)
    {
        // Transposed for the row-vector Transform. After the division by W, -1 to 1 maps to 0 to
        // the full size: an x of 0 at width 540 lands on 270.
        var clip = Vector4.Transform(new Vector4(point, 1), Matrix4x4.Transpose(viewProjection));
        return new Vector2((clip.X / clip.W + 1) * 0.5f * width, (clip.Y / clip.W + 1) * 0.5f * height);
    }
}
