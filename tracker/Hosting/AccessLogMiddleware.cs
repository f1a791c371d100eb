namespace Tracker;

/// <summary>One line per request when "Tracker:AccessLog" is on: method, path, status, time taken
/// and the client's address. Never the body: the secret key travels in it.</summary>
internal sealed class AccessLogMiddleware(RequestDelegate next, TimeProvider time, ILogger<AccessLogMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = time.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            log.LogInformation("{Method} {Path} {Status} {Milliseconds:0.0} ms {Address}", context.Request.Method,
                context.Request.Path.Value, context.Response.StatusCode, time.GetElapsedTime(started).TotalMilliseconds,
                context.Connection.RemoteIpAddress);
        }
    }
}
