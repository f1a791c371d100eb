using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Tracker;

namespace Bench;

/// <summary>
/// The cost of starting a tracker (<see cref="TrackerServer.StartAsync"/>, a fresh SQLite file in a
/// temporary folder), beside a bare ASP.NET Core application (one minimal endpoint on a free
/// loopback port) started the same way. Each round runs one child process of each, in turns: a
/// child starts and stops its server several times, so the first start is a cold one (the first in
/// its process) and the next ones are warm.
/// <c>dotnet run -c Release --project bench -- tracker-start [--rounds 8] [--starts 6]</c>
/// </summary>
public static class TrackerStart
{
    private const string ResultPrefix = "tracker-start ";

    public static async Task<int> RunAsync(string[] args)
    {
        if (BenchOptions.Text(args, "--child") is { } kind)
            return await ChildAsync(kind, BenchOptions.Int(args, "--starts", 6));
        var rounds = BenchOptions.Int(args, "--rounds", 8);
        var starts = Math.Max(2, BenchOptions.Int(args, "--starts", 6));
        string[] kinds = ["tracker", "bare"];
        var cold = kinds.ToDictionary(k => k, _ => new List<Start>());
        var warm = kinds.ToDictionary(k => k, _ => new List<Start>());
        var loads = new List<double>();
        // One of each first, unmeasured: the files the children load are then in the page cache.
        foreach (var k in kinds)
            Child(k, 1);
        for (var round = 0; round < rounds; round++)
        {
            foreach (var k in round % 2 == 0 ? kinds : kinds.Reverse())
            {
                var results = Child(k, starts);
                cold[k].Add(results[0]);
                warm[k].AddRange(results.Skip(1));
            }
            loads.Add(Stats.LoadAverage());
        }
        Console.WriteLine($"{rounds} rounds, each a process per server that starts it {starts} times (the first is cold)");
        Report("cold (first in a process)", cold);
        Report("warm (the next ones)", warm);
        Console.WriteLine($"load average (1 min) over the rounds: {loads.Min():0.0}-{loads.Max():0.0}");
        return 0;
    }

    private readonly record struct Start(double Milliseconds, long Bytes);

    private static void Report(string title, Dictionary<string, List<Start>> starts)
    {
        var tracker = starts["tracker"];
        var bare = starts["bare"];
        double Ms(List<Start> s) => Stats.Median(s.Select(x => x.Milliseconds).ToList());
        double Kb(List<Start> s) => Stats.Median(s.Select(x => x.Bytes / 1024.0).ToList());
        Console.WriteLine(title);
        Console.WriteLine($"  tracker  median {Ms(tracker),7:0.0} ms (min {tracker.Min(s => s.Milliseconds):0.0}, max {tracker.Max(s => s.Milliseconds):0.0}), {Kb(tracker),8:0} KiB allocated");
        Console.WriteLine($"  bare     median {Ms(bare),7:0.0} ms (min {bare.Min(s => s.Milliseconds):0.0}, max {bare.Max(s => s.Milliseconds):0.0}), {Kb(bare),8:0} KiB allocated");
        Console.WriteLine($"  tracker / bare: time {Ms(tracker) / Ms(bare):0.00}, bytes {Kb(tracker) / Kb(bare):0.00}");
    }

    /// <summary>Runs a child process of this program that starts the server <paramref name="starts"/> times.</summary>
    private static List<Start> Child(string kind, int starts)
    {
        var program = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            start.ArgumentList.Add(typeof(TrackerStart).Assembly.Location);
        foreach (var arg in new[] { "tracker-start", "--child", kind, "--starts", starts.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var results = new List<Start>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith(ResultPrefix, StringComparison.Ordinal))
                continue;
            var parts = line[ResultPrefix.Length..].Split(' ');
            results.Add(new Start(double.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture)));
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || results.Count != starts)
            throw new InvalidOperationException($"the {kind} child failed (exit code {process.ExitCode}): {errors.Result}");
        return results;
    }

    private static async Task<int> ChildAsync(string kind, int starts)
    {
        for (var i = 0; i < starts; i++)
        {
            var bytes = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            IAsyncDisposable server = kind == "tracker" ? await TrackerServer.StartAsync() : await StartBareAsync();
            var elapsed = clock.Elapsed.TotalMilliseconds;
            bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
            await server.DisposeAsync();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ResultPrefix}{elapsed:0.000} {bytes}"));
        }
        return 0;
    }

    /// <summary>The same host the tracker is built on, with one endpoint, set up as a tracker set up
    /// by code is: its content root (the default, the current folder, would have it watch whatever
    /// folder the bench runs in), no settings files, its log level.</summary>
    private static async Task<WebApplication> StartBareAsync()
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
        });
        ((IConfigurationBuilder)builder.Configuration).Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        app.MapGet("/", () => "ok");
        await app.StartAsync();
        return app;
    }
}
