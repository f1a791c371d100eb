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

/// <summary>Loopback: 32 clients post a 64 KiB form of 11,643 short distinct fields (refused by the
/// form limits) while one client registers devices with "/initialize"; first the legitimate client
/// alone, then the attack on a bare Kestrel endpoint that answers 400 without reading the body (what
/// moving the bytes costs), then the attack on the tracker beside the legitimate client, in the same
/// run, each side warmed up first. Usage: attack [--seconds 10] [--attackers 32]</summary>
public static class TrackerAttack
{
    private const int Fields = 11_643;

    /// <summary>Each side takes the attack this long before it is measured, so that neither is
    /// measured while its code is still being compiled.</summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = BenchOptions.Int(args, "--seconds", 10);
        var attackers = BenchOptions.Int(args, "--attackers", 32);
        var duration = TimeSpan.FromSeconds(Math.Clamp(seconds, 1, 120));
        attackers = Math.Clamp(attackers, 1, 256);
        var body = Encoding.ASCII.GetBytes("clientApiVersion=1.2&secretKey=dev-secret-key&gameId=1&"
            + string.Join("&", Enumerable.Range(0, Fields).Select(i => Base36(i) + "=")));
        if (body.Length > 64 * 1024)
            throw new InvalidOperationException("the attack body must stay within the tracker's 64 KiB");
        Console.WriteLine($"{attackers} attackers, {Fields} fields in {body.Length} bytes, {duration.TotalSeconds:0} s each run, " +
                          $"{Environment.ProcessorCount} cores, loopback only, load average {LoadAverage()} before");

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = attackers + 1, UseProxy = false });
        Attack bare;
        await using (var app = await StartBareRefusalAsync())
        {
            await AttackAsync(http, app.Urls.Single() + "/tracker/initialize", body, attackers, stop => Task.Delay(WarmUp, stop));
            bare = await AttackAsync(http, app.Urls.Single() + "/tracker/initialize", body, attackers, stop => Task.Delay(duration, stop));
        }
        Report("bare 400, body not read", bare, bare);

        await using var tracker = await TrackerServer.StartAsync();
        await AttackAsync(http, tracker.BaseUrl + "/initialize", body, attackers, stop => Task.Delay(WarmUp, stop));
        var alone = await LegitimateAsync(http, tracker.BaseUrl, duration, "alone");
        Report("/initialize alone", alone);
        List<double> beside = [];
        var attack = await AttackAsync(http, tracker.BaseUrl + "/initialize", body, attackers,
            async _ => beside = await LegitimateAsync(http, tracker.BaseUrl, duration, "beside"));
        Report("many-field body refused", attack, bare);
        Report("/initialize beside the attack", beside);
        Console.WriteLine("inside the tracker: " + await RefusalTimesAsync(http, tracker.BaseUrl));
        Console.WriteLine($"load average {LoadAverage()} after");
        return 0;
    }

    /// <summary>What one run of the attack measured: each refusal's latency as the attacker sees
    /// it, and the process's allocations and collections meanwhile (both ends live in this process).</summary>
    private sealed record Attack(List<double> Latencies, long AllocatedBytes, int Gen0, int Gen1, int Gen2, TimeSpan GcPause);

    /// <summary>Runs the attackers until <paramref name="during"/> ends.</summary>
    private static async Task<Attack> AttackAsync(HttpClient http, string url, byte[] body, int attackers, Func<CancellationToken, Task> during)
    {
        using var stop = new CancellationTokenSource();
        var latencies = new List<double>[attackers];
        var (allocated, gen0, gen1, gen2, pause) = (GC.GetTotalAllocatedBytes(true), GC.CollectionCount(0), GC.CollectionCount(1),
            GC.CollectionCount(2), GC.GetTotalPauseDuration());
        var attack = Enumerable.Range(0, attackers).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = [];
            while (!stop.IsCancellationRequested)
            {
                var content = new ByteArrayContent(body);
                content.Headers.ContentType = new("application/x-www-form-urlencoded");
                var started = Stopwatch.GetTimestamp();
                using var response = await http.PostAsync(url, content);
                await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode != HttpStatusCode.BadRequest)
                    throw new InvalidOperationException($"the many-field body got {(int)response.StatusCode}");
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })).ToArray();
        try
        {
            await during(stop.Token);
        }
        finally
        {
            stop.Cancel();
            await Task.WhenAll(attack);
        }
        return new Attack(latencies.SelectMany(l => l).ToList(), GC.GetTotalAllocatedBytes(true) - allocated,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, GC.GetTotalPauseDuration() - pause);
    }

    /// <summary>The least a server can do with the attack: answer 400 at once and let Kestrel
    /// discard the body.</summary>
    private static async Task<WebApplication> StartBareRefusalAsync(string url = "http://127.0.0.1:0")
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        var app = builder.Build();
        var answer = Encoding.UTF8.GetBytes("""{"ServerReturnCode":1,"error":"the form has more than the limit of 64 fields"}""");
        app.MapPost("/tracker/initialize", async (HttpContext context) =>
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength = answer.Length;
            await context.Response.Body.WriteAsync(answer);
        }).DisableAntiforgery();
        await app.StartAsync();
        return app;
    }

    /// <summary>"bare-refusal URL": the bare 400 endpoint alone until the process is stopped, for wrk from outside.</summary>
    public static async Task<int> ServeBareRefusalAsync(string[] args)
    {
        await using var app = await StartBareRefusalAsync(args.FirstOrDefault() ?? "http://127.0.0.1:5302");
        Console.WriteLine("bare 400 endpoint at " + app.Urls.Single() + "/tracker/initialize");
        await Microsoft.Extensions.Hosting.HostingAbstractionsHostExtensions.WaitForShutdownAsync(app);
        return 0;
    }

    /// <summary>The tracker's own time for its 400 answers to "/initialize", from its latency
    /// histogram: the share within 1 ms and within 5 ms, and the mean.</summary>
    private static async Task<string> RefusalTimesAsync(HttpClient http, string baseUrl)
    {
        var metrics = await http.GetStringAsync(baseUrl + "/metrics");
        const string series = "tracker_request_duration_seconds";
        const string labels = "endpoint=\"/initialize\",status=\"400\"";
        double Value(string line) => double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
        var lines = metrics.Split('\n').Where(l => l.StartsWith(series, StringComparison.Ordinal) && l.Contains(labels, StringComparison.Ordinal)).ToList();
        double Bucket(string le) => lines.Where(l => l.Contains($"le=\"{le}\"", StringComparison.Ordinal)).Select(Value).FirstOrDefault();
        var count = lines.Where(l => l.StartsWith(series + "_count", StringComparison.Ordinal)).Select(Value).FirstOrDefault();
        var sum = lines.Where(l => l.StartsWith(series + "_sum", StringComparison.Ordinal)).Select(Value).FirstOrDefault();
        return count == 0
            ? "no refusals recorded"
            : string.Create(CultureInfo.InvariantCulture,
                $"{Bucket("0.001") / count:P1} of the refusals within 1 ms, {Bucket("0.005") / count:P2} within 5 ms, mean {sum / count * 1000:0.000} ms");
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static string Base36(int n)
    {
        const string digits = "0123456789abcdefghijklmnopqrstuvwxyz";
        var text = "";
        do
        {
            text = digits[n % 36] + text;
            n /= 36;
        } while (n > 0);
        return text;
    }

    private static async Task<List<double>> LegitimateAsync(HttpClient http, string baseUrl, TimeSpan duration, string run)
    {
        var latencies = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var n = 0; clock.Elapsed < duration; n++)
        {
            var started = Stopwatch.GetTimestamp();
            using var response = await http.PostAsync(baseUrl + "/initialize", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["clientApiVersion"] = "1.2", ["secretKey"] = TrackerServer.DevelopmentSecretKey, ["gameId"] = "1",
                ["platform"] = "0", ["deviceId"] = $"attack-{run}-{n}", ["lang"] = "English",
            }));
            await response.Content.ReadAsByteArrayAsync();
            if (response.StatusCode != HttpStatusCode.OK)
                throw new InvalidOperationException($"/initialize got {(int)response.StatusCode}");
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        return latencies;
    }

    private static string Percentiles(List<double> latencies)
    {
        latencies.Sort();
        double P(double p) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))];
        return string.Create(CultureInfo.InvariantCulture,
            $"p50 {P(0.50),7:0.00} ms  p99 {P(0.99),7:0.00} ms  max {(latencies.Count == 0 ? 0 : latencies[^1]),7:0.0} ms  ({latencies.Count} requests)");
    }

    private static void Report(string name, List<double> latencies) => Console.WriteLine($"{name,-32} {Percentiles(latencies)}");

    /// <summary>A run of the attack: its latencies, their p99 against the bare refusal's, and what
    /// the process allocated and collected per refused request.</summary>
    private static void Report(string name, Attack run, Attack bare)
    {
        var count = Math.Max(1, run.Latencies.Count);
        Console.WriteLine($"{name,-32} {Percentiles(run.Latencies)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"",-32} p99 {P99(run.Latencies) / P99(bare.Latencies):0.00} of bare; {run.AllocatedBytes / (double)count / 1024:0.0} KiB allocated per request; " +
            $"GCs {run.Gen0}/{run.Gen1}/{run.Gen2} (gen 0/1/2), pauses {run.GcPause.TotalMilliseconds:0} ms"));
    }

    private static double P99(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(0.99 * sorted.Count))];
}
