namespace Tracker.Testing;

/// <summary>What the tracker does with the next requests to an endpoint instead of (or before)
/// answering them normally. Steps for one endpoint apply in the order they were added; a step
/// with a count is used up after that many requests, one without stays until <see cref="Clear"/>.</summary>
public sealed class AnswerScript
{
    private readonly object _gate = new();
    private readonly Dictionary<string, List<ScriptStep>> _steps = new();

    /// <summary>Answer with a fixed status and body; the request is not handled (nothing stored).</summary>
    public void Respond(string path, int statusCode, string body, int? times = null,
        string contentType = "application/json; charset=utf-8", string? retryAfter = null) =>
        Add(path, new ScriptStep(ScriptAction.Respond, times, null, statusCode, body, contentType, 0, RetryAfter: retryAfter));

    /// <summary>Hold the request until the gate is opened, then handle and answer it normally; a
    /// request whose client leaves first is not handled.</summary>
    public AnswerGate Hold(string path, int? times = null)
    {
        var gate = new AnswerGate();
        Add(path, new ScriptStep(ScriptAction.Handle, times, gate, 0, "", "", 0));
        return gate;
    }

    /// <summary>Drop the connection without an answer; the request is not handled.</summary>
    public void Abort(string path, int? times = null) =>
        Add(path, new ScriptStep(ScriptAction.Abort, times, null, 0, "", "", 0));

    /// <summary>Announce the whole body, send only its first <paramref name="keepBytes"/> bytes,
    /// then drop the connection; the request is not handled.</summary>
    public void Truncate(string path, int statusCode, string body, int keepBytes, int? times = null) =>
        Add(path, new ScriptStep(ScriptAction.Truncate, times, null, statusCode, body,
            "application/json; charset=utf-8", keepBytes));

    /// <summary>Handle the request for real (store it), then drop the connection instead of
    /// answering: the client sees a failure for a request that was taken.</summary>
    public void LoseAnswer(string path, int? times = null) =>
        Add(path, new ScriptStep(ScriptAction.LoseAnswer, times, null, 0, "", "", 0));

    /// <summary>Handle the request for real (store it), then answer with what
    /// <paramref name="rewrite"/> makes of the tracker's own status and body: a backend that
    /// takes requests as ours does but writes its answers in its own way.</summary>
    public void Rewrite(string path, Func<int, string, (int StatusCode, string Body)> rewrite, int? times = null) =>
        Add(path, new ScriptStep(ScriptAction.Rewrite, times, null, 0, "", "application/json; charset=utf-8", 0, rewrite));

    public void Clear()
    {
        lock (_gate) _steps.Clear();
    }

    internal ScriptStep? Take(string path)
    {
        lock (_gate)
        {
            if (!_steps.TryGetValue(path, out var steps) || steps.Count == 0)
                return null;
            var step = steps[0];
            if (step.Remaining is { } remaining)
            {
                if (remaining <= 1)
                    steps.RemoveAt(0);
                else
                    steps[0] = step with { Remaining = remaining - 1 };
            }
            return step;
        }
    }

    private void Add(string path, ScriptStep step)
    {
        if (step.Remaining is <= 0)
            throw new ArgumentOutOfRangeException(nameof(step), "times must be positive");
        lock (_gate)
        {
            if (!_steps.TryGetValue(path, out var steps))
                _steps[path] = steps = new List<ScriptStep>();
            steps.Add(step);
        }
    }
}

internal enum ScriptAction { Respond, Handle, Abort, Truncate, LoseAnswer, Rewrite }

/// <summary>Where held requests wait; opening it lets every waiting and later one through.</summary>
public sealed class AnswerGate
{
    private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Open() => _open.TrySetResult();

    internal Task WaitAsync(CancellationToken cancel) => _open.Task.WaitAsync(cancel);
}

internal sealed record ScriptStep(ScriptAction Action, int? Remaining, AnswerGate? Gate, int StatusCode,
    string Body, string ContentType, int KeepBytes, Func<int, string, (int StatusCode, string Body)>? Rewrite = null, string? RetryAfter = null);
