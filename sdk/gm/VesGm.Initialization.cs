/*
 * Takes the SDK from a config to a registered player. Initialize checks the config and waits for a
 * connection, then StartInitialization launches InitializeRoutine, which posts the request, judges
 * the answer and ends in Succeed or InitializationFailed. A failure schedules Initialize again, so
 * each retry repeats the connection check. Config, Status and _failedOnce carry the state from one
 * round to the next.
 */
using System.Collections;
using System.Globalization;
using Engine;
using VesperCoroutine;
using VesperUtils;

namespace VesperGM;

public partial class VesGm
{
    private const string NotIntegrated = "NotIntegrated";
    private const string InitializeEndpoint = "initialize";

    /// <summary>
    /// Registers the installation with the tracker: waits for a connection, posts "/initialize" and
    /// retries every 10 seconds of real time until the backend accepts. Runs once per process.
    /// </summary>
    public static void Initialize(VesGmConfig config)
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", nameof(Initialize));
            return;
        }
        Config = config;
        // The log learns the key before the checks below can write a line; a null config passes
        // null.
        VesperLog.VesLog.HideSecretKey(config?.SecretKey);
        // A missing config or a game id of 0 ends the start here with no retry, though Config has
        // already been replaced.
        if (config is null || config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            return;
        }
        if (!InternetConnectionController.HasConnection) Status = InitializationStatus.WaitingToConnectInternet;
        InternetConnectionController.DoAfterConnectionAvailable(StartInitialization);
    }

    private static void StartInitialization()
    {
        Log.Debug("Initialization is started");
        Status = InitializationStatus.Initializing;
        CoroutineController.StartCoroutine(InitializeRoutine());
    }

    private static IEnumerator InitializeRoutine()
    {
        // Checked again because the wait for a connection lies between Initialize and this point:
        // a second queued call may start after the first has succeeded.
        if (IsInitialized)
        {
            Log.Error("Already initialized!", nameof(InitializeRoutine));
            yield break;
        }
        // The local keeps the whole request on one config object, even if Config is reassigned
        // during a yield.
        var config = Config!;
        // On iOS the request is held back until the advertising id arrives or the wait of 5 runs
        // out; it then goes out with or without the id.
        if (Application.Platform == RuntimePlatform.IPhonePlayer)
            yield return new WaitUntilWithTimeout(5, () => config.IsAdvertisingIdReceived);

        Log.Debug(string.Join("\n",
            "Initialize: ",
            "GameId:" + config.GameId.ToString(CultureInfo.InvariantCulture),
            "Platform:" + config.PlatformId.ToString(CultureInfo.InvariantCulture),
            "DeviceId:" + config.DeviceId,
            "AdvertisingId:" + config.AdvertisingId,
            "UserAge:" + config.UserAge.ToString(CultureInfo.InvariantCulture),
            "Lang:" + config.Language,
            "DeviceModel:" + config.DeviceModel,
            "DeviceOs:" + config.DeviceOs));

        var post = CreateRequest(InitializeEndpoint);
        post.AddField("platform", config.PlatformId.ToString(CultureInfo.InvariantCulture));
        post.AddField("environment", config.Environment.ToString(CultureInfo.InvariantCulture));
        post.AddField("deviceId", config.DeviceId);
        post.AddField("userAge", config.UserAge.ToString(CultureInfo.InvariantCulture));
        post.AddField("lang", config.Language);
        post.AddField("deviceModel", config.DeviceModel);
        post.AddField("deviceOs", config.DeviceOs);
        // The general format with at most 7 significant digits: 1.5 → "1.5", 2 → "2".
        post.AddField("clientVersion", config.ClientVersion.ToString("G7", CultureInfo.InvariantCulture));
        // Read once, so that the field sent and the flag passed to Succeed agree. Without an id
        // the field is left out and the config is not marked as updated.
        var advertisingId = config.AdvertisingId;
        var sentAdvertiserId = !string.IsNullOrEmpty(advertisingId);
        if (sentAdvertiserId) post.AddField("advertiserId", advertisingId);
        post.AddField("refSource", NotIntegrated);
        post.AddField("adjustId", NotIntegrated);

        Log.Debug("Sending INITIALIZATION request");
        // The first try gets a timeout of 5; once a try has failed, later ones get 10 and show the
        // retrying status.
        if (_failedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            post.Timeout = 10;
        }
        else
        {
            post.Timeout = 5;
        }
        yield return post.Send();
        Log.Debug("Received initialization response.");

        // This endpoint falls under the CodeZero rule: HTTP 200 and a JSON object whose
        // ServerReturnCode is 0, as a number or as text. Answer is therefore not null past this
        // check.
        var judged = AnswerCheck.Judge(InitializeEndpoint, post);
        if (!judged.Taken)
        {
            // The common check's own line says what was wrong with a 200's body.
            if (post.ResponseCode == 200) VesGmHelper.GetServerResult(post.Text, out _);
            InitializationFailed(post.ResponseCode, post.Error, post.Text, judged);
            yield break;
        }
        var parameters = judged.Answer!;
        // The detailed fault goes to the error log, while the replaced Cause stays fixed, because
        // TrackerFailures limits its console lines per cause text.
        if (!InitializeAnswer.TryRead(parameters, out var answer, out var fault))
        {
            InitializationFailed(post.ResponseCode, fault, post.Text, judged with { Cause = "bad answer: incomplete" });
            yield break;
        }
        Succeed(parameters, answer, sentAdvertiserId);
    }

    /// <summary>The success steps, on an answer already checked whole: nothing here can reject it half-way.</summary>
    private static void Succeed(JsonObject parameters, InitializeAnswer answer, bool sentAdvertiserId)
    {
        foreach (var warning in answer.Warnings) Log.Warning(warning, nameof(InitializeRoutine));
        _parameters = parameters;
        PlayerId = answer.PlayerId;
        // Without a test id in the answer, the config keeps the test values it had.
        if (answer.AbTestId is { } abTestId)
        {
            Config!.AbTestId = abTestId;
            Config.AbTestGroup = answer.AbTestGroup;
        }
        if (sentAdvertiserId) Config!.IsAdvertisingIdUpdated = true;
        GameSettings.CopyFrom(answer.GameSettings);
        if (answer.ServerTime is { } serverTime) ServerTime = VesperUtils.DateTimeExtensions.FromUnixTimestamp(serverTime);
        // Handlers run with the player id, settings and server time in place but before Status
        // turns to Initialized. SdkEvent catches what they throw, so the status is still set.
        SdkEvent.Raise(Initialized, parameters, GameSettings, nameof(Initialized));
        Status = InitializationStatus.Initialized;
        Log.Debug("Initialization to GM server completed! PlayerId: " + PlayerId.ToString(CultureInfo.InvariantCulture), nameof(InitializeRoutine));
    }

    /// <summary>
    /// The delay is the usual interval unless a 429 or 503 answer asked for more: with an interval
    /// of 10, a requested 30 gives 30 and a requested 7200 is capped at 3600.
    /// </summary>
    private static void InitializationFailed(long responseCode, string error, string text, CheckedAnswer judged)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", responseCode, error, text));
        // Refused or not, a start without the backend's answer is tried again.
        var delay = judged.RetryDelay(RetryIntervalInSeconds);
        TrackerFailures.Report(Log, InitializeEndpoint, judged,
            "retrying in " + delay.ToString(CultureInfo.InvariantCulture) + " s");
        OnInitializationFailed(delay);
    }

    private static void OnInitializationFailed(float delay)
    {
        _failedOnce = true;
        // Config is read when the delay ends, so the retry uses the config set by then.
        CoroutineController.DoAfterGivenTime(delay, () => Initialize(Config!));
        Status = InitializationStatus.Failed;
    }
}
