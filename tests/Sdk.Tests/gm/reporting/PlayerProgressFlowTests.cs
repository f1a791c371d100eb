/*
 * Checks how VesGm.PlayerProgress times steps, uploads them to the tracker and repeats uploads
 * that fail. StartProgress and StopProgress bracket a level, and the first start also closes the
 * "GameStart" step, so that record is usually upload 0 and the level's comes after it. Records
 * stay in the preferences until the backend takes or finally refuses them, and a resend repeats
 * both text and uploadId. The tests compare exact JSON text, request counts and stored keys, and
 * play restarts with a second harness on the same data directory.
 */
using Engine;
using Tracker;
using VesperGM;

namespace Sdk.Tests.Gm.Reporting;

[Collection(SdkCollection.Name)]
public class PlayerProgressFlowTests(ReportingTrackerFixture fixture) : IClassFixture<ReportingTrackerFixture>
{
    private const string Progress = "/updatePlayerProgress";

    /// <summary>
    /// Builds the exact text expected for one record, so field order and the absence of spaces
    /// count. Record("L001", 1, 25, 1) gives
    /// {"stepName":"L001","stepCount":1,"stepDuration":25,"status":1}.
    /// </summary>
    private static string Record(string step, int count, int duration, int status) =>
        $$"""{"stepName":"{{step}}","stepCount":{{count}},"stepDuration":{{duration}},"status":{{status}}}""";

    private static double Now => Clock.Current.NowSeconds;

    /// <summary>
    /// Follows two levels from start to the tracker: three uploads with one record each, no
    /// leftovers in the preferences, and session reports that run alongside undisturbed.
    /// </summary>
    [Fact]
    public void TwoLevelsUploadExactlyTheirStepsAsBareArraysBesideTheSessionReports()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        var progress = VesGm.PlayerProgress!;
        // "GameStart" lasts until the first level starts, and its expected duration is the clock
        // reading at that moment in whole seconds. It is read here because no frame runs between
        // this line and StartProgress.
        var gameStart = (int)Math.Round(Now, MidpointRounding.ToEven);

        progress.StartProgress();
        gm.RunSeconds(25);
        // The single argument is the status, not the level: the second level below also passes 1
        // and is uploaded as L002. The level comes from the stored progress level, which ends at 3
        // after two levels.
        progress.StopProgress(1);
        gm.RunFrames(2);
        progress.StartProgress();
        gm.RunSeconds(40);
        progress.StopProgress(1);
        var uploads = gm.RunUntilRequests(Progress, 3);

        Assert.Equal(
        [
            "[" + Record("GameStart", 1, gameStart, 1) + "]",
            "[" + Record("L001", 1, 25, 1) + "]",
            "[" + Record("L002", 1, 40, 1) + "]",
        ], uploads.Select(u => u.Field("progress")));
        Assert.All(uploads, u => Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "progress", "uploadId"], u.FieldNames));
        // Three different uploads need three different ids, since the id is repeated only for a
        // resend.
        Assert.Equal(3, uploads.Select(u => u.Field("uploadId")).Distinct().Count());
        Assert.All(uploads, u => Assert.Equal(VesGm.PlayerId.ToString(), u.Field("playerId")));
        gm.RunFrames(2);
        Assert.All(uploads, u => Assert.Equal(200, ControllerHarness.StatusOf(u)));
        Assert.Equal(3, Prefs.GetInt(VesGmPlayerProgress.ProgressLevel));
        Assert.False(Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey));

        // Play time meanwhile: every 30 seconds, and the rest at the pause that ends the session.
        gm.Host.Pause(true);
        // About 65 seconds were played (25 + 40), which makes two full reports of 30 and a last
        // one of 5 when the pause ends the session.
        var sessions = gm.RunUntilRequests("/updateSessionData", 3);
        var entries = sessions.Select(s => Assert.Single(SessionEntry.Of(s))).ToList();
        Assert.Equal([30, 30, 5], entries.Select(e => e.d));
        Assert.All(entries, e => Assert.Equal("{}", e.i));
        var confirms = gm.RunUntilRequests("/updateSessionDataSuccess", 3);
        Assert.Equal(entries.Select(e => e.k), confirms.Select(c => c.Field("keys")));
        Assert.Empty(gm.Tracker.Requests.To("/updateSession"));
    }

    /// <summary>
    /// A failed upload is kept in the preferences and sent again ten seconds after its answer,
    /// unchanged and under the same uploadId. Only an accepted answer clears it.
    /// </summary>
    [Fact]
    public void ARejectedUploadIsStoredAndRetriedTenSecondsLater()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        gm.Tracker.Script.Respond(Progress, 500, "busy", times: 1);

        VesGm.PlayerProgress!.StartProgress();
        var rejected = gm.RunUntilRequests(Progress, 1)[0];
        gm.RunFrame(); // the answer arrives
        var rejectedAt = Now;
        Assert.Contains(gm.Sdk.Errors, e => e.Contains("UpdatePlayerProgress REJECTED! responseCode: 500 errorCode: busy"));
        // The stored key joins step name and count, "GameStart" and 1, and the values array is the
        // same text that was uploaded. Keys and values are matched by position.
        Assert.Equal("{\"m_keys\":[\"GameStart1\"],\"m_values\":" + rejected.Field("progress") + "}",
            Prefs.GetString(VesGmPlayerProgress.PlayerProgressKey));

        // Stops just short of ten seconds to prove that the retry does not come early; the range
        // below proves that it does not come late.
        gm.RunSeconds(9.8);
        Assert.Single(gm.Tracker.Requests.To(Progress));
        var retry = gm.RunUntilRequests(Progress, 2)[1];
        Assert.InRange(Now - rejectedAt, 10, 10.5);
        Assert.Equal(rejected.Field("progress"), retry.Field("progress"));
        Assert.Equal(rejected.Field("uploadId"), retry.Field("uploadId"));
        gm.RunFrame();
        Assert.False(Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>
    /// None of these answers shows that the backend took or refused the records, so they all lead
    /// to a resend. Status alone does not settle it: a 404 with plain text is retried, while a 404
    /// with a JSON object is final in the next test.
    /// </summary>
    [Theory]
    [InlineData(500, "busy")]
    [InlineData(200, "not json")]
    [InlineData(200, """{"ServerReturnCode":-1}""")]
    [InlineData(200, """{"ServerReturnCode":"-1"}""")]
    [InlineData(200, "<html><body>Sign in to the network</body></html>")]
    // Not the backend's answer: a gateway's object, or a client error that is no JSON object.
    [InlineData(502, """{"error":"Bad Gateway"}""")]
    [InlineData(404, "not found")]
    public void AStepStoppedWhileARetryWaitsSendsTheOlderRecordsAgainAtOnceAndFollowsThem(int status, string body)
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        gm.Tracker.Script.Respond(Progress, status, body, times: 1);
        var progress = VesGm.PlayerProgress!;

        progress.StartProgress();
        var rejected = gm.RunUntilRequests(Progress, 1)[0].Field("progress")!;
        // Three seconds is well inside the ten-second wait, so the resend seen below is caused by
        // StopProgress and not by the timer.
        gm.RunSeconds(3);
        progress.StopProgress(1);
        // The backend may hold what it did not answer for: the same text again, so it can tell a
        // resend; the new step goes alone one fixed step after that answer is taken.
        var uploads = gm.RunUntilRequests(Progress, 3);
        Assert.Equal([rejected, rejected, "[" + Record("L001", 1, 3, 1) + "]"], uploads.Select(u => u.Field("progress")));

        // The pending retry finds nothing left to send.
        gm.RunSeconds(11);
        // Eleven seconds takes the run past the moment the first failure's retry was due. It still
        // fires, finds the collection empty, logs that and sends nothing, which leaves the count
        // at three.
        Assert.Equal(3, gm.Tracker.Requests.To(Progress).Count);
        Assert.Contains(gm.Sdk.Errors, e => e.Contains("[SendProgress]: PlayerProgressCollection is EMPTY"));
        Assert.False(Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey));
        Assert.False(Prefs.HasKey(VesGmPlayerProgress.WaitingPlayerProgressKey));
    }

    /// <summary>
    /// A client error with a JSON object is the backend's final word. The records are dropped at
    /// once, since repeating them would hold up later steps without ever succeeding.
    /// </summary>
    [Theory]
    [InlineData(400, """{"ServerReturnCode":1,"error":"field \"progress\" must hold objects"}""")]
    [InlineData(404, """{"error":"no such player"}""")]
    public void AnUploadTheBackendRefusesForGoodIsDroppedAndHoldsNothingBack(int status, string body)
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        gm.Tracker.Script.Respond(Progress, status, body, times: 1);
        var progress = VesGm.PlayerProgress!;

        progress.StartProgress();
        gm.RunUntilRequests(Progress, 1);
        gm.RunFrame();
        Assert.Contains(gm.Sdk.Errors, e => e.Contains("UpdatePlayerProgress REFUSED for good, dropped: GameStart1 (HTTP " + status));
        Assert.False(Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey));

        gm.RunSeconds(2);
        progress.StopProgress(1);
        var uploads = gm.RunUntilRequests(Progress, 2);
        Assert.Equal("[" + Record("L001", 1, 2, 1) + "]", uploads[1].Field("progress"));
        // The dropped upload's id is not reused: the new step is a new upload, not a resend.
        Assert.NotEqual(uploads[0].Field("uploadId"), uploads[1].Field("uploadId"));
        gm.RunSeconds(12);
        Assert.Equal(2, gm.Tracker.Requests.To(Progress).Count);
    }

    /// <summary>
    /// The tracker stores the first upload but the client never learns of it and sends it again.
    /// The totals at the tracker must still show one "GameStart", so the resend has to be
    /// recognisable as such.
    /// </summary>
    [Fact]
    public void AStepStoppedAfterAnAnswerWasLostIsNotCountedTwice()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        // The fixture's tracker is shared and keeps what each player sent: a device of its own
        // gives this test a player of its own.
        Application.Identifier = "com.vesper.tests." + Guid.NewGuid().ToString("N");
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        // Taken and stored, but the client never hears so.
        gm.Tracker.Script.LoseAnswer(Progress, times: 1);
        var progress = VesGm.PlayerProgress!;

        progress.StartProgress();
        var lost = gm.RunUntilRequests(Progress, 1)[0].Field("progress")!;
        gm.RunSeconds(2);
        progress.StopProgress(1);
        var uploads = gm.RunUntilRequests(Progress, 3);
        gm.RunFrames(2);

        Assert.Equal(lost, uploads[1].Field("progress"));
        Assert.Equal("[" + Record("L001", 1, 2, 1) + "]", uploads[2].Field("progress"));
        var stored = TrackerTotals.Progress(gm.Tracker, VesGm.PlayerId);
        Assert.Equal(1, stored[("GameStart", 1)].Count);
        // The pair is the number of records and the sum of their durations: L001 once, with 2
        // seconds.
        Assert.Equal((1, 2), stored[("L001", 1)]);
    }

    /// <summary>
    /// An upload whose fate is unknown at quit must be repeated unchanged by the next run. The step
    /// stopped meanwhile may not be merged into it and follows as an upload of its own.
    /// </summary>
    [Fact]
    public void QuitWhileAnUploadIsInFlightLosesNothingAndTheNextRunUploadsEveryStepOnce()
    {
        var first = new ControllerHarness(fixture.Tracker);
        first.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        // The tracker drops the upload's connection, and the run hears of it only after it has quit.
        first.Tracker.Script.Abort(Progress, times: 1);
        // Holding after sending lets the request reach the tracker while the client stays unaware
        // of the result, so the quit below happens with the upload truly in flight.
        var held = first.Transport.Hold(Progress, afterSending: true);
        var progress = VesGm.PlayerProgress!;
        progress.StartProgress();
        Assert.True(first.RunUntil(() => held.Arrived == 1, 5));
        first.RunSeconds(0.5);
        progress.StopProgress(1); // stopped while the upload is in flight
        first.Quit();

        // Keeping the tracker's log leaves the first run's request at index 0, so the resend is
        // index 1 and the later step index 2.
        var second = new ControllerHarness(fixture.Tracker, first.DataDirectory, keepTrackerLog: true);
        second.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        var uploads = second.RunUntilRequests(Progress, 2);
        second.RunFrames(2);

        // Status 0 marks the request whose connection was dropped without an answer.
        Assert.Equal(0, ControllerHarness.StatusOf(uploads[0]));
        Assert.Equal(200, ControllerHarness.StatusOf(uploads[1]));
        // What the first run sent, as it was sent, then the step stopped meanwhile.
        Assert.Equal(uploads[0].Field("progress"), uploads[1].Field("progress"));
        Assert.Equal(uploads[0].Field("uploadId"), uploads[1].Field("uploadId"));
        Assert.StartsWith("[{\"stepName\":\"GameStart\",\"stepCount\":1,", uploads[1].Field("progress"));
        uploads = second.RunUntilRequests(Progress, 3);
        // The level ran for the half second above plus the few frames before it, which is recorded
        // as 1 second.
        Assert.Equal("[" + Record("L001", 1, 1, 1) + "]", uploads[2].Field("progress"));
        second.RunFrames(2);
        Assert.False(Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey));
        Assert.Equal(2, Prefs.GetInt(VesGmPlayerProgress.ProgressLevel));
        second.RunSeconds(12);
        Assert.Equal(3, second.Tracker.Requests.To(Progress).Count);
    }

    /// <summary>
    /// Equal text must not be mistaken for a resend. Two installations of one player send the same
    /// bytes, and the tracker has to count both.
    /// </summary>
    [Fact]
    public void TwoInstallsOfOnePlayerThatWinTheSameLevelInTheSameTimeCountTwice()
    {
        // One device id, so one player at the tracker, and texts alike to the byte.
        var device = "shared-device-" + Guid.NewGuid().ToString("N");
        // Plays one level on a new installation and returns the text it uploaded. The seeded
        // preferences mark "GameStart" as already done, so the level is the only upload, and they
        // fix the device id that makes both runs one player.
        string Play()
        {
            var gm = new ControllerHarness(fixture.Tracker);
            gm.SeedPreferences($$$"""{"int":{"gmProgressGameStart":1},"float":{},"string":{"gmDeviceId":"{{{device}}}"}}""");
            gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
            VesGm.PlayerProgress!.StartProgress();
            gm.RunSeconds(2);
            VesGm.PlayerProgress.StopProgress(1);
            var upload = gm.RunUntilRequests(Progress, 1)[0];
            Assert.Equal(200, ControllerHarness.StatusOf(upload));
            return upload.Field("progress")!;
        }

        Assert.Equal(Play(), Play());
        // Two records of 2 seconds each give (2, 4); had the second been treated as a resend, this
        // would be (1, 2).
        Assert.Equal((2, 4), TrackerTotals.Progress(fixture.Tracker, VesGm.PlayerId)[("L001", 1)]);
    }

    [Fact]
    public void RecordsStoredByAnEarlierRunAreReadAndUploaded()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.SeedPreferences("""
            {"int":{"gmProgressGameStart":1,"gmProgressLevel":2},"float":{},"string":{"gmPlayerProgress":
            "{\"m_keys\":[\"L0011\"],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":25,\"status\":1}]}"}}
            """);
        // No step is started or stopped in this test: initialization alone must read the stored
        // record and send it.
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        var upload = gm.RunUntilRequests(Progress, 1)[0];
        Assert.Equal("[" + Record("L001", 1, 25, 1) + "]", upload.Field("progress"));
        gm.RunFrames(2);
        Assert.False(Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey));
    }
}
