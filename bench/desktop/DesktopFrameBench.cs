using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Raylib_cs;

/// <summary>
/// One steady frame in a 540×960 window with <see cref="CubeScene"/>'s 200 spinning cubes: the
/// desktop host running the engine's frame loop over 200 scene objects, a bare raylib loop drawing
/// the same cubes, and the host with an interface, labels and particles on top. Needs a display:
/// run under <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>. Targets: bare / host at least 0.90,
/// zero bytes allocated per host frame (with the interface too). Each runs in a process of its
/// own, one after the other; <see cref="DesktopFrameComparison"/> alternates them in one window.
/// </summary>
[MemoryDiagnoser]
public class DesktopFrameBench
{
    private DesktopHost? _host;
    private BareCubes? _bare;

    [GlobalSetup(Target = nameof(Host))]
    public void SetupHost() => _host = CubeScene.OpenHost("bench: desktop host");

    /// <summary>The same scene with what a level shows besides: an interface with texts over it, labels above cubes, sparks.</summary>
    [GlobalSetup(Target = nameof(HostWithInterface))]
    public void SetupHostWithInterface()
    {
        _host = CubeScene.OpenHost("bench: desktop host with interface");
        var canvas = Canvas.Create();
        for (var i = 0; i < 4; i++)
        {
            var panel = new GameObject($"panel {i}");
            panel.Transform.SetParent(canvas.Transform, false);
            var image = panel.AddComponent<Engine.Image>();
            image.Color = new Engine.Color(0, 0, 0, 0.5f);
            image.RectTransform.SizeDelta = new Vector2(240, 50);
            image.RectTransform.AnchoredPosition = new Vector2(0, 400 - i * 60);
            panel.AddComponent<CanvasGroup>().Alpha = 0.8f;
            var text = new GameObject($"text {i}");
            text.Transform.SetParent(panel.Transform, false);
            var t = text.AddComponent<Text>();
            t.Content = $"Level {i + 1}: 0 of 8";
            t.FontSize = 24;
            t.Alignment = TextAnchor.MiddleCenter;
            t.RectTransform.SizeDelta = new Vector2(240, 50);
        }
        for (var i = 0; i < 5; i++)
        {
            var label = new GameObject($"label {i}").AddComponent<TextLabel>();
            label.Text = $"+{i + 1}";
            label.Transform.Position = CubeScene.Place(i * 40) + new Vector3(0, 1, 0);
            label.SharedMaterial.OutlineEnabled = true;
            label.SharedMaterial.OutlineWidth = 0.05f;
        }
        var sparks = new GameObject("sparks").AddComponent<ParticleSystem>();
        sparks.Lifetime = 1e6f;
        sparks.StartSpeed = 0.5f;
        sparks.Play();
        _host.RunFrames(30);
    }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetupBare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bench: bare raylib");
        _bare = new BareCubes();
        for (var i = 0; i < 30; i++) _bare.Frame();
    }

    [Benchmark]
    public void Host() => _host!.RunFrame();

    [Benchmark]
    public void HostWithInterface() => _host!.RunFrame();

    [Benchmark(Baseline = true)]
    public void BareRaylib() => _bare!.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_bare is null) return;
        _bare.Dispose();
        Raylib.CloseWindow();
    }
}
