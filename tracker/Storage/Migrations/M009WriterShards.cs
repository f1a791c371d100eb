namespace Tracker.Storage.Migrations;

/// <summary>Every rollup table gets a writer shard in its key, so that each writer connection adds
/// to rows of its own and writers on the same day no longer wait for each other's row locks; the
/// views sum the shards. The rows stored so far become shard 0 (summed per key). A table's key cannot be changed in
/// place on SQLite, so each table is copied (the same statements serve both stores).</summary>
internal static class M009WriterShards
{
    private sealed record Table(string Name, string[] Keys, string[] Sums);

    private static readonly Table[] Tables =
    [
        new("rollup_days", ["game_id BIGINT", "day BIGINT"],
            ["active_players", "new_players", "session_reports", "play_seconds", "ad_impressions", "payments"]),
        new("rollup_retention", ["game_id BIGINT", "cohort_day BIGINT", "day_offset BIGINT"], ["players"]),
        new("rollup_steps", ["game_id BIGINT", "day BIGINT", "step_name TEXT"],
            ["players_reached", "players_completed", "records", "attempts", "duration_seconds"]),
        new("rollup_step_durations", ["game_id BIGINT", "day BIGINT", "step_name TEXT", "bucket BIGINT"], ["records"]),
        new("rollup_revenue", ["game_id BIGINT", "day BIGINT", "currency TEXT"], ["payments", "amount_micros"]),
        new("rollup_funnel", ["game_id BIGINT", "day BIGINT", "step_name TEXT"], ["players_reached", "players_completed"]),
        new("rollup_completion_times", ["game_id BIGINT", "day BIGINT", "step_name TEXT", "seconds BIGINT"], ["players"]),
        new("rollup_sessions", ["game_id BIGINT", "day BIGINT"], ["sessions", "milliseconds"]),
        new("rollup_session_lengths", ["game_id BIGINT", "day BIGINT", "bucket BIGINT"], ["sessions"]),
        new("rollup_purchases", ["game_id BIGINT", "day BIGINT", "currency TEXT"], ["purchases", "revenue_micros", "restores"]),
        new("rollup_performance", ["game_id BIGINT", "day BIGINT", "device_model TEXT", "quality_setting BIGINT"],
            ["reports", "initial_fps", "final_fps"]),
        new("rollup_ab_groups", ["game_id BIGINT", "test_id BIGINT", "group_id BIGINT", "cohort_day BIGINT"], ["players", "day_one_players"]),
        new("rollup_ab_steps", ["game_id BIGINT", "test_id BIGINT", "group_id BIGINT", "cohort_day BIGINT", "step_name TEXT"],
            ["players_reached", "players_completed"]),
    ];

    public static IEnumerable<string> Statements(SqlDialect dialect) => Steps(dialect, copy: true);

    /// <summary>A new database's rollup tables are empty: each is made again with its shard instead.</summary>
    public static IEnumerable<string> OnNewDatabase(SqlDialect dialect) => Steps(dialect, copy: false);

    private static IEnumerable<string> Steps(SqlDialect dialect, bool copy)
    {
        foreach (var table in Tables)
        {
            var keys = table.Keys.Select(k => k.Split(' ')[0]).ToArray();
            var columns = string.Join(", ", keys.Concat(table.Sums));
            var sums = string.Join(", ", table.Sums.Select(s => $"SUM({s})"));
            if (!copy)
                yield return $"DROP TABLE {table.Name}";
            yield return $"""
                CREATE TABLE {table.Name}{(copy ? "_sharded" : "")} (
                    {string.Join(",\n", table.Keys.Select(k => $"{k} NOT NULL"))},
                    shard BIGINT NOT NULL,
                    {string.Join(",\n", table.Sums.Select(s => $"{s} BIGINT NOT NULL"))},
                    PRIMARY KEY ({string.Join(", ", keys)}, shard))
                """;
            if (!copy)
                continue;
            // Summed by key: a table that has shards already (a step run again by hand) keeps its totals.
            yield return $"""
                INSERT INTO {table.Name}_sharded ({columns}, shard)
                SELECT {string.Join(", ", keys)}, {sums}, 0 FROM {table.Name} GROUP BY {string.Join(", ", keys)}
                """;
            yield return $"DROP TABLE {table.Name}";
            yield return $"ALTER TABLE {table.Name}_sharded RENAME TO {table.Name}";
            if (dialect == SqlDialect.Postgres)
                yield return $"ALTER TABLE {table.Name} RENAME CONSTRAINT {table.Name}_sharded_pkey TO {table.Name}_pkey";
        }
    }
}
