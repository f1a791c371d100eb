using System.Diagnostics;

namespace Game.Tests;

/// <summary>The built game (Game.dll beside these tests) in a child process, started as a player starts it.</summary>
public static class BuiltGame
{
    /// <summary>How a run ended and everything it printed, standard output and error in one list.</summary>
    public sealed record Ended(int ExitCode, IReadOnlyList<string> Lines)
    {
        /// <summary>The last lines, for a failure message.</summary>
        public string Tail => string.Join("\n", Lines.TakeLast(30));
    }

    /// <summary>Runs the game with <paramref name="arguments"/> until it exits; a run past <paramref name="limit"/> is killed and fails the test.</summary>
    public static Ended Run(string workingDirectory, IEnumerable<string> arguments, TimeSpan limit, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost.Path, [Path.Combine(AppContext.BaseDirectory, "Game.dll"), .. arguments])
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            start.Environment[name] = value;

        var lines = new List<string>();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (lines) Assert.Fail($"the game was still running after {limit.TotalSeconds} s\n{new Ended(-1, lines.ToArray()).Tail}");
        }
        process.WaitForExit(); // the output's last lines
        lock (lines) return new Ended(process.ExitCode, lines.ToArray());
    }
}
