/*
 * Checks the installation's details, registers it and answers with its player id and the game's
 * current settings. The live settings are read once before registration, so the stored A/B group,
 * the reported group and the settings sent all rest on the same snapshot.
 */
using Tracker.LiveSettings;
using Tracker.Storage;
using Tracker.Wire;

namespace Tracker.Endpoints;

/// <summary>"/initialize": registers the installation and hands out its player id and settings.</summary>
internal static class InitializeEndpoint
{
    public static async Task<TrackerAnswer> HandleAsync(TrackerCall call)
    {
        var f = call.Form;
        var clientVersion = f.OptionalText("clientVersion", 32);
        // The number is discarded and the text is what gets registered; the call matters only for
        // what it refuses. An empty version skips it.
        if (clientVersion is { Length: > 0 })
            f.OptionalDouble("clientVersion");
        var registration = new PlayerRegistration(
            call.Game.Id,
            f.RequireText("deviceId"),
            f.RequireIntIn("platform", 0, Plausible.MaxEnumeration),
            f.OptionalLongIn("environment", 0, Plausible.MaxEnumeration),
            f.OptionalLongIn("userAge", 0, Plausible.MaxUserAgeDays),
            f.OptionalText("lang"),
            f.OptionalText("deviceModel"),
            f.OptionalText("deviceOs"),
            clientVersion,
            f.OptionalText("advertiserId") is { Length: > 0 } advertiserId ? advertiserId : null);

        var live = await call.Settings.CurrentAsync(call.Game.Id);
        var test = live.AbTest;
        // The group depends on the player id, which the store supplies, hence a callback instead
        // of a value.
        var playerId = await call.Store.RegisterPlayerAsync(registration, call.Now,
            id => test is null ? null : (test.Id, AbAssignment.GroupOf(test, id)));
        // Real groups start at 1, so 0 stands for no test.
        var group = test is null ? 0 : AbAssignment.GroupOf(test, playerId);
        return TrackerAnswer.OkWith(w =>
        {
            w.WriteNumber("playerId", playerId);
            if (test is not null)
            {
                w.WriteNumber("abTestId", test.Id);
                w.WriteNumber("abTestGroup", group);
            }
            // Both settings are JSON text inside a string value, not nested objects.
            w.WriteString("gameSettings", live.GameSettingsJson);
            w.WriteString("settings", live.SettingsJsonFor(group));
            w.WriteNumber("serverTime", call.Now);
            if (live.QualitySetting is { } quality)
                w.WriteNumber("qualitySetting", quality);
        });
    }
}
