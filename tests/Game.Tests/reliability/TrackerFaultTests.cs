using System.Text;
using Engine;
using Tracker;
using VesperGM;

namespace Game.Tests.Reliability;

/// <summary>
/// The game plays on autoplay, on the virtual clock, while the tracker fails in one way for a
/// minute of play, then recovers. Through it all nothing is thrown, each failed attempt gets one
/// error line from the SDK, and once the fault clears the tracker holds every progress step and
/// every session entry the SDK made exactly once. (How long the frames take under these faults is
/// a benchmark's figure, not a test's.)
/// </summary>
[Collection(GameCollection.Name)]
public class TrackerFaultTests
{
    private const double FaultSeconds = 60;

    /// <summary>How late a slow network brings each post on, in seconds of the engine's clock: past
    /// the shortest client time-out (10 s, session data), and past the progress upload's 30 s too.</summary>
    public static readonly Dictionary<string, double> SlowFaults = new()
    {
        ["slow"] = 10.5,
        ["slower than every time-out"] = 30.5,
    };

    private static readonly string[] Endpoints =
    [
        "/initialize", "/updatePlayerProgress", "/updateSession", "/updateSessionData", "/updateSessionDataSuccess", "/payment",
        "/updatePlayerPushAttributes", "/updatePlayerAbTestAttributes", "/updatePlayerAdvertiserId", "/performance",
    ];

    /// <summary>The first words of the error line the SDK writes for one failed attempt, per endpoint.</summary>
    private static readonly (string Endpoint, string Line)[] FailureLines =
    [
        ("/initialize", "[VesGm] : Initialization FAILED!"),
        ("/updatePlayerProgress", "UpdatePlayerProgress REJECTED!"),
        ("/updateSessionData", "ReportSessionForNewMarketing FAILED!"),
        ("/updateSessionDataSuccess", "NotifyServer FAILED!"),
    ];

    private const string Html502 = "<html><head><title>502 Bad Gateway</title></head><body><center><h1>502 Bad Gateway</h1></center><hr><center>nginx</center></body></html>";

    private static readonly string TenMiB = "{\"ServerReturnCode\":0,\"playerId\":7,\"pad\":\"" + new string('x', 10 << 20) + "\"}";

    /// <summary>How each fault is put in place; null for the ones the proxy makes.</summary>
    public static readonly Dictionary<string, Action<Tracker.Testing.AnswerScript, string>?> Faults = new()
    {
        ["tracker down at start"] = null,
        ["tracker down mid-session"] = null,
        ["connection reset"] = null,
        ["HTTP 500"] = (s, e) => s.Respond(e, 500, "Internal Server Error", contentType: "text/plain"),
        ["502 with an HTML body"] = (s, e) => s.Respond(e, 502, Html502, contentType: "text/html"),
        ["truncated bodies"] = (s, e) => s.Truncate(e, 200, """{"ServerReturnCode":0,"playerId":7,"gameSettings":"{}","settings":"{}"}""", keepBytes: 12),
        ["garbage"] = (s, e) => s.Respond(e, 200, "\u0001\u00ff}{ not json ]]", contentType: "application/octet-stream"),
        ["deep nesting"] = (s, e) => s.Respond(e, 200, new string('[', 100_000) + new string(']', 100_000)),
        ["huge numbers"] = (s, e) => s.Respond(e, 200, """{"ServerReturnCode":1e999999,"playerId":123456789012345678901234567890,"serverTime":-1e400}"""),
        ["10 MiB string"] = (s, e) => s.Respond(e, 200, TenMiB),
        ["wrong types in every member"] = (s, e) => s.Respond(e, 200,
            """{"ServerReturnCode":"0","playerId":"7","abTestId":[],"abTestGroup":{},"gameSettings":{"trackProgress":"yes"},"settings":[1],"serverTime":"now","qualitySetting":true,"storedRecords":"all"}"""),
        ["JSON without a return code"] = (s, e) => s.Respond(e, 200, """{"error":"Bad Gateway"}"""),
        ["answers lost after storing"] = (s, e) => s.LoseAnswer(e),
    };

    // Endpoints that look at the HTTP status alone take a 200 unless it is a page or a non-zero code.
    private static readonly string[] StatusOnly =
        ["/updateSession", "/updateSessionData", "/updateSessionDataSuccess", "/updatePlayerAbTestAttributes", "/updatePlayerAdvertiserId"];

    /// <summary>The endpoints for which a fault's answer is a success by the backend contract: it is
    /// not put in their way, since what they send is then rightly taken as delivered.</summary>
    private static readonly Dictionary<string, string[]> TakenBy = new()
    {
        ["garbage"] = StatusOnly,
        ["deep nesting"] = StatusOnly,
        ["huge numbers"] = StatusOnly,
        ["JSON without a return code"] = [.. StatusOnly, "/updatePlayerProgress"],
        ["wrong types in every member"] = [.. StatusOnly, "/updatePlayerProgress", "/payment", "/updatePlayerPushAttributes", "/performance"],
    };

    public static TheoryData<string> FaultNames => new(Faults.Keys.Concat(SlowFaults.Keys));

    [Theory]
    [MemberData(nameof(FaultNames))]
    public async Task TheGamePlaysOnAndTheTrackerEndsWithEverythingOnce(string fault)
    {
        await using var tracker = await TestTracker.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        await using var proxy = new FaultProxy(new Uri(tracker.BaseUrl));
        var data = Directory.CreateTempSubdirectory("game-fault-").FullName;
        var before = new Dictionary<string, int>();
        var faultedTotal = new Dictionary<string, int>();
        // Every request that arrives while a scripted fault is on meets it.
        void Apply(Action<Tracker.Testing.AnswerScript, string> script)
        {
            foreach (var endpoint in Endpoints.Except(TakenBy.GetValueOrDefault(fault, [])))
            {
                before[endpoint] = tracker.Requests.To(endpoint).Count;
                script(tracker.Script, endpoint);
            }
        }
        void Clear()
        {
            tracker.Script.Clear();
            foreach (var (endpoint, count) in before)
                faultedTotal[endpoint] = faultedTotal.GetValueOrDefault(endpoint) + tracker.Requests.To(endpoint).Count - count;
            before.Clear();
        }
        try
        {
            var slow = SlowFaults.TryGetValue(fault, out var lateBy);
            var script = Faults.GetValueOrDefault(fault);
            var faulted = faultedTotal;
            var run = new FaultRun(data, $"http://127.0.0.1:{proxy.Port}/tracker");
            HttpGate? network = null;
            void SlowDown() => network = run.Game.Transport.Delay("", lateBy);
            if (fault == "tracker down at start") proxy.Current = FaultProxy.Mode.Refuse;
            // Scripted answers and a slow network first meet the handshake, for a third of the fault's time.
            if (script is not null) Apply(script);
            if (slow) SlowDown();
            if (script is not null || slow)
            {
                run.RunSeconds(FaultSeconds / 3);
                Clear();
                network?.Open();
            }
            if (fault == "tracker down at start")
            {
                run.RunSeconds(FaultSeconds);
                proxy.Current = FaultProxy.Mode.Forward;
            }

            // Then, in the middle of a session, the reports.
            Assert.True(run.RunUntil(() => VesGm.IsInitialized && run.Stops().Count >= 2, 120), Tail(run));
            if (fault == "tracker down mid-session") proxy.Current = FaultProxy.Mode.Refuse;
            if (fault == "connection reset") proxy.Current = FaultProxy.Mode.Reset;
            if (script is not null) Apply(script);
            if (slow)
            {
                SlowDown();
                // A focus loss reports the session at once, so a report meets the slow answer too.
                run.Game.Host.Focus(false);
                run.RunSeconds(0.5);
                run.Game.Host.Focus(true);
            }
            run.RunSeconds(FaultSeconds);
            Clear();
            network?.Open();
            proxy.Current = FaultProxy.Mode.Forward;

            // The fault is over: everything goes out, and the pause that ends the session adds its entry.
            Assert.True(run.RunUntil(() => VesGm.IsInitialized && FaultRun.NothingPending && run.Stops().Count >= 2, 150), Tail(run));
            run.Game.Host.Pause(true);
            Assert.True(run.RunUntil(() => FaultRun.NothingPending, 60), Tail(run));
            run.Game.Quit();

            Assert.Empty(run.Game.Host.Exceptions);
            Assert.DoesNotContain(run.Lines, l => l.Contains("Exception", StringComparison.Ordinal));

            var player = VesGm.PlayerId;
            var stops = run.Stops();
            Assert.Contains(stops.Keys, k => k.Step.StartsWith('L'));
            Assert.Equal(stops.OrderBy(s => s.Key), TrackerTotals.Progress(tracker, player).ToDictionary(t => t.Key, t => t.Value.Count).OrderBy(s => s.Key));
            var entries = run.SessionEntries();
            Assert.NotEqual(0, entries.Entries);
            Assert.Equal(entries, TrackerTotals.SessionData(tracker, player));

            if (script is not null && fault != "answers lost after storing")
                foreach (var (endpoint, line) in FailureLines)
                    Assert.True(faulted.GetValueOrDefault(endpoint) == run.Lines.Count(l => l.Contains(line, StringComparison.Ordinal)),
                        $"{endpoint}: {faulted.GetValueOrDefault(endpoint)} failed attempts, {run.Lines.Count(l => l.Contains(line, StringComparison.Ordinal))} lines \"{line}\"");
            else if (fault != "answers lost after storing")
                Assert.Contains(run.Lines, l => FailureLines.Any(f => l.Contains(f.Line, StringComparison.Ordinal)));
            TestContext.Current.TestOutputHelper?.WriteLine(
                $"{fault}: stops {stops.Values.Sum()}, entries {entries.Entries}; " +
                $"attempts during the fault {string.Join(", ", faulted.Where(f => f.Value > 0).Select(f => $"{f.Key} {f.Value}"))}; resets {proxy.Resets}");
        }
        finally
        {
            StaticState.ResetAll();
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Tail(FaultRun run) => string.Join("\n", run.Lines.TakeLast(30));
}
