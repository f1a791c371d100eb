using System.Net;
using Tracker.Storage;
using Tracker.Tests.Support;

namespace Tracker.Tests.Storage;

public class PostgresStoreTests(PostgresCluster cluster)
{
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
    public async Task ALostDatabaseIsAnsweredWithMinusOneSoTheClientRetries()
    {
        SkipWithoutServer();
        var connection = await cluster.CreateDatabaseAsync();
        await using var server = await TestTracker.StartAsync(new TrackerServerOptions { PostgresConnectionString = connection }, TestContext.Current.CancellationToken);
        using var client = new TrackerClient(server.BaseUrl);
        var player = await client.InitializeAsync("device-pg-outage");

        await cluster.DropDatabaseAsync(connection);

        foreach (var path in new[] { "/initialize", "/updatePlayerProgress" })
        {
            var answer = await client.PostAsync(path, EndpointSamples.Fields[path](player));
            Assert.Equal((HttpStatusCode.ServiceUnavailable, -1), (answer.Status, answer.ReturnCode));
        }
    }
}
