using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tracker.Configuration;
using Tracker.Storage;
using Tracker.Storage.Migrations;
using Tracker.Tests.Support;

namespace Tracker.Tests.Views;

/// <summary>Four players over a month, reported through the real endpoints on a moving clock, with
/// answers worked out by hand (the view tests list them):
/// A installs on day 0 (2026-01-02) and plays 75 s (fails then wins L001, wins L002, buys for 1.99 EUR),
/// comes back on day 1 (60 s of session data) and on day 7; B installs on day 0, reports nothing and
/// comes back on day 30; C installs on day 1 (wins L001, fails L002, buys for 4.99 USD in a 120 s
/// session) and comes back on day 2 (a restore after 40 s); D installs on day 1 and fails L001 in 15 s.
/// A and B report group 1 of test 7 on day 0, C and D group 2 on day 1. The clock ends on day 31.</summary>
public class ViewFixture : IAsyncLifetime
{
    public static readonly DateTimeOffset Day0 = new(2026, 1, 2, 0, 0, 0, TimeSpan.Zero);
    public const string Range = "game=1&from=2026-01-02&to=2026-02-02";

    public FixedTime Time { get; } = new(Day0);
    public TrackerServer Server { get; private set; } = null!;

    private TrackerServerOptions _options = null!;
    private readonly List<TrackerServer> _others = [];

    /// <summary>Trackers on the same database taking the requests in turn, as behind a load balancer;
    /// the views are read from the first.</summary>
    protected virtual int Instances => 1;

    protected virtual Task<string?> DatabaseAsync() => Task.FromResult<string?>(null);

    /// <summary>The SQLite folder; a temporary one of the server's own when null.</summary>
    protected virtual string? Folder => null;

    /// <summary>Runs once the month is seeded and the clock has reached its end.</summary>
    protected virtual Task SeededAsync() => Task.CompletedTask;

    public async ValueTask InitializeAsync()
    {
        _options = new TrackerServerOptions
        {
            Games = [.. GameFileLoader.Defaults(), TrackerFixture.TunedGame],
            Time = Time,
            PostgresConnectionString = await DatabaseAsync(),
            DataDirectory = Folder,
        };
        if (_options.PostgresConnectionString is null && this is PostgresViewFixture)
            return;
        Server = await TrackerServer.StartAsync(_options);
        for (var i = 1; i < Instances; i++)
            _others.Add(await TrackerServer.StartAsync(_options));
        using var client = new TakingTurns([Server, .. _others]);

        var a = await Init(client, "A", 0, 10);
        await At(0, 10, 0, 30, () => client.PostAsync("/updatePlayerProgress", ("playerId", $"{a}"), ("progress", Step("L001", 0, 20))));
        await At(0, 10, 0, 50, () => client.PostAsync("/payment", Payment(a, "1.99", "EUR", true)));
        await At(0, 10, 1, 15, () => client.PostAsync("/updatePlayerProgress", ("playerId", $"{a}"),
            ("progress", $"[{Record("L001", 1, 40)},{Record("L002", 1, 30)}]")));
        var b = await Init(client, "B", 0, 11);
        foreach (var (player, group) in new[] { (a, 1), (b, 1) })
            await At(0, 11, 0, 10, () => client.PostAsync("/updatePlayerAbTestAttributes", ("playerId", $"{player}"), ("abTestId", "7"), ("abTestGroup", $"{group}")));

        await Init(client, "A", 1, 9);
        await At(1, 9, 0, 30, () => client.PostAsync("/updateSessionData", ("playerId", $"{a}"), ("sessionData", SessionData(a, 1))));
        await At(1, 9, 1, 0, () => client.PostAsync("/updateSessionData", ("playerId", $"{a}"), ("sessionData", SessionData(a, 2))));
        var c = await Init(client, "C", 1, 12);
        await At(1, 12, 1, 0, () => client.PostAsync("/payment", Payment(c, "4.99", "USD", true)));
        await At(1, 12, 2, 0, () => client.PostAsync("/updatePlayerProgress", ("playerId", $"{c}"),
            ("progress", $"[{Record("L001", 1, 50)},{Record("L002", 0, 10)}]")));
        var d = await Init(client, "D", 1, 13);
        await At(1, 13, 0, 15, () => client.PostAsync("/updatePlayerProgress", ("playerId", $"{d}"), ("progress", Step("L001", 0, 15))));
        foreach (var (player, group) in new[] { (c, 2), (d, 2) })
            await At(1, 13, 0, 10, () => client.PostAsync("/updatePlayerAbTestAttributes", ("playerId", $"{player}"), ("abTestId", "7"), ("abTestGroup", $"{group}")));

        await Init(client, "C", 2, 8);
        await At(2, 8, 0, 40, () => client.PostAsync("/payment", Payment(c, "1.99", "USD", false)));
        foreach (var (model, quality, initial, final) in new[] { ("Desktop", 4, 30, 45), ("Desktop", 8, 50, 58), ("Laptop", 4, 20, 24) })
            await At(2, 9, 0, 0, () => client.PostAsync("/performance", ("deviceModel", model), ("deviceOs", "Linux"),
                ("qualitySetting", $"{quality}"), ("initialFps", $"{initial}"), ("finalFps", $"{final}")));

        await Init(client, "A", 7, 10);
        await Init(client, "B", 30, 10);
        Time.Now = Day0.AddDays(31).AddHours(12);
        await SeededAsync();
    }

    /// <summary>Stops the server, takes the console's rollups (schema steps 5 and 6) out of its database as if
    /// it had been made before them, and starts it again: the start rolls the stored rows up.</summary>
    protected async Task RollUpStoredRowsAgainAsync()
    {
        await Server.DisposeAsync();
        var dialect = _options.PostgresConnectionString is null ? SqlDialect.Sqlite : SqlDialect.Postgres;
        var steps = Migration.All.Where(m => m.Name is "console rollups" or "test group rollups").ToList();
        // The tables come back without their writer shards, which the later step then adds again.
        var versions = steps.Append(Migration.All.Single(m => m.Name == "writer shards")).Select(m => m.Version);
        var tables = steps.SelectMany(m => m.Statements(dialect))
            .Select(s => System.Text.RegularExpressions.Regex.Match(s, @"^\s*CREATE TABLE (\w+)"))
            .Where(m => m.Success && m.Groups[1].Value != "backfill_sessions").Select(m => m.Groups[1].Value);
        await using (DbConnection connection = dialect == SqlDialect.Sqlite
            ? new SqliteConnection($"Data Source={Path.Combine(Folder!, TrackerApp.DatabaseFileName)};Pooling=False")
            : new NpgsqlConnection(_options.PostgresConnectionString))
        {
            await connection.OpenAsync();
            foreach (var statement in tables.Select(t => $"DROP TABLE {t}").Append("DROP INDEX IF EXISTS players_by_test")
                .Concat(versions.Select(v => $"DELETE FROM schema_versions WHERE version = {v}")))
                Sql.Execute(connection, null, statement);
        }
        Server = await TrackerServer.StartAsync(_options);
    }

    private async Task<long> Init(TakingTurns client, string device, int day, int hour)
    {
        Time.Now = Day0.AddDays(day).AddHours(hour);
        return await client.InitializeAsync("device-view-" + device);
    }

    private async Task At(int day, int hour, int minute, int second, Func<Task<Answer>> request)
    {
        Time.Now = Day0.AddDays(day).AddHours(hour).AddMinutes(minute).AddSeconds(second);
        var answer = await request();
        Assert.Equal(0, answer.ReturnCode);
    }

    private static string Record(string step, int status, int seconds) =>
        $$"""{"stepName":"{{step}}","stepCount":1,"stepDuration":{{seconds}},"status":{{status}}}""";

    /// <summary>One client per tracker, each request sent by the next.</summary>
    private sealed class TakingTurns(IEnumerable<TrackerServer> servers) : IDisposable
    {
        private readonly TrackerClient[] _clients = servers.Select(s => new TrackerClient(s.BaseUrl)).ToArray();
        private int _next;

        private TrackerClient Next() => _clients[_next++ % _clients.Length];

        public Task<Answer> PostAsync(string endpoint, params (string Name, string Value)[] fields) => Next().PostAsync(endpoint, fields);

        public Task<long> InitializeAsync(string deviceId) => Next().InitializeAsync(deviceId);

        public void Dispose()
        {
            foreach (var client in _clients)
                client.Dispose();
        }
    }

    private static string Step(string step, int status, int seconds) => $"[{Record(step, status, seconds)}]";

    private static (string, string)[] Payment(long player, string price, string currency, bool userInitiated) =>
        [("playerId", $"{player}"), ("isSubscription", "0"), ("receipt", $"receipt-{player}-{price}"), ("price", price),
         ("currency", currency), ("userInitiated", userInitiated ? "1" : "0")];

    private static string SessionData(long player, int n) =>
        $$"""{"impressionDataList":[{"k":"{{player}}_{{n}}","d":30,"i":"{\"impressionDataList\":[]}"}]}""";

    public virtual async ValueTask DisposeAsync()
    {
        foreach (var other in _others)
            await other.DisposeAsync();
        if (Server is not null)
            await Server.DisposeAsync();
    }
}

public class PostgresViewFixture(PostgresCluster cluster) : ViewFixture
{
    protected override async Task<string?> DatabaseAsync() =>
        PostgresCluster.Unavailable is null ? await cluster.CreateDatabaseAsync() : null;
}

/// <summary>The month seeded, then rolled up again from its stored rows, as an upgrade does.</summary>
public sealed class UpgradedViewFixture : ViewFixture
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tracker-views-upgrade-").FullName;

    protected override string? Folder => _folder;

    protected override Task SeededAsync() => RollUpStoredRowsAgainAsync();

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>The month seeded through two trackers on one database taking turns, each writing the
/// rollup rows of its own writer shards.</summary>
public sealed class TwoInstancesViewFixture(PostgresCluster cluster) : PostgresViewFixture(cluster)
{
    protected override int Instances => 2;

    protected override async Task SeededAsync()
    {
        // The views' sums over shards are only put to the test when the rows are spread over several.
        var shards = await Server.Services.GetRequiredService<TrackerStore>().ReadAsync(c =>
            Convert.ToInt64(Sql.Scalar(c, null, "SELECT COUNT(DISTINCT shard) FROM rollup_days")));
        Assert.True(shards >= 2, $"the rollups of two trackers fell in {shards} shard");
    }
}

public sealed class UpgradedPostgresViewFixture(PostgresCluster cluster) : PostgresViewFixture(cluster)
{
    protected override Task SeededAsync() => RollUpStoredRowsAgainAsync();
}
