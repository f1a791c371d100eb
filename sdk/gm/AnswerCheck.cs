using System.Globalization;
using Engine;

namespace VesperGM;

/// <summary>When an endpoint's answer counts as taken.</summary>
internal enum AnswerRule
{
    /// <summary>HTTP 200 and a JSON object whose code reads as 0.</summary>
    CodeZero,
    /// <summary>HTTP 2xx and a JSON object whose code is absent or reads as anything but -1.</summary>
    NotMinusOne,
    /// <summary>HTTP 200, unless the body is a markup page or a JSON object whose code is not 0.</summary>
    Status200,
}

/// <summary>What to do with the records a request carried.</summary>
internal enum AnswerVerdict
{
    /// <summary>The backend has them: forget them.</summary>
    Taken,
    /// <summary>Keep them and send them again.</summary>
    Retry,
    /// <summary>The backend refuses them for good: resending can only hold back what follows.</summary>
    Refused,
}

/// <param name="Verdict">what to do with the records</param>
/// <param name="Answer">the body as a JSON object, or none</param>
/// <param name="Cause">why it was not taken, short and stable ("connection refused", "HTTP 503"); empty when taken</param>
/// <param name="Unreachable">the answer did not come from the backend: no answer at all, or a markup page in its place</param>
/// <param name="RetryAfterSeconds">how long a 429 or 503 answer asked the client to wait; 0 when it did not</param>
internal readonly record struct CheckedAnswer(AnswerVerdict Verdict, JsonObject? Answer, string Cause, bool Unreachable, double RetryAfterSeconds)
{
    /// <summary>Longest wait a "Retry-After" can impose: a broken header must not stop reporting for the session.</summary>
    public const double MaxRetryAfterSeconds = 3600;

    public bool Taken => Verdict == AnswerVerdict.Taken;

    /// <summary>The delay before the next try: the usual interval, or longer when the backend asked for it.</summary>
    public float RetryDelay(float interval) => (float)Math.Max(interval, Math.Min(RetryAfterSeconds, MaxRetryAfterSeconds));
}

/// <summary>Judges every tracker answer, per endpoint, in one place.</summary>
internal static class AnswerCheck
{
    public static AnswerRule RuleOf(string endpoint) => endpoint switch
    {
        "updatePlayerProgress" => AnswerRule.NotMinusOne,
        "updateSessionData" or "updateSessionDataSuccess" or "updatePlayerAbTestAttributes" or "updatePlayerAdvertiserId" => AnswerRule.Status200,
        _ => AnswerRule.CodeZero,
    };

    public static CheckedAnswer Judge(string endpoint, HttpFormPost post) =>
        Judge(RuleOf(endpoint), post.ResponseCode, post.Text, post.Failure, post.RetryAfterSeconds);

    public static CheckedAnswer Judge(AnswerRule rule, long status, string? body, HttpFailure failure = HttpFailure.None, double? retryAfter = null)
    {
        if (failure != HttpFailure.None || status == 0)
            return new CheckedAnswer(AnswerVerdict.Retry, null, TransportCause(failure), status == 0, 0);

        JsonObject? answer = null;
        if (JsonReader.TryParse(body, out var read)) read.TryGetObject(out answer);
        var markup = answer is null && IsMarkup(body);
        long code = 0;
        var codeKind = answer is null ? ReturnCodeKind.Absent : ReturnCode.Read(answer, out code);

        var statusTaken = rule == AnswerRule.NotMinusOne ? status is >= 200 and < 300 : status == 200;
        var taken = statusTaken && rule switch
        {
            AnswerRule.CodeZero => answer is not null && codeKind == ReturnCodeKind.Integer && code == 0,
            AnswerRule.NotMinusOne => answer is not null && (codeKind == ReturnCodeKind.Absent || (codeKind == ReturnCodeKind.Integer && code != -1)),
            _ => !markup && (answer is null || codeKind == ReturnCodeKind.Absent || (codeKind == ReturnCodeKind.Integer && code == 0)),
        };
        if (taken) return new CheckedAnswer(AnswerVerdict.Taken, answer, "", false, 0);

        // A JSON object with a client error is the backend's own word that it will never take this
        // request; a markup page or plain text with the same status may come from anything between.
        var refused = status is >= 400 and < 500 and not 408 and not 429 && answer is not null;
        var waitAsked = status is 429 or 503 && retryAfter is > 0 ? retryAfter.Value : 0;
        string cause;
        if (!statusTaken || refused) cause = "HTTP " + Text(status);
        else if (markup) cause = "bad answer: an HTML page";
        else if (answer is null) cause = "bad answer: not a JSON object";
        else if (codeKind == ReturnCodeKind.Absent) cause = "bad answer: no " + ReturnCode.Member;
        else if (codeKind == ReturnCodeKind.Unreadable) cause = "bad answer: " + ReturnCode.Member + " is no integer";
        else if (code == -1) cause = "wrong key or game id (" + ReturnCode.Member + " -1)";
        else cause = ReturnCode.Member + " " + Text(code);
        return new CheckedAnswer(refused ? AnswerVerdict.Refused : AnswerVerdict.Retry, answer, cause, markup, waitAsked);
    }

    /// <summary>
    /// A body that opens with a tag: a login portal's or a proxy's page, never the backend's answer.
    /// A byte order mark before it stays in the decoded text and is no part of the page.
    /// </summary>
    internal static bool IsMarkup(string? body) => body is not null && body.AsSpan().TrimStart().TrimStart('\uFEFF').TrimStart().StartsWith("<");

    private static string TransportCause(HttpFailure failure) => failure switch
    {
        HttpFailure.Refused => "connection refused",
        HttpFailure.Reset => "connection reset",
        HttpFailure.Timeout => "time-out",
        HttpFailure.HostNotFound => "host not found",
        HttpFailure.Tls => "secure connection failed",
        HttpFailure.TooLarge => "answer too large",
        HttpFailure.Aborted => "request aborted",
        HttpFailure.InvalidUrl => "invalid tracker URL",
        _ => "no answer",
    };

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
