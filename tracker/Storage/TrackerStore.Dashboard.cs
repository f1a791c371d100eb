/*
 * Builds one game's dashboard from the raw tables, inside a single ReadAsync callback whose
 * queries run one after another on one connection. Totals, recent lists and performance averages
 * come straight from SQL. The funnel takes two steps: ReadFunnel lets SQL reduce progress to one
 * row per step and player, then collects player sets in memory, because completing a level also
 * counts as reaching the next. LevelNumber and LevelStep translate between step names and numbers
 * for that inference and for the ordering.
 */
using System.Data.Common;
using System.Globalization;
using Tracker.Dashboard;

namespace Tracker.Storage;

internal sealed partial class TrackerStore
{
    /// <summary>
    /// Caps each recent list. As an integer constant it can be written straight into the SQL text,
    /// while the game id goes in as a parameter.
    /// </summary>
    private const int RecentRows = 20;

    /// <summary>
    /// A game without rows gives zero totals and empty lists, not a failure.
    /// </summary>
    public Task<DashboardData> ReadDashboardAsync(long gameId) => runner.ReadAsync(c =>
    {
        (string, object?) game = ("@game", gameId);
        // Scalar subqueries return exactly one row even for a game with no data, which Single()
        // needs; COALESCE turns the NULL that SUM gives over no rows into 0. Sessions are spread
        // over two tables, so both are added up. Columns are read by position, so their order must
        // match the DashboardTotals arguments.
        var totals = Sql.Rows(c, """
            SELECT (SELECT COUNT(*) FROM players WHERE game_id = @game),
                   (SELECT COUNT(*) FROM sessions WHERE game_id = @game) + (SELECT COUNT(*) FROM session_data WHERE game_id = @game),
                   (SELECT COALESCE(SUM(duration), 0) FROM sessions WHERE game_id = @game)
                     + (SELECT COALESCE(SUM(duration), 0) FROM session_data WHERE game_id = @game),
                   (SELECT COALESCE(SUM(rewarded + interstitial + banner), 0) FROM sessions WHERE game_id = @game)
                     + (SELECT COALESCE(SUM(impressions), 0) FROM session_data WHERE game_id = @game),
                   (SELECT COUNT(*) FROM payments WHERE game_id = @game)
            """, r => new DashboardTotals(Sql.Long(r, 0), Sql.Long(r, 1), Sql.Long(r, 2), Sql.Long(r, 3), Sql.Long(r, 4)), game).Single();

        // The lists order by time and then id, so rows received at the same moment keep a steady
        // order. For sessions the limit applies after the union, so both kinds share the 20
        // places; plain sessions carry a literal 1 and thus always show as confirmed.
        return new DashboardData(
            totals,
            ReadFunnel(c, gameId),
            Sql.Rows(c, $"""
                SELECT id, device_model, device_os, lang, client_version, initialize_count, created_at, last_seen_at
                FROM players WHERE game_id = @game ORDER BY last_seen_at DESC, id DESC LIMIT {RecentRows}
                """, r => new PlayerRow(Sql.Long(r, 0), Sql.Text(r, 1) ?? "", Sql.Text(r, 2) ?? "", Sql.Text(r, 3) ?? "",
                    Sql.Text(r, 4) ?? "", Sql.Long(r, 5), Sql.Long(r, 6), Sql.Long(r, 7)), game),
            Sql.Rows(c, $"""
                SELECT player_id, kind, duration, impressions, received_at, confirmed FROM (
                    SELECT player_id, 'session data' AS kind, duration, impressions, received_at,
                           CASE WHEN confirmed_at IS NULL THEN 0 ELSE 1 END AS confirmed, id
                    FROM session_data WHERE game_id = @game
                    UNION ALL
                    SELECT player_id, 'session', duration, rewarded + interstitial + banner, received_at, 1, id
                    FROM sessions WHERE game_id = @game) AS recent
                ORDER BY received_at DESC, id DESC LIMIT {RecentRows}
                """, r => new SessionRow(Sql.Long(r, 0), Sql.Text(r, 1) ?? "", Sql.Long(r, 2), Sql.Long(r, 3), Sql.Long(r, 4),
                    Sql.Long(r, 5) == 1), game),
            Sql.Rows(c, """
                SELECT quality_setting, COUNT(*), AVG(final_fps) FROM performance WHERE game_id = @game
                GROUP BY quality_setting ORDER BY quality_setting
                """, r => new QualityCount(Sql.Long(r, 0), Sql.Long(r, 1), Sql.Double(r, 2)), game),
            Sql.Rows(c, $"""
                SELECT device_model, device_os, quality_setting, initial_fps, final_fps, received_at
                FROM performance WHERE game_id = @game ORDER BY received_at DESC, id DESC LIMIT {RecentRows}
                """, r => new PerformanceRow(Sql.Text(r, 0) ?? "", Sql.Text(r, 1) ?? "", Sql.Long(r, 2), Sql.Long(r, 3),
                    Sql.Long(r, 4), Sql.Long(r, 5)), game),
            Sql.Rows(c, $"""
                SELECT id, player_id, price, currency, is_subscription, user_initiated, receipt, received_at
                FROM payments WHERE game_id = @game ORDER BY received_at DESC, id DESC LIMIT {RecentRows}
                """, r => new PaymentRow(Sql.Long(r, 0), Sql.Long(r, 1), Sql.Text(r, 2) ?? "", Sql.Text(r, 3) ?? "",
                    Sql.Long(r, 4) == 1, Sql.Long(r, 5) == 1, Sql.Text(r, 6) ?? "", Sql.Long(r, 7)), game));
    });

    /// <summary>Funnel over "GameStart" and the level steps L001, L002, ... in level order.</summary>
    private static List<FunnelStep> ReadFunnel(DbConnection c, long gameId)
    {
        // MAX gives 1 if any of the player's records for the step has status 1, so a failed retry
        // after a success still counts as completed.
        var perPlayer = Sql.Rows(c, """
            SELECT step_name, player_id, MAX(CASE WHEN status = 1 THEN 1 ELSE 0 END)
            FROM progress WHERE game_id = @game GROUP BY step_name, player_id
            """, r => (Step: r.GetString(0), Player: Sql.Long(r, 1), Completed: Sql.Long(r, 2) == 1), ("@game", gameId));
        // Grouping by step alone gives ToDictionary the unique keys it requires; it throws on a
        // duplicate.
        var attempts = Sql.Rows(c, """
            SELECT step_name, SUM(step_count), SUM(step_duration) FROM progress WHERE game_id = @game GROUP BY step_name
            """, r => (Step: r.GetString(0), Count: Sql.Long(r, 1), Seconds: Sql.Long(r, 2)), ("@game", gameId))
            .ToDictionary(a => a.Step);

        // Sets of player ids rather than counters, because a player can enter a step twice: by
        // completing L001 and by reporting L002. Both must count as one player reaching L002.
        var reached = new Dictionary<string, HashSet<long>>();
        var completed = new Dictionary<string, HashSet<long>>();
        foreach (var (step, player, done) in perPlayer)
        {
            Add(reached, step, player);
            if (!done)
                continue;
            // A completed L009 also puts the player into L010. GameStart has no level number, so
            // completing it adds nobody to L001.
            Add(completed, step, player);
            // Completing a level takes the player to the next one, even before it is reported.
            if (LevelNumber(step) is { } level)
                Add(reached, LevelStep(level + 1), player);
        }

        // The keys include levels that were only inferred, and steps with other names are dropped
        // here. Sorting by number puts L1000 after L999, where text order would put it first; -1
        // keeps GameStart ahead even of L000.
        var steps = reached.Keys.Where(s => s == "GameStart" || LevelNumber(s) is not null)
            .OrderBy(s => s == "GameStart" ? -1 : LevelNumber(s))
            .ToList();
        return steps.Select(s =>
        {
            // An inferred level may have no progress rows; the lookup then yields a default tuple
            // with Count 0, and the check below avoids dividing by it. The cast keeps fractions:
            // 90 seconds over 4 attempts give 22.5.
            var a = attempts.GetValueOrDefault(s);
            return new FunnelStep(s, reached[s].Count, completed.GetValueOrDefault(s)?.Count ?? 0, a.Count,
                a.Count > 0 ? (double)a.Seconds / a.Count : 0);
        }).ToList();
    }

    private static void Add(Dictionary<string, HashSet<long>> sets, string step, long player)
    {
        // The set is created on a step's first player; adding the same player again changes
        // nothing.
        if (!sets.TryGetValue(step, out var set))
            sets[step] = set = new HashSet<long>();
        set.Add(player);
    }

    /// <summary>The level of a step named "L" and at least three digits, as the client names them.</summary>
    internal static int? LevelNumber(string step) =>
        step.Length >= 4 && step[0] == 'L' && step.AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0
        && int.TryParse(step.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var level)
            ? level
            : null;

    /// <summary>
    /// D3 pads to three digits but never cuts longer numbers: 2 becomes L002 and 1000 becomes
    /// L1000, both of which LevelNumber reads back.
    /// </summary>
    internal static string LevelStep(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);
}
