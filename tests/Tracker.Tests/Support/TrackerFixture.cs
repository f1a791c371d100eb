using System.Text.Json.Nodes;
using Tracker.Configuration;

namespace Tracker.Tests.Support;

/// <summary>One tracker for a test class: the development game (1) and a game (2) with an A/B
/// test, a quality setting and its own settings, on a clock that stands still. This one stores
/// into SQLite; <see cref="PostgresTrackerFixture"/> into PostgreSQL.</summary>
public class TrackerFixture : IAsyncLifetime
{
    public static readonly DateTimeOffset Now = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);

    public static readonly TrackerGame TunedGame = TrackerGame.WithSecretKey(2, "second-key") with
    {
        GameSettings = new JsonObject { ["trackProgress"] = true, ["minClientVersion"] = 1.5, ["appStoreId"] = "123" },
        Settings = new JsonObject { ["hint"] = "on", ["lives"] = 3 },
        QualitySetting = 4,
        AbTest = new TrackerAbTest(7, 2),
    };

    public FixedTime Time { get; } = new(Now);
    public TrackerServer Server { get; private set; } = null!;

    /// <summary>Why the fixture's store cannot run on this machine (tests then skip).</summary>
    protected virtual string? SkipReason => null;

    protected virtual Task<string?> PostgresConnectionStringAsync() => Task.FromResult<string?>(null);

    public async ValueTask InitializeAsync()
    {
        if (SkipReason is not null)
            return;
        var games = new List<TrackerGame>(GameFileLoader.Defaults()) { TunedGame };
        Server = await TestTracker.StartAsync(new TrackerServerOptions
        {
            Games = games,
            Time = Time,
            PostgresConnectionString = await PostgresConnectionStringAsync(),
        });
    }

    public TrackerClient Client(long gameId = 1, string secretKey = "dev-secret-key")
    {
        if (SkipReason is { } reason)
            Assert.Skip(reason);
        return new TrackerClient(Server.BaseUrl, gameId, secretKey);
    }

    public TrackerClient TunedClient() => Client(2, "second-key");

    public async ValueTask DisposeAsync()
    {
        if (Server is not null)
            await Server.DisposeAsync();
    }
}

/// <summary>The same tracker on a database of the shared throwaway PostgreSQL cluster.</summary>
public sealed class PostgresTrackerFixture(PostgresCluster cluster) : TrackerFixture
{
    public string? ConnectionString { get; private set; }

    protected override string? SkipReason => PostgresCluster.Unavailable;

    protected override async Task<string?> PostgresConnectionStringAsync() =>
        ConnectionString = await cluster.CreateDatabaseAsync();
}
