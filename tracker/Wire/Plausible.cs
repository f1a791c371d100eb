namespace Tracker.Wire;

/// <summary>The largest (and smallest) numbers a real client sends; docs/tracker.md lists them.
/// A record outside them is refused whole, so one forged request cannot spoil the totals.</summary>
internal static class Plausible
{
    /// <summary>A week, in seconds: a session or a step's accumulated duration.</summary>
    public const long MaxDurationSeconds = 7 * 24 * 3600;

    /// <summary>Ads of one kind counted in one report, or impressions in one record.</summary>
    public const long MaxAdCount = 10_000;

    /// <summary>Stops merged into one step record of one upload.</summary>
    public const long MaxStepCount = 100_000;

    /// <summary>A price in the store's currency units.</summary>
    public const decimal MaxPrice = 100_000m;

    public const long MaxFps = 1_000;

    /// <summary>Whole days since the first launch.</summary>
    public const long MaxUserAgeDays = 36_500;

    /// <summary>Platform and environment numbers are small enumerations.</summary>
    public const long MaxEnumeration = 1_000;

    public static long Check(string field, long value, long min, long max) =>
        value >= min && value <= max ? value : throw new ImplausibleException(field, value, min, max);

    public static decimal Check(string field, decimal value, decimal min, decimal max) =>
        value >= min && value <= max ? value : throw new ImplausibleException(field, value, min, max);
}
