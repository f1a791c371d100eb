/*
 * Sits in front of the tracker's own handling: it buffers the request body, journals a record of
 * the request, takes at most one scripted step for the path and runs it. Without a step the
 * request simply goes on to the next handler. Once the step has run or thrown, the record is
 * marked answered, which completes the task that tests await on it. Journal and script are shared
 * with the test, and both look requests up by the path computed here.
 */
using Microsoft.AspNetCore.Http;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Tracker.Endpoints;

namespace Tracker.Testing;

/// <summary>Records each request and applies the answer script; only present when a tracker is
/// started for tests.</summary>
internal sealed class TestHooksMiddleware(RequestDelegate next, RequestJournal journal, AnswerScript script, TimeProvider time)
{
    /// <summary>
    /// 1,048,576 bytes. The read loop tests the length before each read of up to 16,384 bytes, so a
    /// buffered body can reach 1,064,960.
    /// </summary>
    private const int MaxRecordedBytes = 1 << 20;

    public async Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        var body = await ReadBodyAsync(request, context.RequestAborted);
        // The network stream can be read only once, so the handler gets a fresh stream over the
        // same bytes.
        request.Body = new MemoryStream(body, writable: false);
        var path = request.Path.StartsWithSegments(TrackerEndpoints.PathBase, out var rest) ? rest.Value ?? "/" : request.Path.Value ?? "/";
        var recorded = new RecordedRequest(time.GetUtcNow(), request.Method, path,
            request.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToList(),
            ParseLeniently(body), body);
        // Journaled before the step is taken, so a test can wait for a request to arrive while it
        // is still held at a gate.
        journal.Add(recorded);
        try
        {
            var step = script.Take(path);
            await RunAsync(context, step);
            var dropped = step?.Action is ScriptAction.Abort or ScriptAction.Truncate or ScriptAction.LoseAnswer;
            var handled = step is null || step.Action is ScriptAction.Handle or ScriptAction.LoseAnswer or ScriptAction.Rewrite;
            // A dropped or abandoned connection counts as 0 whatever status was set. After
            // LoseAnswer the record therefore reads 0 with Handled true.
            recorded.SetAnswered(dropped || context.RequestAborted.IsCancellationRequested ? 0 : context.Response.StatusCode, handled);
        }
        catch
        {
            // Also reached when the client leaves while its request waits at a gate; without this,
            // a test awaiting Answered would hang.
            recorded.SetAnswered(0);
            throw;
        }
    }

    private async Task RunAsync(HttpContext context, ScriptStep? step)
    {
        if (step is null)
        {
            await next(context);
            return;
        }
        if (step.Gate is not null)
            await step.Gate.WaitAsync(context.RequestAborted);
        switch (step.Action)
        {
            case ScriptAction.Handle:
                await next(context);
                break;
            case ScriptAction.Respond:
                context.Response.StatusCode = step.StatusCode;
                context.Response.ContentType = step.ContentType;
                if (step.RetryAfter is not null) context.Response.Headers.RetryAfter = step.RetryAfter;
                await context.Response.WriteAsync(step.Body, context.RequestAborted);
                break;
            case ScriptAction.Abort:
                context.Abort();
                break;
            case ScriptAction.Truncate:
                var bytes = Encoding.UTF8.GetBytes(step.Body);
                context.Response.StatusCode = step.StatusCode;
                context.Response.ContentType = step.ContentType;
                // Announces the full length: with a 20-byte body and KeepBytes 5, the client is
                // promised 20 bytes and gets 5.
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, Math.Min(step.KeepBytes, bytes.Length)), context.RequestAborted);
                // Pushes the kept bytes out before the abort, which could otherwise discard them
                // while still buffered.
                await context.Response.Body.FlushAsync(context.RequestAborted);
                context.Abort();
                break;
            case ScriptAction.LoseAnswer:
                var real = context.Response.Body;
                // The handler runs in full, but what it writes to the body goes nowhere.
                context.Response.Body = Stream.Null;
                try
                {
                    await next(context);
                }
                finally
                {
                    context.Response.Body = real;
                }
                context.Abort();
                break;
            case ScriptAction.Rewrite:
                var original = context.Response.Body;
                using (var captured = new MemoryStream())
                {
                    // Capturing the body keeps the handler's writes from starting the real
                    // response, so status and headers can still change below.
                    context.Response.Body = captured;
                    try
                    {
                        await next(context);
                    }
                    finally
                    {
                        context.Response.Body = original;
                    }
                    var (status, body) = step.Rewrite!(context.Response.StatusCode, Encoding.UTF8.GetString(captured.ToArray()));
                    context.Response.StatusCode = status;
                    // A length the handler set would describe its own body, not the rewritten one.
                    context.Response.ContentLength = null;
                    await context.Response.WriteAsync(body, context.RequestAborted);
                }
                break;
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while (buffer.Length <= MaxRecordedBytes && (read = await request.Body.ReadAsync(chunk, cancellationToken)) > 0)
            buffer.Write(chunk, 0, read);
        return buffer.ToArray();
    }

    private static List<KeyValuePair<string, string>> ParseLeniently(byte[] body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        try
        {
            using var reader = new FormReader(Encoding.UTF8.GetString(body));
            while (reader.ReadNextPair() is { } pair)
                fields.Add(pair);
        }
        catch (InvalidDataException)
        {
            // Kept as far as it could be read; the raw body is recorded anyway.
        }
        return fields;
    }
}
