namespace Tracker.Storage.Migrations;

/// <summary>The A/B view's rollups: per test, group and install day, the players, those active on
/// day 1, and per step those who reached and completed it, so that the view reads a row per group
/// and step instead of every player of a test. Rolled up here once from the players and the
/// funnel's rows of schema step 5.</summary>
internal static class M006TestGroupRollups
{
    private const string Day = "86400000";

    public static IEnumerable<string> Statements(SqlDialect _)
    {
        yield return """
            CREATE TABLE rollup_ab_groups (
                game_id BIGINT NOT NULL,
                test_id BIGINT NOT NULL,
                group_id BIGINT NOT NULL,
                cohort_day BIGINT NOT NULL,
                players BIGINT NOT NULL,
                day_one_players BIGINT NOT NULL,
                PRIMARY KEY (game_id, test_id, group_id, cohort_day))
            """;
        yield return """
            CREATE TABLE rollup_ab_steps (
                game_id BIGINT NOT NULL,
                test_id BIGINT NOT NULL,
                group_id BIGINT NOT NULL,
                cohort_day BIGINT NOT NULL,
                step_name TEXT NOT NULL,
                players_reached BIGINT NOT NULL,
                players_completed BIGINT NOT NULL,
                PRIMARY KEY (game_id, test_id, group_id, cohort_day, step_name))
            """;
        yield return $"""
            INSERT INTO rollup_ab_groups (game_id, test_id, group_id, cohort_day, players, day_one_players)
            SELECT p.game_id, p.ab_test_id, p.ab_test_group, p.created_at / {Day}, COUNT(*), COUNT(d.player_id)
            FROM players p LEFT JOIN player_days d ON d.game_id = p.game_id AND d.day = p.created_at / {Day} + 1 AND d.player_id = p.id
            WHERE p.ab_test_id IS NOT NULL AND p.ab_test_group IS NOT NULL
            GROUP BY p.game_id, p.ab_test_id, p.ab_test_group, p.created_at / {Day}
            """;
        yield return $"""
            INSERT INTO rollup_ab_steps (game_id, test_id, group_id, cohort_day, step_name, players_reached, players_completed)
            SELECT p.game_id, p.ab_test_id, p.ab_test_group, p.created_at / {Day}, f.step_name, COUNT(*), SUM(f.completed)
            FROM players p JOIN player_funnel f ON f.player_id = p.id
            WHERE p.ab_test_id IS NOT NULL AND p.ab_test_group IS NOT NULL
            GROUP BY p.game_id, p.ab_test_id, p.ab_test_group, p.created_at / {Day}, f.step_name
            """;
    }
}
