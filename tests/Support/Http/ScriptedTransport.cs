using Engine;

namespace Tests.Support;

/// <summary>
/// A transport for tests. Posts go through to another transport (the real loopback one) unless a
/// gate stands on their path: there they wait until the test opens the gate or the engine gives
/// them up. With nothing to go through to, a post waits at its gate for a scripted answer.
/// </summary>
public sealed class ScriptedTransport : IHttpTransport
{
    /// <summary>Only a hung loopback server gets this far; it fails the test instead of hanging it.</summary>
    private static readonly TimeSpan SettleBound = TimeSpan.FromSeconds(30);

    private readonly IHttpTransport? _through;
    private readonly object _lock = new();
    private readonly List<HttpGate> _gates = new();
    private readonly Dictionary<HttpFormRequest, HttpGate> _heldAt = new(ReferenceEqualityComparer.Instance);

    public ScriptedTransport(IHttpTransport? through = null) => _through = through;

    /// <summary>The next <paramref name="times"/> posts whose URL path ends with <paramref name="path"/>
    /// wait at the gate: before they are sent, or with <paramref name="afterSending"/> once their
    /// answer is in (the server has handled them, the client has not heard).</summary>
    public HttpGate Hold(string path, int times = 1, bool afterSending = false)
    {
        var gate = new HttpGate(this, path, times, afterSending);
        lock (_lock) _gates.Add(gate);
        return gate;
    }

    /// <summary>True while the request waits at a gate that is still closed.</summary>
    public bool IsHeld(HttpFormRequest request)
    {
        lock (_lock) return _heldAt.TryGetValue(request, out var gate) && !gate.IsOpen;
    }

    /// <summary>
    /// Waits until every post in flight has come back (its outcome queued for the next frame) or
    /// is held at a gate, so the next frame sees the network's answers however fast the machine is.
    /// </summary>
    public void Settle()
    {
        foreach (var post in HttpFormPost.InFlight.ToArray())
        {
            if (post.Request is not { } request) continue;
            var transport = post.Transport;
            if (!transport.IsCompleted) transport.ContinueWith(_ => Changed(), TaskContinuationOptions.ExecuteSynchronously);
            lock (_lock)
            {
                while (!transport.IsCompleted && !(_heldAt.TryGetValue(request, out var gate) && !gate.IsOpen))
                    if (!Monitor.Wait(_lock, SettleBound)) throw new TimeoutException($"the post to {post.Url} did not come back");
            }
        }
    }

    public async Task<HttpOutcome> PostAsync(HttpFormRequest request, CancellationToken cancel)
    {
        var gate = Take(request);
        if (gate is null) return await Through(request, cancel);
        var wire = gate.AfterSending ? await Through(request, cancel) : (HttpOutcome?)null;
        try
        {
            lock (_lock)
            {
                _heldAt[request] = gate;
                gate.Arrived++;
                Monitor.PulseAll(_lock);
            }
            var answer = await gate.Opened.WaitAsync(cancel);
            return answer ?? wire ?? await Through(request, cancel);
        }
        catch (OperationCanceledException)
        {
            return new HttpOutcome(0, "Request cancelled", "", HttpFailure.Aborted);
        }
        finally
        {
            lock (_lock) _heldAt.Remove(request);
        }
    }

    internal void Changed()
    {
        lock (_lock) Monitor.PulseAll(_lock);
    }

    internal object Lock => _lock;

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
}

/// <summary>Where held posts wait. Opening it lets every waiting and later post through, with the
/// given answer in place of the wire's, or with what the wire gives.</summary>
public sealed class HttpGate
{
    private readonly ScriptedTransport _transport;
    private readonly TaskCompletionSource<HttpOutcome?> _open = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _remaining;
    private int _arrived;

    internal HttpGate(ScriptedTransport transport, string path, int times, bool afterSending)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        _transport = transport;
        Path = path;
        _remaining = times;
        AfterSending = afterSending;
    }

    public string Path { get; }
    public bool AfterSending { get; }

    /// <summary>How many posts have come to the gate so far.</summary>
    public int Arrived
    {
        get
        {
            lock (_transport.Lock) return _arrived;
        }
        internal set => _arrived = value;
    }

    public bool IsOpen { get; private set; }

    internal Task<HttpOutcome?> Opened => _open.Task;

    public void Open(HttpOutcome? answer = null)
    {
        // Marked open at once, so a settle that follows waits for what the wire now brings.
        lock (_transport.Lock) IsOpen = true;
        _open.TrySetResult(answer);
        _transport.Changed();
    }

    internal bool TakeOne()
    {
        if (_remaining == 0) return false;
        _remaining--;
        return true;
    }
}
