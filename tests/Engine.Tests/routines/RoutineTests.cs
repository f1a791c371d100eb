/*
 * Checks when routines run within a frame, how their waits are counted and what ends them. A
 * headless host runs frames of 0.1 s by hand, and the Phases behaviour writes "fixed", "update"
 * and "late" into the same log as the routine steps, so the order of lines shows the phase in
 * which a step ran. Steps builds a routine from a list of waits, and Frame runs one frame and
 * returns its lines. Tests that call the host directly get the routine lines without the phases,
 * added to what the log already holds.
 */
using System.Collections;

namespace Engine.Tests.Routines;

[Collection(EngineCollection.Name)]
public class RoutineTests
{
    /// <summary>
    /// The frame counts in the tests rest on this step: a wait of 0.5 s, for example, takes five
    /// frames.
    /// </summary>
    private readonly HeadlessHost _host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.1 });
    private readonly List<string> _log = new();
    private readonly Phases _owner;

    /// <summary>Writes the phases of each frame into the log, so routine steps show where they ran.</summary>
    private sealed class Phases : Behaviour
    {
        /// <summary>
        /// Null except while Frame runs, so frames run directly through the host leave no phase
        /// lines.
        /// </summary>
        public List<string>? Log;
        protected override void FixedUpdate() => Log?.Add("fixed");
        protected override void Update() => Log?.Add("update");
        protected override void LateUpdate() => Log?.Add("late");
    }

    public RoutineTests()
    {
        _owner = new GameObject("owner").AddComponent<Phases>();
        _host.RunFrame(); // started; its callbacks run from the next frame on
        Time.FixedDeltaTime = 0.1f; // one fixed step per frame keeps the logs short
    }

    /// <summary>
    /// Logs a line before each wait and one after the last, so n waits give n + 1 lines. A single
    /// null wait has to be passed as (object?)null: a bare null would become the params array
    /// itself, and reading its Length would throw.
    /// </summary>
    private IEnumerator Steps(string name, params object?[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            _log.Add($"{name} {i}");
            yield return waits[i];
        }
        _log.Add($"{name} end");
    }

    /// <summary>
    /// Clearing first drops the lines logged at StartRoutine or in earlier frames. The result is a
    /// copy because the next call empties the shared list.
    /// </summary>
    private List<string> Frame()
    {
        _log.Clear();
        _owner.Log = _log;
        _host.RunFrame();
        _owner.Log = null;
        return _log.ToList();
    }

    [Fact]
    public void TheFirstStepRunsAtTheStartAndNullWaitsForTheNextFrame()
    {
        // StartRoutine itself runs the code up to the first yield, so "r 0" is there before any
        // frame has run.
        var routine = _owner.StartRoutine(Steps("r", null, null));
        Assert.Equal(new[] { "r 0" }, _log);
        Assert.Equal(RoutineState.Waiting, routine.State);
        // A null wait resumes between Update and LateUpdate.
        Assert.Equal(new[] { "fixed", "update", "r 1", "late" }, Frame());
        Assert.Equal(new[] { "fixed", "update", "r end", "late" }, Frame());
        Assert.Equal(RoutineState.Complete, routine.State);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void FixedStepAndEndOfFrameWaitsResumeInTheirPhases()
    {
        // In the first frame the fixed step resumes "r 1", whose end-of-frame wait then resumes "r
        // 2" after LateUpdate. The next fixed-step wait is asked for when that frame's step is
        // over, so "r end" falls in the second frame.
        _owner.StartRoutine(Steps("r", WaitForFixedUpdate.Instance, WaitForEndOfFrame.Instance, WaitForFixedUpdate.Instance));
        Assert.Equal(new[] { "fixed", "r 1", "update", "late", "r 2" }, Frame());
        Assert.Equal(new[] { "fixed", "r end", "update", "late" }, Frame());
    }

    [Fact]
    public void AFixedStepWaitWaitsForAFrameThatHasAStep()
    {
        Time.FixedDeltaTime = 0.25f;
        _owner.StartRoutine(Steps("r", WaitForFixedUpdate.Instance));
        Assert.DoesNotContain("r end", Frame()); // 0.1 of 0.25 owed
        Assert.DoesNotContain("r end", Frame()); // 0.2
        // The third frame brings the owed time to 0.3, past 0.25, so the first step runs and
        // resumes the routine.
        Assert.Equal(new[] { "fixed", "r end", "update", "late" }, Frame());
    }

    [Theory]
    // wait, time scale → frames until the routine resumes
    [InlineData("scaled", 1f, 5)]
    [InlineData("scaled", 0.5f, 10)]
    [InlineData("real", 1f, 5)]
    [InlineData("real", 0.5f, 5)]
    [InlineData("real", 0f, 5)]
    public void SecondWaitsCountScaledOrRealTime(string kind, float scale, int frames)
    {
        // Scaled waits add 0.1 * scale per frame, so 0.5 s takes 5 frames at scale 1 and 10 at
        // 0.5. Real-time waits ignore the scale and take 5 even at 0.
        Time.TimeScale = scale;
        object wait = kind == "scaled" ? new WaitForSeconds(0.5f) : new WaitForSecondsRealtime(0.5f);
        _owner.StartRoutine(Steps("r", wait));
        // Stays -1 if the routine doesn't end within 20 frames, so the assertion fails rather than
        // the loop running on.
        var ranAt = -1;
        for (var frame = 1; frame <= 20 && ranAt < 0; frame++)
            if (Frame().Contains("r end")) ranAt = frame;
        Assert.Equal(frames, ranAt);
    }

    [Theory]
    [InlineData("scaled")]
    [InlineData("real")]
    public void OneWaitObjectYieldedAgainOrByAnotherRoutineWaitsItsFullLengthFromEachYield(string kind)
    {
        // Loops keep one wait object and yield it on every turn: its length counts from each yield.
        object wait = kind == "scaled" ? new WaitForSeconds(0.3f) : new WaitForSecondsRealtime(0.3f);
        // Both routines hold the same object at once, a from the start and b from after frame 2,
        // so the yield of one must not move the end of the other.
        _owner.StartRoutine(Steps("a", wait, wait));
        _host.RunFrames(2);
        _owner.StartRoutine(Steps("b", wait));
        var ends = new List<(string, int)>();
        for (var frame = 3; frame <= 12; frame++)
            foreach (var line in Frame())
                if (line is "a 1" or "a end" or "b end") ends.Add((line, frame));
        // Each wait ends on the fourth frame after its yield: a's first at 4, b's (yielded after
        // frame 2) at 6, a's second (yielded in frame 4) at 8.
        Assert.Equal(new[] { ("a 1", 4), ("b end", 6), ("a end", 8) }, ends);
    }

    [Fact]
    public void AScaledWaitAskedForInAFixedStepCountsTheStepsThatRanNotTheOnesDropped()
    {
        // 0.1 s frames owe 50 steps of 0.002 s, of which 20 run: 0.04 s of fixed time per frame.
        Time.FixedDeltaTime = 0.002f;
        // The first wait brings the routine into a fixed step, so the second is asked for there
        // and counts fixed time: 0.2 / 0.04 = 5 frames. Counting the full 0.1 s of each frame
        // would take about two and fall below the range.
        _owner.StartRoutine(Steps("r", WaitForFixedUpdate.Instance, new WaitForSeconds(0.2f)));
        var frames = 0;
        // The host is run directly so that the log keeps its lines from frame to frame; the limit
        // of 50 ends the loop if the wait doesn't.
        while (!_log.Contains("r end") && frames < 50)
        {
            _host.RunFrame();
            frames++;
        }
        // One frame to reach the step, five of fixed time, one to resume after it.
        Assert.InRange(frames, 6, 7);
    }

    [Fact]
    public void ScaledWaitsStandStillUnderTimeScaleZero()
    {
        Time.TimeScale = 0;
        _owner.StartRoutine(Steps("r", new WaitForSeconds(0.1f)));
        // 50 frames are 5 s of real time, fifty times the wait, yet none of it counts as scaled
        // time.
        _host.RunFrames(50);
        Assert.DoesNotContain("r end", _log);
    }

    [Fact]
    public void ANestedRoutineRunsInsideAndTheOuterGoesOnAtOnceWhenItEnds()
    {
        _owner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer 0", "inner 0" }, _log);
        // "inner end" and "outer 1" belong to the same frame: the return to the outer routine
        // costs no extra frame. The null yielded after it does.
        Assert.Equal(new[] { "fixed", "update", "inner end", "outer 1", "late" }, Frame());
        Assert.Equal(new[] { "fixed", "update", "outer end", "late" }, Frame());

        IEnumerator Outer()
        {
            _log.Add("outer 0");
            yield return Steps("inner", (object?)null);
            _log.Add("outer 1");
            yield return null;
            _log.Add("outer end");
        }
    }

    [Fact]
    public void ARoutineCanWaitForAnother()
    {
        var other = _owner.StartRoutine(Steps("other", null, null));
        // The waiter yields the Routine object. When the other one ends in the second frame, the
        // waiter must go on in that same frame, after it.
        _owner.StartRoutine(WaitFor(other));
        _host.RunFrame();
        Assert.DoesNotContain("waiter end", _log);
        _log.Clear();
        _host.RunFrame();
        Assert.Equal(new[] { "other end", "waiter end" }, _log);

        _log.Clear();
        _owner.StartRoutine(WaitFor(other)); // already done: goes on next frame
        Assert.Empty(_log);
        _host.RunFrame();
        Assert.Equal(new[] { "waiter end" }, _log);

        IEnumerator WaitFor(Routine r)
        {
            yield return r;
            _log.Add("waiter end");
        }
    }

    private sealed class Countdown(int frames) : CustomYieldInstruction
    {
        private int _left = frames;
        /// <summary>
        /// Reading the property uses up one count, so reading it twice in a frame would end the
        /// wait early. With 2 it gives true, true, false and the routine goes on in the third
        /// frame.
        /// </summary>
        public override bool KeepWaiting => _left-- > 0;
    }

    [Fact]
    public void CustomWaitsAreAskedOncePerFrame()
    {
        var open = false;
        _owner.StartRoutine(Steps("custom", new Countdown(2)));
        _owner.StartRoutine(Steps("until", new WaitUntil(() => open)));
        _owner.StartRoutine(Steps("while", new WaitWhile(() => !open)));
        Assert.DoesNotContain("custom end", Frame());
        Assert.DoesNotContain("custom end", Frame());
        Assert.Contains("custom end", Frame());
        Assert.DoesNotContain("until end", _log);
        // Both lambdas read this variable, not a copy, so changing it between frames releases both
        // routines in the next one.
        open = true;
        var frame = Frame();
        Assert.Contains("until end", frame);
        Assert.Contains("while end", frame);
    }

    [Fact]
    public void StoppingAWaitingRoutineEndsItWhereItWaits()
    {
        var routine = _owner.StartRoutine(Steps("r", new WaitForSeconds(0.3f), null));
        var nested = _owner.StartRoutine(Steps("outer", Steps("inner", new WaitForSecondsRealtime(0.3f)), null));
        _host.RunFrame();
        routine.Stop();
        nested.Stop();
        // A second Stop on a stopped routine must change nothing.
        routine.Stop();
        // Ten frames are 1 s, well past both waits of 0.3 s, so a routine that was still alive
        // would have logged more.
        _host.RunFrames(10);
        Assert.Equal(new[] { "r 0", "outer 0", "inner 0" }, _log);
        Assert.Equal(RoutineState.Stopped, routine.State);
        // Passing null must be accepted without an exception.
        _owner.StopRoutine(null);
    }

    [Fact]
    public void ARoutineMayStopItselfFromItsOwnStep()
    {
        // The iterator captures this variable, and its first step runs inside StartRoutine, before
        // the assignment. It therefore yields once before it uses self, which is set by the time
        // of the next frame.
        Routine? self = null;
        self = _owner.StartRoutine(StopsItself());
        _host.RunFrames(3);
        Assert.Equal(new[] { "before" }, _log);
        Assert.Equal(RoutineState.Stopped, self.State);

        IEnumerator StopsItself()
        {
            yield return null;
            _log.Add("before");
            self!.Stop();
            // Stop doesn't break off the running step: the code goes on to this yield, and is not
            // resumed after it.
            yield return null;
            _log.Add("after");
        }
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    public void RoutinesEndWithTheirOwner(string how)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("child");
        go.Transform.SetParent(parent.Transform);
        var owner = go.AddComponent<Phases>();
        var routine = owner.StartRoutine(Steps("r", null, null, null));
        // This one belongs to another owner and must reach its end, which shows that just the
        // routines of the affected owner are stopped.
        var other = _owner.StartRoutine(Steps("other", null, null, null));
        switch (how)
        {
            case "disable": owner.Enabled = false; break;
            case "deactivate": go.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": EngineObject.Destroy(owner); break;
            default: owner.StopAllRoutines(); break;
        }
        _host.RunFrames(5);
        if (how == "destroy") Assert.Contains("r 1", _log); // the destroy comes at the end of the frame
        else Assert.DoesNotContain("r 1", _log);
        Assert.DoesNotContain("r end", _log);
        Assert.Equal(RoutineState.Stopped, routine.State);
        Assert.Contains("other end", _log);

        // Switching everything back on must not revive a stopped routine. A destroyed owner can't
        // be switched on again, so that case is left out.
        if (how != "destroy")
        {
            owner.Enabled = true;
            parent.SetActive(true);
            go.SetActive(true);
            _host.RunFrames(3);
            Assert.DoesNotContain("r end", _log);
        }
    }

    [Fact]
    public void StoppingAnOwnerLetsRoutinesWaitingOnItsRoutinesGoOnAndStartMore()
    {
        var go = new GameObject("doomed");
        var doomed = go.AddComponent<Phases>();
        // Ten seconds can't pass in this test, so the waiter can go on only because the routine it
        // waits for was stopped.
        var waited = doomed.StartRoutine(Steps("doomed", new WaitForSeconds(10)));
        _owner.StartRoutine(WaitThenNest(waited));

        // The stop takes effect inside this call: the waiter resumes and its nested routine takes
        // its first step before any frame runs.
        go.SetActive(false);

        Assert.Equal(new[] { "doomed 0", "waiter goes on", "nested 0" }, _log);
        _host.RunFrame();
        Assert.Contains("nested end", _log);

        IEnumerator WaitThenNest(Routine r)
        {
            yield return r;
            _log.Add("waiter goes on");
            yield return Steps("nested", (object?)null);
        }
    }

    [Fact]
    public void RoutinesStartedBetweenFramesResumeInTheNextOne()
    {
        _owner.StartRoutine(Steps("r", (object?)null));
        Assert.Contains("r end", Frame());
    }
}
