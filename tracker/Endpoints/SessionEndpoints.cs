/*
 * Takes three kinds of client post, checks their fields and hands them to the call's store. Plain
 * counters go in as one report; keyed entries are parsed from JSON, their impressions counted, and
 * stored in one call; a later post of those keys confirms them. Confirmation reads the player from
 * the key itself, so only keys that start with a player number and "_" count. No state is kept
 * here between calls.
 */
using System.Globalization;
using System.Text.Json;
using Tracker.Storage;
using Tracker.Wire;

namespace Tracker.Endpoints;

/// <summary>Play time and ad impressions: "/updateSession" (legacy counters), "/updateSessionData"
/// (keyed entries, resent until taken) and "/updateSessionDataSuccess" (the keys confirmed).</summary>
internal static class SessionEndpoints
{
    /// <summary>
    /// Upload and confirmation share this limit, so a key accepted by one is not too long for the
    /// other.
    /// </summary>
    public const int MaxKeyLength = 64;
    public const int MaxEntries = 1000;

    public static async Task<TrackerAnswer> UpdateSessionAsync(TrackerCall call)
    {
        var f = call.Form;
        var playerId = call.PlayerId;
        var report = new SessionReport(
            f.RequireIntIn("duration", 0, Plausible.MaxDurationSeconds),
            f.RequireIntIn("rewardedWatched", 0, Plausible.MaxAdCount),
            f.RequireIntIn("interstitialWatched", 0, Plausible.MaxAdCount),
            f.RequireIntIn("bannerWatched", 0, Plausible.MaxAdCount));
        var outcome = await call.Store.AddSessionAsync(call.Game.Id, playerId, report, call.Now);
        // The store reports whether it knows the player; an unknown one gets its own answer
        // instead of an error.
        return outcome.PlayerKnown ? TrackerAnswer.Ok : TrackerAnswer.UnknownPlayer;
    }

    public static async Task<TrackerAnswer> UpdateSessionDataAsync(TrackerCall call)
    {
        var playerId = call.PlayerId;
        // Parsing finishes before the store is called, so one bad entry refuses the whole upload
        // and none of it is stored.
        var entries = ParseSessionData(call.Form.RequireText("sessionData", FormBodyReader.MaxBodyBytes));
        var outcome = await call.Store.AddSessionDataAsync(call.Game.Id, playerId, entries, call.Now);
        return TrackerAnswer.Batch(outcome.PlayerKnown, outcome.Result, entries.Count, "Entries");
    }

    public static async Task<TrackerAnswer> ConfirmSessionDataAsync(TrackerCall call)
    {
        var keys = call.Form.RequireText("keys", FormBodyReader.MaxBodyBytes).Split(',');
        if (keys.Length > MaxEntries)
            throw new BadRequestException($"field \"keys\" holds more than {MaxEntries} keys");
        // An empty key fails the whole request, so a doubled or trailing comma does too:
        // "7_a,,7_b" splits into three parts, the middle one empty.
        if (keys.Any(k => k.Length is 0 or > MaxKeyLength))
            throw new BadRequestException($"field \"keys\" must be keys of 1 to {MaxKeyLength} characters separated by \",\"");
        // Each key names its player; a key without that prefix belongs to no entry a client made.
        // When the sender names itself ("playerId", sent after the written fields), only its own
        // keys count.
        long? sender = call.Form["playerId"] is { Length: > 0 } ? call.PlayerId : null;
        var owned = new List<(long, string)>();
        // Keys without an owner, or with an owner other than the sender, are skipped without an
        // error. For sender 7, "7_a,7_a,8_b,x_c" leaves only (7, "7_a"): Distinct drops the
        // repeat, 8 is not the sender and "x" is no number. Signs are not accepted either, so
        // "-7_a" has no owner.
        foreach (var key in keys.Distinct())
            if (OwnerOf(key) is { } owner && (sender is null || sender == owner))
                owned.Add((owner, key));
        var confirmed = await call.Store.ConfirmSessionDataAsync(call.Game.Id, owned, call.Now);
        return TrackerAnswer.OkWith(w => w.WriteNumber("confirmedEntries", confirmed));
    }

    /// <summary>The player of an entry key: the decimal before its first "_".</summary>
    internal static long? OwnerOf(string key) =>
        key.IndexOf('_') is > 0 and var end
        && long.TryParse(key.AsSpan(0, end), NumberStyles.None, CultureInfo.InvariantCulture, out var player)
            ? player
            : null;

    /// <summary>{"impressionDataList":[{"k":key,"d":seconds,"i":impression text}, ...]}; "{}" is empty.</summary>
    internal static List<SessionDataEntry> ParseSessionData(string text)
    {
        using var document = JsonField.Parse("sessionData", text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new BadRequestException("field \"sessionData\" must be a JSON object");
        var entries = new List<SessionDataEntry>();
        if (!root.TryGetProperty("impressionDataList", out var list))
            return entries;
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxEntries)
            throw new BadRequestException($"field \"sessionData\": \"impressionDataList\" must be an array of at most {MaxEntries} entries");
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw new BadRequestException("field \"sessionData\" must hold objects");
            var key = JsonField.RequireString(item, "k", "sessionData", MaxKeyLength);
            if (key.Length == 0)
                throw new BadRequestException("field \"sessionData\": \"k\" is empty");
            // The value of "i" is JSON inside a JSON string, so CountImpressions parses it a
            // second time. The entry keeps this raw text beside the count drawn from it.
            var impressions = JsonField.RequireString(item, "i", "sessionData", FormBodyReader.MaxBodyBytes);
            entries.Add(new SessionDataEntry(key, JsonField.RequireInteger(item, "d", "sessionData", 0, Plausible.MaxDurationSeconds),
                CountImpressions(impressions), impressions));
        }
        return entries;
    }

    /// <summary>The summed "c" of an impression text ({"impressionDataList":[{"n":..,"c":2,..}]}).</summary>
    private static long CountImpressions(string text)
    {
        using var document = JsonField.Parse("sessionData", text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new BadRequestException("field \"sessionData\": \"i\" must hold a JSON object");
        if (!root.TryGetProperty("impressionDataList", out var list))
            return 0;
        if (list.ValueKind != JsonValueKind.Array)
            throw new BadRequestException("field \"sessionData\": the impressions must be an array");
        long count = 0;
        foreach (var impression in list.EnumerateArray())
        {
            if (impression.ValueKind != JsonValueKind.Object)
                throw new BadRequestException("field \"sessionData\": each impression must be an object");
            count += JsonField.RequireInteger(impression, "c", "sessionData", 0, Plausible.MaxAdCount);
        }
        // Each "c" is within the limit by itself, but the sum need not be: two impressions at the
        // maximum add up to twice it and are caught only here. The name carries inner quotes so
        // that, set between quotes, it reads "sessionData": "i".
        return Plausible.Check("sessionData\": \"i", count, 0, Plausible.MaxAdCount);
    }
}
