using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tracker.Wire;

/// <summary>"ServerReturnCode" values. The client keeps its data and retries on -1 only; any
/// other non-zero code tells it the request was seen and will never be taken as sent.</summary>
internal static class ReturnCode
{
    public const int Ok = 0;
    public const int Rejected = -1;
    public const int BadRequest = 1;
    public const int UnknownPlayer = 2;

    /// <summary>A number outside what a real client sends: refused for good, stored nowhere.</summary>
    public const int Implausible = 3;
}

/// <summary>An HTTP status with the JSON object sent as the body, and for the answers that mean
/// "keep it and try later" the seconds to wait (Retry-After).</summary>
internal readonly record struct TrackerAnswer(int StatusCode, string Json, int? RetryAfterSeconds = null)
{
    public static readonly TrackerAnswer Ok = new(200, """{"ServerReturnCode":0}""");

    /// <summary>Unknown game or wrong key: the client keeps what it sent and tries again later.</summary>
    public static readonly TrackerAnswer Rejected = new(200, """{"ServerReturnCode":-1}""");

    public static readonly TrackerAnswer UnknownPlayer =
        Failure(400, ReturnCode.UnknownPlayer, "unknown player for this game");

    /// <summary>Storage could not take the request; -1 so that the client keeps it and retries.</summary>
    public static readonly TrackerAnswer Unavailable =
        Failure(503, ReturnCode.Rejected, "storage unavailable, try again later") with { RetryAfterSeconds = 1 };

    /// <summary>The write queue is full: nothing was taken; the client keeps it and retries.</summary>
    public static readonly TrackerAnswer Busy =
        Failure(503, ReturnCode.Rejected, "too busy, try again later") with { RetryAfterSeconds = 1 };

    /// <summary>Over a rate limit: nothing was taken; the client keeps it and retries.</summary>
    public static readonly TrackerAnswer TooManyRequests =
        Failure(429, ReturnCode.Rejected, "too many requests, try again later") with { RetryAfterSeconds = 1 };

    /// <summary>The answer to a batch whose items are stored once: how many of those sent were new
    /// ("stored" + <paramref name="items"/>) and how many had been taken before ("repeated" + items).</summary>
    public static TrackerAnswer Batch(bool playerKnown, int stored, int sent, string items) => playerKnown
        ? OkWith(w =>
        {
            w.WriteNumber("stored" + items, stored);
            w.WriteNumber("repeated" + items, sent - stored);
        })
        : UnknownPlayer;

    public static TrackerAnswer BadRequest(string message, int code = ReturnCode.BadRequest) => Failure(400, code, message);

    /// <summary>A success whose object carries more members after "ServerReturnCode".</summary>
    public static TrackerAnswer OkWith(Action<Utf8JsonWriter> members) => Build(200, w =>
    {
        w.WriteNumber("ServerReturnCode", ReturnCode.Ok);
        members(w);
    });

    private static TrackerAnswer Failure(int status, int code, string message) => Build(status, w =>
    {
        w.WriteNumber("ServerReturnCode", code);
        w.WriteString("error", message);
    });

    // Plain \" escapes instead of \u0022 keep the nested settings texts readable in logs.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static TrackerAnswer Build(int status, Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return new TrackerAnswer(status, Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}
