using System.Net;
using System.Net.Sockets;
using Engine;
using Tracker;

/// <summary>
/// The tracker inside the game's process, started on a thread of its own so that content and the
/// window are set up meanwhile; it picks its loopback port first, then builds the tracker at a
/// lower priority than the main thread's, so that on a busy machine it takes what the first frame
/// leaves over. The SDK is pointed at <see cref="BaseUrl"/> before the first frame;
/// <see cref="Transport"/> holds every post until the tracker listens, and the first
/// "/initialize" waits for it instead of failing; its time-out counts from then, so a slow start
/// on a busy machine is no time-out. Its dashboard's address is printed once it listens. A
/// tracker that cannot start (a database that cannot be kept in the data folder, say) is no
/// reason to stop playing: why is said in one line and the game goes offline, so the SDK keeps
/// what it would have sent for a later run.
/// </summary>
public sealed class EmbeddedTracker : IAsyncDisposable
{
    private readonly Task<TrackerServer> _started;
    private volatile bool _unneeded;
    private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? _baseUrl;

    private EmbeddedTracker(string dataDirectory, int? port, TextWriter console)
    {
        var post = MainThread.CapturePoster();
        _started = BackgroundStart.Run("embedded tracker", () => StartAsync(dataDirectory, port, console, post));
    }

    private async Task<TrackerServer> StartAsync(string dataDirectory, int? fixedPort, TextWriter console, Action<Action> post)
    {
        TrackerServer server;
        try
        {
            // At the thread's first priority: the main thread asks for the address soon.
            var port = fixedPort ?? FreeLoopbackPort();
            _port.SetResult(port);
            BackgroundStart.LowerThisThread();
            server = await TrackerApp.StartEmbeddedAsync(dataDirectory, port: port).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // No port at all: an address the gate refuses every post to, as it does when the start fails.
            _port.TrySetResult(0);
            var why = e is TrackerStorageException ? e.Message : $"The embedded tracker could not start: {e.Message.TrimEnd('.')}";
            PlatformLog.Error($"{why}; the game plays offline and keeps its progress to send on a later run");
            // Offline from the next frame: the SDK waits for a connection instead of retrying a
            // tracker that is not there.
            post(() => DeviceInfo.Reachability = new SettableReachability(NetworkReachability.NotReachable));
            throw;
        }
        if (server.StorageNotice is { } notice) PlatformLog.Warning(notice);
        // Only now, and not for a game that ended before it played: a dashboard address that
        // nothing serves would send the operator nowhere.
        if (!_unneeded) console.WriteLine($"Embedded tracker: {DashboardUrl}");
        return server;
    }

    /// <summary>Starts the tracker on a free loopback port; <paramref name="console"/> is told its
    /// dashboard's address once it listens.</summary>
    public static EmbeddedTracker Start(string dataDirectory, TextWriter console) => new(dataDirectory, null, console);

    internal static EmbeddedTracker Start(string dataDirectory, int port, TextWriter console) => new(dataDirectory, port, console);

    /// <summary>The tracker's address, once its thread has picked the port (at its start).</summary>
    public string BaseUrl => _baseUrl ??=
        $"http://127.0.0.1:{_port.Task.GetAwaiter().GetResult().ToString(System.Globalization.CultureInfo.InvariantCulture)}/tracker";

    public string DashboardUrl => BaseUrl + "/dashboard";

    /// <summary>Completes when the tracker listens; faults if it could not start.</summary>
    public Task Listening => _started;

    /// <summary>Carries the SDK's posts once the tracker listens, through <paramref name="inner"/>.</summary>
    public IHttpTransport Transport(IHttpTransport inner) => new ListeningGate(_started, inner);

    /// <summary>The game ends before it played (no window could open): its address is not printed
    /// if the tracker listens only now.</summary>
    public void Unneeded() => _unneeded = true;

    public async ValueTask DisposeAsync()
    {
        TrackerServer server;
        try
        {
            server = await _started.ConfigureAwait(false);
        }
        catch (Exception)
        {
            return; // It never started: nothing to stop; the failure was reported to the posts.
        }
        await server.DisposeAsync().ConfigureAwait(false);
    }

    private static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try
        {
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        finally
        {
            probe.Stop();
        }
    }

    private sealed class ListeningGate(Task started, IHttpTransport inner) : IHttpTransport
    {
        public Task Ready => started;

        public async Task<HttpOutcome> PostAsync(HttpFormRequest request, CancellationToken cancel)
        {
            if (!started.IsCompletedSuccessfully)
            {
                try
                {
                    await started.WaitAsync(cancel).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (cancel.IsCancellationRequested)
                {
                    return new HttpOutcome(0, "the post was given up while the embedded tracker was starting", "", HttpFailure.Aborted);
                }
                catch (Exception ex)
                {
                    return new HttpOutcome(0, $"the embedded tracker did not start: {ex.GetBaseException().Message}", "", HttpFailure.Refused);
                }
            }
            return await inner.PostAsync(request, cancel).ConfigureAwait(false);
        }
    }
}
