using Engine;
using Tracker;
using VesperGM;

namespace Game.Tests.Level;

/// <summary>
/// The whole game on the headless host's virtual clock, reporting to a real tracker. Each frame
/// first waits for the posts in flight (except those held at a gate of <see cref="Transport"/>),
/// so answers land at the same frame on any machine.
/// </summary>
public sealed class GameRun
{
    public const double FrameTime = 1.0 / 30;

    /// <param name="tracker">The tracker to report to; with none, the device is offline unless <paramref name="trackerUrl"/> names one.</param>
    /// <param name="trackerUrl">Without <paramref name="tracker"/>: a tracker address to use instead (one where nothing answers, say).</param>
    /// <param name="options">The host's frame time and clock; by default 30 frames a second on the virtual clock.</param>
    public GameRun(string dataDirectory, TrackerServer? tracker, bool autoplay = true, Action? beforeStart = null, string? trackerUrl = null,
        HeadlessOptions? options = null)
    {
        Host = FreshEngine.Headless(options ?? new HeadlessOptions { FrameTime = FrameTime });
        HttpTransport.Current = Transport;
        Log = new RecordingLogSink();
        PlatformLog.Sink = Log;
        Application.PersistentDataPath = dataDirectory;
        trackerUrl = tracker?.BaseUrl ?? trackerUrl;
        // The tracker is on this machine: whether the machine has a network beside loopback does not matter.
        DeviceInfo.Reachability = new SettableReachability(trackerUrl is null ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork);
        if (trackerUrl is not null) Assert.True(VesGm.SetTrackerUrl(trackerUrl));
        beforeStart?.Invoke();
        GameSession.Start(GameConfig.Load(environment: _ => null, secretsFile: "/nonexistent"), LevelContent.LoadAll(), autoplay);
    }

    public HeadlessHost Host { get; }

    /// <summary>The real loopback transport, with gates a test may put on an endpoint.</summary>
    public ScriptedTransport Transport { get; } = new(SocketsHttpTransport.Shared);
    public RecordingLogSink Log { get; }

    public void RunFrame()
    {
        Transport.Settle();
        Host.RunFrame();
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds) =>
        RunLoop.RunUntil(Host.Loop, condition, RunFrame, (int)(maxSeconds / FrameTime));

    /// <summary>Quit callbacks, the last save, and the data directory let go, as at the end of a process.</summary>
    public void Quit()
    {
        Host.Quit();
        Prefs.Store.Dispose();
    }
}
