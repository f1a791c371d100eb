/*
 * Answers a GET for one console view: the view and game are looked up first, and either one
 * missing gives a 404. The query text is then parsed into a range, which the view reads into a
 * report. Input the parser or view rejects leaves no report, only the message and the typed dates
 * for the form.
 */
using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Tracker.Configuration;
using Tracker.Views;

namespace Tracker.Pages;

/// <summary>Any view of the console: the filter form, its warnings, and each table with its chart
/// and its CSV and JSON export links. It shows exactly what the API exports.</summary>
internal sealed class ViewPageModel(GameCatalog games, ViewCatalog views, TimeProvider time) : ConsolePageModel(games)
{
    public IConsoleView View { get; private set; } = null!;
    public ViewReport? Result { get; private set; }
    public string? Error { get; private set; }
    public string From { get; private set; } = "";
    public string To { get; private set; } = "";
    public bool Weekly { get; private set; }

    public async Task<IActionResult> OnGetAsync(string? view, string? game, string? from, string? to, string? weekly)
    {
        var found = views.Find(view ?? "activity");
        if (found is null || !SelectGame(game))
            return NotFound();
        View = found;
        // Taken once in UTC, so parsing and reading agree on the day even if midnight passes
        // between them.
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        try
        {
            var query = ViewQuery.Parse(Game!.Id, from, to, weekly, today);
            (From, To, Weekly) = (Day(query.From), Day(query.To), query.Weekly);
            Result = await found.ReadAsync(query, today);
        }
        catch (ViewInputException e)
        {
            (From, To, Error) = (from ?? "", to ?? "", e.Message);
            // The page is still rendered, but with status 400.
            Response.StatusCode = StatusCodes.Status400BadRequest;
        }
        return Page();
    }

    public string ExportQuery => $"game={Game!.Id}&from={From}&to={To}" + (Weekly ? "&weekly=1" : "");

    /// <summary>
    /// The invariant culture keeps the Gregorian year whatever the server's culture.
    /// </summary>
    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
