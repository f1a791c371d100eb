/*
 * Runs an Animator in a headless host with fixed frames of 0.1 s and checks its clock, its clip
 * point and the values handed to the sample callbacks. NormalizedTime counts in clip lengths, so
 * the expected numbers are seconds times speed and time scale, divided by the state's length. Most
 * tests start from Escalator(), whose looping state records its samples in _points. Some tests
 * change the engine-wide time scale or log sink, so the class sits in the collection that does not
 * run in parallel.
 */
using Engine.Tests.Loop;

namespace Engine.Tests.Animation;

[Collection(EngineCollection.Name)]
public class AnimatorTests
{
    /// <summary>
    /// One frame moves the 2 s state by 0.05 and the 0.5 s state by 0.2.
    /// </summary>
    private readonly HeadlessHost _host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.1 });
    private readonly List<float> _points = new();

    /// <summary>
    /// Adds the states only: nothing moves until a test calls Play.
    /// </summary>
    private Animator Escalator()
    {
        var animator = new GameObject("escalator").AddComponent<Animator>();
        animator.AddState("escalator_up", 2f, loop: true, sample: _points.Add);
        animator.AddState("floatingtextani_1", 0.5f, loop: false);
        return animator;
    }

    [Fact]
    public void ALoopingStateCountsRunsAndItsClipPointWraps()
    {
        var animator = Escalator();
        animator.Play("escalator_up");
        _host.RunFrames(25); // 2.5 s of a 2 s clip
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("escalator_up"));
        // 2.5 s / 2 s = 1.25: one full run and a quarter, of which ClipPoint keeps only the
        // quarter.
        Assert.Equal(1.25f, info.NormalizedTime, 4);
        Assert.Equal(2f, info.Length);
        Assert.True(info.Loop);
        Assert.Equal(0.25f, animator.ClipPoint, 4);
        Assert.Equal(25, _points.Count);
        // The clock moves before the pose is sampled, so the first value is 0.05 and not 0.
        Assert.Equal(0.05f, _points[0], 4);
        Assert.Equal(0.95f, _points[18], 4);
        // Frame 20 ends exactly one run and must wrap to 0. A clock that summed to slightly under
        // 2 s would give almost 1 here and fail.
        Assert.Equal(0f, _points[19], 4);
        Assert.Equal(0.25f, _points[^1], 4);
    }

    [Fact]
    public void AStateThatPlaysOnceHoldsItsEnd()
    {
        var animator = Escalator();
        var points = new List<float>();
        animator.States.Single(s => s.Name == "floatingtextani_1").Sample = points.Add;
        animator.Play("floatingtextani_1");
        _host.RunFrames(8);
        // 0.8 s / 0.5 s = 1.6: the time counts on past the end while the clip point stops at 1,
        // and the callback still runs every frame with that 1.
        Assert.Equal(1.6f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(1f, animator.ClipPoint);
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f, 1f, 1f }, points.Select(p => MathF.Round(p, 4)));
    }

    [Fact]
    public void DisabledOrInactiveTheAnimatorStandsStillAndCarriesOn()
    {
        var animator = Escalator();
        animator.Play("escalator_up");
        _host.RunFrames(5);
        animator.Enabled = false;
        _host.RunFrames(10);
        // Five frames give 0.25, and the ten disabled frames add nothing. The time away is not
        // caught up later either: five more frames give 0.5.
        Assert.Equal(0.25f, animator.NormalizedTime, 4);
        animator.Enabled = true;
        _host.RunFrames(5);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);

        animator.GameObject.SetActive(false);
        _host.RunFrames(10);
        animator.GameObject.SetActive(true);
        _host.RunFrames(1);
        Assert.Equal(0.55f, animator.NormalizedTime, 4);
    }

    [Fact]
    public void SpeedAndTimeScaleBothScaleTheClock()
    {
        var animator = Escalator();
        animator.Play("escalator_up");
        animator.Speed = 2;
        Time.TimeScale = 0.5f;
        _host.RunFrames(10);
        // 10 frames x 0.1 s x speed 2 x scale 0.5 = 1 s, half of the 2 s clip.
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        Time.TimeScale = 0;
        _host.RunFrames(10);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
    }

    [Fact]
    public void PlayRestartsAndCanStartPartWay()
    {
        var animator = Escalator();
        animator.Play("escalator_up");
        _host.RunFrames(5);
        animator.Play("escalator_up");
        // Read before another frame runs, so Play itself must set the time back, even for the
        // state already playing.
        Assert.Equal(0f, animator.NormalizedTime);
        // The start is given in clip lengths: 0.5 plus one frame of 0.1 / 0.5 = 0.2 makes 0.7.
        animator.Play("floatingtextani_1", 0.5f);
        _host.RunFrames(1);
        Assert.Equal("floatingtextani_1", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(0.7f, animator.NormalizedTime, 4);
    }

    [Fact]
    public void AnUnknownStateIsReportedAndTheCurrentOneGoesOn()
    {
        var log = new RecordingLogSink();
        PlatformLog.Sink = log;
        var animator = Escalator();
        animator.Play("escalator_up");
        _host.RunFrames(2);
        animator.Play("escalator_sideways");
        _host.RunFrames(2);
        Assert.Equal("escalator_up", animator.CurrentState!.Name);
        // Four frames of 0.05: the refused Play neither restarted the state nor cost it a frame.
        Assert.Equal(0.2f, animator.NormalizedTime, 4);
        Assert.Contains(log.Of(LogSeverity.Warning), l => l.Contains("escalator_sideways"));
    }

    [Fact]
    public void BeforeTheFirstPlayNothingMoves()
    {
        var animator = Escalator();
        _host.RunFrames(5);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("", info.Name);
        Assert.Equal(0f, info.NormalizedTime);
        Assert.Empty(_points);
    }

    [Fact]
    public void AFailingPoseIsLoggedAndTimeGoesOn()
    {
        var animator = new GameObject("a").AddComponent<Animator>();
        // The callback throws on every sample, yet three frames still move the 1 s clip to 0.3.
        // The host collects the exception.
        animator.AddState("broken", 1, true, _ => throw new InvalidOperationException("pose boom"));
        animator.Play("broken");
        _host.RunFrames(3);
        Assert.Equal(0.3f, animator.NormalizedTime, 4);
        Assert.Contains(_host.Exceptions, e => e.Message == "pose boom");
    }

    [Fact]
    public void BadStatesAndLayersAreRefused()
    {
        var animator = Escalator();
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.AddState("zero", 0, true));
        // NaN needs a case of its own because every ordered comparison with it is false, so a
        // plain check for zero or less would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.AddState("nan", float.NaN, true));
        // Assert.Throws wants the exact type, so a duplicate name must not raise the out-of-range
        // exception.
        Assert.Throws<ArgumentException>(() => animator.AddState("escalator_up", 1, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Speed = float.NaN);
    }
}
