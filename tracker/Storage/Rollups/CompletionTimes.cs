namespace Tracker.Storage.Rollups;

/// <summary>The histogram keys of a player's time to complete a step (seconds): exact below
/// 1,000 s, above that rounded down to three significant digits, so a percentile read from them
/// is at most 1 % below the true time, with a rollup row per key instead of one per player.</summary>
internal static class CompletionTimes
{
    private static readonly long[] Steps = [1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000];

    public static long KeyOf(long seconds)
    {
        var unit = 1L;
        foreach (var step in Steps)
        {
            if (seconds < step)
                break;
            unit *= 10;
        }
        return Math.Max(0, seconds) / unit * unit;
    }

    /// <summary>The same key as <see cref="KeyOf"/>, as an SQL expression over a column.</summary>
    public static string SqlKey(string seconds)
    {
        var unit = 1L;
        var cases = "CASE WHEN " + seconds + " < 0 THEN 0 ";
        foreach (var step in Steps)
        {
            cases += $"WHEN {seconds} < {step} THEN {seconds} / {unit} * {unit} ";
            unit *= 10;
        }
        return cases + $"ELSE {seconds} / {unit} * {unit} END";
    }

    /// <summary>Nearest-rank percentile over (key, players) pairs in key order; null for none.</summary>
    public static double? Percentile(IReadOnlyList<(long Seconds, long Players)> histogram, double p)
    {
        var total = histogram.Sum(h => h.Players);
        if (total == 0)
            return null;
        var rank = Math.Max(1, (long)Math.Ceiling(p * total));
        var seen = 0L;
        foreach (var (seconds, players) in histogram)
            if ((seen += players) >= rank)
                return seconds;
        return histogram[^1].Seconds;
    }
}
