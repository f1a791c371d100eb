using System.Numerics;
using Engine;
using Engine.Desktop;
using Raylib_cs;

/// <summary>
/// The benchmark scene: 200 lit cubes spinning on a 20 × 10 grid under a camera looking down at
/// them, built once in the engine and once as a bare raylib loop with the same mesh, shader,
/// colours and matrices.
/// </summary>
internal static class CubeScene
{
    public const int Cubes = 200;
    public const float DegreesPerSecond = 45f;
    public const float FrameTime = 1f / 60;
    public static readonly Vector3 CameraPosition = new(0, 9, -16);

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
    }

    /// <summary>A window with the engine's scene in it, warmed up.</summary>
    public static DesktopHost OpenHost(string title)
    {
        var host = new DesktopHost(new DesktopOptions { VirtualFrameTime = FrameTime, Audio = false, Title = title });
        FramePacing.VSyncCount = 0;
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Engine.Camera>();
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(Vector3.Zero);
        for (var i = 0; i < Cubes; i++)
        {
            var cube = new GameObject($"cube {i}");
            cube.AddComponent<MeshRenderer>().Color = ColorOf(i);
            cube.AddComponent<Spinner>();
            cube.Transform.Position = Place(i);
            cube.Transform.LocalScale = new Vector3(0.6f);
        }
        host.RunFrames(30);
        return host;
    }

    /// <summary>A 20 × 10 grid on the ground.</summary>
    public static Vector3 Place(int i) => new((i % 20 - 9.5f) * 1.1f, 0, (i / 20 - 4.5f) * 1.4f);

    public static Engine.Color ColorOf(int i) => new(0.3f + 0.7f * (i % 7) / 6f, 0.3f + 0.7f * (i % 5) / 4f, 0.3f + 0.7f * (i % 3) / 2f);
}

/// <summary>The same cubes drawn by a plain raylib loop in the window that is open.</summary>
internal sealed unsafe class BareCubes : IDisposable
{
    private readonly Mesh _mesh = Raylib.GenMeshCube(1, 1, 1);
    private Material _material = Raylib.LoadMaterialDefault();
    private readonly Camera3D _camera;
    private readonly Vector3[] _positions = new Vector3[CubeScene.Cubes];
    private readonly Raylib_cs.Color[] _colors = new Raylib_cs.Color[CubeScene.Cubes];
    private float _angle;

    public BareCubes()
    {
        _material.Shader = LitShader.Load();
        // The engine camera's view, in raylib's mirrored z.
        _camera = new Camera3D(RaylibSpace.Point(CubeScene.CameraPosition), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        for (var i = 0; i < CubeScene.Cubes; i++)
        {
            _positions[i] = RaylibSpace.Point(CubeScene.Place(i));
            _colors[i] = RaylibSpace.Color(CubeScene.ColorOf(i));
        }
    }

    public void Frame()
    {
        _angle += CubeScene.DegreesPerSecond * CubeScene.FrameTime;
        var spin = Matrix4x4.CreateRotationY(-_angle * MathF.PI / 180);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
        Raylib.BeginMode3D(_camera);
        for (var i = 0; i < CubeScene.Cubes; i++)
        {
            _material.Maps[(int)MaterialMapIndex.Diffuse].Color = _colors[i];
            var model = Matrix4x4.CreateScale(0.6f) * spin * Matrix4x4.CreateTranslation(_positions[i]);
            Raylib.DrawMesh(_mesh, _material, Matrix4x4.Transpose(model));
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadMaterial(_material);
    }
}
