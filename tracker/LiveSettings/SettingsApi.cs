/*
 * Maps two read-only routes that turn SettingsStore rows into JSON. The history route resolves the
 * game through GameCatalog, loads its versions newest first and runs SettingsDiff on neighbouring
 * pairs; the audit route projects the log rows directly. Both share one authorization policy and
 * the Utc time format.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tracker.Access;
using Tracker.Configuration;

namespace Tracker.LiveSettings;

/// <summary>The settings history and the audit log as JSON, for scripts, under the console's
/// sign-in: "/tracker/api/settings?game=ID" and "/tracker/api/audit".</summary>
internal static class SettingsApi
{
    public static IEndpointRouteBuilder MapSettingsApi(this IEndpointRouteBuilder app)
    {
        // The policy sits on the group, so a route added to api gets it without asking for it.
        var api = app.MapGroup(ConsoleAccess.ApiPath).RequireAuthorization(ConsoleAccess.ViewerPolicy);
        api.MapGet("/settings", async (string? game, GameCatalog games, SettingsStore store) =>
        {
            var entry = games.FindRequested(game);
            if (entry is null)
                return Results.NotFound(new { error = "no such game" });
            var versions = await store.HistoryAsync(entry.Id, 200);
            var history = new JsonArray();
            for (var i = 0; i < versions.Count; i++)
            {
                // Rows come newest first, so the version before versions[i] is versions[i + 1]:
                // with versions 3, 2, 1, version 3 is compared with 2.
                var v = versions[i];
                history.Add(new JsonObject
                {
                    ["version"] = v.Version,
                    ["author"] = v.Author,
                    ["reason"] = v.Reason,
                    ["savedAt"] = Utc(v.CreatedAt),
                    ["document"] = v.Document.ToNode(),
                    ["changes"] = new JsonArray(SettingsDiff.Between(i + 1 < versions.Count ? versions[i + 1].Document : null, v.Document)
                        .Select(c => (JsonNode)new JsonObject { ["path"] = c.Path, ["before"] = c.Before, ["after"] = c.After }).ToArray()),
                });
            }
            // current is the first row's version, or null for a game with none saved.
            return Results.Text(new JsonObject { ["game"] = entry.Id, ["current"] = versions.FirstOrDefault()?.Version, ["versions"] = history }
                .ToJsonString(), "application/json; charset=utf-8");
        });
        api.MapGet("/audit", async (SettingsStore store) => Results.Json((await store.AuditAsync(null, 1000)).Select(e => new
        {
            game = e.GameId, @operator = e.Operator, action = e.Action, detail = e.Detail, at = Utc(e.CreatedAt),
        })));
        return app;
    }

    /// <summary>
    /// 1500 gives 1970-01-01T00:00:01.500Z; the invariant culture keeps the text independent of the
    /// server's locale.
    /// </summary>
    private static string Utc(long milliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
