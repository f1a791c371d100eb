/*
 * Setup builds one headless scene and runs it for three seconds, so that measuring starts once the
 * first-use work is done. SteadyFrame then advances that scene by a frame per call, while the
 * other two benchmarks only query it, through the camera, label and particle references that Setup
 * keeps. BenchmarkDotNet calls Setup before it measures a benchmark, so its allocations stay out
 * of the per-frame figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// A steady frame of a level-sized scene with every scene service busy: bodies resting and items
/// moved by code, running tweens, looping animators, live particles and text labels.
/// Target: zero bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class SceneServicesBench
{
    private HeadlessHost _host = null!;
    private Camera _camera = null!;
    private readonly List<TextLabel> _labels = new();
    private readonly List<ParticleSystem> _particles = new();

    private sealed class Rider : Behaviour
    {
        protected override void Update()
        {
            var p = Transform.Position;
            // The remainder keeps z below 10, so the item circles without end: 9.99 + 0.02 gives
            // 10.01, which wraps to 0.01.
            p.Z = (p.Z + Time.DeltaTime) % 10;
            Transform.Position = p;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        // Must come before the host and the first GameObject, or it would reset what they set up.
        StaticState.ResetAll();
        _host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02 });
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 8, -12);
        cam.Transform.LookAt(Vector3.Zero);
        _camera = cam.AddComponent<Camera>();

        var floor = new GameObject("floor");
        floor.Transform.LocalScale = new Vector3(40, 1, 40);
        floor.AddComponent<BoxCollider>();
        for (var i = 0; i < 20; i++)
        {
            var step = new GameObject("step");
            // x alternates between 0 and 3 while z climbs by one: i = 5 gives (3, 1, 5).
            step.Transform.Position = new Vector3(i % 2 * 3, 1, i);
            step.AddComponent<BoxCollider>();
        }
        for (var i = 0; i < 10; i++)
        {
            var resting = new GameObject("resting");
            // At z = -5 the bodies fall clear of the steps, which begin at z = 0.
            resting.Transform.Position = new Vector3(-5 + i, 3, -5);
            resting.Transform.LocalScale = new Vector3(0.5f);
            resting.AddComponent<BoxCollider>();
            resting.AddComponent<Rigidbody>();
        }
        for (var i = 0; i < 20; i++)
        {
            var item = new GameObject("item");
            item.Transform.Position = new Vector3(10 + i % 2 * 3, 2, i * 0.5f);
            item.Transform.LocalScale = new Vector3(0.5f);
            item.AddComponent<MeshCollider>();
            var body = item.AddComponent<Rigidbody>();
            // Without gravity and with all axes frozen, only Rider moves the item, so it never
            // settles as the resting bodies do.
            body.UseGravity = false;
            body.Constraints = RigidbodyConstraints.FreezeAll;
            item.AddComponent<Rider>();
            // A duration of 1e6 is 50 million frames of 0.02, so neither tween ends while frames
            // are measured.
            item.Transform.TweenShakeRotation(1e6f, new Vector3(0, 10, 0), 10, 0, false);
            item.Transform.TweenPunchScale(Vector3.One, 1e6f, 3, 0);
        }
        for (var i = 0; i < 10; i++)
        {
            var escalator = new GameObject("escalator");
            var animator = escalator.AddComponent<Animator>();
            var t = escalator.Transform;
            // The callback and the transform it captures are allocated once here, not per frame.
            animator.AddState("escalator_up", 1, true, p => t.LocalPosition = new Vector3(0, p, 0));
            animator.Play("escalator_up");
            var ps = escalator.AddComponent<ParticleSystem>();
            ps.MaxParticles = 100;
            // The burst equals the cap and the lifetime outlasts the run, which keeps the particle
            // count steady.
            ps.BurstCount = 100;
            ps.Lifetime = 1e6f;
            ps.GravityModifier = 0.1f;
            ps.Play();
            _particles.Add(ps);
            var label = new GameObject("label").AddComponent<TextLabel>();
            label.Text = "+12 a longer label";
            label.WordWrap = true;
            _labels.Add(label);
        }
        _host.RunSeconds(3); // bodies come to rest, layouts are made, lists reach their sizes
    }

    [Benchmark]
    public void SteadyFrame() => _host.RunFrame();

    [Benchmark]
    public bool RaycastThroughTheScreen() =>
        Physics.Raycast(_camera.ScreenPointToRay(new Vector2(270, 480)), out _);

    /// <summary>What a renderer reads each frame.</summary>
    [Benchmark]
    public float ReadLabelsAndParticles()
    {
        // Returning the sum keeps the reads from being optimised away.
        var sum = 0f;
        foreach (var label in _labels)
        {
            var lines = label.Lines;
            for (var i = 0; i < lines.Count; i++) sum += lines[i].Length + label.LineRect(i).X;
        }
        foreach (var ps in _particles)
            foreach (ref readonly var p in ps.Particles) sum += p.Size + p.Color.A + p.Position.Y;
        return sum;
    }
}
