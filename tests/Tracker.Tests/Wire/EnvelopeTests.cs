using System.Net;
using Tracker.Endpoints;
using Tracker.Tests.Support;

namespace Tracker.Tests.Wire;

/// <summary>The envelope check every endpoint shares.</summary>
public class EnvelopeTests : IAsyncLifetime
{
    private readonly LogRecorder _log = new();
    private TrackerServer _server = null!;
    private TrackerClient _client = null!;
    private long _playerId;

    public async ValueTask InitializeAsync()
    {
        _server = await TestTracker.StartAsync(new TrackerServerOptions
        {
            ConfigureServices = services => services.AddSingleton<ILoggerProvider>(_log),
            MinimumLogLevel = LogLevel.Trace,
        });
        _client = new TrackerClient(_server.BaseUrl);
        _playerId = await _client.InitializeAsync("device-envelope");
    }

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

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

        var answer = await _client.PostFieldsAsync(path, [.. _client.Envelope(gameId, key), .. EndpointSamples.Fields[path](_playerId)]);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(-1, answer.ReturnCode);
        Assert.Equal(before, await Rows.CountAllAsync(_server));
        if (key.Length > 0)
            Assert.DoesNotContain(_log.Lines, line => line.Contains(key, StringComparison.Ordinal));
    }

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
        using var client = new TrackerClient(_server.BaseUrl, 1, Secret);
        await client.PostAsync(path, EndpointSamples.Fields[path](_playerId));
        await client.PostFieldsAsync(path, [.. client.Envelope(), ("gameId", "2")]);   // repeated field
        await client.PostFieldsAsync(path, [.. client.Envelope(gameId: 1234)]);

        Assert.NotEmpty(_log.Lines);
        Assert.DoesNotContain(_log.Lines, line => line.Contains(Secret, StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, line => line.Contains("dev-secret-key", StringComparison.Ordinal));
    }
}
