namespace Tracker.Storage.Migrations;

/// <summary>A resent upload is known by one row per upload (player, upload key) instead of a
/// unique key on every progress row: each stored record then costs the writer one B-tree insert
/// less, and an upload's records are taken or refused together (they always were stored in one
/// transaction). The keys of the uploads stored so far come along, so their resends stay known.
/// SQLite cannot drop a table's unique constraint, so the progress table is copied without it.</summary>
internal static class M008UploadKeys
{
    private const string Columns = "id, game_id, player_id, step_name, status, step_count, step_duration, batch_hash, received_at";

    public static IEnumerable<string> Statements(SqlDialect dialect) => Steps(dialect, copy: true);

    /// <summary>A new database's progress table is empty: it is made again without the key instead.</summary>
    public static IEnumerable<string> OnNewDatabase(SqlDialect dialect) => Steps(dialect, copy: false);

    private static IEnumerable<string> Steps(SqlDialect dialect, bool copy)
    {
        var sqlite = dialect == SqlDialect.Sqlite;
        yield return $"""
            CREATE TABLE progress_uploads (
                player_id BIGINT NOT NULL,
                batch_hash TEXT NOT NULL,
                PRIMARY KEY (player_id, batch_hash)){(sqlite ? " WITHOUT ROWID" : "")}
            """;
        yield return "INSERT INTO progress_uploads (player_id, batch_hash) SELECT DISTINCT player_id, batch_hash FROM progress";
        if (!sqlite)
        {
            yield return "ALTER TABLE progress DROP CONSTRAINT IF EXISTS progress_player_id_step_name_status_batch_hash_key";
            yield break;
        }
        if (!copy)
            yield return "DROP TABLE progress";
        yield return $"""
            CREATE TABLE {(copy ? "progress_without_keys" : "progress")} (
                id {dialect.IdColumn},
                game_id BIGINT NOT NULL,
                player_id BIGINT NOT NULL,
                step_name TEXT NOT NULL,
                status BIGINT NOT NULL,
                step_count BIGINT NOT NULL,
                step_duration BIGINT NOT NULL,
                batch_hash TEXT NOT NULL,
                received_at BIGINT NOT NULL)
            """;
        if (copy)
        {
            yield return $"INSERT INTO progress_without_keys ({Columns}) SELECT {Columns} FROM progress";
            yield return "DROP TABLE progress";
            yield return "ALTER TABLE progress_without_keys RENAME TO progress";
        }
        yield return "CREATE INDEX progress_by_time ON progress (game_id, received_at)";
    }
}
