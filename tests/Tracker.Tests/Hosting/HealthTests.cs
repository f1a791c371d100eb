/*
 * Checks the health, readiness and metrics endpoints over HTTP on running servers, and the rule
 * for who may read the metrics by calling it directly. The direct call takes a hand-made
 * HttpContext, so a case can claim any remote address, which a real request from this machine
 * cannot. The PostgreSQL cluster comes in through the constructor and is used by the last test
 * alone, which drops the database under a running server.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Tracker.Tests.Support;

namespace Tracker.Tests.Hosting;

/// <summary>What a load balancer and monitoring read: health, readiness and the metrics.</summary>
public class HealthTests(PostgresCluster cluster)
{
    [Fact]
    public async Task HealthAndReadinessAnswerAndMetricsCountTheRequests()
    {
        await using var server = await TrackerServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        // Another tracker in the same process: its requests are not this one's.
        await using var other = await TrackerServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        using var client = new TrackerClient(server.BaseUrl);
        using var otherClient = new TrackerClient(other.BaseUrl);
        using var http = new HttpClient();
        // One registration on each server: if the two shared their counters, the count asserted
        // below would be 2 and not 1.
        await client.InitializeAsync("device-metrics");
        await otherClient.InitializeAsync("device-metrics-other");
        // An update that must be refused, so that the refusal counter has something to count.
        await client.PostAsync("/updateSession", ("playerId", "999999"), ("duration", "-1"), ("rewardedWatched", "0"),
            ("interstitialWatched", "0"), ("bannerWatched", "0"));

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "/health", TestContext.Current.CancellationToken)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "/ready", TestContext.Current.CancellationToken)).StatusCode);
        var metrics = await http.GetStringAsync(server.BaseUrl + "/metrics", TestContext.Current.CancellationToken);
        // The [^}]* parts keep the match inside one label set, with endpoint before status, and
        // the closing \b stops a count of 10 or 12 from passing as 1.
        Assert.Matches("""tracker_requests_total\{[^}]*endpoint="/initialize"[^}]*status="200"[^}]*\} 1\b""", metrics);
        Assert.Matches("""tracker_refusals_total\{[^}]*endpoint="/updateSession"[^}]*status="400"[^}]*\} 1\b""", metrics);
        // The instrument's own bucket bounds, not the exporter's defaults (0, 5, 10... seconds).
        Assert.Contains("tracker_request_duration_seconds_bucket{", metrics);
        // A bound of 0.001 seconds lies below the exporter's first step above zero, so it can only
        // come from the instrument's own list.
        Assert.Matches("""tracker_request_duration_seconds_bucket\{[^}]*le="0.001"[^}]*\}""", metrics);
        Assert.Contains("tracker_batch_size_bucket", metrics);
        Assert.Contains("tracker_queue_depth", metrics);
    }

    /// <summary>
    /// Without a token the caller must be on loopback and carry no X-Forwarded-For, since that
    /// header marks a proxied request. With a token only the exact bearer value counts: loopback
    /// alone is refused, and so are a value one character short and the right value under another
    /// scheme.
    /// </summary>
    public static TheoryData<string?, string, string?, string?, bool> Scrapers => new()
    {
        // token, remote address, header, its value, let in
        { null, "127.0.0.1", null, null, true },
        { null, "::1", null, null, true },
        { null, "192.0.2.10", null, null, false },
        { null, "127.0.0.1", "X-Forwarded-For", "127.0.0.1", false },
        { null, "127.0.0.1", "Authorization", "Bearer anything", true },
        { "s3cret", "192.0.2.10", "Authorization", "Bearer s3cret", true },
        { "s3cret", "127.0.0.1", null, null, false },
        { "s3cret", "192.0.2.10", "Authorization", "Bearer s3cre", false },
        { "s3cret", "192.0.2.10", "Authorization", "Basic s3cret", false },
    };

    [Theory]
    [MemberData(nameof(Scrapers))]
    public void MetricsAreForThisMachineOrForTheScrapeToken(string? token, string remote, string? header, string? value, bool allowed)
    {
        var context = new DefaultHttpContext();
        // A DefaultHttpContext has no connection behind it, so the remote address has to be set by
        // hand.
        context.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        if (header is not null)
            context.Request.Headers[header] = value;

        Assert.Equal(allowed, HealthEndpoints.MayScrape(context, token));
    }

    [Fact]
    public async Task WithAScrapeTokenTheMetricsAnswerOnlyItsBearer()
    {
        await using var server = await TrackerServer.StartAsync(new TrackerServerOptions { MetricsToken = "s3cret" }, TestContext.Current.CancellationToken);
        using var http = new HttpClient();

        // Sent without a header while a token is configured, so the request has to be turned away.
        using var without = await http.GetAsync(server.BaseUrl + "/metrics", TestContext.Current.CancellationToken);
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/metrics") { Headers = { { "Authorization", "Bearer s3cret" } } };
        using var with = await http.SendAsync(request, TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.Unauthorized, without.StatusCode);
        // The refusal's body is checked too: a 401 that still carried the metrics would give them
        // away.
        Assert.DoesNotContain("tracker_", await without.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.Equal(HttpStatusCode.OK, with.StatusCode);
        Assert.Contains("tracker_queue_depth", await with.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task ReadinessFailsWhileTheDatabaseIsGoneAndHealthDoesNot()
    {
        // Unavailable holds the reason when no PostgreSQL can be used here, and the test is then
        // skipped with that text.
        if (PostgresCluster.Unavailable is { } reason)
            Assert.Skip(reason);
        // A database of its own, so that dropping it disturbs no other test.
        var connection = await cluster.CreateDatabaseAsync();
        await using var server = await TrackerServer.StartAsync(new TrackerServerOptions { PostgresConnectionString = connection },
            TestContext.Current.CancellationToken);
        using var http = new HttpClient();

        // Dropped only once the server is up, so this tests losing the database while running, not
        // failing to start.
        await cluster.DropDatabaseAsync(connection);

        // The two answers must differ: 503 on readiness tells a load balancer to send no traffic,
        // while 200 on health says the process itself is alive and need not be restarted.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(server.BaseUrl + "/ready", TestContext.Current.CancellationToken)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "/health", TestContext.Current.CancellationToken)).StatusCode);
    }
}
