/*
 * Runs HAProxy as a child process for the length of a bench run. Start hands a free loopback port
 * and the tracker addresses to the configuration through environment variables, and returns
 * without waiting for the proxy to listen. Callers therefore await WaitReadyAsync before sending
 * requests to BaseUrl, and dispose the instance to end the process. The static _running lets
 * CpuTime be read without an instance.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>HAProxy with the repository's configuration (tracker/Deploy/haproxy.cfg) in front of
/// up to three trackers on loopback.</summary>
internal sealed class Haproxy : IDisposable
{
    /// <summary>
    /// Holds the process started last; Start sets it and Dispose clears it, so CpuTime is meant for
    /// one proxy at a time.
    /// </summary>
    private static Process? _running;
    private readonly Process _process;

    private Haproxy(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static string? Find() =>
        new[] { "/usr/sbin/haproxy", "/usr/bin/haproxy", "/usr/local/sbin/haproxy" }.FirstOrDefault(File.Exists);

    /// <summary>The running HAProxy's CPU time, zero when none runs.</summary>
    public static TimeSpan CpuTime()
    {
        try
        {
            // The process can exit between the check and the read; the exception that follows also
            // counts as zero.
            return _running is { HasExited: false } p ? p.TotalProcessorTime : TimeSpan.Zero;
        }
        catch (InvalidOperationException)
        {
            return TimeSpan.Zero;
        }
    }

    public static Haproxy Start(IReadOnlyList<string> servers)
    {
        var listen = $"127.0.0.1:{FreePort()}";
        var start = new ProcessStartInfo(Find() ?? throw new InvalidOperationException("haproxy not found"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // With -db HAProxy stays in the foreground, so the process started here is the one that is
        // measured and killed.
        foreach (var argument in new[] { "-f", ConfigPath(), "-db" })
            start.ArgumentList.Add(argument);
        start.Environment["TRACKER_LISTEN"] = listen;
        // The three slots are filled by cycling through the list: servers A and B give A, B, A.
        // The list must not be empty, as the remainder would divide by zero.
        for (var i = 0; i < 3; i++)
            start.Environment[$"TRACKER_{i + 1}"] = servers[i % servers.Count];
        var process = Process.Start(start)!;
        // The output is read and dropped; an unread pipe could fill up and block HAProxy.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _running = process;
        return new Haproxy(process, $"http://{listen}/tracker");
    }

    public async Task WaitReadyAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Refused connections, timeouts and statuses other than 200 all lead to another try. The
        // pauses alone add up to 200 * 50 ms = 10 s.
        for (var attempt = 0; attempt < 200; attempt++)
        {
            try
            {
                using var response = await http.GetAsync(BaseUrl + "/ready");
                if (response.StatusCode == HttpStatusCode.OK)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(50);
        }
        throw new TimeoutException("HAProxy did not answer");
    }

    /// <summary>The configuration file, found from the working directory or the program's folder upwards.</summary>
    private static string ConfigPath()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
                if (Path.Combine(folder.FullName, "tracker", "Deploy", "haproxy.cfg") is var path && File.Exists(path))
                    return path;
        throw new FileNotFoundException("tracker/Deploy/haproxy.cfg not found above the working directory");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; disposing the listener on return frees the port for
        // HAProxy to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        _running = null;
        try
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
