namespace Engine;

/// <summary>
/// Carries form posts over the network, off the main thread. A transport keeps no time of its
/// own: the frame loop gives a post up when its deadline passes on the engine's clock and fires
/// <c>cancel</c>; the transport then stops as soon as it can (its outcome is no longer read).
/// </summary>
public interface IHttpTransport
{
    Task<HttpOutcome> PostAsync(HttpFormRequest request, CancellationToken cancel);

    /// <summary>Completes, successfully or not, once the transport can put posts on the wire; a post
    /// sent before waits for it, and its time-out starts only then. Most transports are ready at once.</summary>
    Task Ready => Task.CompletedTask;
}

/// <summary>A form post as it goes on the wire: url-encoded fields in this order.</summary>
public sealed record HttpFormRequest(Uri Url, IReadOnlyList<KeyValuePair<string, string>> Fields, bool ChunkedTransfer, bool ExpectContinue);

/// <summary>
/// What came back: the HTTP status (0 when no answer arrived), why no usable answer arrived and
/// what kind of failure that was (empty and <see cref="HttpFailure.None"/> otherwise), the body
/// text, and the answer's "Retry-After" in seconds from when it was sent.
/// </summary>
public readonly record struct HttpOutcome(long ResponseCode, string Error, string Text, HttpFailure Failure = HttpFailure.None,
    double? RetryAfterSeconds = null);

/// <summary>The transport the engine's form posts use: the shared sockets client unless a host or a test plugs another.</summary>
public static class HttpTransport
{
    private static volatile IHttpTransport _current = SocketsHttpTransport.Shared;

    public static IHttpTransport Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset()
    {
        _current = SocketsHttpTransport.Shared;
        SocketsHttpTransport.CertificateCheck = null;
    }
}
