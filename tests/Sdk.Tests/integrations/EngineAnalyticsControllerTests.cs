/*
 * Checks that the engine analytics events go out once per installation and survive a restart
 * without being repeated. A restart is played by quitting one harness and building a second on the
 * same data directory, so preferences and recorded events carry over. ControllerHarness runs the
 * SDK, VesEngineAnalyticsController sends, and the tests read the result back through
 * EngineAnalytics.
 */
using Engine;
using Sdk.Tests.Gm;
using VesperGM;

namespace Sdk.Tests.Integrations;

[Collection(SdkCollection.Name)]
public class EngineAnalyticsControllerTests(ReportingTrackerFixture fixture) : IClassFixture<ReportingTrackerFixture>
{
    /// <summary>
    /// Names alone, in recorded order; this covers the whole event store, including what an earlier
    /// run on the same directory left there.
    /// </summary>
    private static string[] Events() => EngineAnalytics.ReadEvents().Select(e => e.Name).ToArray();

    [Fact]
    public void TheFirstCompletedLevelIsReportedOncePerInstallation()
    {
        var first = new ControllerHarness(fixture.Tracker);
        first.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        VesEngineAnalyticsController.ReportFirstLevelCompleted();
        // The second call in the same run must be swallowed by the flag that the first one stored.
        VesEngineAnalyticsController.ReportFirstLevelCompleted();
        Assert.Equal(["FirstLevelCompleted"], Events());
        Assert.Equal(1, Prefs.GetInt("gmFirstLevelCompleted"));
        first.Quit();

        // Reusing the directory makes this a second run of the same installation. The list still
        // holds the event of the first run, so one entry means that nothing was added.
        var second = new ControllerHarness(fixture.Tracker, first.DataDirectory);
        second.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        VesEngineAnalyticsController.ReportFirstLevelCompleted();
        Assert.Equal(["FirstLevelCompleted"], Events());
    }

    [Fact]
    public void FirstOpenGoesOnceOnTheFirstRunAfterTheSdkInitialized()
    {
        var first = new ControllerHarness(fixture.Tracker);
        first.Start(ReportingTrackerFixture.ImpressionGame);
        // Called before initialization has finished, so the event has to wait for it; calling
        // twice must not queue it twice.
        VesEngineAnalyticsController.Initialize();
        VesEngineAnalyticsController.Initialize();
        Assert.Empty(Events());
        Assert.True(first.RunUntil(() => VesGm.IsInitialized));
        Assert.Equal(["FirstOpen"], Events());
        Assert.Empty(EngineAnalytics.ReadEvents()[0].Parameters);
        first.Quit();

        var second = new ControllerHarness(fixture.Tracker, first.DataDirectory);
        second.Start(ReportingTrackerFixture.ImpressionGame);
        VesEngineAnalyticsController.Initialize();
        Assert.True(second.RunUntil(() => VesGm.IsInitialized));
        Assert.Equal(["FirstOpen"], Events());
    }

    /// <summary>
    /// A flag of 1 under the older key means the level was already reported, so nothing goes out; 0
    /// counts as not reported.
    /// </summary>
    [Theory]
    [InlineData(1, new string[0])]
    [InlineData(0, new[] { "FirstLevelCompleted" })]
    public void TheOlderFirstLevelFlagIsCarriedOver(int olderFlag, string[] expected)
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.SeedPreferences("{\"int\":{\"facebookFirstLevelCompleted\":" + olderFlag + "},\"float\":{},\"string\":{}}");
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        VesEngineAnalyticsController.Initialize();
        VesEngineAnalyticsController.ReportFirstLevelCompleted();
        // Initialize may add FirstOpen on this first run, so it is filtered out and the row speaks
        // for the level event alone.
        Assert.Equal(expected, Events().Where(e => e != "FirstOpen"));
    }

    [Fact]
    public void ACustomEventCarriesItsParameters()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        // The SDK is not started here: a custom event does not depend on initialization. The int 2
        // is read back as a long.
        Assert.True(VesEngineAnalyticsController.Report("LevelWon", 3f, new Dictionary<string, object?> { ["level"] = 2 }));
        var e = Assert.Single(EngineAnalytics.ReadEvents());
        Assert.Equal(("LevelWon", 2L), (e.Name, e.Parameters["level"].AsLong()));
    }
}
