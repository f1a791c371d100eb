using System.Net.Security;

namespace Engine;

/// <summary>
/// A form post: url-encoded fields in the order added, a time-out in seconds, switches for
/// chunked transfer and the 100-continue handshake (both off). <see cref="Send"/> starts it off
/// the main thread; the outcome arrives on the main thread at the start of a later frame. The
/// post is a wait a frame routine can yield: <c>yield return post.Send();</c>.
/// </summary>
public sealed class HttpFormPost : CustomYieldInstruction
{
    private readonly List<KeyValuePair<string, string>> _fields = new();
    private readonly CancellationTokenSource _abort = new();
    private Task? _transport;
    private bool _done;

    public HttpFormPost(string url) => Url = url ?? "";

    public string Url { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Seconds before the request is given up; 0 means 100 seconds.</summary>
    public int Timeout { get; set; }

    public bool ChunkedTransfer { get; set; }

    /// <summary>Send "Expect: 100-continue" and wait for the server's go-ahead before the body.</summary>
    public bool UseHttpContinue { get; set; }

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why no usable answer arrived (refused, time-out, certificate, too large); empty otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>What kind of failure <see cref="Error"/> describes; <see cref="HttpFailure.None"/> when an answer arrived.</summary>
    public HttpFailure Failure { get; private set; }

    /// <summary>The answer's "Retry-After" in seconds (either form of the header); null when it had none.</summary>
    public double? RetryAfterSeconds { get; private set; }

    /// <summary>The answer's body text; empty when there was none.</summary>
    public string Text { get; private set; } = "";

    public bool IsSent => _transport is not null;

    /// <summary>True once the outcome has been delivered on the main thread.</summary>
    public bool IsDone => _done;

    /// <summary>Raised on the main thread with the outcome.</summary>
    public event Action<HttpFormPost>? Completed;

    /// <summary>The process-wide server-certificate check, asked for every TLS connection; null accepts exactly the certificates without policy errors.</summary>
    public static RemoteCertificateValidationCallback? ServerCertificateValidation
    {
        get => HttpTransport.CertificateCheck;
        set => HttpTransport.CertificateCheck = value;
    }

    /// <summary>The transport's work, finished before the outcome reaches the main thread.</summary>
    internal Task Transport => _transport ?? Task.CompletedTask;

    public override bool KeepWaiting
    {
        get
        {
            if (_transport is null)
            {
                PlatformLog.Error($"a form post to {Url} was waited for but never sent");
                return false;
            }
            return !_done;
        }
    }

    public void AddField(string name, string? value)
    {
        if (_transport is not null) throw new InvalidOperationException("the form post has been sent already");
        _fields.Add(new(name ?? "", value ?? ""));
    }

    public HttpFormPost Send()
    {
        if (_transport is not null) throw new InvalidOperationException("the form post has been sent already");
        var post = MainThread.CapturePoster();
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _transport = Task.CompletedTask;
            post(() => Deliver(new HttpTransport.Outcome(0, $"Invalid URL: {Url}", "", HttpFailure.InvalidUrl)));
            return this;
        }
        var fields = _fields.ToArray();
        var (chunked, expectContinue, timeout, abort) = (ChunkedTransfer, UseHttpContinue, Timeout, _abort.Token);
        _transport = Task.Run(async () =>
        {
            var outcome = await HttpTransport.PostAsync(uri, fields, chunked, expectContinue, timeout, abort).ConfigureAwait(false);
            post(() => Deliver(outcome));
        });
        return this;
    }

    /// <summary>Gives the request up; the outcome "Request aborted" follows on the main thread.</summary>
    public void Abort()
    {
        if (!_done) _abort.Cancel();
    }

    private void Deliver(HttpTransport.Outcome outcome)
    {
        (ResponseCode, Error, Text, Failure, RetryAfterSeconds) = outcome;
        _done = true;
        Completed?.Invoke(this);
    }
}
