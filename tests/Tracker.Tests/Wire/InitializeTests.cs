/*
 * Checks what "/initialize" answers and what it leaves in the players table. The tests sit in an
 * abstract class that takes a tracker fixture, and two sealed classes at the end run them once on
 * SQLite and once on Postgres. All tests of one such class share the fixture's tracker and its
 * rows, so each uses device ids of its own. Most post the sample fields, some with one field
 * changed, then read the JSON answer or query the table directly.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tracker.Tests.Support;

namespace Tracker.Tests.Wire;

public abstract class InitializeTests(TrackerFixture fixture)
{
    [Fact]
    public async Task PlayerIdsAreStablePerGameAndDevice()
    {
        using var dev = fixture.Client();
        using var tuned = fixture.TunedClient();

        var first = await dev.InitializeAsync("device-stable");
        var again = await dev.InitializeAsync("device-stable");
        var otherDevice = await dev.InitializeAsync("device-stable-2");
        // The same device id under another game must give another player, so the id depends on
        // game and device together.
        var otherGame = await tuned.InitializeAsync("device-stable");

        Assert.NotEqual(0, first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, otherDevice);
        Assert.NotEqual(first, otherGame);
    }

    [Fact]
    public async Task AnswerCarriesTheDevelopmentGameSettings()
    {
        using var client = fixture.Client();
        var answer = await client.PostAsync("/initialize", TrackerClient.InitializeFields("device-dev-answer"));

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal("application/json; charset=utf-8", answer.ContentType);
        var json = answer.Json;
        Assert.Equal(0, answer.ReturnCode);
        Assert.True(json["playerId"]!.GetValue<long>() > 0);
        // Both settings members are strings that hold JSON objects.
        var gameSettings = JsonNode.Parse(json["gameSettings"]!.GetValue<string>())!.AsObject();
        Assert.True(gameSettings["trackProgress"]!.GetValue<bool>());
        Assert.True(gameSettings["liveTuneEnabled"]!.GetValue<bool>());
        var settings = JsonNode.Parse(json["settings"]!.GetValue<string>())!.AsObject();
        Assert.Equal(3, settings["idfaAuthorizationInterval"]!.GetValue<int>());
        Assert.False(settings["idfaAuthorizationWithCustomUi"]!.GetValue<bool>());
        Assert.Equal(TrackerFixture.Now.ToUnixTimeMilliseconds(), json["serverTime"]!.GetValue<long>());
        // The JsonNode indexer gives null both for a missing member and for a JSON null, so these
        // three checks accept either form.
        Assert.Null(json["abTestId"]);
        Assert.Null(json["abTestGroup"]);
        Assert.Null(json["qualitySetting"]);
    }

    [Fact]
    public async Task AnswerCarriesAGamesOwnSettingsQualityAndAbGroup()
    {
        using var client = fixture.TunedClient();
        var groups = new HashSet<int>();
        // Groups come from a hash of the player id: a dozen players fill both.
        for (var i = 0; i < 12; i++)
        {
            var json = (await client.PostAsync("/initialize", TrackerClient.InitializeFields($"device-tuned-{i}"))).Json;
            // The settings are compared as exact text, so member order, spacing and the form of
            // numbers such as 1.5 count too.
            Assert.Equal("""{"trackProgress":true,"minClientVersion":1.5,"appStoreId":"123"}""", json["gameSettings"]!.GetValue<string>());
            Assert.Equal("""{"hint":"on","lives":3}""", json["settings"]!.GetValue<string>());
            Assert.Equal(4, json["qualitySetting"]!.GetValue<int>());
            Assert.Equal(7, json["abTestId"]!.GetValue<int>());
            var group = json["abTestGroup"]!.GetValue<int>();
            Assert.InRange(group, 1, 2);
            groups.Add(group);
        }
        Assert.Equal(2, groups.Count);
    }

    [Fact]
    public async Task ReinitializingKeepsTheGroupAndUpdatesTheDevice()
    {
        using var client = fixture.TunedClient();
        var first = (await client.PostAsync("/initialize", TrackerClient.InitializeFields("device-regroup"))).Json;
        // Only deviceOs differs from the first request; the device id stays the same and must lead
        // back to the same player and group.
        var fields = TrackerClient.InitializeFields("device-regroup")
            .Select(f => f.Name == "deviceOs" ? (f.Name, "Linux 2") : f).ToArray();
        var second = (await client.PostAsync("/initialize", fields)).Json;

        Assert.Equal(first["playerId"]!.GetValue<long>(), second["playerId"]!.GetValue<long>());
        Assert.Equal(first["abTestGroup"]!.GetValue<int>(), second["abTestGroup"]!.GetValue<int>());
    }

    /// <summary>
    /// A NUL in a text field is taken, not refused, and U+FFFD is stored in its place.
    /// </summary>
    [Fact]
    public async Task TextWithANulCharacterIsStoredWithAReplacementCharacter()
    {
        using var client = fixture.Client();
        var fields = TrackerClient.InitializeFields("device-\0nul").Select(f => f.Name == "deviceModel" ? (f.Name, "Desk\0top") : f).ToArray();

        var player = (await client.PostAsync("/initialize", fields)).Json["playerId"]!.GetValue<long>();

        var row = await Rows.RowAsync(fixture.Server, "SELECT device_id, device_model FROM players WHERE id = @p", player);
        Assert.Equal(["device-\uFFFDnul", "Desk\uFFFDtop"], row);
        // The request still carries the raw NUL while the row holds the replacement, so the lookup
        // has to use the replaced text too; otherwise this would create a second player.
        Assert.Equal(player, (await client.PostAsync("/initialize", fields)).Json["playerId"]!.GetValue<long>());
    }

    /// <summary>
    /// Each row is a field name and its bad value; null means the field is left out altogether,
    /// which is a different case from an empty value.
    /// </summary>
    public static TheoryData<string, string?> BadFields => new()
    {
        { "deviceId", null },
        { "deviceId", "" },
        { "platform", null },
        { "platform", "android" },
        { "userAge", "12.5" },
        { "environment", "x" },
        { "clientVersion", "one" },
        { "deviceModel", new string('m', 300) },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public async Task MalformedFieldsAreRefusedWithoutStoring(string name, string? value)
    {
        using var client = fixture.Client();
        // The good field is taken out first and the bad one added after, so the form never holds
        // both. The device id differs per row, for example "device-bad-platform-7" for "android",
        // and ends in a dash when the value is null.
        var fields = TrackerClient.InitializeFields($"device-bad-{name}-{value?.Length}")
            .Where(f => f.Name != name).ToList();
        if (value is not null)
            fields.Add((name, value));
        var before = await Rows.CountAsync(fixture.Server, "players");

        var answer = await client.PostAsync("/initialize", fields.ToArray());

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(1, answer.ReturnCode);
        // The error has to name the field, which shows that the request was refused for the bad
        // value and not for something else in the form.
        Assert.Contains(name, answer.Json["error"]!.GetValue<string>());
        Assert.Equal(before, await Rows.CountAsync(fixture.Server, "players"));
    }
}

/// <summary>
/// The class fixture makes one tracker for all tests of this class; the tests themselves are
/// inherited.
/// </summary>
public sealed class InitializeOnSqlite(TrackerFixture fixture) : InitializeTests(fixture), IClassFixture<TrackerFixture>;

public sealed class InitializeOnPostgres(PostgresTrackerFixture fixture) : InitializeTests(fixture), IClassFixture<PostgresTrackerFixture>;
