using Engine;

namespace VesperGM;

/// <summary>
/// Real time since it was started, read from the engine's clock so that tests on a virtual
/// clock see exact durations; the game's time scale does not affect it.
/// </summary>
public sealed class MonotonicStopwatch
{
    private double _startedAt;
    private double _accumulated;

    public bool IsRunning { get; private set; }

    public double ElapsedSeconds => _accumulated + (IsRunning ? Now - _startedAt : 0);

    /// <summary>Elapsed time in whole seconds, a half going to the even neighbour.</summary>
    public int ElapsedWholeSeconds => (int)Math.Round(ElapsedSeconds, MidpointRounding.ToEven);

    public void Start()
    {
        if (IsRunning) return;
        _startedAt = Now;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _accumulated += Now - _startedAt;
        IsRunning = false;
    }

    /// <summary>Stopped at zero.</summary>
    public void Reset()
    {
        IsRunning = false;
        _accumulated = 0;
    }

    /// <summary>Running from zero.</summary>
    public void Restart()
    {
        Reset();
        Start();
    }

    private static double Now => Clock.Current.NowSeconds;
}
