using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;
using Game.Tests.Level;
using VesperGM;

namespace Game.Tests.Reliability;

/// <summary>
/// The game on autoplay reporting through a <see cref="FaultProxy"/>, with every frame timed by a
/// stopwatch around the engine's frame alone (not the test's wait for the network, nor the
/// process's garbage collections), and the SDK's
/// own account of what it reported read from its debug log.
/// </summary>
public sealed partial class FaultRun
{
    private readonly List<double> _frameMilliseconds = new();
    private readonly HashSet<int> _loadFrames = new();
    private readonly List<int> _logCountBefore = new();
    private readonly Stopwatch _watch = new();

    public FaultRun(string dataDirectory, string trackerUrl, bool realTime = false)
    {
        RealTime = realTime;
        var options = new HeadlessOptions { FrameTime = GameRun.FrameTime, VirtualTime = !realTime };
        Game = new GameRun(dataDirectory, null, autoplay: true, () => VesperLog.VesLog.IsDebugModeOn = true, trackerUrl, options);
        SceneManager.SceneLoaded += _ => _loadFrames.Add(_frameMilliseconds.Count);
    }

    public GameRun Game { get; }

    /// <summary>Frames follow the real clock and never wait for the network (a slow tracker).</summary>
    public bool RealTime { get; }

    public IEnumerable<string> Lines => Game.Log.Lines.Select(l => l.Line);

    public void RunSeconds(double seconds)
    {
        var until = Clock.Current.NowSeconds + seconds;
        while (Clock.Current.NowSeconds < until) RunFrame();
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var until = Clock.Current.NowSeconds + maxSeconds;
        while (!condition())
        {
            if (Clock.Current.NowSeconds >= until) return false;
            RunFrame();
        }
        return true;
    }

    private void RunFrame()
    {
        if (RealTime)
        {
            // Paced like the game's own headless loop: one frame per frame time of real time.
            var next = _frameMilliseconds.Count * GameRun.FrameTime;
            while (Clock.Current.NowSeconds - _start < next) Thread.Sleep(1);
        }
        else
        {
            foreach (var post in HttpFormPost.InFlight.ToList())
                Assert.True(post.Transport.Wait(TimeSpan.FromSeconds(30)), $"the post to {post.Url} did not come back");
        }
        if (_frameMilliseconds.Count == 0) _start = Clock.Current.NowSeconds;
        _logCountBefore.Add(Game.Log.Lines.Count);
        var paused = GC.GetTotalPauseDuration();
        _watch.Restart();
        // On the real clock the host would sleep out the rest of the frame; the pacing above does that.
        if (RealTime) Game.Host.Loop.RunFrame();
        else Game.Host.RunFrame();
        // The tracker runs in this process: its collections stop the game's thread as well, and
        // are no time the game or the SDK spent.
        _frameMilliseconds.Add((_watch.Elapsed - (GC.GetTotalPauseDuration() - paused)).TotalMilliseconds);
    }

    private double _start;

    /// <summary>Nothing the SDK reports is waiting for the tracker any more.</summary>
    public static bool NothingPending =>
        !Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey)
        && !Prefs.HasKey(VesGmPlayerProgress.WaitingPlayerProgressKey)
        && Prefs.GetString("gmSentImpressionData", "{}") is "{}" or "{\"impressionDataList\":[]}"
        && Prefs.GetString("gmUpdatedSessionDataKeys").Length == 0
        && !HttpFormPost.InFlight.Any();

    /// <summary>The longest frame after the first second (JIT), leaving out the frames that build a scene.</summary>
    public (double Milliseconds, int Frame) LongestFrame()
    {
        var skip = (int)(1 / GameRun.FrameTime);
        var longest = (0.0, -1);
        for (var i = skip; i < _frameMilliseconds.Count; i++)
            if (!_loadFrames.Contains(i) && !_loadFrames.Contains(i + 1) && _frameMilliseconds[i] > longest.Item1)
                longest = (_frameMilliseconds[i], i);
        return longest;
    }

    public int Frames => _frameMilliseconds.Count;

    /// <summary>What was logged during one frame.</summary>
    public IEnumerable<string> LinesOf(int frame)
    {
        var end = frame + 1 < _logCountBefore.Count ? _logCountBefore[frame + 1] : Game.Log.Lines.Count;
        return Game.Log.Lines.Skip(_logCountBefore[frame]).Take(end - _logCountBefore[frame]).Select(l => l.Line);
    }

    /// <summary>The frame time below which 99 % of frames stay.</summary>
    public double Percentile99 => _frameMilliseconds.Order().ElementAt((int)(_frameMilliseconds.Count * 0.99));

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
