/*
 * Reads and appends settings versions and audit rows in PostgreSQL, through callbacks handed to
 * TrackerStore. Versions of a game count up from 1: SeedAsync inserts the first, SaveAsync adds
 * one to the highest. A caller passes the number of the version it started from as baseVersion;
 * SaveAsync refuses when that is no longer the highest, and the unique pair of game and version
 * settles the race that this check cannot see. Stored rows become records through Read, which also
 * parses the document.
 */
using System.Data.Common;
using Npgsql;
using Tracker.Storage;

namespace Tracker.LiveSettings;

/// <summary>
/// CreatedAt is Unix time in milliseconds.
/// </summary>
internal sealed record SettingsVersion(long GameId, long Version, SettingsDocument Document, string Author, string Reason, long CreatedAt);

internal sealed record AuditEntry(long? GameId, string Operator, string Action, string Detail, long CreatedAt);

/// <summary>
/// Unchanged and ChangedMeanwhile both mean that nothing was written.
/// </summary>
internal enum SaveOutcome { Saved, Unchanged, ChangedMeanwhile }

/// <summary>
/// Changes is filled only for Saved.
/// </summary>
internal sealed record SaveResult(SaveOutcome Outcome, long Version, IReadOnlyList<SettingsChange> Changes);

/// <summary>The saved versions of every game's live settings and the audit log of the changes.
/// A change never edits a version: it adds the next one, in the same transaction as its audit row.</summary>
internal sealed class SettingsStore(TrackerStore store)
{
    /// <summary>
    /// Null means no saved version; LiveGameSettings then answers from the configuration.
    /// </summary>
    public Task<long?> CurrentVersionAsync(long gameId) => store.ReadAsync(c =>
        Sql.Scalar(c, null, "SELECT MAX(version) FROM settings_versions WHERE game_id = @game", ("@game", gameId))
            is { } v ? Convert.ToInt64(v) : (long?)null);

    public Task<SettingsVersion?> FindAsync(long gameId, long version) => store.ReadAsync(c =>
        Sql.Rows(c, $"{Select} WHERE game_id = @game AND version = @version", Read, ("@game", gameId), ("@version", version))
            .SingleOrDefault());

    /// <summary>
    /// These are two separate reads: a version saved between them is not seen, but the one found is
    /// still there, because saving only adds rows.
    /// </summary>
    public async Task<SettingsVersion?> CurrentAsync(long gameId) =>
        await CurrentVersionAsync(gameId) is { } version ? await FindAsync(gameId, version) : null;

    /// <summary>
    /// Callers rely on the newest-first order: they take the row after a version as the one before
    /// it.
    /// </summary>
    public Task<List<SettingsVersion>> HistoryAsync(long gameId, int limit) => store.ReadAsync(c =>
        Sql.Rows(c, $"{Select} WHERE game_id = @game ORDER BY version DESC LIMIT {limit}", Read, ("@game", gameId)));

    /// <summary>The latest entries, of one game or (null) of all.</summary>
    public Task<List<AuditEntry>> AuditAsync(long? gameId, int limit) => store.ReadAsync(c =>
        Sql.Rows(c, $"""
            SELECT game_id, operator, action, detail, created_at FROM audit_log
            {(gameId is null ? "" : "WHERE game_id = @game")} ORDER BY created_at DESC, id DESC LIMIT {limit}
            """, r => new AuditEntry(r.IsDBNull(0) ? null : Sql.Long(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), Sql.Long(r, 4)),
            ("@game", gameId ?? 0)));

    /// <summary>Version 1 from the configuration file, once per game: instances starting together
    /// on one database make it once between them.</summary>
    public Task SeedAsync(long gameId, SettingsDocument document, long now) => store.WriteAsync(u =>
    {
        // When version 1 exists, added is 0 and no audit row follows, so a restart leaves no
        // trace. ON CONFLICT needs a unique constraint on (game_id, version), the same one
        // SaveAsync leans on.
        var added = u.Execute("""
            INSERT INTO settings_versions (game_id, version, document, author, reason, created_at)
            VALUES (@game, 1, @document, @author, @reason, @now)
            ON CONFLICT (game_id, version) DO NOTHING
            """, ("@game", gameId), ("@document", document.ToJson()), ("@author", "appsettings.json"),
            ("@reason", "first version, from the configuration file"), ("@now", now));
        if (added == 1)
            Audit(u, gameId, "appsettings.json", "settings seeded", "version 1", now);
        return added;
    });

    /// <summary>Saves <paramref name="document"/> as the version after <paramref name="baseVersion"/>,
    /// unless another change came first or nothing differs.</summary>
    public async Task<SaveResult> SaveAsync(long gameId, long baseVersion, SettingsDocument document, string author,
        string reason, string action, long now)
    {
        try
        {
            return await store.WriteAsync(u =>
            {
                // 0 stands for a game without versions, so its first save needs baseVersion 0 and
                // makes version 1.
                var current = u.Scalar("SELECT MAX(version) FROM settings_versions WHERE game_id = @game", ("@game", gameId))
                    is { } v ? Convert.ToInt64(v) : 0;
                // With baseVersion 4 and version 5 already saved, current is 5 and the save is
                // refused, so the other change is not silently replaced.
                if (current != baseVersion)
                    return new SaveResult(SaveOutcome.ChangedMeanwhile, current, []);
                // With no earlier version previous is null, and each value of the document counts
                // as a change.
                var previous = u.Scalar("SELECT document FROM settings_versions WHERE game_id = @game AND version = @version",
                    ("@game", gameId), ("@version", current)) is string text ? SettingsDocument.Parse(text) : null;
                var changes = SettingsDiff.Between(previous, document);
                if (changes.Count == 0)
                    return new SaveResult(SaveOutcome.Unchanged, current, []);
                var next = current + 1;
                u.Execute("""
                    INSERT INTO settings_versions (game_id, version, document, author, reason, created_at)
                    VALUES (@game, @version, @document, @author, @reason, @now)
                    """, ("@game", gameId), ("@version", next), ("@document", document.ToJson()), ("@author", author),
                    ("@reason", reason), ("@now", now));
                // The detail reads like "version 5: easier start (settings.lives: 3 → 5)".
                Audit(u, gameId, author, action, $"version {next}: {reason} ({SettingsDiff.Summary(changes)})", now);
                return new SaveResult(SaveOutcome.Saved, next, changes);
            });
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // Another instance saved the same next version between our read and our insert.
            return new SaveResult(SaveOutcome.ChangedMeanwhile, baseVersion, []);
        }
    }

    /// <summary>
    /// Runs on the caller's DbUnit, so the audit row is committed or dropped together with the
    /// change it describes.
    /// </summary>
    private static void Audit(DbUnit u, long? gameId, string author, string action, string detail, long now) =>
        u.Execute("""
            INSERT INTO audit_log (game_id, operator, action, detail, created_at) VALUES (@game, @operator, @action, @detail, @now)
            """, ("@game", gameId), ("@operator", author), ("@action", action), ("@detail", detail), ("@now", now));

    /// <summary>
    /// Read picks these columns by position, so a change of their order must be made in both.
    /// </summary>
    private const string Select = "SELECT game_id, version, document, author, reason, created_at FROM settings_versions";

    private static SettingsVersion Read(DbDataReader r) =>
        new(Sql.Long(r, 0), Sql.Long(r, 1), SettingsDocument.Parse(r.GetString(2)), r.GetString(3), r.GetString(4), Sql.Long(r, 5));
}
