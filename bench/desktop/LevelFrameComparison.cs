using System.Diagnostics;
using Engine;
using Engine.Desktop;

/// <summary>
/// The game's level scenes 1 to 3, playing (the items riding, price labels shown, confetti
/// flying), drawn by the desktop host, against a bare raylib loop drawing the same primitives
/// (written down from the host's scene at the start of each block), alternating in one window;
/// prints per level the median frame times, the median of each round's ratio (a host block and
/// the bare block beside it, so that a machine whose speed wanders between blocks slows both
/// sides of a pair alike), the ratio of the medians, and the bytes the host's frames allocated
/// and in how many frames. <c>dotnet run -c Release --project bench -- desktop-levels</c> under a display.
/// </summary>
internal static class LevelFrameComparison
{
    private const int Rounds = 160;
    private const int FramesPerBlock = 6;
    private const double FrameTime = 1.0 / 60;

    public static int Run()
    {
        using var host = new DesktopHost(new DesktopOptions { VirtualFrameTime = FrameTime, Audio = false, Uncapped = true, Title = "bench: levels against bare raylib" });
        DeviceInfo.Reachability = new SettableReachability(NetworkReachability.NotReachable);
        GameSession.Start(GameConfig.Load(), LevelContent.LoadAll(), autoplay: false);
        var loaded = false;
        SceneManager.SceneLoaded += _ => loaded = true;
        using var bare = new LevelSnapshot();
        Console.WriteLine($"{Rounds} rounds of {FramesPerBlock} frames each way per level, window {Screen.Width}x{Screen.Height}");
        for (var level = 1; level <= 3; level++)
        {
            Prefs.SetInt("currentLevel", level);
            SceneManager.LoadScene(level);
            // Every item out and riding (the last appears 6 s in); labels over them all.
            host.RunFrames((int)(6.5 / FrameTime));
            KeepBusy();
            var hostTimes = new List<double>();
            var bareTimes = new List<double>();
            long allocated = 0;
            var primitives = 0;
            var allocatingFrames = 0;
            loaded = false;
            for (var round = 0; round < Rounds; round++)
            {
                var hostFirst = round % 2 == 0;
                for (var half = 0; half < 2; half++)
                {
                    if (half == 0 == hostFirst)
                    {
                        KeepBusy();
                        var before = GC.GetAllocatedBytesForCurrentThread();
                        var start = Stopwatch.GetTimestamp();
                        for (var f = 0; f < FramesPerBlock; f++)
                        {
                            var frameStart = GC.GetAllocatedBytesForCurrentThread();
                            host.RunFrame();
                            if (GC.GetAllocatedBytesForCurrentThread() != frameStart) allocatingFrames++;
                        }
                        hostTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerBlock);
                        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    }
                    else
                    {
                        bare.Capture();
                        primitives = bare.Primitives;
                        var start = Stopwatch.GetTimestamp();
                        for (var f = 0; f < FramesPerBlock; f++) bare.Draw();
                        bareTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerBlock);
                    }
                }
            }
            var h = Stats.Median(hostTimes);
            var b = Stats.Median(bareTimes);
            var paired = Stats.Median(hostTimes.Zip(bareTimes, (host, bare) => bare / host).ToList());
            Console.WriteLine($"level {level}: {primitives} primitives{(loaded ? " (a scene loaded while measuring!)" : "")}");
            Console.WriteLine($"  host frame  median {h:0.000} ms (min {hostTimes.Min():0.000})");
            Console.WriteLine($"  bare frame  median {b:0.000} ms (min {bareTimes.Min():0.000})");
            Console.WriteLine($"  bare / host {paired:0.000}, the median of the rounds' ratios (target at least 0.95); of the medians {b / h:0.000}");
            Console.WriteLine($"  host allocated {allocated} B in {allocatingFrames} of {Rounds * FramesPerBlock} frames (items appearing, landing, thrown off; a steady frame: 0)");
        }
        host.Quit();
        Prefs.Store.Dispose();
        return 0;
    }

    /// <summary>Price labels shown over every item, and confetti in the air.</summary>
    private static void KeepBusy()
    {
        var gamer = GameObject.FindObjectOfType<Gamer>();
        if (gamer is null) return;
        if (gamer.confetti is { AliveCount: 0 } confetti) confetti.Play();
        foreach (var item in gamer.items)
            if (item.GetComponentInChildren<TextLabel>() is { Text.Length: 0 } label)
            {
                label.Text = "+" + item.GetComponent<Item>()!.priceText;
                label.Color = Item.GainColor;
            }
    }
}
