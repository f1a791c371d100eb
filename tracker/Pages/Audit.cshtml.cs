using Microsoft.AspNetCore.Mvc;
using Tracker.Configuration;
using Tracker.LiveSettings;

namespace Tracker.Pages;

/// <summary>Every change made through the console, newest first, for all games.</summary>
internal sealed class AuditModel(GameCatalog games, SettingsStore store) : ConsolePageModel(games)
{
    public IReadOnlyList<AuditEntry> Entries { get; private set; } = [];

    public async Task<IActionResult> OnGetAsync(string? game)
    {
        SelectGame(game);
        Entries = await store.AuditAsync(null, 500);
        return Page();
    }
}
