using System.Diagnostics;
using System.Globalization;
using Engine;
using Tracker;
using VesperGM;

namespace Bench;

/// <summary>
/// Bytes allocated while the game plays its levels on the headless host's virtual clock, the bot
/// tapping: first offline, the main thread's steady level frames (every frame but those that load
/// a scene and the two after); then reporting to a tracker in a process of its own, so that what
/// the SDK costs (the main thread's extra bytes over the offline run, and the HTTP client's I/O
/// threads in this process) is told apart from what the tracker costs (its own process).
/// <c>dotnet run -c Release --project bench -- level-alloc [--minutes 1] [--no-bot] [--frames]</c> (without the bot
/// no item hops; the level still plays through, items land or are thrown off on their own;
/// --frames lists the offline run's allocating frames). Target: 0 B in the steady level frames.
/// </summary>
public static class LevelAllocations
{
    private const double FrameTime = 1.0 / 60;
    private const string ServeTracker = "--serve-tracker";
    private const string UrlLine = "tracker ";
    private const string BytesLine = "allocated ";

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains(ServeTracker)) return await ServeTrackerAsync();
        var minutes = args.SkipWhile(a => a != "--minutes").Skip(1).Select(double.Parse).FirstOrDefault(1);
        var frames = (int)(minutes * 60 / FrameTime);
        var bot = !args.Contains("--no-bot");
        var perMinute = 1 / minutes / 1024;

        // A first run warms the code up; its figures are not shown.
        Play(Math.Min(frames, 3600), trackerUrl: null, bot);
        var offline = Play(frames, trackerUrl: null, bot);
        Console.WriteLine($"offline, {minutes:0.##} min of play ({frames} frames, {offline.LoadFrames} of them loading scenes):");
        Console.WriteLine($"  steady level frames: {offline.SteadyBytes} B in all, in {offline.AllocatingFrames} frames (target 0 B)");
        Console.WriteLine($"  main thread, all frames, scene loads included: {offline.AllBytes * perMinute:0.0} KiB per minute, {offline.AllBytes / (double)frames:0} B per frame");
        if (args.Contains("--frames")) foreach (var (frame, bytes) in offline.Firsts) Console.WriteLine($"    frame {frame}: {bytes} B");

        using var tracker = TrackerProcess.Start();
        var processBefore = GC.GetTotalAllocatedBytes(precise: true);
        var trackerBefore = tracker.AllocatedBytes();
        var online = Play(frames, tracker.Url, bot);
        var trackerBytes = tracker.AllocatedBytes() - trackerBefore;
        var otherThreads = GC.GetTotalAllocatedBytes(precise: true) - processBefore - online.AllBytes;
        Console.WriteLine($"reporting to a tracker in its own process, {minutes:0.##} min of play, {online.Posts} posts answered:");
        Console.WriteLine($"  steady level frames on the main thread: {online.SteadyBytes} B in {online.AllocatingFrames} frames");
        Console.WriteLine($"  main thread, all frames (engine, game, SDK): {online.AllBytes * perMinute,8:0.0} KiB per minute, {online.AllBytes / (double)frames:0} B per frame");
        Console.WriteLine($"  the SDK on the main thread (over offline):   {(online.AllBytes - offline.AllBytes) * perMinute,8:0.0} KiB per minute");
        Console.WriteLine($"  the SDK's HTTP I/O (this process's other threads): {otherThreads * perMinute,8:0.0} KiB per minute");
        Console.WriteLine($"  the tracker (its process):                   {trackerBytes * perMinute,8:0.0} KiB per minute");
        return 0;
    }

    /// <summary>The child's side: a tracker on a loopback port, its address on one line, then its process's allocated bytes for each line read.</summary>
    private static async Task<int> ServeTrackerAsync()
    {
        var root = Directory.CreateTempSubdirectory("level-alloc-").FullName;
        try
        {
            await using var tracker = await TrackerServer.StartAsync(new TrackerServerOptions { DataDirectory = root });
            Console.WriteLine(UrlLine + tracker.BaseUrl);
            while (Console.ReadLine() is not null) Console.WriteLine(BytesLine + GC.GetTotalAllocatedBytes(precise: true));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return 0;
    }

    /// <summary>This bench started again as a tracker alone; closing its input ends it.</summary>
    private sealed class TrackerProcess : IDisposable
    {
        private readonly Process _process;

        private TrackerProcess(Process process, string url)
        {
            _process = process;
            Url = url;
        }

        public string Url { get; }

        public static TrackerProcess Start()
        {
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(LevelAllocations).Assembly.Location);
            foreach (var a in new[] { "level-alloc", ServeTracker }) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            return new TrackerProcess(process, ReadLine(process, UrlLine));
        }

        public long AllocatedBytes()
        {
            _process.StandardInput.WriteLine();
            return long.Parse(ReadLine(_process, BytesLine), CultureInfo.InvariantCulture);
        }

        // The tracker's console log shares the output; its own lines carry a prefix.
        private static string ReadLine(Process process, string prefix)
        {
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..];
            throw new InvalidOperationException($"the tracker process ended (exit code {process.ExitCode})");
        }

        public void Dispose()
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    private sealed record Result(long SteadyBytes, int AllocatingFrames, long AllBytes, int LoadFrames, int Posts, List<(int, long)> Firsts);

    private static Result Play(int frames, string? trackerUrl, bool bot)
    {
        StaticState.ResetAll();
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = FrameTime });
        var settling = new SettlingTransport(HttpTransport.Current);
        HttpTransport.Current = settling;
        DeviceInfo.Reachability = new SettableReachability(trackerUrl is null ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork);
        if (trackerUrl is not null && !VesGm.SetTrackerUrl(trackerUrl)) throw new InvalidOperationException(trackerUrl);
        var loaded = false;
        SceneManager.SceneLoaded += _ => loaded = true;
        GameSession.Start(GameConfig.Load(), LevelContent.LoadAll(), autoplay: bot);

        long steady = 0, all = 0;
        int allocating = 0, loads = 0, quiet = 0;
        var firsts = new List<(int, long)>();
        for (var f = 0; f < frames; f++)
        {
            settling.Settle();
            loaded = false;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            all += bytes;
            if (loaded) { loads++; quiet = 0; continue; }
            // The frame after a load starts the new scene's components.
            if (quiet++ < 2 || bytes == 0) continue;
            steady += bytes;
            allocating++;
            if (firsts.Count < 400) firsts.Add((f, bytes));
        }
        settling.Settle();
        host.Quit();
        Prefs.Store.Dispose();
        return new Result(steady, allocating, all, loads, settling.Answered, firsts);
    }

    /// <summary>Counts posts in flight so that each frame can wait for their answers: the virtual clock meets a real tracker.</summary>
    private sealed class SettlingTransport(IHttpTransport inner) : IHttpTransport
    {
        private int _open;
        public int Answered;

        public async Task<HttpOutcome> PostAsync(HttpFormRequest request, CancellationToken cancel)
        {
            Interlocked.Increment(ref _open);
            try
            {
                return await inner.PostAsync(request, cancel).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Increment(ref Answered);
                Interlocked.Decrement(ref _open);
            }
        }

        public void Settle()
        {
            var wait = new SpinWait();
            while (Volatile.Read(ref _open) > 0) wait.SpinOnce();
            // The answer reaches the main thread's queue just after the transport returns.
            if (Answered > 0) Thread.Sleep(0);
        }
    }
}
