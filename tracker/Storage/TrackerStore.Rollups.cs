/*
 * Answers each view with a grouped query over a rollup table, with Span supplying the parameters
 * that the WHERE clauses name. Step totals need a second query: Histograms first loads the
 * duration counts per step, then the row mapper looks up each step's array and Percentile turns it
 * into bucket bounds. DurationBuckets sets both the array length and those bounds, so the stored
 * bucket numbers have to agree with it.
 */
using System.Data.Common;
using Tracker.Storage.Rollups;

namespace Tracker.Storage;

/// <summary>The views' reads: rollup rows for a game over a span of days (both ends included),
/// never the raw tables; each read touches at most a row per day, key and writer shard, and sums
/// the shards.</summary>
internal sealed partial class TrackerStore
{
    /// <summary>
    /// A day without rollup rows is absent from the list, not returned as zeros.
    /// </summary>
    public Task<List<DayTotals>> ReadDaysAsync(long gameId, long fromDay, long toDay) => runner.ReadAsync(c => Sql.Rows(c, """
        SELECT day, SUM(active_players), SUM(new_players), SUM(session_reports), SUM(play_seconds), SUM(ad_impressions), SUM(payments)
        FROM rollup_days WHERE game_id = @game AND day BETWEEN @from AND @to GROUP BY day ORDER BY day
        """, r => new DayTotals(Sql.Long(r, 0), Sql.Long(r, 1), Sql.Long(r, 2), Sql.Long(r, 3), Sql.Long(r, 4), Sql.Long(r, 5),
            Sql.Long(r, 6)), Span(gameId, fromDay, toDay)));

    /// <summary>The steps in name order, summed over the span.</summary>
    public Task<List<StepTotals>> ReadStepsAsync(long gameId, long fromDay, long toDay) => runner.ReadAsync(c =>
    {
        // Loaded in full before the step query starts, so the mapper below only does dictionary
        // lookups and runs no query while rows are being read.
        var histograms = Histograms(c, gameId, fromDay, toDay);
        return Sql.Rows(c, """
            SELECT step_name, SUM(players_reached), SUM(players_completed), SUM(records), SUM(attempts), SUM(duration_seconds)
            FROM rollup_steps WHERE game_id = @game AND day BETWEEN @from AND @to GROUP BY step_name ORDER BY step_name
            """, r =>
        {
            var step = r.GetString(0);
            // A step without duration rows gets an all-zero histogram, for which Percentile
            // returns 0.
            var histogram = histograms.GetValueOrDefault(step) ?? new long[DurationBuckets.Count];
            // Percentiles come from the summed histogram, since percentiles of single days cannot
            // be added or averaged into one for the span.
            return new StepTotals(step, Sql.Long(r, 1), Sql.Long(r, 2), Sql.Long(r, 3), Sql.Long(r, 4), Sql.Long(r, 5),
                Percentile(histogram, 0.50), Percentile(histogram, 0.90), Percentile(histogram, 0.99));
        }, Span(gameId, fromDay, toDay));
    });

    /// <summary>The cohorts first seen in the span, each with its players active on later days.</summary>
    public Task<List<RetentionCell>> ReadRetentionAsync(long gameId, long fromCohortDay, long toCohortDay) => runner.ReadAsync(c => Sql.Rows(c, """
        SELECT cohort_day, day_offset, SUM(players) FROM rollup_retention
        WHERE game_id = @game AND cohort_day BETWEEN @from AND @to GROUP BY cohort_day, day_offset ORDER BY cohort_day, day_offset
        """, r => new RetentionCell(Sql.Long(r, 0), Sql.Long(r, 1), Sql.Long(r, 2)), Span(gameId, fromCohortDay, toCohortDay)));

    /// <summary>
    /// Currencies stay in separate rows, so amounts are never added across them. Sums are whole
    /// micros, and the decimal divisor keeps the result exact: 4,990,000 becomes 4.99.
    /// </summary>
    public Task<List<RevenueDay>> ReadRevenueAsync(long gameId, long fromDay, long toDay) => runner.ReadAsync(c => Sql.Rows(c, """
        SELECT day, currency, SUM(payments), SUM(amount_micros) FROM rollup_revenue
        WHERE game_id = @game AND day BETWEEN @from AND @to GROUP BY day, currency ORDER BY day, currency
        """, r => new RevenueDay(Sql.Long(r, 0), r.GetString(1), Sql.Long(r, 2), Sql.Long(r, 3) / 1_000_000m), Span(gameId, fromDay, toDay)));

    /// <summary>
    /// The names must match the placeholders in each query. A start after the end matches no day,
    /// so the result is empty.
    /// </summary>
    private static (string, object?)[] Span(long gameId, long from, long to) => [("@game", gameId), ("@from", from), ("@to", to)];

    private static Dictionary<string, long[]> Histograms(DbConnection c, long gameId, long fromDay, long toDay)
    {
        var histograms = new Dictionary<string, long[]>();
        foreach (var (step, bucket, records) in Sql.Rows(c, """
            SELECT step_name, bucket, SUM(records) FROM rollup_step_durations
            WHERE game_id = @game AND day BETWEEN @from AND @to GROUP BY step_name, bucket
            """, r => (r.GetString(0), (int)Sql.Long(r, 1), Sql.Long(r, 2)), Span(gameId, fromDay, toDay)))
        {
            if (!histograms.TryGetValue(step, out var histogram))
                histograms[step] = histogram = new long[DurationBuckets.Count];
            // A bucket number outside the range lands in the nearest end bucket instead of
            // throwing. Adding rather than assigning matters, as such a row can share its slot
            // with a regular one.
            histogram[Math.Clamp(bucket, 0, DurationBuckets.Count - 1)] += records;
        }
        return histograms;
    }

    /// <summary>The upper bound of the bucket holding the p-th record (0 for no records).</summary>
    internal static long Percentile(long[] histogram, double p)
    {
        var total = histogram.Sum();
        // Without this return, an empty histogram would run through the loop and report the last
        // bucket's bound.
        if (total == 0)
            return 0;
        // Rounds up to a whole record: with counts 2, 2, 1 and p 0.50, the rank is 3, the running
        // sum goes 2, 4, and the second bucket's bound is returned.
        var rank = (long)Math.Ceiling(p * total);
        var seen = 0L;
        for (var bucket = 0; bucket < histogram.Length; bucket++)
        {
            seen += histogram[bucket];
            // The minimum of 1 stops p = 0 from matching an empty first bucket.
            if (seen >= Math.Max(rank, 1))
                return DurationBuckets.UpperBoundOf(bucket);
        }
        // Reached when the rank exceeds the total, as with p above 1.
        return DurationBuckets.UpperBoundOf(histogram.Length - 1);
    }
}
