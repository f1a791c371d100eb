/*
 * Makes progress requests fail in known ways and checks which warnings appear and when the next
 * attempt comes. The failures come from a closed port, a held request or a scripted tracker
 * answer, and StartProgress sets off the request. Tests of the console lines begin with
 * StartedQuietly, which turns the SDK's own log off; the others leave it on. Time moves only with
 * the frames a test runs, so minute-long waits are cheap.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Tests.Support;
using VesperGM;
using VesperLog;

namespace Sdk.Tests.Gm;

/// <summary>A failed tracker request is named: in the SDK's log each time, on the console once a
/// minute per cause even with the SDK's log off; a busy backend's "Retry-After" is honoured.</summary>
[Collection(SdkCollection.Name)]
public class TrackerFailuresTests(ReportingTrackerFixture fixture) : IClassFixture<ReportingTrackerFixture>
{
    private const string Progress = "/updatePlayerProgress";

    /// <summary>
    /// The log is switched off and cleared only after initialization, so whatever a test finds in
    /// it was written later and with the switch off.
    /// </summary>
    private ControllerHarness StartedQuietly()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        VesLog.IsDebugModeOn = false;
        gm.Sdk.Log.Clear();
        return gm;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. Stopping the listener then leaves
    /// nothing listening there, so a connection is refused at once.
    /// </summary>
    private static string ClosedPortUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/tracker";
    }

    [Fact]
    public void AnUnreachableTrackerIsNamedOnTheConsoleOncePerMinute()
    {
        var gm = StartedQuietly();
        // Switched after initialization, so the start still succeeds and only later requests meet
        // the closed port.
        Assert.True(VesGm.SetTrackerUrl(ClosedPortUrl()));

        VesGm.PlayerProgress!.StartProgress();
        // Retries every 10 s, and the session interval meets the same refusal.
        gm.RunSeconds(55);
        // Several retries fall within these 55 s but share one warning. Ten more seconds make 65,
        // past the minute, so the same cause is named a second time.
        Assert.Equal(["[VesGm] tracker unreachable (connection refused); 1 step kept"], gm.Sdk.Warnings);
        gm.RunSeconds(10);
        Assert.Equal(2, gm.Sdk.Warnings.Count(w => w.Contains("(connection refused)")));
        Assert.Empty(gm.Sdk.Errors);
    }

    [Fact]
    public void ARequestThatMeetsNoTrackerAfterTheDeviceWentOfflineStaysOffTheConsole()
    {
        var gm = StartedQuietly();
        // The gate has to be in place before the request is sent. The request then leaves while
        // the device is online and fails only after it went offline; opening the gate first would
        // test an ordinary refusal.
        var held = gm.Transport.Hold(Progress);
        VesGm.PlayerProgress!.StartProgress();
        Assert.True(gm.RunUntil(() => held.Arrived == 1));

        gm.Reachability.Current = NetworkReachability.NotReachable;
        held.Open(new HttpOutcome(0, "refused", "", HttpFailure.Refused));
        gm.RunFrames(3);

        Assert.Empty(gm.Sdk.Warnings);
        Assert.Empty(gm.Sdk.Errors);
    }

    /// <summary>
    /// The HTTP status is judged before the body: the same code -1 is named as HTTP 503 in the
    /// first row and as a wrong key under status 200. The step is kept for a retry except after the
    /// 400, which drops it.
    /// </summary>
    public static TheoryData<int, string, string> Refusals => new()
    {
        { 503, """{"ServerReturnCode":-1}""", "[VesGm] tracker did not take /updatePlayerProgress (HTTP 503); 1 step kept" },
        { 200, "<html><body>Sign in</body></html>", "[VesGm] tracker unreachable (bad answer: an HTML page); 1 step kept" },
        { 200, """{"ServerReturnCode":-1}""", "[VesGm] tracker did not take /updatePlayerProgress (wrong key or game id (ServerReturnCode -1)); 1 step kept" },
        { 400, """{"ServerReturnCode":1,"error":"bad"}""", "[VesGm] tracker did not take /updatePlayerProgress (HTTP 400); 1 step dropped" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void EachCauseIsNamedInItsOwnLine(int status, string body, string line)
    {
        var gm = StartedQuietly();
        // Only one scripted failure, so a later attempt cannot add another line to the exact list
        // below.
        gm.Tracker.Script.Respond(Progress, status, body, times: 1);

        VesGm.PlayerProgress!.StartProgress();
        gm.RunUntilRequests(Progress, 1);
        gm.RunFrames(2);

        Assert.Equal([line], gm.Sdk.Warnings);
    }

    [Fact]
    public void WithTheSdkLogOnEveryFailureIsInItAndNothingIsRepeatedOnTheConsole()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        gm.Tracker.Script.Respond(Progress, 500, "busy", times: 2);

        VesGm.PlayerProgress!.StartProgress();
        // Two answers are scripted to fail, so waiting for the third request ensures that both
        // failures have been handled before they are counted.
        gm.RunUntilRequests(Progress, 3);
        gm.RunFrames(2);

        Assert.Equal(2, gm.Sdk.Warnings.Count(w => w == "[VesGm] : /updatePlayerProgress failed: HTTP 500; 1 step kept"));
        Assert.DoesNotContain(gm.Sdk.Warnings, w => w.StartsWith("[VesGm] tracker"));
    }

    /// <summary>
    /// The expected wait is the larger of the usual 10 s and the requested time, and the request
    /// counts only for 503 and 429. So 429 with "3" still waits 10 s, and 500 with "45" does too.
    /// </summary>
    [Theory]
    [InlineData(503, "45", 45)]
    [InlineData(429, "120", 120)]
    [InlineData(429, "3", 10)] // never sooner than the usual retry
    [InlineData(500, "45", 10)] // only a busy answer is asked to wait
    public void ABusyTrackerIsRetriedNoSoonerThanItAsks(int status, string retryAfter, double seconds)
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        gm.Tracker.Script.Respond(Progress, status, """{"ServerReturnCode":-1}""", times: 1, retryAfter: retryAfter);

        VesGm.PlayerProgress!.StartProgress();
        gm.RunUntilRequests(Progress, 1);
        gm.RunFrame();
        // Taken one frame after the request arrived, so that the failure has been handled. The
        // half second of tolerance below absorbs the frame steps, and the frame limit has to
        // outlast the 120 s row.
        var failedAt = Clock.Current.NowSeconds;
        gm.RunUntilRequests(Progress, 2, maxFrames: 3000);

        Assert.InRange(Clock.Current.NowSeconds - failedAt, seconds, seconds + 0.5);
    }
}
