using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Tracker;

namespace Bench;

/// <summary>Loopback: 32 clients post a 64 KiB form of 11,643 short distinct fields (refused by the
/// form limits) while one client registers devices with "/initialize"; first the legitimate client
/// alone, then beside the attack, in the same run. Usage: attack [--seconds 10] [--attackers 32]</summary>
public static class TrackerAttack
{
    private const int Fields = 11_643;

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
                          $"{Environment.ProcessorCount} cores, loopback only");

        await using var tracker = await TrackerServer.StartAsync();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = attackers + 1, UseProxy = false });
        var alone = await LegitimateAsync(http, tracker.BaseUrl, duration, "alone");
        Report("/initialize alone", alone);

        using var stop = new CancellationTokenSource();
        var refusals = new List<double>[attackers];
        var attack = Enumerable.Range(0, attackers).Select(i => Task.Run(async () =>
        {
            var mine = refusals[i] = [];
            while (!stop.IsCancellationRequested)
            {
                var content = new ByteArrayContent(body);
                content.Headers.ContentType = new("application/x-www-form-urlencoded");
                var started = Stopwatch.GetTimestamp();
                using var response = await http.PostAsync(tracker.BaseUrl + "/initialize", content);
                await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode != HttpStatusCode.BadRequest)
                    throw new InvalidOperationException($"the many-field body got {(int)response.StatusCode}");
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })).ToArray();
        var beside = await LegitimateAsync(http, tracker.BaseUrl, duration, "beside");
        stop.Cancel();
        await Task.WhenAll(attack);
        Report("many-field body refused", refusals.SelectMany(r => r).ToList());
        Report("/initialize beside the attack", beside);
        return 0;
    }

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

    private static void Report(string name, List<double> latencies)
    {
        latencies.Sort();
        double P(double p) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-32} p50 {P(0.50),7:0.00} ms  p99 {P(0.99),7:0.00} ms  max {(latencies.Count == 0 ? 0 : latencies[^1]),7:0.0} ms  ({latencies.Count} requests)"));
    }
}
