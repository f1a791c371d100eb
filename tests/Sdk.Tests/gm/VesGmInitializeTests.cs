/*
 * Runs VesGm.Initialize against a real tracker and checks the request it posts, the state and
 * events after success, and the waiting and retrying around failures. A test sets up device,
 * platform or scripted answers first, calls Start on the harness and then runs frames until a
 * status or a time is reached. The harness records statuses, and the tracker records requests.
 * VesGm is static, so the harness of each test has to begin and end with clean state.
 */
using System.Globalization;
using Engine;
using VesperGM;
using Status = VesperGM.VesGm.InitializationStatus;

namespace Sdk.Tests.Gm;

[Collection(SdkCollection.Name)]
public class VesGmInitializeTests(TrackerFixture fixture) : IClassFixture<TrackerFixture>, IDisposable
{
    /// <summary>
    /// The tracker is shared by the class, yet tests expect exact request counts, so requests of
    /// earlier tests must not show up here.
    /// </summary>
    private readonly GmHarness _gm = new(fixture.Tracker);

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void PostsTheEnvelopeAndTheDeviceFieldsInOrderWithInvariantNumbers()
    {
        var culture = CultureInfo.CurrentCulture;
        // German uses a decimal comma, so a number formatted with the current culture would go out
        // as "1,1".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // Goes out as "1.1", because the version is sent as a number and loses its last zero.
            Application.Version = "1.10";
            VesGm.SimulatePlatform = 4;
            _gm.Start();
            _gm.RunUntilInitialized();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        var request = Assert.Single(_gm.Tracker.Requests.To("/initialize"));
        var config = _gm.Config!;
        Assert.Equal("POST", request.Method);
        // Compares the whole list, so a changed order, an extra field or a missing one fails the
        // test.
        Assert.Equal(
        [
            new("clientApiVersion", "1.2"), new("secretKey", TrackerFixture.SecretKey), new("gameId", "1"),
            new("platform", "4"), new("environment", "3"), new("deviceId", config.DeviceId), new("userAge", "0"),
            new("lang", config.Language), new("deviceModel", config.DeviceModel), new("deviceOs", config.DeviceOs),
            new("clientVersion", "1.1"), new("refSource", "NotIntegrated"), new("adjustId", "NotIntegrated"),
        ], request.Form);
        // The body goes out at once, with no wait for a "100 Continue" reply and no chunked
        // encoding.
        Assert.Null(request.Header("Expect"));
        Assert.Null(request.Header("Transfer-Encoding"));
        Assert.StartsWith("application/x-www-form-urlencoded", request.Header("Content-Type"));
    }

    [Fact]
    public void SendsTheStoredAdvertisingIdentifierAndMarksItUpdated()
    {
        // Stored by an earlier run; this run's device answer has not come yet (the desktop's would blank it).
        _gm.SeedPreferences("""{"int":{},"float":{},"string":{"gmAdvertisingId":"ad-1234"}}""");
        DeviceInfo.AdvertisingId = new ManualAdvertisingId();
        Application.OverridePlatform(RuntimePlatform.Android);
        _gm.Start();
        _gm.RunUntilInitialized();

        var request = Assert.Single(_gm.Tracker.Requests.To("/initialize"));
        Assert.Equal("ad-1234", request.Field("advertiserId"));
        Assert.Equal("2", request.Field("platform"));
        // When there is an id, its field stands directly after "clientVersion".
        Assert.Equal("clientVersion", request.FieldNames[request.FieldNames.ToList().IndexOf("advertiserId") - 1]);
        // The flag records that the tracker has this id; it is checked once the initialization has
        // succeeded.
        Assert.True(_gm.Config!.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void LogsTheSummaryWithoutTheSecretKey()
    {
        _gm.Start();
        _gm.RunUntilInitialized();

        var config = _gm.Config!;
        // Contains compares complete entries here, so the summary must match to the last
        // character.
        Assert.Contains(
            "[DEBUG] [VesGm] : Initialize: \nGameId:1\nPlatform:0\nDeviceId:" + config.DeviceId + "\nAdvertisingId:" + config.AdvertisingId +
            "\nUserAge:0\nLang:" + config.Language + "\nDeviceModel:" + config.DeviceModel + "\nDeviceOs:" + config.DeviceOs,
            _gm.Sdk.Warnings);
        Assert.DoesNotContain(_gm.Sdk.Log.Lines, line => line.Line.Contains(TrackerFixture.SecretKey));
    }

    /// <summary>
    /// Three ways for a body to reach the log: a refusal in JSON, an HTTP error and text that is no
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"ServerReturnCode\":-1,\"error\":\"wrong secretKey KEY\"}")]
    [InlineData(500, "secretKey=KEY&gameId=1 failed")]
    [InlineData(200, "no json: KEY")]
    public void AnAnswerThatEchoesTheSecretKeyIsLoggedWithoutIt(int status, string body)
    {
        // The real key takes the place of KEY for one answer; the retry then gets the regular one.
        _gm.Tracker.Script.Respond("/initialize", status, body.Replace("KEY", TrackerFixture.SecretKey), times: 1);
        _gm.Start();
        _gm.RunUntilInitialized();

        Assert.Equal(2, _gm.Tracker.Requests.To("/initialize").Count);
        // Makes sure that the failure was logged at all, since the check for the key would also
        // pass on an empty log.
        Assert.Contains(_gm.Sdk.Errors, e => e.Contains("Initialization FAILED!"));
        Assert.DoesNotContain(_gm.Sdk.Log.Lines, line => line.Line.Contains(TrackerFixture.SecretKey));
    }

    [Fact]
    public void SuccessStoresThePlayerMergesTheGameSettingsAndSetsTheServerClock()
    {
        var raised = new List<(Engine.JsonObject Answer, VesGmGameSettings Settings, bool InitializedThen, Status StatusThen)>();
        // Reads both values inside the handler, because they show the state at the moment of the
        // event and not after the run.
        VesGm.Initialized += (answer, settings) => raised.Add((answer, settings, VesGm.IsInitialized, VesGm.Status));
        _gm.Start();
        _gm.RunUntilInitialized();

        var (answer, settings, initializedThen, statusThen) = Assert.Single(raised);
        Assert.True(initializedThen);
        // Handlers run before the status changes: IsInitialized is already true, but Status still
        // says Initializing.
        Assert.Equal(Status.Initializing, statusThen);
        // The answer is merged into the very object the game handed over, so references the game
        // keeps stay valid.
        Assert.Same(_gm.GameSettings, settings);
        Assert.Same(_gm.GameSettings, VesGm.GameSettings);
        Assert.Equal(answer["playerId"].AsLong(), VesGm.PlayerId);
        Assert.NotEqual(0, VesGm.PlayerId);
        Assert.Equal(1.5f, settings.MinClientVersion);
        Assert.Equal("987654", settings.AppStoreId);
        Assert.True(settings.LiveTuneEnabled);
        Assert.False(settings.SubscriptionEnabled);
        Assert.True(settings.PersistentProgressEnabled);
        Assert.Equal(0, _gm.Config!.AbTestId);
        Assert.Equal(TrackerFixture.ServerNow.UtcDateTime, VesGm.ServerTime);
        Assert.Equal(DateTimeKind.Utc, VesGm.ServerTime.Kind);
        // Some time has passed since the answer came, so the clock is already a little ahead of
        // ServerNow. The test takes that lead and checks that three seconds of frames add three
        // seconds to it, to three decimals. The tracker's own clock stands still, so the progress
        // comes from the client.
        var drift = VesGm.ServerTimeNow - TrackerFixture.ServerNow.UtcDateTime;
        _gm.RunSeconds(3);
        Assert.Equal((drift + TimeSpan.FromSeconds(3)).TotalSeconds, (VesGm.ServerTimeNow - TrackerFixture.ServerNow.UtcDateTime).TotalSeconds, 3);
        // The month comes first, as in the invariant culture: this is 1 March.
        Assert.Contains(_gm.Sdk.Info, line => line.StartsWith("[VesGm] : Server Time is set to 03/01/2026 08:30:00 Time Difference is ", StringComparison.Ordinal));
        Assert.Contains("[DEBUG] [VesGm] [InitializeRoutine]: Initialization to GM server completed! PlayerId: " + VesGm.PlayerId, _gm.Sdk.Warnings);
        Assert.Equal([Status.Initializing, Status.Initialized], _gm.Statuses);
    }

    [Fact]
    public void AnAbTestSetsTheConfigurationsTestAndGroup()
    {
        _gm.Start(TrackerFixture.AbTestGameId);
        _gm.RunUntilInitialized();

        Assert.Equal(7, _gm.Config!.AbTestId);
        Assert.Equal(1, _gm.Config.AbTestGroup);
    }

    [Fact]
    public void WithoutServerTimeTheServerClockIsTheDeviceClock()
    {
        // Scripted without a limit, and without "serverTime" in the body.
        _gm.Tracker.Script.Respond("/initialize", 200, """{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}","settings":"{}"}""");
        // Before the initialization, too, the server clock falls back to the device clock.
        Assert.Equal(Clock.UtcNow, VesGm.ServerTimeNow);
        _gm.Start();
        _gm.RunUntilInitialized();

        Assert.Equal(42, VesGm.PlayerId);
        Assert.Equal(Clock.UtcNow, VesGm.ServerTimeNow);
        Assert.DoesNotContain(_gm.Sdk.Info, line => line.Contains("Server Time"));
    }

    [Fact]
    public void DoAfterInitializedRunsOnceAfterSuccessOrAtOnceWhenAlreadyThere()
    {
        var calls = new List<string>();
        // The answer is an argument, so the callback can read fields such as "playerId" from it;
        // the settings are already merged by then.
        VesGm.DoAfterInitialized((answer, settings) => calls.Add($"early {answer["playerId"]} {settings.AppStoreId}"));
        VesGm.DoAfterInitialized(() => calls.Add("early, no arguments"));
        _gm.Start();
        _gm.RunUntilInitialized();
        // One more second, in which a callback that stayed registered could show up twice.
        _gm.RunSeconds(1);

        var playerId = VesGm.PlayerId;
        Assert.Equal([$"early {playerId} 987654", "early, no arguments"], calls);
        // No frame runs before the next check, so late callbacks must run inside the call itself.
        VesGm.DoAfterInitialized((answer, _) => calls.Add($"late {answer["playerId"]}"));
        VesGm.DoAfterInitialized(() => calls.Add("late, no arguments"));
        Assert.Equal([$"early {playerId} 987654", "early, no arguments", $"late {playerId}", "late, no arguments"], calls);
    }

    [Fact]
    public void ASubscriberThatThrowsDoesNotStopTheOthersOrTheInitialization()
    {
        var second = false;
        VesGm.Initialized += (_, _) => throw new InvalidOperationException("game bug");
        VesGm.Initialized += (_, _) => second = true;
        _gm.Start();
        _gm.RunUntilInitialized();

        Assert.True(second);
        // The exception is not lost: the host collects it, once, while the second handler still
        // runs.
        Assert.Single(_gm.Sdk.Host.Exceptions);
    }

    [Fact]
    public void InitializeAfterSuccessIsRefusedAndKeepsTheConfiguration()
    {
        _gm.Start();
        _gm.RunUntilInitialized();
        var config = _gm.Config;

        VesGm.Initialize(new VesGmConfig(5, "other"));
        // Longer than the ten seconds a retry waits, so a delayed second attempt would show up in
        // the request count.
        _gm.RunSeconds(11);

        Assert.Same(config, VesGm.Config);
        Assert.Contains("[VesGm] [Initialize]: Already initialized!", _gm.Sdk.Errors);
        Assert.Single(_gm.Tracker.Requests.To("/initialize"));
    }

    [Fact]
    public void ASecondInitializeDuringAnAttemptIsRefusedByTheScheduler()
    {
        _gm.Start();
        // The first attempt is still running. Its coroutine key is taken, so the second call logs
        // an error and sends nothing.
        VesGm.Initialize(_gm.Config!);
        _gm.RunUntilInitialized();

        Assert.Single(_gm.Tracker.Requests.To("/initialize"));
        Assert.Contains(_gm.Sdk.Errors, line => line.StartsWith("[CoroutineController] : Coroutine ALREADY exists! Key: ", StringComparison.Ordinal));
    }

    [Fact]
    public void GameIdZeroIsRefusedAndNothingIsSentOrRetried()
    {
        _gm.Start(gameId: 0);
        // Time enough for two retries at ten seconds each, had one been scheduled.
        _gm.RunSeconds(25);

        // The refusal is the sole error, and Status stays at NotStarted without a change being
        // reported.
        Assert.Equal(["[VesGm] : Please change default gameId to a valid value!"], _gm.Sdk.Errors);
        Assert.Equal(Status.NotStarted, VesGm.Status);
        Assert.Empty(_gm.Statuses);
        Assert.Empty(_gm.Tracker.Requests.All);
    }

    [Fact]
    public void StatusesRunFromNoConnectionThroughFailureAndRetryToSuccess()
    {
        _gm.Reachability.Current = NetworkReachability.NotReachable;
        // Meets the first request that goes out, which is after the connection has come back.
        _gm.Tracker.Script.Respond("/initialize", 500, "busy", times: 1);
        _gm.Start();
        Assert.Equal([Status.WaitingToConnectInternet], _gm.Statuses);

        _gm.RunSeconds(5);
        // While there is no connection, waiting costs no request.
        Assert.Empty(_gm.Tracker.Requests.All);
        _gm.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(_gm.RunUntil(() => VesGm.Status == Status.Failed, 30));
        Assert.Equal([Status.WaitingToConnectInternet, Status.Initializing, Status.Failed], _gm.Statuses);
        // The error line is empty because the request itself worked; the reason lies in the code
        // and the text.
        Assert.Contains("[VesGm] : Initialization FAILED!\nresponseCode: 500\nerror: \ntext: busy", _gm.Sdk.Errors);

        // The connection drops while the retry waits: the retry finds none and waits again.
        _gm.Reachability.Current = NetworkReachability.NotReachable;
        // Twelve seconds cover the ten-second wait, so the retry has begun and found no
        // connection.
        _gm.RunSeconds(12);
        Assert.Equal(Status.WaitingToConnectInternet, VesGm.Status);
        Assert.Single(_gm.Tracker.Requests.All);

        _gm.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        _gm.RunUntilInitialized();
        // Waiting for a connection doesn't clear the retry: the second attempt still reports
        // RetryingToSolveConnectionProblems after Initializing, while the first one did not.
        Assert.Equal(
        [
            Status.WaitingToConnectInternet, Status.Initializing, Status.Failed, Status.WaitingToConnectInternet,
            Status.Initializing, Status.RetryingToSolveConnectionProblems, Status.Initialized,
        ], _gm.Statuses);
        Assert.Equal(2, _gm.Tracker.Requests.To("/initialize").Count);
    }

    [Fact]
    public void RetriesComeTenSecondsOfRealTimeAfterAFailureAlsoWhenGameTimeStands()
    {
        var failedAt = new List<double>();
        var startedAt = new List<double>();
        VesGm.StatusChanged += status =>
        {
            // Takes real time, since the game's own time stands still in this test.
            if (status == Status.Failed) failedAt.Add(Time.RealtimeSinceStartup);
            if (status == Status.Initializing) startedAt.Add(Time.RealtimeSinceStartup);
        };
        _gm.Tracker.Script.Respond("/initialize", 200, """{"ServerReturnCode":-1}""", times: 3);
        // Waits counted in scaled game time would not end now.
        Time.TimeScale = 0;
        _gm.Start();
        _gm.RunUntilInitialized();

        Assert.Equal(3, failedAt.Count);
        Assert.Equal(4, startedAt.Count);
        // Pairs each failure with the start that follows it: three failures, four starts. A wait
        // can end only on a frame, so it may last one frame longer than ten seconds, plus a
        // millisecond for rounding.
        for (var i = 0; i < failedAt.Count; i++)
            Assert.InRange(startedAt[i + 1] - failedAt[i], 10.0, 10.0 + _gm.Sdk.Host.FrameTime + 0.001);
        Assert.Equal(4, _gm.Tracker.Requests.To("/initialize").Count);
        // One for each retry, so a retry that fails reports it as well.
        Assert.Equal(3, _gm.Statuses.Count(s => s == Status.RetryingToSolveConnectionProblems));
    }

    [Fact]
    public void TheFirstAttemptGivesUpAfterFiveSecondsAndTheRetryWaitsTen()
    {
        // The first answer never comes; the retry's comes 5.2 s late, in time for its ten seconds.
        _gm.Transport.Hold("/initialize");
        // Each Hold catches one request: the first catches the opening attempt and is not opened,
        // this one catches the retry.
        var retry = _gm.Transport.Hold("/initialize");
        _gm.Start();
        Assert.True(_gm.RunUntil(() => retry.Arrived == 1, 200));
        // Counted from the arrival of the retry: 5.2 seconds would be too late for the first
        // attempt's limit of five, but lie within ten.
        _gm.RunSeconds(5.2);
        retry.Open();
        _gm.RunUntilInitialized();

        Assert.Equal([Status.Initializing, Status.Failed, Status.Initializing, Status.RetryingToSolveConnectionProblems, Status.Initialized], _gm.Statuses);
        // A timeout has no HTTP status, so the code is 0 and the error line gives the reason.
        Assert.Contains("[VesGm] : Initialization FAILED!\nresponseCode: 0\nerror: Request timeout\ntext: ", _gm.Sdk.Errors);
    }

    [Fact]
    public void OnIosTheAttemptWaitsForTheAdvertisingIdentifierAtMostFiveSecondsOfFrameTime()
    {
        Application.OverridePlatform(RuntimePlatform.IPhonePlayer);
        // Stays unanswered in this test, so the wait has to run out.
        DeviceInfo.AdvertisingId = new ManualAdvertisingId();
        _gm.Start();
        // Just under the limit of five seconds, so nothing may have been sent yet.
        _gm.RunSeconds(4.8);
        Assert.Empty(_gm.Tracker.Requests.All);

        _gm.RunUntilInitialized();
        var request = Assert.Single(_gm.Tracker.Requests.To("/initialize"));
        Assert.Equal("1", request.Field("platform"));
        // The attempt goes out without the field, not with an empty one.
        Assert.Null(request.Field("advertiserId"));
    }

    [Fact]
    public void OnIosTheAnsweredAdvertisingIdentifierGoesOutAtOnce()
    {
        Application.OverridePlatform(RuntimePlatform.IPhonePlayer);
        var advertising = new ManualAdvertisingId();
        DeviceInfo.AdvertisingId = advertising;
        _gm.Start();
        _gm.RunSeconds(1);
        advertising.Answer("6d0b1a1e-0000-4000-8000-000000000001", trackingEnabled: true);
        _gm.RunUntilInitialized();

        // The answer came after one second, so a finish before three shows that the rest of the
        // five-second wait was skipped.
        Assert.True(Time.RealtimeSinceStartup < 3);
        Assert.Equal("6d0b1a1e-0000-4000-8000-000000000001", Assert.Single(_gm.Tracker.Requests.All).Field("advertiserId"));
    }
}
