using System.Text.Json.Nodes;
using Tracker.Configuration;

namespace Tracker.Tests.Support;

/// <summary>One tracker for a test class: the development game (1) and a game (2) with an A/B
/// test, a quality setting and its own settings, on a clock that stands still.</summary>
public sealed class TrackerFixture : IAsyncLifetime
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

    public async ValueTask InitializeAsync()
    {
        var games = new List<TrackerGame>(Configuration.GameFileLoader.Defaults()) { TunedGame };
        Server = await TrackerServer.StartAsync(new TrackerServerOptions { Games = games, Time = Time });
    }

    public TrackerClient Client(long gameId = 1, string secretKey = "dev-secret-key") => new(Server.BaseUrl, gameId, secretKey);

    public TrackerClient TunedClient() => Client(2, "second-key");

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
