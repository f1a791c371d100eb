using System.Globalization;

namespace VesperGM;

/// <summary>What one evaluated snapshot asks the tuner to do.</summary>
/// <param name="Message">the Debug line that names the decision</param>
/// <param name="Apply">true: apply <paramref name="Setting"/> first</param>
/// <param name="Setting">the quality setting to apply, or the one kept</param>
/// <param name="Finalize">true: then finalize with the setting in force</param>
internal readonly record struct LiveTuneStep(string Message, bool Apply, int Setting, bool Finalize);

/// <summary>The arithmetic of live tuning, kept free of state so that every row can be checked by a table.</summary>
internal static class LiveTuneRules
{
    public const int MinQuality = 1;
    public const int MaxQuality = 10;

    public static int Clamp(int qualitySetting) => Math.Clamp(qualitySetting, MinQuality, MaxQuality);

    /// <summary>averageFps × 9 / targetFps + 1, to the nearest integer (halves to even), within 1..10.</summary>
    public static int CalculateQualitySetting(float averageFps, float targetFps) =>
        Clamp((int)MathF.Round(averageFps * 9f / targetFps + 1f, MidpointRounding.ToEven));

    /// <summary>The integer nearest to the middle of two settings, halves to even.</summary>
    public static int Middle(int a, int b) => (int)Math.Round((a + b) * 0.5, MidpointRounding.ToEven);

    /// <summary>
    /// The decision after a snapshot: first matching row wins. <paramref name="fpsToTarget"/> and
    /// <paramref name="increase"/> are fractions of the target frame rate.
    /// </summary>
    public static LiveTuneStep Decide(float fpsToTarget, float increase, float fpsOnPreviousSnapshot, float fpsOnLastSnapshot,
        float targetFps, int previousSetting, int currentSetting)
    {
        var mid = Middle(previousSetting, currentSetting);
        if (fpsToTarget > 0.9f)
        {
            if (fpsToTarget > 0.95 && increase > 0.3 && fpsOnPreviousSnapshot >= 0)
                return new("Target FPS is reached. But There was too big difference try higher value",
                    true, mid == currentSetting ? currentSetting + 1 : mid, false);
            return new("Target FPS is reached", false, currentSetting, true);
        }
        if (Math.Abs((double)increase) < 0.05)
            return new("Nothing changed on last try, stay! targetFrameRate:" + fpsOnLastSnapshot.ToString(CultureInfo.InvariantCulture),
                false, currentSetting, true);
        if (increase < -0.2)
            return new("Gone too bad, try lower value", true, mid == currentSetting ? currentSetting - 1 : mid, false);
        if (increase < -0.05)
            return new("Gone a little bad, go back and stay", true, previousSetting, true);
        var calculated = CalculateQualitySetting(fpsOnLastSnapshot, targetFps);
        return new("Got better", true, calculated < currentSetting ? calculated : currentSetting - 1, false);
    }
}
