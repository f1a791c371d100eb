/*
 * Checks how EngineAnalytics appends events as JSON lines to a file in the data directory, moves a
 * full file aside and reads everything back. The constructor gives each test a fresh headless
 * engine, a recording log and a temporary directory. Refused or failed writes are expected as a
 * false return with a logged error, not as an exception. The settings are engine statics, which is
 * why the class belongs to the collection that does not run in parallel and resets them in
 * Dispose.
 */
using Engine;

namespace Engine.Tests.Analytics;

[Collection(EngineCollection.Name)]
public sealed class EngineAnalyticsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("analytics-").FullName;
    private readonly RecordingLogSink _log = new();

    public EngineAnalyticsTests()
    {
        // No test here runs a frame, so the virtual clock stays at this start and the time stamps
        // can be compared as exact text.
        _ = FreshEngine.Headless(new HeadlessOptions { VirtualUtcStart = new DateTime(2026, 3, 4, 5, 6, 7) });
        PlatformLog.Sink = _log;
        Application.PersistentDataPath = _dir;
    }

    public void Dispose()
    {
        // Statics such as MaxFileBytes and the data path would otherwise carry over into the next
        // test.
        StaticState.ResetAll();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void EachEventIsOneJsonLineInTheDataDirectory()
    {
        Assert.True(EngineAnalytics.CustomEvent("FirstOpen"));
        // One value of each kind: the float must come out as 0.1 without the extra digits of a
        // widened double, quotes must be escaped, and null must stay in the line as null.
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

    [Theory]
    [InlineData("{\"name\":\"Torn\",\"ti")]
    [InlineData("{\"name\":\"Whole\",\"time\":\"2026-03-04T05:06:07Z\",\"parameters\":{}}")]
    public void AnEventAfterALastLineWithoutItsLineBreakStartsOnALineOfItsOwn(string lastLine)
    {
        EngineAnalytics.CustomEvent("A");
        // The file now ends in the middle of a line, once with torn JSON and once with a whole
        // event. Appending B directly would glue it to that text and lose both.
        File.AppendAllText(EngineAnalytics.FilePath, lastLine);

        Assert.True(EngineAnalytics.CustomEvent("B"));

        var lines = File.ReadAllLines(EngineAnalytics.FilePath);
        Assert.Equal(lastLine, lines[1]);
        Assert.StartsWith("{\"name\":\"B\"", lines[2]);
        // Only the last event is compared, because the line before it may or may not read as an
        // event.
        Assert.Equal("B", EngineAnalytics.ReadEvents()[^1].Name);
    }

    [Fact]
    public void AFullFileMovesToTheOlderOneAndTheTwoHoldTheLatestEvents()
    {
        // A line here takes 68 or 69 bytes with its line break, so five fit in 400 and a sixth
        // does not.
        EngineAnalytics.MaxFileBytes = 400; // about five events
        for (var i = 0; i < 23; i++) Assert.True(EngineAnalytics.CustomEvent("E" + i));

        Assert.InRange(new FileInfo(EngineAnalytics.FilePath).Length, 1, 400);
        Assert.InRange(new FileInfo(EngineAnalytics.OlderFilePath).Length, 1, 400);
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
        var names = EngineAnalytics.ReadEvents().Select(e => e.Name).ToList();
        // The names must be an unbroken run ending in E22. With eight left, for example, the run
        // starts at 23 - 8 = 15.
        Assert.Equal(Enumerable.Range(23 - names.Count, names.Count).Select(i => "E" + i), names);
        // Two files of at most five lines give the upper limit of 10; a full older file and one
        // new line give the lower limit of 6.
        Assert.InRange(names.Count, 6, 10);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void OnAFullDiskEventsWaitInMemoryWithOneErrorAndAreWrittenWhenThereIsRoom()
    {
        using var mount = ScratchMount.Create();
        Application.PersistentDataPath = mount.Path;
        // One page to the byte, so that the file has no room left in its last page either.
        EngineAnalytics.CustomEvent("Before", new Dictionary<string, object?> { ["pad"] = "" });
        // Each pad character adds one byte, so the length with an empty pad tells how many are
        // missing to 4096. The trial file is deleted because the next event would be appended to
        // it.
        var pad = 4096 - (int)new FileInfo(EngineAnalytics.FilePath).Length;
        File.Delete(EngineAnalytics.FilePath);
        EngineAnalytics.CustomEvent("Before", new Dictionary<string, object?> { ["pad"] = new string('p', pad) });
        var before = File.ReadAllBytes(EngineAnalytics.FilePath);
        Assert.Equal(4096, before.Length);
        mount.Fill();

        // False means not written, yet the event is kept: ReadEvents returns the waiting ones
        // after those in the file.
        for (var i = 0; i < 5; i++) Assert.False(EngineAnalytics.CustomEvent("Full" + i));

        Assert.Equal(before, File.ReadAllBytes(EngineAnalytics.FilePath));
        Assert.Contains(StorageFault.Full, Assert.Single(_log.Of(LogSeverity.Error)));
        Assert.Equal(["Before", "Full0", "Full1", "Full2", "Full3", "Full4"], EngineAnalytics.ReadEvents().Select(e => e.Name));

        mount.Unfill();
        Assert.True(EngineAnalytics.CustomEvent("After"));
        // The next successful write also brings out the waiting events, in order and ahead of its
        // own: 1 + 5 + 1 = 7 lines.
        Assert.Equal(7, File.ReadAllLines(EngineAnalytics.FilePath).Length);
        Assert.Equal(["Before", "Full0", "Full1", "Full2", "Full3", "Full4", "After"], EngineAnalytics.ReadEvents().Select(e => e.Name));
    }

    [Fact]
    public void AnUnwritableFileIsReportedNotThrown()
    {
        Directory.CreateDirectory(EngineAnalytics.FilePath); // a folder where the file should be
        Assert.False(EngineAnalytics.CustomEvent("A"));
        Assert.Single(_log.Of(LogSeverity.Error));
    }
}
