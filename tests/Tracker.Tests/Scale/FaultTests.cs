using Tracker.Storage;
using Tracker.Tests.Support;

namespace Tracker.Tests.Scale;

/// <summary>Faults under load, bounded and on loopback: PostgreSQL restarted under one instance,
/// and one of three instances behind HAProxy killed. Every upload the clients sent is stored once:
/// none lost, none counted twice, in the rows and in the rollups.</summary>
public class FaultTests(PostgresCluster cluster)
{
    private const int Clients = 12;
    private const int UploadsPerClient = 30;

    private static async Task<long[]> RegisterAsync(string baseUrl)
    {
        using var client = new TrackerClient(baseUrl);
        var players = new long[Clients];
        for (var i = 0; i < Clients; i++)
            players[i] = await client.InitializeAsync($"device-fault-{i}");
        return players;
    }

    /// <summary>Runs the load, injects the fault once the holding clients hold (the others still
    /// sending), then lets them go on.</summary>
    private static async Task RunWithFaultAsync(RetryingLoad load, Func<Task> fault)
    {
        var running = load.RunAsync();
        while (load.Held < load.Holding && !running.IsCompleted)
            await Task.Delay(5);
        var sentBefore = load.Sent;
        await fault();
        load.Release();
        await running;
        Assert.True(load.Sent > sentBefore, "no upload was sent after the fault");
    }

    private static async Task AssertEachUploadStoredOnceAsync(TrackerStore store, RetryingLoad load)
    {
        Assert.Equal(0, load.Failures);
        var (rows, distinct, rolledUp) = await store.ReadAsync(c => Sql.Rows(c, """
            SELECT (SELECT COUNT(*) FROM progress),
                   (SELECT COUNT(*) FROM (SELECT DISTINCT player_id, step_name, status, step_duration FROM progress) AS d),
                   (SELECT COALESCE(SUM(records), 0) FROM rollup_steps)
            """, r => (Sql.Long(r, 0), Sql.Long(r, 1), Sql.Long(r, 2))).Single());
        Assert.Equal((load.ExpectedRecords, load.ExpectedRecords, load.ExpectedRecords), (rows, distinct, rolledUp));
    }

    [Fact]
    public async Task APostgresRestartUnderLoadLosesNothing()
    {
        if (PostgresCluster.Unavailable is { } reason)
            Assert.Skip(reason);
        // A server of its own: restarting the shared one would fail the other tests' requests.
        await using var own = new PostgresCluster();
        await using var server = await TrackerServer.StartAsync(new TrackerServerOptions
        {
            PostgresConnectionString = await own.CreateDatabaseAsync(),
        }, TestContext.Current.CancellationToken);
        var load = new RetryingLoad(server.BaseUrl, await RegisterAsync(server.BaseUrl), UploadsPerClient);

        await RunWithFaultAsync(load, own.RestartAsync);

        await AssertEachUploadStoredOnceAsync(server.Services.GetRequiredService<TrackerStore>(), load);
        TestContext.Current.TestOutputHelper?.WriteLine($"{load.ExpectedRecords} records, {load.Retries} retries by the clients");
    }

    [Fact]
    public async Task OneOfThreeInstancesKilledUnderLoadLosesNothingAndCountsNothingTwice()
    {
        if (TrackerInstances.Unavailable is { } reason)
            Assert.Skip(reason);
        var connectionString = await cluster.CreateDatabaseAsync();
        await using var instances = await TrackerInstances.StartAsync(connectionString, 3);
        var load = new RetryingLoad(instances.BaseUrl, await RegisterAsync(instances.BaseUrl), UploadsPerClient);

        await RunWithFaultAsync(load, () =>
        {
            instances.Kill(1);
            return Task.CompletedTask;
        });

        // Read through a tracker of the test's own on the same database.
        await using var reader = await TrackerServer.StartAsync(new TrackerServerOptions { PostgresConnectionString = connectionString },
            TestContext.Current.CancellationToken);
        await AssertEachUploadStoredOnceAsync(reader.Services.GetRequiredService<TrackerStore>(), load);
        Assert.Equal(Clients, await reader.Services.GetRequiredService<TrackerStore>().ReadAsync(c =>
            Convert.ToInt64(Sql.Scalar(c, null, "SELECT SUM(active_players) FROM rollup_days"))));
        TestContext.Current.TestOutputHelper?.WriteLine($"{load.ExpectedRecords} records, {load.Retries} retries by the clients");
    }
}
