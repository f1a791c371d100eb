/*
 * Checks the dashboard's HTML as a plain HTTP client receives it, without a browser. xUnit makes a
 * new instance of the class for each test, and InitializeAsync starts a server for it, so no test
 * sees another's reports. A test reports data through the tracker client, or reports none, then
 * fetches the page with GetAsync and matches its text; FunnelRows turns the funnel table into
 * arrays that can be compared whole.
 */
using System.Net;
using System.Text.RegularExpressions;
using Tracker.Tests.Support;

namespace Tracker.Tests.Dashboard;

public class DashboardTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body; the constructor cannot
    /// await the start.
    /// </summary>
    private TrackerServer _server = null!;
    private TrackerClient _client = null!;
    private readonly HttpClient _http = new();

    public async ValueTask InitializeAsync()
    {
        _server = await TestTracker.StartAsync();
        _client = new TrackerClient(_server.BaseUrl);
    }

    public async ValueTask DisposeAsync()
    {
        // The clients go first, so their connections are closed before the server they point to
        // stops.
        _http.Dispose();
        _client.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The query is appended as it stands, so it must bring its own question mark. An error status
    /// does not throw, which lets a test read the body of a 404.
    /// </summary>
    private async Task<(HttpResponseMessage Response, string Html)> GetAsync(string query = "")
    {
        var response = await _http.GetAsync(_server.DashboardUrl + query);
        return (response, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The funnel table's rows as (step, reached, completed, attempts, average).</summary>
    private static List<string[]> FunnelRows(string html)
    {
        var section = Regex.Match(html, "<section id=\"funnel\">.*?</section>", RegexOptions.Singleline).Value;
        // Skip(1) drops the header row. The cell at index 3 is left out of the result, and a row
        // with fewer than six plain td cells would throw here. If the section is missing, the
        // match is an empty string and the list comes back empty.
        return Regex.Matches(section, "<tr>(.*?)</tr>", RegexOptions.Singleline).Skip(1)
            .Select(row => Regex.Matches(row.Groups[1].Value, "<td>(.*?)</td>").Select(c => c.Groups[1].Value).ToArray())
            .Select(cells => new[] { cells[0], cells[1], cells[2], cells[4], cells[5] })
            .ToList();
    }

    [Fact]
    public async Task FunnelCountsReachedAndCompletedPlayersPerStep()
    {
        // The expected rows follow from the seed. L001 is reported by all three players and won by
        // two, with an average of (40 + 30 + 90) / 3 = 53.3 s; L002 by two and won by one, (55 +
        // 20) / 2 = 37.5 s.
        await DashboardSeed.SeedAsync(_client);

        var (response, html) = await GetAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Equal(
            [
                ["GameStart", "3", "3", "3", "0.0 s"],
                ["L001", "3", "2", "3", "53.3 s"],
                ["L002", "2", "1", "2", "37.5 s"],
                ["L003", "1", "1", "1", "62.0 s"],
                // The winner of L003 is on L004 now, though nothing is reported for it yet.
                ["L004", "1", "0", "0", ""],
            ],
            FunnelRows(html));
        Assert.Contains("<svg", html);
    }

    [Fact]
    public async Task PageShowsTotalsSessionsPerformanceAndPayments()
    {
        await DashboardSeed.SeedAsync(_client);

        var (_, html) = await GetAsync();

        Assert.Matches("<b>3</b>players", html);
        Assert.Matches("<b>1 min 30 s</b>play time", html);
        Assert.Matches("<b>6</b>ad impressions", html);
        Assert.Contains("<td>receipt-text</td>", html);
        Assert.Contains("<td>1.99</td><td>EUR</td>", html);
        Assert.Contains("<td>Desktop</td><td>Linux</td><td>8</td><td>41</td><td>58</td>", html);
        Assert.DoesNotContain("http://", html.Replace("http://www.w3.org/2000/svg", ""));
    }

    [Fact]
    public async Task ReportedTextIsHtmlEncoded()
    {
        const string Hostile = "<script>alert('x')</script>&\"";
        // Only deviceModel is swapped; the other fields keep their valid values, so the hostile
        // text arrives in an otherwise normal request.
        var fields = TrackerClient.InitializeFields("device-hostile").Select(f => f.Name == "deviceModel" ? (f.Name, Hostile) : f).ToArray();
        await _client.PostAsync("/initialize", fields);
        // A second player carries hostile markup in a step name, so that both the device model and
        // the funnel are covered.
        var player = await _client.InitializeAsync("device-hostile-2");
        await _client.PostAsync("/updatePlayerProgress", ("playerId", $"{player}"),
            ("progress", """[{"stepName":"L001<img src=x>","stepCount":1,"stepDuration":1,"status":1}]"""));

        var (_, html) = await GetAsync();

        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("<img", html);
        // Finding the encoded form shows that the text is displayed, not merely dropped, which the
        // two checks above would also accept.
        Assert.Contains("&lt;script&gt;alert(&#x27;x&#x27;)&lt;/script&gt;&amp;&quot;", html);
    }

    [Fact]
    public async Task EmptyDashboardSaysSo()
    {
        var (response, html) = await GetAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("No progress reported yet.", html);
        Assert.Contains("No payments yet.", html);
    }

    /// <summary>
    /// A number with no game, a word and a negative number must all give the same 404 page.
    /// </summary>
    [Theory]
    [InlineData("?game=42")]
    [InlineData("?game=abc")]
    [InlineData("?game=-1")]
    public async Task UnknownGameIsNotFound(string query)
    {
        var (response, html) = await GetAsync(query);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Contains("No such game.", html);
    }
}
