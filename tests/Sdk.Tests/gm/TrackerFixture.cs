/*
 * Starts one tracker server for a whole test class, with two games that have the same key and
 * settings; just the second one runs an A/B test. xUnit awaits InitializeAsync before the first
 * test and DisposeAsync after the last, so Tracker is null until the start has finished.
 */
using Tracker;
using Tracker.Configuration;
using Nodes = System.Text.Json.Nodes;

namespace Sdk.Tests.Gm;

/// <summary>A real tracker on a loopback port, shared by the tests of one class.</summary>
public sealed class TrackerFixture : IAsyncLifetime
{
    public const string SecretKey = TrackerServer.DevelopmentSecretKey;
    public const int PlainGameId = 1;
    public const int AbTestGameId = 2;

    /// <summary>The tracker's clock: what it sends as "serverTime".</summary>
    public static readonly DateTimeOffset ServerNow = new(2026, 3, 1, 8, 30, 0, TimeSpan.Zero);

    public const string GameSettingsJson = """{"minClientVersion":1.5,"appStoreId":"987654","trackProgress":true,"liveTuneEnabled":true}""";
    public const string SettingsJson = """{"idfaAuthorizationEnabled":false,"lives":3,"greeting":"hi"}""";

    public TrackerServer Tracker { get; private set; } = null!;

    public async ValueTask InitializeAsync()
    {
        // Parses the JSON anew on each call, so the two games get separate node trees; a JsonNode
        // can have one parent at most.
        TrackerGame Game(int id) => TrackerGame.WithSecretKey(id, SecretKey) with
        {
            GameSettings = Nodes.JsonNode.Parse(GameSettingsJson)!.AsObject(),
            Settings = Nodes.JsonNode.Parse(SettingsJson)!.AsObject(),
        };
        Tracker = await TestTracker.StartAsync(new TrackerServerOptions
        {
            Games = [Game(PlainGameId), Game(AbTestGameId) with { AbTest = new TrackerAbTest(7, 1) }],
            Time = new FixedTime(ServerNow),
        });
    }

    public async ValueTask DisposeAsync() => await Tracker.DisposeAsync();
}
