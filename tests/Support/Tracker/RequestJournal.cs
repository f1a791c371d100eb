namespace Tracker.Testing;

/// <summary>Every request the tracker received, in arrival order.</summary>
public sealed class RequestJournal
{
    private readonly object _gate = new();
    private readonly List<RecordedRequest> _requests = new();
    private readonly List<(string? Path, int Count, TaskCompletionSource<RecordedRequest> Done)> _waiters = new();

    /// <summary>A snapshot of all requests so far.</summary>
    public IReadOnlyList<RecordedRequest> All
    {
        get { lock (_gate) return _requests.ToList(); }
    }

    /// <summary>The requests to one endpoint, e.g. "/initialize".</summary>
    public IReadOnlyList<RecordedRequest> To(string path)
    {
        lock (_gate) return _requests.Where(r => r.Path == path).ToList();
    }

    /// <summary>Waits until <paramref name="count"/> requests to <paramref name="path"/> (any
    /// endpoint when null) have arrived and returns the last of them.</summary>
    public Task<RecordedRequest> WaitForAsync(string? path, int count = 1, TimeSpan? timeout = null)
    {
        Task<RecordedRequest> wait;
        lock (_gate)
        {
            var matching = _requests.Where(r => path is null || r.Path == path).ToList();
            if (matching.Count >= count)
                return Task.FromResult(matching[count - 1]);
            var done = new TaskCompletionSource<RecordedRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((path, count, done));
            wait = done.Task;
        }
        return wait.WaitAsync(timeout ?? TimeSpan.FromSeconds(10));
    }

    public void Clear()
    {
        lock (_gate) _requests.Clear();
    }

    internal void Add(RecordedRequest request)
    {
        lock (_gate)
        {
            _requests.Add(request);
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                var (path, count, done) = _waiters[i];
                if (_requests.Count(r => path is null || r.Path == path) < count)
                    continue;
                _waiters.RemoveAt(i);
                done.TrySetResult(request);
            }
        }
    }
}
