namespace VesperLog;

/// <summary>Message levels and channel thresholds; the gaps between the values are deliberate.</summary>
public enum DebugLevels
{
    /// <summary>Threshold: everything passes.</summary>
    None = 0,
    Debug = 5,
    Info = 10,
    Warning = 20,
    /// <summary>Threshold only: just errors pass.</summary>
    Exception = 30,
    Error = 40,
    /// <summary>Threshold only: nothing passes.</summary>
    Special = 50,
}
