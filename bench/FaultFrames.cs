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
/// percentile against runs without a fault made in the same invocation, and bytes the game's
/// thread allocated per frame. Each case runs in several rounds, after a warm-up run; with
/// DOTNET_TieredCompilation=0 the code does not change under the measurement.
/// <c>DOTNET_TieredCompilation=0 dotnet run -c Release --project bench -- faults [--seconds 60] [--rounds 3] [--only NAME]</c>
/// </summary>
public static class FaultFrames
{
    private const double FrameTime = 1.0 / 30;
    private const string NoFault = "no fault";

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = BenchOptions.Int(args, "--seconds", 60);
        var rounds = BenchOptions.Int(args, "--rounds", 3);
        var only = BenchOptions.Text(args, "--only");
        var names = new[] { NoFault }.Concat(TrackerFault.Names.Where(n => only is null || n == only)).ToList();
        await using var tracker = await TestTracker.StartAsync(new TrackerServerOptions { MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Error });
        await using var proxy = new FaultProxy(new Uri(tracker.BaseUrl));

        // A first run, not reported, brings the code to its steady, compiled state; then rounds of
        // every case in turn, so that a busy spell of the machine falls on all of them alike.
        Run(null, tracker, proxy, seconds);
        var results = names.ToDictionary(n => n, _ => new List<Frames>());
        for (var round = 0; round < rounds; round++)
            foreach (var name in names)
                results[name].Add(Run(name == NoFault ? null : name, tracker, proxy, seconds));

        Console.WriteLine($"{seconds} s of play under each fault, then 30 s of recovery; frames of {FrameTime * 1000:F1} ms of play, run uncapped; {rounds} rounds\n");
        Console.WriteLine($"{"fault",-30} {"frames",7} {"median",8} {"p99",8} {"max",8} {"p99/base",9} {"B/frame",9}");
        var baseline = Median(results[NoFault].Select(f => f.Percentile(0.99)));
        foreach (var name in names)
        {
            var runs = results[name];
            var p99 = Median(runs.Select(f => f.Percentile(0.99)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-30} {runs[0].Count,7} {Median(runs.Select(f => f.Percentile(0.5))),8:F2} {p99,8:F2} {runs.Max(f => f.Max),8:F2} {p99 / baseline,9:F2} {Median(runs.Select(f => f.BytesPerFrame)),9:F0}"));
        }
        Console.WriteLine("\n(milliseconds; median and p99: the median over the rounds; max: the longest frame of all rounds;");
        Console.WriteLine(" B/frame: bytes allocated on the game's thread per frame)");
        return 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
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
