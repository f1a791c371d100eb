/*
 * Exercises the reporting calls of VesGm.Reporting (payments, push tokens and AB test assignments)
 * against the tracker that the fixture supplies. A test starts a ControllerHarness, makes its
 * calls on the static VesGm.Reporting, then steps frames or seconds until the tracker has recorded
 * the expected requests or a callback has run. It then compares form fields, callback values, log
 * lines and stored preferences. Answers other than the tracker's own are scripted per path before
 * the call that should receive them. Restarts are played by a second harness on the first one's
 * data directory.
 */
using Engine;
using VesperGM;

namespace Sdk.Tests.Gm.Reporting;

/// <summary>
/// VesGm, Prefs and Clock are reached through static members, so these tests must not overlap with
/// others that use them. xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(SdkCollection.Name)]
public class EventReportingTests(ReportingTrackerFixture fixture) : IClassFixture<ReportingTrackerFixture>
{
    private const string Payment = "/payment";
    private const string Push = "/updatePlayerPushAttributes";
    private const string AbTest = "/updatePlayerAbTestAttributes";

    /// <summary>
    /// Returns a harness whose initialization is complete, so a report made next can go out
    /// straight away. Tests about reports made earlier than that build their own harness and call
    /// Start instead.
    /// </summary>
    private ControllerHarness Started()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        return gm;
    }

    /// <summary>
    /// Records callback values in the order they arrive. Because the list keeps repeats, comparing
    /// it with a one-element list checks both the value and that the callback ran only once.
    /// </summary>
    private sealed class Calls<T>
    {
        public readonly List<T> Seen = new();
        public void Add(T value) => Seen.Add(value);
    }

    [Fact]
    public void APaymentPostsItsFieldsAndHandsTheAnswerToTheCallback()
    {
        var gm = Started();
        var calls = new Calls<(bool, JsonObject?)>();
        VesGm.Reporting!.Payment(false, "receipt-1", false, 1.99m, "EUR", (ok, answer) => calls.Add((ok, answer)));
        var request = gm.RunUntilRequests(Payment, 1)[0];
        // A recorded request only shows that the tracker was reached. The answer gets to the
        // callback later, so the run has to go on before the result can be checked.
        Assert.True(gm.RunUntil(() => calls.Seen.Count > 0));

        // The comparison leaves out the first three form fields and is strict about the order,
        // names and values of the rest. Booleans travel as 0 or 1, and 1.99m as "1.99" with a
        // point.
        Assert.Equal(
        [
            new("playerId", VesGm.PlayerId.ToString()), new("isSubscription", "0"), new("receipt", "receipt-1"),
            new("price", "1.99"), new("currency", "EUR"), new("userInitiated", "0"),
        ], request.Form.Skip(3));
        var (ok, answer) = Assert.Single(calls.Seen);
        Assert.True(ok);
        Assert.Equal(0, answer!["ServerReturnCode"].AsLong());
        Assert.Contains(gm.Sdk.Info, l => l.EndsWith("Payment APPROVED!"));
    }

    /// <summary>
    /// Leaving out price and currency removes both fields from the form instead of sending them
    /// empty. Both flags are true here, so this also covers the "1" form that the previous test
    /// does not.
    /// </summary>
    [Fact]
    public void WithoutPriceAndCurrencyNeitherFieldIsSent()
    {
        var gm = Started();
        VesGm.Reporting!.Payment(true, "r", true);
        var request = gm.RunUntilRequests(Payment, 1)[0];
        Assert.Equal(["playerId", "isSubscription", "receipt", "userInitiated"], request.FieldNames.Skip(3));
        Assert.Equal(["1", "1"], new[] { request.Field("isSubscription"), request.Field("userInitiated") });
    }

    /// <summary>
    /// Covers three kinds of refusal. A 200 with a non-zero ServerReturnCode fails but still hands
    /// over the parsed answer; a 200 that is not JSON gives null; and a 500 gives null although its
    /// body claims code 0, so the HTTP status outweighs the body.
    /// </summary>
    [Theory]
    [InlineData(200, """{"ServerReturnCode":5}""", true)]
    [InlineData(200, "not json", false)]
    [InlineData(500, """{"ServerReturnCode":0}""", false)]
    public void ARefusedPaymentCallsBackWithFalse(int status, string body, bool hasMap)
    {
        var gm = Started();
        gm.Tracker.Script.Respond(Payment, status, body);
        var calls = new Calls<(bool, JsonObject?)>();
        VesGm.Reporting!.Payment(false, "r", false, callback: (ok, answer) => calls.Add((ok, answer)));
        Assert.True(gm.RunUntil(() => calls.Seen.Count > 0));
        var (ok, answer) = Assert.Single(calls.Seen);
        Assert.False(ok);
        Assert.Equal(hasMap, answer is not null);
        if (status != 200) Assert.Contains(gm.Sdk.Errors, e => e.EndsWith($"Payment REJECTED! responseCode: {status} errorCode: {body}"));
        // Twelve seconds is longer than the ten-second wait after which a failed push token is
        // sent again, so a payment retry on the same rhythm would show up here.
        gm.RunSeconds(12);
        Assert.Single(gm.Tracker.Requests.To(Payment)); // never retried
    }

    [Fact]
    public void AnEmptyReceiptIsRefusedAtOnce()
    {
        var gm = Started();
        var calls = new Calls<(bool, JsonObject?)>();
        VesGm.Reporting!.Payment(false, "", false, callback: (ok, answer) => calls.Add((ok, answer)));
        // No frame has run since the call, so this passes only if the callback is invoked inside
        // Payment itself.
        Assert.Equal([(false, (JsonObject?)null)], calls.Seen);
        Assert.Contains(gm.Sdk.Errors, e => e.EndsWith("Receipt is EMPTY!"));
        // The frames give a wrongly queued payment the chance to go out before the request list is
        // checked.
        gm.RunFrames(3);
        Assert.Empty(gm.Tracker.Requests.To(Payment));
    }

    /// <summary>
    /// Payments made in one run go out one at a time. The second waits for the first to be
    /// answered, and neither callback may be lost or run twice.
    /// </summary>
    [Fact]
    public void ASecondPaymentWhileOneIsInFlightIsSentAfterItAndEachCallsBackOnce()
    {
        var gm = Started();
        // Holding the path keeps the first payment unanswered until Open, which makes the overlap
        // certain instead of a matter of timing.
        var held = gm.Transport.Hold(Payment);
        var first = new Calls<bool>();
        var second = new Calls<bool>();
        var reporting = VesGm.Reporting!;
        reporting.Payment(false, "one", false, callback: (ok, _) => first.Add(ok));
        gm.RunFrames(2);
        Assert.True(reporting.IsPaymentInProgress);
        reporting.Payment(false, "two", false, callback: (ok, _) => second.Add(ok));

        held.Open();
        Assert.True(gm.RunUntil(() => second.Seen.Count > 0));
        // The extra seconds would expose a late second callback or a repeated request, which the
        // wait above would miss because it stops at the first value.
        gm.RunSeconds(2);
        Assert.Equal([true], first.Seen);
        Assert.Equal([true], second.Seen);
        Assert.Equal(["one", "two"], gm.Tracker.Requests.To(Payment).Select(r => r.Field("receipt")));
        Assert.False(reporting.IsPaymentInProgress);
        Assert.DoesNotContain(gm.Sdk.Errors, e => e.Contains("ALREADY exists"));
        // The stored list of pending payments is removed altogether once both are answered; a
        // leftover entry would be sent again by the next run.
        Assert.False(Prefs.HasKey("gmPendingPayments"));
    }

    [Fact]
    public void APaymentBeforeInitializationWaitsForIt()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        // Without a network, initialization cannot finish. The payment below is therefore made
        // while Reporting exists but may not send yet.
        gm.Reachability.Current = NetworkReachability.NotReachable;
        gm.Start(ReportingTrackerFixture.ImpressionGame);
        gm.RunFrames(5);
        var calls = new Calls<bool>();
        VesGm.Reporting!.Payment(false, "early", false, callback: (ok, _) => calls.Add(ok));
        gm.RunSeconds(3);
        Assert.Empty(gm.Tracker.Requests.To(Payment));

        gm.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(gm.RunUntil(() => calls.Seen.Count > 0));
        // Running on after the callback shows that the waiting payment is sent once and calls back
        // once, not again from its stored copy.
        gm.RunSeconds(12);
        Assert.Equal([true], calls.Seen);
        Assert.Single(gm.Tracker.Requests.To(Payment));
    }

    /// <summary>
    /// Payments that could not be sent must survive the end of the process, whether it quits in
    /// order or just stops. They go out in the order they were made, and the stored list is gone
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // killed: only what the preference store wrote at the ends of frames
    public void PaymentsMadeBeforeInitializationGoOutInTheNextRunAfterAQuitOrAKill(bool quit)
    {
        var first = new ControllerHarness(fixture.Tracker);
        first.Reachability.Current = NetworkReachability.NotReachable;
        first.Start(ReportingTrackerFixture.ImpressionGame);
        first.RunFrames(5);
        // One payment has a price and no currency, the next a currency and no price. The stored
        // form must therefore remember for each field whether it was given, which the field lists
        // below confirm.
        VesGm.Reporting!.Payment(false, "early-1", false, 0.99m, null);
        VesGm.Reporting.Payment(true, "early-2", true, null, "EUR");
        // These frames matter for the kill case: preferences are written at the end of a frame,
        // and no quit follows to write them.
        first.RunFrames(2);
        if (quit) first.Quit();

        // Reusing the first run's data directory is what makes this a restart of the same
        // installation, with the preferences the first run left on disk.
        var second = new ControllerHarness(fixture.Tracker, first.DataDirectory);
        second.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        var payments = second.RunUntilRequests(Payment, 2);
        // Time for duplicates to appear: the count must still be two after it, one request per
        // stored payment.
        second.RunSeconds(12);
        Assert.Equal(2, second.Tracker.Requests.To(Payment).Count);
        Assert.Equal(["early-1", "early-2"], payments.Select(p => p.Field("receipt")));
        Assert.Equal(["playerId", "isSubscription", "receipt", "price", "userInitiated"], payments[0].FieldNames.Skip(3));
        Assert.Equal("0.99", payments[0].Field("price"));
        Assert.Equal(["playerId", "isSubscription", "receipt", "currency", "userInitiated"], payments[1].FieldNames.Skip(3));
        Assert.False(Prefs.HasKey("gmPendingPayments"));
    }

    /// <summary>
    /// A payment left by an earlier run is retried after a failure, but its wait must not block
    /// payments made now. The expected order is the stored one (refused with 503), the new one,
    /// then the stored one again.
    /// </summary>
    [Fact]
    public void APaymentOfAnEarlierRunThatFailsIsKeptAndSentAgainWithoutHoldingBackNewOnes()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.SeedPreferences("""{"int":{},"float":{},"string":{"gmPendingPayments":"{\"payments\":[{\"id\":\"a\",\"isSubscription\":false,\"receipt\":\"left\",\"userInitiated\":false,\"hasPrice\":false,\"price\":\"\",\"hasCurrency\":false,\"currency\":\"\"}]}"}}""");
        // The script answers one request only. The stored payment goes out first and uses it up,
        // so the new payment and the retry get the tracker's normal answer.
        gm.Tracker.Script.Respond(Payment, 503, "busy", times: 1);
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        gm.RunUntilRequests(Payment, 1);
        gm.RunFrame();
        // A payment made now does not wait for the earlier one's retry.
        var calls = new Calls<bool>();
        VesGm.Reporting!.Payment(false, "new", false, callback: (ok, _) => calls.Add(ok));
        Assert.True(gm.RunUntil(() => calls.Seen.Count > 0, 20));
        var payments = gm.RunUntilRequests(Payment, 3);
        gm.RunFrames(2);
        Assert.Equal(["left", "new", "left"], payments.Select(p => p.Field("receipt")));
        Assert.Equal([true], calls.Seen);
        Assert.False(Prefs.HasKey("gmPendingPayments"));
    }

    /// <summary>
    /// Secrets must be masked both in what the client logs about its own call and in server text
    /// that repeats them. The bodies cover retried failures, a final refusal, a failing return code
    /// and plain text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData(500, "down")]
    // A backend may echo what it was sent in its error: the answer's text is logged, the secret in it is not.
    [InlineData(500, "failed for ECHO")]
    [InlineData(400, "{\"ServerReturnCode\":1,\"error\":\"unknown ECHO\"}")]
    [InlineData(200, "{\"ServerReturnCode\":3,\"error\":\"unknown ECHO\"}")]
    [InlineData(200, "could not take ECHO")]
    public void ReceiptsAndPushTokensShowOnlyTheirLastFourCharactersInTheLog(int status, string body)
    {
        var gm = Started();
        // ECHO becomes the very value sent below, so the logged answer would leak it unless the
        // client masks it there too.
        gm.Tracker.Script.Respond(Payment, status, body.Replace("ECHO", "receipt-secret-9876"), times: 1);
        gm.Tracker.Script.Respond(Push, status, body.Replace("ECHO", "push-secret-1234"), times: 1);
        VesGm.Reporting!.Payment(false, "receipt-secret-9876", false);
        VesGm.Reporting.Payment(false, "receipt-secret-5432", false);
        VesGm.Reporting.UpdatePushToken("push-secret-1234", "signal");
        gm.RunUntilRequests(Payment, 2);
        // A 400 with a JSON object refuses the token for good, so one request is all there will
        // be. The other answers lead to a retry, and waiting for it brings the log lines of the
        // second attempt into the check.
        gm.RunUntilRequests(Push, status == 400 ? 1 : 2);
        gm.RunFrames(2);

        // The full values all contain "secret" before their last four characters, so this one word
        // finds a leak of any of them.
        Assert.DoesNotContain(gm.Sdk.Log.Lines, l => l.Line.Contains("secret"));
        Assert.Contains(gm.Sdk.Log.Lines, l => l.Line.Contains("Receipt: ***9876"));
        Assert.Contains(gm.Sdk.Log.Lines, l => l.Line.Contains("Token: ***1234"));
    }

    [Fact]
    public void APushTokenIsSentOncePerInstallation()
    {
        var gm = Started();
        VesGm.Reporting!.UpdatePushToken("token-1", "signal-1");
        var request = gm.RunUntilRequests(Push, 1)[0];
        // The tracker has the request, but the client takes the answer in a later frame, and only
        // then is the sent flag stored.
        gm.RunFrame();
        Assert.Equal([new("playerId", VesGm.PlayerId.ToString()), new("pushToken", "token-1")], request.Form.Skip(3));
        Assert.Equal(1, Prefs.GetInt("gmIsPushTokenSent"));

        // The flag belongs to the installation and not to the token: even a different token is
        // turned down once one has been taken, with an error in the log and no request.
        VesGm.Reporting.UpdatePushToken("token-2", "signal-1");
        gm.RunFrames(3);
        Assert.Single(gm.Tracker.Requests.To(Push));
        Assert.Contains(gm.Sdk.Errors, e => e.EndsWith("[UpdatePushTokenRoutine]: PushToken is ALREADY updated!"));
    }

    /// <summary>
    /// Two scripted failures followed by the normal answer give three requests, two logged errors
    /// and, at the end, the stored flag.
    /// </summary>
    [Fact]
    public void AFailedPushTokenIsRetriedEveryTenSecondsUntilTaken()
    {
        var gm = Started();
        gm.Tracker.Script.Respond(Push, 200, """{"ServerReturnCode":3}""", times: 2);
        VesGm.Reporting!.UpdatePushToken("token-1", "");
        gm.RunUntilRequests(Push, 1);
        gm.RunFrame();
        // Read after the answer has been taken, because the ten seconds count from the failure and
        // not from the sending. The half second of slack below allows for frame steps.
        var failedAt = Clock.Current.NowSeconds;
        gm.RunUntilRequests(Push, 2);
        Assert.InRange(Clock.Current.NowSeconds - failedAt, 10, 10.5);
        gm.RunUntilRequests(Push, 3);
        gm.RunFrame();
        Assert.Equal(1, Prefs.GetInt("gmIsPushTokenSent"));
        Assert.Equal(2, gm.Sdk.Errors.Count(e => e.Contains("Push Attributes Update FAILED!\nresponseCode: 200")));
    }

    /// <summary>
    /// A 400 that carries the backend's JSON object ends the attempts, unlike the 200 with a
    /// failing code in the test above. The token does not count as sent either, so the flag must be
    /// absent or differ from 1.
    /// </summary>
    [Fact]
    public void APushTokenTheBackendRefusesForGoodIsNotSentAgain()
    {
        var gm = Started();
        gm.Tracker.Script.Respond(Push, 400, """{"ServerReturnCode":1,"error":"field \"pushToken\" is too long"}""", times: 1);
        VesGm.Reporting!.UpdatePushToken("token-1", "");
        gm.RunUntilRequests(Push, 1);
        gm.RunSeconds(12);
        Assert.Single(gm.Tracker.Requests.To(Push));
        Assert.False(Prefs.HasKey("gmIsPushTokenSent") && Prefs.GetInt("gmIsPushTokenSent") == 1);
    }

    [Fact]
    public void AnEmptyPushTokenIsNotSent()
    {
        var gm = Started();
        VesGm.Reporting!.UpdatePushToken("", "x");
        gm.RunFrames(3);
        Assert.Empty(gm.Tracker.Requests.To(Push));
        Assert.Contains(gm.Sdk.Errors, e => e.EndsWith("Push token can NOT be empty"));
    }

    /// <summary>
    /// An assignment is sent once whatever the outcome, and the callback gets that outcome. An
    /// empty body with status 200 counts as success, while a page of HTML, a return code of "-1"
    /// given as text, or any status other than 200 in these cases counts as failure.
    /// </summary>
    [Theory]
    [InlineData(0, null, true)] // the tracker's own answer
    [InlineData(200, "", true)]
    [InlineData(200, "<html><body>Sign in</body></html>", false)]
    [InlineData(200, """{"ServerReturnCode":"-1"}""", false)]
    [InlineData(500, "", false)]
    [InlineData(400, """{"ServerReturnCode":1}""", false)]
    public void AnAbTestAssignmentIsReportedOnceWithItsOutcome(int status, string? body, bool expected)
    {
        var gm = Started();
        if (body is not null) gm.Tracker.Script.Respond(AbTest, status, body);
        var calls = new Calls<bool>();
        VesGm.Reporting!.UpdateAbTestAttributes(7, 2, calls.Add);
        var request = gm.RunUntilRequests(AbTest, 1)[0];
        Assert.True(gm.RunUntil(() => calls.Seen.Count > 0));
        Assert.Equal([new("playerId", VesGm.PlayerId.ToString()), new("abTestId", "7"), new("abTestGroup", "2")], request.Form.Skip(3));
        Assert.Equal([expected], calls.Seen);
        // Failed assignments are not repeated, unlike push tokens, so the count must still be one
        // after more than ten seconds.
        gm.RunSeconds(12);
        Assert.Single(gm.Tracker.Requests.To(AbTest));
        if (!expected) Assert.Contains(gm.Sdk.Errors, e => e.EndsWith("AB Test update FAILED!"));
    }

    /// <summary>
    /// An assignment made without a network is neither dropped nor reported as failed. Its callback
    /// stays silent until initialization has finished and the request has been answered.
    /// </summary>
    [Fact]
    public void AnAbTestAssignmentBeforeInitializationIsSentAfterItAndCallsBack()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.Reachability.Current = NetworkReachability.NotReachable;
        gm.Start(ReportingTrackerFixture.ImpressionGame);
        var calls = new Calls<bool>();
        VesGm.Reporting!.UpdateAbTestAttributes(7, 2, calls.Add);
        gm.RunFrames(3);
        Assert.Empty(calls.Seen);

        gm.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(gm.RunUntil(() => calls.Seen.Count > 0));
        Assert.Equal([true], calls.Seen);
        Assert.Single(gm.Tracker.Requests.To(AbTest));
    }

    /// <summary>
    /// Assignments made in the same frame must not replace or reject each other, even for the same
    /// test id. The results are sorted before the comparison, so the order of the callbacks is left
    /// open.
    /// </summary>
    [Fact]
    public void TwoAbTestAssignmentsAtOnceAreBothSentAndBothCallBack()
    {
        var gm = Started();
        var calls = new Calls<string>();
        VesGm.Reporting!.UpdateAbTestAttributes(7, 1, ok => calls.Add("a " + ok));
        VesGm.Reporting.UpdateAbTestAttributes(7, 2, ok => calls.Add("b " + ok));
        gm.RunUntilRequests(AbTest, 2);
        gm.RunFrames(2);
        Assert.Equal(["a True", "b True"], calls.Seen.Order());
        Assert.DoesNotContain(gm.Sdk.Errors, e => e.Contains("ALREADY exists"));
    }
}
