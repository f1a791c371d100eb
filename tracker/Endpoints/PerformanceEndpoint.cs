/*
 * Turns one posted form into a performance report and stores it under the calling game and the
 * call's time, answering Ok without looking up a player.
 */
using Tracker.Storage;
using Tracker.Wire;

namespace Tracker.Endpoints;

/// <summary>"/performance": the outcome of the client's live quality tuning, per device model.</summary>
internal static class PerformanceEndpoint
{
    public static async Task<TrackerAnswer> HandleAsync(TrackerCall call)
    {
        var f = call.Form;
        // Only the initial frame rate may be -1; the final one starts at 0.
        var report = new PerformanceReport(
            f.OptionalText("deviceModel"),
            f.OptionalText("deviceOs"),
            f.RequireIntIn("qualitySetting", 1, 10),
            f.RequireIntIn("initialFps", -1, Plausible.MaxFps),
            f.RequireIntIn("finalFps", 0, Plausible.MaxFps));
        await call.Store.AddPerformanceAsync(call.Game.Id, report, call.Now);
        return TrackerAnswer.Ok;
    }
}
