/*
 * Checks the fields that every request carries, gameId, secretKey and clientApiVersion, against
 * all endpoints that have a sample in EndpointSamples. EnvelopeTracker starts one server, client
 * and player for the whole class and records the server's log. The theories build their cases from
 * the sample paths, send a request with a sound, wrong or incomplete envelope, and compare the
 * answer, the row count and the log lines. A wrong game or key gives HTTP 200 with code -1, while
 * a malformed envelope gives HTTP 400 with code 1.
 */
using System.Net;
using Tracker.Endpoints;
using Tracker.Tests.Support;

namespace Tracker.Tests.Wire;

/// <summary>One tracker for all the envelope cases: a case is refused and stores nothing, or is the
/// one valid request of its endpoint, so the cases do not meet.</summary>
public sealed class EnvelopeTracker : IAsyncLifetime
{
    public LogRecorder Log { get; } = new();
    public TrackerServer Server { get; private set; } = null!;
    public TrackerClient Client { get; private set; } = null!;
    public long PlayerId { get; private set; }

    /// <summary>
    /// The order matters: the client needs the address of the started server, and the player id
    /// comes from a first request through that client. Logging at Trace lets the key tests search
    /// the most detailed messages as well.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        Server = await TestTracker.StartAsync(new TrackerServerOptions
        {
            ConfigureServices = services => services.AddSingleton<ILoggerProvider>(Log),
            MinimumLogLevel = LogLevel.Trace,
        });
        Client = new TrackerClient(Server.BaseUrl);
        PlayerId = await Client.InitializeAsync("device-envelope");
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>The envelope check every endpoint shares.</summary>
public class EnvelopeTests : IClassFixture<EnvelopeTracker>
{
    private readonly LogRecorder _log;
    private readonly TrackerServer _server;
    private readonly TrackerClient _client;
    private readonly long _playerId;

    /// <summary>
    /// xUnit builds a new instance of this class for each case, so this runs before every one,
    /// while the tracker behind it stays the same.
    /// </summary>
    public EnvelopeTests(EnvelopeTracker tracker)
    {
        (_log, _server, _client, _playerId) = (tracker.Log, tracker.Server, tracker.Client, tracker.PlayerId);
        // Each case reads the log of its own requests.
        _log.Lines.Clear();
    }

    /// <summary>
    /// Both lists are sorted and compared whole, so a new endpoint without a sample fails here.
    /// Without this check the theories below would silently pass it by, as they take their paths
    /// from the samples.
    /// </summary>
    [Fact]
    public void EverySampleNamesAnEndpointAndEveryEndpointHasASample() =>
        Assert.Equal(TrackerEndpoints.All.Select(e => e.Path).Order(), EndpointSamples.Fields.Keys.Order());

    [Theory]
    [MemberData(nameof(EndpointSamples.Paths), MemberType = typeof(EndpointSamples))]
    public async Task ValidRequestIsTaken(string path)
    {
        var answer = await _client.PostAsync(path, EndpointSamples.Fields[path](_playerId));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(0, answer.ReturnCode);
    }

    public static TheoryData<string, long, string> Refusals()
    {
        var data = new TheoryData<string, long, string>();
        foreach (var path in EndpointSamples.Fields.Keys)
        {
            data.Add(path, 99, "dev-secret-key");        // unknown game
            data.Add(path, 1, "wrong-secret-key");       // wrong key
            data.Add(path, 1, "");                       // empty key
            data.Add(path, 1, "DEV-SECRET-KEY");         // keys are case-sensitive
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task UnknownGameOrWrongKeyAnswersMinusOneAndStoresNothing(string path, long gameId, string key)
    {
        var before = await Rows.CountAllAsync(_server);

        // The player and the remaining fields are valid, which leaves the game or the key as the
        // only cause of the refusal.
        var answer = await _client.PostFieldsAsync(path, [.. _client.Envelope(gameId, key), .. EndpointSamples.Fields[path](_playerId)]);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(-1, answer.ReturnCode);
        Assert.Equal(before, await Rows.CountAllAsync(_server));
        // Every string contains the empty string, so the empty key would match any log line and
        // has to be left out.
        if (key.Length > 0)
            Assert.DoesNotContain(_log.Lines, line => line.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// A null value means that the field is missing; any other value takes the place of the valid
    /// one. "1.0" is refused because a game id must be written as a whole number.
    /// </summary>
    public static TheoryData<string, string, string?> BrokenEnvelopes()
    {
        var data = new TheoryData<string, string, string?>();
        foreach (var path in EndpointSamples.Fields.Keys)
        {
            data.Add(path, "gameId", null);
            data.Add(path, "gameId", "one");
            data.Add(path, "gameId", "1.0");
            data.Add(path, "secretKey", null);
            data.Add(path, "clientApiVersion", null);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenEnvelopes))]
    public async Task BrokenEnvelopeIsABadRequest(string path, string field, string? value)
    {
        var before = await Rows.CountAllAsync(_server);
        // The valid field is removed before the broken one is added, otherwise the request would
        // be refused for a repeated field.
        var envelope = _client.Envelope().Where(f => f.Name != field).ToList();
        if (value is not null)
            envelope.Add((field, value));

        var answer = await _client.PostFieldsAsync(path, [.. envelope, .. EndpointSamples.Fields[path](_playerId)]);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(1, answer.ReturnCode);
        Assert.Equal(before, await Rows.CountAllAsync(_server));
    }

    [Theory]
    [MemberData(nameof(EndpointSamples.Paths), MemberType = typeof(EndpointSamples))]
    public async Task TheSecretKeyNeverReachesTheLog(string path)
    {
        const string Secret = "a-secret-that-must-stay-secret";
        // The client uses a key the server does not know, and its three requests take different
        // ways to a refusal: wrong key, repeated field, unknown game.
        using var client = new TrackerClient(_server.BaseUrl, 1, Secret);
        await client.PostAsync(path, EndpointSamples.Fields[path](_playerId));
        await client.PostFieldsAsync(path, [.. client.Envelope(), ("gameId", "2")]);   // repeated field
        await client.PostFieldsAsync(path, [.. client.Envelope(gameId: 1234)]);

        // Guards the two checks below, which would pass on an empty log without proving anything.
        Assert.NotEmpty(_log.Lines);
        Assert.DoesNotContain(_log.Lines, line => line.Contains(Secret, StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, line => line.Contains("dev-secret-key", StringComparison.Ordinal));
    }
}
