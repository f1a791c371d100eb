using System.Globalization;

namespace VesperGM;

/// <summary>
/// One timed step of the player's way through the game. Its public fields, in this order, are
/// its stored and uploaded form; the stopwatch is never written.
/// </summary>
public sealed class PlayerProgress
{
    public string stepName = "";
    public int stepCount;
    public int stepDuration;
    public int status;

    private readonly MonotonicStopwatch _stopwatch = new();

    /// <summary>A record read back from stored text: its stopwatch stays stopped at zero.</summary>
    public PlayerProgress()
    {
    }

    /// <summary>A step that starts timing now.</summary>
    public PlayerProgress(string stepName)
    {
        this.stepName = stepName;
        _stopwatch.Start();
    }

    /// <summary>Stopped records are filed under their name followed by their status: L001 won is L0011.</summary>
    public string Key => stepName + status.ToString(CultureInfo.InvariantCulture);

    public bool IsRunning => _stopwatch.IsRunning;

    public void Pause() => _stopwatch.Stop();

    public void Resume() => _stopwatch.Start();

    /// <summary>Adds the time since the last save, in whole seconds (halves to even), and stops timing.</summary>
    public void SaveDuration()
    {
        _stopwatch.Stop();
        stepDuration += _stopwatch.ElapsedWholeSeconds;
        _stopwatch.Reset();
    }

    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
    }
}
