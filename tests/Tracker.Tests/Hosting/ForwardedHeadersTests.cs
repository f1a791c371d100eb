/*
 * Sends requests from this machine with a chosen X-Forwarded-For header and checks which address
 * the tracker acts on. Each test starts a stand-alone tracker with one of the setting arrays
 * below, then reads the effect where it shows: the refusal log, the per-address limit or access to
 * the dashboard. PostAsync builds the form request and hands it to SendAsync, which adds the
 * header. A last test gives malformed proxy settings and expects the start itself to fail.
 */
using System.Net;
using Tracker.Tests.Support;

namespace Tracker.Tests.Hosting;

/// <summary>Behind a proxy the client's address comes from X-Forwarded-For, and only when the
/// connection is from a proxy the operator named: the per-address limit and the refusal log see
/// the client; a header from anyone else changes nothing.</summary>
public class ForwardedHeadersTests
{
    /// <summary>
    /// A property and not a field, so each read gets the token of the test that is running.
    /// </summary>
    private static CancellationToken Token => TestContext.Current.CancellationToken;

    // The tests' requests come from 127.0.0.1: "trusted" names it, "untrusted" names another proxy.
    private static readonly string[] NoProxy = [];
    /// <summary>
    /// The trailing 0 is the index in a configuration list: this names the first known proxy.
    /// </summary>
    private static readonly string[] TrustedProxy = ["--Tracker:ForwardedHeaders:KnownProxies:0=127.0.0.1"];
    private static readonly string[] TrustedNetwork = ["--Tracker:ForwardedHeaders:KnownNetworks:0=127.0.0.0/8"];
    private static readonly string[] UntrustedProxy =
        ["--Tracker:ForwardedHeaders:KnownProxies:0=10.0.0.5", "--Tracker:ForwardedHeaders:KnownNetworks:0=192.168.0.0/16"];

    /// <summary>
    /// The columns are a label for the failure message, the settings, the header sent and the
    /// address expected in the log.
    /// </summary>
    public static TheoryData<string, string[], string, string> RefusalAddresses => new()
    {
        { "no trusted proxy (the default)", NoProxy, "203.0.113.7", "127.0.0.1" },
        { "trusted proxy", TrustedProxy, "203.0.113.7", "203.0.113.7" },
        { "trusted network", TrustedNetwork, "203.0.113.7", "203.0.113.7" },
        { "forged header from an untrusted address", UntrustedProxy, "203.0.113.7", "127.0.0.1" },
        // The proxy appends the address it saw: what the client wrote before it is not believed.
        { "client's own entry before the proxy's", TrustedProxy, "198.51.100.1, 203.0.113.7", "203.0.113.7" },
        { "IPv6 client", TrustedProxy, "2001:db8::17", "2001:db8::17" },
    };

    [Theory]
    [MemberData(nameof(RefusalAddresses))]
    public async Task TheRefusalLogNamesTheForwardedAddressOnlyFromATrustedProxy(string which, string[] settings, string forwarded, string logged)
    {
        await using var tracker = await StandAloneTracker.StartAsync(null, null, settings);
        using var http = new HttpClient();

        // An empty form is refused with 400, which is what produces the log line examined below.
        using var refused = await PostAsync(http, tracker, [], forwarded);

        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        var line = Assert.Single(tracker.Log.Lines, l => l.Contains("Refused /initialize from"));
        Assert.True(line.Contains($"from {logged}:"), $"{which}: {line}");
    }

    public static TheoryData<string, string[], bool, bool> Limits => new()
    {
        // settings, one forwarded address for every request, whether some are refused
        { "trusted proxy, a client each", TrustedProxy, false, false },
        { "trusted proxy, one client", TrustedProxy, true, true },
        { "forged headers from an untrusted address share its limit", UntrustedProxy, false, true },
        { "no trusted proxy, forged headers share the address's limit", NoProxy, false, true },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task ThePerAddressLimitCountsTheForwardedAddressOnlyFromATrustedProxy(string which, string[] settings, bool oneClient, bool someRefused)
    {
        // One request a second per address is low enough for twenty sent together from one address
        // to exceed it.
        await using var tracker = await StandAloneTracker.StartAsync(null, null,
            [.. settings, "--Tracker:RateLimits:PerAddressPerSecond=1", "--Tracker:RateLimits:PerPlayerPerSecond=0"]);
        using var http = new HttpClient();

        var answers = await Task.WhenAll(Enumerable.Range(1, 20).Select(async i =>
        {
            using var response = await PostAsync(http, tracker, [.. Envelope, .. TrackerClient.InitializeFields($"device-{i}")],
                oneClient ? "203.0.113.1" : $"203.0.113.{i}");
            return response.StatusCode;
        }));

        // A fresh bucket holds one request: twenty clients get one each, whatever the machine's speed.
        Assert.All(answers, a => Assert.Contains(a, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests }));
        // Only the presence of a refusal is compared, not the number: the bucket refills while the
        // requests run, so the count depends on the machine.
        Assert.True(someRefused == answers.Contains(HttpStatusCode.TooManyRequests), which);
    }

    [Fact]
    public async Task ARequestForwardedByATrustedProxyOnThisMachineIsNotFromThisMachine()
    {
        await using var tracker = await StandAloneTracker.StartAsync(null, null, TrustedProxy);
        // Redirects are not followed, so the status seen is the dashboard's own answer and not
        // that of a page it points to.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });

        using var direct = await http.GetAsync(tracker.BaseUrl + "/dashboard", Token);
        // Names loopback in the header, the value most likely to pass for a local request; the
        // direct request above carries no header at all.
        using var forwarded = await SendAsync(http, new HttpRequestMessage(HttpMethod.Get, tracker.BaseUrl + "/dashboard"), "127.0.0.1");

        // No operator account: the console is open to this machine only, and a proxied request,
        // even one that names loopback, came from elsewhere.
        Assert.Equal(HttpStatusCode.OK, direct.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, forwarded.StatusCode);
    }

    /// <summary>
    /// An octet above 255, a network without a prefix length, and a prefix longer than the 32 bits
    /// of an IPv4 address. The message has to quote both the setting and the value.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "--Tracker:ForwardedHeaders:KnownProxies:0=10.0.0.300", "KnownProxies: \"10.0.0.300\" is not an IP address" },
        { "--Tracker:ForwardedHeaders:KnownNetworks:0=10.0.0.0", "KnownNetworks: \"10.0.0.0\" is not a network" },
        { "--Tracker:ForwardedHeaders:KnownNetworks:0=10.0.0.0/33", "KnownNetworks: \"10.0.0.0/33\" is not a network" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task ABadProxySettingStopsTheStartNamingIt(string setting, string message)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => StandAloneTracker.StartAsync(null, null, setting));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// These fields are sent ahead of the initialize fields so that a request under the limit is
    /// answered with 200. The refusal test leaves them out.
    /// </summary>
    private static readonly (string Name, string Value)[] Envelope =
        [("clientApiVersion", "1.2"), ("secretKey", TrackerServer.DevelopmentSecretKey), ("gameId", $"{TrackerServer.DevelopmentGameId}")];

    private static Task<HttpResponseMessage> PostAsync(HttpClient http, StandAloneTracker tracker,
        IEnumerable<(string Name, string Value)> fields, string forwardedFor)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, tracker.BaseUrl + "/initialize")
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        return SendAsync(http, request, forwardedFor);
    }

    /// <summary>
    /// Takes over the request and disposes it; the response belongs to the caller.
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(HttpClient http, HttpRequestMessage request, string forwardedFor)
    {
        using (request)
        {
            // Added without validation, so the header goes out exactly as the case wrote it, lists
            // included.
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
            // The await has to stay inside the using: returning the task directly would dispose
            // the request while it is still being sent.
            return await http.SendAsync(request, Token);
        }
    }
}
