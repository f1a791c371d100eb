using Nodes = System.Text.Json.Nodes;
using Engine;
using Tracker;
using VesperCoroutine;
using VesperGM;

namespace Game.Tests.Reliability;

/// <summary>
/// An hour of play on the virtual clock against a backend that follows the contract in its own way
/// (codes written as text, status-only endpoints answered with an empty 200): what the SDK stores
/// and the routines it keeps stay the same size, and the backend gets every step and session
/// entry exactly once.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LongRunTests : IDisposable
{
    private const int Minutes = 60;
    private const int SampleEveryMinutes = 5;

    private static readonly string[] CodeEndpoints = ["/initialize", "/updatePlayerProgress", "/payment", "/updatePlayerPushAttributes", "/performance"];
    private static readonly string[] StatusOnly = ["/updateSession", "/updateSessionData", "/updateSessionDataSuccess", "/updatePlayerAbTestAttributes", "/updatePlayerAdvertiserId"];

    private readonly string _data = Directory.CreateTempSubdirectory("game-long-run-").FullName;

    public void Dispose()
    {
        StaticState.ResetAll();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task AnHourOfPlayKeepsWhatTheSdkStoresBoundedAndReportsEverythingOnce()
    {
        await using var tracker = await TestTracker.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        foreach (var path in CodeEndpoints) tracker.Script.Rewrite(path, (status, body) => (status, CodeAsText(body)));
        foreach (var path in StatusOnly) tracker.Script.Rewrite(path, (status, _) => (status, ""));
        var run = new FaultRun(_data, tracker.BaseUrl);

        var samples = new List<(int Minute, long PrefsBytes, int Routines)>();
        for (var minute = SampleEveryMinutes; minute <= Minutes; minute += SampleEveryMinutes)
        {
            run.RunSeconds(SampleEveryMinutes * 60);
            Assert.True(Prefs.Store.Flush());
            samples.Add((minute, new FileInfo(Prefs.Store.FilePath).Length, CoroutineController.Coroutines.Count));
        }
        run.Game.Host.Pause(true);
        Assert.True(run.RunUntil(() => FaultRun.NothingPending, 60));
        run.Game.Quit();
        Assert.Empty(run.Game.Host.Exceptions);

        // After the first sample (first start, settings stored) nothing accumulates: a few digits may change.
        var first = samples[0];
        Assert.All(samples, s => Assert.InRange(s.PrefsBytes, first.PrefsBytes - 64, first.PrefsBytes + 64));
        Assert.All(samples, s => Assert.InRange(s.Routines, 0, first.Routines + 4));

        var player = VesGm.PlayerId;
        var stops = run.Stops();
        Assert.True(stops.Count > 10, $"only {stops.Count} steps stopped in an hour");
        Assert.Equal(stops.OrderBy(s => s.Key), TrackerTotals.Progress(tracker, player).ToDictionary(t => t.Key, t => t.Value.Count).OrderBy(s => s.Key));
        Assert.Equal(run.SessionEntries(), TrackerTotals.SessionData(tracker, player));
        TestContext.Current.TestOutputHelper?.WriteLine(string.Join("; ", samples.Select(s => $"{s.Minute} min: {s.PrefsBytes} B, {s.Routines} routines")));
    }

    /// <summary>The answer with a numeric "ServerReturnCode" written as integer text.</summary>
    private static string CodeAsText(string body)
    {
        if (Nodes.JsonNode.Parse(body) is not Nodes.JsonObject answer || answer["ServerReturnCode"] is not Nodes.JsonValue code || !code.TryGetValue<long>(out var number))
            return body;
        answer["ServerReturnCode"] = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return answer.ToJsonString();
    }
}
