using Engine;

namespace Game.Tests.Level;

[Collection(GameCollection.Name)]
public class LiveTuningTests
{
    [Fact]
    public async Task ARunTunesItsQualityReportsItAndTheDashboardShowsIt()
    {
        await using var tracker = await TestTracker.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var data = Directory.CreateTempSubdirectory("game-tune-").FullName;
        try
        {
            var run = new GameRun(data, tracker, beforeStart: () => VesperLog.VesLog.IsDebugModeOn = true);
            Assert.True(run.RunUntil(() => tracker.Requests.To("/performance").Count > 0, maxSeconds: 120),
                string.Join("\n", run.Log.Lines.TakeLast(40)));
            run.RunFrame();
            run.RunFrame();
            var report = Assert.Single(tracker.Requests.To("/performance"));
            Assert.Equal(["deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps"], report.FieldNames.Skip(3));
            Assert.Equal(report.Field("qualitySetting"), Prefs.GetInt("qualitySetting").ToString());
            run.Quit();
            Assert.Empty(run.Host.Exceptions);

            using var http = new HttpClient();
            var html = await http.GetStringAsync(tracker.DashboardUrl, TestContext.Current.CancellationToken);
            Assert.DoesNotContain("No performance reports yet.", html);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
