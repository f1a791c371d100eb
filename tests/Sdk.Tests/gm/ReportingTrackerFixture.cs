/*
 * Runs one loopback tracker shared by the tests of a class, which pick a backend behaviour by
 * starting the SDK with the matching game id. xunit awaits InitializeAsync before the first of
 * those tests and DisposeAsync after the last, so Tracker is usable only in between.
 */
using Tracker;
using Tracker.Configuration;
using Nodes = System.Text.Json.Nodes;

namespace Sdk.Tests.Gm;

/// <summary>A real tracker on a loopback port with one game per reporting mode the tests need.</summary>
public sealed class ReportingTrackerFixture : IAsyncLifetime
{
    /// <summary>Impression-based session reporting, progress tracked, no live tuning.</summary>
    public const int ImpressionGame = 11;
    /// <summary>
    /// Constants, so that they can stand in InlineData attributes. Each id needs an entry in the
    /// Games list below.
    /// </summary>
    public const int LegacyGame = 12;
    public const int UntrackedProgressGame = 13;
    public const int LiveTuneGame = 14;
    public const int RemoteQualityGame = 15;
    public const int MinVersionGame = 16;

    /// <summary>The tracker's clock, sent as "serverTime".</summary>
    public static readonly DateTimeOffset ServerNow = new(2026, 5, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Null until InitializeAsync has run.
    /// </summary>
    public TrackerServer Tracker { get; private set; } = null!;

    public async ValueTask InitializeAsync()
    {
        // All games share the development secret key and the same remote settings and differ in
        // their game settings. The JSON is parsed anew on each call, so no two games hold the same
        // node object.
        static TrackerGame Game(int id, string gameSettings) => TrackerGame.WithSecretKey(id, TrackerServer.DevelopmentSecretKey) with
        {
            GameSettings = Nodes.JsonNode.Parse(gameSettings)!.AsObject(),
            Settings = Nodes.JsonNode.Parse("""{"idfaAuthenticationOnInitialize":true}""")!.AsObject(),
        };
        Tracker = await TestTracker.StartAsync(new TrackerServerOptions
        {
            Games =
            [
                Game(ImpressionGame, """{"trackProgress":true}"""),
                Game(LegacyGame, """{"trackProgress":true,"legacyMarketingEnabled":true}"""),
                Game(UntrackedProgressGame, """{"trackProgress":false}"""),
                Game(LiveTuneGame, """{"trackProgress":true,"liveTuneEnabled":true}"""),
                Game(RemoteQualityGame, """{"trackProgress":true,"liveTuneEnabled":true}""") with { QualitySetting = 4 },
                Game(MinVersionGame, """{"trackProgress":true,"minClientVersion":1.6}"""),
            ],
            Time = new FixedTime(ServerNow),
        });
    }

    public async ValueTask DisposeAsync() => await Tracker.DisposeAsync();
}
