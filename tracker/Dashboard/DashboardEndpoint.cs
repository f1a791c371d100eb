using System.Globalization;
using System.Net;
using Tracker.Configuration;
using Tracker.Storage;

namespace Tracker.Dashboard;

/// <summary>GET "/tracker/dashboard[?game=ID]". It shows device data and receipts, so by default
/// only callers on this machine may see it (Tracker:DashboardAllowRemote opens it).</summary>
internal static class DashboardEndpoint
{
    public static RouteHandlerBuilder MapDashboard(this RouteGroupBuilder group, bool allowRemote) =>
        group.MapGet("/dashboard", (HttpContext context, GameCatalog games, TrackerStore store) =>
            RenderAsync(context, games, store, allowRemote));

    private static async Task RenderAsync(HttpContext context, GameCatalog games, TrackerStore store, bool allowRemote)
    {
        var response = context.Response;
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        response.Headers.XContentTypeOptions = "nosniff";
        response.ContentType = "text/html; charset=utf-8";
        if (!allowRemote && context.Connection.RemoteIpAddress is { } remote && !IPAddress.IsLoopback(remote))
        {
            response.StatusCode = StatusCodes.Status403Forbidden;
            await response.WriteAsync(Message("The dashboard is open only to this machine (set Tracker:DashboardAllowRemote)."));
            return;
        }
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
        if (string.IsNullOrEmpty(requested))
            return games.All.FirstOrDefault();
        return long.TryParse(requested, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? games.Find(id) : null;
    }

    private static string Message(string text) =>
        new Html().Raw("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Tracker dashboard</title></head><body>")
            .Element("p", text).Raw("</body></html>").ToString();
}
