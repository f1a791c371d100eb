/*
 * Posts payments, player attributes and performance reports to the tracker, then reads the
 * database to see what was kept. Most tests initialize a player on a device id of their own and
 * query by that player, so they can share one fixture and its database. Valid requests start from
 * EndpointSamples, and the malformed ones change a single field of such a sample. The abstract
 * class holds the tests, and the two sealed classes at the end run them on SQLite and on
 * PostgreSQL.
 */
using System.Net;
using Tracker.Tests.Support;

namespace Tracker.Tests.Wire;

/// <summary>Payment, push token, A/B assignment, advertising id and performance reports.</summary>
public abstract class EventTests(TrackerFixture fixture)
{
    [Fact]
    public async Task PaymentIsStoredAndAnsweredWithItsId()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-payment");

        var answer = await client.PostAsync("/payment", EndpointSamples.Fields["/payment"](player));

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        var id = answer.Json["paymentId"]!.GetValue<long>();
        // Values are compared as text, one string per selected column, so the price must come back
        // as exactly "1.99" from either database.
        Assert.Equal([$"{id}", "0", "receipt-text", "1.99", "EUR", "1"], await Rows.RowAsync(fixture.Server,
            "SELECT id, is_subscription, receipt, price, currency, user_initiated FROM payments WHERE player_id = @p", player));
    }

    /// <summary>
    /// The flag says whether the second payment counts as the first one sent again. A receipt that
    /// is JSON with a transaction id is recognized by that id: in "same id" the payload and the
    /// order of properties differ, yet it is one payment. Otherwise the receipt text decides.
    /// </summary>
    public static TheoryData<string, string, string, bool> PaymentResends => new()
    {
        { "same receipt", "receipt-a", "receipt-a", true },
        { "another receipt", "receipt-a", "receipt-b", false },
        { "same id", """{"TransactionID":"t-1","Payload":"x"}""", """{"Payload":"y","TransactionID":"t-1"}""", true },
        { "another id", """{"transactionId":"t-1"}""", """{"transactionId":"t-2"}""", false },
    };

    /// <summary>
    /// The local Payment function puts the case name into each hyphen of the receipt, so
    /// "receipt-a" becomes "receipt-same receipt-a" and "t-1" becomes "t-same id-1". Without it,
    /// the second case would send a receipt that the first had already stored for the game.
    /// </summary>
    [Theory]
    [MemberData(nameof(PaymentResends))]
    public async Task APaymentSentAgainIsStoredOnceAndAnsweredWithItsFirstId(string what, string first, string second, bool same)
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync($"device-payment-resend-{what}");
        // Keys are unique per game: each case's receipts and ids are its own.
        (string, string)[] Payment(string receipt) =>
            [("playerId", $"{player}"), ("isSubscription", "0"), ("receipt", receipt.Replace("-", $"-{what}-")), ("price", "1.99"), ("userInitiated", "1")];

        var a = await client.PostAsync("/payment", Payment(first));
        var b = await client.PostAsync("/payment", Payment(second));

        Assert.Equal((0, 0), (a.ReturnCode, b.ReturnCode));
        Assert.Equal(same, a.Json["paymentId"]!.GetValue<long>() == b.Json["paymentId"]!.GetValue<long>());
        // A repeat is still a success with code 0; the answer marks it by repeatedPayments 1 and
        // by the id of the payment already stored.
        Assert.Equal(same ? 1 : 0, b.Json["repeatedPayments"]!.GetValue<int>());
        Assert.Equal(same ? 1 : 2, await Rows.ScalarAsync(fixture.Server, "SELECT COUNT(*) FROM payments WHERE player_id = @p", player));
    }

    [Fact]
    public async Task PaymentWithoutPriceOrCurrencyIsStoredWithout()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-payment-bare");

        var answer = await client.PostAsync("/payment",
            ("playerId", $"{player}"), ("isSubscription", "1"), ("receipt", "r"), ("userInitiated", "0"));

        Assert.Equal(0, answer.ReturnCode);
        // Absent optional fields are stored as null, so a payment of unknown price stays distinct
        // from one with price 0.
        Assert.Equal(["1", null, null, "0"], await Rows.RowAsync(fixture.Server,
            "SELECT is_subscription, price, currency, user_initiated FROM payments WHERE player_id = @p", player));
    }

    /// <summary>
    /// Flags must be 0 or 1, and a price takes a point, not a comma, and only one. The receipt may
    /// not be empty, and the currency here has more than 16 characters.
    /// </summary>
    [Theory]
    [InlineData("receipt", "")]
    [InlineData("isSubscription", "true")]
    [InlineData("userInitiated", "2")]
    [InlineData("price", "1,99")]
    [InlineData("price", "1.99.5")]
    [InlineData("currency", "EURO-LONGER-THAN-SIXTEEN")]
    public async Task MalformedPaymentIsRefused(string field, string value)
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-payment-bad");
        // Replaces one field and keeps the rest valid, so the refusal can come only from that
        // field. The name must occur in the sample; a misspelled one would leave the request valid
        // and the test would fail.
        var fields = EndpointSamples.Fields["/payment"](player).Select(f => f.Name == field ? (f.Name, value) : f).ToArray();

        var answer = await client.PostAsync("/payment", fields);

        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
        Assert.Equal(0, await Rows.ScalarAsync(fixture.Server, "SELECT COUNT(*) FROM payments WHERE player_id = @p", player));
    }

    /// <summary>
    /// The three endpoints write to different columns of one player row. Reading it only after the
    /// last call also shows that none of them clears what an earlier one stored.
    /// </summary>
    [Fact]
    public async Task PlayerAttributesAreKeptOnThePlayer()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-attributes");

        foreach (var path in new[] { "/updatePlayerPushAttributes", "/updatePlayerAbTestAttributes", "/updatePlayerAdvertiserId" })
            Assert.Equal(0, (await client.PostAsync(path, EndpointSamples.Fields[path](player))).ReturnCode);

        Assert.Equal(["push-token", "7", "2", "6d5f0a3e-0000-4000-8000-000000000001"], await Rows.RowAsync(fixture.Server,
            "SELECT push_token, ab_test_id, ab_test_group, advertiser_id FROM players WHERE id = @p", player));
    }

    [Fact]
    public async Task PerformanceReportIsStoredPerGame()
    {
        using var client = fixture.TunedClient();
        var answer = await client.PostAsync("/performance", EndpointSamples.Fields["/performance"](0));

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        // No player is initialized here, so the row is looked up by game 2, the tuned client's
        // game. A further test that stores a performance report for that game in the same fixture
        // would make this lookup ambiguous.
        Assert.Equal(["Desktop", "Linux", "8", "41", "58"], await Rows.RowAsync(fixture.Server,
            "SELECT device_model, device_os, quality_setting, initial_fps, final_fps FROM performance WHERE game_id = @p", 2));
    }

    /// <summary>
    /// Both fields take whole numbers only, so a fractional frame rate is refused and not rounded.
    /// </summary>
    [Theory]
    [InlineData("qualitySetting", "high")]
    [InlineData("finalFps", "58.5")]
    public async Task MalformedPerformanceReportIsRefused(string field, string value)
    {
        using var client = fixture.Client();
        var fields = EndpointSamples.Fields["/performance"](0).Select(f => f.Name == field ? (f.Name, value) : f).ToArray();
        var answer = await client.PostAsync("/performance", fields);
        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
    }

    [Theory]
    [MemberData(nameof(EndpointSamples.PlayerPaths), MemberType = typeof(EndpointSamples))]
    public async Task AnotherGamesPlayerIsUnknown(string path)
    {
        using var dev = fixture.Client();
        using var tuned = fixture.TunedClient();
        var devPlayer = await dev.InitializeAsync("device-foreign");
        // Taken after the player is initialized, so the rows of that call are part of the count
        // and a difference can come only from the refused requests.
        var before = await Rows.CountAllAsync(fixture.Server);

        // A player of another game and an id that was not handed out get the same answer, code 2,
        // so a caller cannot tell from it whether the player exists elsewhere. Code 1 stands for
        // malformed fields.
        foreach (var playerId in new[] { devPlayer, 987654321 })
        {
            var answer = await tuned.PostAsync(path, EndpointSamples.Fields[path](playerId));
            Assert.Equal((HttpStatusCode.BadRequest, 2), (answer.Status, answer.ReturnCode));
        }
        Assert.Equal(before, await Rows.CountAllAsync(fixture.Server));
    }
}

/// <summary>
/// The abstract base is not run by itself; this class and the next supply the fixture, and each
/// keeps one database for all its tests.
/// </summary>
public sealed class EventOnSqlite(TrackerFixture fixture) : EventTests(fixture), IClassFixture<TrackerFixture>;

public sealed class EventOnPostgres(PostgresTrackerFixture fixture) : EventTests(fixture), IClassFixture<PostgresTrackerFixture>;
