using Engine;

namespace Engine.Tests.Analytics;

[Collection(EngineCollection.Name)]
public sealed class EngineAnalyticsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("analytics-").FullName;
    private readonly RecordingLogSink _log = new();

    public EngineAnalyticsTests()
    {
        _ = FreshEngine.Headless(new HeadlessOptions { VirtualUtcStart = new DateTime(2026, 3, 4, 5, 6, 7) });
        PlatformLog.Sink = _log;
        Application.PersistentDataPath = _dir;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EachEventIsOneJsonLineInTheDataDirectory()
    {
        Assert.True(EngineAnalytics.CustomEvent("FirstOpen"));
        Assert.True(EngineAnalytics.CustomEvent("LevelDone", new Dictionary<string, object?>
        {
            ["level"] = 3, ["score"] = 0.1f, ["name"] = "a \"quoted\" name", ["won"] = true, ["none"] = null, ["big"] = 12.5m,
        }));

        var lines = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        Assert.Equal(
        [
            """{"name":"FirstOpen","time":"2026-03-04T05:06:07.0000000Z","parameters":{}}""",
            """{"name":"LevelDone","time":"2026-03-04T05:06:07.0000000Z","parameters":{"level":3,"score":0.1,"name":"a \"quoted\" name","won":true,"none":null,"big":12.5}}""",
        ], lines);

        var events = EngineAnalytics.ReadEvents();
        Assert.Equal(["FirstOpen", "LevelDone"], events.Select(e => e.Name));
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), events[1].Time);
        Assert.Equal(3, events[1].Parameters["level"].AsLong());
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void AnEventWithoutANameIsRefused(string name)
    {
        Assert.False(EngineAnalytics.CustomEvent(name));
        Assert.Single(_log.Of(LogSeverity.Error));
        Assert.Empty(EngineAnalytics.ReadEvents());
    }

    [Fact]
    public void ALineThatDoesNotReadIsReportedAndTheOthersAreKept()
    {
        EngineAnalytics.CustomEvent("A");
        File.AppendAllText(EngineAnalytics.FilePath, "not json\n");
        EngineAnalytics.CustomEvent("B");
        Assert.Equal(["A", "B"], EngineAnalytics.ReadEvents().Select(e => e.Name));
        Assert.Contains(_log.Of(LogSeverity.Error), l => l.Contains("line 2"));
    }

    [Fact]
    public void AnUnwritableFileIsReportedNotThrown()
    {
        Directory.CreateDirectory(EngineAnalytics.FilePath); // a folder where the file should be
        Assert.False(EngineAnalytics.CustomEvent("A"));
        Assert.Single(_log.Of(LogSeverity.Error));
    }
}
