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

    // The table and column names are constants of this file, never request text.
    private static readonly SummingUpsert Days = new("rollup_days", ["game_id", "day"],
        ["active_players", "new_players", "session_reports", "play_seconds", "ad_impressions", "payments"]);
    private static readonly SummingUpsert Retention = new("rollup_retention", ["game_id", "cohort_day", "day_offset"], ["players"]);
    private static readonly SummingUpsert Steps = new("rollup_steps", ["game_id", "day", "step_name"],
        ["players_reached", "players_completed", "records", "attempts", "duration_seconds"]);
    private static readonly SummingUpsert Durations = new("rollup_step_durations", ["game_id", "day", "step_name", "bucket"], ["records"]);
    private static readonly SummingUpsert Revenue = new("rollup_revenue", ["game_id", "day", "currency"], ["payments", "amount_micros"]);

    public void Flush(DbUnit u)
    {
        Days.Run(u, _days.Select(d => Row([d.Key.Game, d.Key.Day], d.Value)).ToList());
        Retention.Run(u, _retention.Select(r => new object[] { r.Key.Game, r.Key.Cohort, r.Key.Offset, r.Value }).ToList());
        Steps.Run(u, _steps.Select(s => Row([s.Key.Game, s.Key.Day, s.Key.Step], s.Value)).ToList());
        Durations.Run(u, _durations.Select(d => new object[] { d.Key.Game, d.Key.Day, d.Key.Step, (long)d.Key.Bucket, d.Value }).ToList());
        Revenue.Run(u, _revenue.Select(r => Row([r.Key.Game, r.Key.Day, r.Key.Currency], r.Value)).ToList());
    }

    private static object[] Row(object[] key, long[] sums) => [.. key, .. sums.Cast<object>()];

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
