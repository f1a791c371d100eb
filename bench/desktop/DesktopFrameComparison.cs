using System.Diagnostics;

/// <summary>
/// The host and the bare loop in one window, alternating in blocks (host, bare, bare, host, …) so
/// that a busy machine slows both alike; prints the median frame times and their ratio, and the
/// bytes the host allocated per frame. <c>dotnet run -c Release --project bench -- desktop-compare</c>
/// under a display.
/// </summary>
internal static class DesktopFrameComparison
{
    private const int Rounds = 20;
    private const int FramesPerBlock = 200;

    public static int Run()
    {
        using var host = CubeScene.OpenHost("bench: host against bare raylib");
        using var bare = new BareCubes();
        for (var i = 0; i < 100; i++) bare.Frame();

        var hostTimes = new List<double>();
        var bareTimes = new List<double>();
        long allocated = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var hostFirst = round % 2 == 0;
            for (var half = 0; half < 2; half++)
            {
                var isHost = half == 0 == hostFirst;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                for (var f = 0; f < FramesPerBlock; f++)
                {
                    if (isHost) host.RunFrame();
                    else bare.Frame();
                }
                var perFrame = Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerBlock;
                if (isHost)
                {
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    hostTimes.Add(perFrame);
                }
                else
                {
                    bareTimes.Add(perFrame);
                }
            }
        }

        var hostMedian = Stats.Median(hostTimes);
        var bareMedian = Stats.Median(bareTimes);
        Console.WriteLine($"{CubeScene.Cubes} cubes, {Rounds} rounds of {FramesPerBlock} frames each way");
        Console.WriteLine($"host frame   median {hostMedian:0.000} ms (min {hostTimes.Min():0.000})");
        Console.WriteLine($"bare frame   median {bareMedian:0.000} ms (min {bareTimes.Min():0.000})");
        Console.WriteLine($"bare / host  {bareMedian / hostMedian:0.000} (target at least 0.90)");
        Console.WriteLine($"host allocated {(double)allocated / (Rounds * FramesPerBlock):0.###} bytes per frame (target 0)");
        return 0;
    }
}
