namespace Tracker.Storage.Migrations;

/// <summary>The console's part of version 1: operators, settings versions with their audit, the
/// record of every "/initialize" (a session starts there), and the indexes the views read by.
/// Landed databases have run it: a console table or index added later is a new migration.</summary>
internal static class M001ConsoleTables
{
    public static IEnumerable<string> Statements(SqlDialect dialect)
    {
        var id = dialect.IdColumn;
        yield return $"""
            CREATE TABLE IF NOT EXISTS operators (
                id {id},
                name TEXT NOT NULL UNIQUE,
                role TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                failed_attempts BIGINT NOT NULL,
                locked_until BIGINT NOT NULL,
                created_at BIGINT NOT NULL)
            """;
        // One row per saved state of a game's live settings; the highest version is answered.
        yield return $"""
            CREATE TABLE IF NOT EXISTS settings_versions (
                id {id},
                game_id BIGINT NOT NULL,
                version BIGINT NOT NULL,
                document TEXT NOT NULL,
                author TEXT NOT NULL,
                reason TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                UNIQUE (game_id, version))
            """;
        yield return $"""
            CREATE TABLE IF NOT EXISTS audit_log (
                id {id},
                game_id BIGINT,
                operator TEXT NOT NULL,
                action TEXT NOT NULL,
                detail TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """;
        yield return $"""
            CREATE TABLE IF NOT EXISTS initializations (
                id {id},
                game_id BIGINT NOT NULL,
                player_id BIGINT NOT NULL,
                received_at BIGINT NOT NULL)
            """;
        yield return "CREATE INDEX IF NOT EXISTS initializations_by_time ON initializations (game_id, received_at)";
        yield return "CREATE INDEX IF NOT EXISTS initializations_by_player ON initializations (player_id, received_at)";
        yield return "CREATE INDEX IF NOT EXISTS players_by_install ON players (game_id, created_at)";
        yield return "CREATE INDEX IF NOT EXISTS progress_by_time ON progress (game_id, received_at)";
        yield return "CREATE INDEX IF NOT EXISTS session_data_by_time ON session_data (game_id, received_at)";
        yield return "CREATE INDEX IF NOT EXISTS sessions_by_time ON sessions (game_id, received_at)";
        yield return "CREATE INDEX IF NOT EXISTS payments_by_time ON payments (game_id, received_at)";
        yield return "CREATE INDEX IF NOT EXISTS performance_by_time ON performance (game_id, received_at)";
    }
}
