using System.Net;
using Tracker.Tests.Support;

namespace Tracker.Tests.Hosting;

/// <summary>What a load balancer and monitoring read: health, readiness and the metrics.</summary>
public class HealthTests(PostgresCluster cluster)
{
    [Fact]
    public async Task HealthAndReadinessAnswerAndMetricsCountTheRequests()
    {
        await using var server = await TrackerServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        using var client = new TrackerClient(server.BaseUrl);
        using var http = new HttpClient();
        await client.InitializeAsync("device-metrics");
        await client.PostAsync("/updateSession", ("playerId", "999999"), ("duration", "-1"), ("rewardedWatched", "0"),
            ("interstitialWatched", "0"), ("bannerWatched", "0"));

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "/health", TestContext.Current.CancellationToken)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "/ready", TestContext.Current.CancellationToken)).StatusCode);
        var metrics = await http.GetStringAsync(server.BaseUrl + "/metrics", TestContext.Current.CancellationToken);
        // The exporter listens to the meter by name, so trackers of other tests in this process
        // add to the same series: at least this test's requests are counted.
        Assert.Matches("""tracker_requests_total\{[^}]*endpoint="/initialize"[^}]*status="200"[^}]*\} [1-9]""", metrics);
        Assert.Matches("""tracker_refusals_total\{[^}]*endpoint="/updateSession"[^}]*status="400"[^}]*\} [1-9]""", metrics);
        Assert.Contains("tracker_request_duration_seconds_bucket", metrics);
        Assert.Contains("tracker_batch_size_bucket", metrics);
        Assert.Contains("tracker_queue_depth", metrics);
    }

    [Fact]
    public async Task ReadinessFailsWhileTheDatabaseIsGoneAndHealthDoesNot()
    {
        if (PostgresCluster.Unavailable is { } reason)
            Assert.Skip(reason);
        var connection = await cluster.CreateDatabaseAsync();
        await using var server = await TrackerServer.StartAsync(new TrackerServerOptions { PostgresConnectionString = connection },
            TestContext.Current.CancellationToken);
        using var http = new HttpClient();

        await cluster.DropDatabaseAsync(connection);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(server.BaseUrl + "/ready", TestContext.Current.CancellationToken)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "/health", TestContext.Current.CancellationToken)).StatusCode);
    }
}
