using System.Diagnostics;

namespace Bench;

/// <summary>
/// Time from starting the game's process to its first frame on the screen, with the embedded
/// tracker and with <c>--offline</c>, alternating in one run so a busy machine slows both alike.
/// Each mode keeps its data folder, as a player's second launch does; one warm-up run each.
/// <c>dotnet run -c Release --project bench -- startup [--rounds 10] [--game path/Game.dll]</c>
/// under a display.
/// </summary>
public static class StartupTime
{
    public static int Run(string[] args)
    {
        var rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(10);
        var game = args.SkipWhile(a => a != "--game").Skip(1).FirstOrDefault() ?? CrashRestarts.FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("error: build the game first (dotnet build -c Release game) or pass --game path/Game.dll");
            return 2;
        }
        var root = Directory.CreateTempSubdirectory("startup-").FullName;
        var embedded = new List<double>();
        var offline = new List<double>();
        try
        {
            FirstFrame(game, root, offline: false);
            FirstFrame(game, root, offline: true);
            for (var round = 0; round < rounds; round++)
            {
                var offlineFirst = round % 2 == 1;
                for (var half = 0; half < 2; half++)
                {
                    var isOffline = half == 0 == offlineFirst;
                    (isOffline ? offline : embedded).Add(FirstFrame(game, root, isOffline));
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        var e = Stats.Median(embedded);
        var o = Stats.Median(offline);
        Console.WriteLine($"{Path.GetFileName(Path.GetDirectoryName(game))} {game}");
        Console.WriteLine($"first frame, embedded tracker  median {e:0} ms (min {embedded.Min():0}, max {embedded.Max():0})");
        Console.WriteLine($"first frame, --offline         median {o:0} ms (min {offline.Min():0}, max {offline.Max():0})");
        Console.WriteLine($"embedded / offline             {e / o:0.000} (target at most 1.15)");
        return 0;
    }

    /// <summary>Milliseconds from the process start to the game's line for its first frame shown.</summary>
    private static double FirstFrame(string game, string root, bool offline)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(game);
        foreach (var arg in new[] { "--frames", "5", "--uncapped", "--data-dir", Path.Combine(root, offline ? "offline" : "embedded") })
            start.ArgumentList.Add(arg);
        if (offline) start.ArgumentList.Add("--offline");
        start.Environment["ESCALATORS_STARTUP_REPORT"] = "1";
        var shown = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data == "first frame shown") shown.TrySetResult(clock.Elapsed.TotalMilliseconds);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (!shown.Task.IsCompleted) throw new InvalidOperationException($"the game (offline: {offline}) showed no first frame; exit code {process.ExitCode}");
        return shown.Task.Result;
    }
}
