using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Raylib_cs;

/// <summary>
/// One steady frame in a 540×960 window with 200 spinning lit cubes: the desktop host running the
/// engine's frame loop over 200 scene objects, against a bare raylib loop that draws the same
/// cubes with the same mesh, shader and matrices. Needs a display: run under
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>. Targets: bare / host at least 0.90, zero bytes
/// allocated per host frame.
/// </summary>
[MemoryDiagnoser]
public class DesktopFrameBench
{
    public const int Cubes = 200;
    private const float DegreesPerSecond = 45f;
    private const float FrameTime = 1f / 60;

    private DesktopHost? _host;
    private Mesh _mesh;
    private Material _material;
    private Camera3D _camera;
    private readonly Vector3[] _positions = new Vector3[Cubes];
    private readonly Raylib_cs.Color[] _colors = new Raylib_cs.Color[Cubes];
    private float _angle;

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
    }

    [GlobalSetup(Target = nameof(Host))]
    public void SetupHost()
    {
        _host = new DesktopHost(new DesktopOptions { VirtualFrameTime = FrameTime, Audio = false, Title = "bench: desktop host" });
        FramePacing.VSyncCount = 0;
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Engine.Camera>();
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(Vector3.Zero);
        for (var i = 0; i < Cubes; i++)
        {
            var cube = new GameObject($"cube {i}");
            cube.AddComponent<MeshRenderer>().Color = EngineColor(i);
            cube.AddComponent<Spinner>();
            cube.Transform.Position = Place(i);
            cube.Transform.LocalScale = new Vector3(0.6f);
        }
        _host.RunFrames(30);
    }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetupBare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bench: bare raylib");
        _mesh = Raylib.GenMeshCube(1, 1, 1);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = LitShader.Load();
        // The same view as the engine camera's, in raylib's mirrored z.
        var eye = RaylibSpace.Point(CameraPosition);
        _camera = new Camera3D(eye, Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        for (var i = 0; i < Cubes; i++)
        {
            _positions[i] = RaylibSpace.Point(Place(i));
            _colors[i] = RaylibSpace.Color(EngineColor(i));
        }
        for (var i = 0; i < 30; i++) BareRaylib();
    }

    [Benchmark]
    public void Host() => _host!.RunFrame();

    [Benchmark(Baseline = true)]
    public unsafe void BareRaylib()
    {
        _angle += DegreesPerSecond * FrameTime;
        var spin = Matrix4x4.CreateRotationY(-_angle * MathF.PI / 180);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
        Raylib.BeginMode3D(_camera);
        for (var i = 0; i < Cubes; i++)
        {
            _material.Maps[(int)MaterialMapIndex.Diffuse].Color = _colors[i];
            var model = Matrix4x4.CreateScale(0.6f) * spin * Matrix4x4.CreateTranslation(_positions[i]);
            Raylib.DrawMesh(_mesh, _material, Matrix4x4.Transpose(model));
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_host is not null)
        {
            _host.Dispose();
            return;
        }
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadMaterial(_material);
        Raylib.CloseWindow();
    }

    private static readonly Vector3 CameraPosition = new(0, 9, -16);

    /// <summary>A 20 × 10 grid on the ground.</summary>
    private static Vector3 Place(int i) => new((i % 20 - 9.5f) * 1.1f, 0, (i / 20 - 4.5f) * 1.4f);

    private static Engine.Color EngineColor(int i) => new(0.3f + 0.7f * (i % 7) / 6f, 0.3f + 0.7f * (i % 5) / 4f, 0.3f + 0.7f * (i % 3) / 2f);
}
