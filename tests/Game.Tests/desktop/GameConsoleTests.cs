using System.Text.RegularExpressions;
using Tracker;

namespace Game.Tests.Desktop;

/// <summary>The lines the game prints itself; anything else on its console (the framework's, the
/// embedded tracker's, the SDK's information) is noise a player should never see.</summary>
internal static partial class GameConsole
{
    [GeneratedRegex(@"^Embedded tracker: http://127\.0\.0\.1:\d+/tracker/dashboard$")]
    private static partial Regex EmbeddedTracker();

    /// <summary>The SDK's warning for the player that its tracker did not answer in time. On a loaded
    /// machine the embedded tracker, which runs below the main thread's priority, may not; any other
    /// cause (refused, a bad answer) would be a fault and stays noise here.</summary>
    [GeneratedRegex(@"^\[VesGm\] tracker unreachable \(time-out\); ")]
    private static partial Regex TrackerLate();

    /// <summary>The engine's one warning for a window without sound (a virtual display has none).</summary>
    private const string NoSound = "Audio: no sound device could be opened; the game runs silently.";

    public static bool IsTrackerLate(string line) => TrackerLate().IsMatch(line);

    public static void AssertOnlyTheGamesLines(IReadOnlyList<string> lines, bool window)
    {
        var others = lines.Where(l => !EmbeddedTracker().IsMatch(l) && !IsTrackerLate(l) && !(window && l == NoSound)).ToList();
        Assert.True(others.Count == 0, $"the console shows lines that are not the game's:\n{string.Join("\n", others)}");
    }
}

/// <summary>The built game run headless, as a player or a script would: its console and where the embedded tracker's log went.</summary>
public sealed class GameConsoleTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("game-console-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeadlessRunPrintsOnlyTheGamesOwnLines(bool offline)
    {
        var data = Path.Combine(_folder, "data");
        string[] arguments = ["--headless", "--autoplay", "--seconds", "3", "--data-dir", data];
        // The player's console, not a developer's with the SDK's log switched on.
        var run = BuiltGame.Run(_folder, offline ? [.. arguments, "--offline"] : arguments, TimeSpan.FromSeconds(120),
            new Dictionary<string, string?> { ["ESCALATORS_SDK_LOG"] = null });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Tail}");
        GameConsole.AssertOnlyTheGamesLines(run.Lines, window: false);
        // The dashboard's line comes once the tracker listens, which a short run on a busy machine
        // may end before (it starts below the main thread's priority); EmbeddedTrackerTests waits for it.
        Assert.InRange(run.Lines.Count(l => !GameConsole.IsTrackerLate(l)), 0, offline ? 0 : 1);
        if (offline) Assert.Empty(run.Lines);
        Assert.Equal(!offline, File.Exists(Path.Combine(data, TrackerApp.EmbeddedLogFileName)));
    }
}
