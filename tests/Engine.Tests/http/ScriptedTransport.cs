using System.Collections.Concurrent;
using Engine;

namespace Tests.Support;

/// <summary>
/// A transport for tests. Posts go through to another transport (the real loopback one) unless a
/// gate stands on their path: there they wait until the test opens the gate or the engine gives
/// them up. With nothing to go through to, a post waits at its gate for a scripted answer.
/// </summary>
public sealed class ScriptedTransport : IHttpTransport
{
    private readonly IHttpTransport? _through;
    private readonly object _lock = new();
    private readonly List<HttpGate> _gates = new();
    private readonly ConcurrentDictionary<HttpFormRequest, TaskCompletionSource> _atGate = new(ReferenceEqualityComparer.Instance);

    public ScriptedTransport(IHttpTransport? through = null) => _through = through;

    /// <summary>The next <paramref name="times"/> posts whose URL path ends with <paramref name="path"/>
    /// wait at the gate: before they are sent, or with <paramref name="afterSending"/> once their
    /// answer is in (the server has handled them, the client has not heard).</summary>
    public HttpGate Hold(string path, int times = 1, bool afterSending = false)
    {
        var gate = new HttpGate(path, times, afterSending);
        lock (_lock) _gates.Add(gate);
        return gate;
    }

    /// <summary>Completes when the request waits at a gate; never for one that goes straight through.</summary>
    public Task AtGate(HttpFormRequest request) => _atGate.GetOrAdd(request, _ => new(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    /// <summary>
    /// Waits until every post in flight has come back (its outcome queued for the next frame) or
    /// waits at a gate, so the next frame sees the network's answers however fast the machine is.
    /// </summary>
    public void Settle()
    {
        foreach (var post in HttpFormPost.InFlight.ToArray())
        {
            Task[] waits = post.Request is { } request ? [post.Transport, AtGate(request)] : [post.Transport];
            if (Task.WaitAny(waits, SettleBound) < 0) throw new TimeoutException($"the post to {post.Url} did not come back");
        }
    }

    /// <summary>Only a hung loopback server gets this far; it fails the test instead of hanging it.</summary>
    private static readonly TimeSpan SettleBound = TimeSpan.FromSeconds(30);

    public async Task<HttpOutcome> PostAsync(HttpFormRequest request, CancellationToken cancel)
    {
        var gate = Take(request);
        if (gate is null) return await Through(request, cancel);
        var wire = gate.AfterSending ? await Through(request, cancel) : (HttpOutcome?)null;
        HttpOutcome? answer;
        try
        {
            answer = await gate.PassAsync(_atGate[request], cancel);
        }
        catch (OperationCanceledException)
        {
            return new HttpOutcome(0, "Request cancelled", "");
        }
        return answer ?? wire ?? await Through(request, cancel);
    }

    private Task<HttpOutcome> Through(HttpFormRequest request, CancellationToken cancel) =>
        _through?.PostAsync(request, cancel) ?? Task.FromResult(new HttpOutcome(0, "No answer scripted", ""));

    private HttpGate? Take(HttpFormRequest request)
    {
        lock (_lock)
        {
            foreach (var gate in _gates)
                if (request.Url.AbsolutePath.EndsWith(gate.Path, StringComparison.Ordinal) && gate.TakeOne())
                {
                    _atGate.GetOrAdd(request, _ => new(TaskCreationOptions.RunContinuationsAsynchronously));
                    return gate;
                }
        }
        return null;
    }
}

/// <summary>Where held posts wait. Opening it lets every waiting and later post through, with the
/// given answer in place of the wire's, or with what the wire gives.</summary>
public sealed class HttpGate
{
    private readonly TaskCompletionSource<HttpOutcome?> _open = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _remaining;
    private int _arrived;

    internal HttpGate(string path, int times, bool afterSending)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        Path = path;
        _remaining = times;
        AfterSending = afterSending;
    }

    public string Path { get; }
    public bool AfterSending { get; }

    /// <summary>How many posts have come to the gate so far.</summary>
    public int Arrived => Volatile.Read(ref _arrived);

    public bool IsOpen => _open.Task.IsCompleted;

    public void Open(HttpOutcome? answer = null) => _open.TrySetResult(answer);

    internal bool TakeOne()
    {
        if (_remaining == 0) return false;
        _remaining--;
        return true;
    }

    /// <summary>Waits until the gate opens; throws when the engine gives the post up first.</summary>
    internal Task<HttpOutcome?> PassAsync(TaskCompletionSource arrived, CancellationToken cancel)
    {
        Interlocked.Increment(ref _arrived);
        arrived.TrySetResult();
        return _open.Task.WaitAsync(cancel);
    }
}
