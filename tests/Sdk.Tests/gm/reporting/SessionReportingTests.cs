/*
 * Runs session reporting against a test tracker and checks both the requests it receives and the
 * preferences left behind. Play time and impressions gather in gmSessionDuration and
 * gmRawImpressionData. A report packs them into a keyed entry in gmSentImpressionData and posts
 * it; once that is accepted, the key waits in gmUpdatedSessionDataKeys until a second request
 * confirms it. Tests trigger reports by letting the interval pass, pausing the host or taking
 * focus away. An answer takes effect in a later frame, so they run a frame before reading the
 * preferences it changes.
 */
using Engine;
using Tracker.Testing;
using VesperGM;
using VesperUtils.Models;

namespace Sdk.Tests.Gm.Reporting;

[Collection(SdkCollection.Name)]
public class SessionReportingTests(ReportingTrackerFixture fixture) : IClassFixture<ReportingTrackerFixture>
{
    private const string SessionData = "/updateSessionData";
    private const string Confirm = "/updateSessionDataSuccess";
    /// <summary>
    /// This path is a prefix of the two above, so a StartsWith check on it covers all three
    /// endpoints.
    /// </summary>
    private const string Legacy = "/updateSession";

    private static List<SessionEntry> Entries(RecordedRequest request) => SessionEntry.Of(request);

    /// <summary>
    /// The game id selects the reporting mode: the default one uses keyed entries with
    /// confirmations, while LegacyGame sends plain counters.
    /// </summary>
    private ControllerHarness Started(int game = ReportingTrackerFixture.ImpressionGame)
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.StartInitialized(game);
        return gm;
    }

    [Fact]
    public void EveryThirtySecondsThePlayTimeIsPostedAsAKeyedEntryAndItsKeyConfirmed()
    {
        var gm = Started();
        var posts = gm.RunUntilRequests(SessionData, 2);
        var confirms = gm.RunUntilRequests(Confirm, 2);

        // Assert.Single inside the projection requires one entry per post, which shows that the
        // first entry was no longer pending when the second was sent.
        var entries = posts.Select(p => Assert.Single(Entries(p))).ToList();
        Assert.All(entries, e => Assert.Equal(30, e.d));
        Assert.All(entries, e => Assert.Equal("{}", e.i));
        var serverSeconds = ReportingTrackerFixture.ServerNow.ToUnixTimeSeconds();
        Assert.All(entries, e => Assert.StartsWith(VesGm.PlayerId + "_", e.k));
        // A key is the player id, an underscore and the server time in seconds when the entry was
        // packed. The first is due 30 s after the start and the second after 60 s, with a little
        // slack for the frames in which the interval is noticed.
        Assert.InRange(long.Parse(entries[0].k.Split('_')[1]), serverSeconds + 30, serverSeconds + 31);
        Assert.InRange(long.Parse(entries[1].k.Split('_')[1]), serverSeconds + 60, serverSeconds + 62);
        Assert.Equal(entries.Select(e => e.k), confirms.Select(c => c.Field("keys")));
        Assert.All(posts, p => Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "sessionData"], p.FieldNames));
        // Lets the answer to the last confirmation be read; until then its key is still stored.
        gm.RunFrames(2);
        Assert.Equal("{}", Prefs.GetString("gmSentImpressionData"));
        Assert.Equal("", Prefs.GetString("gmUpdatedSessionDataKeys"));
    }

    [Fact]
    public void APausePacksThePlayTimeAndTheImpressionsSinceTheLastReport()
    {
        var gm = Started();
        var reporting = VesGm.Reporting!;
        gm.RunSeconds(20);
        reporting.SaveAdWatched(AdFormat.Interstitial);
        reporting.SaveAdWatched(AdFormat.Interstitial);
        // This impression and the next share network and format, so they merge even though their
        // groups differ: the count becomes 2, the revenue 0.5 + 0.25 = 0.75, and the group and
        // version of the first are kept.
        reporting.SaveAdWatched(new ImpressionData("net", "g1", "Banner", 1, 0.5f, "9.1"));
        reporting.SaveAdWatched(new ImpressionData("net", "g2", "Banner", 1, 0.25f, "9.2"));
        reporting.SaveAdWatched(new ImpressionData("net", null, "Rewarded Video", 1, 1f, null));
        // Impressions saved by format alone get the network text "NaN" and zero revenue. A null
        // group or version is written as empty text.
        const string impressions = """{"impressionDataList":[{"n":"NaN","g":"","f":"Fullscreen","c":2,"r":0,"v":""},{"n":"net","g":"g1","f":"Banner","c":2,"r":0.75,"v":"9.1"},{"n":"net","g":"","f":"Rewarded Video","c":1,"r":1,"v":""}]}""";
        Assert.Equal(impressions, Prefs.GetString("gmRawImpressionData"));

        // At 20 s the 30 s interval has not come round, so the post below can come only from the
        // pause.
        gm.Host.Pause(true);
        var entry = Assert.Single(Entries(gm.RunUntilRequests(SessionData, 1)[0]));
        Assert.Equal(20, entry.d);
        Assert.Equal(impressions, entry.i);
        Assert.Equal("{}", Prefs.GetString("gmRawImpressionData"));
        Assert.Equal(0, Prefs.GetInt("gmSessionDuration"));
        Assert.Equal(entry.k, gm.RunUntilRequests(Confirm, 1)[0].Field("keys"));
    }

    [Fact]
    public void AFailedPostKeepsTheEntryAndTheRetryCarriesItWithTheNewOnes()
    {
        var gm = Started();
        // The script answers one request with 503; later posts get the tracker's normal answer.
        gm.Tracker.Script.Respond(SessionData, 503, "down", times: 1);
        gm.RunSeconds(5);
        gm.Host.Pause(true);
        var failed = gm.RunUntilRequests(SessionData, 1)[0];
        gm.RunFrame();
        Assert.Contains(gm.Sdk.Errors, e => e.Contains("ReportSessionForNewMarketing FAILED!\nresponseCode: 503\nerror: \ntext: down"));
        Assert.Contains(Entries(failed)[0].k, Prefs.GetString("gmSentImpressionData"));

        gm.Host.Pause(false);
        gm.RunSeconds(3);
        // Just 3 s of play have passed, so the ten-second retry is not due yet and it is the pause
        // that sends this post.
        gm.Host.Pause(true); // a second entry while the first waits for the retry
        var next = gm.RunUntilRequests(SessionData, 2)[1];
        var entries = Entries(next);
        // Pending entries go out oldest first and are not summed: 5 s from the failed post, then 3
        // s of new play time. The next assertion shows that the old one keeps its key, duration
        // and impressions.
        Assert.Equal([5, 3], entries.Select(e => e.d));
        Assert.Equal(Entries(failed)[0], entries[0]);
        var confirm = gm.RunUntilRequests(Confirm, 1)[0];
        // One confirmation covers all entries of the post, with their keys joined by commas in the
        // same order.
        Assert.Equal(string.Join(",", entries.Select(e => e.k)), confirm.Field("keys"));

        // The retry still comes, finds nothing pending and sends nothing.
        gm.RunSeconds(12);
        Assert.Equal(2, gm.Tracker.Requests.To(SessionData).Count);
        Assert.Equal("{}", Prefs.GetString("gmSentImpressionData"));
    }

    // A 200 counts unless it is a portal's page or the backend's own non-zero code; busy and
    // client errors that are no JSON object are kept too.
    public static TheoryData<int, string> FailedAnswers => new()
    {
        { 500, "oops" },
        { 200, "<html><body>Sign in to the network</body></html>" },
        { 200, """{"ServerReturnCode":-1}""" },
        { 200, """{"ServerReturnCode":"-1"}""" },
        { 429, """{"ServerReturnCode":-1}""" },
        { 404, "<html>not found</html>" },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void AFailedPostIsRetriedTenSecondsLater(int status, string body)
    {
        var gm = Started();
        gm.Tracker.Script.Respond(SessionData, status, body, times: 1);
        gm.RunSeconds(4);
        gm.Host.Pause(true);
        var failed = gm.RunUntilRequests(SessionData, 1)[0];
        gm.RunFrame();
        // Taken one frame after the failed request, once its answer has been read, since the retry
        // delay runs from the failure and not from the sending.
        var failedAt = Clock.Current.NowSeconds;
        var retry = gm.RunUntilRequests(SessionData, 2)[1];
        Assert.InRange(Clock.Current.NowSeconds - failedAt, 10, 10.5);
        // SessionEntry is a record, so this compares by value: the retry must repeat key, duration
        // and impression text instead of packing a new entry.
        Assert.Equal(Entries(failed), Entries(retry));
    }

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void AFailedConfirmationKeepsTheKeysAndIsRetried(int status, string body)
    {
        var gm = Started();
        // The session data itself is accepted here and only the confirmation fails, so the retry
        // has to resend the keys and not the entry.
        gm.Tracker.Script.Respond(Confirm, status, body, times: 1);
        gm.RunSeconds(4);
        gm.Host.Pause(true);
        var confirms = gm.RunUntilRequests(Confirm, 2);
        Assert.Equal(confirms[0].Field("keys"), confirms[1].Field("keys"));
        Assert.Single(gm.Sdk.Errors, e => e.Contains($"NotifyServer FAILED!\nresponseCode: {status}"));
        gm.RunFrame();
        Assert.Equal("", Prefs.GetString("gmUpdatedSessionDataKeys"));
    }

    [Fact]
    public void EntriesTheBackendRefusesForGoodAreDroppedUnconfirmedAndHoldNothingBack()
    {
        var gm = Started();
        // A 400 with a JSON object as its body is a final refusal. It differs from two cases in
        // FailedAnswers: a 404 with an HTML page and a 429 with JSON, both of which are retried.
        gm.Tracker.Script.Respond(SessionData, 400, """{"ServerReturnCode":1,"error":"field \"sessionData\" must be a JSON object"}""", times: 1);
        gm.RunSeconds(4);
        gm.Host.Pause(true);
        var refused = Assert.Single(Entries(gm.RunUntilRequests(SessionData, 1)[0]));
        gm.RunFrame();
        Assert.Contains(gm.Sdk.Errors, e => e.Contains("ReportSessionForNewMarketing REFUSED for good, dropped: " + refused.k + " (HTTP 400"));
        Assert.Equal("{}", Prefs.GetString("gmSentImpressionData"));

        gm.Host.Pause(false);
        gm.RunSeconds(3);
        gm.Host.Pause(true);
        var next = Assert.Single(Entries(gm.RunUntilRequests(SessionData, 2)[1]));
        Assert.Equal(3, next.d);
        // The refused entry's key must not appear here: an entry that was never accepted is never
        // confirmed, and the later one is confirmed alone.
        Assert.Equal([next.k], gm.RunUntilRequests(Confirm, 1).Select(c => c.Field("keys")));
        // Outlasts the ten-second retry delay, so a retry that was still scheduled would show up
        // in the counts below.
        gm.RunSeconds(12);
        Assert.Equal(2, gm.Tracker.Requests.To(SessionData).Count);
        Assert.Single(gm.Tracker.Requests.To(Confirm));
    }

    [Fact]
    public void KeysTheBackendRefusesForGoodAreDroppedAndNotSentAgain()
    {
        var gm = Started();
        gm.Tracker.Script.Respond(Confirm, 422, """{"ServerReturnCode":1,"error":"bad keys"}""", times: 1);
        gm.RunSeconds(4);
        gm.Host.Pause(true);
        var refused = gm.RunUntilRequests(Confirm, 1)[0].Field("keys")!;
        // The refusal is handled when the answer is read, one frame after the request was seen;
        // the stored keys are cleared then.
        gm.RunFrame();
        Assert.Contains(gm.Sdk.Errors, e => e.Contains("NotifyServer REFUSED for good, dropped: " + refused + " (HTTP 422"));
        Assert.Equal("", Prefs.GetString("gmUpdatedSessionDataKeys"));
        gm.RunSeconds(12);
        Assert.Single(gm.Tracker.Requests.To(Confirm));
    }

    [Fact]
    public void APauseRightAfterAResumeSendsNothing()
    {
        var gm = Started();
        gm.RunSeconds(5);
        gm.Host.Pause(true);
        gm.RunUntilRequests(Confirm, 1);
        // Forgets the requests of the first pause, so that the empty check below speaks for the
        // second pause alone.
        gm.Tracker.Requests.Clear();
        gm.Host.Pause(false);
        // The four frames amount to less than one second of play time. A duration below 1 is
        // logged as an error and no entry is packed.
        gm.RunFrames(4);
        gm.Host.Pause(true);
        gm.RunFrames(3);
        Assert.Empty(gm.Tracker.Requests.To(SessionData));
        Assert.Contains(gm.Sdk.Errors, e => e.EndsWith("Duration can NOT be lower than 1!"));
    }

    [Fact]
    public void WithTimeStoppedTheIntervalNeverComesButThePauseReportsThePlayTime()
    {
        var gm = Started();
        // The interval runs on scaled time and stands still at scale 0, while play time does not.
        // The 75 s would otherwise have covered two intervals.
        Time.TimeScale = 0;
        gm.RunSeconds(75);
        Assert.Empty(gm.Tracker.Requests.To(SessionData));
        gm.Host.Pause(true);
        Assert.Equal(75, Assert.Single(Entries(gm.RunUntilRequests(SessionData, 1)[0])).d);
    }

    [Fact]
    public void PlayTimeCountsOnlyWhileTheWindowHasFocus()
    {
        var gm = Started();
        gm.RunSeconds(12);
        // Losing focus reports at once, just as a pause does, and play time stops counting until
        // focus returns.
        gm.Host.Focus(false);
        Assert.Equal(12, Assert.Single(Entries(gm.RunUntilRequests(SessionData, 1)[0])).d);

        // Frames go on without focus, as on the desktop: the intervals that pass report nothing.
        gm.RunSeconds(95);
        // The 95 s hold three intervals, yet the count stays at the one post sent when focus was
        // lost. The next entry holds 7 s and not 102, so the unfocused time is not made up later
        // either.
        Assert.Single(gm.Tracker.Requests.To(SessionData));
        gm.Host.Focus(true);
        gm.RunSeconds(7);
        gm.Host.Focus(false);
        Assert.Equal(7, Assert.Single(Entries(gm.RunUntilRequests(SessionData, 2)[1])).d);
    }

    [Fact]
    public void KeysTakenWhileAConfirmationIsInFlightAreConfirmedByTheNextOne()
    {
        // Two-second frames: one frame of play is enough for an entry.
        var gm = new ControllerHarness(fixture.Tracker, frameTime: 2);
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        gm.RunFrame();
        gm.Host.Pause(true);
        gm.RunFrame(); // the first entry is taken; its confirmation starts
        gm.Host.Pause(false);
        gm.RunFrame(); // the confirmation goes out
        gm.AwaitRequests(Confirm, 1);
        gm.Host.Pause(true); // a second entry, taken before that confirmation's answer is read
        var entries = gm.RunUntilRequests(SessionData, 2).Select(p => Assert.Single(Entries(p)).k).ToList();
        // The frame limit matters: three frames of 2 s are 6 s, less than the ten-second retry
        // delay. The second confirmation must therefore follow directly from the first one's
        // answer and not from a retry.
        var confirms = gm.RunUntilRequests(Confirm, 2, maxFrames: 3);
        gm.RunFrame();

        // Each confirmation carries the one key that was known when it started; a key taken in the
        // meantime must neither join it nor be lost when its answer clears the stored keys.
        Assert.Equal(entries, confirms.Select(c => c.Field("keys")));
        Assert.Equal("", Prefs.GetString("gmUpdatedSessionDataKeys"));
        Assert.DoesNotContain(gm.Sdk.Errors, e => e.Contains("ALREADY exists"));
    }

    [Fact]
    public void KeysAnEarlierRunLeftUnconfirmedAreConfirmedRightAfterTheStart()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        // Seeds keys without any pending entries, so the confirmation cannot be the result of a
        // post made in this run. The stored comma-separated text is sent unchanged.
        gm.SeedPreferences("""{"int":{},"float":{},"string":{"gmUpdatedSessionDataKeys":"5_100,5_200"}}""");
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        var confirm = Assert.Single(gm.RunUntilRequests(Confirm, 1, maxFrames: 5));
        Assert.Equal("5_100,5_200", confirm.Field("keys"));
        gm.RunFrame();
        Assert.Equal("", Prefs.GetString("gmUpdatedSessionDataKeys"));
    }

    [Theory]
    [InlineData(true, 14)]
    [InlineData(false, 10)] // killed: the play time up to the last checkpoint, taken every 5 s
    public void PlayTimeUpToAQuitOrAKillIsReportedByTheNextRun(bool quit, int reported)
    {
        // 14 s is below the 30 s interval, so the first run posts nothing. That matters because
        // the tracker log is kept for the second run, whose first post must be the one found at
        // index 0.
        var first = Started();
        first.RunSeconds(14);
        if (quit)
        {
            first.Quit();
            // A proper quit saves the full play time; a kill leaves the checkpoint at 10 s and
            // loses the 4 s after it.
            Assert.Equal(14, Prefs.GetInt("gmSessionDuration"));
        }

        // Uses the first run's data directory, so the second run starts from the preferences the
        // first one left.
        var second = new ControllerHarness(fixture.Tracker, first.DataDirectory, keepTrackerLog: true);
        second.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        Assert.Equal(reported, Assert.Single(Entries(second.RunUntilRequests(SessionData, 1)[0])).d);
        // Packed into that entry, the earlier run's time is kept nowhere else, to be counted again.
        Assert.Equal(0, Prefs.GetInt("gmSessionDuration"));
        Assert.False(Prefs.HasKey("gmSessionUnreported"));
    }

    [Fact]
    public void AnUnreadablePendingTextIsSetAside()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        // The pending text is cut off in the middle of its JSON. It must be moved aside unchanged
        // and must not block the 9 s that the earlier run left in gmSessionDuration.
        gm.SeedPreferences("""{"int":{"gmSessionDuration":9},"float":{},"string":{"gmSentImpressionData":"{\"impressionDataList\":[{\"k\":3"}}""");
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        Assert.Equal("{\"impressionDataList\":[{\"k\":3", Prefs.GetString("gmSentImpressionDataCorrupt"));
        Assert.Equal(9, Assert.Single(Entries(gm.RunUntilRequests(SessionData, 1)[0])).d);
    }

    [Fact]
    public void ImpressionsOfAnEarlierRunAreKeptWhenThisRunRecordsNewOnesBeforeTheyArePacked()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.SeedPreferences("""{"int":{},"float":{},"string":{"gmRawImpressionData":"{\"impressionDataList\":[{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Fullscreen\",\"c\":3,\"r\":0,\"v\":\"\"}]}"}}""");
        // Without a network the start cannot complete, which leaves the earlier run's impressions
        // unpacked while new ones are recorded.
        gm.Reachability.Current = NetworkReachability.NotReachable;
        gm.Start(ReportingTrackerFixture.ImpressionGame);
        gm.RunFrames(3);
        VesGm.Reporting!.SaveAdWatched(AdFormat.Interstitial);
        VesGm.Reporting.SaveAdWatched(AdFormat.Banner);

        gm.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        var entry = Assert.Single(Entries(gm.RunUntilRequests(SessionData, 1)[0]));
        // The stored fullscreen count of 3 rises to 4 with the new interstitial, and the banner
        // gets its own element. Replacing the stored list would have given a count of 1.
        Assert.Equal("""{"impressionDataList":[{"n":"NaN","g":"","f":"Fullscreen","c":4,"r":0,"v":""},{"n":"NaN","g":"","f":"Banner","c":1,"r":0,"v":""}]}""", entry.i);
    }

    [Theory]
    [InlineData(AdFormat.None)]
    [InlineData(AdFormat.Native)]
    [InlineData((AdFormat)9)]
    public void AnAdFormatWithoutAnImpressionTextIsRefused(AdFormat format)
    {
        var gm = Started();
        VesGm.Reporting!.SaveAdWatched(format);
        Assert.Contains(gm.Sdk.Errors, e => e.EndsWith("Enter a valid AdFormat! Current AdFormat: " + format));
        // The default makes an absent key pass as well as an empty container; either way nothing
        // was recorded.
        Assert.Equal("{}", Prefs.GetString("gmRawImpressionData", "{}"));
    }

    [Fact]
    public void LegacyModeReportsOncePerPauseWithTheAdCounters()
    {
        var gm = Started(ReportingTrackerFixture.LegacyGame);
        var reporting = VesGm.Reporting!;
        reporting.SaveAdWatched(AdFormat.Interstitial);
        reporting.SaveAdWatched(AdFormat.Interstitial);
        reporting.SaveAdWatched(AdFormat.RewardedVideo);
        // Runs past two 30 s intervals to show that this mode has no periodic report.
        gm.RunSeconds(65);
        Assert.DoesNotContain(gm.Tracker.Requests.All, r => r.Path.StartsWith("/updateSession"));

        gm.Host.Pause(true);
        var report = gm.RunUntilRequests(Legacy, 1)[0];
        // Skips the first three form fields and compares the rest by name, value and order.
        Assert.Equal(
        [
            new("playerId", VesGm.PlayerId.ToString()), new("duration", "65"), new("rewardedWatched", "1"),
            new("interstitialWatched", "2"), new("bannerWatched", "0"),
        ], report.Form.Skip(3));
        Assert.Equal(0, Prefs.GetInt("gmSessionDuration"));

        gm.Host.Pause(false);
        gm.RunSeconds(3);
        gm.Host.Focus(false);
        report = gm.RunUntilRequests(Legacy, 2)[1];
        // The interstitial and rewarded counters start again from zero after a report, and the
        // duration covers only the 3 s since the resume. Here the report is triggered by losing
        // focus, not by a pause.
        Assert.Equal(["3", "0", "0"], new[] { report.Field("duration"), report.Field("interstitialWatched"), report.Field("rewardedWatched") });
        Assert.Empty(gm.Tracker.Requests.To(SessionData));
    }
}
