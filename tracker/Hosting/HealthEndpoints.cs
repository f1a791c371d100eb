/*
 * Maps three monitoring paths and puts a guard before the metrics one. The guard is middleware, so
 * it decides on a scrape before the metrics endpoint runs; the health and readiness paths pass
 * through it unchecked. Health touches no database, while readiness queries the schema version
 * through the store on each call.
 */
using System.Security.Cryptography;
using System.Text;
using Tracker.Access;
using Tracker.Storage;
using Tracker.Storage.Migrations;

namespace Tracker;

/// <summary>For a load balancer and for monitoring: "/tracker/health" answers while the process
/// runs; "/tracker/ready" only while the database answers and its schema is this tracker's; the
/// Prometheus text of <see cref="TrackerMetrics"/> at "/tracker/metrics", for this machine only,
/// or, with a scrape token set, for whoever sends it ("Authorization: Bearer TOKEN").</summary>
internal static class HealthEndpoints
{
    public const string HealthPath = "/tracker/health";
    public const string ReadyPath = "/tracker/ready";
    public const string MetricsPath = "/tracker/metrics";

    public static void MapHealth(this WebApplication app, string? metricsToken)
    {
        app.Use(async (context, next) =>
        {
            // Matches whole path segments, so paths below the metrics path are guarded too.
            // MayScrape makes the decision; the answer below only explains a refusal.
            if (context.Request.Path.StartsWithSegments(MetricsPath) && !MayScrape(context, metricsToken))
            {
                // With a token set, the caller can still authenticate, hence 401; without one, no
                // credential would help, hence 403.
                context.Response.StatusCode = metricsToken is { Length: > 0 } ? StatusCodes.Status401Unauthorized : StatusCodes.Status403Forbidden;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync(metricsToken is { Length: > 0 }
                    ? "The metrics need the scrape token (Authorization: Bearer ...)."
                    : "The metrics are open to this machine only until Tracker:MetricsToken is set.");
                return;
            }
            await next(context);
        });
        app.MapGet(HealthPath, () => Results.Text("up\n"));
        app.MapGet(ReadyPath, async (TrackerStore store, ILogger<TrackerStore> log) =>
        {
            try
            {
                var version = await store.ReadAsync(c => Sql.Scalar(c, null, "SELECT MAX(version) FROM schema_versions"));
                // The versions must be equal: a schema newer than this tracker's is as unready as
                // an older one.
                return Convert.ToInt64(version) == Migration.Latest
                    ? Results.Text("ready\n")
                    : Results.Text($"schema at version {version}, this tracker needs {Migration.Latest}\n", statusCode: 503);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The exception's type and message go to the log only; the caller gets a fixed
                // text.
                log.LogWarning("Not ready: {Error}: {Message}", e.GetType().Name, e.Message);
                return Results.Text("database unreachable\n", statusCode: 503);
            }
        });
        app.MapPrometheusScrapingEndpoint(MetricsPath);
    }

    internal static bool MayScrape(HttpContext context, string? token)
    {
        // An empty token counts as none. Once a token is set, requests from this machine need it
        // as well.
        if (token is not { Length: > 0 })
            return ConsoleAccess.IsThisMachine(context);
        var header = context.Request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        // A missing header reads as empty text and fails the prefix test. The scheme ignores case
        // and spaces around the sent token are trimmed, but the token must match byte for byte:
        // "bearer abc " passes for "abc", "Bearer ABC" does not. FixedTimeEquals keeps the
        // comparison time from showing how many leading bytes matched.
        return header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase)
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(header[bearer.Length..].Trim()), Encoding.UTF8.GetBytes(token));
    }
}
