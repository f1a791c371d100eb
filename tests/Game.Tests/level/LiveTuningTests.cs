/*
 * Runs the game against a local test tracker until it posts to /performance, then checks that the
 * report's quality matches the one saved in the preferences and the one the tracker's totals
 * return. The data folder is temporary and is deleted even when an assertion fails.
 */
using Engine;

namespace Game.Tests.Level;

[Collection(GameCollection.Name)]
public class LiveTuningTests
{
    [Fact]
    public async Task ARunTunesItsQualityAndReportsItToTheTracker()
    {
        await using var tracker = await TestTracker.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var data = Directory.CreateTempSubdirectory("game-tune-").FullName;
        try
        {
            var run = new GameRun(data, tracker, beforeStart: () => VesperLog.VesLog.IsDebugModeOn = true);
            Assert.True(run.RunUntil(() => tracker.Requests.To("/performance").Count > 0, maxSeconds: 120),
                string.Join("\n", run.Log.Lines.TakeLast(40)));
            // Two further frames give a second report the chance to go out, which would make the
            // Assert.Single below fail.
            run.RunFrame();
            run.RunFrame();
            var report = Assert.Single(tracker.Requests.To("/performance"));
            // The first three fields are skipped; the remaining names must match exactly, in this
            // order.
            Assert.Equal(["deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps"], report.FieldNames.Skip(3));
            Assert.Equal(report.Field("qualitySetting"), Prefs.GetInt("qualitySetting").ToString());
            run.Quit();
            Assert.Empty(run.Host.Exceptions);

            // What the console's performance view shows.
            Assert.Equal([long.Parse(report.Field("qualitySetting")!)], TrackerTotals.PerformanceQualities(tracker));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
