/*
 * Collects a write batch's increments to the rollup tables and turns them into SQL at the batch's
 * end. The recording methods only touch memory: they find or create the entry for a table row's
 * key in a sorted dictionary and add to it. Flush first lets Sessions add its session lengths,
 * then lays the entries out as parameter rows, which the SummingUpsert definitions turn into
 * statements for the unit to execute later. The recording calls must therefore precede Flush.
 * Flush clears none of these dictionaries and nothing here locks, so an instance fits one batch,
 * used by one thread at a time.
 */
namespace Tracker.Storage.Rollups;

/// <summary>What one batch adds to the rollup tables, summed in memory while its writes run and
/// written just before the commit into the rows of its connection's shard, one upsert per rollup
/// row in key order (so two writers that do share a shard take their locks in the same order).</summary>
internal sealed class RollupDeltas
{
    /// <summary>
    /// An array value holds several sums of one table row, incremented in place. Its slots follow
    /// the sum columns named in that table's SummingUpsert below, so a new column needs a change in
    /// both, and in the array's length.
    /// </summary>
    private readonly SortedDictionary<(long Game, long Day), long[]> _days = new();
    private readonly SortedDictionary<(long Game, long Cohort, long Offset), long> _retention = new();
    /// <summary>
    /// Keys with text get an explicit comparer: the default tuple order compares strings by the
    /// current culture, which can differ between processes and can treat different names as equal.
    /// Keys made only of numbers need none.
    /// </summary>
    private readonly SortedDictionary<(long Game, long Day, string Step), long[]> _steps = new(TextKeyOrder.Instance);
    private readonly SortedDictionary<(long Game, long Day, string Step, int Bucket), long> _durations = new(BucketOrder<int>.Instance);
    private readonly SortedDictionary<(long Game, long Day, string Currency), long[]> _revenue = new(TextKeyOrder.Instance);
    private readonly SortedDictionary<(long Game, long Day, string Step), long[]> _funnel = new(TextKeyOrder.Instance);
    private readonly SortedDictionary<(long Game, long Day, string Step, long Seconds), long> _completionTimes = new(BucketOrder<long>.Instance);
    private readonly SortedDictionary<(long Game, long Day), long[]> _sessions = new();
    /// <summary>
    /// Unlike the other counts by bucket, these can go negative within a batch, because a session
    /// that grows leaves the bucket it was in.
    /// </summary>
    private readonly SortedDictionary<(long Game, long Day, int Bucket), long> _sessionLengths = new();
    private readonly SortedDictionary<(long Game, long Day, string Currency), long[]> _purchases = new(TextKeyOrder.Instance);
    private readonly SortedDictionary<(long Game, long Day, string Model, long Quality), long[]> _performance = new(BucketOrder<long>.Instance);
    private readonly SortedDictionary<(long Game, long Test, long Group, long Cohort), long[]> _testGroups = new();
    private readonly SortedDictionary<(long Game, long Test, long Group, long Cohort, string Step), long[]> _testSteps = new(TestStepOrder.Instance);

    /// <summary>The batch's "/initialize" calls and reports, turned into session lengths at its end.</summary>
    public SessionSpans Sessions { get; } = new();

    /// <summary>
    /// Integer division gives whole days of 86,400,000 ms: 86,399,999 is day 0 and 86,400,000 is
    /// day 1.
    /// </summary>
    public static long DayOf(long milliseconds) => milliseconds / 86_400_000;

    // rollup_days columns, in this order.
    private const int Active = 0, New = 1, Reports = 2, Seconds = 3, Ads = 4, Payments = 5;

    /// <summary>
    /// Must be called once per player and day: nothing here recognises a repeat, which would count
    /// the player twice in both tables.
    /// </summary>
    public void PlayerActive(long game, long day, long cohortDay)
    {
        Day(game, day)[Active]++;
        // The third part is the days since the player's first: cohort day 100 seen on day 103 adds
        // one at (game, 100, 3), and the first day itself counts at offset 0.
        var key = (game, cohortDay, day - cohortDay);
        _retention[key] = _retention.GetValueOrDefault(key) + 1;
    }

    /// <summary>
    /// Adds to the new players only; the same player's activity has to be recorded through
    /// PlayerActive.
    /// </summary>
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
        // A missing currency is filed under the empty string, so the payment still has a complete
        // key.
        var key = (game, day, currency ?? "");
        if (!_revenue.TryGetValue(key, out var row))
            _revenue[key] = row = new long[2];
        row[0]++;
        // Amounts are kept as whole millionths so that they add up exactly: 1.99 becomes
        // 1,990,000. Without a price the payment is counted and adds no amount. A value too large
        // for a long makes the conversion from decimal throw instead of wrapping.
        row[1] += price is { } p ? (long)Math.Round(p * 1_000_000m) : 0;
    }

    /// <summary>A stored step record; <paramref name="firstReach"/> and <paramref name="firstCompletion"/>
    /// say whether this is the player's first record of the step, and first with status 1.</summary>
    public void StepRecord(long game, long day, ProgressRecord record, bool firstReach, bool firstCompletion)
    {
        var key = (game, day, record.StepName);
        if (!_steps.TryGetValue(key, out var row))
            _steps[key] = row = new long[5];
        // The first two sums count players and depend on the caller's flags; the other three grow
        // with the record whether or not it is a first.
        row[0] += firstReach ? 1 : 0;
        row[1] += firstCompletion ? 1 : 0;
        row[2]++;
        row[3] += record.StepCount;
        row[4] += record.StepDuration;
        // The histogram takes the average time per attempt: 100 s over 3 attempts is 33 s, which
        // falls in bucket 9 (above 30, up to 45). The Max avoids a division by zero when the
        // record reports no attempts.
        var bucket = (game, day, record.StepName, DurationBuckets.Of(record.StepDuration / Math.Max(1, record.StepCount)));
        _durations[bucket] = _durations.GetValueOrDefault(bucket) + 1;
    }

    /// <summary>The player reached a funnel step for the first time (reported it, or completed the level before).</summary>
    public void FunnelReached(long game, long day, string step) => Funnel(game, day, step)[0]++;

    /// <summary>The player completed the step for the first time, after <paramref name="seconds"/> of attempts.</summary>
    public void FunnelCompleted(long game, long day, string step, long seconds)
    {
        Funnel(game, day, step)[1]++;
        // Rounding the time keeps the number of rows small: 12,345 s is counted under 12,300. The
        // funnel row and this histogram grow together, one player each per call.
        var key = (game, day, step, CompletionTimes.KeyOf(seconds));
        _completionTimes[key] = _completionTimes.GetValueOrDefault(key) + 1;
    }

    /// <summary>
    /// Returns the stored array itself, so a caller's increment changes the pending sum; slot 0 is
    /// players reached, slot 1 players completed.
    /// </summary>
    private long[] Funnel(long game, long day, string step)
    {
        if (!_funnel.TryGetValue((game, day, step), out var row))
            _funnel[(game, day, step)] = row = new long[2];
        return row;
    }

    /// <summary>A session of the start day went from <paramref name="from"/> to <paramref name="to"/>
    /// milliseconds long; from −1 is a new session.</summary>
    public void SessionLength(long game, long day, long from, long to)
    {
        if (!_sessions.TryGetValue((game, day), out var row))
            _sessions[(game, day)] = row = new long[2];
        // Only a new session raises the session count; a longer one was counted when it began.
        row[0] += from < 0 ? 1 : 0;
        // Adds just the growth: 60,000 to 90,000 adds 30,000 ms. Max turns the −1 of a new session
        // into 0, so its full length is added.
        row[1] += to - Math.Max(0, from);
        if (from >= 0)
        {
            // Takes the session out of the bucket of its former length before it is added to the
            // new one. If both are the same bucket, the two steps cancel out.
            var was = (game, day, SessionLengths.Of(from));
            _sessionLengths[was] = _sessionLengths.GetValueOrDefault(was) - 1;
        }
        var key = (game, day, SessionLengths.Of(to));
        _sessionLengths[key] = _sessionLengths.GetValueOrDefault(key) + 1;
    }

    /// <summary>A new payment: a purchase the player started, or a restore.</summary>
    public void Purchase(long game, long day, string? currency, decimal? price, bool userInitiated)
    {
        var key = (game, day, currency ?? "");
        if (!_purchases.TryGetValue(key, out var row))
            _purchases[key] = row = new long[3];
        // A restore raises only the third sum, and its price is ignored, so it never counts as
        // revenue here.
        if (userInitiated)
        {
            row[0]++;
            row[1] += price is { } p ? (long)Math.Round(p * 1_000_000m) : 0;
        }
        else
            row[2]++;
    }

    public void Performance(long game, long day, string? model, long quality, long initialFps, long finalFps)
    {
        // Reports without a model share the empty name. The frame rates are stored as sums beside
        // the number of reports, from which an average can be worked out.
        var key = (game, day, model ?? "", quality);
        if (!_performance.TryGetValue(key, out var row))
            _performance[key] = row = new long[3];
        row[0]++;
        row[1] += initialFps;
        row[2] += finalFps;
    }

    /// <summary>Players (and of them, those active on day 1) joining (+1) or leaving (−1) an A/B group's cohort.</summary>
    public void TestGroup(long game, (long Test, long Group) group, long cohort, long players, long dayOne)
    {
        var key = (game, group.Test, group.Group, cohort);
        if (!_testGroups.TryGetValue(key, out var row))
            _testGroups[key] = row = new long[2];
        // The amounts are signed: a player changing groups can be taken from one key with −1 and
        // added to another with +1.
        row[0] += players;
        row[1] += dayOne;
    }

    /// <summary>An A/B group's cohort gains (or loses) players who reached and completed a step.</summary>
    public void TestStep(long game, (long Test, long Group) group, long cohort, string step, long reached, long completed)
    {
        var key = (game, group.Test, group.Group, cohort, step);
        if (!_testSteps.TryGetValue(key, out var row))
            _testSteps[key] = row = new long[2];
        row[0] += reached;
        row[1] += completed;
    }

    /// <summary>
    /// Creates the row with six zeros on first use, one slot for each of the column constants
    /// above.
    /// </summary>
    private long[] Day(long game, long day)
    {
        if (!_days.TryGetValue((game, day), out var row))
            _days[(game, day)] = row = new long[6];
        return row;
    }

    // The table and column names are constants of this file, never request text.
    private static readonly SummingUpsert Days = new("rollup_days", ["game_id", "day"],
        ["active_players", "new_players", "session_reports", "play_seconds", "ad_impressions", "payments"]);
    /// <summary>
    /// The first list names the key columns and the second the summed ones; Flush must supply
    /// values in exactly this order.
    /// </summary>
    private static readonly SummingUpsert Retention = new("rollup_retention", ["game_id", "cohort_day", "day_offset"], ["players"]);
    private static readonly SummingUpsert Steps = new("rollup_steps", ["game_id", "day", "step_name"],
        ["players_reached", "players_completed", "records", "attempts", "duration_seconds"]);
    private static readonly SummingUpsert Durations = new("rollup_step_durations", ["game_id", "day", "step_name", "bucket"], ["records"]);
    private static readonly SummingUpsert Revenue = new("rollup_revenue", ["game_id", "day", "currency"], ["payments", "amount_micros"]);
    /// <summary>
    /// Inside this class the names FunnelSteps and TestGroups mean these fields, not the static
    /// classes of the same names in the namespace.
    /// </summary>
    private static readonly SummingUpsert FunnelSteps = new("rollup_funnel", ["game_id", "day", "step_name"], ["players_reached", "players_completed"]);
    private static readonly SummingUpsert Completions = new("rollup_completion_times", ["game_id", "day", "step_name", "seconds"], ["players"]);
    private static readonly SummingUpsert SessionDays = new("rollup_sessions", ["game_id", "day"], ["sessions", "milliseconds"]);
    private static readonly SummingUpsert Lengths = new("rollup_session_lengths", ["game_id", "day", "bucket"], ["sessions"]);
    private static readonly SummingUpsert Purchases = new("rollup_purchases", ["game_id", "day", "currency"], ["purchases", "revenue_micros", "restores"]);
    private static readonly SummingUpsert TestGroups = new("rollup_ab_groups", ["game_id", "test_id", "group_id", "cohort_day"],
        ["players", "day_one_players"]);
    private static readonly SummingUpsert TestSteps = new("rollup_ab_steps", ["game_id", "test_id", "group_id", "cohort_day", "step_name"],
        ["players_reached", "players_completed"]);
    private static readonly SummingUpsert Frames = new("rollup_performance", ["game_id", "day", "device_model", "quality_setting"],
        ["reports", "initial_fps", "final_fps"]);

    public void Flush(DbUnit u)
    {
        // Has to come first: it is given this object to add session lengths to, and the
        // dictionaries are read right after.
        Sessions.Flush(u, this);
        var statements = new List<DbUnit.Statement>();
        Days.AddTo(statements, u.Shard, _days.Select(d => Row([d.Key.Game, d.Key.Day], d.Value)).ToList());
        Retention.AddTo(statements, u.Shard, _retention.Select(r => new object[] { r.Key.Game, r.Key.Cohort, r.Key.Offset, r.Value }).ToList());
        Steps.AddTo(statements, u.Shard, _steps.Select(s => Row([s.Key.Game, s.Key.Day, s.Key.Step], s.Value)).ToList());
        // The bucket is widened to long before boxing, so the numbers in a row share one type.
        Durations.AddTo(statements, u.Shard, _durations.Select(d => new object[] { d.Key.Game, d.Key.Day, d.Key.Step, (long)d.Key.Bucket, d.Value }).ToList());
        Revenue.AddTo(statements, u.Shard, _revenue.Select(r => Row([r.Key.Game, r.Key.Day, r.Key.Currency], r.Value)).ToList());
        FunnelSteps.AddTo(statements, u.Shard, _funnel.Select(f => Row([f.Key.Game, f.Key.Day, f.Key.Step], f.Value)).ToList());
        Completions.AddTo(statements, u.Shard, _completionTimes.Select(c => new object[] { c.Key.Game, c.Key.Day, c.Key.Step, c.Key.Seconds, c.Value }).ToList());
        SessionDays.AddTo(statements, u.Shard, _sessions.Select(d => Row([d.Key.Game, d.Key.Day], d.Value)).ToList());
        // Moves within one bucket, or there and back, net to zero and would change nothing, so
        // they are left out.
        Lengths.AddTo(statements, u.Shard, _sessionLengths.Where(l => l.Value != 0)
            .Select(l => new object[] { l.Key.Game, l.Key.Day, (long)l.Key.Bucket, l.Value }).ToList());
        Purchases.AddTo(statements, u.Shard, _purchases.Select(p => Row([p.Key.Game, p.Key.Day, p.Key.Currency], p.Value)).ToList());
        TestGroups.AddTo(statements, u.Shard, _testGroups.Select(g => Row([g.Key.Game, g.Key.Test, g.Key.Group, g.Key.Cohort], g.Value)).ToList());
        TestSteps.AddTo(statements, u.Shard, _testSteps.Select(s => Row([s.Key.Game, s.Key.Test, s.Key.Group, s.Key.Cohort, s.Key.Step], s.Value)).ToList());
        Frames.AddTo(statements, u.Shard, _performance.Select(p => Row([p.Key.Game, p.Key.Day, p.Key.Model, p.Key.Quality], p.Value)).ToList());
        u.ExecuteLater(statements);
    }

    /// <summary>
    /// Puts the key values before the sums, in one flat row. Cast boxes the longs one by one, since
    /// a long[] cannot serve as an object[].
    /// </summary>
    private static object[] Row(object[] key, long[] sums) => [.. key, .. sums.Cast<object>()];

    private sealed class TextKeyOrder : IComparer<(long, long, string)>
    {
        public static readonly TextKeyOrder Instance = new();
        /// <summary>
        /// Game, then day, then the text by its UTF-16 code units, which gives the same order under
        /// any culture.
        /// </summary>
        public int Compare((long, long, string) a, (long, long, string) b) =>
            a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1)
            : a.Item2 != b.Item2 ? a.Item2.CompareTo(b.Item2)
            : string.CompareOrdinal(a.Item3, b.Item3);
    }

    private sealed class TestStepOrder : IComparer<(long, long, long, long, string)>
    {
        public static readonly TestStepOrder Instance = new();
        /// <summary>
        /// The four numbers decide first; only when they compare as 0 does the step name break the
        /// tie.
        /// </summary>
        public int Compare((long, long, long, long, string) a, (long, long, long, long, string) b) =>
            (a.Item1, a.Item2, a.Item3, a.Item4).CompareTo((b.Item1, b.Item2, b.Item3, b.Item4)) is var c and not 0 ? c : string.CompareOrdinal(a.Item5, b.Item5);
    }

    /// <summary>
    /// Extends the text key order by a last number, an int for duration buckets and a long for
    /// seconds or quality. Step "a" with bucket 9 therefore sorts before step "b" with bucket 1.
    /// </summary>
    private sealed class BucketOrder<T> : IComparer<(long, long, string, T)> where T : IComparable<T>
    {
        public static readonly BucketOrder<T> Instance = new();
        public int Compare((long, long, string, T) a, (long, long, string, T) b) =>
            TextKeyOrder.Instance.Compare((a.Item1, a.Item2, a.Item3), (b.Item1, b.Item2, b.Item3)) is var c and not 0 ? c : a.Item4.CompareTo(b.Item4);
    }
}
