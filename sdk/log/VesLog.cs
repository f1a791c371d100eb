using Engine;

namespace VesperLog;

/// <summary>
/// A component's log channel: lines read "[Component] [Operation]: message" and go to the
/// platform log, but only while the process-wide switch is on and the level passes the channel's threshold.
/// </summary>
public class VesLog
{
    /// <summary>The master switch: while off, no channel writes anything. The hosting game sets it.</summary>
    public static bool IsDebugModeOn;

    // The game's secret key, kept out of every line: an answer text logged on a failure may echo it.
    private static string _hidden = "";

    /// <summary>The lowest message level this channel writes.</summary>
    public DebugLevels DebugLevel;

    private string? _componentName;

    public VesLog(string componentName, DebugLevels debugLevel)
    {
        _componentName = componentName;
        DebugLevel = debugLevel;
    }

    /// <summary>"[name] " (with its trailing blank), or "" for a channel without a name. Set with the bare name.</summary>
    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? "" : $"[{_componentName}] ";
        set => _componentName = value;
    }

    /// <summary>
    /// Whether a message of this level would be written now: a caller whose message costs building
    /// (a format, a concatenation) asks first, so nothing is built for a channel that writes nothing.
    /// </summary>
    public bool Shows(DebugLevels level) => IsDebugModeOn && DebugLevel <= level;

    public void Debug(string log, string prefix = "")
    {
        if (Shows(DebugLevels.Debug)) ShowLog(log, DebugLevels.Debug, prefix);
    }

    public void Info(string log, string prefix = "")
    {
        if (Shows(DebugLevels.Info)) ShowLog(log, DebugLevels.Info, prefix);
    }

    public void Warning(string log, string prefix = "")
    {
        if (Shows(DebugLevels.Warning)) ShowLog(log, DebugLevels.Warning, prefix);
    }

    public void Error(string log, string prefix = "")
    {
        if (Shows(DebugLevels.Error)) ShowLog(log, DebugLevels.Error, prefix);
    }

    private void ShowLog(string? log, DebugLevels debugLevel, string? prefix)
    {
        var operation = string.IsNullOrEmpty(prefix) ? "" : "[" + prefix + "]";
        var line = ComponentName + operation + ": " + (log ?? "");
        line = LogMask.Within(line, _hidden);
        switch (debugLevel)
        {
            case DebugLevels.Debug:
                PlatformLog.Warning("[DEBUG] " + line);
                break;
            case DebugLevels.Info:
                PlatformLog.Info(line);
                break;
            case DebugLevels.Warning:
                PlatformLog.Warning(line);
                break;
            default:
                PlatformLog.Error(line);
                break;
        }
    }

    /// <summary>Keeps <paramref name="secretKey"/> out of every line from now on.</summary>
    internal static void HideSecretKey(string? secretKey) => _hidden = secretKey ?? "";

    internal static void Reset()
    {
        IsDebugModeOn = false;
        _hidden = "";
    }
}
