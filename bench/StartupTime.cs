using System.Diagnostics;

namespace Bench;

/// <summary>
/// Time from starting the game's process to its first frame on the screen, with the embedded
/// tracker and with <c>--offline</c>, alternating in one run so a busy machine slows both alike.
/// Each mode keeps its data folder, as a player's second launch does; one warm-up run each.
/// <c>dotnet run -c Release --project bench -- startup [--rounds 10] [--game path/Game.dll] [--compare other/Game.dll]</c>
/// under a display; with <c>--compare</c> a second build (an earlier one, say) takes its turns in
/// the same rounds, so that both are measured under the same load.
/// </summary>
public static class StartupTime
{
    public static int Run(string[] args)
    {
        var rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(10);
        var game = args.SkipWhile(a => a != "--game").Skip(1).FirstOrDefault() ?? CrashRestarts.FindGame();
        var builds = new List<string>();
        if (game is not null) builds.Add(game);
        builds.AddRange(args.SkipWhile(a => a != "--compare").Skip(1).Take(1));
        if (builds.Count == 0 || builds.Any(b => !File.Exists(b)))
        {
            Console.Error.WriteLine("error: build the game first (dotnet build -c Release game) or pass --game path/Game.dll (and --compare path/Game.dll)");
            return 2;
        }
        var root = Directory.CreateTempSubdirectory("startup-").FullName;
        // Per build, per mode (embedded, offline): the times of the rounds.
        var times = builds.Select(_ => new[] { new List<double>(), new List<double>() }).ToList();
        var loads = new List<double>();
        try
        {
            for (var b = 0; b < builds.Count; b++)
            {
                FirstFrame(builds[b], Folder(root, b, offline: false), offline: false);
                FirstFrame(builds[b], Folder(root, b, offline: true), offline: true);
            }
            for (var round = 0; round < rounds; round++)
            {
                // Every other round in the reverse order, so neither build nor mode always goes first.
                var turns = Enumerable.Range(0, builds.Count * 2).ToList();
                if (round % 2 == 1) turns.Reverse();
                foreach (var turn in turns)
                {
                    var (b, offline) = (turn / 2, turn % 2 == 1);
                    times[b][offline ? 1 : 0].Add(FirstFrame(builds[b], Folder(root, b, offline), offline));
                }
                loads.Add(Stats.LoadAverage());
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        for (var b = 0; b < builds.Count; b++)
        {
            var (embedded, offline) = (times[b][0], times[b][1]);
            var e = Stats.Median(embedded);
            var o = Stats.Median(offline);
            Console.WriteLine($"{(b == 0 ? "" : "compared with ")}{builds[b]}");
            Console.WriteLine($"  first frame, embedded tracker  median {e:0} ms (min {embedded.Min():0}, max {embedded.Max():0})");
            Console.WriteLine($"  first frame, --offline         median {o:0} ms (min {offline.Min():0}, max {offline.Max():0})");
            Console.WriteLine($"  embedded / offline             {e / o:0.000} (target at most 1.15)");
        }
        Console.WriteLine($"load average (1 min) over the rounds: {loads.Min():0}-{loads.Max():0}");
        return 0;
    }

    private static string Folder(string root, int build, bool offline) => Path.Combine(root, $"{build}-{(offline ? "offline" : "embedded")}");

    /// <summary>Milliseconds from the process start to the game's line for its first frame shown.</summary>
    private static double FirstFrame(string game, string dataDir, bool offline)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(game);
        foreach (var arg in new[] { "--frames", "5", "--uncapped", "--data-dir", dataDir })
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
