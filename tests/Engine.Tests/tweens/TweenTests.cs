/*
 * Checks the life of a tween from start to end: easing, completion callbacks, chaining, killing,
 * scaled time, refused arguments and reuse. The shared host steps 0.1 s a frame, so frame counts
 * turn directly into tween time. A typical test makes a target with Thing, starts tweens on it,
 * runs frames, then reads the transform, the callback counts and the number of running tweens.
 */
using System.Numerics;
using Engine.Tests.Loop;
using Tests.Support;

namespace Engine.Tests.Tweening;

[Collection(EngineCollection.Name)]
public class TweenTests
{
    /// <summary>
    /// Initialised anew for each test case, as xUnit creates an instance per case, so static state
    /// such as the default ease and the time scale starts fresh.
    /// </summary>
    private readonly HeadlessHost _host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.1 });

    private static Transform Thing(Vector3? position = null)
    {
        var go = new GameObject("thing");
        go.Transform.Position = position ?? Vector3.Zero;
        return go.Transform;
    }

    [Fact]
    public void AMoveFollowsOutQuadByDefaultAndCompletesOnce()
    {
        var t = Thing(new Vector3(0, 1, 0));
        var completed = 0;
        var tween = t.TweenMove(new Vector3(10, 1, -10), 1f).OnComplete(() => completed++);
        Assert.Equal(Ease.OutQuad, tween.Ease);

        _host.RunFrames(5);
        // Half way, OutQuad has covered 1 − 0.5² = 0.75 of the distance, so x is 7.5 and z is
        // −7.5.
        Assert.Equal(new Vector3(7.5f, 1, -7.5f), t.Position);
        Assert.True(tween.IsActive);
        _host.RunFrames(5);
        Assert.Equal(new Vector3(10, 1, -10), t.Position);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        // Frames past the end would show a second callback or a tween still counted as running.
        _host.RunFrames(5);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Theory]
    [InlineData(0, 4f)]
    [InlineData(1, 4f)]
    [InlineData(2, 4f)]
    public void AnAxisMoveLeavesTheOtherAxesFree(int axis, float to)
    {
        var t = Thing();
        var tween = axis switch { 0 => t.TweenMoveX(to, 1f), 1 => t.TweenMoveY(to, 1f), _ => t.TweenMoveZ(to, 1f) };
        tween.SetEase(Ease.Linear);
        _host.RunFrames(5);
        // Other code moves the object meanwhile along every axis.
        t.Position += Vector3.One;
        _host.RunFrames(5);
        // The tween writes absolute values on its own axis, so the added 1 is lost there and kept
        // on the other two: for axis 0 the result is (4, 1, 1).
        var expected = Vector3.One;
        expected[axis] = to;
        Assert.Equal(expected, t.Position);
    }

    [Fact]
    public void ScaleFromSetsTheStartAtOnceAndOvershootsWithOutBack()
    {
        var t = Thing();
        t.LocalScale = new Vector3(2);
        // The given scale is the start and the current scale, 2, becomes the end.
        var tween = t.TweenScaleFrom(Vector3.Zero, 1f).SetEase(Ease.OutBack);
        // Read before any frame has run: the start value is applied by the call itself, so the
        // object is not drawn once at its old scale.
        Assert.Equal(Vector3.Zero, t.LocalScale);
        _host.RunFrames(5);
        // OutBack at half time is 1.0876975, here along a path from 0 to 2, so the scale is
        // already beyond its end.
        Assert.Equal(2 * 1.0876975f, t.LocalScale.X, 4);
        _host.RunFrames(5);
        Assert.Equal(new Vector3(2), t.LocalScale);
        Assert.True(tween.IsComplete);

        t.TweenScale(new Vector3(1, 2, 3), 0.5f).SetEase(Ease.Linear);
        _host.RunFrames(5);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalScale);
    }

    [Fact]
    public void ChainedTweensRunOneAfterAnother()
    {
        // The hop of an item across: up, over, down, a quarter second each.
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 1.0 / 60 });
        var t = Thing(new Vector3(1, 0, 5));
        var doneAtFrame = -1;
        var startFrame = Time.FrameCount;
        // Each callback starts the next move, which therefore takes its start from where the last
        // one ended.
        t.TweenMoveY(2, 0.25f).OnComplete(() =>
            t.TweenMoveX(1 - 2.6f, 0.25f).OnComplete(() =>
                t.TweenMoveY(0, 0.25f).OnComplete(() => doneAtFrame = Time.FrameCount)));

        host.RunFrames(15);
        Assert.Equal(new Vector3(1, 2, 5), t.Position);
        host.RunFrame();
        Assert.True(t.Position.X < 1, "the second tween moves in the frame after the first ended");
        Assert.True(host.RunUntil(() => doneAtFrame >= 0, 100));
        Assert.Equal(new Vector3(1 - 2.6f, 0, 5), t.Position);
        // 15 frames each, each starting in the frame after the one before ended: 0.75 s in all.
        Assert.Equal(45, doneAtFrame - startFrame + 1);
    }

    [Fact]
    public void ATweenDiesWithItsTargetWithoutItsCallback()
    {
        var doomed = Thing();
        var survivor = Thing();
        var called = false;
        doomed.TweenMoveX(5, 1f).OnComplete(() => called = true);
        // Runs beside the doomed tween to show that removing one leaves the others going.
        var other = survivor.TweenMoveX(5, 1f);

        _host.RunFrames(2);
        EngineObject.Destroy(doomed.GameObject);
        // Well past the full second, so a callback that was merely delayed would have come by now.
        _host.RunFrames(20);
        Assert.False(called);
        Assert.True(other.IsComplete);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void KillStopsWhereItIsAndKillCompleteJumpsToTheEnd()
    {
        var t = Thing();
        var calls = 0;
        var stopped = t.TweenMoveX(10, 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        _host.RunFrames(3);
        // Three linear frames of 0.1 s reach x = 3; killing leaves the object there, without
        // completion or callback.
        stopped.Kill();
        _host.RunFrames(10);
        Assert.Equal(3f, t.Position.X, 4);
        Assert.False(stopped.IsComplete);
        Assert.Equal(0, calls);

        var jumped = t.TweenMoveY(10, 1f).OnComplete(() => calls++);
        t.TweenMoveZ(10, 1f).OnComplete(() => calls++);
        _host.RunFrames(1);
        // Counts the two tweens still running, not the one killed before. Completing them moves
        // the object to their ends and runs their callbacks within this call.
        Assert.Equal(2, t.KillTweens(complete: true));
        Assert.True(jumped.IsComplete);
        Assert.Equal(new Vector3(3, 10, 10), t.Position);
        Assert.Equal(2, calls);
        Assert.Equal(0, t.KillTweens());
    }

    [Fact]
    public void TweensRunOnScaledTime()
    {
        var t = Thing();
        t.TweenMoveX(10, 1f).SetEase(Ease.Linear);
        // Frames go on at scale 0 but scaled time stands still, so the tween neither moves nor
        // ends.
        Time.TimeScale = 0;
        _host.RunFrames(20);
        Assert.Equal(0f, t.Position.X);
        Time.TimeScale = 0.5f;
        _host.RunFrames(10);
        // Ten frames of 0.1 s at half speed are 0.5 s of tween time, half of the way to 10.
        Assert.Equal(5f, t.Position.X, 4);
    }

    [Fact]
    public void AZeroDurationTweenEndsInTheNextFrame()
    {
        var t = Thing();
        var done = false;
        t.TweenMove(new Vector3(1, 2, 3), 0).OnComplete(() => done = true);
        // Even a zero duration does not finish inside the starting call, which leaves time to
        // attach OnComplete to the returned tween.
        Assert.False(done);
        _host.RunFrame();
        Assert.True(done);
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOthersGoOn()
    {
        var t = Thing();
        var second = false;
        // Both tweens end in the same frame and the failing one was started first, so its
        // exception must not keep the second callback from running.
        t.TweenMoveX(1, 0.1f).OnComplete(() => throw new InvalidOperationException("tween boom"));
        t.TweenMoveY(1, 0.1f).OnComplete(() => second = true);
        _host.RunFrames(2);
        Assert.True(second);
        Assert.Contains(_host.Exceptions, e => e.Message == "tween boom");
    }

    [Fact]
    public void TheDefaultEaseIsASetting()
    {
        Tweens.DefaultEase = Ease.Linear;
        var t = Thing();
        Assert.Equal(Ease.Linear, t.TweenMoveX(1, 1).Ease);
        // Starting a new engine resets the default, so one test's choice does not reach the next.
        FreshEngine.Headless();
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
    }

    /// <summary>
    /// Holds functions rather than tweens, so that the refused call happens inside the test's
    /// Assert.Throws and not while the data is built.
    /// </summary>
    public static TheoryData<string, Func<Transform, Tween>> BadArguments => new()
    {
        { "negative duration", t => t.TweenMoveX(1, -1) },
        { "NaN duration", t => t.TweenMove(Vector3.One, float.NaN) },
        { "infinite duration", t => t.TweenScale(Vector3.One, float.PositiveInfinity) },
        { "no vibration", t => t.TweenShakeRotation(1, Vector3.One, vibrato: 0) },
        { "randomness beyond 180", t => t.TweenShakeRotation(1, Vector3.One, randomness: 200) },
        { "elasticity above 1", t => t.TweenPunchScale(Vector3.One, 1, elasticity: 2) },
        { "negative elasticity", t => t.TweenPunchScale(Vector3.One, 1, elasticity: -0.1f) },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArgumentsAreRefusedAndStartNothing(string because, Func<Transform, Tween> start)
    {
        var t = Thing();
        Assert.Throws<ArgumentOutOfRangeException>(() => start(t));
        // The arguments must be checked before the tween is registered, or a refused one would go
        // on running. The text names the failing case.
        Assert.True(Tweens.RunningCount == 0, because);
    }

    [Fact]
    public void ADestroyedTargetIsRefused()
    {
        var t = Thing();
        EngineObject.Destroy(t.GameObject);
        _host.RunFrame();
        // Assert.Throws wants this exact type, so the derived ArgumentOutOfRangeException would
        // not pass.
        Assert.Throws<ArgumentException>(() => t.TweenMoveX(1, 1));
    }

    [Fact]
    public void AReusedTweenStartsAfreshWithoutTheLastRunsCallbackOrState()
    {
        var t = Thing();
        var killedCalls = 0;
        var killed = t.TweenMoveX(10, 1f).OnComplete(() => killedCalls++);
        _host.RunFrames(2);
        killed.Kill();
        // Differs from the later punch in duration and vibrations, so a path left over from this
        // run would show.
        var shaken = t.TweenPunchScale(Vector3.One, 0.2f, vibrato: 6);
        _host.RunFrames(3);
        Assert.True(shaken.IsComplete);

        // The ended ones are handed to the next starts of their kinds.
        var completed = 0;
        var again = t.TweenMoveX(-4, 0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);
        var punch = t.TweenPunchScale(Vector3.One, 0.4f, vibrato: 2);
        // The same object now stands for a new run, so a reference held to an ended tween may
        // later describe another one. Killed and completed tweens are both reused.
        Assert.Same(killed, again);
        Assert.Same(shaken, punch);
        Assert.True(again.IsActive);
        Assert.False(again.IsComplete);
        Assert.Equal(0f, again.Elapsed);

        // 0.7 s outlasts both tweens. The old callback count staying at 0 shows that the killed
        // run's callback was dropped before reuse.
        _host.RunFrames(7);
        Assert.Equal((-4f, 1, 0), (t.Position.X, completed, killedCalls));
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void StartingAndCompletingTweensAllocatesNothingOnceWarm()
    {
        var t = Thing();
        var box = Thing();
        var completed = 0;
        // Made once outside the measured code, because a capturing lambda inside the loop could
        // itself allocate.
        Action landed = () => completed++;
        Allocations.AssertNone(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                t.TweenMove(new Vector3(i, 1, 0), 0.3f).OnComplete(landed);
                t.TweenMoveY(i, 0.2f).SetEase(Ease.InQuad);
                t.TweenScale(Vector3.One * 2, 0.2f).SetEase(Ease.OutBack);
                t.TweenShakeRotation(0.4f, new Vector3(0, 10, 0), 10, 0, false);
                box.KillTweens(complete: true);
                box.TweenPunchScale(Vector3.One * 0.15f, 0.4f, 3, 0);
                // Five frames are 0.5 s, longer than the longest tween here, so each round ends
                // its tweens before the next one starts more.
                for (var frame = 0; frame < 5; frame++) _host.RunFrame();
            }
        });
        // Guards against a measurement in which no tween ever completed.
        Assert.True(completed > 0);
    }
}
