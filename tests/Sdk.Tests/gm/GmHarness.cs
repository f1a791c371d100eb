using Engine;
using Tests.Support;
using Tracker;
using VesperGM;
using VesperUtils;
using Status = VesperGM.VesGm.InitializationStatus;

namespace Sdk.Tests.Gm;

/// <summary>
/// The SDK on the headless host (virtual clock, 0.1 s frames) pointed at the test tracker. Frames
/// wait for the posts in flight to come back (or to wait at a gate of <see cref="Transport"/>)
/// before they run, so a test sees the network answer at a fixed frame however fast the machine is.
/// </summary>
public sealed class GmHarness : IDisposable
{
    public GmHarness(TrackerServer? tracker = null, string? dataDirectory = null)
    {
        Sdk = new SdkHost();
        HttpTransport.Current = Transport;
        VesperLog.VesLog.IsDebugModeOn = true;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("sdkcore-").FullName;
        Application.PersistentDataPath = DataDirectory;
        DeviceInfo.Reachability = Reachability;
        _tracker = tracker;
        if (tracker is not null)
        {
            tracker.Requests.Clear();
            tracker.Script.Clear();
            Assert.True(VesGm.SetTrackerUrl(tracker.BaseUrl));
        }
        VesGm.StatusChanged += status => Statuses.Add(status);
    }

    public SdkHost Sdk { get; }

    /// <summary>The real loopback transport, with gates a test may put on an endpoint.</summary>
    public ScriptedTransport Transport { get; } = new(SocketsHttpTransport.Shared);
    private readonly TrackerServer? _tracker;

    public TrackerServer Tracker => _tracker ?? throw new InvalidOperationException("this harness runs without a tracker");
    public string DataDirectory { get; }
    public SettableReachability Reachability { get; } = new();
    public List<Status> Statuses { get; } = new();

    public VesGmGameSettings GameSettings { get; } = new("com.vesper.escalators", legacyMarketingEnabled: false, subscriptionEnabled: true, persistentProgressEnabled: true);

    public VesGmConfig? Config { get; private set; }

    /// <summary>A preference file as an earlier run left it.</summary>
    public void SeedPreferences(string json) => File.WriteAllText(Path.Combine(DataDirectory, "prefs.json"), json);

    /// <summary>A preference file holding only these remote settings, as an earlier run stored them.</summary>
    public void SeedSettings(string settingsJson) =>
        SeedPreferences("{\"int\":{},\"float\":{},\"string\":{\"settings\":" + System.Text.Json.JsonSerializer.Serialize(settingsJson) + "}}");

    /// <summary>Starts offline: the store falls back on what <see cref="SeedSettings"/> left, or on nothing.</summary>
    public void StartOffline()
    {
        Reachability.Current = NetworkReachability.NotReachable;
        Start();
    }

    /// <summary>What the lifecycle controller does: monitor, services, store, configuration, initialization.</summary>
    public void Start(int gameId = TrackerFixture.PlainGameId, string secretKey = TrackerFixture.SecretKey)
    {
        InternetConnectionController.Initialize();
        _ = new VesGm(GameSettings);
        _ = VesGm.RemoteSettings;
        Config = new VesGmConfig(gameId, secretKey);
        VesGm.Initialize(Config);
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 1000) => RunLoop.RunUntil(Sdk.Host.Loop, condition, RunFrame, maxFrames);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    public void RunSeconds(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / Sdk.Host.FrameTime); i++) RunFrame();
    }

    public void RunFrame()
    {
        Transport.Settle();
        Sdk.RunFrame();
    }

    /// <summary>The store announces itself a fixed step after taking settings in; the scheduler adds a frame.</summary>
    public void RunUntilStoreInitialized() => Assert.True(RunUntil(() => VesGm.RemoteSettings.IsInitialized, 5));

    /// <summary>Closes the preference store (the engine reset does) and removes the data folder.</summary>
    public void Dispose()
    {
        StaticState.ResetAll();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A folder left behind in the temp directory harms nothing.
        }
    }

    public void RunUntilInitialized() => Assert.True(RunUntil(() => VesGm.Status == Status.Initialized), string.Join("\n", Sdk.Log.Lines));
}
