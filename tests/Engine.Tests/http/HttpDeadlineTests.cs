/*
 * Checks which of time-out, answer, abort and engine reset ends a post, and that it completes at
 * most once. Send starts a post and collects its Completed events in _completed; a gate on the
 * scripted transport holds the post while the test runs frames. The transport's task ends in real
 * time, so tests wait for it with TransportWait.Finished, and a later frame delivers the outcome.
 */
using Engine.Tests.Loop;
using Tests.Support;

namespace Engine.Tests.Http;

/// <summary>Time-outs on the engine's clock: a scripted transport answers when told, the frames run on the virtual clock.</summary>
[Collection(EngineCollection.Name)]
public class HttpDeadlineTests
{
    /// <summary>
    /// A quarter of a second is exact in binary, so adding up frames brings no rounding error into
    /// the comparisons with whole-second deadlines.
    /// </summary>
    private const double Frame = 0.25;
    private readonly HeadlessHost _host = FreshEngine.Headless(new HeadlessOptions { FrameTime = Frame });
    private readonly ScriptedTransport _transport = new();
    private readonly List<HttpFormPost> _completed = new();

    /// <summary>
    /// Runs after the field initialisers, so the engine is already started; a reset after this
    /// point would put the shared transport back.
    /// </summary>
    public HttpDeadlineTests() => HttpTransport.Current = _transport;

    private HttpFormPost Send(int timeout, string path = "/x")
    {
        // Nothing is contacted at this address, as the scripted transport has no other to go
        // through to. Only the path matters, since gates match on its end.
        var post = new HttpFormPost("http://127.0.0.1:9" + path) { Timeout = timeout };
        post.Completed += _completed.Add;
        return post.Send();
    }

    /// <summary>Frames until the post is done; the clock's reading then.</summary>
    private double RunUntilDone(HttpFormPost post)
    {
        // The bound is 2,500 virtual seconds, so a post that never ends fails here instead of
        // hanging.
        Assert.True(_host.RunUntil(() => post.IsDone, 10_000));
        return _host.VirtualClock!.NowSeconds;
    }

    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(5, 5.0)]
    [InlineData(0, HttpFormPost.DefaultTimeoutSeconds)]
    public void APostWithoutAnAnswerTimesOutInTheFirstFrameAtItsDeadline(int timeout, double deadline)
    {
        var gate = _transport.Hold("/x");
        var post = Send(timeout);

        var doneAt = RunUntilDone(post);

        // Deadlines are looked at once a frame, so a post may end up to one frame late but not
        // early.
        Assert.InRange(doneAt, deadline, deadline + Frame);
        Assert.Equal((0L, "Request timeout", ""), (post.ResponseCode, post.Error, post.Text));
        // The gate stays shut, so the transport's task can end only because the time-out cancelled
        // it.
        TransportWait.Finished(post);
    }

    [Theory]
    [InlineData(1)] // well before the deadline
    [InlineData(3)] // queued before the frame that reaches the deadline: the answer came first
    public void AnAnswerBeforeTheDeadlineWinsAndNoTimeOutFollows(int framesBefore)
    {
        var gate = _transport.Hold("/x");
        var post = Send(1);
        // With a time-out of 1 s the fourth frame reaches the deadline. After three frames the
        // clock stands at 0.75 s, and the fourth must deliver the waiting answer, not the
        // time-out.
        _host.RunFrames(framesBefore);

        gate.Open(new HttpOutcome(200, "", "ok"));
        TransportWait.Finished(post);
        _host.RunFrame();
        // Passes the old deadline, where a time-out still pending would add a second completion.
        _host.RunSeconds(3);

        Assert.Equal((200L, "", "ok"), (post.ResponseCode, post.Error, post.Text));
        Assert.Equal([post], _completed);
    }

    [Fact]
    public void AnAnswerAfterTheTimeOutIsDropped()
    {
        var gate = _transport.Hold("/x");
        var post = Send(1);
        RunUntilDone(post);

        gate.Open(new HttpOutcome(200, "", "late"));
        _host.RunSeconds(1);

        Assert.Equal("Request timeout", post.Error);
        Assert.Equal([post], _completed);
    }

    [Fact]
    public void EachPostKeepsItsOwnDeadline()
    {
        _transport.Hold("/x", times: 2);
        var early = Send(2);
        _host.RunSeconds(1);
        var late = Send(2);

        // Sent at 0 s and at 1 s with 2 s each, the posts are due at 2 s and 3 s.
        Assert.InRange(RunUntilDone(early), 2.0, 2.0 + Frame);
        Assert.False(late.IsDone);
        Assert.InRange(RunUntilDone(late), 3.0, 3.0 + Frame);
    }

    [Fact]
    public void AbortDeliversAtTheNextFrameAndStopsTheTransport()
    {
        var gate = _transport.Hold("/x");
        var post = Send(10);
        _host.RunFrame();

        post.Abort();
        Assert.False(post.IsDone);
        _host.RunFrame();

        Assert.Equal("Request aborted", post.Error);
        TransportWait.Finished(post);
        // A late answer and then the passing of the 10 s deadline are the two other ways to
        // finish; neither may complete the post again.
        gate.Open(new HttpOutcome(200, "", "late"));
        _host.RunSeconds(11);
        Assert.Equal([post], _completed);
    }

    [Fact]
    public void AnEngineResetStopsThePostsInFlightWithoutDelivering()
    {
        _transport.Hold("/x");
        var post = Send(10);

        StaticState.ResetAll();

        // The reset has to cancel the held call, as nothing opens the gate.
        TransportWait.Finished(post);
        Assert.Same(SocketsHttpTransport.Shared, HttpTransport.Current);
        Assert.Empty(_completed);
    }

    private sealed class ThrowingTransport : IHttpTransport
    {
        /// <summary>
        /// Throws from the call itself, before there is a task that could carry the failure.
        /// </summary>
        public Task<HttpOutcome> PostAsync(HttpFormRequest request, CancellationToken cancel) => throw new IOException("disk on fire");
    }

    [Fact]
    public void ATransportThatThrowsFailsThePost()
    {
        HttpTransport.Current = new ThrowingTransport();
        var post = Send(10);

        TransportWait.Finished(post);
        _host.RunFrame();

        Assert.Equal("Request failed: disk on fire", post.Error);
    }
    /// <summary>Not ready until the test says so (a server starting in this process), then carries posts through the scripted transport.</summary>
    private sealed class StartingTransport(IHttpTransport inner) : IHttpTransport
    {
        /// <summary>
        /// Continuations run asynchronously, so Start does not carry the waiting post onwards on
        /// the test's own thread.
        /// </summary>
        private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Remembers an arrival that comes before the test starts to wait for it.
        /// </summary>
        private readonly SemaphoreSlim _arrived = new(0);

        public Task Ready => _ready.Task;

        public void Start(bool fails)
        {
            if (fails) _ready.SetException(new IOException("port taken"));
            else _ready.SetResult();
        }

        public void WaitForArrival() => Assert.True(_arrived.Wait(TimeSpan.FromSeconds(20)), "the post never reached the transport");

        public Task<HttpOutcome> PostAsync(HttpFormRequest request, CancellationToken cancel)
        {
            _arrived.Release();
            return inner.PostAsync(request, cancel);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // it failed to start: the post goes on to hear that from the transport, on its own deadline
    public void APostWaitingForItsTransportToGetReadyCountsItsTimeOutFromWhenItCouldGo(bool startFails)
    {
        var starting = new StartingTransport(_transport);
        HttpTransport.Current = starting;
        _transport.Hold("/x");
        var post = Send(1);

        // Five times the time-out passes without ending the post, because its deadline is not yet
        // running.
        _host.RunSeconds(5);
        Assert.False(post.IsDone);
        starting.Start(startFails);
        // The post moves on in real time while the virtual clock stands still, so the reading
        // below is taken once it has arrived.
        starting.WaitForArrival();
        var readyAt = _host.VirtualClock!.NowSeconds;

        // The deadline starts in the frame after the transport got ready.
        Assert.InRange(RunUntilDone(post), readyAt + 1, readyAt + 1 + 2 * Frame);
        Assert.Equal("Request timeout", post.Error);
        TransportWait.Finished(post);
    }

    [Fact]
    public void APostWaitingForItsTransportToGetReadyCanBeAborted()
    {
        var starting = new StartingTransport(_transport);
        HttpTransport.Current = starting;
        var post = Send(1);
        _host.RunFrame();

        // The transport never gets ready here, so the abort itself has to end the wait.
        post.Abort();
        _host.RunFrame();

        Assert.Equal("Request aborted", post.Error);
        TransportWait.Finished(post);
    }
}
