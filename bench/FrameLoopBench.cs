using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// One steady frame of the headless loop with 10,000 live routines that each wait for the next
/// frame. Reported per routine resume (the frame's own cost shared among them).
/// Targets: at most 50 ns per resume, zero bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class RoutineFrameBench
{
    public const int Routines = 10_000;
    private HeadlessHost _host = null!;

    private sealed class Owner : Behaviour;

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        _host = new HeadlessHost(new HeadlessOptions { FrameTime = 1.0 / 60 });
        var owner = new GameObject("owner").AddComponent<Owner>();
        for (var i = 0; i < Routines; i++) owner.StartRoutine(EveryFrame());
        _host.RunFrames(10); // lists grown, steady state
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    [Benchmark(OperationsPerInvoke = Routines)]
    public void ResumePerRoutine() => _host.RunFrame();
}

/// <summary>
/// One steady frame of the headless loop with 1,000 components that have an update callback.
/// Target: zero bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class UpdateFrameBench
{
    public const int Components = 1_000;
    private HeadlessHost _host = null!;

    private sealed class Mover : Behaviour
    {
        private float _t;
        protected override void Update() => _t += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetAll();
        _host = new HeadlessHost(new HeadlessOptions { FrameTime = 1.0 / 60 });
        for (var i = 0; i < Components; i++) new GameObject("mover").AddComponent<Mover>();
        _host.RunFrames(10);
    }

    [Benchmark]
    public void FrameWith1000Updates() => _host.RunFrame();

    [Benchmark(OperationsPerInvoke = Components)]
    public void PerUpdateCall() => _host.RunFrame();
}
