/*
 * Makes callbacks, routines, waits and systems throw on purpose and checks what the engine logs
 * and what keeps running. Each test builds a headless host, sends the platform log to a recording
 * sink, runs a few frames, then compares counters with the logged errors. Healthy counters and
 * routines run beside the failing ones to show that the frame was not cut short. The iterators at
 * the end supply routines that fail late, step at once or step at the end of a frame.
 */
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>A failure ends only the call or routine it happens in; the loop and everyone else go on.</summary>
[Collection(EngineCollection.Name)]
public class ExceptionTests
{
    private readonly HeadlessHost _host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.02 });
    private readonly RecordingLogSink _log = new();

    /// <summary>
    /// Field initialisers run before this body, so the sink is set once the host exists.
    /// </summary>
    public ExceptionTests() => PlatformLog.Sink = _log;

    public enum Where { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate }

    private sealed class Faulty : Behaviour
    {
        /// <summary>
        /// Static because Awake and OnEnable already run inside AddComponent, before a test could
        /// set a field on the new instance.
        /// </summary>
        public static Where FailIn;
        public readonly List<string> Reached = new();

        private void Run(Where where)
        {
            // Recorded before the throw, so a failing call is counted as reached too.
            Reached.Add(where.ToString());
            if (where == FailIn) Fail(where);
        }

        // A named frame so that the logged stack shows where the failure came from.
        private static void Fail(Where where) => throw new InvalidOperationException($"failed in {where}");

        protected override void Awake() => Run(Where.Awake);
        protected override void OnEnable() => Run(Where.OnEnable);
        protected override void Start() => Run(Where.Start);
        protected override void FixedUpdate() => Run(Where.FixedUpdate);
        protected override void Update() => Run(Where.Update);
        protected override void LateUpdate() => Run(Where.LateUpdate);
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Theory]
    [InlineData(Where.Awake)]
    [InlineData(Where.OnEnable)]
    [InlineData(Where.Start)]
    [InlineData(Where.FixedUpdate)]
    [InlineData(Where.Update)]
    [InlineData(Where.LateUpdate)]
    public void AFailingCallbackIsLoggedWithItsStackAndEveryoneGoesOn(Where where)
    {
        Faulty.FailIn = where;
        var faulty = new GameObject("faulty").AddComponent<Faulty>();
        var counter = new GameObject("counter").AddComponent<Counter>();
        _host.RunFrames(2);

        Assert.Equal(2, counter.Updates);
        var lines = _log.Of(LogSeverity.Error).ToList();
        // One error is expected for each time the failing callback was reached: one for Awake, two
        // for Update over two frames. Comparing with the recorded calls avoids assuming how many
        // fixed updates fit into a frame.
        Assert.Equal(faulty.Reached.Count(r => r == where.ToString()), lines.Count);
        Assert.All(lines, line =>
        {
            Assert.Contains($"Faulty.{where} on faulty: System.InvalidOperationException: failed in {where}", line);
            Assert.Contains("at Engine.Tests.Core.ExceptionTests.Faulty.Fail", line);
        });
        Assert.Equal(lines.Count, _host.Exceptions.Count);
        // Only that call ended: the component's other callbacks still come, every frame.
        Assert.Equal(2, faulty.Reached.Count(r => r == "Update"));
        Assert.Equal(2, faulty.Reached.Count(r => r == "LateUpdate"));
    }

    [Fact]
    public void AFailingRoutineEndsAloneWhileItsOwnerAndOtherRoutinesGoOn()
    {
        var owner = new GameObject("owner").AddComponent<Counter>();
        var steps = 0;
        var failing = owner.StartRoutine(FailsOnSecondStep());
        var healthy = owner.StartRoutine(Forever(() => steps++));
        _host.RunFrames(3);

        Assert.Equal(RoutineState.Stopped, failing.State);
        Assert.False(healthy.IsDone);
        // StartRoutine runs the first step at once, then each of the three frames adds one: 1 + 3
        // = 4.
        Assert.Equal(4, steps);
        Assert.Equal(3, owner.Updates);
        Assert.Contains(_log.Of(LogSeverity.Error), l => l.Contains("routine broke") && l.Contains(nameof(FailsOnSecondStep)) && l.Contains("on owner"));
    }

    [Fact]
    public void AFailureInANestedRoutineEndsTheOuterOneButNotThoseWaitingOnIt()
    {
        var owner = new GameObject("owner").AddComponent<Counter>();
        var log = new List<string>();
        var outer = owner.StartRoutine(Outer());
        var waiter = owner.StartRoutine(WaitFor(outer));
        _host.RunFrames(3);

        // The nested failure also ends Outer, so its second entry is missing. The waiter only
        // needs the outer routine to be over, not to have completed, so it resumes and finishes
        // normally.
        Assert.Equal(new[] { "outer", "waiter goes on" }, log);
        Assert.Equal(RoutineState.Stopped, outer.State);
        Assert.Equal(RoutineState.Complete, waiter.State);

        IEnumerator Outer()
        {
            log.Add("outer");
            // Yielding an enumerator runs it as part of this routine, while WaitFor yields a
            // Routine that was started separately. That difference decides which of the two ends
            // with the failure.
            yield return FailsOnSecondStep();
            log.Add("outer after its nested one failed");
        }

        IEnumerator WaitFor(Routine other)
        {
            yield return other;
            log.Add("waiter goes on");
        }
    }

    private sealed class BrokenWait : CustomYieldInstruction
    {
        /// <summary>
        /// Throws when the engine polls the wait, not inside the iterator's own body, so this
        /// covers a failure between two steps of a routine.
        /// </summary>
        public override bool KeepWaiting => throw new InvalidOperationException("wait broke");
    }

    [Fact]
    public void AFailingCustomWaitEndsItsRoutine()
    {
        var owner = new GameObject("owner").AddComponent<Counter>();
        var after = false;
        var routine = owner.StartRoutine(WaitOn());
        _host.RunFrames(3);
        Assert.False(after);
        Assert.Equal(RoutineState.Stopped, routine.State);
        Assert.Contains(_log.Of(LogSeverity.Error), l => l.Contains("wait broke"));

        IEnumerator WaitOn()
        {
            yield return new BrokenWait();
            after = true;
        }
    }

    private sealed class BrokenSystem : IAfterUpdateSystem
    {
        public int Calls;
        public void AfterUpdate()
        {
            Calls++;
            throw new InvalidOperationException("system broke");
        }
    }

    [Fact]
    public void AFailingSystemIsLoggedAndTheFrameGoesOn()
    {
        // The factory creates the system, and the engine then calls its AfterUpdate in each frame
        // without further setup here.
        var system = EngineSystems.Get(() => new BrokenSystem());
        var counter = new GameObject("counter").AddComponent<Counter>();
        var lateDone = 0;
        counter.StartRoutine(EndOfFrames(() => lateDone++));
        _host.RunFrames(2);
        Assert.Equal(2, system.Calls);
        // The routine only reaches its first wait when started, so two frames give exactly two
        // steps. Both arrive although the system threw in each frame.
        Assert.Equal(2, lateDone);
        Assert.Equal(2, _log.Of(LogSeverity.Error).Count(l => l.Contains("BrokenSystem.AfterUpdate") && l.Contains("system broke")));
    }

    private static IEnumerator FailsOnSecondStep()
    {
        // Lets StartRoutine return a running routine first; the throw comes when a later frame
        // resumes it.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    private static IEnumerator Forever(Action step)
    {
        while (true)
        {
            // Steps before yielding, so the start itself already counts as one step.
            step();
            yield return null;
        }
    }

    private static IEnumerator EndOfFrames(Action step)
    {
        while (true)
        {
            // Waits before stepping, so the start counts nothing and each step belongs to the end
            // of a frame.
            yield return WaitForEndOfFrame.Instance;
            step();
        }
    }
}
