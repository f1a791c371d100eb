using System.Text.RegularExpressions;
using Engine;
using Game.Tests.Level;
using VesperGM;

namespace Game.Tests.Reliability;

/// <summary>
/// The game on autoplay on the virtual clock, reporting through a <see cref="FaultProxy"/>, and the
/// SDK's own account of what it reported read from its debug log.
/// </summary>
public sealed partial class FaultRun
{
    public FaultRun(string dataDirectory, string trackerUrl) =>
        Game = new GameRun(dataDirectory, null, autoplay: true, () => VesperLog.VesLog.IsDebugModeOn = true, trackerUrl);

    public GameRun Game { get; }

    public IEnumerable<string> Lines => Game.Log.Lines.Select(l => l.Line);

    public void RunSeconds(double seconds)
    {
        var until = Clock.Current.NowSeconds + seconds;
        while (Clock.Current.NowSeconds < until) Game.RunFrame();
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds) => Game.RunUntil(condition, maxSeconds);

    /// <summary>Nothing the SDK reports is waiting for the tracker any more.</summary>
    public static bool NothingPending =>
        !Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey)
        && !Prefs.HasKey(VesGmPlayerProgress.WaitingPlayerProgressKey)
        && Prefs.GetString("gmSentImpressionData", "{}") is "{}" or "{\"impressionDataList\":[]}"
        && Prefs.GetString("gmUpdatedSessionDataKeys").Length == 0
        && ScriptedTransport.NothingInFlight;

    /// <summary>Each stop the SDK made, by step name and status.</summary>
    public Dictionary<(string Step, int Status), long> Stops() =>
        Lines.Select(l => StopLine().Match(l)).Where(m => m.Success)
            .GroupBy(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value)))
            .ToDictionary(g => g.Key, g => (long)g.Count());

    /// <summary>Every session-data entry the SDK made: how many, and their play time in seconds.</summary>
    public (long Entries, long Seconds) SessionEntries()
    {
        var durations = Lines.Select(l => EntryLine().Match(l)).Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value)).ToList();
        return (durations.Count, durations.Sum());
    }

    [GeneratedRegex(@"Progress Stopped\.Name:(\S+) Status:(-?\d+)")]
    private static partial Regex StopLine();

    [GeneratedRegex(@"NewSessionData: Duration: (\d+), ImpressionData: ")]
    private static partial Regex EntryLine();
}
