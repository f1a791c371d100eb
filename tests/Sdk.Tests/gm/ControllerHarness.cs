using Engine;
using Tracker;
using Tracker.Testing;
using VesperGames;
using VesperGM;

namespace Sdk.Tests.Gm;

/// <summary>
/// A game's first scene with the lifecycle controller, on the headless host (virtual clock),
/// reporting to the test tracker. Before each frame it waits for the posts in flight to come back,
/// so answers arrive at a fixed frame however fast the machine is; a test that needs a post to
/// stay in flight across frames holds it at a gate of <see cref="Transport"/>.
/// </summary>
public sealed class ControllerHarness
{
    public ControllerHarness(TrackerServer tracker, string? dataDirectory = null, double frameTime = 0.1, bool keepTrackerLog = false)
    {
        // Posts an earlier run left in flight reach the tracker before its log is cleared.
        (HttpTransport.Current as ScriptedTransport)?.Settle();
        Sdk = new SdkHost(frameTime);
        HttpTransport.Current = Transport;
        VesperLog.VesLog.IsDebugModeOn = true;
        DataDirectory = dataDirectory ?? Directory.CreateDirectory(Path.Combine(DataFolders.Value, Guid.NewGuid().ToString("N"))).FullName;
        Application.PersistentDataPath = DataDirectory;
        DeviceInfo.Reachability = Reachability;
        Tracker = tracker;
        if (!keepTrackerLog)
        {
            tracker.Requests.Clear();
            tracker.Script.Clear();
        }
        Assert.True(VesGm.SetTrackerUrl(tracker.BaseUrl));
    }

    /// <summary>One folder for the data folders of this process's harnesses, removed when the process ends
    /// (the tests do not dispose their harnesses).</summary>
    private static readonly Lazy<string> DataFolders = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("sdkreport-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file still open at the very end stays behind with its folder.
            }
        };
        return root;
    });

    public SdkHost Sdk { get; }

    /// <summary>The real loopback transport, with gates a test may put on an endpoint.</summary>
    public ScriptedTransport Transport { get; } = new(SocketsHttpTransport.Shared);
    public HeadlessHost Host => Sdk.Host;
    public TrackerServer Tracker { get; }
    public string DataDirectory { get; }
    public SettableReachability Reachability { get; } = new();
    public VesGmControllerBase? Controller { get; private set; }

    /// <summary>A preference file as an earlier run left it: int, float and string members.</summary>
    public void SeedPreferences(string json) => File.WriteAllText(Path.Combine(DataDirectory, "prefs.json"), json);

    /// <summary>When set, the length of each next frame in seconds (a device whose speed varies); otherwise the host's fixed frame time.</summary>
    public Func<double>? FrameTime { get; set; }

    /// <summary>The controller with the game's three values, as a scene sets them before the object becomes active.</summary>
    public VesGmController Start(int gameId, GameSettings? settings = null, string secretKey = TrackerServer.DevelopmentSecretKey) =>
        Start<VesGmController>(gameId, settings, secretKey);

    public T Start<T>(int gameId, GameSettings? settings = null, string secretKey = TrackerServer.DevelopmentSecretKey)
        where T : VesGmControllerBase, new()
    {
        var go = new GameObject("VesGm");
        go.SetActive(false);
        var controller = go.AddComponent<T>();
        controller.GameId = gameId;
        controller.SecretKey = secretKey;
        controller.Settings = settings ?? new GameSettings();
        go.SetActive(true);
        Controller = controller;
        return controller;
    }

    /// <summary>Starts and runs until the controller is initialized and the SDK has its player id.</summary>
    public VesGmController StartInitialized(int gameId, GameSettings? settings = null) => StartInitialized<VesGmController>(gameId, settings);

    public T StartInitialized<T>(int gameId, GameSettings? settings = null) where T : VesGmControllerBase, new()
    {
        var controller = Start<T>(gameId, settings);
        Assert.True(RunUntil(() => VesGmControllerBase.IsInitialized && VesGm.IsInitialized), string.Join("\n", Sdk.Log.Lines.TakeLast(30)));
        return controller;
    }

    public void RunFrame()
    {
        Transport.Settle();
        if (FrameTime is null)
        {
            Host.RunFrame();
            return;
        }
        Host.VirtualClock!.Advance(FrameTime());
        Host.Loop.RunFrame();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    public void RunSeconds(double seconds)
    {
        var until = Clock.Current.NowSeconds + seconds - 1e-6;
        while (Clock.Current.NowSeconds < until) RunFrame();
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 2000) => RunLoop.RunUntil(Host.Loop, condition, RunFrame, maxFrames);

    /// <summary>Frames until the tracker has seen this many requests to the endpoint.</summary>
    public IReadOnlyList<RecordedRequest> RunUntilRequests(string path, int count, int maxFrames = 2000)
    {
        Assert.True(RunUntil(() => Tracker.Requests.To(path).Count >= count, maxFrames),
            $"{path}: {Tracker.Requests.To(path).Count} of {count} requests\n" + string.Join("\n", Sdk.Log.Lines.TakeLast(30)));
        return Tracker.Requests.To(path);
    }

    /// <summary>Waits, without running frames, until the tracker has seen this many requests to the endpoint.</summary>
    public void AwaitRequests(string path, int count) =>
        Assert.True(Tracker.Requests.WaitForAsync(path, count).Wait(TimeSpan.FromSeconds(20)), $"{path}: fewer than {count} requests");

    /// <summary>The HTTP status the tracker answered a request with; 0 when it dropped the connection.</summary>
    public static int StatusOf(RecordedRequest request)
    {
        Assert.True(request.Answered.Wait(TimeSpan.FromSeconds(10)), $"{request} was never answered");
        return request.Answered.Result;
    }

    /// <summary>The application ends: its quit callbacks and the preference store's last save.</summary>
    public void Quit() => Host.Quit();
}
