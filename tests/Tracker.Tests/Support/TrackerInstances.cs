/*
 * Runs tracker processes and one HAProxy as child processes of the test run. StartAsync launches
 * the trackers, waits until each answers /ready, then launches HAProxy with their addresses in its
 * environment and waits for it through its own URL. _processes keeps launch order with HAProxy
 * last, so an index below the count given to StartAsync is a tracker. DisposeAsync kills what
 * still runs and then deletes the folder the trackers share.
 */
using System.Diagnostics;
using System.Net;

namespace Tracker.Tests.Support;

/// <summary>Stand-alone tracker processes on loopback ports sharing one PostgreSQL database, behind
/// HAProxy with the repository's configuration. Each process can be killed as a crash would.</summary>
public sealed class TrackerInstances : IAsyncDisposable
{
    /// <summary>
    /// Counted afresh for each URL waited for, not once for the whole start.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private readonly List<Process> _processes = [];
    /// <summary>
    /// Tracker base URLs with the /tracker path, in the same order as their processes; HAProxy's
    /// own URL is kept in BaseUrl instead.
    /// </summary>
    private readonly List<string> _urls = [];
    private readonly string _folder = Directory.CreateTempSubdirectory("tracker-instances-").FullName;

    private TrackerInstances() { }

    /// <summary>Why HAProxy cannot run here, or null when it can.</summary>
    public static string? Unavailable { get; } = FindHaproxy() is null
        ? "haproxy not found (apt-get install haproxy; .ci/run installs it)"
        : PostgresCluster.Unavailable;

    /// <summary>HAProxy's tracker base URL, e.g. "http://127.0.0.1:40123/tracker".</summary>
    public string BaseUrl { get; private set; } = "";

    public static async Task<TrackerInstances> StartAsync(string connectionString, int count)
    {
        var instances = new TrackerInstances();
        try
        {
            // All are launched before the first wait, so they start up side by side.
            for (var i = 0; i < count; i++)
                instances.StartTracker(connectionString);
            foreach (var url in instances._urls)
                await WaitReadyAsync(url);
            // Needs _urls filled: StartHaproxy takes an index modulo its count, so a count of 0
            // throws here.
            instances.StartHaproxy();
            await WaitReadyAsync(instances.BaseUrl);
            return instances;
        }
        catch
        {
            // The caller never receives the instance when the start fails, so the children and the
            // folder are cleaned up here.
            await instances.DisposeAsync();
            throw;
        }
    }

    /// <summary>SIGKILL: no shutdown, no flush, answers in flight lost.</summary>
    public void Kill(int index) => _processes[index].Kill();

    private void StartTracker(string connectionString)
    {
        // The port is chosen before the launch because both the tracker's command line and
        // HAProxy's environment need it.
        var url = $"http://127.0.0.1:{PostgresCluster.FreePort()}";
        var start = new ProcessStartInfo(DotnetHost.Path)
        {
            WorkingDirectory = _folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Each item reaches the child as one argument, so a connection string containing spaces
        // needs no quoting.
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Tracker.dll"), "--urls", url,
            $"--Tracker:PostgresConnectionString={connectionString}",
            // As docs/scale.md sets an instance up: HAProxy on loopback is the trusted proxy, one key folder for all.
            "--Tracker:ForwardedHeaders:KnownProxies:0=127.0.0.1", $"--Tracker:KeyDirectory={Path.Combine(_folder, "keys")}",
            "--Tracker:RateLimits:PerAddressPerSecond=0", "--Tracker:RateLimits:PerPlayerPerSecond=0",
            "--Logging:LogLevel:Default=Warning",
        })
            start.ArgumentList.Add(argument);
        Launch(start);
        _urls.Add(url + "/tracker");
    }

    private void StartHaproxy()
    {
        var listen = $"127.0.0.1:{PostgresCluster.FreePort()}";
        var start = new ProcessStartInfo(FindHaproxy()!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // With -db HAProxy stays in the foreground, so the process started here is the one that
        // DisposeAsync later kills.
        foreach (var argument in new[] { "-f", Path.Combine(AppContext.BaseDirectory, "haproxy.cfg"), "-db" })
            start.ArgumentList.Add(argument);
        start.Environment["TRACKER_LISTEN"] = listen;
        for (var i = 0; i < 3; i++)
            start.Environment[$"TRACKER_{i + 1}"] = new Uri(_urls[i % _urls.Count]).Authority;
        Launch(start);
        BaseUrl = $"http://{listen}/tracker";
    }

    private void Launch(ProcessStartInfo start)
    {
        var process = Process.Start(start)!;
        // Drained, so that a full pipe never stalls the child.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _processes.Add(process);
    }

    private static async Task WaitReadyAsync(string baseUrl)
    {
        // A request over two seconds ends in TaskCanceledException, which the loop treats as not
        // ready yet.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var started = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var response = await http.GetAsync(baseUrl + "/ready");
                if (response.StatusCode == HttpStatusCode.OK)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }
            // Checked after an attempt, so at least one request is made; an answer other than 200
            // also ends up here and is retried.
            if (started.Elapsed > StartLimit)
                throw new TimeoutException($"{baseUrl} did not become ready");
            await Task.Delay(100);
        }
    }

    private static string? FindHaproxy() =>
        new[] { "/usr/sbin/haproxy", "/usr/bin/haproxy", "/usr/local/sbin/haproxy" }.FirstOrDefault(File.Exists);

    public async ValueTask DisposeAsync()
    {
        foreach (var process in _processes)
        {
            try
            {
                if (!process.HasExited)
                    process.Kill();
                // Bounded, so that one stuck child cannot keep the loop from reaching the others.
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
                // Gone already.
            }
            process.Dispose();
        }
        // Comes last because the trackers use this folder as their working directory.
        Directory.Delete(_folder, recursive: true);
    }
}
