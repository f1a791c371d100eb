using Engine;

namespace Tests.Support;

/// <summary>
/// A transport for tests. Posts go through to another transport (the real loopback one) unless a
/// gate stands on their path: there they wait until the test opens the gate, their delay on the
/// engine's clock has passed, or the engine gives them up. With nothing to go through to, a post
/// waits at its gate for a scripted answer.
/// </summary>
public sealed class ScriptedTransport : IHttpTransport
{
    /// <summary>Only a hung loopback server gets this far; it fails the test instead of hanging it.</summary>
    private static readonly TimeSpan SettleBound = TimeSpan.FromSeconds(30);

    private readonly IHttpTransport? _through;
    private readonly object _lock = new();
    private readonly List<HttpGate> _gates = new();
    private readonly Dictionary<HttpFormRequest, Waiter> _held = new(ReferenceEqualityComparer.Instance);

    public ScriptedTransport(IHttpTransport? through = null) => _through = through;

    /// <summary>No post of the current engine waits for its outcome: none on the wire, at a gate,
    /// or sent this frame and not yet at the transport.</summary>
    public static bool NothingInFlight => HttpFormPost.InFlight.Count == 0;

    /// <summary>The next <paramref name="times"/> posts whose URL path ends with <paramref name="path"/>
    /// wait at the gate until it opens: before they are sent, or with <paramref name="afterSending"/>
    /// once their answer is in (the server has handled them, the client has not heard).</summary>
    public HttpGate Hold(string path, int times = 1, bool afterSending = false) => Add(new HttpGate(this, path, times, afterSending, null));

    /// <summary>As <see cref="Hold"/>, and each post also goes on by itself once it has waited
    /// <paramref name="seconds"/> of the engine's clock: a slow network on virtual time.</summary>
    public HttpGate Delay(string path, double seconds, int times = int.MaxValue, bool afterSending = false) =>
        Add(new HttpGate(this, path, times, afterSending, seconds));

    private HttpGate Add(HttpGate gate)
    {
        lock (_lock) _gates.Add(gate);
        return gate;
    }

    /// <summary>
    /// Lets the delayed posts that are due go on, then waits until every post in flight has come
    /// back (its outcome queued for the next frame) or waits at a gate, so the next frame sees the
    /// network's answers however fast the machine is.
    /// </summary>
    public void Settle()
    {
        var now = Clock.Current.NowSeconds;
        lock (_lock)
        {
            foreach (var waiter in _held.Values)
                if (waiter.Due <= now) waiter.Release(null);
        }
        foreach (var post in HttpFormPost.InFlight.ToArray())
        {
            if (post.Request is not { } request) continue;
            var transport = post.Transport;
            if (!transport.IsCompleted) transport.ContinueWith(_ => Changed(), TaskContinuationOptions.ExecuteSynchronously);
            lock (_lock)
            {
                while (!transport.IsCompleted && !(_held.TryGetValue(request, out var waiter) && !waiter.Released))
                    if (!Monitor.Wait(_lock, SettleBound)) throw new TimeoutException($"the post to {post.Url} did not come back");
            }
        }
    }

    public async Task<HttpOutcome> PostAsync(HttpFormRequest request, CancellationToken cancel)
    {
        var gate = Take(request);
        if (gate is null) return await Through(request, cancel);
        var wire = gate.AfterSending ? await Through(request, cancel) : (HttpOutcome?)null;
        var waiter = new Waiter(gate.DelaySeconds is { } delay ? Clock.Current.NowSeconds + delay : double.PositiveInfinity);
        try
        {
            lock (_lock)
            {
                gate.Arrive(waiter);
                _held[request] = waiter;
                Monitor.PulseAll(_lock);
            }
            var answer = await waiter.Passed.WaitAsync(cancel);
            return answer ?? wire ?? await Through(request, cancel);
        }
        catch (OperationCanceledException)
        {
            return new HttpOutcome(0, "Request cancelled", "", HttpFailure.Aborted);
        }
        finally
        {
            lock (_lock) _held.Remove(request);
        }
    }

    internal object Lock => _lock;

    internal void Changed()
    {
        lock (_lock) Monitor.PulseAll(_lock);
    }

    private Task<HttpOutcome> Through(HttpFormRequest request, CancellationToken cancel) =>
        _through?.PostAsync(request, cancel) ?? Task.FromResult(new HttpOutcome(0, "No answer scripted", "", HttpFailure.Other));

    private HttpGate? Take(HttpFormRequest request)
    {
        lock (_lock)
        {
            foreach (var gate in _gates)
                if (request.Url.AbsolutePath.EndsWith(gate.Path, StringComparison.Ordinal) && gate.TakeOne())
                    return gate;
        }
        return null;
    }

    /// <summary>One post at a gate. Released under the transport's lock, so a settle that follows
    /// waits for what the wire now brings.</summary>
    internal sealed class Waiter(double due)
    {
        private readonly TaskCompletionSource<HttpOutcome?> _passed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public double Due { get; } = due;
        public bool Released { get; private set; }
        public Task<HttpOutcome?> Passed => _passed.Task;

        public void Release(HttpOutcome? answer)
        {
            Released = true;
            _passed.TrySetResult(answer);
        }
    }
}

/// <summary>Where held posts wait. Opening it lets every waiting and later post through, with the
/// given answer in place of the wire's, or with what the wire gives.</summary>
public sealed class HttpGate
{
    private readonly ScriptedTransport _transport;
    private readonly List<ScriptedTransport.Waiter> _waiting = new();
    private HttpOutcome? _answer;
    private int _remaining;
    private int _arrived;
    private bool _open;

    internal HttpGate(ScriptedTransport transport, string path, int times, bool afterSending, double? delaySeconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        _transport = transport;
        Path = path;
        _remaining = times;
        AfterSending = afterSending;
        DelaySeconds = delaySeconds;
    }

    public string Path { get; }
    public bool AfterSending { get; }
    public double? DelaySeconds { get; }

    /// <summary>How many posts have come to the gate so far.</summary>
    public int Arrived
    {
        get
        {
            lock (_transport.Lock) return _arrived;
        }
    }

    public void Open(HttpOutcome? answer = null)
    {
        lock (_transport.Lock)
        {
            _open = true;
            _answer = answer;
            foreach (var waiter in _waiting) waiter.Release(answer);
            _waiting.Clear();
            Monitor.PulseAll(_transport.Lock);
        }
    }

    /// <summary>Under the transport's lock.</summary>
    internal void Arrive(ScriptedTransport.Waiter waiter)
    {
        _arrived++;
        if (_open) waiter.Release(_answer);
        else _waiting.Add(waiter);
    }

    /// <summary>Under the transport's lock.</summary>
    internal bool TakeOne()
    {
        if (_remaining == 0) return false;
        _remaining--;
        return true;
    }
}
