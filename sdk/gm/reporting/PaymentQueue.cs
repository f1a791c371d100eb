using System.Collections;
using System.Globalization;
using Engine;
using VesperCoroutine;
using VesperLog;

namespace VesperGM;

/// <summary>
/// Purchases in the order they were made, one "/payment" at a time. Each is stored before it is
/// sent, so one made before initialization, or still waiting at a quit or a kill, goes out after
/// the next initialization. A payment's callback, when this run has one, is called exactly once:
/// with the answer, or with false when the attempt failed (the caller decides about a new one). A
/// payment left by an earlier run has no caller any more: it is kept and sent again every 10 seconds
/// until answered, without holding back the ones behind it.
/// </summary>
internal sealed class PaymentQueue
{
    public const string PendingPaymentsKey = "gmPendingPayments";
    private const string Endpoint = "payment";
    private const float RetryInterval = 10f;

    private readonly VesLog _log;
    private readonly Dictionary<string, Action<bool, JsonObject?>?> _callbacks = new();
    private readonly Dictionary<string, double> _retryAt = new();
    private int _added;
    private IEnumerator? _routine;
    private bool _waitingForInitialization;

    public PaymentQueue(VesLog log) => _log = log;

    /// <summary>True while a payment is being sent or waits behind one.</summary>
    public bool IsInProgress => _routine is not null && CoroutineController.IsCoroutineRunning(_routine);

    /// <summary>Sends what an earlier run left, once initialized.</summary>
    public void Resume()
    {
        if (Read().payments.Count > 0) Pump();
    }

    public void Add(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency, Action<bool, JsonObject?>? callback)
    {
        var payment = new PendingPayment
        {
            id = Guid.NewGuid().ToString("N"),
            isSubscription = isSubscription,
            receipt = receipt,
            userInitiated = userInitiated,
            hasPrice = price is not null,
            price = price?.ToString(CultureInfo.InvariantCulture) ?? "",
            hasCurrency = currency is not null,
            currency = currency ?? "",
        };
        var queue = Read();
        queue.payments.Add(payment);
        Write(queue);
        _callbacks[payment.id] = callback;
        _added++;
        Pump();
    }

    private void Pump()
    {
        if (!VesGm.IsInitialized)
        {
            if (_waitingForInitialization) return;
            _waitingForInitialization = true;
            VesGm.DoAfterInitialized(() =>
            {
                _waitingForInitialization = false;
                Pump();
            });
            return;
        }
        if (IsInProgress) return;
        _routine = SendRoutine();
        CoroutineController.StartCoroutine(_routine);
    }

    private IEnumerator SendRoutine()
    {
        while (Read().payments is { Count: > 0 } queue)
        {
            var now = Time.RealtimeSinceStartup;
            var payment = queue.FirstOrDefault(p => !_retryAt.TryGetValue(p.id, out var at) || at <= now);
            if (payment is null)
            {
                // Only payments of earlier runs are left, each waiting for its next try; a new one goes at once.
                var until = queue.Min(p => _retryAt[p.id]);
                var added = _added;
                yield return new WaitUntil(() => Time.RealtimeSinceStartup >= until || _added != added);
                continue;
            }
            _log.Debug("Payment is started");
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
                BoolText(payment.isSubscription), payment.price, payment.hasCurrency ? payment.currency : null,
                BoolText(payment.userInitiated), LogMask.Tail(payment.receipt)));
            var fields = new List<(string, string)>
            {
                ("playerId", TrackerPost.PlayerIdText), ("isSubscription", Digit(payment.isSubscription)), ("receipt", payment.receipt),
            };
            if (payment.hasPrice) fields.Add(("price", payment.price));
            if (payment.hasCurrency) fields.Add(("currency", payment.currency));
            fields.Add(("userInitiated", Digit(payment.userInitiated)));
            var post = TrackerPost.Send(Endpoint, 0, fields.ToArray());
            _log.Debug("Sending PAYMENT request");
            yield return post;

            var judged = AnswerCheck.Judge(Endpoint, post);
            var hasCaller = _callbacks.Remove(payment.id, out var callback);
            if (!judged.Taken && judged.Verdict == AnswerVerdict.Retry && !hasCaller)
            {
                // Tried again later; the payments behind it do not wait for it.
                TrackerFailures.Report(_log, Endpoint, judged, "payment of an earlier run kept");
                _retryAt[payment.id] = Time.RealtimeSinceStartup + judged.RetryDelay(RetryInterval);
                continue;
            }
            _retryAt.Remove(payment.id);
            Remove(payment.id);
            if (judged.Taken)
            {
                SdkEvent.Raise(callback, true, judged.Answer, "Payment callback");
                _log.Info("Payment APPROVED!");
                continue;
            }
            TrackerFailures.Report(_log, Endpoint, judged, "payment not taken");
            var answerText = LogMask.Within(post.Text, payment.receipt);
            if (post.ResponseCode != 200)
            {
                _log.Error(string.Format(CultureInfo.InvariantCulture, "Payment REJECTED! responseCode: {0} errorCode: {1}", post.ResponseCode, answerText));
                SdkEvent.Raise(callback, false, null, "Payment callback");
                continue;
            }
            // The common check's own line says what was wrong with the body.
            VesGmHelper.GetServerResult(answerText, out _);
            SdkEvent.Raise(callback, false, judged.Answer, "Payment callback");
        }
    }

    private PendingPaymentList Read() =>
        StoredRecords.TryRead<PendingPaymentList>(PendingPaymentsKey, _log, out var queue) ? queue : new PendingPaymentList();

    private void Remove(string id)
    {
        var queue = Read();
        queue.payments.RemoveAll(p => p.id == id);
        if (queue.payments.Count == 0) Prefs.DeleteKey(PendingPaymentsKey);
        else Write(queue);
    }

    private static void Write(PendingPaymentList queue) => Prefs.SetString(PendingPaymentsKey, RecordSerializer.ToJson(queue));

    private static string Digit(bool value) => value ? "1" : "0";

    private static string BoolText(bool value) => value ? "True" : "False";
}
