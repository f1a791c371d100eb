/*
 * Compares two independent counts of the same progress steps: the stop lines parsed from the
 * game's output, and the sums in the tracker's database. RunAsync keeps one tracker running in
 * this process and alternates RunGameAsync with CheckPreferences on one data directory, so each
 * run starts from what the killed one left on disk. Output of all runs collects in one list and is
 * counted only after the last run. The exit code is 0 without problems, 1 with any, and 2 when
 * there is no game to run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Microsoft.Data.Sqlite;
using Tracker;

namespace Bench;

/// <summary>
/// Crash safety of the game: a headless autoplay run is killed (SIGKILL) at a random moment, again
/// and again, each time restarted on the same data directory against one tracker; a last run ends
/// normally. After each kill the preference store must open cleanly; at the end the tracker must
/// hold every progress step the runs stopped exactly once. The runs' own debug log tells which
/// steps were stopped.
/// <c>dotnet run -c Release --project bench -- crash [--kills 30] [--seed 1] [--max-seconds 25] [--game path/Game.dll]</c>
/// </summary>
public static partial class CrashRestarts
{
    public static async Task<int> RunAsync(string[] args)
    {
        var kills = BenchOptions.Int(args, "--kills", 30);
        var seed = BenchOptions.Int(args, "--seed", 1);
        var maxSeconds = BenchOptions.Int(args, "--max-seconds", 25);
        var game = BenchOptions.Text(args, "--game") ?? FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("error: build the game first (dotnet build -c Release game) or pass --game path/Game.dll");
            return 2;
        }

        var root = Directory.CreateTempSubdirectory("crash-restarts-").FullName;
        var data = Directory.CreateDirectory(Path.Combine(root, "game")).FullName;
        await using var tracker = await TrackerServer.StartAsync(new TrackerServerOptions
        {
            DataDirectory = Directory.CreateDirectory(Path.Combine(root, "tracker")).FullName,
        });
        Console.WriteLine($"game {game}\ndata {data}\ntracker {tracker.BaseUrl}\n");

        // The seed repeats the sequence of delays, not the exact point the game has reached when
        // the kill lands, since the delays are real time.
        var random = new Random(seed);
        var output = new List<string>();
        var clock = Stopwatch.StartNew();
        var survived = 0;
        var problems = new List<string>();
        for (var i = 1; i <= kills; i++)
        {
            // The delay runs from 0.3 s up to maxSeconds: with 25, a draw of 0.5 gives 0.3 + 0.5 *
            // 24.7 = 12.65 s.
            var after = 0.3 + random.NextDouble() * (maxSeconds - 0.3);
            var lines = await RunGameAsync(game, data, tracker.BaseUrl, seconds: 600, killAfter: after);
            output.AddRange(lines);
            // The check opens the store in this process, so it must come after the game has exited
            // and must release the store before the next run starts.
            var opened = CheckPreferences(data);
            if (opened is null) survived++;
            else problems.Add($"kill {i}: {opened}");
            Console.WriteLine($"kill {i,2} after {after,5:F1} s: {lines.Count(l => StopLine().IsMatch(l))} steps stopped, store {(opened is null ? "opens" : opened)}, level {Level(data)}");
        }

        // The last run ends by itself: whatever the killed runs left is sent now.
        output.AddRange(await RunGameAsync(game, data, tracker.BaseUrl, seconds: 45, killAfter: null));
        var opensAtEnd = CheckPreferences(data);
        if (opensAtEnd is not null) problems.Add("after the last run: " + opensAtEnd);

        // Steps are keyed by name and status together, so one name stopped with two statuses makes
        // two keys. Three matching lines for the same pair give a count of 3.
        var stopped = output.Select(l => StopLine().Match(l)).Where(m => m.Success)
            .GroupBy(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .ToDictionary(g => g.Key, g => (long)g.Count());
        var stored = StoredSteps(tracker);
        long lost = 0, extra = 0;
        // The union also visits keys found on one side only; the missing side counts as 0.
        foreach (var key in stopped.Keys.Union(stored.Keys).Order())
        {
            // Stopped 3 and stored 2 gives -1, which adds 1 to lost; stopped 3 and stored 4 adds 1
            // to extra. The two totals stay apart so that a loss in one key can't cancel a surplus
            // in another.
            var difference = stored.GetValueOrDefault(key) - stopped.GetValueOrDefault(key);
            if (difference < 0) lost -= difference;
            if (difference > 0) extra += difference;
            if (difference != 0) problems.Add($"{key.Item1}/{key.Item2}: stopped {stopped.GetValueOrDefault(key)}, stored {stored.GetValueOrDefault(key)}");
        }

        Console.WriteLine();
        Console.WriteLine($"kills: {kills}, restarts with a clean preference store: {survived}/{kills}");
        Console.WriteLine($"steps stopped: {stopped.Values.Sum()} ({stopped.Count} step keys), steps on the tracker: {stored.Values.Sum()}, lost: {lost}, counted twice: {extra}");
        Console.WriteLine($"time: {clock.Elapsed.TotalSeconds:F0} s");
        foreach (var problem in problems) Console.WriteLine("problem: " + problem);
        // After any problem the directory stays on disk, with the game's data and the tracker's
        // database to look into.
        if (problems.Count == 0) Directory.Delete(root, recursive: true);
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Runs the game; with <paramref name="killAfter"/> it is killed (SIGKILL) after that many seconds. Returns what it wrote.</summary>
    private static async Task<List<string>> RunGameAsync(string game, string data, string trackerUrl, int seconds, double? killAfter)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { game, "--headless", "--autoplay", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--tracker-url", trackerUrl })
            start.ArgumentList.Add(arg);
        start.Environment["ESCALATORS_SDK_LOG"] = "1";
        var lines = new List<string>();
        using var process = new Process { StartInfo = start };
        // Output and error lines arrive on background threads, possibly at the same time, hence
        // the lock around the shared list. Null data marks the end of a stream, not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (killAfter is { } delay)
        {
            await Task.Delay(TimeSpan.FromSeconds(delay));
            // The game may have ended by itself during the delay; then there is nothing left to
            // kill.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        // Besides the exit, this waits for both redirected streams to reach their end, so lines
        // written just before the kill are still in the list. Returning earlier could undercount
        // the stopped steps.
        await process.WaitForExitAsync();
        lock (lines) return [.. lines];
    }

    /// <summary>Null when the store opens, can save and set nothing aside; otherwise what went wrong.</summary>
    private static string? CheckPreferences(string data)
    {
        // The sink has to be in place before the store opens, or errors logged while opening would
        // be missed. A fresh one for each check keeps earlier errors out of the result.
        var log = new RecordingLogSink();
        PlatformLog.Sink = log;
        using var store = PreferenceStore.Open(data);
        if (!store.CanSave) return store.SaveProblem;
        if (log.Of(LogSeverity.Error).FirstOrDefault() is { } error) return error;
        // This looks at the directory, not at this opening alone: a file set aside by the game
        // during its run counts too, and is reported again by later checks for as long as it stays
        // there.
        var aside = Directory.GetFiles(data, PreferenceStore.FileName + ".corrupt-*");
        return aside.Length > 0 ? "a corrupt file was set aside: " + Path.GetFileName(aside[0]) : null;
    }

    private static int Level(string data)
    {
        using var store = PreferenceStore.Open(data);
        return store.GetInt("gmProgressLevel", 1);
    }

    private static Dictionary<(string, int), long> StoredSteps(TrackerServer tracker)
    {
        // Read-only mode keeps the check from changing the database of the tracker, which is still
        // running. Without pooling, disposing the connection really closes the file instead of
        // keeping it open for reuse.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(tracker.DataDirectory, TrackerApp.DatabaseFileName)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // A row carries a count of its own, so the step_count values are summed; counting rows
        // would not match the stop lines.
        command.CommandText = "SELECT step_name, status, SUM(step_count) FROM progress GROUP BY step_name, status";
        using var reader = command.ExecuteReader();
        var steps = new Dictionary<(string, int), long>();
        while (reader.Read()) steps[(reader.GetString(0), reader.GetInt32(1))] = reader.GetInt64(2);
        return steps;
    }

    /// <summary>
    /// Climbs from the program's folder to the root. The nearest folder with a build wins, and
    /// within one folder Release comes before Debug. Null means no build was found.
    /// </summary>
    internal static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            foreach (var configuration in new[] { "Release", "Debug" })
            {
                var candidate = Path.Combine(dir.FullName, "game", "bin", configuration, "net10.0", "Game.dll");
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    /// <summary>
    /// The pattern may match anywhere in a line, so a log prefix does no harm. "Progress
    /// Stopped.Name:a Status:-1" gives the name "a" and the status -1; the name ends at the first
    /// white space.
    /// </summary>
    [GeneratedRegex(@"Progress Stopped\.Name:(\S+) Status:(-?\d+)")]
    private static partial Regex StopLine();
}
