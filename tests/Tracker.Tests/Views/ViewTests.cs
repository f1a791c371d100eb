/*
 * Fetches the activity, retention, funnel, abtests, revenue and performance views over HTTP and
 * compares their tables with literal rows. ViewAsync requests one view as JSON, Rows flattens a
 * named table of it to one string a row, and Round fixes how each value is written. The tests sit
 * in an abstract class that takes its fixture from outside, so the sealed classes at the end
 * repeat them on other databases and storage histories. A class's tests share one fixture with its
 * server, data and clock, so a test that moves the clock must put it back.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tracker.Tests.Support;

namespace Tracker.Tests.Views;

/// <summary>Every view of the seeded month against the answers worked out by hand (see
/// <see cref="ViewFixture"/>), read through the export API as a team's script would.</summary>
public abstract class ViewTests(ViewFixture fixture)
{
    /// <summary>
    /// Skips the test when the fixture has no server, since Assert.Skip throws and nothing after it
    /// runs. The status and exact content type are checked before parsing, so an error answer fails
    /// here and not later as a missing table.
    /// </summary>
    private async Task<JsonObject> ViewAsync(string view, string query = ViewFixture.Range)
    {
        if (fixture.Server is null)
            Assert.Skip(PostgresCluster.Unavailable ?? "no server");
        using var session = new ConsoleSession(fixture.Server);
        using var response = await session.GetAsync($"/tracker/api/views/{view}?{query}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        return JsonNode.Parse(await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken))!.AsObject();
    }

    /// <summary>A table's rows, each as its values' JSON texts joined by commas.</summary>
    private static List<string> Rows(JsonObject view, string table, Func<JsonObject, bool>? where = null) =>
        view["tables"]!.AsArray().Single(t => t!["name"]!.GetValue<string>() == table)!["rows"]!.AsArray()
            .Select(r => r!.AsObject()).Where(r => where?.Invoke(r) ?? true)
            .Select(r => string.Join(",", r.Select(p => Round(p.Value)))).ToList();

    /// <summary>
    /// Strings go in bare quotes, without JSON escaping. Fractions are cut to four decimals in the
    /// invariant culture, so 4.99 / 3 reads 1.6633 on any machine, while whole numbers keep their
    /// JSON text. A JSON null arrives as a C# null, which no JsonValue pattern matches, and becomes
    /// "null".
    /// </summary>
    private static string Round(JsonNode? value) => value switch
    {
        JsonValue v when v.TryGetValue<string>(out var text) => $"\"{text}\"",
        JsonValue v when v.TryGetValue<double>(out var d) && d != Math.Floor(d) => Math.Round(d, 4).ToString(System.Globalization.CultureInfo.InvariantCulture),
        null => "null",
        _ => value.ToJsonString(),
    };

    [Fact]
    public async Task ActivityCountsPlayersNewPlayersAndSessionsPerDay()
    {
        var view = await ViewAsync("activity");

        // Both ends of the range are inclusive: 30 days of January from the 2nd, plus February 1
        // and 2, make the 32 daily rows expected below.
        Assert.Equal(("2026-01-02", "2026-02-02", "UTC"), (view["from"]!.GetValue<string>(), view["to"]!.GetValue<string>(), view["timeZone"]!.GetValue<string>()));
        // Days without active players are filtered out here, though the table does hold a row for
        // them. The sessions column adds up to 2 + 3 + 1 + 1 + 1 = 8, the same total as the
        // session lengths, 5 + 3.
        Assert.Equal(
            [
                "\"2026-01-02\",2,2,2,37.5",
                "\"2026-01-03\",3,2,3,65",
                "\"2026-01-04\",1,0,1,40",
                "\"2026-01-09\",1,0,1,0",
                "\"2026-02-01\",1,0,1,0",
            ],
            Rows(view, "daily", r => r["active_players"]!.GetValue<long>() > 0));
        Assert.Equal(32, Rows(view, "daily").Count);
        // A 75-second run is one session, a player with no report too: sessions are counted by "/initialize".
        Assert.Equal(["\"under 1 min\",5", "\"1–5 min\",3", "\"5–15 min\",0", "\"15–30 min\",0", "\"30–60 min\",0", "\"1 h and more\",0"],
            Rows(view, "session_lengths"));
    }

    [Fact]
    public async Task RetentionCountsPlayersBackOnExactlyDayN()
    {
        // After the cohort's size come pairs of players back and their share, so 1 of 2 gives 0.5.
        Assert.Equal(
            [
                "\"2026-01-02\",2,1,0.5,1,0.5,1,0.5",
                "\"2026-01-03\",2,1,0.5,0,0,0,0",
            ],
            Rows(await ViewAsync("retention"), "cohorts"));
        // The weekly cohort carries the date of its Monday, which lies before the range's first
        // day. It merges the two daily cohorts above: 2 + 2 players, of whom 1 + 1, 1 + 0 and 1 +
        // 0 came back.
        Assert.Equal(["\"2025-12-29\",4,2,0.5,1,0.25,1,0.25"], Rows(await ViewAsync("retention", ViewFixture.Range + "&weekly=1"), "cohorts"));
    }

    [Fact]
    public async Task RetentionLeavesDaysThatHaveNotComeEmpty()
    {
        // The clock belongs to the fixture that the class's other tests use too, so the finally
        // block restores it even when an assertion or a skip throws.
        var end = fixture.Time.Now;
        fixture.Time.Now = ViewFixture.Day0.AddDays(3).AddHours(12);
        try
        {
            // A day still ahead of the clock gives null, not 0: zero would claim that nobody
            // returned, as it does for the second cohort in the full month.
            Assert.Equal(["\"2026-01-02\",2,1,0.5,null,null,null,null", "\"2026-01-03\",2,1,0.5,null,null,null,null"],
                Rows(await ViewAsync("retention", "game=1&from=2026-01-02&to=2026-01-05"), "cohorts"));
        }
        finally
        {
            fixture.Time.Now = end;
        }
    }

    [Fact]
    public async Task FunnelHasEveryStepWithDropOffPercentilesAndAttempts()
    {
        // On L001, 2 of 3 players get through (0.6667) and 1 drops off (0.3333). L003 has nobody
        // getting through, so its percentiles have no values to draw on and are null.
        Assert.Equal(
            [
                "\"L001\",3,2,0.6667,1,0.3333,50,60,4",
                "\"L002\",2,1,0.5,1,0.5,30,30,2",
                "\"L003\",1,0,0,1,1,null,null,0",
            ],
            Rows(await ViewAsync("funnel"), "steps"));
    }

    [Fact]
    public async Task AbTestComparesGroupsWithConfidenceIntervals()
    {
        var view = await ViewAsync("abtests");

        // Group 1 is the baseline and has no difference or interval. For group 2, both rates are 1
        // of 2, so the difference is 0 and the 95 % bounds are 1.96 * sqrt(0.25/2 + 0.25/2) = 0.98
        // to either side.
        Assert.Equal(
            [
                "7,1,0.5,2,0.5,1,0.5,null,null,null,1",
                "7,2,0.5,2,0.5,1,0.5,0,-0.98,0.98,null",
            ],
            Rows(view, "groups"));
        // Rates are taken over the whole group of 2 players, not over those who reached the level:
        // 1 of 1 on L001 still gives 0.5. On L002 group 2 has 0 against 0.5, so the bounds are
        // -0.5 ± 1.96 * sqrt(0.25/2), or -1.193 and 0.193; they are not clipped to -1.
        Assert.Equal(
            [
                "7,1,\"L001\",1,1,0.5,null,null,null",
                "7,1,\"L002\",1,1,0.5,null,null,null",
                "7,1,\"L003\",1,0,0,null,null,null",
                "7,2,\"L001\",2,1,0.5,0,-0.98,0.98",
                "7,2,\"L002\",1,0,0,-0.5,-1.193,0.193",
            ],
            Rows(view, "funnel"));
        Assert.Empty(view["warnings"]!.AsArray());
    }

    [Fact]
    public async Task RevenueSeparatesRestoresFromPurchases()
    {
        var view = await ViewAsync("revenue");

        Assert.Equal(["2,2,1"], Rows(view, "summary"));
        // The last two columns are the day's active players and revenue per active player: 1.99 /
        // 2 = 0.995. The restore on January 4 is counted in its own column and adds no purchase,
        // revenue or paying player.
        Assert.Equal(
            [
                "\"2026-01-02\",\"EUR\",1,1.99,1,0,2,0.995",
                "\"2026-01-03\",\"USD\",1,4.99,1,0,3,1.6633",
                "\"2026-01-04\",\"USD\",0,0,0,1,1,0",
            ],
            Rows(view, "daily"));
        Assert.Equal(["\"EUR\",1,1.99,1,0", "\"USD\",1,4.99,1,1"], Rows(view, "currencies"));
    }

    [Fact]
    public async Task PerformanceIsGroupedByDeviceModel()
    {
        var view = await ViewAsync("performance");

        // Both tables come from the same three reports. Quality 4 averages 34.5 over Laptop's 24
        // and a Desktop report of 45; that 45 and the 58 at quality 8 average to Desktop's 51.5.
        Assert.Equal(["\"Desktop\",2,40,51.5,8,\"4: 1, 8: 1\"", "\"Laptop\",1,20,24,4,\"4: 1\""], Rows(view, "devices"));
        Assert.Equal(["4,2,34.5", "8,1,58"], Rows(view, "qualities"));
    }

    [Fact]
    public async Task ARangeLimitsEveryView()
    {
        // The same date at both ends means one whole day, so the activity table has a single row,
        // equal to that day's row in the full month.
        var dayOne = "game=1&from=2026-01-03&to=2026-01-03";
        Assert.Equal(["\"2026-01-03\",3,2,3,65"], Rows(await ViewAsync("activity", dayOne), "daily"));
        Assert.Equal(["\"L001\",2,1,0.5,1,0.5,50,50,2", "\"L002\",1,0,0,1,1,null,null,1"], Rows(await ViewAsync("funnel", dayOne), "steps"));
        Assert.Empty(Rows(await ViewAsync("performance", dayOne), "devices"));
    }

    [Fact]
    public async Task TablesExportAsCsvAndPagesShowGroupedFigures()
    {
        if (fixture.Server is null)
            Assert.Skip(PostgresCluster.Unavailable ?? "no server");
        using var session = new ConsoleSession(fixture.Server);

        using var csv = await session.GetAsync($"/tracker/api/views/revenue/currencies.csv?{ViewFixture.Range}");
        Assert.Equal("text/csv; charset=utf-8", csv.Content.Headers.ContentType!.ToString());
        // The CSV has the column names as its header, CRLF after each line including the last, and
        // a point as decimal separator.
        Assert.Equal("currency,purchases,revenue,paying_players,restores\r\nEUR,1,1.99,1,0\r\nUSD,1,4.99,1,1\r\n",
            await csv.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));

        var page = await session.TextAsync($"/tracker/dashboard/funnel?{ViewFixture.Range}");
        // The page shows as a percentage with one decimal the same share that the API gives as
        // 0.6667.
        Assert.Contains("<td class=\"n\">66.7 %</td>", page);
        Assert.Contains("<svg class=\"chart\"", page);
        Assert.Contains("whole days in UTC", page);
        Assert.Contains($"href=\"/tracker/api/views/funnel/steps.csv?{ViewFixture.Range.Replace("&", "&amp;")}\"", page);
    }

    /// <summary>
    /// In order: a month that does not exist, a range that ends before it starts, a range of two
    /// years, then an unknown game, view and table. Malformed or unacceptable ranges give 400,
    /// names that match nothing give 404.
    /// </summary>
    [Theory]
    [InlineData("activity?game=1&from=2026-13-01", HttpStatusCode.BadRequest)]
    [InlineData("activity?game=1&from=2026-02-01&to=2026-01-01", HttpStatusCode.BadRequest)]
    [InlineData("activity?game=1&from=2024-01-01&to=2026-01-01", HttpStatusCode.BadRequest)]
    [InlineData("activity?game=99", HttpStatusCode.NotFound)]
    [InlineData("nothing?game=1", HttpStatusCode.NotFound)]
    [InlineData("funnel/nothing.csv?game=1", HttpStatusCode.NotFound)]
    public async Task BadRequestsAreAnsweredWithTheirReason(string path, HttpStatusCode status)
    {
        if (fixture.Server is null)
            Assert.Skip(PostgresCluster.Unavailable ?? "no server");
        using var session = new ConsoleSession(fixture.Server);
        using var response = await session.GetAsync("/tracker/api/views/" + path);
        Assert.Equal(status, response.StatusCode);
        Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run only through sealed classes
/// like this one, each with a fixture instance of its own.
/// </summary>
public sealed class ViewsOnSqlite(ViewFixture fixture) : ViewTests(fixture), IClassFixture<ViewFixture>;

/// <summary>
/// The fixture reaches the base as a ViewFixture; if its Server is null, the inherited tests are
/// skipped and do not fail.
/// </summary>
public sealed class ViewsOnPostgres(PostgresViewFixture fixture) : ViewTests(fixture), IClassFixture<PostgresViewFixture>;

/// <summary>The same answers when two trackers took the requests in turn, each adding to rollup rows of its own.</summary>
public sealed class ViewsOfTwoInstancesOnPostgres(TwoInstancesViewFixture fixture) : ViewTests(fixture), IClassFixture<TwoInstancesViewFixture>;

/// <summary>The same answers from rows stored before the console's rollups existed, rolled up by the upgrade.</summary>
public sealed class ViewsRolledUpOnSqlite(UpgradedViewFixture fixture) : ViewTests(fixture), IClassFixture<UpgradedViewFixture>;

/// <summary>
/// A new storage variant needs only a fixture derived from ViewFixture and a class like this; the
/// expected rows must stay the same for all of them.
/// </summary>
public sealed class ViewsRolledUpOnPostgres(UpgradedPostgresViewFixture fixture) : ViewTests(fixture), IClassFixture<UpgradedPostgresViewFixture>;
