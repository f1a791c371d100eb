/*
 * Yields the SQL that creates the ingestion tables, followed by the console's statements. Both
 * parts are lazy sequences, so nothing runs here: the caller executes each statement in the order
 * it is yielded. The dialect supplies only the id column definitions; the rest of the text is the
 * same for each database.
 */
namespace Tracker.Storage.Migrations;

/// <summary>The first tables. A tracker from before versioned migrations created exactly these
/// (with "IF NOT EXISTS"), so its database counts as version 1 once this has run over it. Times are
/// milliseconds since 1970 UTC.</summary>
internal static class M001Tables
{
    /// <summary>
    /// The order matters: the console part creates indexes on players, progress, sessions and other
    /// tables that the ingestion part must have created first.
    /// </summary>
    public static IEnumerable<string> Statements(SqlDialect dialect) => Ingestion(dialect).Concat(M001ConsoleTables.Statements(dialect));

    private static IEnumerable<string> Ingestion(SqlDialect dialect)
    {
        var id = dialect.IdColumn;
        // IF NOT EXISTS skips a table that is already there without comparing columns, so a column
        // edited here would not reach an existing database. The unique pair allows one row per
        // device in a game, while the same device_id in two games makes two players.
        yield return $"""
            CREATE TABLE IF NOT EXISTS players (
                id {dialect.PlayerIdColumn},
                game_id BIGINT NOT NULL,
                device_id TEXT NOT NULL,
                platform BIGINT NOT NULL,
                environment BIGINT,
                user_age BIGINT,
                lang TEXT,
                device_model TEXT,
                device_os TEXT,
                client_version TEXT,
                advertiser_id TEXT,
                push_token TEXT,
                ab_test_id BIGINT,
                ab_test_group BIGINT,
                initialize_count BIGINT NOT NULL,
                created_at BIGINT NOT NULL,
                last_seen_at BIGINT NOT NULL,
                UNIQUE (game_id, device_id))
            """;
        // One row per step key per upload; the batch hash makes a resent upload a no-op.
        yield return $"""
            CREATE TABLE IF NOT EXISTS progress (
                id {id},
                game_id BIGINT NOT NULL,
                player_id BIGINT NOT NULL,
                step_name TEXT NOT NULL,
                status BIGINT NOT NULL,
                step_count BIGINT NOT NULL,
                step_duration BIGINT NOT NULL,
                batch_hash TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                UNIQUE (player_id, step_name, status, batch_hash))
            """;
        // The unique key above starts with player_id, so it does not serve lookups by game and
        // step; this index does.
        yield return "CREATE INDEX IF NOT EXISTS progress_by_step ON progress (game_id, step_name, status)";
        yield return $"""
            CREATE TABLE IF NOT EXISTS sessions (
                id {id},
                game_id BIGINT NOT NULL,
                player_id BIGINT NOT NULL,
                duration BIGINT NOT NULL,
                rewarded BIGINT NOT NULL,
                interstitial BIGINT NOT NULL,
                banner BIGINT NOT NULL,
                received_at BIGINT NOT NULL)
            """;
        // A player has at most one row per entry_key, so a second plain insert of the same key
        // fails. confirmed_at may be NULL, unlike received_at, so a row can exist before it has a
        // confirmation time.
        yield return $"""
            CREATE TABLE IF NOT EXISTS session_data (
                id {id},
                game_id BIGINT NOT NULL,
                player_id BIGINT NOT NULL,
                entry_key TEXT NOT NULL,
                duration BIGINT NOT NULL,
                impressions BIGINT NOT NULL,
                impression_data TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                confirmed_at BIGINT,
                UNIQUE (player_id, entry_key))
            """;
        yield return "CREATE INDEX IF NOT EXISTS session_data_by_key ON session_data (game_id, entry_key)";
        // Only the id is unique here, so the table itself accepts the same receipt twice. The
        // price is kept as text, and it and the currency may be missing.
        yield return $"""
            CREATE TABLE IF NOT EXISTS payments (
                id {id},
                game_id BIGINT NOT NULL,
                player_id BIGINT NOT NULL,
                is_subscription BIGINT NOT NULL,
                receipt TEXT NOT NULL,
                price TEXT,
                currency TEXT,
                user_initiated BIGINT NOT NULL,
                received_at BIGINT NOT NULL)
            """;
        // Rows carry the device model and system but no player_id, so they cannot be joined to a
        // player.
        yield return $"""
            CREATE TABLE IF NOT EXISTS performance (
                id {id},
                game_id BIGINT NOT NULL,
                device_model TEXT,
                device_os TEXT,
                quality_setting BIGINT NOT NULL,
                initial_fps BIGINT NOT NULL,
                final_fps BIGINT NOT NULL,
                received_at BIGINT NOT NULL)
            """;
    }
}
