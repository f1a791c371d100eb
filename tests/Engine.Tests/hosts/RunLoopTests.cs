/*
 * Drives the loop in two ways: through the host's Run with RunLimits, and through RunLoop.Run with
 * a step written in the test. The Quitter behaviour asks for the quit at a chosen frame and counts
 * the callbacks, and Time.FrameCount tells how many frames ran.
 */
namespace Engine.Tests.Hosts;

/// <summary>The one run loop of the hosts: its limits, the game's quit, steps that run no frame, and the quit callbacks.</summary>
[Collection(EngineCollection.Name)]
public class RunLoopTests
{
    private sealed class Quitter : Behaviour
    {
        public int QuitAtFrame = -1;
        public int Quits;
        protected override void Update()
        {
            // During Update the count holds only finished frames, so adding 1 gives the current
            // frame counted from 1. With QuitAtFrame 4 the quit is requested at count 3, and that
            // frame still completes. The default of -1 never matches.
            if (Time.FrameCount + 1 == QuitAtFrame) Application.Quit();
        }
        protected override void OnApplicationQuit() => Quits++;
    }

    /// <summary>
    /// One second at 0.25 s a frame is 4 frames, so it ends the run before a limit of 5 but not
    /// before a limit of 3.
    /// </summary>
    public static TheoryData<int?, double?, int, int> Limits => new()
    {
        // max frames, max seconds (frame time 0.25), frame the game quits at (-1 never) → frames run
        { 5, null, -1, 5 },
        { null, 1.0, -1, 4 },
        { 3, 1.0, -1, 3 },
        { 5, 1.0, -1, 4 },
        { 10, null, 4, 4 },
        { null, 1.0, 2, 2 },
        { 0, null, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void TheFirstLimitReachedOrTheGamesQuitEndsTheRun(int? maxFrames, double? maxSeconds, int quitAt, int frames)
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.25 });
        var quitter = new GameObject("q").AddComponent<Quitter>();
        quitter.QuitAtFrame = quitAt;
        host.Run(new RunLimits(maxFrames, maxSeconds));
        Assert.Equal(frames, Time.FrameCount);
        Assert.Equal(1, quitter.Quits);
    }

    [Fact]
    public void StepsThatRunNoFrameUseUpNoFrameOfTheLimit()
    {
        var host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.1 });
        var steps = 0;
        var afterFrames = new List<int>();
        // Every other step waits without a frame, as a minimised window does.
        var ran = RunLoop.Run(host.Loop, () =>
        {
            // Frames run on steps 1, 3 and 5, so three frames take five steps.
            if (steps++ % 2 == 0) host.RunFrame();
            return true;
        }, new RunLimits(MaxFrames: 3), afterFrames.Add);
        Assert.Equal((3, 3, 5), (ran, Time.FrameCount, steps));
        Assert.Equal([1, 2, 3], afterFrames);
    }

    [Fact]
    public void AStepThatSaysStopEndsTheRunWithoutALimit()
    {
        var host = FreshEngine.Headless();
        var ran = RunLoop.Run(host.Loop, () =>
        {
            host.RunFrame();
            // The step that returns false has already run its frame, so the seventh is counted.
            return Time.FrameCount < 7;
        }, RunLimits.None);
        Assert.Equal(7, ran);
    }

    [Fact]
    public void TheQuitCallbacksRunOnce()
    {
        var host = FreshEngine.Headless();
        var quitter = new GameObject("q").AddComponent<Quitter>();
        host.Run(new RunLimits(MaxFrames: 2));
        // Run has sent the callbacks by the time it returns, so these two calls must add none.
        host.Quit();
        host.Loop.SendApplicationQuit();
        Assert.Equal(1, quitter.Quits);
    }
}
