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

        var playerId = await call.Store.RegisterPlayerAsync(registration, call.Now);
        var game = call.Game;
        return TrackerAnswer.OkWith(w =>
        {
            w.WriteNumber("playerId", playerId);
            if (game.Game.AbTest is { } test)
            {
                w.WriteNumber("abTestId", test.Id);
                w.WriteNumber("abTestGroup", game.AbTestGroupOf(playerId));
            }
            w.WriteString("gameSettings", game.GameSettingsJson);
            w.WriteString("settings", game.SettingsJson);
            w.WriteNumber("serverTime", call.Now);
            if (game.Game.QualitySetting is { } quality)
                w.WriteNumber("qualitySetting", quality);
        });
    }
}
