/*
 * Measures upload throughput and latency over HTTP and judges the trackers against a bare endpoint
 * that shares their process and clients. RunAsync loads the bare endpoint first, because its
 * Result is the yardstick that Report and the target checks divide by. Each tracker run then goes
 * through RunTrackersAsync, which starts the servers, registers one player per client, calls
 * LoadAsync and tears everything down. LoadAsync is the one place where requests are sent and
 * timed, so the figures of different runs are comparable. Clients, trackers and the bare server
 * compete for the same cores, which is why CPU use is reported beside the rates.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tracker;

namespace Bench;

/// <summary>Loopback load test of "/updatePlayerProgress": N concurrent clients post progress
/// uploads for a bounded time, first against a bare Kestrel endpoint that answers the same JSON
/// without storing anything, then against the tracker, in the same process and run.
/// Usage: load [--seconds 20] [--clients 50] [--postgres CONNECTION] [--instances 3] [--writer-connections 2] [--skip-sqlite]</summary>
public static class TrackerLoad
{
    /// <summary>
    /// Must keep the prefix that LoadAsync looks for in an answer, or every request to the bare
    /// endpoint would count as a failure.
    /// </summary>
    private const string Answer = """{"ServerReturnCode":0,"storedRecords":2,"repeatedRecords":0}""";
    /// <summary>
    /// Caps the requests of one LoadAsync call, warm-up included and summed over its clients.
    /// Reaching it ends the run early, but the rate stays right because it divides by the time
    /// really measured.
    /// </summary>
    private const int MaxRequests = 5_000_000;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Returns 2 for an option out of range and 0 after a completed run, even when the targets are
    /// not met: that verdict is only printed, so a script has to read the last line.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = BenchOptions.Int(args, "--seconds", 20);
        var clients = BenchOptions.Int(args, "--clients", 50);
        var instances = BenchOptions.Int(args, "--instances", 3);
        var writer = new Tracker.Storage.WriterOptions();
        writer.Connections = BenchOptions.Int(args, "--writer-connections", writer.Connections);
        // Takes the argument after "--postgres". It is null when the option is absent or comes
        // last, and the PostgreSQL runs are then left out.
        var postgres = args.SkipWhile(a => a != "--postgres").Skip(1).FirstOrDefault();
        if (seconds is < 1 or > 300 || clients is < 1 or > 1000 || instances is < 1 or > 3)
        {
            Console.Error.WriteLine("--seconds must be 1..300, --clients 1..1000 and --instances 1..3");
            return 2;
        }
        var duration = TimeSpan.FromSeconds(seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{clients} clients, {seconds} s each run, loopback only, {Environment.ProcessorCount} cores, load average {Stats.LoadAverage():0.0}"));

        Result bare;
        // The bare server is disposed at the end of this block, so it takes no CPU time from the
        // tracker runs that follow.
        await using (var app = await StartBareAsync())
            bare = await LoadAsync(app.Urls.Single() + "/tracker", clients, duration, playerIds: null);
        Report("bare Kestrel", bare, bare);

        var folder = Directory.CreateTempSubdirectory("tracker-load-").FullName;
        try
        {
            // --skip-sqlite: the PostgreSQL lines alone (the targets then leave SQLite's out).
            var met = args.Contains("--skip-sqlite") || await RunSqliteAsync(folder, clients, duration, bare);
            if (postgres is not null)
            {
                var one = await RunTrackersAsync("tracker, PostgreSQL", 1, new TrackerServerOptions { PostgresConnectionString = postgres, Writer = writer },
                    clients, duration, bare);
                // The &= keeps an earlier miss: once a run has failed its target, no later run can
                // turn the verdict back to met.
                met &= one.PerSecond >= 0.25 * bare.PerSecond && one.P99Ms <= 20 && one.Failures == 0;
                if (instances > 1 && Haproxy.Find() is null)
                    Console.WriteLine($"{instances} instances behind HAProxy: skipped, haproxy not found (apt-get install haproxy)");
                else if (instances > 1)
                {
                    var several = await RunTrackersAsync($"{instances} x PostgreSQL, HAProxy", instances,
                        new TrackerServerOptions { PostgresConnectionString = postgres, Writer = writer }, clients, duration, bare);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {instances} instances / 1: {several.PerSecond / one.PerSecond:0.00}x the requests per second"));
                    // Doubling is not demanded when a single instance already used most of the
                    // machine. On 8 cores, one instance run with 6.4 or more cores busy passes at
                    // any ratio, provided latency and failures are within bounds.
                    met &= several.P99Ms <= 20 && several.Failures == 0
                           && (several.PerSecond >= 2 * one.PerSecond || one.CoresBusy >= 0.8 * Environment.ProcessorCount);
                }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load average {Stats.LoadAverage():0.0} at the end"));
            Console.WriteLine($"targets (SQLite >= 0.35 of bare, PostgreSQL >= 0.25, {instances} instances >= 2x one unless one keeps " +
                              $"80 % of the cores busy, p99 <= 20 ms, no failures): {(met ? "met" : "NOT met")}");
            return 0;
        }
        finally
        {
            // Pooled connections keep the database files open, and deleting an open file fails on
            // Windows, so the pools are emptied before the folder goes.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<bool> RunSqliteAsync(string folder, int clients, TimeSpan duration, Result bare)
    {
        var sqlite = await RunTrackersAsync("tracker, SQLite", 1, new TrackerServerOptions { DataDirectory = folder }, clients, duration, bare);
        // The tracker has been disposed by now, so these are the sizes of the files it leaves
        // behind after shutdown.
        Console.WriteLine("  files: " + string.Join(", ", Directory.GetFiles(folder)
            .Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length / 1048576.0:0.0} MiB")));
        return sqlite.PerSecond >= 0.35 * bare.PerSecond && sqlite.P99Ms <= 20 && sqlite.Failures == 0;
    }

    /// <summary>Starts <paramref name="count"/> trackers with the options (several share the
    /// database, behind HAProxy with the repository's configuration) and loads them.</summary>
    private static async Task<Result> RunTrackersAsync(string name, int count, TrackerServerOptions options, int clients,
        TimeSpan duration, Result bare)
    {
        var trackers = new List<TrackerServer>();
        Haproxy? proxy = null;
        try
        {
            // Trackers start one after another and join the list at once, so if a later start
            // throws, the finally block still disposes those already running.
            for (var i = 0; i < count; i++)
                trackers.Add(await TrackerServer.StartAsync(options));
            string baseUrl;
            if (count == 1)
                baseUrl = trackers[0].BaseUrl;
            else
            {
                // HAProxy is given host and port only: Authority drops the scheme and any path
                // from each tracker's URL.
                proxy = Haproxy.Start(trackers.Select(t => new Uri(t.BaseUrl).Authority).ToList());
                baseUrl = proxy.BaseUrl;
                await proxy.WaitReadyAsync();
            }
            // Registration finishes before LoadAsync starts its clock, so its cost is in none of
            // the figures.
            var players = await RegisterAsync(baseUrl, clients);
            var result = await LoadAsync(baseUrl, clients, duration, players);
            Report(name, result, bare);
            return result;
        }
        finally
        {
            // The proxy goes first, so it is no longer forwarding to trackers while they shut
            // down.
            proxy?.Dispose();
            foreach (var tracker in trackers)
                await tracker.DisposeAsync();
        }
    }

    /// <summary>A run's figures; <see cref="CoresBusy"/> is the CPU time of this process (clients and
    /// trackers) plus HAProxy's, per second of the run, <see cref="MachineBusy"/> the whole machine's
    /// (PostgreSQL's and other work's too; NaN where the system does not tell it).</summary>
    private sealed record Result(long Requests, long Failures, double Seconds, double P50Ms, double P99Ms, double MaxMs, double CoresBusy,
        double MachineBusy)
    {
        /// <summary>
        /// Requests includes the failed ones, since a failure is timed like a success. A rate
        /// therefore means little unless Failures is read with it.
        /// </summary>
        public double PerSecond => Requests / Seconds;
    }

    private static void Report(string name, Result r, Result bare) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-32} {r.PerSecond,9:0} req/s ({r.PerSecond / bare.PerSecond:0.00} of bare)  p50 {r.P50Ms,6:0.00} ms  " +
            $"p99 {r.P99Ms,6:0.00} ms  max {r.MaxMs,7:0.0} ms  {r.CoresBusy:0.0} cores busy (machine {r.MachineBusy:0.0})  ({r.Requests} requests, {r.Failures} failures)"));

    /// <summary>Kestrel with one endpoint that reads the body and answers the tracker's JSON.</summary>
    /// <summary>"bare URL": the bare endpoint alone until the process is stopped, for wrk from outside.</summary>
    public static async Task<int> ServeBareAsync(string[] args)
    {
        await using var app = await StartBareAsync(args.FirstOrDefault() ?? "http://127.0.0.1:5300");
        Console.WriteLine("bare Kestrel at " + app.Urls.Single());
        await Microsoft.Extensions.Hosting.HostingAbstractionsHostExtensions.WaitForShutdownAsync(app);
        return 0;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The real address is in app.Urls only after
    /// StartAsync, so callers read it from the returned, started application.
    /// </summary>
    private static async Task<WebApplication> StartBareAsync(string url = "http://127.0.0.1:0")
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Without log providers, no request pays for log output that would lower the yardstick.
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        var app = builder.Build();
        var answer = Encoding.UTF8.GetBytes(Answer);
        app.MapPost("/tracker/updatePlayerProgress", async (HttpContext context) =>
        {
            // Parsing the whole form makes the bare endpoint bear the HTTP and form decoding cost
            // too, leaving the tracker's own work as the difference.
            var form = await context.Request.ReadFormAsync();
            _ = form["progress"];
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(answer);
        }).DisableAntiforgery();
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// Calls "/initialize" once per client, in sequence, and returns the ids so that ids[i] belongs
    /// to client i. An answer without "playerId" throws and ends the run.
    /// </summary>
    private static async Task<long[]> RegisterAsync(string baseUrl, int clients)
    {
        using var http = new HttpClient();
        var ids = new long[clients];
        for (var i = 0; i < clients; i++)
        {
            using var response = await http.PostAsync(baseUrl + "/initialize", Form(
                ("platform", "0"), ("environment", "3"), ("deviceId", $"load-device-{i}"), ("userAge", "0"),
                ("lang", "English"), ("deviceModel", "Load"), ("deviceOs", "Linux"), ("clientVersion", "1")));
            var json = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            ids[i] = json.RootElement.GetProperty("playerId").GetInt64();
        }
        return ids;
    }

    private static async Task<Result> LoadAsync(string baseUrl, int clients, TimeSpan duration, long[]? playerIds)
    {
        // One connection per client is allowed, so no request queues in the handler and adds
        // waiting time to its latency. A system proxy is bypassed to stay on loopback.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseProxy = false })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        var url = baseUrl + "/updatePlayerProgress";
        // Each client writes only to its own list and its own failures slot, so neither needs a
        // lock; they are read after all clients have ended.
        var latencies = new List<long>[clients];
        var failures = new long[clients];
        var total = 0L;
        var measuring = false;
        var clock = Stopwatch.StartNew();
        var end = WarmUp + duration;

        // Upload ids of this run's own, as the SDK sends them: a later run on the same database (the
        // same players) stores new records instead of finding its uploads taken already.
        var run = Guid.NewGuid().ToString("N")[..12];

        // A closed loop: a client sends its next upload only after the previous answer, so at most
        // one request per client is in flight and a slower server also receives fewer requests.
        async Task Client(int index)
        {
            var mine = latencies[index] = new List<long>(1 << 16);
            var player = playerIds?[index] ?? index + 1;
            for (var n = 0; clock.Elapsed < end && Interlocked.Increment(ref total) <= MaxRequests; n++)
            {
                // Each upload differs (its durations), so each one stores new records.
                var progress = $$"""[{"stepName":"L{{n % 3 + 1:D3}}","stepCount":1,"stepDuration":{{n}},"status":1},{"stepName":"L{{n % 3 + 2:D3}}","stepCount":1,"stepDuration":{{n + 1}},"status":0}]""";
                var started = Stopwatch.GetTimestamp();
                var ok = false;
                try
                {
                    using var response = await http.PostAsync(url, Form(("playerId", player.ToString(CultureInfo.InvariantCulture)), ("progress", progress),
                        ("uploadId", string.Create(CultureInfo.InvariantCulture, $"{run}-{index}-{n}"))));
                    var body = await response.Content.ReadAsStringAsync();
                    ok = response.StatusCode == HttpStatusCode.OK && body.StartsWith("""{"ServerReturnCode":0""", StringComparison.Ordinal);
                }
                catch (HttpRequestException)
                {
                }
                // The flag is read when a request ends, so one begun in the warm-up but finished
                // after it counts, with its full latency.
                if (!Volatile.Read(ref measuring))
                    continue;
                mine.Add(Stopwatch.GetTimestamp() - started);
                if (!ok)
                    failures[index]++;
            }
        }

        // ToArray runs the lazy query at once and so starts all clients; without it none would run
        // until WhenAll enumerated them, after the warm-up delay.
        var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(() => Client(i))).ToArray();
        await Task.Delay(WarmUp);
        Volatile.Write(ref measuring, true);
        var measuredFrom = clock.Elapsed;
        var cpuFrom = CpuTime();
        var machineFrom = Stats.MachineTicks();
        await Task.WhenAll(tasks);
        // Clients finish the request they are in after the end time, so the divisor is the time
        // elapsed until the last one stopped, not the requested duration.
        var seconds = (clock.Elapsed - measuredFrom).TotalSeconds;
        var cores = (CpuTime() - cpuFrom).TotalSeconds / seconds;
        var machineTo = Stats.MachineTicks();
        // Scales the busy share of the tick difference to cores: 1,500 busy of 2,000 ticks on 8
        // cores is 6.0. Without any tick progress the result is NaN instead of a division by zero.
        var machine = machineTo.Total > machineFrom.Total
            ? (double)(machineTo.Busy - machineFrom.Busy) / (machineTo.Total - machineFrom.Total) * Environment.ProcessorCount
            : double.NaN;

        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // Picks a measured value without interpolating: with 250 latencies, 0.99 gives 247.5, cut
        // to index 247. Math.Min keeps the index inside the array, and an empty run yields 0.
        double Percentile(double p) => all.Length == 0 ? 0 : Ms(all[Math.Min(all.Length - 1, (int)(p * all.Length))]);
        return new Result(all.Length, failures.Sum(), seconds, Percentile(0.50), Percentile(0.99), all.Length == 0 ? 0 : Ms(all[^1]), cores, machine);
    }

    private static TimeSpan CpuTime() => Process.GetCurrentProcess().TotalProcessorTime + Haproxy.CpuTime();

    /// <summary>
    /// Puts the three fields common to all calls before the given ones and URL-encodes the whole as
    /// a form body.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(new[] { ("clientApiVersion", "1.2"), ("secretKey", TrackerServer.DevelopmentSecretKey), ("gameId", "1") }
            .Concat(fields).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
}
