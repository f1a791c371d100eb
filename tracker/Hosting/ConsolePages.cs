/*
 * Wraps the rest of the pipeline for console paths and lets other requests through untouched. It
 * sets the browser headers, runs the next step and, when that fails on storage before the response
 * has started, answers 503 as JSON for the API or as a fixed HTML page otherwise. Other exceptions
 * pass on to the caller.
 */
using System.Data.Common;
using Tracker.Access;

namespace Tracker;

/// <summary>What every console page and API answer shares: strict browser headers, and a clear
/// answer instead of an empty 500 while the database cannot be reached.</summary>
internal static class ConsolePages
{
    public static IApplicationBuilder UseConsolePages(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        if (!ConsoleAccess.IsConsolePath(context.Request.Path))
        {
            await next(context);
            return;
        }
        // Set before the next step runs, because headers can no longer change once the response
        // has started.
        var headers = context.Response.Headers;
        // Under this policy a page runs no scripts, takes its styles inline, and loads images only
        // from this host or from data URLs.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers.CacheControl = "no-cache, no-store";
        headers.Pragma = "no-cache";
        try
        {
            await next(context);
        }
        catch (Exception e) when (IsStorageFault(e) && !context.Response.HasStarted)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tracker.Console")
                .LogError("Console request {Path} failed: the database cannot be reached ({Error})", context.Request.Path.Value, e.Message);
            // Drops whatever the failed step had prepared. Clear throws on a started response,
            // which the filter above rules out.
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            if (context.Request.Path.StartsWithSegments(ConsoleAccess.ApiPath))
            {
                await context.Response.WriteAsJsonAsync(new { error = "the database cannot be reached" });
                return;
            }
            context.Response.ContentType = "text/html; charset=utf-8";
            await context.Response.WriteAsync(DatabaseDownPage);
        }
    });

    /// <summary>
    /// Follows the chain of inner exceptions, so an InvalidOperationException that wraps a
    /// DbException still counts. A TimeoutException counts whatever raised it.
    /// </summary>
    private static bool IsStorageFault(Exception e) =>
        e is DbException or TimeoutException || e.InnerException is { } inner && IsStorageFault(inner);

    private const string DatabaseDownPage = """
        <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Tracker console: database unavailable</title></head>
        <body style="font-family:system-ui,sans-serif;margin:24px;max-width:40em">
        <h1>The database cannot be reached</h1>
        <p>The console reads everything from the tracker's database, which does not answer right now.
        Games keep their reports and send them again once it is back; nothing is lost.</p>
        <p>Check the database server and the tracker's log, then reload this page.</p>
        </body></html>
        """;
}
