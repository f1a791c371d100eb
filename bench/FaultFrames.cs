using System.Diagnostics;
using System.Globalization;
using Engine;
using Tests.Support;
using Tracker;
using VesperGM;

namespace Bench;

/// <summary>
/// How long the game's frames take while the tracker fails. The game plays on autoplay (headless,
/// virtual clock, 30 frames to a second of play, run uncapped) and reports through a fault proxy to
/// a tracker in this process; after the handshake and some play each fault is on for a minute of
/// play, then clears, and the frames of that minute and of the half-minute that sends the backlog
/// are timed: the engine's frame alone, not the wait for the network between frames, not the
/// process's garbage collections (the tracker's share the process), and not the frames that build
/// a scene. Reported per fault: frames, median, 99th percentile and longest frame, the 99th
/// percentile against the run without a fault made first in the same invocation (after a warm-up
/// run that is not reported), and bytes the game's thread allocated per frame.
/// <c>dotnet run -c Release --project bench -- faults [--seconds 60] [--only NAME]</c>
/// </summary>
public static class FaultFrames
{
    private const double FrameTime = 1.0 / 30;
    private const string NoFault = "no fault";

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = BenchOptions.Int(args, "--seconds", 60);
        var only = BenchOptions.Text(args, "--only");
        var names = new[] { NoFault }.Concat(TrackerFault.Names.Where(n => only is null || n == only)).ToList();
        await using var tracker = await TestTracker.StartAsync(new TrackerServerOptions { MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Error });
        await using var proxy = new FaultProxy(new Uri(tracker.BaseUrl));

        // A first run, not reported, brings the code to its steady, compiled state.
        Run(null, tracker, proxy, seconds: 20);
        Console.WriteLine($"{seconds} s of play under each fault, then 30 s of recovery; frame of {FrameTime * 1000:F1} ms of play, run uncapped\n");
        Console.WriteLine($"{"fault",-30} {"frames",7} {"median",8} {"p99",8} {"max",8} {"p99/base",9} {"B/frame",9}");
        Frames? baseline = null;
        foreach (var name in names)
        {
            var frames = Run(name == NoFault ? null : name, tracker, proxy, seconds);
            baseline ??= frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-30} {frames.Count,7} {frames.Percentile(0.5),8:F2} {frames.Percentile(0.99),8:F2} {frames.Max,8:F2} {frames.Percentile(0.99) / baseline.Percentile(0.99),9:F2} {frames.BytesPerFrame,9:F0}"));
        }
        Console.WriteLine("\n(milliseconds; B/frame: bytes allocated on the game's thread per frame)");
        return 0;
    }

    private static Frames Run(string? fault, TrackerServer tracker, FaultProxy proxy, int seconds)
    {
        var data = Directory.CreateTempSubdirectory("fault-frames-").FullName;
        StaticState.ResetAll();
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = FrameTime });
        var transport = new ScriptedTransport(SocketsHttpTransport.Shared);
        HttpTransport.Current = transport;
        PlatformLog.Sink = new RecordingLogSink();
        Application.PersistentDataPath = data;
        DeviceInfo.Reachability = new SettableReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        VesGm.SetTrackerUrl($"http://127.0.0.1:{proxy.Port}/tracker");
        GameSession.Start(GameConfig.Load(environment: _ => null, secretsFile: "/nonexistent"), LevelContent.LoadAll(), autoplay: true);
        var sceneBuilt = false;
        SceneManager.SceneLoaded += _ => sceneBuilt = true;
        try
        {
            void Frame()
            {
                transport.Settle();
                host.RunFrame();
            }
            for (var i = 0; i < 120 / FrameTime && !VesGm.IsInitialized; i++) Frame();
            if (!VesGm.IsInitialized) throw new InvalidOperationException("the game never initialized against the tracker");
            for (var i = 0; i < 10 / FrameTime; i++) Frame();

            var timed = new Frames();
            var trackerFault = fault is null ? null : new TrackerFault(fault, tracker, proxy, transport);
            trackerFault?.Start();
            var faultFrames = (int)(seconds / FrameTime);
            var allFrames = faultFrames + (int)(30 / FrameTime);
            for (var i = 0; i < allFrames; i++)
            {
                if (i == faultFrames) trackerFault?.Stop();
                transport.Settle();
                sceneBuilt = false;
                var paused = GC.GetTotalPauseDuration();
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.RunFrame();
                var elapsed = Stopwatch.GetElapsedTime(start) - (GC.GetTotalPauseDuration() - paused);
                if (!sceneBuilt) timed.Add(elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
            }
            return timed;
        }
        finally
        {
            host.Quit();
            Prefs.Store.Dispose();
            StaticState.ResetAll();
            Directory.Delete(data, recursive: true);
        }
    }

    private sealed class Frames
    {
        private readonly List<double> _milliseconds = new();
        private long _bytes;

        public int Count => _milliseconds.Count;
        public double Max => _milliseconds.Max();
        public double BytesPerFrame => (double)_bytes / Math.Max(1, Count);

        public void Add(double milliseconds, long bytes)
        {
            _milliseconds.Add(milliseconds);
            _bytes += bytes;
        }

        public double Percentile(double share)
        {
            var sorted = _milliseconds.Order().ToList();
            return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * share))];
        }
    }
}
