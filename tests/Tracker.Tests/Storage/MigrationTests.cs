/*
 * Builds databases in the first schema by hand, starts the tracker on them and checks that its
 * migrations keep the rows, fill the rollups and end in the same schema as a new database. The
 * abstract class holds the tests that both stores share; the two subclasses supply an old and a
 * new database for SQLite and PostgreSQL, and xUnit runs the inherited tests once for each. Fill
 * writes the old rows over a bare connection before a server starts, and the assertions rely on
 * its ids, timestamps and counts.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tracker.Storage;
using Tracker.Storage.Migrations;
using Tracker.Storage.Rollups;
using Tracker.Tests.Support;

namespace Tracker.Tests.Storage;

/// <summary>Versioned schema steps over a database made by the tracker before they existed, on
/// both stores, and several PostgreSQL instances starting together.</summary>
public abstract class MigrationTests
{
    /// <summary>A database as the tracker of before created it (no version table), holding one
    /// player, its upload of <see cref="EndpointSamples.Progress"/> (keyed on each row then) and two
    /// payments with the same receipt, which that tracker stored twice.</summary>
    protected abstract Task<TrackerServerOptions> OldDatabaseAsync(Action<DbConnection> fill);

    /// <summary>A database that does not exist yet (no tables).</summary>
    protected abstract Task<TrackerServerOptions> NewDatabaseAsync();

    /// <summary>Every table's columns (name, type, null or not) and every index and key (unique or
    /// not, over which columns), one line each, sorted.</summary>
    private static List<string> Schema(DbConnection c) => Sql.Rows(c, c is SqliteConnection
        ? """
            SELECT m.name || ' column ' || p.name || ' ' || p.type || ' notnull=' || p."notnull" || ' pk=' || p.pk
            FROM sqlite_master m, pragma_table_info(m.name) p WHERE m.type = 'table'
            UNION ALL
            SELECT m.name || ' index ' || CASE WHEN l.origin = 'c' THEN l.name ELSE l.origin END || ' unique=' || l."unique"
                   || ' (' || (SELECT group_concat(i.name, ', ') FROM (SELECT name FROM pragma_index_info(l.name) ORDER BY seqno) i) || ')'
            FROM sqlite_master m, pragma_index_list(m.name) l WHERE m.type = 'table'
            """
        : """
            SELECT table_name || ' column ' || column_name || ' ' || data_type || ' nullable=' || is_nullable || ' identity=' || is_identity
            FROM information_schema.columns WHERE table_schema = current_schema()
            UNION ALL
            SELECT tablename || ' index ' || indexdef FROM pg_indexes WHERE schemaname = current_schema()
            """, r => r.GetString(0)).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Runs only the first step's statements and records no version, so the tracker has to
    /// recognise the old schema without a version table. The timestamps 5 and 6 fall on day 0,
    /// which the rollup assertions expect.
    /// </summary>
    private static void Fill(DbConnection c)
    {
        foreach (var statement in M001Tables.Statements(c is SqliteConnection ? SqlDialect.Sqlite : SqlDialect.Postgres))
            Sql.Execute(c, null, statement);
        // As the first row in an empty table this player gets id 1, which the progress and payment
        // rows below refer to.
        Sql.Execute(c, null, """
            INSERT INTO players (game_id, device_id, platform, initialize_count, created_at, last_seen_at)
            VALUES (1, 'device-old', 0, 1, 5, 5)
            """);
        // The endpoint's own parser and hash produce these rows, so a later resend of the same
        // text can be matched to them. The hash covers the whole upload and is the same on each of
        // its rows.
        foreach (var record in Tracker.Endpoints.ProgressEndpoint.Parse(EndpointSamples.Progress))
            Sql.Execute(c, null, """
                INSERT INTO progress (game_id, player_id, step_name, status, step_count, step_duration, batch_hash, received_at)
                VALUES (1, 1, @step, @status, @count, @duration, @hash, 6)
                """, ("@step", record.StepName), ("@status", record.Status), ("@count", record.StepCount), ("@duration", record.StepDuration),
                ("@hash", Tracker.Endpoints.ProgressEndpoint.BatchHash(EndpointSamples.Progress)));
        // Two identical receipts: the upgrade has to keep both, although a new payment with a
        // known receipt is not stored again.
        for (var i = 0; i < 2; i++)
            Sql.Execute(c, null, """
                INSERT INTO payments (game_id, player_id, is_subscription, receipt, user_initiated, received_at)
                VALUES (1, 1, 0, 'receipt-old', 1, 6)
                """);
    }

    [Fact]
    public async Task ADatabaseOfTheFirstSchemaIsUpgradedAndKeepsItsRows()
    {
        var options = await OldDatabaseAsync(Fill);
        await using var server = await TrackerServer.StartAsync(options, TestContext.Current.CancellationToken);
        using var client = new TrackerClient(server.BaseUrl);
        var store = server.Services.GetRequiredService<TrackerStore>();
        // The rows stored before are rolled up once: day 0 had the player's start and both payments.
        Assert.Equal([new DayTotals(0, 1, 1, 0, 0, 0, 2)], await store.ReadDaysAsync(1, 0, 0));
        Assert.Equal([new RetentionCell(0, 0, 1)], await store.ReadRetentionAsync(1, 0, 0));
        // The upgrade puts its rollups under shard 0 alone. This is read before the requests below
        // can add to the rollups.
        Assert.Equal([0L], await store.ReadAsync(c => Sql.Rows(c, "SELECT DISTINCT shard FROM rollup_days", r => Sql.Long(r, 0))));

        // Id 1 shows that the old player was found by its device and not registered anew.
        Assert.Equal(1, await client.InitializeAsync("device-old"));
        var versions = await store.ReadAsync(c => Migrator.AppliedVersions(c));
        Assert.Equal(Migration.All.Select(m => (long)m.Version).ToHashSet(), versions);
        Assert.Equal(2, await Rows.CountAsync(server, "payments"));
        // The old rows keep keys of their own; new payments are keyed by their receipt.
        var payment = EndpointSamples.Fields["/payment"](1);
        var first = await client.PostAsync("/payment", payment);
        var again = await client.PostAsync("/payment", payment);
        Assert.Equal(first.Json["paymentId"]!.GetValue<long>(), again.Json["paymentId"]!.GetValue<long>());
        // Two old rows plus one new: the second post returned the first one's id and added
        // nothing.
        Assert.Equal(3, await Rows.CountAsync(server, "payments"));
        // The upload stored before is still known when it is sent again; a new one is stored.
        var resent = await client.PostAsync("/updatePlayerProgress", [("playerId", "1"), ("progress", EndpointSamples.Progress)]);
        // The sample holds two records. Sent again without an uploadId, both are recognised from
        // the old rows, so 0 are stored and 2 repeated.
        Assert.Equal((0, 2), (resent.Json["storedRecords"]!.GetValue<int>(), resent.Json["repeatedRecords"]!.GetValue<int>()));
        // An uploadId of its own makes the same text a different upload, so both records are
        // stored and the table grows from 2 to 4.
        var fresh = await client.PostAsync("/updatePlayerProgress", [("playerId", "1"), ("progress", EndpointSamples.Progress), ("uploadId", "new")]);
        Assert.Equal(2, fresh.Json["storedRecords"]!.GetValue<int>());
        Assert.Equal(4, await Rows.CountAsync(server, "progress"));
    }

    [Fact]
    public async Task ANewDatabaseGetsTheSchemaAnUpgradedOneHas()
    {
        var token = TestContext.Current.CancellationToken;
        List<string> upgraded, created;
        // The old database comes first on purpose: on PostgreSQL, that call also skips the test
        // when no server is available.
        await using (var server = await TrackerServer.StartAsync(await OldDatabaseAsync(Fill), token))
            upgraded = await server.Services.GetRequiredService<TrackerStore>().ReadAsync(Schema);
        await using (var server = await TrackerServer.StartAsync(await NewDatabaseAsync(), token))
        {
            var store = server.Services.GetRequiredService<TrackerStore>();
            created = await store.ReadAsync(Schema);
            Assert.Equal(Migration.All.Select(m => (long)m.Version).ToHashSet(), await store.ReadAsync(c => Migrator.AppliedVersions(c)));
        }

        // Guards the comparison below, which two schemas that both lack this column, or two empty
        // lists, would also pass.
        Assert.Contains(created, line => line.StartsWith("rollup_days column shard ", StringComparison.Ordinal));
        // Schema sorts its lines, so the order in which tables and indexes were created does not
        // matter, but the columns, types and index definitions do.
        Assert.Equal(upgraded, created);
    }

    [Fact]
    public async Task ADatabaseOfANewerTrackerIsNotTouched()
    {
        // The version table is made by hand on top of a filled database, with a version far above
        // the ones this tracker knows.
        var options = await OldDatabaseAsync(c =>
        {
            Fill(c);
            Sql.Execute(c, null, "CREATE TABLE schema_versions (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)");
            Sql.Execute(c, null, "INSERT INTO schema_versions VALUES (1000, 'from the future', 0)");
        });

        // The start itself must fail and name the version it found, before any server is handed
        // back.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TrackerServer.StartAsync(options, TestContext.Current.CancellationToken));
        Assert.Contains("version 1000", error.Message);
    }
}

/// <summary>
/// Runs the shared tests on a file in a temporary folder, with a new instance, and so a new folder,
/// for each test.
/// </summary>
public sealed class MigrationOnSqlite : MigrationTests, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tracker-migrate-").FullName;

    protected override Task<TrackerServerOptions> OldDatabaseAsync(Action<DbConnection> fill)
    {
        // Uses the tracker's own file name, so that the server started on this folder opens this
        // very database.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, TrackerApp.DatabaseFileName)}"))
        {
            connection.Open();
            fill(connection);
        }
        // This connection was pooled, so disposing it left the file open; clearing the pools lets
        // go of it before the server starts.
        SqliteConnection.ClearAllPools();
        return Task.FromResult(new TrackerServerOptions { DataDirectory = _folder });
    }

    /// <summary>
    /// Must not point at _folder: in the schema comparison the old database is already there when a
    /// new one is asked for.
    /// </summary>
    protected override Task<TrackerServerOptions> NewDatabaseAsync() => Task.FromResult(new TrackerServerOptions());

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>
/// Runs the shared tests on PostgreSQL, with a database created for each call, and adds the race
/// between several starting instances.
/// </summary>
public sealed class MigrationOnPostgres(PostgresCluster cluster) : MigrationTests
{
    protected override async Task<TrackerServerOptions> OldDatabaseAsync(Action<DbConnection> fill)
    {
        // Assert.Skip throws, so nothing below runs without a PostgreSQL server.
        if (PostgresCluster.Unavailable is { } reason)
            Assert.Skip(reason);
        var connectionString = await cluster.CreateDatabaseAsync();
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            fill(connection);
        }
        return new TrackerServerOptions { PostgresConnectionString = connectionString };
    }

    /// <summary>
    /// Has no availability check of its own and relies on OldDatabaseAsync having run earlier in
    /// the same test.
    /// </summary>
    protected override async Task<TrackerServerOptions> NewDatabaseAsync() =>
        new() { PostgresConnectionString = await cluster.CreateDatabaseAsync() };

    [Fact]
    public async Task InstancesStartingTogetherApplyEachStepOnce()
    {
        if (PostgresCluster.Unavailable is { } reason)
            Assert.Skip(reason);
        var connectionString = await cluster.CreateDatabaseAsync();

        // The three starts overlap on a database without tables, so they compete to apply the same
        // steps.
        var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ =>
            TrackerServer.StartAsync(new TrackerServerOptions { PostgresConnectionString = connectionString }, TestContext.Current.CancellationToken)));
        try
        {
            var store = servers[0].Services.GetRequiredService<TrackerStore>();
            // One row for each step, not three: the instances that came later must find the steps
            // recorded and leave them alone.
            Assert.Equal(Migration.All.Count, await store.ReadAsync(c =>
                Convert.ToInt64(Sql.Scalar(c, null, "SELECT COUNT(*) FROM schema_versions"))));
        }
        finally
        {
            // The servers sit in an array, which await using cannot take, so they are disposed
            // here even when the assertion fails.
            foreach (var server in servers)
                await server.DisposeAsync();
        }
    }
}
