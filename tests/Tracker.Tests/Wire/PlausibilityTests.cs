/*
 * Sends each endpoint its sample form with one number swapped for one outside, or exactly on, the
 * accepted range. The first theory expects HTTP 400 with code 3 and unchanged row counts in the
 * tables; the second expects the edge values to be taken. Step and Entry build the JSON for
 * endpoints whose numbers sit inside a text field. All cases share one tracker, so counts are
 * compared before and after a request.
 */
using System.Net;
using Tracker.Tests.Support;

namespace Tracker.Tests.Wire;

/// <summary>Well-formed numbers that no real client sends: refused with code 3 and stored nowhere,
/// so one forged request cannot spoil the totals.</summary>
public class PlausibilityTests(TrackerFixture fixture) : IClassFixture<TrackerFixture>
{
    /// <summary>
    /// The numbers come in as text and go into the JSON unquoted, so a row can hold a value such as
    /// 99999999999 that no int could carry.
    /// </summary>
    private static string Step(string count, string duration, string status = "1") =>
        $$"""[{"stepName":"L001","stepCount":{{count}},"stepDuration":{{duration}},"status":{{status}}}]""";

    /// <summary>
    /// The member "i" is a string that itself holds JSON, hence the escaped quotes. Entry("30",
    /// "10001") gives "d":30 outside and "c":10001 inside that inner text, so the tracker must
    /// parse both levels to refuse it.
    /// </summary>
    private static string Entry(string seconds, string impressions) =>
        $$$"""{"impressionDataList":[{"k":"1_2","d":{{{seconds}}},"i":"{\"impressionDataList\":[{\"c\":{{{impressions}}}}]}"}]}""";

    /// <summary>
    /// Several rows lie just past a limit that the other theory shows to be taken: bannerWatched
    /// 10001 against 10000, and initialFps -2 against -1.
    /// </summary>
    public static TheoryData<string, string, string> Implausible => new()
    {
        { "/updateSession", "duration", "2147483647" },
        { "/updateSession", "duration", "-5" },
        { "/updateSession", "rewardedWatched", "2147483647" },
        { "/updateSession", "bannerWatched", "10001" },
        { "/updatePlayerProgress", "progress", Step("1", "-4") },
        { "/updatePlayerProgress", "progress", Step("1", "604801") },
        { "/updatePlayerProgress", "progress", Step("100001", "1") },
        { "/updatePlayerProgress", "progress", Step("1", "1", "99999999999") },
        { "/updateSessionData", "sessionData", Entry("2147483647", "1") },
        { "/updateSessionData", "sessionData", Entry("30", "10001") },
        { "/payment", "price", "-1.99" },
        { "/payment", "price", "100000.01" },
        { "/performance", "qualitySetting", "0" },
        { "/performance", "qualitySetting", "11" },
        { "/performance", "initialFps", "-2" },
        { "/performance", "finalFps", "1001" },
        { "/initialize", "userAge", "36501" },
        { "/initialize", "platform", "-1" },
    };

    [Theory]
    [MemberData(nameof(Implausible))]
    public async Task ImplausibleNumbersAreRefusedWithTheirOwnCodeAndStoredNowhere(string path, string field, string value)
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-implausible");
        // Counted after the player exists, so that the set-up's own row is not taken for one
        // stored by the refused request.
        var before = await Rows.CountAllAsync(fixture.Server);
        // This swaps the value of a field the sample already has; it never adds one.
        var fields = EndpointSamples.Fields[path](player).Select(f => f.Name == field ? (f.Name, value) : f).ToArray();
        // "/initialize" of a new device would add a player row, so the field must be what refuses it.
        fields = [.. fields.Select(f => f.Name == "deviceId" ? (f.Name, "device-implausible-new") : f)];

        var answer = await client.PostAsync(path, fields);

        // Code 3 sets these apart from malformed fields, which are answered with code 1.
        Assert.Equal((HttpStatusCode.BadRequest, 3), (answer.Status, answer.ReturnCode));
        Assert.Contains("implausible", answer.Json["error"]!.GetValue<string>());
        Assert.Equal(before, await Rows.CountAllAsync(fixture.Server));
    }

    [Theory]
    [InlineData("/updateSession", "duration", "604800")]
    [InlineData("/updateSession", "bannerWatched", "10000")]
    [InlineData("/payment", "price", "0")]
    [InlineData("/performance", "initialFps", "-1")]
    public async Task TheLimitsThemselvesAreTaken(string path, string field, string value)
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-plausible-edge");
        var fields = EndpointSamples.Fields[path](player).Select(f => f.Name == field ? (f.Name, value) : f).ToArray();

        var answer = await client.PostAsync(path, fields);

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
    }
}
