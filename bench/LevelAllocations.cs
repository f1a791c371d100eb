using System.Diagnostics;
using System.Globalization;
using Engine;
using Tracker;
using VesperGM;

namespace Bench;

/// <summary>
/// Bytes allocated while the game plays its levels on the headless host's virtual clock, the bot
/// tapping: first offline, the main thread's frames told apart by what they do (start-up, a scene
/// load and the two frames after it, a level's completion, the first play of each level, while the
/// pools of tweens, contacts and sounds fill, and the steady level frames after that); then
/// reporting to a tracker in a process of its own, so that what the SDK costs (the main thread's
/// extra bytes over the offline run, and the HTTP client's I/O threads in this process) is told
/// apart from what the tracker costs (its own process).
/// <c>dotnet run -c Release --project bench -- level-alloc [--minutes 2] [--no-bot] [--frames]</c> (without the bot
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
        Console.WriteLine($"offline, {minutes:0.##} min of play ({frames} frames):");
        foreach (var kind in Enum.GetValues<FrameKind>())
        {
            var k = offline.Of(kind);
            Console.WriteLine($"  {Describe(kind),-58} {k.Bytes,8} B in {k.Allocating,4} of {k.Frames,5} frames{(kind == FrameKind.Steady ? " (target 0 B)" : "")}");
        }
        Console.WriteLine($"  main thread, all frames: {offline.AllBytes * perMinute:0.0} KiB per minute, {offline.AllBytes / (double)frames:0} B per frame");
        if (args.Contains("--frames")) foreach (var (frame, bytes, kind) in offline.Firsts) Console.WriteLine($"    frame {frame}: {bytes} B ({kind})");

        using var tracker = TrackerProcess.Start();
        var processBefore = GC.GetTotalAllocatedBytes(precise: true);
        var trackerBefore = tracker.AllocatedBytes();
        var online = Play(frames, tracker.Url, bot);
        var trackerBytes = tracker.AllocatedBytes() - trackerBefore;
        var otherThreads = GC.GetTotalAllocatedBytes(precise: true) - processBefore - online.AllBytes;
        Console.WriteLine($"reporting to a tracker in its own process, {minutes:0.##} min of play, {online.Posts} posts answered:");
        var onlineSteady = online.Of(FrameKind.Steady);
        Console.WriteLine($"  steady level frames on the main thread: {onlineSteady.Bytes} B in {onlineSteady.Allocating} of {onlineSteady.Frames} frames");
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

    private enum FrameKind { Startup, Load, Completion, FirstPlay, Steady }

    private static string Describe(FrameKind kind) => kind switch
    {
        FrameKind.Startup => "start-up (the launcher, before a level)",
        FrameKind.Load => "scene loads and the two frames after each",
        FrameKind.Completion => "level completions (the SDK stores and sends the step)",
        FrameKind.FirstPlay => "each level's first play (pools filling)",
        _ => "steady level frames",
    };

    private sealed class Tally
    {
        public long Bytes;
        public int Allocating, Frames;
    }

    private sealed record Result(Tally[] Kinds, long AllBytes, int Posts, List<(int, long, FrameKind)> Firsts)
    {
        public Tally Of(FrameKind kind) => Kinds[(int)kind];
    }

    private static Result Play(int frames, string? trackerUrl, bool bot)
    {
        StaticState.ResetAll();
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = FrameTime });
        var settling = new SettlingTransport(HttpTransport.Current);
        HttpTransport.Current = settling;
        DeviceInfo.Reachability = new SettableReachability(trackerUrl is null ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork);
        if (trackerUrl is not null && !VesGm.SetTrackerUrl(trackerUrl)) throw new InvalidOperationException(trackerUrl);
        Scene? loaded = null;
        SceneManager.SceneLoaded += scene => loaded = scene;
        GameSession.Start(GameConfig.Load(), LevelContent.LoadAll(), autoplay: bot);

        var kinds = Enum.GetValues<FrameKind>().Select(_ => new Tally()).ToArray();
        var played = new HashSet<string>();
        long all = 0;
        int sinceLoad = 0;
        Gamer? level = null;
        var firstPlay = false;
        var completed = false;
        var firsts = new List<(int, long, FrameKind)>();
        for (var f = 0; f < frames; f++)
        {
            settling.Settle();
            // What this frame is, from the state it begins in; a load is known after it.
            var completing = level is not null && !completed && Gamer.hitCount == level.items.Count;
            completed |= completing;
            loaded = null;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            all += bytes;

            FrameKind kind;
            if (loaded is not null)
            {
                kind = FrameKind.Load;
                sinceLoad = 0;
                level = null;
                completed = false;
            }
            else if (++sinceLoad <= 2) kind = FrameKind.Load;
            else if ((level ??= FindLevel(played, ref firstPlay)) is null) kind = FrameKind.Startup;
            else if (completing) kind = FrameKind.Completion;
            else kind = firstPlay ? FrameKind.FirstPlay : FrameKind.Steady;

            var tally = kinds[(int)kind];
            tally.Frames++;
            if (bytes == 0) continue;
            tally.Bytes += bytes;
            tally.Allocating++;
            if (firsts.Count < 400) firsts.Add((f, bytes, kind));
        }
        settling.Settle();
        host.Quit();
        Prefs.Store.Dispose();
        return new Result(kinds, all, settling.Answered, firsts);
    }

    /// <summary>The level in play, if any; whether this is its first play in the run.</summary>
    private static Gamer? FindLevel(HashSet<string> played, ref bool firstPlay)
    {
        var level = GameObject.FindObjectOfType<Gamer>();
        if (level is not null) firstPlay = played.Add(SceneManager.ActiveScene.Name);
        return level;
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
