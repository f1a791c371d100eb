/*
 * Checks when the device's advertising identifier is reported to the backend, and how often. The
 * identifier can travel in two ways: inside the initialize handshake if the device answers in
 * time, or in a post of its own afterwards. Each test decides when the device answers and what the
 * network or the backend does, then counts the recorded requests and reads the
 * IsAdvertisingIdUpdated flag. Granting tracking permission causes another report even if the
 * identifier has already gone out.
 */
using Engine;
using Sdk.Tests.Integrations;
using VesperGM;

namespace Sdk.Tests.Gm.Reporting;

[Collection(SdkCollection.Name)]
public class AdvertisingIdReportingTests(ReportingTrackerFixture fixture) : IClassFixture<ReportingTrackerFixture>
{
    private const string AdvertiserId = "/updatePlayerAdvertiserId";

    /// <summary>
    /// Gives its identifier only when a test calls Answer, which puts the delivery at an exact
    /// point of the start.
    /// </summary>
    private readonly ManualAdvertisingId _device = new();

    /// <summary>
    /// Passing an earlier harness's data folder continues that player in a later session, and the
    /// tracker's log is then kept as well. The device is put in place before any start, because the
    /// configuration asks for the identifier when the controller starts.
    /// </summary>
    private ControllerHarness Harness(string? dataDirectory = null)
    {
        var gm = new ControllerHarness(fixture.Tracker, dataDirectory, keepTrackerLog: dataDirectory is not null);
        DeviceInfo.AdvertisingId = _device;
        return gm;
    }

    [Fact]
    public void AnIdentifierDeliveredInTheFirstSessionIsSentOnce()
    {
        var gm = Harness();
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        // The device has not answered yet, so the handshake goes without the identifier and a
        // separate post becomes necessary.
        Assert.Null(Assert.Single(gm.Tracker.Requests.To("/initialize")).Field("advertiserId"));

        _device.Answer("ad-1234", true);
        var request = gm.RunUntilRequests(AdvertiserId, 1)[0];
        // The backend has recorded the request, but the client still needs a frame to handle the
        // answer and set the flag.
        gm.RunFrame();
        // The first three form fields are not compared here; after them exactly these two must
        // follow, in this order.
        Assert.Equal([new("playerId", VesGm.PlayerId.ToString()), new("advertiserId", "ad-1234")], request.Form.Skip(3));
        Assert.True(VesGm.Config!.IsAdvertisingIdUpdated);
        Assert.Contains(gm.Sdk.Warnings, w => w.EndsWith("Player Advertising Id is updated successfully"));
    }

    [Fact]
    public void AnIdentifierThatWentWithTheHandshakeIsNotSentAgain()
    {
        var gm = Harness();
        gm.Start(ReportingTrackerFixture.ImpressionGame);
        gm.RunFrame(); // the controller starts: the configuration asks the device
        _device.Answer("ad-1234", true); // arrives before the first attempt is built
        Assert.True(gm.RunUntil(() => VesGmControllerBase.IsInitialized && VesGm.IsInitialized));
        gm.RunSeconds(1);
        Assert.Equal("ad-1234", Assert.Single(gm.Tracker.Requests.To("/initialize")).Field("advertiserId"));
        Assert.Empty(gm.Tracker.Requests.To(AdvertiserId));
        Assert.Contains(gm.Sdk.Info, l => l.EndsWith("Advertising Id is ALREADY Sent!"));
    }

    [Fact]
    public void InLaterSessionsTheIdentifierIsNotSentOnReceipt()
    {
        var first = Harness();
        first.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        // The first run ends before the second opens the same folder, which makes the second a
        // later session of the same player.
        first.Quit();

        var second = Harness(first.DataDirectory);
        second.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        _device.Answer("ad-1234", true);
        second.RunSeconds(1);
        Assert.Empty(second.Tracker.Requests.To(AdvertiserId));
        Assert.Contains(second.Sdk.Warnings, w => w.EndsWith("Not First Session, Skip Advertiser Id Update"));
    }

    [Fact]
    public void AnIdentifierDeliveredBeforeInitializationReachesTheBackendOnceWhenItComes()
    {
        var gm = Harness();
        gm.Reachability.Current = NetworkReachability.NotReachable;
        // Stored settings let the controller initialize while offline, though the game itself
        // still has no handshake. That is the gap in which the identifier is delivered.
        gm.SeedPreferences("""{"int":{},"float":{},"string":{"settings":"{}"}}""");
        gm.Start(ReportingTrackerFixture.ImpressionGame);
        Assert.True(gm.RunUntil(() => VesGmControllerBase.IsInitialized, 20)); // from the stored settings
        _device.Answer("ad-1234", true);
        gm.RunSeconds(2);
        Assert.Empty(gm.Tracker.Requests.To(AdvertiserId));

        gm.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(gm.RunUntil(() => VesGm.IsInitialized));
        // Longer than the ten-second retry delay, so a repeated post would show up.
        gm.RunSeconds(12);
        // It goes with the handshake; the deferred report then finds it sent.
        Assert.Equal("ad-1234", Assert.Single(gm.Tracker.Requests.To("/initialize")).Field("advertiserId"));
        Assert.Empty(gm.Tracker.Requests.To(AdvertiserId));
        Assert.True(VesGm.Config!.IsAdvertisingIdUpdated);
        Assert.Contains(gm.Sdk.Info, l => l.EndsWith("Advertising Id is ALREADY Sent!"));
    }

    [Fact]
    public void TheAllZeroIdentifierIsNeverSent()
    {
        var gm = Harness();
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        _device.Answer("00000000-0000-0000-0000-000000000000", false);
        gm.RunSeconds(1);
        Assert.Empty(gm.Tracker.Requests.To(AdvertiserId));
    }

    [Fact]
    public void AFailedPostIsRetriedEveryTenSeconds()
    {
        var gm = Harness();
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        // Only the first post fails; the retry gets the tracker's ordinary answer.
        gm.Tracker.Script.Respond(AdvertiserId, 502, "", times: 1);
        _device.Answer("ad-1234", true);
        gm.RunUntilRequests(AdvertiserId, 1);
        gm.RunFrame();
        // Taken after the frame that handled the failure, since the ten seconds run from there and
        // not from the sending of the post.
        var failedAt = Clock.Current.NowSeconds;
        Assert.Contains(gm.Sdk.Errors, e => e.EndsWith("Player Advertising Id could NOT be updated! Retrying..."));
        Assert.False(VesGm.Config!.IsAdvertisingIdUpdated);
        gm.RunUntilRequests(AdvertiserId, 2);
        Assert.InRange(Clock.Current.NowSeconds - failedAt, 10, 10.5);
        gm.RunFrame();
        Assert.True(VesGm.Config.IsAdvertisingIdUpdated);
    }


    /// <summary>
    /// Columns: status, body, whether the first answer sets the flag, and the posts after 12 more
    /// seconds. An empty 200 counts as success. The 403 with a backend error code is final, so one
    /// post. The HTML page comes with 200 but is no backend answer, so it is retried and makes two
    /// posts.
    /// </summary>
    [Theory]
    [InlineData(200, "", true, 1)]
    [InlineData(403, """{"ServerReturnCode":1,"error":"unknown player"}""", false, 1)]
    [InlineData(200, "<html><body>Sign in</body></html>", false, 2)]
    public void AnEmpty200IsTakenARefusalForGoodIsNotRetriedAndAPortalIs(int status, string body, bool taken, int posts)
    {
        var gm = Harness();
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        // Scripted once: the portal case's second post succeeds, which is why the count stops at
        // 2.
        gm.Tracker.Script.Respond(AdvertiserId, status, body, times: 1);
        _device.Answer("ad-1234", true);
        gm.RunUntilRequests(AdvertiserId, 1);
        gm.RunFrame();
        Assert.Equal(taken, VesGm.Config!.IsAdvertisingIdUpdated);
        gm.RunSeconds(12);
        Assert.Equal(posts, gm.Tracker.Requests.To(AdvertiserId).Count);
    }

    [Fact]
    public void AGrantedAuthorizationSendsTheIdentifierAgain()
    {
        var gm = Harness();
        // Tracking permission is an iOS matter, so the platform and the native status are both
        // replaced before the start.
        Application.OverridePlatform(RuntimePlatform.IPhonePlayer);
        var native = new ScriptedAuthorization();
        TrackingAuthorization.Native = native;
        gm.Start(ReportingTrackerFixture.ImpressionGame);
        gm.RunFrame();
        _device.Answer("ad-1234", false);
        Assert.True(gm.RunUntil(() => VesGmControllerBase.IsInitialized && VesGm.IsInitialized));
        gm.RunSeconds(1);
        Assert.True(VesGm.Config!.IsAdvertisingIdUpdated); // it went with the handshake
        Assert.Empty(gm.Tracker.Requests.To(AdvertiserId));

        native.Status = TrackingAuthorizationStatus.Authorized;
        VesGmIDFAController.IsAuthorizationNeeded(); // the status is read again and announced
        // A grant triggers a new post although the flag was already true from the handshake.
        Assert.Equal("ad-1234", gm.RunUntilRequests(AdvertiserId, 1)[0].Field("advertiserId"));
    }

    [Fact]
    public void APermissionGrantedWhileTheFirstReportIsInFlightSendsTheIdentifierAgainAfterIt()
    {
        var gm = Harness();
        Application.OverridePlatform(RuntimePlatform.IPhonePlayer);
        var native = new ScriptedAuthorization();
        TrackingAuthorization.Native = native;
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        var held = gm.Transport.Hold(AdvertiserId);
        _device.Answer("ad-1234", false); // after the handshake: a report of its own
        // Waits until the first report has reached the transport and is held there unanswered, so
        // the permission changes while it is in flight.
        Assert.True(gm.RunUntil(() => held.Arrived == 1, 20));

        native.Status = TrackingAuthorizationStatus.Authorized;
        VesGmIDFAController.IsAuthorizationNeeded();
        // Released only after the grant: the second report has to wait for the first to finish and
        // must not be lost.
        held.Open();
        gm.RunUntilRequests(AdvertiserId, 2);
        // Outlasts the retry delay, so the count of exactly two also rules out a late third post.
        gm.RunSeconds(12);
        Assert.Equal(2, gm.Tracker.Requests.To(AdvertiserId).Count);
        Assert.DoesNotContain(gm.Sdk.Errors, e => e.Contains("ALREADY exists"));
    }
}
