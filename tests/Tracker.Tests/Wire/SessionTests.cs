/*
 * Posts session forms to a tracker over HTTP, compares the answer's status, return code or JSON
 * counts, and reads the tables back to see what was really stored. The tests sit in an abstract
 * class, and two sealed classes at the end run them once per database. Tests of one class share a
 * fixture and so its server, which is why row queries filter by player id and why each test
 * registers a device name of its own: rows left by one test must not enter another's counts.
 */
using System.Net;
using Tracker.Tests.Support;

namespace Tracker.Tests.Wire;

/// <summary>
/// Abstract, so xUnit runs these tests only through the derived classes, which pass in the fixture
/// and so choose the database.
/// </summary>
public abstract class SessionTests(TrackerFixture fixture)
{
    [Fact]
    public async Task LegacySessionIsStored()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-session");

        var answer = await client.PostAsync("/updateSession", EndpointSamples.Fields["/updateSession"](player));

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        // The row comes back as text in the order of the SELECT list, so the expected values must
        // follow that order: 95 is the duration, then 1 rewarded, 2 interstitial and 3 banner.
        Assert.Equal(["95", "1", "2", "3"], await Rows.RowAsync(fixture.Server,
            "SELECT duration, rewarded, interstitial, banner FROM sessions WHERE player_id = @p", player));
    }

    /// <summary>
    /// Each case spoils one field and leaves the rest valid, so the refusal can only come from that
    /// field. "1.0" is refused although its value is whole: counts must be written as plain
    /// integers.
    /// </summary>
    [Theory]
    [InlineData("duration", "ninety")]
    [InlineData("bannerWatched", "")]
    [InlineData("rewardedWatched", "1.0")]
    public async Task LegacySessionWithBadCountsIsRefused(string field, string value)
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-session-bad");
        var fields = EndpointSamples.Fields["/updateSession"](player).Select(f => f.Name == field ? (f.Name, value) : f).ToArray();

        var answer = await client.PostAsync("/updateSession", fields);

        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
        // A refused form must leave nothing behind, not even a row with the fields that were
        // valid.
        Assert.Equal(0, await Rows.ScalarAsync(fixture.Server, "SELECT COUNT(*) FROM sessions WHERE player_id = @p", player));
    }

    [Fact]
    public async Task SessionDataEntriesAreStoredOncePerKey()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-session-data");
        var fields = EndpointSamples.Fields["/updateSessionData"](player);

        var first = await client.PostAsync("/updateSessionData", fields);
        // The same form again, as a client would resend it after losing the answer. It still gets
        // HTTP 200, but its entry counts as repeated instead of stored.
        var resent = await client.PostAsync("/updateSessionData", fields);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(1, first.Json["storedEntries"]!.GetValue<int>());
        Assert.Equal(HttpStatusCode.OK, resent.Status);
        Assert.Equal(1, resent.Json["repeatedEntries"]!.GetValue<int>());
        // The last column is null because storing an entry does not confirm it; only
        // /updateSessionDataSuccess sets confirmed_at.
        Assert.Equal([$"{player}_1767322800", "30", "2", null], await Rows.RowAsync(fixture.Server,
            "SELECT entry_key, duration, impressions, confirmed_at FROM session_data WHERE player_id = @p", player));
    }

    [Fact]
    public async Task EmptySessionDataIsTaken()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-session-empty");
        // An object without impressionDataList is valid and holds zero entries, whereas an array
        // in its place is refused (see MalformedSessionData).
        var answer = await client.PostAsync("/updateSessionData", ("playerId", $"{player}"), ("sessionData", "{}"));
        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.Json["storedEntries"]!.GetValue<int>()));
    }

    [Fact]
    public async Task ConfirmedKeysAreMarkedOnlyForTheirGame()
    {
        using var dev = fixture.Client();
        using var tuned = fixture.TunedClient();
        var player = await dev.InitializeAsync("device-session-confirm");
        await dev.PostAsync("/updateSessionData", EndpointSamples.Fields["/updateSessionData"](player));
        var key = $"{player}_1767322800";

        // Sent before the rightful game confirms: were the key already marked, a count of 0 would
        // not show that the other game is kept out.
        var otherGame = await tuned.PostAsync("/updateSessionDataSuccess", ("keys", key));
        // Two keys are sent but only the first was stored, so the count is 1: an unknown key is
        // passed over and does not fail the request.
        var confirmed = await dev.PostAsync("/updateSessionDataSuccess", ("keys", $"{key},{player}_1"));
        var again = await dev.PostAsync("/updateSessionDataSuccess", ("keys", key));

        Assert.Equal(0, otherGame.Json["confirmedEntries"]!.GetValue<int>());
        Assert.Equal(1, confirmed.Json["confirmedEntries"]!.GetValue<int>());
        // Confirming again succeeds but counts 0, since only entries not yet marked are counted.
        Assert.Equal((HttpStatusCode.OK, 0), (again.Status, again.Json["confirmedEntries"]!.GetValue<int>()));
        // The mark is the fixture clock's time in Unix milliseconds, which makes an exact
        // comparison possible.
        Assert.Equal(TrackerFixture.Now.ToUnixTimeMilliseconds(), await Rows.ScalarAsync(fixture.Server,
            "SELECT confirmed_at FROM session_data WHERE player_id = @p", player));
    }

    [Fact]
    public async Task AConfirmationMarksOnlyTheEntriesOfThePlayerItNames()
    {
        using var client = fixture.Client();
        var owner = await client.InitializeAsync("device-session-owner");
        var other = await client.InitializeAsync("device-session-other");
        // The other player holds an entry whose key text names the owner (a forged or copied key).
        var ownerKey = $"{owner}_1767322800";
        await client.PostAsync("/updateSessionData", EndpointSamples.Fields["/updateSessionData"](owner));
        // Replace swaps the player prefix inside the sample's keys, so the form is posted for one
        // player while its key text starts with the other's id.
        await client.PostAsync("/updateSessionData", ("playerId", $"{other}"),
            ("sessionData", EndpointSamples.SessionData(other).Replace($"{other}_", $"{owner}_")));

        // This must come before the request without a playerId: once the owner's entry is marked,
        // a count of 0 would prove nothing.
        var byOther = await client.PostAsync("/updateSessionDataSuccess", ("keys", ownerKey), ("playerId", $"{other}"));
        var unnamed = await client.PostAsync("/updateSessionDataSuccess", ("keys", ownerKey));

        Assert.Equal(0, byOther.Json["confirmedEntries"]!.GetValue<int>());
        Assert.Equal(1, unnamed.Json["confirmedEntries"]!.GetValue<int>());
        Assert.Equal(1, await Rows.ScalarAsync(fixture.Server,
            "SELECT COUNT(*) FROM session_data WHERE player_id = @p AND confirmed_at IS NOT NULL", owner));
        Assert.Equal(0, await Rows.ScalarAsync(fixture.Server,
            "SELECT COUNT(*) FROM session_data WHERE player_id = @p AND confirmed_at IS NOT NULL", other));
    }

    /// <summary>
    /// A label, which also goes into the device name, and the raw sessionData to post. Impressions
    /// are JSON text inside the JSON, so the last two cases pass the outer parse and must be caught
    /// by the inner one.
    /// </summary>
    public static TheoryData<string, string> MalformedSessionData => new()
    {
        { "not JSON", "{" },
        { "an array", "[]" },
        { "a list that is no array", """{"impressionDataList":{}}""" },
        { "an entry without key", """{"impressionDataList":[{"d":1,"i":"{}"}]}""" },
        { "an empty key", """{"impressionDataList":[{"k":"","d":1,"i":"{}"}]}""" },
        { "a lone surrogate in the key", """{"impressionDataList":[{"k":"1_\udc00","d":1,"i":"{}"}]}""" },
        { "a duration as text", """{"impressionDataList":[{"k":"1_2","d":"1","i":"{}"}]}""" },
        { "impressions as an object", """{"impressionDataList":[{"k":"1_2","d":1,"i":{}}]}""" },
        { "impressions that are no JSON", """{"impressionDataList":[{"k":"1_2","d":1,"i":"{oops"}]}""" },
        { "an impression count as text", """{"impressionDataList":[{"k":"1_2","d":1,"i":"{\"impressionDataList\":[{\"c\":\"2\"}]}"}]}""" },
    };

    [Theory]
    [MemberData(nameof(MalformedSessionData))]
    public async Task MalformedSessionDataIsRefused(string what, string sessionData)
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync($"device-session-bad-{what}");

        var answer = await client.PostAsync("/updateSessionData", ("playerId", $"{player}"), ("sessionData", sessionData));

        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
        // The label gave each case its own device, so this count covers the present case alone.
        Assert.Equal(0, await Rows.ScalarAsync(fixture.Server, "SELECT COUNT(*) FROM session_data WHERE player_id = @p", player));
    }

    /// <summary>
    /// An empty item anywhere refuses the whole list: "a,,b" has one in the middle, "a," one at the
    /// end. This differs from a well-formed but unknown key, which is merely not counted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a,,b")]
    [InlineData("a,")]
    public async Task MalformedKeyListIsRefused(string keys)
    {
        using var client = fixture.Client();
        var answer = await client.PostAsync("/updateSessionDataSuccess", ("keys", keys));
        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
    }
}

/// <summary>
/// IClassFixture must name the constructor's parameter type, or xUnit cannot supply the fixture; it
/// creates one instance for this class.
/// </summary>
public sealed class SessionOnSqlite(TrackerFixture fixture) : SessionTests(fixture), IClassFixture<TrackerFixture>;

/// <summary>
/// The same tests again; this fixture derives from TrackerFixture, so the base class takes it
/// unchanged.
/// </summary>
public sealed class SessionOnPostgres(PostgresTrackerFixture fixture) : SessionTests(fixture), IClassFixture<PostgresTrackerFixture>;
