/*
 * Sends a url-encoded form post and describes the result as an Outcome: status and body text, or
 * an error text with its kind of failure. PostAsync builds the request, sends it through the
 * shared Client and reads the body piece by piece up to a cap; for a failed request, KindOf picks
 * the kind and Describe the text. Calls may overlap, since they share only Client and the
 * certificate check, which TLS handshakes read on their own threads. Each call keeps its own time
 * with a cancellation token.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Engine;

/// <summary>
/// The one HTTP client of the process, on a <see cref="SocketsHttpHandler"/>: redirects are not
/// followed, no cookies are kept, and every TLS connection asks the process-wide certificate
/// check. Runs a form post off the main thread and describes its outcome.
/// </summary>
internal static class HttpTransport
{
    /// <summary>Answers larger than this are refused without being read into memory.</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>Time-out of a request that sets none, in seconds.</summary>
    public const int DefaultTimeoutSeconds = 100;

    /// <summary>
    /// Volatile because it is set on one thread and read by TLS handshakes on others, without a
    /// lock.
    /// </summary>
    private static volatile RemoteCertificateValidationCallback? _certificateCheck;

    /// <summary>
    /// One client for all posts, so connections are pooled and reused. The two-minute lifetime has
    /// them replaced in time, which lets a changed DNS entry take effect. The certificate check is
    /// asked when a connection is opened, not per post, so a newly set check does not affect
    /// connections already in the pool.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = CheckCertificate },
    })
    {
        // HttpClient's own limit is 100 seconds by default and would cut off a post that asks for
        // more; the token made in PostAsync keeps the time instead.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static RemoteCertificateValidationCallback? CertificateCheck
    {
        get => _certificateCheck;
        set => _certificateCheck = value;
    }

    internal static void Reset() => _certificateCheck = null;

    /// <summary>
    /// Returning false fails the handshake, which PostAsync reports as HttpFailure.Tls. A check
    /// that is set has the last word, whatever the policy errors say.
    /// </summary>
    private static bool CheckCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        // Read once, so that a Reset on another thread cannot make it null between the test and
        // the call.
        var check = _certificateCheck;
        if (check is null) return errors == SslPolicyErrors.None;
        try
        {
            return check(sender, certificate, chain, errors);
        }
        catch (Exception ex)
        {
            // A check that throws counts as a refusal; the log keeps the reason, which the post's
            // outcome does not carry.
            PlatformLog.Exception(ex, "server certificate check");
            return false;
        }
    }

    /// <summary>A post's outcome; RetryAfterSeconds is the answer's "Retry-After", in seconds from when it was sent.</summary>
    public readonly record struct Outcome(long ResponseCode, string Error, string Text, HttpFailure Failure = HttpFailure.None,
        double? RetryAfterSeconds = null);

    /// <summary>
    /// Any HTTP status counts as an answer: a 404 or a 302 comes back with its code, its body and
    /// HttpFailure.None. If the connection breaks while the body is read, the status already
    /// received is dropped and the code is 0.
    /// </summary>
    public static async Task<Outcome> PostAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> fields, bool chunked, bool expectContinue, int timeoutSeconds, CancellationToken abort)
    {
        // Zero or less means 100 seconds. The span covers connecting, headers and body together,
        // because the linked token goes to both SendAsync and ReadCappedAsync.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, abort);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
            request.Headers.ExpectContinue = expectContinue;
            request.Headers.TransferEncodingChunked = chunked;
            // Chunks mark the end of the body themselves, so no Content-Length may go with them.
            if (chunked) request.Content.Headers.ContentLength = null;
            // Returns at the headers; by default the client would buffer the whole body first,
            // before ReadCappedAsync could apply its cap.
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            var retryAfter = RetryAfterSeconds(response);
            var body = await ReadCappedAsync(response.Content, linked.Token).ConfigureAwait(false);
            return body is null
                ? new Outcome(code, "Response body is larger than 1 MiB", "", HttpFailure.TooLarge, retryAfter)
                : new Outcome(code, "", body, HttpFailure.None, retryAfter);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            // Tested before the time-out, so a post that was both aborted and overdue reports the
            // abort.
            return new Outcome(0, "Request aborted", "", HttpFailure.Aborted);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return new Outcome(0, "Request timeout", "", HttpFailure.Timeout);
        }
        catch (HttpRequestException ex)
        {
            return new Outcome(0, Describe(ex), "", KindOf(ex));
        }
        catch (IOException ex)
        {
            // The connection broke while the body was read.
            return new Outcome(0, "Request failed: " + ex.Message, "", HttpFailure.Reset);
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong is this request's failure: the waiting routine must hear of it.
            return new Outcome(0, "Request failed: " + ex.Message, "", HttpFailure.Other);
        }
    }

    /// <summary>
    /// The socket's code goes first because it is more exact than HttpRequestError: a reset during
    /// the TLS handshake gives Reset, not Tls. A ConnectionError with some other socket code, such
    /// as an unreachable network, ends up as Refused.
    /// </summary>
    private static HttpFailure KindOf(HttpRequestException ex)
    {
        var socket = FindSocketError(ex);
        if (socket == SocketError.ConnectionRefused) return HttpFailure.Refused;
        if (socket is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown) return HttpFailure.Reset;
        return ex.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => HttpFailure.HostNotFound,
            HttpRequestError.SecureConnectionError => HttpFailure.Tls,
            HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => HttpFailure.Reset,
            HttpRequestError.ConnectionError => HttpFailure.Refused,
            _ => HttpFailure.Other,
        };
    }

    /// <summary>
    /// The socket error usually sits one or more levels down, for example inside an IOException;
    /// the outermost one found wins.
    /// </summary>
    private static SocketError? FindSocketError(Exception ex)
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
            if (e is SocketException socket) return socket.SocketErrorCode;
        return null;
    }

    /// <summary>"Retry-After" as seconds, either form; a date is measured against the answer's own "Date".</summary>
    private static double? RetryAfterSeconds(HttpResponseMessage response)
    {
        var retryAfter = response.Headers.RetryAfter;
        // The plain number form: "120" gives 120.
        if (retryAfter?.Delta is { } delta) return delta.TotalSeconds;
        // Both times come from the server, so a wrong local clock does no harm: 12:00:30 against a
        // Date of 12:00:00 gives 30, and a time already past gives 0. Without a Date header the
        // result is null.
        if (retryAfter?.Date is { } date && response.Headers.Date is { } sent) return Math.Max(0, (date - sent).TotalSeconds);
        return null;
    }

    private static string Describe(HttpRequestException ex)
    {
        var what = ex.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            _ => "Request failed",
        };
        // The inner message is added only when the outer one does not already contain it, so the
        // same words do not appear twice.
        var detail = ex.InnerException?.Message is { Length: > 0 } inner && !ex.Message.Contains(inner) ? $"{ex.Message} {inner}" : ex.Message;
        return $"{what}: {detail}";
    }

    /// <summary>The body as text, or null when it exceeds <see cref="MaxBodyBytes"/>.</summary>
    private static async Task<string?> ReadCappedAsync(HttpContent content, CancellationToken cancel)
    {
        // An announced length over the cap ends here, before any body is read. Without a
        // Content-Length the comparison is false and the loop below does the counting.
        if (content.Headers.ContentLength > MaxBodyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Tested before writing, so the buffer never holds more than the cap. Exactly
            // 1,048,576 bytes pass; one more gives null.
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer avoids a copy, but its array can be longer than the data, so the length has to
        // be passed.
        return EncodingOf(content.Headers.ContentType).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        // The charset may arrive in quotes, which GetEncoding would not recognise.
        var charset = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            // An unknown charset name falls back to UTF-8 rather than losing a body that has
            // already been read.
            return Encoding.UTF8;
        }
    }
}
