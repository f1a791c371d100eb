/*
 * Supplies, as an ordered sequence of SQL strings, the per-day aggregate tables and the inserts
 * that fill them from players, progress, sessions, session_data and payments. The table
 * definitions come first; player_days is then filled ahead of rollup_days and rollup_retention,
 * because both count its rows. Nothing is executed here: Migration.All refers to the method, and
 * its caller has to run the strings in the order they are yielded. M006TestGroupRollups reads
 * player_days later, and M009WriterShards rebuilds the rollup tables with a shard in their key.
 */
using Tracker.Storage.Rollups;

namespace Tracker.Storage.Migrations;

/// <summary>Per-day rollups the writer keeps current, so that views never scan raw rows; the
/// marker tables make "distinct players" exact across instances (a row per player and day, per
/// player and step). Days are whole UTC days since 1970. The rows already stored are rolled up
/// here once.</summary>
internal static class M003Rollups
{
    /// <summary>
    /// Milliseconds in a day, held as text because it is pasted into the SQL. Dividing an integer
    /// timestamp by it drops the time of day: 172800005 / 86400000 gives day 2.
    /// </summary>
    private const string Day = "86400000";

    /// <summary>
    /// The dialect is ignored because the same SQL text serves both stores; the parameter is there
    /// to fit the delegate type that Migration takes.
    /// </summary>
    public static IEnumerable<string> Statements(SqlDialect _)
    {
        yield return """
            CREATE TABLE rollup_days (
                game_id BIGINT NOT NULL,
                day BIGINT NOT NULL,
                active_players BIGINT NOT NULL,
                new_players BIGINT NOT NULL,
                session_reports BIGINT NOT NULL,
                play_seconds BIGINT NOT NULL,
                ad_impressions BIGINT NOT NULL,
                payments BIGINT NOT NULL,
                PRIMARY KEY (game_id, day))
            """;
        // The key admits a player once per day however much it sent, which is what lets a plain
        // row count stand for distinct players.
        yield return """
            CREATE TABLE player_days (
                game_id BIGINT NOT NULL,
                day BIGINT NOT NULL,
                player_id BIGINT NOT NULL,
                PRIMARY KEY (game_id, day, player_id))
            """;
        yield return """
            CREATE TABLE rollup_retention (
                game_id BIGINT NOT NULL,
                cohort_day BIGINT NOT NULL,
                day_offset BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (game_id, cohort_day, day_offset))
            """;
        // The key leaves out game_id, so it relies on a player id belonging to one game: the same
        // player and step under two games would be refused.
        yield return """
            CREATE TABLE player_steps (
                game_id BIGINT NOT NULL,
                player_id BIGINT NOT NULL,
                step_name TEXT NOT NULL,
                completed BIGINT NOT NULL,
                PRIMARY KEY (player_id, step_name))
            """;
        yield return """
            CREATE TABLE rollup_steps (
                game_id BIGINT NOT NULL,
                day BIGINT NOT NULL,
                step_name TEXT NOT NULL,
                players_reached BIGINT NOT NULL,
                players_completed BIGINT NOT NULL,
                records BIGINT NOT NULL,
                attempts BIGINT NOT NULL,
                duration_seconds BIGINT NOT NULL,
                PRIMARY KEY (game_id, day, step_name))
            """;
        yield return """
            CREATE TABLE rollup_step_durations (
                game_id BIGINT NOT NULL,
                day BIGINT NOT NULL,
                step_name TEXT NOT NULL,
                bucket BIGINT NOT NULL,
                records BIGINT NOT NULL,
                PRIMARY KEY (game_id, day, step_name, bucket))
            """;
        yield return """
            CREATE TABLE rollup_revenue (
                game_id BIGINT NOT NULL,
                day BIGINT NOT NULL,
                currency TEXT NOT NULL,
                payments BIGINT NOT NULL,
                amount_micros BIGINT NOT NULL,
                PRIMARY KEY (game_id, day, currency))
            """;

        // The rows stored before: a player was active on each day it sent anything.
        yield return $"""
            INSERT INTO player_days (game_id, day, player_id)
            SELECT game_id, created_at / {Day}, id FROM players
            UNION SELECT game_id, last_seen_at / {Day}, id FROM players
            UNION SELECT game_id, received_at / {Day}, player_id FROM progress
            UNION SELECT game_id, received_at / {Day}, player_id FROM sessions
            UNION SELECT game_id, received_at / {Day}, player_id FROM session_data
            UNION SELECT game_id, received_at / {Day}, player_id FROM payments
            """;
        // Each branch fills its own figures and puts 0 in the rest, so the outer sums cannot
        // multiply rows as a join of these tables would. Active players come from player_days, not
        // from the reports: three session reports by one player on a day add 1 to active_players
        // and 3 to session_reports.
        yield return $"""
            INSERT INTO rollup_days (game_id, day, active_players, new_players, session_reports, play_seconds, ad_impressions, payments)
            SELECT game_id, day, SUM(active), SUM(new), SUM(reports), SUM(seconds), SUM(ads), SUM(paid) FROM (
                SELECT game_id, day, 1 AS active, 0 AS new, 0 AS reports, 0 AS seconds, 0 AS ads, 0 AS paid FROM player_days
                UNION ALL SELECT game_id, created_at / {Day}, 0, 1, 0, 0, 0, 0 FROM players
                UNION ALL SELECT game_id, received_at / {Day}, 0, 0, 1, duration, rewarded + interstitial + banner, 0 FROM sessions
                UNION ALL SELECT game_id, received_at / {Day}, 0, 0, 1, duration, impressions, 0 FROM session_data
                UNION ALL SELECT game_id, received_at / {Day}, 0, 0, 0, 0, 0, 1 FROM payments) AS activity
            GROUP BY game_id, day
            """;
        // A player created on day 100 and active on days 100, 101 and 107 adds 1 to offsets 0, 1
        // and 7 of cohort 100. The creation day is in player_days for each player, so offset 0
        // holds the cohort's size. Activity dated before the creation day is left out, which keeps
        // offsets from going negative.
        yield return $"""
            INSERT INTO rollup_retention (game_id, cohort_day, day_offset, players)
            SELECT d.game_id, p.created_at / {Day}, d.day - p.created_at / {Day}, COUNT(*)
            FROM player_days d JOIN players p ON p.id = d.player_id
            WHERE d.day >= p.created_at / {Day}
            GROUP BY d.game_id, p.created_at / {Day}, d.day - p.created_at / {Day}
            """;
        // MAX makes completion stick: one record with status 1 sets the flag, whatever other
        // records the step has.
        yield return """
            INSERT INTO player_steps (game_id, player_id, step_name, completed)
            SELECT game_id, player_id, step_name, MAX(CASE WHEN status = 1 THEN 1 ELSE 0 END)
            FROM progress GROUP BY game_id, player_id, step_name
            """;
        // Records, attempts and seconds count on the day of each record, but a player counts as
        // reaching a step only on its first record's day and as completing it only on its first
        // completion's day. Failing on day 10 and completing on day 12 gives one reached on 10 and
        // one completed on 12, so a day can show more completions than arrivals.
        yield return $"""
            INSERT INTO rollup_steps (game_id, day, step_name, players_reached, players_completed, records, attempts, duration_seconds)
            SELECT game_id, day, step_name, SUM(reached), SUM(completed), SUM(records), SUM(attempts), SUM(seconds) FROM (
                SELECT game_id, received_at / {Day} AS day, step_name, 0 AS reached, 0 AS completed, 1 AS records,
                       step_count AS attempts, step_duration AS seconds FROM progress
                UNION ALL SELECT game_id, MIN(received_at) / {Day}, step_name, 1, 0, 0, 0, 0 FROM progress
                    GROUP BY game_id, player_id, step_name
                UNION ALL SELECT game_id, MIN(received_at) / {Day}, step_name, 0, 1, 0, 0, 0 FROM progress WHERE status = 1
                    GROUP BY game_id, player_id, step_name) AS steps
            GROUP BY game_id, day, step_name
            """;
        // The bucket is chosen from the time per attempt: 90 seconds over 3 attempts is looked up
        // as 30. A step_count of 1 or less divides by 1, which also avoids a division by zero.
        yield return $"""
            INSERT INTO rollup_step_durations (game_id, day, step_name, bucket, records)
            SELECT game_id, day, step_name, bucket, COUNT(*) FROM (
                SELECT game_id, received_at / {Day} AS day, step_name,
                       {DurationBuckets.SqlCase("(step_duration / (CASE WHEN step_count > 1 THEN step_count ELSE 1 END))")} AS bucket
                FROM progress) AS durations
            GROUP BY game_id, day, step_name, bucket
            """;
        // Amounts are whole millionths, rounded per payment before they are summed, so 4.99
        // becomes 4990000. A payment without a price still counts but adds no amount, and COALESCE
        // gives one without a currency a non-null key.
        yield return $"""
            INSERT INTO rollup_revenue (game_id, day, currency, payments, amount_micros)
            SELECT game_id, received_at / {Day}, COALESCE(currency, ''), COUNT(*),
                   SUM(CASE WHEN price IS NULL THEN 0 ELSE CAST(ROUND(CAST(price AS NUMERIC) * 1000000) AS BIGINT) END)
            FROM payments GROUP BY game_id, received_at / {Day}, COALESCE(currency, '')
            """;
    }
}
