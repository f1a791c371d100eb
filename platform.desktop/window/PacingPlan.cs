namespace Engine.Desktop;

/// <summary>
/// How the window paces frames for the engine's settings. Vertical sync waits for the display; a
/// count above 1 adds a timer cap at that fraction of its refresh rate. A display that reports no
/// refresh rate (a virtual screen) has no blank to wait for: the timer holds 60 Hz, divided by the
/// count, instead. Without vertical sync the game's target frame rate applies, none (−1 or 0)
/// meaning as fast as possible.
/// </summary>
internal readonly record struct PacingPlan(bool VSync, int TimerFps)
{
    public const int FallbackRefreshRate = 60;

    /// <summary>No wait for the display and no timer cap.</summary>
    public static readonly PacingPlan None = new(false, 0);

    public static PacingPlan For(int vSyncCount, int targetFrameRate, int refreshRate)
    {
        if (vSyncCount <= 0) return new PacingPlan(false, Math.Max(targetFrameRate, 0));
        if (refreshRate <= 0) return new PacingPlan(true, Math.Max(1, FallbackRefreshRate / vSyncCount));
        return new PacingPlan(true, vSyncCount > 1 ? Math.Max(1, refreshRate / vSyncCount) : 0);
    }
}
