/*
 * Handles requests that each record one fact about a known player. The handlers take the player id
 * and the form fields from the call, pass them to the store with the call's time, and turn the
 * outcome into an answer. When the store does not know the player, the answer is UnknownPlayer;
 * otherwise it is a plain Ok, except for payments, which report what was stored.
 */
using Tracker.Storage;
using Tracker.Wire;

namespace Tracker.Endpoints;

/// <summary>Single events of a player: purchases, the push token, the A/B assignment and the
/// advertising identifier.</summary>
internal static class EventEndpoints
{
    /// <summary>
    /// 61,440, handed to RequireText as the limit for a receipt.
    /// </summary>
    public const int MaxReceipt = 60 * 1024;

    public static async Task<TrackerAnswer> PaymentAsync(TrackerCall call)
    {
        var f = call.Form;
        var playerId = call.PlayerId;
        // A missing price skips the plausibility check and is stored as null, which keeps it
        // distinct from a price of 0.
        var payment = new PaymentReport(
            f.RequireFlag("isSubscription"),
            f.RequireText("receipt", MaxReceipt),
            f.OptionalDecimal("price") is { } price ? Plausible.Check("price", price, 0, Plausible.MaxPrice) : null,
            f.OptionalText("currency", 16),
            f.RequireFlag("userInitiated"));
        var outcome = await call.Store.AddPaymentAsync(call.Game.Id, playerId, payment, call.Now);
        // A resend (same transaction id or receipt) is taken again and answered with the first id.
        return outcome.PlayerKnown
            ? TrackerAnswer.OkWith(w =>
            {
                w.WriteNumber("paymentId", outcome.Result.Id);
                // The two counters mirror each other: a new payment answers 1 and 0, a resend 0
                // and 1, so the client can tell them apart although both succeed.
                w.WriteNumber("storedPayments", outcome.Result.New ? 1 : 0);
                w.WriteNumber("repeatedPayments", outcome.Result.New ? 0 : 1);
            })
            : TrackerAnswer.UnknownPlayer;
    }

    public static async Task<TrackerAnswer> PushAttributesAsync(TrackerCall call)
    {
        var playerId = call.PlayerId;
        var token = call.Form.RequireText("pushToken", 4096);
        return Answer(await call.Store.SetPushTokenAsync(call.Game.Id, playerId, token, call.Now));
    }

    public static async Task<TrackerAnswer> AbTestAttributesAsync(TrackerCall call)
    {
        var f = call.Form;
        var playerId = call.PlayerId;
        var testId = f.RequireInt("abTestId");
        var group = f.RequireInt("abTestGroup");
        return Answer(await call.Store.SetAbTestAsync(call.Game.Id, playerId, testId, group, call.Now));
    }

    public static async Task<TrackerAnswer> AdvertiserIdAsync(TrackerCall call)
    {
        var playerId = call.PlayerId;
        var advertiserId = call.Form.RequireText("advertiserId", 128);
        return Answer(await call.Store.SetAdvertiserIdAsync(call.Game.Id, playerId, advertiserId, call.Now));
    }

    /// <summary>
    /// Shared by the writes whose only result is whether the player exists; the bool inside the
    /// outcome is not looked at.
    /// </summary>
    private static TrackerAnswer Answer(PlayerWrite<bool> outcome) =>
        outcome.PlayerKnown ? TrackerAnswer.Ok : TrackerAnswer.UnknownPlayer;
}
