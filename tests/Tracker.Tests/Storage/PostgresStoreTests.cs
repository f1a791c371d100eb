/*
 * Runs whole trackers against a real PostgreSQL database and checks what their clients are told. A
 * test first skips itself if no server can be had, then creates a database of its own, starts one
 * or two trackers on its connection string and talks to them over HTTP. Trackers given the same
 * string share nothing but that database, so a player or upload one of them knows of must have
 * come through it. The last two tests drop the database under a running tracker and check the
 * failure answers.
 */
using System.Net;
using Tracker.Storage;
using Tracker.Tests.Support;

namespace Tracker.Tests.Storage;

public class PostgresStoreTests(PostgresCluster cluster)
{
    /// <summary>
    /// Has to come before CreateDatabaseAsync, which needs the server; Assert.Skip throws, so the
    /// rest of the test does not run.
    /// </summary>
    private static void SkipWithoutServer()
    {
        if (PostgresCluster.Unavailable is { } reason)
            Assert.Skip(reason);
    }

    [Fact]
    public async Task AConnectionStringSelectsPostgresAndPlayersSurviveARestart()
    {
        SkipWithoutServer();
        var connection = await cluster.CreateDatabaseAsync();
        // Kept outside the first server's block: that server is disposed before the second starts,
        // so an equal id can only come from the database.
        long first;
        await using (var server = await TestTracker.StartAsync(new TrackerServerOptions { PostgresConnectionString = connection }, TestContext.Current.CancellationToken))
        {
            Assert.Equal(SqlDialect.Postgres, server.Services.GetRequiredService<TrackerStore>().Dialect);
            using var client = new TrackerClient(server.BaseUrl);
            first = await client.InitializeAsync("device-pg-restart");
        }
        await using (var server = await TestTracker.StartAsync(new TrackerServerOptions { PostgresConnectionString = connection }, TestContext.Current.CancellationToken))
        {
            using var client = new TrackerClient(server.BaseUrl);
            Assert.Equal(first, await client.InitializeAsync("device-pg-restart"));
        }
    }

    [Fact]
    public async Task AnUploadResentToAnotherInstanceIsTakenOnce()
    {
        SkipWithoutServer();
        var connection = await cluster.CreateDatabaseAsync();
        var options = new TrackerServerOptions { PostgresConnectionString = connection };
        await using var first = await TestTracker.StartAsync(options, TestContext.Current.CancellationToken);
        await using var second = await TestTracker.StartAsync(options, TestContext.Current.CancellationToken);
        using var one = new TrackerClient(first.BaseUrl);
        using var other = new TrackerClient(second.BaseUrl);
        // Registered through the first instance only; the other one has to find the player in the
        // shared database.
        var player = await one.InitializeAsync("device-pg-resend");
        (string, string)[] upload = [("playerId", $"{player}"), ("progress", EndpointSamples.Progress), ("uploadId", "pg-resend")];

        var taken = await one.PostAsync("/updatePlayerProgress", upload);
        // Both copies at once on the other instance: one finds the first's key, the other waits for it.
        var resent = await Task.WhenAll(other.PostAsync("/updatePlayerProgress", upload), other.PostAsync("/updatePlayerProgress", upload));

        // The sample holds two records. The first upload stores both; each resend still returns 0
        // but reports 0 stored and 2 repeated.
        Assert.Equal(2, taken.Json["storedRecords"]!.GetValue<int>());
        Assert.All(resent, a => Assert.Equal((0, 0, 2), (a.ReturnCode, a.Json["storedRecords"]!.GetValue<int>(), a.Json["repeatedRecords"]!.GetValue<int>())));
        // Two rows after three posts; a resend taken as new would make it four or six.
        Assert.Equal(2, await Rows.CountAsync(second, "progress"));
    }

    [Fact]
    public async Task ALostDatabaseIsAnsweredWithMinusOneSoTheClientRetries()
    {
        SkipWithoutServer();
        var connection = await cluster.CreateDatabaseAsync();
        await using var server = await TestTracker.StartAsync(new TrackerServerOptions { PostgresConnectionString = connection }, TestContext.Current.CancellationToken);
        using var client = new TrackerClient(server.BaseUrl);
        var player = await client.InitializeAsync("device-pg-outage");

        // The player is registered before the drop, so the answers below are due to the lost
        // database and not to an unknown player.
        await cluster.DropDatabaseAsync(connection);

        foreach (var path in new[] { "/initialize", "/updatePlayerProgress" })
        {
            var answer = await client.PostAsync(path, EndpointSamples.Fields[path](player));
            Assert.Equal((HttpStatusCode.ServiceUnavailable, -1), (answer.Status, answer.ReturnCode));
        }
    }

    [Fact]
    public async Task TheConsoleSaysSoWhenTheDatabaseIsDown()
    {
        SkipWithoutServer();
        var connection = await cluster.CreateDatabaseAsync();
        await using var server = await TrackerServer.StartAsync(new TrackerServerOptions { PostgresConnectionString = connection }, TestContext.Current.CancellationToken);
        await cluster.DropDatabaseAsync(connection);
        using var session = new ConsoleSession(server);

        // The same view is asked for as a page and as data: both answer 503, the page with
        // readable HTML and the API with an error field.
        using var page = await session.GetAsync("/tracker/dashboard/funnel");
        using var api = await session.GetAsync("/tracker/api/views/funnel");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
        Assert.Equal("text/html; charset=utf-8", page.Content.Headers.ContentType!.ToString());
        Assert.Contains("The database cannot be reached", await page.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, api.StatusCode);
        Assert.Contains("\"error\"", await api.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }
}
