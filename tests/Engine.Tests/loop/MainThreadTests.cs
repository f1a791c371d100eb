/*
 * Checks the queue that carries work from any thread to the thread running the frames. Posted
 * delegates stay queued until the host runs a frame, which runs them on its own thread. xUnit
 * builds a new instance for each test, so the field initializer gives each one a fresh headless
 * engine, and the shared collection keeps tests that use the static engine state from running side
 * by side.
 */
namespace Engine.Tests.Loop;

[Collection(EngineCollection.Name)]
public class MainThreadTests
{
    private readonly HeadlessHost _host = FreshEngine.Headless();

    [Fact]
    public async Task WorkFromOtherThreadsRunsOnTheMainThreadAtTheNextFrame()
    {
        var ran = new List<(int Value, int Thread)>();
        var posters = Enumerable.Range(0, 8).Select(i => Task.Run(() => MainThread.Post(() => ran.Add((i, Environment.CurrentManagedThreadId))), TestContext.Current.CancellationToken));
        await Task.WhenAll(posters);
        Assert.Empty(ran);

        // Read after the await, because the test may resume on a different pool thread from the
        // one it began on.
        var frameThread = Environment.CurrentManagedThreadId;
        _host.RunFrame();
        // Eight tasks post in no fixed order, so the values are sorted before comparing.
        Assert.Equal(Enumerable.Range(0, 8), ran.Select(r => r.Value).Order());
        Assert.All(ran, r => Assert.Equal(frameThread, r.Thread));
    }

    [Fact]
    public void WorkQueuedByWorkWaitsAFrame()
    {
        var ran = new List<string>();
        MainThread.Post(() =>
        {
            ran.Add("first");
            MainThread.Post(() => ran.Add("second"));
        });
        _host.RunFrame();
        Assert.Equal(new[] { "first" }, ran);
        _host.RunFrame();
        Assert.Equal(new[] { "first", "second" }, ran);
    }

    [Fact]
    public void FailingWorkIsLoggedAndTheRestRuns()
    {
        var ran = false;
        MainThread.Post(() => throw new InvalidOperationException("bad work"));
        MainThread.Post(() => ran = true);
        _host.RunFrame();
        Assert.True(ran);
        // The failure is caught per item: it reaches the host's list, and the item queued after it
        // still ran.
        Assert.Single(_host.Exceptions);
        Assert.Throws<ArgumentNullException>(() => MainThread.Post(null!));
    }

    [Fact]
    public void ACapturedPosterReachesTheEngineItWasTakenFrom()
    {
        var poster = MainThread.CapturePoster();
        var ran = false;
        FreshEngine.Headless(); // a reset: the old engine is gone
        poster(() => ran = true);
        MainThread.Post(() => { });
        Assert.False(ran);
    }
}
