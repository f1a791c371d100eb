using System.Globalization;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Tracker.Access;
using Tracker.Configuration;

namespace Tracker.Pages;

/// <summary>What every console page has: the games to choose from, the chosen one, and whether
/// the operator may change things.</summary>
internal abstract class ConsolePageModel(GameCatalog games) : PageModel
{
    public IReadOnlyList<GameEntry> Games { get; } = games.All.ToList();
    public GameEntry? Game { get; private set; }
    public bool CanEdit => User.IsInRole(OperatorRole.Editor);
    public string OperatorName => User.Identity?.Name ?? ConsoleAccess.LocalOperator;

    /// <summary>Picks the requested game (the first when none is asked for); false when unknown.</summary>
    protected bool SelectGame(string? requested)
    {
        Game = games.FindRequested(requested);
        ViewData["GameId"] = Game?.Id;
        return Game is not null;
    }

    public static string GameLabel(GameEntry game) => game.Game.Name.Length > 0 ? $"{game.Game.Name} ({game.Id})" : $"game {game.Id}";

    public static string Utc(long milliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
}
