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
    private const string DownAtStart = "tracker down at start";

    /// <summary>The first words of the error line the SDK writes for one failed attempt, per endpoint.</summary>
    private static readonly (string Endpoint, string Line)[] FailureLines =
    [
        ("/initialize", "[VesGm] : Initialization FAILED!"),
        ("/updatePlayerProgress", "UpdatePlayerProgress REJECTED!"),
        ("/updateSessionData", "ReportSessionForNewMarketing FAILED!"),
        ("/updateSessionDataSuccess", "NotifyServer FAILED!"),
    ];

    public static TheoryData<string> FaultNames => new(TrackerFault.Names.Append(DownAtStart));

    [Theory]
    [MemberData(nameof(FaultNames))]
    public async Task TheGamePlaysOnAndTheTrackerEndsWithEverythingOnce(string name)
    {
        await using var tracker = await TestTracker.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        await using var proxy = new FaultProxy(new Uri(tracker.BaseUrl));
        var data = Directory.CreateTempSubdirectory("game-fault-").FullName;
        try
        {
            var run = new FaultRun(data, $"http://127.0.0.1:{proxy.Port}/tracker");
            var fault = new TrackerFault(name == DownAtStart ? "tracker down" : name, tracker, proxy, run.Game.Transport);
            if (name == DownAtStart)
            {
                fault.Start();
                run.RunSeconds(FaultSeconds);
                fault.Stop();
            }
            else if (fault.IsScripted || fault.IsSlowNetwork)
            {
                // Wrong answers and a slow network first meet the handshake, for a third of the fault's time.
                fault.Start();
                run.RunSeconds(FaultSeconds / 3);
                fault.Stop();
            }

            // Then, in the middle of a session, the reports.
            Assert.True(run.RunUntil(() => VesGm.IsInitialized && run.Stops().Count >= 2, 120), Tail(run));
            if (name != DownAtStart) fault.Start();
            if (fault.IsSlowNetwork)
            {
                // A focus loss reports the session at once, so a report meets the slow answer too.
                run.Game.Host.Focus(false);
                run.RunSeconds(0.5);
                run.Game.Host.Focus(true);
            }
            run.RunSeconds(FaultSeconds);
            fault.Stop();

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

            var faulted = fault.Faulted;
            if (fault.IsScripted && name != "answers lost after storing")
                foreach (var (endpoint, line) in FailureLines)
                    Assert.True(faulted.GetValueOrDefault(endpoint) == run.Lines.Count(l => l.Contains(line, StringComparison.Ordinal)),
                        $"{endpoint}: {faulted.GetValueOrDefault(endpoint)} failed attempts, {run.Lines.Count(l => l.Contains(line, StringComparison.Ordinal))} lines \"{line}\"");
            else if (name != "answers lost after storing")
                Assert.Contains(run.Lines, l => FailureLines.Any(f => l.Contains(f.Line, StringComparison.Ordinal)));
            TestContext.Current.TestOutputHelper?.WriteLine(
                $"{name}: stops {stops.Values.Sum()}, entries {entries.Entries}; " +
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
