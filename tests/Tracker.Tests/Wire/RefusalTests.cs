/*
 * Checks how the tracker turns requests away and what it logs about it. Each test starts its own
 * tracker through StartAsync, because limits, clock and access log are fixed at start and a shared
 * one would mix up the counts and log lines. Tests that look at the log pass in a LogRecorder and
 * search its lines after their requests are answered.
 */
using System.Net;
using Tracker.Configuration;
using Tracker.Tests.Support;

namespace Tracker.Tests.Wire;

/// <summary>Rate limits answer 429 with Retry-After; refusals are logged once per client per
/// minute; the access log can be switched on.</summary>
public class RefusalTests
{
    /// <summary>
    /// Without a clock of its own a test gets one standing at the fixture's time, which moves only
    /// when the test moves it.
    /// </summary>
    private static Task<TrackerServer> StartAsync(RateLimitOptions limits, LogRecorder? log = null, FixedTime? time = null,
        bool accessLog = false) =>
        TrackerServer.StartAsync(new TrackerServerOptions
        {
            RateLimits = limits,
            ConfigureServices = services =>
            {
                if (log is not null) services.AddSingleton<ILoggerProvider>(log);
            },
            MinimumLogLevel = LogLevel.Information,
            Time = time ?? new FixedTime(TrackerFixture.Now),
            AccessLog = accessLog,
        }, TestContext.Current.CancellationToken);

    public static TheoryData<string, int, int> Limits => new()
    {
        { "per address", 1, 0 },
        { "per player", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task AFloodPastALimitIsAnswered429WithRetryAfterAndNothingStored(string which, int perAddress, int perPlayer)
    {
        await using var server = await StartAsync(new RateLimitOptions { PerAddressPerSecond = perAddress, PerPlayerPerSecond = perPlayer });
        using var client = new TrackerClient(server.BaseUrl);
        var player = await client.InitializeAsync("device-flood");
        // The query is lazy: the twenty posts start when WhenAll runs through it, all at once,
        // which is what pushes them past a limit of 1 per second.
        var sessions = Enumerable.Range(0, 20).Select(_ => client.PostAsync("/updateSession", EndpointSamples.Fields["/updateSession"](player)));

        var answers = await Task.WhenAll(sessions);

        var refused = answers.Where(a => a.Status == HttpStatusCode.TooManyRequests).ToList();
        Assert.True(refused.Count > 0, which);
        // A client drops a batch on other error codes, so a flood refusal has to carry -1 for the
        // data to be sent again later.
        Assert.All(refused, a => Assert.Equal(-1, a.ReturnCode));
        var taken = answers.Except(refused).ToList();
        Assert.All(taken, a => Assert.Equal((HttpStatusCode.OK, 0), (a.Status, a.ReturnCode)));
        // One row for each accepted answer, so a refused session left none behind.
        Assert.Equal(taken.Count, await Rows.CountAsync(server, "sessions"));
    }

    [Fact]
    public async Task TheRefusalCarriesRetryAfter()
    {
        await using var server = await StartAsync(new RateLimitOptions { PerAddressPerSecond = 1, PerPlayerPerSecond = 0 });
        using var http = new HttpClient();
        HttpResponseMessage? refused = null;
        // Posts empty forms until the first 429 and ignores the other answers; twenty tries bound
        // the loop if the limit never applies.
        for (var i = 0; i < 20 && refused is null; i++)
        {
            var response = await http.PostAsync(server.BaseUrl + "/initialize", new FormUrlEncodedContent([]),
                TestContext.Current.CancellationToken);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                refused = response;
        }
        Assert.NotNull(refused);
        // Delta is set only when the header gives seconds rather than a date, so this also pins
        // the form "Retry-After: 1".
        Assert.Equal(TimeSpan.FromSeconds(1), refused.Headers.RetryAfter?.Delta);
    }

    [Fact]
    public async Task RefusalsAreLoggedOncePerClientPerMinuteWithTheAddress()
    {
        var log = new LogRecorder();
        var time = new FixedTime(TrackerFixture.Now);
        // Rate limits are off, so the wrong key alone causes the refusals.
        await using var server = await StartAsync(RateLimitOptions.Off, log, time);
        using var client = new TrackerClient(server.BaseUrl, secretKey: "wrong-key");

        for (var i = 0; i < 5; i++)
            await client.PostAsync("/initialize", TrackerClient.InitializeFields("device-refused"));
        // Moving the clock opens the next logging minute without waiting. Of the five refusals
        // before it the first was logged and four were only counted; the sixth is logged and
        // reports those four.
        time.Now += TimeSpan.FromMinutes(1);
        await client.PostAsync("/initialize", TrackerClient.InitializeFields("device-refused"));

        var lines = log.Lines.Where(l => l.Contains("Refused")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Contains("127.0.0.1", l));
        Assert.Contains("4 more refused", lines[1]);
        Assert.DoesNotContain(log.Lines, l => l.Contains("wrong-key"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheAccessLogIsWrittenOnlyWhenSwitchedOn(bool on)
    {
        var log = new LogRecorder();
        await using var server = await StartAsync(RateLimitOptions.Off, log, accessLog: on);
        using var client = new TrackerClient(server.BaseUrl);

        await client.InitializeAsync("device-access-log");

        var lines = log.Lines.Where(l => l.Contains("POST /tracker/initialize 200")).ToList();
        Assert.Equal(on ? 1 : 0, lines.Count);
        // With the log off the list is empty and this check passes by itself; the count above
        // covers that case.
        Assert.All(lines, l => Assert.Contains("127.0.0.1", l));
        Assert.DoesNotContain(log.Lines, l => l.Contains(TrackerServer.DevelopmentSecretKey));
    }
}
