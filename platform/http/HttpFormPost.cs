using System.Net.Security;

namespace Engine;

/// <summary>
/// A form post: url-encoded fields in the order added, a time-out in seconds, switches for
/// chunked transfer and the 100-continue handshake (both off). <see cref="Send"/> hands it to
/// <see cref="HttpTransport.Current"/> off the main thread; the outcome arrives on the main
/// thread at the start of a later frame. The time-out is kept on the engine's clock by the frame
/// loop. The post is a wait a frame routine can yield: <c>yield return post.Send();</c>.
/// </summary>
public sealed class HttpFormPost : CustomYieldInstruction
{
    private readonly List<KeyValuePair<string, string>> _fields = new();
    private readonly CancellationTokenSource _abort = new();
    private Task? _transport;
    private Action<Action>? _post;
    private HttpPostsInFlight? _inFlight;
    private bool _done;
    private bool _givenUp;
    private int _timeoutSeconds;

    public HttpFormPost(string url) => Url = url ?? "";

    public string Url { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Time-out of a post that sets none, in seconds.</summary>
    public const int DefaultTimeoutSeconds = 100;

    /// <summary>Seconds before the request is given up; 0 means <see cref="DefaultTimeoutSeconds"/>.</summary>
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
        get => SocketsHttpTransport.CertificateCheck;
        set => SocketsHttpTransport.CertificateCheck = value;
    }

    /// <summary>The transport's work, finished once its outcome has been handed to the main thread.</summary>
    internal Task Transport => _transport ?? Task.CompletedTask;

    /// <summary>What went to the transport; null before the post is sent or when its URL is invalid.</summary>
    internal HttpFormRequest? Request { get; private set; }

    /// <summary>When the post is given up, in seconds of the engine's clock.</summary>
    internal double Deadline { get; private set; }

    /// <summary>The posts of the current engine that wait for an outcome.</summary>
    internal static IReadOnlyList<HttpFormPost> InFlight => World.Current.HttpPosts.Posts;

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
        _post = MainThread.CapturePoster();
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _transport = Task.CompletedTask;
            _post(() => Deliver(new HttpOutcome(0, $"Invalid URL: {Url}", "", HttpFailure.InvalidUrl)));
            return this;
        }
        var request = Request = new HttpFormRequest(uri, _fields.ToArray(), ChunkedTransfer, UseHttpContinue);
        _timeoutSeconds = Timeout > 0 ? Timeout : DefaultTimeoutSeconds;
        var (transport, post, cancel) = (HttpTransport.Current, _post, _abort.Token);
        // A transport still getting ready (a tracker starting in this process) holds the post; its
        // time-out counts from when it can really go, so a slow start is not a time-out.
        var ready = transport.Ready;
        var waits = !ready.IsCompleted;
        Deadline = waits ? double.PositiveInfinity : Clock.Current.NowSeconds + _timeoutSeconds;
        _inFlight = World.Current.HttpPosts;
        _inFlight.Add(this);
        _transport = Task.Run(async () =>
        {
            HttpOutcome outcome;
            try
            {
                if (waits)
                {
                    // A transport that failed to get ready says so in its outcome; an abort, in this post's.
                    await ready.ContinueWith(_ => { }, cancel, TaskContinuationOptions.None, TaskScheduler.Default).ConfigureAwait(false);
                    post(StartDeadline);
                }
                outcome = await transport.PostAsync(request, cancel).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // A transport that throws has failed this request; the waiting routine must hear of it.
                outcome = new HttpOutcome(0, "Request failed: " + ex.Message, "", HttpFailure.Other);
            }
            post(() => Deliver(outcome));
        });
        return this;
    }

    private void StartDeadline()
    {
        if (!_done && !_givenUp) Deadline = Clock.Current.NowSeconds + _timeoutSeconds;
    }

    /// <summary>Gives the request up; the outcome "Request aborted" follows on the main thread.</summary>
    public void Abort()
    {
        if (_done || _givenUp || _post is null) return;
        _givenUp = true;
        _abort.Cancel();
        _post(() => Finish(new HttpOutcome(0, "Request aborted", "", HttpFailure.Aborted)));
    }

    /// <summary>The deadline has passed: the outcome is a time-out, now, whatever the transport still does.</summary>
    internal void TimeOut()
    {
        if (_done || _givenUp) return;
        _givenUp = true;
        _abort.Cancel();
        Finish(new HttpOutcome(0, "Request timeout", "", HttpFailure.Timeout));
    }

    internal void Abandon()
    {
        _givenUp = true;
        _abort.Cancel();
    }

    private void Deliver(HttpOutcome outcome)
    {
        if (!_givenUp) Finish(outcome);
    }

    private void Finish(HttpOutcome outcome)
    {
        if (_done) return;
        (ResponseCode, Error, Text, Failure, RetryAfterSeconds) = outcome;
        _done = true;
        _inFlight?.Remove(this);
        Completed?.Invoke(this);
    }
}
