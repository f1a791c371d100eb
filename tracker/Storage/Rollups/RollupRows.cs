namespace Tracker.Storage.Rollups;

/// <summary>One day of a game (days are whole UTC days since 1970: <see cref="RollupDeltas.DayOf"/>).
/// Session reports are "/updateSession" reports and session-data entries, with their play time
/// and ad impressions.</summary>
internal sealed record DayTotals(long Day, long ActivePlayers, long NewPlayers, long SessionReports, long PlaySeconds,
    long AdImpressions, long Payments);

/// <summary>A progress step over a span of days: players whose first record of the step (first with
/// status 1) arrived in the span, the records and attempts (summed "stepCount") stored, their summed
/// duration, and duration percentiles per attempt in seconds (the upper bound of the histogram
/// bucket that holds them).</summary>
internal sealed record StepTotals(string Step, long PlayersReached, long PlayersCompleted, long Records, long Attempts,
    long DurationSeconds, long P50Seconds, long P90Seconds, long P99Seconds);

/// <summary>Players first seen on <paramref name="CohortDay"/> who were active <paramref name="DayOffset"/>
/// days later (offset 0 is the cohort's size).</summary>
internal sealed record RetentionCell(long CohortDay, long DayOffset, long Players);

/// <summary>Payments of a day in one currency ("" when none was sent) and their summed price.</summary>
internal sealed record RevenueDay(long Day, string Currency, long Payments, decimal Amount);
