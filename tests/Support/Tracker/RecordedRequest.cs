using System.Text;

namespace Tracker.Testing;

/// <summary>A request as the tracker received it. <see cref="Path"/> is the endpoint path below
/// "/tracker" (for example "/initialize"); form fields keep their order and repeats.</summary>
public sealed class RecordedRequest
{
    private readonly TaskCompletionSource<int> _answered = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal RecordedRequest(DateTimeOffset receivedAt, string method, string path,
        IReadOnlyList<KeyValuePair<string, string>> headers, IReadOnlyList<KeyValuePair<string, string>> form, byte[] body)
    {
        ReceivedAt = receivedAt;
        Method = method;
        Path = path;
        Headers = headers;
        Form = form;
        Body = body;
    }

    public DateTimeOffset ReceivedAt { get; }
    public string Method { get; }
    public string Path { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Form { get; }
    public byte[] Body { get; }
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>Completes once the tracker is done with the request: the HTTP status it
    /// answered with, or 0 when the connection was dropped instead.</summary>
    public Task<int> Answered => _answered.Task;

    /// <summary>The field names in the order they were sent.</summary>
    public IReadOnlyList<string> FieldNames => Form.Select(f => f.Key).ToList();

    public string? Field(string name) => Form.FirstOrDefault(f => f.Key == name).Value;

    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>True once the tracker itself handled the request (stored what it took), false
    /// when a scripted answer stood in for it.</summary>
    public bool Handled { get; private set; }

    internal void SetAnswered(int statusCode, bool handled = false)
    {
        Handled = handled;
        _answered.TrySetResult(statusCode);
    }

    public override string ToString() => $"{Method} {Path} ({Form.Count} fields)";
}
