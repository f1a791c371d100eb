/*
 * Pins down how `CoroutineController` starts, refuses, replaces, stops and finishes routines, and
 * how its delayed actions behave. Each test starts routines, moves time on by running frames or
 * seconds on an `SdkHost`, and then compares logs, callbacks, events and errors. `Count` is the
 * routine that never ends and `Steps` the one that yields a given list of waits. A stop shows in
 * two places: the key is released and the finished event raised at once, while the `onFinished`
 * callback can come later, when the routine's current wait is over.
 */
using System.Collections;
using Engine;
using VesperCoroutine;

namespace Sdk.Tests.Routines;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. That matters here because the controller,
/// `Time` and `SceneManager` are static and shared.
/// </summary>
[Collection(SdkCollection.Name)]
public class CoroutineControllerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each begins with its own host and
    /// an empty event list. The field is set before the constructor body subscribes to the
    /// controller's events.
    /// </summary>
    private readonly SdkHost _host = new();
    private readonly List<string> _events = new();

    public CoroutineControllerTests()
    {
        VesperLog.VesLog.IsDebugModeOn = true;
        CoroutineController.CoroutineStarted += r => _events.Add($"started {r.Key}");
        // The flag is True when the routine was stopped or replaced and False when it ended by
        // itself, so a stop of "k" is logged as "finished k True".
        CoroutineController.CoroutineFinished += (r, stopped) => _events.Add($"finished {r.Key} {stopped}");
    }

    /// <summary>Counts one step per frame into <paramref name="steps"/>, for ever.</summary>
    private static IEnumerator Count(List<int> steps)
    {
        // Nothing in here runs when `Count` is called, only when the routine is advanced. The
        // number of entries is therefore the number of frames it was given.
        for (var i = 1; ; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }

    /// <summary>
    /// "end" is logged only when the routine is resumed after its last wait, so a log without it
    /// shows that the routine was cut off. Two null waits give "step 0", "step 1", "end".
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            log.Add($"step {i}");
            yield return waits[i];
        }
        log.Add("end");
    }

    [Fact]
    public void StartingRunsNoStepDuringTheCallAndTheFirstOnTheNextFrame()
    {
        var steps = new List<int>();
        CoroutineController.StartCoroutine(Count(steps), "k");
        // Still empty, although the key already counts as running: registration happens in the
        // call, the first step in the frame.
        Assert.Empty(steps);
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        _host.RunFrame();
        Assert.Equal(new[] { 1 }, steps);
        _host.RunFrame();
        Assert.Equal(new[] { 1, 2 }, steps);
    }

    [Fact]
    public void ASecondStartUnderTheDefaultKeyIsRefusedAndTheFirstRunsOn()
    {
        var first = new List<int>();
        var second = new List<int>();
        var secondFinished = false;
        CoroutineController.StartCoroutine(Count(first));
        CoroutineController.StartCoroutine(Count(second), onFinished: _ => secondFinished = true);
        _host.RunFrames(3);

        // The two `Count` routines are different objects but come from the same method, so they
        // get the same default key. The key is read back from the controller, and only its
        // beginning, type and method name, is compared.
        var key = Assert.Single(CoroutineController.Coroutines.Keys);
        Assert.StartsWith(typeof(CoroutineControllerTests).FullName + "<" + nameof(Count) + ">", key);
        Assert.Equal(
            $"[CoroutineController] : Coroutine ALREADY exists! Key: {key}\nHint: You can override it or if you want multiple instances then give this coroutine a key!",
            Assert.Single(_host.Errors));
        Assert.Equal(new[] { 1, 2, 3 }, first);
        Assert.Empty(second);
        // A refused routine was never started, so its callback does not come either, and the event
        // list holds only the first start.
        Assert.False(secondFinished);
        Assert.Equal(new[] { $"started {key}" }, _events);
    }

    [Fact]
    public void OverrideReleasesTheFirstAtOnceAndItsCallbackComesWhenItsWaitIsOver()
    {
        var firstLog = new List<string>();
        var secondLog = new List<string>();
        var firstStopped = new List<bool>();
        CoroutineController.StartCoroutine(Steps(firstLog, new WaitForSeconds(1), null), "k", onFinished: firstStopped.Add);
        _host.RunFrames(2); // the first now waits its second

        CoroutineController.StartCoroutine(Steps(secondLog, null, null), "k", overrideIfExists: true);
        // All three events are there before another frame has run: the old routine gives up the
        // key inside the call that starts the new one.
        Assert.Equal(new[] { "started k", "finished k True", "started k" }, _events);
        Assert.Empty(firstStopped);
        Assert.Empty(_host.Errors);

        // 1.5 seconds outlast what is left of the first routine's one-second wait, and only then
        // does its callback come.
        _host.RunSeconds(1.5);
        Assert.Equal(new[] { true }, firstStopped);
        Assert.Equal(new[] { "step 0" }, firstLog); // no step after the stop
        Assert.Equal(new[] { "step 0", "step 1", "end" }, secondLog);
        // The second routine ended by itself in the first frames. Its event is still the last one,
        // so the late end of the first raised no event of its own.
        Assert.Equal("finished k False", _events[^1]);
    }

    [Fact]
    public void ARoutineThatEndsCallsBackBeforeItsKeyIsReleased()
    {
        var order = new List<string>();
        CoroutineController.CoroutineFinished += (r, stopped) =>
            order.Add($"event {stopped}, registered {CoroutineController.Coroutines.ContainsKey(r.Key)}");
        // The cast makes null a single wait. A bare null would be taken as the whole `waits`
        // array, and reading its length would throw.
        CoroutineController.StartCoroutine(Steps(new List<string>(), (object?)null), "k", onFinished: stopped =>
        {
            order.Add($"callback {stopped}, registered {CoroutineController.Coroutines.ContainsKey("k")}, running {CoroutineController.IsCoroutineRunning("k")}");
            // The callback comes while the key is still registered, though no longer running, so a
            // restart under the same key from here is refused with an error. By the time of the
            // finished event the key is free.
            CoroutineController.StartCoroutine(Steps(new List<string>()), "k");
        });

        _host.RunFrames(4);

        Assert.Equal(new[] { "callback False, registered True, running False", "event False, registered False" }, order);
        Assert.Single(_host.Errors, e => e.Contains("ALREADY exists! Key: k"));
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void StopByKeyWhileWaitingReleasesAtOnceAndCallsBackAfterTheWait()
    {
        var log = new List<string>();
        var stopped = new List<bool>();
        CoroutineController.StartCoroutine(Steps(log, new WaitForSecondsRealtime(2), null), "k", onFinished: stopped.Add);
        _host.RunFrames(2);
        Assert.Equal(new[] { "step 0" }, log);

        CoroutineController.StopCoroutine("k");
        Assert.Equal(new[] { "started k", "finished k True" }, _events);
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        Assert.Empty(CoroutineController.Coroutines);

        // One second is short of the two-second wait, so there is no callback yet; the next 1.5
        // seconds bring the total to 2.5 and pass it.
        _host.RunSeconds(1);
        Assert.Empty(stopped);
        _host.RunSeconds(1.5);
        Assert.Equal(new[] { true }, stopped);
        Assert.Equal(new[] { "step 0" }, log);
        // One start and one finish: the end of the wait brings the callback but no second finished
        // event.
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void AReleasedKeyCanBeUsedAgainAtOnce()
    {
        var second = new List<int>();
        CoroutineController.StartCoroutine(Count(new List<int>()), "k");
        _host.RunFrame();
        CoroutineController.StopCoroutine("k");
        // No frame lies between the stop and this start. The new routine takes its first step in
        // the next frame, as after any other start.
        CoroutineController.StartCoroutine(Count(second), "k");
        _host.RunFrames(2);
        Assert.Equal(new[] { 1, 2 }, second);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void StoppingAnUnknownKeyIsAnErrorAndChangesNothing()
    {
        CoroutineController.StartCoroutine(Count(new List<int>()), "k");
        // An unknown key leaves one error and the routine under "k" untouched.
        CoroutineController.StopCoroutine("other");
        Assert.Equal("[CoroutineController] : Coroutine does NOT exist! Key: other", Assert.Single(_host.Errors));
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
    }

    [Fact]
    public void StopByRoutineFindsOnlyARoutineStartedWithoutAKey()
    {
        var keyed = new List<int>();
        var unkeyed = new List<int>();
        CoroutineController.StartCoroutine(Count(keyed), "mine");
        _host.RunFrame();
        // A routine is looked up by the default key made from its method, not by the object, so a
        // fresh `Count` serves as the search term. The one running as "mine" is not found that
        // way, and the call logs an error.
        CoroutineController.StopCoroutine(Count(new List<int>()));
        Assert.Single(_host.Errors, e => e.Contains("does NOT exist"));
        Assert.True(CoroutineController.IsCoroutineRunning("mine"));

        CoroutineController.StartCoroutine(Count(unkeyed));
        // This `Count` was never started; it is reported as running because the unkeyed one shares
        // its default key.
        Assert.True(CoroutineController.IsCoroutineRunning(Count(new List<int>())));
        CoroutineController.StopCoroutine(Count(new List<int>()));
        Assert.False(CoroutineController.IsCoroutineRunning(Count(new List<int>())));
        Assert.True(CoroutineController.IsCoroutineRunning("mine"));
    }

    [Fact]
    public void NullRoutines()
    {
        // The cast picks the overload that takes a routine, since a bare null would fit the string
        // one as well. Stopping a null routine does nothing and logs no error.
        CoroutineController.StopCoroutine((IEnumerator?)null);
        Assert.Empty(_host.Errors);

        var stopped = new List<bool>();
        CoroutineController.StartCoroutine(null, onFinished: stopped.Add);
        Assert.True(CoroutineController.IsCoroutineRunning((IEnumerator?)null));
        // A null routine is registered and announced like any other, under a key that prints as
        // nothing. It then ends by itself, so its callback gets false.
        Assert.Equal("started ", Assert.Single(_events));
        _host.RunFrames(2);
        Assert.Equal(new[] { false }, stopped);
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void ANullKeyIsAnErrorForStopAndNotRunning()
    {
        string? key = null;
        CoroutineController.StartCoroutine(Count(new List<int>()), "k");
        CoroutineController.StopCoroutine(key!);
        // Asking about a null key just answers false; the single error comes from the stop above.
        Assert.False(CoroutineController.IsCoroutineRunning(key!));
        Assert.Single(_host.Errors, e => e.Contains("key is null"));
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
    }

    [Fact]
    public void NestedRoutinesRunInsideTheKeyedOne()
    {
        var log = new List<string>();
        var stopped = new List<bool>();
        CoroutineController.StartCoroutine(Outer(), "outer", onFinished: stopped.Add);
        _host.RunFrames(10);

        // The outer routine goes on only after the inner one has ended. The inner one has no key
        // of its own, and the one callback belongs to "outer".
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "outer 2" }, log);
        Assert.Equal(new[] { false }, stopped);

        IEnumerator Outer()
        {
            log.Add("outer 1");
            yield return Inner();
            log.Add("outer 2");
        }

        IEnumerator Inner()
        {
            log.Add("inner 1");
            yield return null;
            log.Add("inner 2");
        }
    }

    [Fact]
    public void AStopReachesANestedRoutineWhileItWaits()
    {
        var log = new List<string>();
        var stopped = new List<bool>();
        CoroutineController.StartCoroutine(Outer(), "outer", onFinished: stopped.Add);
        _host.RunFrames(2);
        Assert.Equal(new[] { "inner 1" }, log);

        CoroutineController.StopCoroutine("outer");
        // Two seconds outlast the inner wait of one. Neither routine is resumed after it, and the
        // callback reports the stop.
        _host.RunSeconds(2);
        Assert.Equal(new[] { "inner 1" }, log);
        Assert.Equal(new[] { true }, stopped);

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer 2");
        }

        IEnumerator Inner()
        {
            log.Add("inner 1");
            yield return new WaitForSeconds(1);
            log.Add("inner 2");
        }
    }

    [Fact]
    public void AFailureInANestedRoutineWindsTheKeyedOneUp()
    {
        var log = new List<string>();
        var stopped = new List<bool>();
        CoroutineController.StartCoroutine(Outer(), "outer", onFinished: stopped.Add);
        _host.RunFrames(4);

        Assert.Equal(new[] { "inner" }, log);
        Assert.Single(_host.Host.Exceptions);
        // The exception is recorded once and the outer routine is not resumed. The callback gets
        // false, since nobody stopped the routine, and the key is released.
        Assert.Equal(new[] { false }, stopped);
        Assert.Empty(CoroutineController.Coroutines);

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer after a failed inner");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            throw new InvalidOperationException("inner broke");
        }
    }

    [Fact]
    public void AStepThatThrowsIsLoggedAndWindsTheRoutineUp()
    {
        var stopped = new List<bool>();
        CoroutineController.StartCoroutine(Throws(), "bad", onFinished: stopped.Add);
        var other = new List<int>();
        CoroutineController.StartCoroutine(Count(other), "good");
        // "bad" yields in the first frame and throws in the second. "good" takes a step in each of
        // the three frames, so the failure does not reach other routines.
        _host.RunFrames(3);

        var failure = Assert.Single(_host.Host.Exceptions);
        Assert.Equal("broken", failure.Message);
        Assert.Contains(_host.Errors, e => e.Contains("broken") && e.Contains(nameof(Throws)));
        // False is also what a normal end reports, so the callback alone does not tell a failure
        // from success; the logged error does.
        Assert.Equal(new[] { false }, stopped);
        Assert.Contains("finished bad False", _events);
        Assert.Equal(new[] { 1, 2, 3 }, other);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void DelayedActionsInRealTimeGoOnUnderTimeScaleZero(bool ignoreTimeScale, bool runsWhilePaused)
    {
        var ran = 0;
        Time.TimeScale = 0;
        CoroutineController.DoAfterGivenTime(1, () => ran++, ignoreTimeScale: ignoreTimeScale);
        // 0.8 seconds are too short for the delay of one, and 0.4 more make 1.2. By then the
        // action has run only if it ignores the time scale; the other one waits until the scale is
        // 1 again.
        _host.RunSeconds(0.8);
        Assert.Equal(0, ran);
        _host.RunSeconds(0.4);
        Assert.Equal(runsWhilePaused ? 1 : 0, ran);
        Time.TimeScale = 1;
        _host.RunSeconds(1.2);
        Assert.Equal(1, ran);
        // Two more seconds show that the action runs once and does not repeat.
        _host.RunSeconds(2);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void UnkeyedDelayedActionsAreNotRegisteredAndCanRunSideBySide()
    {
        var ran = new List<int>();
        CoroutineController.DoAfterGivenTime(0.5f, () => ran.Add(1));
        CoroutineController.DoAfterGivenTime(0.5f, () => ran.Add(2));
        // The extension method on `Action` behaves like the static call. Actions with equal delays
        // run in the order they were started.
        new Action(() => ran.Add(3)).DoAfterGivenTime(0.5f);
        // Without a key there is no entry in `Coroutines` and no event, so such an action cannot
        // be refused as a duplicate or stopped by key.
        Assert.Empty(CoroutineController.Coroutines);
        _host.RunSeconds(0.7);
        Assert.Equal(new[] { 1, 2, 3 }, ran);
        Assert.Empty(_events);
    }

    [Fact]
    public void KeyedDelayedActionsAreRefusedReplacedOrStopped()
    {
        var ran = new List<string>();
        CoroutineController.DoAfterGivenTime(1, () => ran.Add("a"), "k");
        CoroutineController.DoAfterGivenTime(1, () => ran.Add("refused"), "k");
        CoroutineController.DoAfterGivenTime(1, () => ran.Add("b"), "j");
        CoroutineController.DoAfterGivenTime(1, () => ran.Add("c"), "j", overrideIfExists: true);
        CoroutineController.DoAfterGivenTime(1, () => ran.Add("stopped"), "s");
        _host.RunFrame();
        CoroutineController.StopCoroutine("s");
        _host.RunSeconds(2);
        // Under "k" the first action stays and the second is refused with an error; under "j" the
        // override drops "b" for "c"; the one under "s" is stopped while it waits.
        Assert.Equal(new[] { "a", "c" }, ran);
        Assert.Single(_host.Errors, e => e.Contains("ALREADY exists! Key: k"));
    }

    [Fact]
    public void DoAfterFixedUpdateWaitsOneFixedStep()
    {
        // Frames of 0.01 seconds are much shorter than the fixed step of 0.05 set below. An action
        // run at once or in the next frame would miss the lower bound of 0.0499.
        var host = new SdkHost(frameTime: 0.01);
        VesperLog.VesLog.IsDebugModeOn = true;
        var ran = new List<double>();
        Time.FixedDeltaTime = 0.05f;
        CoroutineController.DoAfterFixedUpdate(() => ran.Add(Time.RealtimeSinceStartup));
        CoroutineController.DoAfterFixedUpdate(() => ran.Add(-1), "fixed");
        CoroutineController.DoAfterFixedUpdate(() => ran.Add(-2), "fixed");
        host.RunSeconds(0.2);
        // Three actions were asked for, and the second one under "fixed" was refused.
        Assert.Equal(3 - 1, ran.Count);
        Assert.InRange(ran[0], 0.0499, 0.0701);
        Assert.Single(host.Errors, e => e.Contains("ALREADY exists! Key: fixed"));
    }

    [Fact]
    public void RoutinesOfClassesOfOneNameInTwoNamespacesGetDifferentDefaultKeys()
    {
        CoroutineController.StartCoroutine(One.Ticker.Tick());
        CoroutineController.StartCoroutine(Two.Ticker.Tick());
        // With only the class and method name in the default key, the second start would be
        // refused and the count would be 1.
        Assert.Equal(2, CoroutineController.Coroutines.Count);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void DestroyingTheHostReleasesItsKeysAndCallsEachCallbackOnceAndANewHostTakesOver()
    {
        var stopped = new List<bool>();
        CoroutineController.StartCoroutine(Count(new List<int>()), "k", onFinished: stopped.Add);
        CoroutineController.StartCoroutine(Steps(new List<string>(), new WaitForSeconds(5)), "w", onFinished: stopped.Add);
        _host.RunFrame();
        var worker = CoroutineWorker.Instance;

        EngineObject.Destroy(worker.GameObject);
        _host.RunFrame();
        Assert.Empty(CoroutineController.Coroutines);
        // Both callbacks come with true, even that of "w", whose five-second wait has hardly
        // begun. Losing the host does not wait as `StopCoroutine` does.
        Assert.Equal([true, true], stopped);
        Assert.Contains("finished k True", _events);

        var steps = new List<int>();
        // The next start brings a new worker into being, and "k" can be used again.
        CoroutineController.StartCoroutine(Count(steps), "k");
        _host.RunFrames(2);
        Assert.NotSame(worker, CoroutineWorker.Instance);
        Assert.Equal([1, 2], steps);
        // Six seconds go past the five that "w" was waiting for, so a second callback from the old
        // wait would show up here.
        _host.RunSeconds(6);
        Assert.Equal([true, true], stopped);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void OneHiddenHostServesEveryRoutineAndSurvivesSceneLoads()
    {
        SceneManager.Register(0, "one", _ => new GameObject("in one"));
        SceneManager.Register(1, "two", _ => new GameObject("in two"));
        SceneManager.LoadScene(0);
        _host.RunFrame();

        CoroutineController.StartCoroutine(Count(new List<int>()), "a");
        CoroutineController.StartCoroutine(Count(new List<int>()), "b");
        var worker = CoroutineWorker.Instance;
        Assert.Equal(new[] { "a", "b" }, worker.ActiveCoroutines);

        SceneManager.LoadScene(1);
        _host.RunFrame();
        // The object of the first scene is gone, which shows that the load really cleared the
        // scene the worker has to survive.
        Assert.Null(GameObject.Find("in one"));
        CoroutineController.StopCoroutine("a");
        CoroutineController.DoAfterGivenTime(1, () => { });

        Assert.Same(worker, CoroutineWorker.Instance);
        Assert.Single(GameObject.FindObjectsOfType<CoroutineWorker>());
        Assert.Equal(CoroutineWorker.ObjectName, worker.GameObject.Name);
        // "a" was stopped and the delayed action has no key, so only "b" is listed, though the
        // same worker served all three.
        Assert.Equal(new[] { "b" }, worker.ActiveCoroutines);
        Assert.True(CoroutineController.IsCoroutineRunning("b"));
    }
}
