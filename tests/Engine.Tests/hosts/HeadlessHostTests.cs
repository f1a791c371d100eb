/*
 * Checks the headless host: how frames move the virtual clock, what ends a run, and what reaches
 * the components. Most tests start an engine through FreshEngine, run frames and read static state
 * such as Time and Input. That state belongs to the whole process, so the class sits in the engine
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;

namespace Engine.Tests.Hosts;

[Collection(EngineCollection.Name)]
public class HeadlessHostTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;
        public bool Clicked;
        protected override void Update()
        {
            Updates++;
            if (Input.GetMouseButtonDown(0)) Clicked = true;
        }
    }

    [Fact]
    public void EachFrameAdvancesTheVirtualClockByTheFrameTime()
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.25 });
        host.RunFrames(8);
        Assert.Equal(2.0, host.VirtualClock!.NowSeconds, 1e-12);
        Assert.Equal(8, Time.FrameCount);
        Assert.Equal(8, host.Renderer.FramesRendered);
    }

    [Theory]
    // seconds, frame time → frames run
    [InlineData(1.0, 0.1, 10)]
    [InlineData(1.05, 0.1, 11)]
    [InlineData(0.3, 0.1, 3)] // not 4 for a hair of binary fraction
    [InlineData(0.0, 0.1, 0)]
    [InlineData(20.0, 1.0 / 60, 1200)]
    public void RunSecondsRunsTheFramesThatFit(double seconds, double frameTime, int frames)
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = frameTime });
        // A frame that is only partly needed still runs: 1.05 s at 0.1 s a frame takes 11 frames.
        host.RunSeconds(seconds);
        Assert.Equal(frames, Time.FrameCount);
    }

    [Fact]
    public void RunUntilStopsAsSoonAsTheConditionHolds()
    {
        var host = FreshEngine.Headless();
        var counter = new GameObject("c").AddComponent<Counter>();
        Assert.True(host.RunUntil(() => counter.Updates == 3));
        Assert.Equal(3, Time.FrameCount);
        // The condition is tested before a frame is run, so one that already holds leaves the
        // count at 3.
        Assert.True(host.RunUntil(() => true));
        Assert.Equal(3, Time.FrameCount);

        // The limit counts from this call: 3 earlier frames and 5 more make 8.
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(8, Time.FrameCount);
    }

    [Fact]
    public void AQuitRequestEndsTheRun()
    {
        var host = FreshEngine.Headless();
        var counter = new GameObject("c").AddComponent<Counter>();
        host.RunFrames(2);
        // The request comes between runs and outlasts them, so neither later call adds an update
        // to the first two.
        Application.Quit();
        host.RunFrames(10);
        Assert.False(host.RunUntil(() => false));
        Assert.Equal(2, counter.Updates);
    }

    [Fact]
    public void ScriptedPointerInputReachesTheComponents()
    {
        var host = FreshEngine.Headless(new HeadlessOptions { Width = 300, Height = 400 });
        var counter = new GameObject("c").AddComponent<Counter>();
        host.RunFrame();
        host.Pointer.Tap(new Vector2(10, 20));
        host.RunFrame();
        Assert.True(counter.Clicked);
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Assert.Equal((300, 400), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void StartingAHostLeavesTheEnginesStaticsAsTheyAre()
    {
        StaticState.ResetAll();
        Time.TimeScale = 0.5f;
        Application.ProductName = "kept";
        // Built directly after the values are set, so a constructor that reset the statics would
        // show here.
        _ = new HeadlessHost();
        Assert.Equal((0.5f, "kept"), (Time.TimeScale, Application.ProductName));
    }

    [Fact]
    public void ItRecordsTheCaughtExceptions()
    {
        var host = FreshEngine.Headless();
        // The exception does not escape RunFrame; the host catches it and keeps it in its list.
        MainThread.Post(() => throw new InvalidOperationException("one"));
        host.RunFrame();
        Assert.Equal("one", Assert.Single(host.Exceptions).Message);

        var fresh = FreshEngine.Headless();
        Assert.Empty(fresh.Exceptions);
    }
}
