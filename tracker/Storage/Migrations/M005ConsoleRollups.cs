/*
 * Supplies the SQL that creates the console's rollup and marker tables and then fills them from
 * the raw rows. The fill runs in chains: player_funnel is built, corrected and extended before
 * rollup_funnel and rollup_completion_times are counted from it, and backfill_sessions is a work
 * table that feeds the session tables and is then dropped. Purchases, payers and performance are
 * each read straight from their raw table. The strings have to run in the order they are yielded,
 * after M003Rollups and before M006TestGroupRollups, which reads player_funnel.
 */
using Tracker.Storage.Rollups;

namespace Tracker.Storage.Migrations;

/// <summary>The rollups the console's views read besides those of version 3: the funnel by its own
/// rule (a completed level reaches the next one) with each player's time to complete, sessions
/// from "/initialize" to the run's last report, purchases apart from restores, and frame rates per
/// device model. Marker tables hold a row per player and step (player_funnel), per player (the
/// current session) and per paying player and day, so that the writer counts each once across
/// instances. The rows already stored are rolled up here once.</summary>
internal static class M005ConsoleRollups
{
    /// <summary>
    /// Has to equal the divisor in M003Rollups and M006TestGroupRollups, or the day numbers of
    /// their tables would no longer line up.
    /// </summary>
    private const string Day = "86400000";

    /// <summary>
    /// The dialect is needed only by the StepNames helpers, which write the level tests and
    /// next-level names; the rest of the SQL is the same for both stores.
    /// </summary>
    public static IEnumerable<string> Statements(SqlDialect dialect)
    {
        // seconds adds up a player's durations on the step up to and including the first
        // completion, taken by lowest id: tries of 30 and 40, a completion of 20 and a replay of
        // 50 store 90. Without a completion it is the sum of all durations, and completed_day
        // stays null. The key on player and step is also what the ON CONFLICT clause below relies
        // on.
        yield return """
            CREATE TABLE player_funnel (
                game_id BIGINT NOT NULL,
                player_id BIGINT NOT NULL,
                step_name TEXT NOT NULL,
                completed BIGINT NOT NULL,
                seconds BIGINT NOT NULL,
                reached_day BIGINT NOT NULL,
                completed_day BIGINT,
                PRIMARY KEY (player_id, step_name))
            """;
        yield return """
            CREATE TABLE rollup_funnel (
                game_id BIGINT NOT NULL,
                day BIGINT NOT NULL,
                step_name TEXT NOT NULL,
                players_reached BIGINT NOT NULL,
                players_completed BIGINT NOT NULL,
                PRIMARY KEY (game_id, day, step_name))
            """;
        yield return """
            CREATE TABLE rollup_completion_times (
                game_id BIGINT NOT NULL,
                day BIGINT NOT NULL,
                step_name TEXT NOT NULL,
                seconds BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (game_id, day, step_name, seconds))
            """;
        // Keyed by player alone, so there is room for one session each: the latest.
        yield return """
            CREATE TABLE player_sessions (
                player_id BIGINT NOT NULL PRIMARY KEY,
                game_id BIGINT NOT NULL,
                started_at BIGINT NOT NULL,
                last_at BIGINT NOT NULL)
            """;
        yield return """
            CREATE TABLE rollup_sessions (
                game_id BIGINT NOT NULL,
                day BIGINT NOT NULL,
                sessions BIGINT NOT NULL,
                milliseconds BIGINT NOT NULL,
                PRIMARY KEY (game_id, day))
            """;
        yield return """
            CREATE TABLE rollup_session_lengths (
                game_id BIGINT NOT NULL,
                day BIGINT NOT NULL,
                bucket BIGINT NOT NULL,
                sessions BIGINT NOT NULL,
                PRIMARY KEY (game_id, day, bucket))
            """;
        yield return """
            CREATE TABLE rollup_purchases (
                game_id BIGINT NOT NULL,
                day BIGINT NOT NULL,
                currency TEXT NOT NULL,
                purchases BIGINT NOT NULL,
                revenue_micros BIGINT NOT NULL,
                restores BIGINT NOT NULL,
                PRIMARY KEY (game_id, day, currency))
            """;
        // currency is in the key, so a player who pays in two currencies on one day has two rows;
        // adding up the currencies counts that player twice.
        yield return """
            CREATE TABLE payer_days (
                game_id BIGINT NOT NULL,
                day BIGINT NOT NULL,
                currency TEXT NOT NULL,
                player_id BIGINT NOT NULL,
                PRIMARY KEY (game_id, day, currency, player_id))
            """;
        // The two fps columns hold sums, so a mean needs a division by reports: reports of 60 and
        // 30 store 90 over 2 reports, a mean of 45.
        yield return """
            CREATE TABLE rollup_performance (
                game_id BIGINT NOT NULL,
                day BIGINT NOT NULL,
                device_model TEXT NOT NULL,
                quality_setting BIGINT NOT NULL,
                reports BIGINT NOT NULL,
                initial_fps BIGINT NOT NULL,
                final_fps BIGINT NOT NULL,
                PRIMARY KEY (game_id, day, device_model, quality_setting))
            """;
        // Short-lived: M007DropTestIndex drops this index again.
        yield return "CREATE INDEX players_by_test ON players (game_id, ab_test_id, created_at)";

        // The funnel of the rows stored before: each reported step with its durations up to the
        // first completion, then the levels reached by completing the one before.
        yield return $"""
            INSERT INTO player_funnel (game_id, player_id, step_name, completed, seconds, reached_day, completed_day)
            SELECT p.game_id, p.player_id, p.step_name, CASE WHEN f.done_id IS NULL THEN 0 ELSE 1 END,
                   SUM(CASE WHEN f.done_id IS NULL OR p.id <= f.done_id THEN p.step_duration ELSE 0 END),
                   MIN(p.received_at) / {Day}, MAX(CASE WHEN p.id = f.done_id THEN p.received_at END) / {Day}
            FROM progress p LEFT JOIN (
                SELECT player_id, step_name, MIN(id) AS done_id FROM progress WHERE status = 1 GROUP BY player_id, step_name) f
                ON f.player_id = p.player_id AND f.step_name = p.step_name
            GROUP BY p.game_id, p.player_id, p.step_name, f.done_id
            """;
        // Completing a level counts as reaching the next, so a later reached_day is moved back:
        // level 1 completed on day 10 and level 2 first reported on day 12 makes level 2 reached
        // on day 10. An earlier report of its own keeps its day. completed_day is left alone, so
        // the result does not depend on the order in which rows are updated.
        yield return $"""
            UPDATE player_funnel SET reached_day = n.day FROM (
                SELECT player_id, {StepNames.SqlNextLevel(dialect, "step_name")} AS step_name, completed_day AS day
                FROM player_funnel WHERE completed = 1 AND {StepNames.SqlIsLevel(dialect, "step_name")}) AS n
            WHERE n.player_id = player_funnel.player_id AND n.step_name = player_funnel.step_name AND n.day < player_funnel.reached_day
            """;
        // Adds the next level where the player never reported it: completed 0, no seconds, reached
        // on the day the level before was completed. Rows that exist are skipped, as the update
        // above has already set their day. The WHERE 1 = 1 looks idle but must stay: without a
        // WHERE, SQLite reads the ON of ON CONFLICT as a join condition.
        yield return $"""
            INSERT INTO player_funnel (game_id, player_id, step_name, completed, seconds, reached_day, completed_day)
            SELECT game_id, player_id, next_step, 0, 0, day, NULL FROM (
                SELECT game_id, player_id, {StepNames.SqlNextLevel(dialect, "step_name")} AS next_step, completed_day AS day
                FROM player_funnel WHERE completed = 1 AND {StepNames.SqlIsLevel(dialect, "step_name")}) AS n
            WHERE 1 = 1
            ON CONFLICT (player_id, step_name) DO NOTHING
            """;
        // Runs after the two statements above so that levels reached by completing the one before
        // are counted. A completed step contributes twice, once on its reached_day and once on its
        // completed_day, which may differ.
        yield return """
            INSERT INTO rollup_funnel (game_id, day, step_name, players_reached, players_completed)
            SELECT game_id, day, step_name, SUM(reached), SUM(completed) FROM (
                SELECT game_id, reached_day AS day, step_name, 1 AS reached, 0 AS completed FROM player_funnel
                UNION ALL SELECT game_id, completed_day, step_name, 0, 1 FROM player_funnel WHERE completed = 1) AS f
            GROUP BY game_id, day, step_name
            """;
        // Groups by what CompletionTimes.SqlKey makes of the seconds, not by the raw column; the
        // outer query sees only that derived value. Players count on the day they completed the
        // step.
        yield return $"""
            INSERT INTO rollup_completion_times (game_id, day, step_name, seconds, players)
            SELECT game_id, day, step_name, seconds, COUNT(*) FROM (
                SELECT game_id, completed_day AS day, step_name, {CompletionTimes.SqlKey("seconds")} AS seconds
                FROM player_funnel WHERE completed = 1) AS t
            GROUP BY game_id, day, step_name, seconds
            """;

        // Sessions of the rows stored before: each report belongs to the player's latest
        // "/initialize" at or before it (at the same moment, the "/initialize" comes first).
        yield return """
            CREATE TABLE backfill_sessions (
                game_id BIGINT NOT NULL, player_id BIGINT NOT NULL, started_at BIGINT NOT NULL, last_at BIGINT NOT NULL)
            """;
        // An "/initialize" has kind 0 and adds 1 to the running sum, a report has kind 1 and adds
        // 0, so the sum numbers each player's sessions. Starts at 100 and 500 with reports at 160
        // and 500 are numbered 1, 1, 2, 2 in time order and give the spans 100 to 160 and 500 to
        // 500. Reports before the first "/initialize" get number 0 and are dropped, having no
        // start. A start with no report after it is a session of length 0.
        yield return """
            INSERT INTO backfill_sessions (game_id, player_id, started_at, last_at)
            SELECT MIN(game_id), player_id, MIN(CASE WHEN kind = 0 THEN at END), MAX(at) FROM (
                SELECT game_id, player_id, at, kind,
                       SUM(1 - kind) OVER (PARTITION BY player_id ORDER BY at, kind, id ROWS UNBOUNDED PRECEDING) AS session
                FROM (SELECT game_id, player_id, received_at AS at, 0 AS kind, id FROM initializations
                      UNION ALL SELECT game_id, player_id, received_at, 1, id FROM progress
                      UNION ALL SELECT game_id, player_id, received_at, 1, id FROM session_data
                      UNION ALL SELECT game_id, player_id, received_at, 1, id FROM sessions
                      UNION ALL SELECT game_id, player_id, received_at, 1, id FROM payments) AS events) AS attributed
            WHERE session > 0
            GROUP BY player_id, session
            """;
        // The row number cuts each player down to one row, as the table's key demands.
        yield return """
            INSERT INTO player_sessions (player_id, game_id, started_at, last_at)
            SELECT player_id, game_id, started_at, last_at FROM (
                SELECT player_id, game_id, started_at, last_at,
                       ROW_NUMBER() OVER (PARTITION BY player_id ORDER BY started_at DESC) AS latest
                FROM backfill_sessions) AS s
            WHERE latest = 1
            """;
        // A session belongs wholly to the day it started: one from 23:50 to 00:20 adds 1 session
        // and 1800000 milliseconds to the first day and nothing to the second.
        yield return $"""
            INSERT INTO rollup_sessions (game_id, day, sessions, milliseconds)
            SELECT game_id, started_at / {Day}, COUNT(*), SUM(last_at - started_at) FROM backfill_sessions
            GROUP BY game_id, started_at / {Day}
            """;
        // Uses the same start day as rollup_sessions, so a day's buckets add up to its session
        // count. The length handed to SessionLengths.SqlCase is in milliseconds.
        yield return $"""
            INSERT INTO rollup_session_lengths (game_id, day, bucket, sessions)
            SELECT game_id, day, bucket, COUNT(*) FROM (
                SELECT game_id, started_at / {Day} AS day, {SessionLengths.SqlCase("(last_at - started_at)")} AS bucket
                FROM backfill_sessions) AS s
            GROUP BY game_id, day, bucket
            """;
        // An ordinary table, so it would outlive the migration; it can go only after the three
        // inserts that read it.
        yield return "DROP TABLE backfill_sessions";

        // user_initiated is summed as a number, so these counts depend on it being 0 or 1.
        // Purchases of 4.99 and 0.99 and a restore of 4.99 give 2 purchases, 5980000 micros and 1
        // restore. A purchase without a price still counts but adds no revenue.
        yield return $"""
            INSERT INTO rollup_purchases (game_id, day, currency, purchases, revenue_micros, restores)
            SELECT game_id, received_at / {Day}, COALESCE(currency, ''), SUM(user_initiated),
                   SUM(CASE WHEN user_initiated = 1 AND price IS NOT NULL THEN CAST(ROUND(CAST(price AS NUMERIC) * 1000000) AS BIGINT) ELSE 0 END),
                   SUM(1 - user_initiated)
            FROM payments GROUP BY game_id, received_at / {Day}, COALESCE(currency, '')
            """;
        // Restores do not make a player a payer. DISTINCT folds repeat purchases into one row,
        // which the key requires, and currency is coalesced as in rollup_purchases so that the two
        // tables match.
        yield return $"""
            INSERT INTO payer_days (game_id, day, currency, player_id)
            SELECT DISTINCT game_id, received_at / {Day}, COALESCE(currency, ''), player_id FROM payments WHERE user_initiated = 1
            """;
        // The model is part of a key that refuses nulls, hence the COALESCE; reports with no model
        // are gathered in one row per day and quality setting.
        yield return $"""
            INSERT INTO rollup_performance (game_id, day, device_model, quality_setting, reports, initial_fps, final_fps)
            SELECT game_id, received_at / {Day}, COALESCE(device_model, ''), quality_setting, COUNT(*), SUM(initial_fps), SUM(final_fps)
            FROM performance GROUP BY game_id, received_at / {Day}, COALESCE(device_model, ''), quality_setting
            """;
    }
}
