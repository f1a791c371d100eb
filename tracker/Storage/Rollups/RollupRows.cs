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

/// <summary>A funnel step over a span: players whose first reach (first completion) of it fell in
/// the span, the attempts stored in it, and the histogram of times to complete (seconds, players).</summary>
internal sealed record FunnelStep(string Step, long Reached, long Completed, long Attempts, List<(long Seconds, long Players)> CompletionTimes);

/// <summary>The sessions that started on a day and their summed length.</summary>
internal sealed record SessionDay(long Day, long Sessions, long Milliseconds);

/// <summary>A day's purchases in one currency, their revenue, its paying players and its restores.</summary>
internal sealed record PurchaseDay(long Day, string Currency, long Purchases, decimal Revenue, long Restores, long PayingPlayers);

internal sealed record PurchaseTotals(List<PurchaseDay> Days, Dictionary<string, long> PayingPlayersPerCurrency, long PayingPlayers);

internal sealed record PerformanceTotals(string DeviceModel, long Quality, long Reports, long InitialFps, long FinalFps);

/// <summary>An A/B group's players who installed in a span; Due: those whose day 1 has come; Back: of those, active on day 1.</summary>
internal sealed record TestGroup(long TestId, long Group, long Players, long Due, long Back);

internal sealed record TestGroupStep(long TestId, long Group, string Step, long Reached, long Completed);
