/*
 * Records the lifecycle calls of a Behaviour and checks their order over whole frames of a
 * headless host, then compares scaled with real-time waits. AddComponent runs Awake and OnEnable
 * at once, while Start waits for the next frame. A routine resumes after Update or at the end of
 * the frame, depending on what it yielded.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Loop;

[Collection(EngineCollection.Name)]
public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start()
        {
            Calls.Add("Start");
            // StartRoutine runs the routine up to its first yield before it returns, so
            // "Routine:first" directly follows "Start".
            StartRoutine(Routine());
        }
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");

        private IEnumerator Routine()
        {
            Calls.Add("Routine:first");
            yield return null;
            Calls.Add("Routine:frame");
            yield return WaitForEndOfFrame.Instance;
            Calls.Add("Routine:endOfFrame");
        }
    }

    [Fact]
    public void OneFrameRunsThePhasesInOrder()
    {
        // The expected lists hold one FixedUpdate per frame, which depends on this frame time.
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.02 });
        var r = new GameObject("r").AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        host.RunFrame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Routine:first", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "FixedUpdate", "Update", "Routine:frame", "LateUpdate", "Routine:endOfFrame" }, r.Calls);

        r.Calls.Clear();
        EngineObject.Destroy(r.GameObject);
        // Destroy only schedules the removal: the object still takes part in the next frame, and
        // OnDisable and OnDestroy follow its LateUpdate.
        Assert.False(r.IsDestroyed);
        host.RunFrame();
        Assert.True(r.IsDestroyed);
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
    }

    [Fact]
    public void ScaledWaitsStopUnderTimeScaleZeroWhileRealTimeWaitsGoOn()
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.1 });
        var go = new GameObject("w");
        var b = go.AddComponent<Recorder>();
        var scaled = false;
        var real = false;
        b.StartRoutine(Wait(new WaitForSeconds(1), () => scaled = true));
        b.StartRoutine(Wait(new WaitForSecondsRealtime(1), () => real = true));
        Time.TimeScale = 0;
        host.RunSeconds(2);
        // 2 seconds of frames exceed the 1 second wait in real time, but at scale 0 the scaled
        // wait has made no progress.
        Assert.True(real);
        Assert.False(scaled);
        Time.TimeScale = 1;
        // The extra 0.05 keeps the result from hanging on how the 0.1 second frames round when
        // summed to exactly 1.
        host.RunSeconds(1.05);
        Assert.True(scaled);

        static IEnumerator Wait(object wait, Action done)
        {
            yield return wait;
            done();
        }
    }
}
