using Tracker.Storage;
using Tracker.Storage.Migrations;

namespace Tracker;

/// <summary>For a load balancer and for monitoring: "/tracker/health" answers while the process
/// runs; "/tracker/ready" only while the database answers and its schema is this tracker's; the
/// Prometheus text of <see cref="TrackerMetrics"/> at "/tracker/metrics".</summary>
internal static class HealthEndpoints
{
    public const string HealthPath = "/tracker/health";
    public const string ReadyPath = "/tracker/ready";
    public const string MetricsPath = "/tracker/metrics";

    public static void MapHealth(this WebApplication app)
    {
        app.MapGet(HealthPath, () => Results.Text("up\n"));
        app.MapGet(ReadyPath, async (TrackerStore store, ILogger<TrackerStore> log) =>
        {
            try
            {
                var version = await store.ReadAsync(c => Sql.Scalar(c, null, "SELECT MAX(version) FROM schema_versions"));
                return Convert.ToInt64(version) == Migration.Latest
                    ? Results.Text("ready\n")
                    : Results.Text($"schema at version {version}, this tracker needs {Migration.Latest}\n", statusCode: 503);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Not ready: {Error}: {Message}", e.GetType().Name, e.Message);
                return Results.Text("database unreachable\n", statusCode: 503);
            }
        });
        app.MapPrometheusScrapingEndpoint(MetricsPath);
    }
}
