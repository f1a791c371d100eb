/*
 * Checks when Timer calls back, how its countdown and interval are reloaded, and when its
 * component leaves the object. A timer counts down in scaled game time during the frames the host
 * runs, so the tests pick a frame time and count frames. One-shot timers go after they expire,
 * repeating ones add their interval to what is left, and kept ones only switch off until they are
 * restarted.
 */
using Engine;

namespace Game.Tests.Toolkit;

[Collection(GameCollection.Name)]
public class TimerTests
{
    private static HeadlessHost Host(double frameTime) => FreshEngine.Headless(new HeadlessOptions { FrameTime = frameTime });

    [Fact]
    public void ATimerStartedAtZeroFiresInTheFirstFrameAndIsGoneAfterIt()
    {
        var host = Host(0.25);
        var go = new GameObject("t");
        var calls = 0;
        // Even a countdown of zero waits for the timer's first update; starting it doesn't call
        // back.
        Timer.startTimer(go, 0, 0, () => calls++);
        Assert.Equal(0, calls);

        host.RunFrame();
        Assert.Equal(1, calls);
        Assert.Null(go.GetComponent<Timer>());

        host.RunFrames(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ARepeatingTimerFiresOnItsIntervalsWithoutDrift()
    {
        var host = Host(0.25);
        var go = new GameObject("t");
        var firedAtFrame = new List<int>();
        // Time.FrameCount is still 0 during the first frame, so 1 is added to get the number of
        // the frame being run. The first second ends in frame 4, and 0.5 s is two frames more.
        Timer.startTimer(go, 1, 0.5f, () => firedAtFrame.Add(Time.FrameCount + 1));

        host.RunFrames(12);
        Assert.Equal(new[] { 4, 6, 8, 10, 12 }, firedAtFrame);
        Assert.NotNull(go.GetComponent<Timer>());
    }

    [Fact]
    public void TheOvershootOfTheExpiryFrameCarriesOver()
    {
        var host = Host(0.3);
        var go = new GameObject("t");
        var calls = 0;
        var timer = Timer.startTimer(go, 1, 0.5f, () => calls++);

        host.RunFrames(3);
        Assert.Equal(0, calls);
        host.RunFrame();
        Assert.Equal(1, calls);
        // Four frames are 1.2 s, 0.2 s too many. The new countdown is therefore 0.5 - 0.2 = 0.3,
        // not a full interval, which keeps a repeating timer from drifting.
        Assert.Equal(0.3f, timer.timerValue, 1e-5f);
    }

    [Fact]
    public void AnIntervalShorterThanAFrameFiresOncePerFrameAndKeepsItsDebt()
    {
        var host = Host(0.25);
        var go = new GameObject("t");
        var calls = 0;
        var timer = Timer.startTimer(go, 0, 0.1f, () => calls++);

        host.RunFrames(4);
        Assert.Equal(4, calls);
        // Each frame takes off 0.25 and the reload gives back just 0.1, so the countdown sinks
        // further below zero. The missed calls are not made up for within one frame.
        Assert.True(timer.timerValue <= 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AnIntervalOfZeroOrLessIsOneShot(float interval)
    {
        var host = Host(0.25);
        var go = new GameObject("t");
        var calls = 0;
        Timer.startTimer(go, 0.5f, interval, () => calls++);

        host.RunFrames(10);
        Assert.Equal(1, calls);
        Assert.Null(go.GetComponent<Timer>());
    }

    [Fact]
    public void AllThreeCallbacksRunInOrderWithTheirArguments()
    {
        var host = Host(0.25);
        var go = new GameObject("t");
        var calls = new List<string>();
        var timer = Timer.startTimer(go, 0, 0, (obj, p) => calls.Add($"param {obj.Name} {p}"), 42);
        // The two callbacks added here run after the parameterised one given at the start; the
        // timer fixes this order.
        timer.noParameterDelegate = () => calls.Add("plain");
        timer.timerAction = t => calls.Add(t == timer ? "timer" : "other timer");

        host.RunFrame();
        Assert.Equal(new[] { "param t 42", "plain", "timer" }, calls);
    }

    [Fact]
    public void RestartingATimerKeepsItsOtherCallbacks()
    {
        var host = Host(0.25);
        var go = new GameObject("t");
        var calls = new List<string>();
        var timer = Timer.startTimer(go, 5, 0, () => calls.Add("plain"));
        // The instance method sets countdown, interval and parameterised callback on the same
        // component. The plain callback from the first start remains and fires after 0.5 s instead
        // of 5.
        Assert.Same(timer, timer.startTimer(0.5f, 0, (_, p) => calls.Add($"param {p}"), 7));

        host.RunFrames(2);
        Assert.Equal(new[] { "param 7", "plain" }, calls);
    }

    [Fact]
    public void ReloadingTheIntervalWithZeroMakesTheNextExpiryTheLast()
    {
        var host = Host(0.25);
        var go = new GameObject("t");
        var calls = 0;
        var timer = Timer.startTimer(go, 0.5f, 0.5f, () => calls++);
        host.RunFrames(2);
        Assert.Equal(1, calls);

        // This overload replaces the interval only. The countdown was already reloaded with 0.5 s
        // at the first expiry, so one more call follows, and then the interval of zero ends the
        // timer.
        Timer.reloadTimer(timer, 0);
        host.RunFrames(10);
        Assert.Equal(2, calls);
        Assert.Null(go.GetComponent<Timer>());
    }

    [Fact]
    public void ReloadingTheCountdownDelaysTheExpiryButKeepsTheInterval()
    {
        var host = Host(0.25);
        var go = new GameObject("t");
        var firedAtFrame = new List<int>();
        var timer = Timer.startTimer(go, 1, 1, () => firedAtFrame.Add(Time.FrameCount + 1));
        host.RunFrames(2);

        // Called on the instance, reloadTimer sets the countdown and leaves the interval alone,
        // the reverse of the static overload that takes the timer.
        timer.reloadTimer(2.5f);
        Assert.Equal(1f, timer.reloadValue);
        host.RunFrames(14);
        // 2.5 s after frame 2 is frame 12, then every second (4 frames).
        Assert.Equal(new[] { 12, 16 }, firedAtFrame);
    }

    [Fact]
    public void AStoppedTimerNeverCallsBackEvenInTheFrameItWasStopped()
    {
        var host = Host(0.25);
        var stopper = new GameObject("s");
        var go = new GameObject("t");
        var calls = 0;
        // Declared ahead of the stopper because its callback captures the variable; it is assigned
        // long before that callback runs in frame 2.
        Timer? timer = null;
        // Attached first, so it updates first and stops the other timer in the frame both expire.
        Timer.startTimer(stopper, 0.5f, 0, () => timer!.stopTimer());
        timer = Timer.startTimer(go, 0.5f, 0.25f, () => calls++);

        host.RunFrames(6);
        Assert.Equal(0, calls);
        Assert.Null(go.GetComponent<Timer>());
    }

    /// <summary>Arms, in its update on the frames given, a kept timer (restarted) and a new one-shot timer (stopping the last), both for 0.75 s.</summary>
    private sealed class Arming : Behaviour
    {
        public Timer Kept = null!;
        public readonly HashSet<int> At = new();
        /// <summary>
        /// KeptFired has room for 64 entries so that adding to it doesn't allocate while
        /// allocations are being measured.
        /// </summary>
        public readonly List<int> KeptFired = new(64), NewFired = new();
        private Timer? _new;

        protected override void Start() => Kept = Timer.keptTimer(GameObject, () => KeptFired.Add(Time.FrameCount));

        protected override void Update()
        {
            // The frames in At are plain values of Time.FrameCount, which starts at 0, and so are
            // the ones recorded by the callbacks.
            if (!At.Contains(Time.FrameCount)) return;
            Kept.restartTimer(0.75f);
            _new?.stopTimer();
            _new = Timer.startTimer(GameObject, 0.75f, 0, () => NewFired.Add(Time.FrameCount));
        }
    }

    [Fact]
    public void AKeptTimerRestartedFiresWhenANewTimerWouldSwitchesOffAndCostsNothing()
    {
        var host = Host(0.25);
        var arming = new GameObject("level").AddComponent<Arming>();
        // Armed in frame 2; armed in frame 10 and again in 12, before it is due: only the last counts.
        arming.At.UnionWith([2, 10, 12]);
        // 0.75 s are three frames, so arming in 2 fires in 5. The arming in 10 would be due in 13,
        // but the one in 12 replaces it and fires in 15.
        host.RunFrames(20);
        Assert.Equal([5, 15], arming.NewFired);
        Assert.Equal(arming.NewFired, arming.KeptFired);
        Assert.False(arming.Kept.Enabled);
        // Stopped and expired one-shot timers may still be listed while marked as destroyed, so
        // they are filtered out; what remains is the kept one.
        Assert.Same(arming.Kept, Assert.Single(arming.GameObject.GetComponents<Timer>(), t => !t.IsDestroyed));

        // Stopping a kept timer doesn't remove it either, so it can be restarted below.
        arming.Kept.stopTimer();
        Assert.Same(arming.Kept, arming.GameObject.GetComponent<Timer>());
        var fired = arming.KeptFired.Count;
        Allocations.AssertNone(() =>
        {
            arming.Kept.restartTimer(0.5f);
            // Four frames are 1 s, enough for the 0.5 s countdown to expire within each pass. A
            // pass thus adds exactly one entry, which the count below relies on.
            for (var i = 0; i < 4; i++) host.RunFrame();
        });
        Assert.Equal(fired + Allocations.WarmUpPasses + Allocations.MeasuredPasses, arming.KeptFired.Count);
    }

    [Fact]
    public void TimersStandStillWhileTheTimeScaleIsZero()
    {
        var host = Host(0.25);
        var go = new GameObject("t");
        var calls = 0;
        Timer.startTimer(go, 1, 0, () => calls++);
        Time.TimeScale = 0;
        host.RunFrames(20);
        Assert.Equal(0, calls);

        Time.TimeScale = 1;
        // The 20 frames at scale zero took nothing off the countdown: it needs its full second,
        // four frames, from here.
        host.RunFrames(4);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ATimerDiesWithItsObjectWithoutCallingBack()
    {
        var host = Host(0.25);
        var go = new GameObject("t");
        var calls = 0;
        Timer.startTimer(go, 0.5f, 0, () => calls++);
        host.RunFrame();
        // One of the two frames to the expiry has passed, so the timer is still pending when its
        // object is destroyed.
        EngineObject.Destroy(go);
        host.RunFrames(4);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void AFailingCallbackNeitherStopsARepeatingTimerNorKeepsAOneShotAlive()
    {
        var host = Host(0.25);
        var repeating = new GameObject("r");
        var oneShot = new GameObject("o");
        var repeats = 0;
        Timer.startTimer(repeating, 0.25f, 0.25f, () => { repeats++; throw new InvalidOperationException("boom"); });
        Timer.startTimer(oneShot, 0.25f, 0, () => throw new InvalidOperationException("boom"));

        host.RunFrames(3);
        Assert.Equal(3, repeats);
        // Three exceptions come from the repeating timer and one from the one-shot. The host
        // collects them, so they don't end the run.
        Assert.Equal(4, host.Exceptions.Count);
        Assert.Null(oneShot.GetComponent<Timer>());
    }
}
