using Tracker.Storage.Rollups;

namespace Tracker.Storage;

/// <summary>The console's reads over the rollups of versions 5 and 6 (days are whole UTC days since 1970,
/// both ends included): a row per day, key and writer shard, or per test group and shard, summed over
/// the shards; never the raw report rows.</summary>
internal sealed partial class TrackerStore
{
    /// <summary>The funnel steps over the span: players who first reached and first completed each,
    /// attempts, and the histogram of times to complete (key order).</summary>
    public Task<List<FunnelStep>> ReadFunnelAsync(long gameId, long fromDay, long toDay) => runner.ReadAsync(c =>
    {
        var span = Span(gameId, fromDay, toDay);
        var times = Sql.Rows(c, """
            SELECT step_name, seconds, SUM(players) FROM rollup_completion_times
            WHERE game_id = @game AND day BETWEEN @from AND @to GROUP BY step_name, seconds ORDER BY seconds
            """, r => (Step: r.GetString(0), Seconds: Sql.Long(r, 1), Players: Sql.Long(r, 2)), span)
            .GroupBy(t => t.Step).ToDictionary(g => g.Key, g => g.Select(t => (t.Seconds, t.Players)).ToList());
        var attempts = Sql.Rows(c, """
            SELECT step_name, SUM(attempts) FROM rollup_steps WHERE game_id = @game AND day BETWEEN @from AND @to GROUP BY step_name
            """, r => (Step: r.GetString(0), Attempts: Sql.Long(r, 1)), span).ToDictionary(a => a.Step, a => a.Attempts);
        var players = Sql.Rows(c, """
            SELECT step_name, SUM(players_reached), SUM(players_completed) FROM rollup_funnel
            WHERE game_id = @game AND day BETWEEN @from AND @to GROUP BY step_name
            """, r => (Step: r.GetString(0), Reached: Sql.Long(r, 1), Completed: Sql.Long(r, 2)), span).ToDictionary(p => p.Step);
        return players.Keys.Union(attempts.Keys).Select(step => new FunnelStep(step,
            players.GetValueOrDefault(step).Reached, players.GetValueOrDefault(step).Completed, attempts.GetValueOrDefault(step),
            times.GetValueOrDefault(step) ?? [])).ToList();
    });

    /// <summary>Sessions per start day (count and summed length) and per length bucket over the span.</summary>
    public Task<(List<SessionDay> Days, long[] Lengths)> ReadSessionsAsync(long gameId, long fromDay, long toDay) => runner.ReadAsync(c =>
    {
        var span = Span(gameId, fromDay, toDay);
        var days = Sql.Rows(c, """
            SELECT day, SUM(sessions), SUM(milliseconds) FROM rollup_sessions WHERE game_id = @game AND day BETWEEN @from AND @to
            GROUP BY day ORDER BY day
            """, r => new SessionDay(Sql.Long(r, 0), Sql.Long(r, 1), Sql.Long(r, 2)), span);
        var lengths = new long[SessionLengths.Buckets.Length];
        foreach (var (bucket, sessions) in Sql.Rows(c, """
            SELECT bucket, SUM(sessions) FROM rollup_session_lengths WHERE game_id = @game AND day BETWEEN @from AND @to GROUP BY bucket
            """, r => ((int)Sql.Long(r, 0), Sql.Long(r, 1)), span))
            lengths[Math.Clamp(bucket, 0, lengths.Length - 1)] += sessions;
        return (days, lengths);
    });

    /// <summary>Purchases and restores per day and currency ("" when none was sent), with the paying
    /// players of each day and currency, of each currency over the span, and of the whole span.</summary>
    public Task<PurchaseTotals> ReadPurchasesAsync(long gameId, long fromDay, long toDay) => runner.ReadAsync(c =>
    {
        var span = Span(gameId, fromDay, toDay);
        var payers = Sql.Rows(c, """
            SELECT day, currency, COUNT(*) FROM payer_days WHERE game_id = @game AND day BETWEEN @from AND @to GROUP BY day, currency
            """, r => (Day: Sql.Long(r, 0), Currency: r.GetString(1), Players: Sql.Long(r, 2)), span)
            .ToDictionary(p => (p.Day, p.Currency), p => p.Players);
        var days = Sql.Rows(c, """
            SELECT day, currency, SUM(purchases), SUM(revenue_micros), SUM(restores) FROM rollup_purchases
            WHERE game_id = @game AND day BETWEEN @from AND @to GROUP BY day, currency ORDER BY day, currency
            """, r => new PurchaseDay(Sql.Long(r, 0), r.GetString(1), Sql.Long(r, 2), Sql.Long(r, 3) / 1_000_000m, Sql.Long(r, 4), 0), span)
            .Select(d => d with { PayingPlayers = payers.GetValueOrDefault((d.Day, d.Currency)) }).ToList();
        var perCurrency = Sql.Rows(c, """
            SELECT currency, COUNT(DISTINCT player_id) FROM payer_days WHERE game_id = @game AND day BETWEEN @from AND @to GROUP BY currency
            """, r => (Currency: r.GetString(0), Players: Sql.Long(r, 1)), span).ToDictionary(p => p.Currency, p => p.Players);
        var all = Convert.ToInt64(Sql.Scalar(c, null, """
            SELECT COUNT(DISTINCT player_id) FROM payer_days WHERE game_id = @game AND day BETWEEN @from AND @to
            """, span));
        return new PurchaseTotals(days, perCurrency, all);
    });

    /// <summary>Frame-rate reports per device model ("" when none was sent) and quality setting, summed over the span.</summary>
    public Task<List<PerformanceTotals>> ReadPerformanceAsync(long gameId, long fromDay, long toDay) => runner.ReadAsync(c => Sql.Rows(c, """
        SELECT device_model, quality_setting, SUM(reports), SUM(initial_fps), SUM(final_fps) FROM rollup_performance
        WHERE game_id = @game AND day BETWEEN @from AND @to GROUP BY device_model, quality_setting
        """, r => new PerformanceTotals(r.GetString(0), Sql.Long(r, 1), Sql.Long(r, 2), Sql.Long(r, 3), Sql.Long(r, 4)),
        Span(gameId, fromDay, toDay)));

    /// <summary>The A/B test groups of the players who installed in the span: their number, those
    /// whose day 1 has come by <paramref name="today"/> and those of them active on it; and per
    /// group and step, those who reached and completed it (by now).</summary>
    public Task<(List<TestGroup> Groups, List<TestGroupStep> Steps)> ReadTestGroupsAsync(long gameId, long fromDay, long toDay, long today) =>
        runner.ReadAsync(c =>
    {
        (string, object?)[] span = [.. Span(gameId, fromDay, toDay), ("@today", today)];
        var groups = Sql.Rows(c, """
            SELECT test_id, group_id, SUM(players),
                   SUM(CASE WHEN cohort_day + 1 <= @today THEN players ELSE 0 END),
                   SUM(CASE WHEN cohort_day + 1 <= @today THEN day_one_players ELSE 0 END)
            FROM rollup_ab_groups WHERE game_id = @game AND cohort_day BETWEEN @from AND @to
            GROUP BY test_id, group_id HAVING SUM(players) > 0 ORDER BY test_id, group_id
            """, r => new TestGroup(Sql.Long(r, 0), Sql.Long(r, 1), Sql.Long(r, 2), Sql.Long(r, 3), Sql.Long(r, 4)), span);
        var steps = Sql.Rows(c, """
            SELECT test_id, group_id, step_name, SUM(players_reached), SUM(players_completed)
            FROM rollup_ab_steps WHERE game_id = @game AND cohort_day BETWEEN @from AND @to
            GROUP BY test_id, group_id, step_name HAVING SUM(players_reached) > 0
            """, r => new TestGroupStep(Sql.Long(r, 0), Sql.Long(r, 1), r.GetString(2), Sql.Long(r, 3), Sql.Long(r, 4)), span);
        return (groups, steps);
    });
}
