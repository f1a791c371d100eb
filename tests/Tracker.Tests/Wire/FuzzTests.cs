using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Tracker.Tests.Support;

namespace Tracker.Tests.Wire;

/// <summary>
/// Random forms against every endpoint, one at a time on each of four trackers, with the row counts
/// of every table read after each request: the tracker answers each with HTTP 200 or 400 and a JSON
/// code, stores nothing for a request it refuses or that fails the envelope check, stores exactly
/// what a success reports, never logs a secret key, and is still answering at the end.
/// 5,000 requests on each store, 10,000 in all; TRACKER_FUZZ_REQUESTS and TRACKER_FUZZ_SEED
/// change the count per store and the seed (lane k uses the seed plus k).
/// </summary>
public abstract class FuzzTests : IAsyncLifetime
{
    private static readonly int Requests = int.TryParse(Environment.GetEnvironmentVariable("TRACKER_FUZZ_REQUESTS"), out var n) ? n : 5_000;
    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("TRACKER_FUZZ_SEED"), out var s) ? s : 20260101;

    // The lanes run side by side, each against a tracker of its own so that a request's row counts
    // are its lane's alone: each request waits for its batch's commit, and on a loaded machine for
    // the threads' wake-ups, so four lanes wait four at a time instead of one after another.
    private const int Lanes = 4;

    private readonly LogRecorder _log = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly List<TrackerServer> _servers = [];

    /// <summary>Null for SQLite.</summary>
    protected abstract Task<string?> PostgresConnectionStringAsync();

    public async ValueTask InitializeAsync()
    {
        if (this is FuzzOnPostgres && PostgresCluster.Unavailable is not null)
            return;
        for (var lane = 0; lane < Lanes; lane++)
            _servers.Add(await TrackerServer.StartAsync(new TrackerServerOptions
            {
                Games = [.. Tracker.Configuration.GameFileLoader.Defaults(), TrackerFixture.TunedGame],
                PostgresConnectionString = await PostgresConnectionStringAsync(),
                ConfigureServices = services => services.AddSingleton<ILoggerProvider>(_log),
                MinimumLogLevel = LogLevel.Information,
                // The journal would keep every body; the fuzz needs the real pipeline only.
            }));
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        foreach (var server in _servers)
            await server.DisposeAsync();
    }

    [Fact]
    public async Task RandomFormsNeverBreakTheTrackerNorStoreWhatWasRefused()
    {
        if (_servers.Count == 0)
            Assert.Skip(PostgresCluster.Unavailable!);
        var tallies = await Task.WhenAll(_servers.Select((server, lane) =>
            FuzzAsync(server, Seed + lane, Requests / Lanes + (lane < Requests % Lanes ? 1 : 0))));

        Assert.DoesNotContain(_log.Lines, line => line.Contains("dev-secret-key", StringComparison.Ordinal) || line.Contains("second-key", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
        var tally = tallies.SelectMany(t => t).GroupBy(t => t.Key).ToDictionary(g => g.Key, g => g.Sum(t => t.Value));
        TestContext.Current.TestOutputHelper?.WriteLine($"{Requests} fuzzed requests: {string.Join(", ", tally.OrderBy(t => t.Key).Select(t => $"{t.Key}: {t.Value}"))}");
    }

    /// <summary>One lane: its requests one after the other against its own tracker.</summary>
    private async Task<Dictionary<string, int>> FuzzAsync(TrackerServer server, int seed, int requests)
    {
        using var client = new TrackerClient(server.BaseUrl);
        using var other = new TrackerClient(server.BaseUrl, 2, "second-key");
        // Players of game 1, and one of game 2 that game 1's requests must not reach.
        long[] players = [await client.InitializeAsync("fuzz-a"), await client.InitializeAsync("fuzz-b"), await other.InitializeAsync("fuzz-other")];
        var fuzzer = new FormFuzzer(seed, players);
        var counts = await Rows.CountAllAsync(server);
        var tally = new Dictionary<string, int>();

        for (var i = 0; i < requests; i++)
        {
            // One in five has an envelope that must not pass.
            var request = fuzzer.Next(validEnvelope: i % 5 != 0);
            var (status, body) = await SendAsync(server, request);
            var where = $"request {i} (seed {seed}): {request.Story} -> {(int)status} {Shorten(body)}";

            if (status is not (HttpStatusCode.OK or HttpStatusCode.BadRequest))
                Assert.Fail(where + "\n" + string.Join("\n", _log.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal))));
            var code = ReturnCodeOf(body, where);
            if (!request.ValidEnvelope)
                Assert.True(code is -1 or 1, where);

            var after = await Rows.CountAllAsync(server);
            Assert.Equal(Expected(request.Path, code, body, counts, after), after);
            counts = after;
            var key = $"{(int)status} code {code}";
            tally[key] = tally.GetValueOrDefault(key) + 1;
        }

        // Still up, and still taking good requests.
        Assert.Equal(0, (await client.PostAsync("/updatePlayerProgress", EndpointSamples.Fields["/updatePlayerProgress"](players[0]))).ReturnCode);
        return tally;
    }

    /// <summary>The row counts a request may leave: unchanged unless it succeeded, and then
    /// what its endpoint stores (the answer tells how many records were new).</summary>
    private static long[] Expected(string path, int code, string body, long[] before, long[] after)
    {
        var expected = (long[])before.Clone();
        if (code != 0)
            return expected;
        using var answer = JsonDocument.Parse(body);
        var table = path switch
        {
            "/initialize" => "players",
            "/updatePlayerProgress" => "progress",
            "/updateSession" => "sessions",
            "/updateSessionData" => "session_data",
            "/payment" => "payments",
            "/performance" => "performance",
            _ => null,
        };
        if (table is null)
            return expected;
        var at = Array.IndexOf(Rows.Tables, table);
        expected[at] += path switch
        {
            // A known device keeps its player row; a new one adds one.
            "/initialize" => Math.Clamp(after[at] - before[at], 0, 1),
            "/updatePlayerProgress" => answer.RootElement.GetProperty("storedRecords").GetInt64(),
            "/updateSessionData" => answer.RootElement.GetProperty("storedEntries").GetInt64(),
            "/payment" => answer.RootElement.GetProperty("storedPayments").GetInt64(),
            _ => 1,
        };
        return expected;
    }

    private async Task<(HttpStatusCode, string)> SendAsync(TrackerServer server, FuzzedRequest request)
    {
        var content = new ByteArrayContent(request.Body);
        if (request.ContentType is { } type)
            content.Headers.TryAddWithoutValidation("Content-Type", type);
        else
            content.Headers.ContentType = null;
        using var response = await _http.PostAsync(server.BaseUrl + request.Path, content, TestContext.Current.CancellationToken);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    private static int ReturnCodeOf(string body, string where)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            Assert.True(document.RootElement.ValueKind == JsonValueKind.Object, where);
            return document.RootElement.GetProperty("ServerReturnCode").GetInt32();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Assert.Fail($"no JSON answer with a return code: {where}");
            return 0;
        }
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";
}

public sealed class FuzzOnSqlite : FuzzTests
{
    protected override Task<string?> PostgresConnectionStringAsync() => Task.FromResult<string?>(null);
}

public sealed class FuzzOnPostgres(PostgresCluster cluster) : FuzzTests
{
    protected override async Task<string?> PostgresConnectionStringAsync() => await cluster.CreateDatabaseAsync();
}
