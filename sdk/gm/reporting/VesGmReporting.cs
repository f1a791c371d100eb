/*
 * Sends single player events as form posts through TrackerPost and lets the verdict of AnswerCheck
 * decide whether each one is finished, dropped or tried again. Purchases are handed to a
 * PaymentQueue and ad counts to VesGmSessionReporting; the push token, the A/B test assignment and
 * the advertising identifier each run here as a coroutine that yields its post and then judges it.
 * Those three are deferred until initialization, and their routines check it again before posting.
 * A taken push token or advertising identifier sets a flag in VesGm.Config that later calls read
 * to avoid a resend. The A/B test assignment has no such flag and reports through its callback
 * instead.
 */
using System.Collections;
using System.Globalization;
using Engine;
using VesperCoroutine;
using VesperGM.Models;
using VesperLog;
using VesperUtils.Models;
using static Engine.Invariant;

namespace VesperGM;

/// <summary>
/// Reports single events of the player: purchases ("/payment"), the push token
/// ("/updatePlayerPushAttributes"), the A/B test assignment ("/updatePlayerAbTestAttributes") and
/// the advertising identifier ("/updatePlayerAdvertiserId"); owns session and ad reporting.
/// </summary>
public class VesGmReporting
{
    /// <summary>
    /// Handed to RetryDelay of the judged answer, which yields the wait actually used, for the push
    /// token and the advertising identifier.
    /// </summary>
    private const float _retryInterval = 10f;
    private const int AttributesTimeoutSeconds = 10;
    private const string PushEndpoint = "updatePlayerPushAttributes";
    private const string AbTestEndpoint = "updatePlayerAbTestAttributes";
    private const string AdvertiserIdEndpoint = "updatePlayerAdvertiserId";
    private const string AbTestKey = "gmAbTestAttributes";
    private const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    public readonly VesLog Log;

    private readonly VesGmSessionReporting _vesGmSessionReporting;
    private readonly PaymentQueue _payments;
    /// <summary>
    /// Numbers the A/B test calls of this run; the number is appended to AbTestKey, so the first
    /// two calls use different coroutine keys.
    /// </summary>
    private int _abTestCalls;
    /// <summary>
    /// The routine started last. It stays set after that routine ends, so a null check alone does
    /// not tell whether a report is running.
    /// </summary>
    private IEnumerator? _advertisingIdRoutine;
    /// <summary>
    /// Null when no request waits behind the running report; otherwise the skipAdvertisingIdUpdated
    /// value the waiting request will be started with.
    /// </summary>
    private bool? _advertisingIdAgain;

    public VesGmReporting()
    {
        Log = new VesLog("VesGm", DebugLevels.Debug);
        VesGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        if (VesGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
            VesGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        _vesGmSessionReporting = new VesGmSessionReporting();
        _payments = new PaymentQueue(Log);
        VesGm.DoAfterInitialized(_payments.Resume);
    }

    public void SaveAdWatched(ImpressionData impressionData) => _vesGmSessionReporting.SaveAdWatched(impressionData);

    public void SaveAdWatched(AdFormat adFormat) => _vesGmSessionReporting.SaveAdWatched(adFormat);

    // ---- payment ----------------------------------------------------------------------------------

    /// <summary>True while a payment is being sent; a payment made meanwhile waits behind it.</summary>
    public bool IsPaymentInProgress => _payments.IsInProgress;

    /// <summary>
    /// Reports a purchase once the SDK is initialized, after the ones made before it. It is stored
    /// until sent, also across a quit or a kill. The callback is called once, with success and the
    /// backend's answer (none when the answer was no JSON object); a failed attempt is not repeated.
    /// </summary>
    public void Payment(bool isSubscription, string receipt, bool userInitiated, decimal? price = null, string? currency = null,
        Action<bool, JsonObject?>? callback = null)
    {
        // An empty receipt is answered with false at once and never reaches the queue.
        if (string.IsNullOrEmpty(receipt))
        {
            Log.Error("Receipt is EMPTY!");
            SdkEvent.Raise(callback, false, null, "Payment callback");
            return;
        }
        _payments.Add(isSubscription, receipt, userInitiated, price, currency, callback);
    }

    // ---- push token -------------------------------------------------------------------------------

    /// <summary>Reports the device's push token once per installation, retrying every 10 seconds until taken.</summary>
    public void UpdatePushToken(string pushToken, string oneSignalId)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}, OneSignalId: {1}", LogMask.Tail(pushToken), oneSignalId), nameof(UpdatePushToken));
        VesGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId)));
    }

    private IEnumerator UpdatePushTokenRoutine(string pushToken, string oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty");
            yield break;
        }
        // A missing config does not count as sent and falls through to the next check. A scheduled
        // retry also ends here when another call's token was taken during the wait.
        if (VesGm.Config?.IsPushTokenSent == true)
        {
            Log.Error("PushToken is ALREADY updated!", nameof(UpdatePushTokenRoutine));
            yield break;
        }
        if (!VesGm.IsInitialized)
        {
            Log.Error("Vesper GM is NOT initialized yet!", nameof(UpdatePushTokenRoutine));
            yield break;
        }
        var post = TrackerPost.Send(PushEndpoint, AttributesTimeoutSeconds,
            ("playerId", TrackerPost.PlayerIdText), ("pushToken", pushToken));
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}", LogMask.Tail(pushToken)), nameof(UpdatePushTokenRoutine));
        yield return post;

        var judged = AnswerCheck.Judge(PushEndpoint, post);
        if (judged.Taken)
        {
            Log.Debug("Push Token is updated successfully");
            // Set only after a taken answer, because this flag ends every later attempt above.
            VesGm.Config!.IsPushTokenSent = true;
            yield break;
        }
        // The answer may repeat the token, so it is masked before any of it is logged.
        var answerText = LogMask.Within(post.Text, pushToken);
        if (post.ResponseCode == 200) VesGmHelper.GetServerResult(answerText, out _);
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            post.ResponseCode, post.Error, answerText));
        // The flag stays unset here: this chain of retries ends, but a new call to UpdatePushToken
        // posts again.
        if (judged.Verdict == AnswerVerdict.Refused)
        {
            TrackerFailures.Report(Log, PushEndpoint, judged, "push token refused for good, not sent again");
            yield break;
        }
        TrackerFailures.Report(Log, PushEndpoint, judged, "push token kept");
        // Going back through UpdatePushToken makes the retry pass the empty, already-sent and
        // initialization checks again.
        CoroutineController.DoAfterGivenTime(judged.RetryDelay(_retryInterval), () => UpdatePushToken(pushToken, oneSignalId));
    }

    // ---- A/B test ---------------------------------------------------------------------------------

    /// <summary>
    /// Reports the player's A/B test assignment, once the SDK is initialized; the callback gets
    /// whether it was taken, exactly once. Not retried.
    /// </summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback = null)
    {
        // A key per call: one made while another is in flight still goes, and still calls back.
        var key = AbTestKey + Text(++_abTestCalls);
        var calledBack = false;
        // Both the routine and onFinished call this, and the first call wins. After a taken post
        // the routine passes true, and the false that onFinished passes afterwards is ignored.
        void Once(bool taken)
        {
            if (calledBack) return;
            calledBack = true;
            SdkEvent.Raise(callback, taken, "AB test callback");
        }
        // A routine that ends without answering (stopped, or its step failed) still calls back.
        VesGm.DoAfterInitialized(() =>
            CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, Once), key, onFinished: _ => Once(false)));
    }

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool> callback)
    {
        // Leaves without using the callback; the caller still gets false through onFinished.
        if (!VesGm.IsInitialized)
        {
            Log.Error("Vesper GM is NOT initialized yet!", nameof(UpdateAbTestAttributesCoroutine));
            yield break;
        }
        var post = TrackerPost.Send(AbTestEndpoint, AttributesTimeoutSeconds,
            ("playerId", TrackerPost.PlayerIdText), ("abTestId", Text(abTestId)), ("abTestGroup", Text(abTestGroup)));
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return post;
        var judged = AnswerCheck.Judge(AbTestEndpoint, post);
        if (judged.Taken)
        {
            Log.Debug("AB Test Attributes is updated successfully");
        }
        else
        {
            Log.Error("AB Test update FAILED!");
            TrackerFailures.Report(Log, AbTestEndpoint, judged, "assignment not sent");
        }
        callback(judged.Taken);
    }

    // ---- advertising identifier -------------------------------------------------------------------

    private void OnAdvertisingIdReceived() =>
        VesGmControllerBase.DoAfterInitialized(() =>
        {
            // A missing config is treated like a later session, so nothing is sent.
            if (VesGm.Config?.IsFirstSession == true) UpdatePlayerAdvertisingId(false);
            else Log.Debug("Not First Session, Skip Advertiser Id Update");
        });

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Unsubscribing comes first, so only the first status change counts, even when it is not
        // an authorization.
        VesGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        // True lets the identifier go out even if the config says one was already sent.
        if (status == IDFAAuthorizationStatus.Authorized) UpdatePlayerAdvertisingId(true);
    }

    private void UpdatePlayerAdvertisingId(bool skipAdvertisingIdUpdated)
    {
        // One report at a time; a request meanwhile (a granted permission, say) goes after it.
        if (_advertisingIdRoutine is not null && CoroutineController.IsCoroutineRunning(_advertisingIdRoutine))
        {
            // Waiting requests collapse into one, and true wins: false followed by true gives
            // true, and true followed by false stays true. A forced resend is therefore not lost
            // to an ordinary request.
            _advertisingIdAgain = _advertisingIdAgain is { } pending ? pending || skipAdvertisingIdUpdated : skipAdvertisingIdUpdated;
            return;
        }
        _advertisingIdRoutine = UpdateAdvertisingIdCoroutine(skipAdvertisingIdUpdated);
        CoroutineController.StartCoroutine(_advertisingIdRoutine, onFinished: _ =>
        {
            if (_advertisingIdAgain is not { } again) return;
            // Cleared before the follow-up is scheduled, so a request arriving after this is
            // recorded as a new one and this one is not started twice.
            _advertisingIdAgain = null;
            // The finished routine still holds its key while this runs.
            CoroutineController.DoAfterFixedUpdate(() => UpdatePlayerAdvertisingId(again));
        });
    }

    private IEnumerator UpdateAdvertisingIdCoroutine(bool skipAdvertisingIdUpdated)
    {
        var config = VesGm.Config;
        var advertisingId = config?.AdvertisingId;
        // With no usable identifier the routine ends silently, before anything is deferred or
        // retried. Past this line config can't be null, which the later uses of config! rely on.
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == ZeroAdvertisingId) yield break;
        if (!VesGm.IsInitialized)
        {
            Log.Error("Vesper GM is NOT initialized yet!", "ReportAdvertisingIdCoroutine");
            VesGm.DoAfterInitialized(() => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
            yield break;
        }
        // An ordinary request stops once an identifier was taken; one started by a granted
        // permission skips this check.
        if (!skipAdvertisingIdUpdated && config!.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }
        var post = TrackerPost.Send(AdvertiserIdEndpoint, AttributesTimeoutSeconds,
            ("playerId", TrackerPost.PlayerIdText), ("advertiserId", advertisingId));
        Log.Debug("Sending updatePlayerAdvertiserId request");
        yield return post;
        var judged = AnswerCheck.Judge(AdvertiserIdEndpoint, post);
        if (judged.Taken)
        {
            Log.Debug("Player Advertising Id is updated successfully");
            // Left unset on refusal or retry, so a later ordinary request is not blocked by the
            // check above.
            config!.IsAdvertisingIdUpdated = true;
            yield break;
        }
        if (judged.Verdict == AnswerVerdict.Refused)
        {
            Log.Error("Player Advertising Id REFUSED for good (" + judged.Cause + ": " + post.Text + "); not sent again");
            TrackerFailures.Report(Log, AdvertiserIdEndpoint, judged, "advertising id not sent again");
            yield break;
        }
        Log.Error("Player Advertising Id could NOT be updated! Retrying...");
        TrackerFailures.Report(Log, AdvertiserIdEndpoint, judged, "retrying");
        // No routine runs during the wait, so another request can start at once. If that one is
        // taken, this retry then ends at the already-sent check, unless it was started with true.
        CoroutineController.DoAfterGivenTime(judged.RetryDelay(_retryInterval), () => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
    }
}
