namespace Tracker.Storage.Rollups;

/// <summary>What one batch adds to the rollup tables, summed in memory while its writes run and
/// written just before the commit, one upsert per rollup row in key order (so instances writing
/// the same rows take their locks in the same order).</summary>
internal sealed class RollupDeltas
{
    private readonly SortedDictionary<(long Game, long Day), long[]> _days = new();
    private readonly SortedDictionary<(long Game, long Cohort, long Offset), long> _retention = new();
    private readonly SortedDictionary<(long Game, long Day, string Step), long[]> _steps = new(TextKeyOrder.Instance);
    private readonly SortedDictionary<(long Game, long Day, string Step, int Bucket), long> _durations = new(BucketOrder.Instance);
    private readonly SortedDictionary<(long Game, long Day, string Currency), long[]> _revenue = new(TextKeyOrder.Instance);

    public static long DayOf(long milliseconds) => milliseconds / 86_400_000;

    // rollup_days columns, in this order.
    private const int Active = 0, New = 1, Reports = 2, Seconds = 3, Ads = 4, Payments = 5;

    public void PlayerActive(long game, long day, long cohortDay)
    {
        Day(game, day)[Active]++;
        var key = (game, cohortDay, day - cohortDay);
        _retention[key] = _retention.GetValueOrDefault(key) + 1;
    }

    public void PlayerNew(long game, long day) => Day(game, day)[New]++;

    public void SessionReport(long game, long day, long seconds, long adImpressions)
    {
        var row = Day(game, day);
        row[Reports]++;
        row[Seconds] += seconds;
        row[Ads] += adImpressions;
    }

    public void Payment(long game, long day, string? currency, decimal? price)
    {
        Day(game, day)[Payments]++;
        var key = (game, day, currency ?? "");
        if (!_revenue.TryGetValue(key, out var row))
            _revenue[key] = row = new long[2];
        row[0]++;
        row[1] += price is { } p ? (long)Math.Round(p * 1_000_000m) : 0;
    }

    /// <summary>A stored step record; <paramref name="firstReach"/> and <paramref name="firstCompletion"/>
    /// say whether this is the player's first record of the step, and first with status 1.</summary>
    public void StepRecord(long game, long day, ProgressRecord record, bool firstReach, bool firstCompletion)
    {
        var key = (game, day, record.StepName);
        if (!_steps.TryGetValue(key, out var row))
            _steps[key] = row = new long[5];
        row[0] += firstReach ? 1 : 0;
        row[1] += firstCompletion ? 1 : 0;
        row[2]++;
        row[3] += record.StepCount;
        row[4] += record.StepDuration;
        var bucket = (game, day, record.StepName, DurationBuckets.Of(record.StepDuration / Math.Max(1, record.StepCount)));
        _durations[bucket] = _durations.GetValueOrDefault(bucket) + 1;
    }

    private long[] Day(long game, long day)
    {
        if (!_days.TryGetValue((game, day), out var row))
            _days[(game, day)] = row = new long[6];
        return row;
    }

    public void Flush(DbUnit u)
    {
        foreach (var ((game, day), r) in _days)
            u.Execute("""
                INSERT INTO rollup_days (game_id, day, active_players, new_players, session_reports, play_seconds, ad_impressions, payments)
                VALUES (@game, @day, @a, @n, @r, @s, @i, @p)
                ON CONFLICT (game_id, day) DO UPDATE SET
                    active_players = rollup_days.active_players + excluded.active_players,
                    new_players = rollup_days.new_players + excluded.new_players,
                    session_reports = rollup_days.session_reports + excluded.session_reports,
                    play_seconds = rollup_days.play_seconds + excluded.play_seconds,
                    ad_impressions = rollup_days.ad_impressions + excluded.ad_impressions,
                    payments = rollup_days.payments + excluded.payments
                """, ("@game", game), ("@day", day), ("@a", r[Active]), ("@n", r[New]), ("@r", r[Reports]), ("@s", r[Seconds]),
                ("@i", r[Ads]), ("@p", r[Payments]));
        foreach (var ((game, cohort, offset), players) in _retention)
            u.Execute("""
                INSERT INTO rollup_retention (game_id, cohort_day, day_offset, players) VALUES (@game, @cohort, @offset, @players)
                ON CONFLICT (game_id, cohort_day, day_offset) DO UPDATE SET players = rollup_retention.players + excluded.players
                """, ("@game", game), ("@cohort", cohort), ("@offset", offset), ("@players", players));
        foreach (var ((game, day, step), r) in _steps)
            u.Execute("""
                INSERT INTO rollup_steps (game_id, day, step_name, players_reached, players_completed, records, attempts, duration_seconds)
                VALUES (@game, @day, @step, @reached, @completed, @records, @attempts, @seconds)
                ON CONFLICT (game_id, day, step_name) DO UPDATE SET
                    players_reached = rollup_steps.players_reached + excluded.players_reached,
                    players_completed = rollup_steps.players_completed + excluded.players_completed,
                    records = rollup_steps.records + excluded.records,
                    attempts = rollup_steps.attempts + excluded.attempts,
                    duration_seconds = rollup_steps.duration_seconds + excluded.duration_seconds
                """, ("@game", game), ("@day", day), ("@step", step), ("@reached", r[0]), ("@completed", r[1]), ("@records", r[2]),
                ("@attempts", r[3]), ("@seconds", r[4]));
        foreach (var ((game, day, step, bucket), records) in _durations)
            u.Execute("""
                INSERT INTO rollup_step_durations (game_id, day, step_name, bucket, records) VALUES (@game, @day, @step, @bucket, @records)
                ON CONFLICT (game_id, day, step_name, bucket) DO UPDATE SET records = rollup_step_durations.records + excluded.records
                """, ("@game", game), ("@day", day), ("@step", step), ("@bucket", (long)bucket), ("@records", records));
        foreach (var ((game, day, currency), r) in _revenue)
            u.Execute("""
                INSERT INTO rollup_revenue (game_id, day, currency, payments, amount_micros) VALUES (@game, @day, @currency, @payments, @amount)
                ON CONFLICT (game_id, day, currency) DO UPDATE SET
                    payments = rollup_revenue.payments + excluded.payments,
                    amount_micros = rollup_revenue.amount_micros + excluded.amount_micros
                """, ("@game", game), ("@day", day), ("@currency", currency), ("@payments", r[0]), ("@amount", r[1]));
    }

    private sealed class TextKeyOrder : IComparer<(long, long, string)>
    {
        public static readonly TextKeyOrder Instance = new();
        public int Compare((long, long, string) a, (long, long, string) b) =>
            a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1)
            : a.Item2 != b.Item2 ? a.Item2.CompareTo(b.Item2)
            : string.CompareOrdinal(a.Item3, b.Item3);
    }

    private sealed class BucketOrder : IComparer<(long, long, string, int)>
    {
        public static readonly BucketOrder Instance = new();
        public int Compare((long, long, string, int) a, (long, long, string, int) b) =>
            TextKeyOrder.Instance.Compare((a.Item1, a.Item2, a.Item3), (b.Item1, b.Item2, b.Item3)) is var c and not 0 ? c : a.Item4.CompareTo(b.Item4);
    }
}
