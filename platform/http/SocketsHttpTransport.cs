/*
 * Carries form posts for HttpFormPost, which calls PostAsync on a pool thread through
 * HttpTransport.Current. PostAsync sends the request with the shared Client, reads the body up to
 * a cap and returns an HttpOutcome; failures become outcomes too, with KindOf choosing the kind
 * and Describe the text. It sets no time limit: the caller's token is what stops a post. The
 * client and the certificate check are static, so concurrent posts share them, while request,
 * response and buffer belong to one call.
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
public sealed class SocketsHttpTransport : IHttpTransport
{
    /// <summary>Answers larger than this are refused without being read into memory.</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>
    /// The transport that HttpTransport starts with and returns to on Reset. It does not override
    /// Ready, so posts go out without waiting.
    /// </summary>
    public static SocketsHttpTransport Shared { get; } = new();

    /// <summary>
    /// Runs while Shared is being initialised, before Client below has its value, so nothing here
    /// may use Client. Being private, it keeps Shared the only instance.
    /// </summary>
    private SocketsHttpTransport()
    {
    }

    /// <summary>
    /// Set through HttpFormPost.ServerCertificateValidation and read during TLS handshakes on other
    /// threads, hence volatile.
    /// </summary>
    private static volatile RemoteCertificateValidationCallback? _certificateCheck;

    /// <summary>
    /// Shared by all posts so that connections are reused, each for at most two minutes before a
    /// fresh one, with a fresh DNS lookup, takes over. Decompression is off, so the cap in
    /// ReadCappedAsync counts bytes as they were received.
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
        // Without this, HttpClient would stop a post after its default 100 seconds of real time,
        // even when HttpFormPost.Timeout is longer or the engine's clock runs differently.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    internal static RemoteCertificateValidationCallback? CertificateCheck
    {
        get => _certificateCheck;
        set => _certificateCheck = value;
    }

    /// <summary>
    /// Called during the handshake, off the main thread and possibly for several connections at
    /// once, so a check that is set must cope with both. A false answer ends the post as
    /// HttpFailure.Tls.
    /// </summary>
    private static bool CheckCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        // The local copy keeps the test and the call on the same value while another thread may
        // set the property.
        var check = _certificateCheck;
        if (check is null) return errors == SslPolicyErrors.None;
        try
        {
            return check(sender, certificate, chain, errors);
        }
        catch (Exception ex)
        {
            // The exception is logged and the certificate refused, so a failing check cannot let a
            // connection through.
            PlatformLog.Exception(ex, "server certificate check");
            return false;
        }
    }

    /// <summary>
    /// A status such as 404 or 503 is still an answer, with HttpFailure.None and its body; callers
    /// must look at ResponseCode. An outcome without a usable status has code 0.
    /// </summary>
    public async Task<HttpOutcome> PostAsync(HttpFormRequest form, CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, form.Url) { Content = new FormUrlEncodedContent(form.Fields) };
            request.Headers.ExpectContinue = form.ExpectContinue;
            request.Headers.TransferEncodingChunked = form.ChunkedTransfer;
            // Content-Length and chunked transfer exclude each other, so the length is cleared.
            if (form.ChunkedTransfer) request.Content.Headers.ContentLength = null;
            // Stops at the headers so that the body is left for ReadCappedAsync to read under its
            // cap. The same token covers both steps.
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            // Taken before the body, so an answer that turns out too large still reports its
            // status and Retry-After.
            var retryAfter = RetryAfterSeconds(response);
            var body = await ReadCappedAsync(response.Content, cancel).ConfigureAwait(false);
            return body is null
                ? new HttpOutcome(code, "Response body is larger than 1 MiB", "", HttpFailure.TooLarge, retryAfter)
                : new HttpOutcome(code, "", body, HttpFailure.None, retryAfter);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The engine gave the post up (deadline or abort) and has delivered its own outcome.
            return new HttpOutcome(0, "Request cancelled", "", HttpFailure.Aborted);
        }
        catch (HttpRequestException ex)
        {
            return new HttpOutcome(0, Describe(ex), "", KindOf(ex));
        }
        catch (IOException ex)
        {
            // The connection broke while the body was read.
            return new HttpOutcome(0, "Request failed: " + ex.Message, "", HttpFailure.Reset);
        }
        catch (Exception ex)
        {
            // Whatever else goes wrong is this request's failure: the waiting routine must hear of it.
            return new HttpOutcome(0, "Request failed: " + ex.Message, "", HttpFailure.Other);
        }
    }

    /// <summary>
    /// Looks for a socket error first, since it tells a refused connection from a reset one where
    /// HttpRequestError may only say ConnectionError. The switch decides when there is no socket
    /// error or it is not one of those four.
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
    /// Starts at the exception itself and follows InnerException; null means that no socket error
    /// was involved.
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
        if (retryAfter?.Delta is { } delta) return delta.TotalSeconds;
        // For example, a retry date 45 seconds after the answer's Date gives 45; an earlier one is
        // raised to 0, so the wait is never negative.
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
        // With "A" outside and "B" inside the detail is "A B"; with "A: B" outside it stays "A:
        // B".
        var detail = ex.InnerException?.Message is { Length: > 0 } inner && !ex.Message.Contains(inner) ? $"{ex.Message} {inner}" : ex.Message;
        return $"{what}: {detail}";
    }

    /// <summary>The body as text, or null when it exceeds <see cref="MaxBodyBytes"/>.</summary>
    private static async Task<string?> ReadCappedAsync(HttpContent content, CancellationToken cancel)
    {
        // A missing Content-Length compares as false, so such a body goes on to the counted loop.
        if (content.Headers.ContentLength > MaxBodyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        // A read may return fewer bytes than asked for; only 0 means the end. An empty body
        // therefore leaves the loop at once and gives an empty text.
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Counts what really arrives: 64 full chunks of 16 KiB fill the cap exactly, and any
            // further byte gives null.
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        // Decoded in one go after the last read, so a character split between two chunks comes out
        // whole.
        return EncodingOf(content.Headers.ContentType).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// UTF-8 stands in for a missing content type, a missing or empty charset, and a name that
    /// GetEncoding rejects.
    /// </summary>
    private static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        var charset = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }
}
