/*
 * Serves the console's views over HTTP, with one sign-in policy set on the route group and so
 * shared by the three endpoints. The JSON and CSV endpoints both start in ReadAsync, which checks
 * the view name, then the game, then the dates, and returns either a finished report or an error
 * result. Only then does ViewFormat write the report out, so bad input is answered with a 404 or
 * 400 before any output begins.
 */
using System.Globalization;
using System.Text.Json;
using Tracker.Access;
using Tracker.Configuration;

namespace Tracker.Views;

/// <summary>Every view as JSON ("/tracker/api/views/NAME?game=&amp;from=&amp;to=&amp;weekly=") and each of
/// its tables as CSV ("/tracker/api/views/NAME/TABLE.csv?..."), under the console's sign-in.</summary>
internal static class ViewApi
{
    public static IEndpointRouteBuilder MapViewApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup(ConsoleAccess.ApiPath).RequireAuthorization(ConsoleAccess.ViewerPolicy);
        api.MapGet("/views", (ViewCatalog views) => Results.Json(views.All.Select(v => new { name = v.Name, title = v.Title })));
        api.MapGet("/views/{name}", async (string name, HttpContext context, ViewCatalog views, GameCatalog games, TimeProvider time) =>
        {
            var (view, game, error) = await ReadAsync(name, context, views, games, time);
            if (error is not null)
                return error;
            return Results.Stream(async stream =>
            {
                // WriteJson never flushes, so the text stays in the writer until this asynchronous
                // disposal sends it; Kestrel refuses synchronous writes by default.
                await using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                ViewFormat.WriteJson(writer, view!, game!.Game.Name);
            }, "application/json; charset=utf-8");
        });
        api.MapGet("/views/{name}/{table}.csv", async (string name, string table, HttpContext context, ViewCatalog views, GameCatalog games, TimeProvider time) =>
        {
            var (view, game, error) = await ReadAsync(name, context, views, games, time);
            if (error is not null)
                return error;
            // The whole view has been read by now, even for one table. Table names match by exact
            // case.
            var found = view!.Tables.FirstOrDefault(t => t.Name == table);
            if (found is null)
                return Results.NotFound(new { error = $"view {name} has no table {table}" });
            context.Response.Headers.ContentDisposition = string.Create(CultureInfo.InvariantCulture,
                $"attachment; filename=\"{name}-{table}-game{game!.Id}-{view.Query.From:yyyy-MM-dd}-{view.Query.To:yyyy-MM-dd}.csv\"");
            return Results.Text(ViewFormat.Csv(found), "text/csv; charset=utf-8");
        });
        return app;
    }

    /// <summary>The view asked for by the request, or the answer that says what is wrong with it.</summary>
    public static async Task<(ViewReport? View, GameEntry? Game, IResult? Error)> ReadAsync(string name, HttpContext context,
        ViewCatalog views, GameCatalog games, TimeProvider time)
    {
        var view = views.Find(name);
        if (view is null)
            return (null, null, Results.NotFound(new { error = $"no view {name}" }));
        var query = context.Request.Query;
        var game = games.FindRequested(query["game"]);
        if (game is null)
            return (null, null, Results.NotFound(new { error = "no such game" }));
        // Taken once, so that the default range and the view agree on the day even when midnight
        // UTC passes during the request.
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        try
        {
            // A parameter sent twice arrives joined by a comma, so a repeated "from" fails as a
            // malformed day. The try also covers the view's own read, so a ViewInputException
            // thrown there becomes a 400 too.
            var parsed = ViewQuery.Parse(game.Id, query["from"], query["to"], query["weekly"], today);
            return (await view.ReadAsync(parsed, today), game, null);
        }
        catch (ViewInputException e)
        {
            return (null, null, Results.BadRequest(new { error = e.Message }));
        }
    }
}
