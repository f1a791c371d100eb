/*
 * Checks how the static clock turns host frames into game time. Each test makes a headless engine
 * with a chosen frame length, sets the clock, runs frames and compares the clock with what a probe
 * component saw from inside its callbacks. Settings must follow the creation of the engine, since
 * a reset puts the defaults back.
 */
namespace Engine.Tests.Loop;

[Collection(EngineCollection.Name)]
public class TimeTests
{
    /// <summary>
    /// Copies the clock during each callback, because delta time and the fixed-step flag read
    /// differently inside a fixed step and may have changed again once the frame returns.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public int FixedSteps;
        public float FixedDelta;
        public bool FixedFlag;
        public float UpdateDelta;
        public bool UpdateFlag;
        public int FrameAtUpdate;

        protected override void FixedUpdate()
        {
            FixedSteps++;
            FixedDelta = Time.DeltaTime;
            FixedFlag = Time.InFixedTimeStep;
        }

        protected override void Update()
        {
            UpdateDelta = Time.DeltaTime;
            UpdateFlag = Time.InFixedTimeStep;
            FrameAtUpdate = Time.FrameCount;
        }
    }

    [Theory]
    // time scale → scaled delta per 0.1 s frame, fixed steps over 10 frames
    [InlineData(1.0f, 0.1f, 50)]
    [InlineData(0.5f, 0.05f, 25)]
    [InlineData(2.0f, 0.2f, 100)]
    [InlineData(0.0f, 0.0f, 0)]
    public void ScaledTimeFollowsTheTimeScaleAndUnscaledTimeDoesNot(float scale, float delta, int fixedSteps)
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.1 });
        var probe = new GameObject("probe").AddComponent<Probe>();
        Time.TimeScale = scale;
        host.RunFrames(10);

        Assert.Equal(delta, probe.UpdateDelta, 1e-5f);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 1e-5f);
        Assert.Equal(10 * delta, Time.Elapsed, 1e-4);
        Assert.Equal(1.0, Time.UnscaledElapsed, 1e-9);
        Assert.Equal(1.0, Time.RealtimeSinceStartup, 1e-9);
        // One step fewer is accepted because rounding in the summed time can leave the last step
        // just short. At scale 1, ten frames give 1.0 s, or 50 steps of 0.02 s.
        Assert.InRange(probe.FixedSteps, fixedSteps - 1, fixedSteps);
        Assert.Equal(10, Time.FrameCount);
        // The tenth Update still sees 9, since the count rises only after the updates of a frame.
        Assert.Equal(9, probe.FrameAtUpdate);
    }

    [Fact]
    public void InsideAFixedStepDeltaTimeIsTheFixedStep()
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.1 });
        var probe = new GameObject("probe").AddComponent<Probe>();
        Time.FixedDeltaTime = 0.025f;
        host.RunFrame();
        // 0.1 s of frame time holds four steps of 0.025 s.
        Assert.Equal(4, probe.FixedSteps);
        Assert.Equal(0.025f, probe.FixedDelta);
        Assert.True(probe.FixedFlag);
        Assert.False(probe.UpdateFlag);
        Assert.False(Time.InFixedTimeStep);
    }

    [Fact]
    public void ALongFrameAdvancesGameTimeByAtMostTheMaximum()
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 2 });
        var probe = new GameObject("probe").AddComponent<Probe>();
        Time.MaximumDeltaTime = 0.25f;
        host.RunFrame();
        Assert.Equal(0.25f, probe.UpdateDelta);
        Assert.Equal(2f, Time.UnscaledDeltaTime);
        Assert.Equal(12, probe.FixedSteps); // 0.25 s of fixed steps, 0.01 carried
        Assert.False(host.Loop.RunningSlowly);
    }

    [Theory]
    [InlineData(-1f)]
    public void NegativeSettingsAreRefused(float value)
    {
        FreshEngine.Headless();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = value);
        // Zero is refused for the two durations, whereas a time scale of zero is valid and pauses
        // the game.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.MaximumDeltaTime = 0);
    }

    [Fact]
    public void TheEngineResetRestoresTheDefaults()
    {
        FreshEngine.Headless();
        Time.TimeScale = 0.3f;
        Time.FixedDeltaTime = 0.05f;
        StaticState.ResetAll();
        Assert.Equal((1f, 0.02f, 0), (Time.TimeScale, Time.FixedDeltaTime, Time.FrameCount));
    }
}
