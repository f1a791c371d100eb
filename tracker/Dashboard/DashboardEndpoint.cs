/*
 * Answers the dashboard request by choosing a game, reading its data from the store and passing
 * both to DashboardPage. The route requires the viewer policy, so authorization comes before any
 * of this runs. An unknown or malformed game id ends in a small 404 page without touching the
 * store.
 */
using System.Globalization;
using Tracker.Access;
using Tracker.Configuration;
using Tracker.Storage;

namespace Tracker.Dashboard;

/// <summary>GET "/tracker/dashboard[?game=ID]". It shows device data and receipts: operators only.</summary>
internal static class DashboardEndpoint
{
    public static RouteHandlerBuilder MapDashboard(this RouteGroupBuilder group) =>
        group.MapGet("/dashboard", (HttpContext context, GameCatalog games, TrackerStore store) =>
            RenderAsync(context, games, store)).RequireAuthorization(ConsoleAccess.ViewerPolicy);

    private static async Task RenderAsync(HttpContext context, GameCatalog games, TrackerStore store)
    {
        var response = context.Response;
        // Blocks scripts and external resources but permits the inline style element DashboardPage
        // writes. Headers have to be set before the first write, which starts the response.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        response.Headers.XContentTypeOptions = "nosniff";
        response.ContentType = "text/html; charset=utf-8";
        var game = Select(context.Request.Query["game"], games);
        if (game is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            await response.WriteAsync(Message("No such game."));
            return;
        }
        var data = await store.ReadDashboardAsync(game.Id);
        await response.WriteAsync(DashboardPage.Render(game, games.All, data));
    }

    private static GameEntry? Select(string? requested, GameCatalog games)
    {
        // Without an id the first game is shown; with no games at all this is null and leads to
        // the 404.
        if (string.IsNullOrEmpty(requested))
            return games.All.FirstOrDefault();
        // NumberStyles.None takes digits only, so "+7", "-7" or " 7" count as no such game.
        return long.TryParse(requested, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? games.Find(id) : null;
    }

    private static string Message(string text) =>
        new Html().Raw("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Tracker dashboard</title></head><body>")
            .Element("p", text).Raw("</body></html>").ToString();
}
