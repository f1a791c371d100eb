namespace Tracker.Dashboard;

/// <summary>Everything one dashboard page shows for one game.</summary>
internal sealed record DashboardData(
    DashboardTotals Totals,
    IReadOnlyList<FunnelStep> Funnel,
    IReadOnlyList<PlayerRow> RecentPlayers,
    IReadOnlyList<SessionRow> RecentSessions,
    IReadOnlyList<QualityCount> QualityCounts,
    IReadOnlyList<PerformanceRow> RecentPerformance,
    IReadOnlyList<PaymentRow> RecentPayments);

internal sealed record DashboardTotals(long Players, long Sessions, long PlaySeconds, long AdImpressions, long Payments);

/// <summary>A step of the progress funnel: players who reached it (reported it, or completed the
/// level before it), players who completed it (status 1), and the mean duration of an attempt.</summary>
internal sealed record FunnelStep(string Name, long Reached, long Completed, long Attempts, double AverageSeconds);

internal sealed record PlayerRow(long Id, string DeviceModel, string DeviceOs, string Lang, string ClientVersion,
    long Initializations, long CreatedAt, long LastSeenAt);

internal sealed record SessionRow(long PlayerId, string Kind, long Duration, long AdImpressions, long ReceivedAt, bool Confirmed);

internal sealed record QualityCount(long QualitySetting, long Reports, double AverageFinalFps);

internal sealed record PerformanceRow(string DeviceModel, string DeviceOs, long QualitySetting, long InitialFps, long FinalFps, long ReceivedAt);

internal sealed record PaymentRow(long Id, long PlayerId, string Price, string Currency, bool IsSubscription, bool UserInitiated,
    string Receipt, long ReceivedAt);
