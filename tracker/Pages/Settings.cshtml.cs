/*
 * Serves the settings page: a GET shows the current version in the form, one post handler saves
 * the form and another rolls back. Both posts check the game and the editor role, then call
 * SettingsStore.SaveAsync with the posted baseVersion, and AnswerAsync turns the outcome into a
 * redirect or the page again. SelectGame must succeed first, since loading and saving use Game.
 * RefusedAsync rebuilds the page with LoadAsync and FillForm, then lays the operator's text over
 * it.
 */
using Microsoft.AspNetCore.Mvc;
using Tracker.Configuration;
using Tracker.LiveSettings;

namespace Tracker.Pages;

/// <summary>A game's live settings: the current version, a form that saves the next one (editors),
/// and the history with each version's changes and a roll-back button.</summary>
internal sealed class SettingsModel(GameCatalog games, SettingsStore store, TimeProvider time, ILogger<SettingsModel> log)
    : ConsolePageModel(games)
{
    private const int HistoryLength = 50;

    /// <summary>
    /// Null when the game has no saved version.
    /// </summary>
    public SettingsVersion? Current { get; private set; }
    public IReadOnlyList<(SettingsVersion Version, IReadOnlyList<SettingsChange> Changes)> History { get; private set; } = [];
    /// <summary>
    /// Set when a post is refused, while Notice reports a save that went through.
    /// </summary>
    public string? Message { get; private set; }
    public string? Notice { get; private set; }

    // The form's fields: the current version's, or what the operator sent when it was refused.
    public string GameSettingsText { get; private set; } = "";
    public string SettingsText { get; private set; } = "";
    public string QualityText { get; private set; } = "";
    public string AbTestText { get; private set; } = "";
    public string ReasonText { get; private set; } = "";

    /// <summary>
    /// saved comes from the redirect after a save and only drives the notice.
    /// </summary>
    public async Task<IActionResult> OnGetAsync(string? game, long? saved)
    {
        if (!SelectGame(game))
            return NotFound();
        await LoadAsync();
        FillForm(Current?.Document);
        if (saved is { } version)
            Notice = $"Saved as version {version}: the next \"/initialize\" answers it.";
        return Page();
    }

    public async Task<IActionResult> OnPostSaveAsync(string? game, long baseVersion, string? gameSettings, string? settings,
        string? qualitySetting, string? abTest, string? reason)
    {
        if (!SelectGame(game))
            return NotFound();
        // Checked in the handler itself, since a post can arrive without the page having offered
        // the form.
        if (!CanEdit)
            return Forbid();
        SettingsDocument document;
        try
        {
            // Throwing here sends a missing reason down the same path as bad settings text, which
            // keeps what was typed.
            if (string.IsNullOrWhiteSpace(reason))
                throw new SettingsInputException("Say why in the reason: the audit log keeps it.");
            document = SettingsDocument.FromInput(gameSettings ?? "", settings ?? "", qualitySetting, abTest);
        }
        catch (SettingsInputException e)
        {
            return await RefusedAsync(e.Message, gameSettings, settings, qualitySetting, abTest, reason);
        }
        var result = await store.SaveAsync(Game!.Id, baseVersion, document, OperatorName, reason.Trim(), "settings saved", Now);
        return await AnswerAsync(result, gameSettings, settings, qualitySetting, abTest, reason);
    }

    public async Task<IActionResult> OnPostRollbackAsync(string? game, long version, long baseVersion, string? reason)
    {
        if (!SelectGame(game))
            return NotFound();
        if (!CanEdit)
            return Forbid();
        var target = await store.FindAsync(Game!.Id, version);
        if (target is null)
            return NotFound();
        var why = $"roll back to version {version}" + (string.IsNullOrWhiteSpace(reason) ? "" : $": {reason.Trim()}");
        // A roll-back adds a version: going back from 7 to 3 saves the content of 3 as version 8.
        // If the content already matches the current version, the outcome is Unchanged.
        var result = await store.SaveAsync(Game.Id, baseVersion, target.Document, OperatorName, why, "rolled back", Now);
        return await AnswerAsync(result, null, null, null, null, null);
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task<IActionResult> AnswerAsync(SaveResult result, string? gameSettings, string? settings, string? quality,
        string? abTest, string? reason)
    {
        switch (result.Outcome)
        {
            case SaveOutcome.Saved:
                log.LogInformation("Operator {Operator} saved settings version {Version} of game {GameId}", OperatorName, result.Version, Game!.Id);
                // After the redirect, reloading the page repeats the GET and not the save.
                return Redirect($"/tracker/dashboard/settings?game={Game.Id}&saved={result.Version}");
            case SaveOutcome.Unchanged:
                return await RefusedAsync("Nothing changed: no new version was made.", gameSettings, settings, quality, abTest, reason);
            default:
                return await RefusedAsync(
                    $"Version {result.Version} was saved by someone else meanwhile. Your text is kept below: compare it with the history and save again.",
                    gameSettings, settings, quality, abTest, reason, conflict: true);
        }
    }

    private async Task<IActionResult> RefusedAsync(string message, string? gameSettings, string? settings, string? quality,
        string? abTest, string? reason, bool conflict = false)
    {
        // Read again, so that Current and History include a version saved meanwhile.
        await LoadAsync();
        FillForm(Current?.Document);
        // A roll-back passes null, having no typed text to keep; the form then stays on the
        // current version.
        if (gameSettings is not null)
        {
            GameSettingsText = gameSettings;
            SettingsText = settings ?? "";
            QualityText = quality ?? "";
            AbTestText = abTest ?? "";
            ReasonText = reason ?? "";
        }
        Message = message;
        // 409 is for a save overtaken by another; bad input and an unchanged document answer 400.
        Response.StatusCode = conflict ? StatusCodes.Status409Conflict : StatusCodes.Status400BadRequest;
        return Page();
    }

    private async Task LoadAsync()
    {
        // One row more than is shown, so that the last shown version has its predecessor to
        // compare with: of 60 versions, 60 to 10 are loaded, 60 to 11 shown, and 11 is compared
        // with 10.
        var versions = await store.HistoryAsync(Game!.Id, HistoryLength + 1);
        Current = versions.FirstOrDefault();
        History = versions.Take(HistoryLength)
            .Select((v, i) => (v, (IReadOnlyList<SettingsChange>)SettingsDiff.Between(i + 1 < versions.Count ? versions[i + 1].Document : null, v.Document)))
            .ToList();
    }

    private void FillForm(SettingsDocument? document)
    {
        // A game without versions leaves the fields as empty strings.
        if (document is null)
            return;
        GameSettingsText = SettingsDocument.Pretty(document.GameSettings);
        SettingsText = SettingsDocument.Pretty(document.Settings);
        QualityText = document.QualitySetting?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";
        // AbTestNode has the shape ParseAbTest reads, so the text can be sent back unedited.
        AbTestText = document.AbTest is { } test ? SettingsDocument.Pretty(SettingsDocument.AbTestNode(test)) : "";
    }
}
