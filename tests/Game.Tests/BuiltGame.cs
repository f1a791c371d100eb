using System.Diagnostics;

namespace Game.Tests;

/// <summary>The built game (Game.dll beside these tests) in a child process, started as a player starts it.</summary>
public static class BuiltGame
{
    /// <summary>Runs the game with <paramref name="arguments"/> until it exits; a run past <paramref name="limit"/> is killed and fails the test.</summary>
    public static ProcessRun Run(string workingDirectory, IEnumerable<string> arguments, TimeSpan limit, IReadOnlyDictionary<string, string?>? environment = null,
        Action<Process, Func<IReadOnlyList<string>>>? whileRunning = null)
    {
        var start = new ProcessStartInfo(DotnetHost.Path, [Path.Combine(AppContext.BaseDirectory, "Game.dll"), .. arguments])
        {
            WorkingDirectory = workingDirectory,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            start.Environment[name] = value;
        return ChildProcess.Run(start, limit, whileRunning);
    }
}
