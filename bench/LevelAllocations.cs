using Engine;
using Tracker;
using VesperGM;

namespace Bench;

/// <summary>
/// Bytes allocated while the game plays its levels on the headless host's virtual clock, the bot
/// tapping: the main thread's steady level frames (every frame but those that load a scene and
/// the one after), then a minute of play reporting to an in-process tracker, with what the main
/// thread allocated (the engine, the game and the SDK) apart from what the other threads did (the
/// tracker, and the HTTP client's I/O under the SDK's posts).
/// <c>dotnet run -c Release --project bench -- level-alloc [--minutes 1] [--no-bot] [--frames]</c> (without the bot
/// no item hops; the level still plays through, items land or are thrown off on their own;
/// --frames lists the offline run's allocating frames).
/// </summary>
public static class LevelAllocations
{
    private const double FrameTime = 1.0 / 60;

    public static async Task<int> RunAsync(string[] args)
    {
        var minutes = args.SkipWhile(a => a != "--minutes").Skip(1).Select(double.Parse).FirstOrDefault(1);
        var frames = (int)(minutes * 60 / FrameTime);
        var bot = !args.Contains("--no-bot");

        var offline = Play(frames, trackerUrl: null, bot);
        Console.WriteLine($"offline, {minutes:0.##} min of play ({frames} frames, {offline.LoadFrames} of them loading scenes):");
        Console.WriteLine($"  level frames: {offline.SteadyBytes} B in {offline.AllocatingFrames} of them, each an event (an item appearing,");
        Console.WriteLine("  a tap, a hop, a landing, a completion); every other frame 0 B");
        Console.WriteLine($"  main thread, all frames, scene loads included: {offline.AllBytes / minutes / 1024:0.0} KiB per minute");
        if (args.Contains("--frames")) foreach (var (frame, bytes) in offline.Firsts) Console.WriteLine($"    frame {frame}: {bytes} B");

        var root = Directory.CreateTempSubdirectory("level-alloc-").FullName;
        try
        {
            await using var tracker = await TrackerServer.StartAsync(new TrackerServerOptions { DataDirectory = root });
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var online = Play(frames, tracker.BaseUrl, bot);
            var total = GC.GetTotalAllocatedBytes(precise: true) - before;
            var perMinute = 1 / minutes;
            Console.WriteLine($"reporting to a tracker, {minutes:0.##} min of play:");
            Console.WriteLine($"  level frames on the main thread: {online.SteadyBytes} B in {online.AllocatingFrames} of them");
            Console.WriteLine($"  main thread, all frames (engine, game, SDK): {online.AllBytes * perMinute / 1024:0.0} KiB per minute");
            Console.WriteLine($"  other threads (tracker, HTTP client I/O):    {(total - online.AllBytes) * perMinute / 1024:0.0} KiB per minute");
            Console.WriteLine($"  posts answered: {online.Posts}");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return 0;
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
