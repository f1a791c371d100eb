namespace Tracker.Storage.Rollups;

/// <summary>The histogram buckets of step durations (seconds per attempt). A percentile read from
/// them is the upper bound of the bucket that holds it: exact enough for a dashboard, and a
/// rollup row per bucket instead of a row per record.</summary>
internal static class DurationBuckets
{
    /// <summary>Upper bounds; the last bucket takes everything above the last bound.</summary>
    public static readonly long[] UpperBounds =
        [0, 1, 2, 3, 5, 8, 13, 20, 30, 45, 60, 90, 120, 180, 300, 450, 600, 900, 1200, 1800, 3600, 7200, 14400, 86400];

    public static int Count => UpperBounds.Length + 1;

    public static int Of(long seconds)
    {
        var index = Array.BinarySearch(UpperBounds, seconds);
        return index >= 0 ? index : ~index;
    }

    /// <summary>The bucket's upper bound in seconds; the last one reports the largest bound.</summary>
    public static long UpperBoundOf(int bucket) => UpperBounds[Math.Min(bucket, UpperBounds.Length - 1)];

    /// <summary>The same bucket as <see cref="Of"/>, as an SQL expression over a column.</summary>
    public static string SqlCase(string seconds) =>
        "CASE " + string.Concat(UpperBounds.Select((b, i) => $"WHEN {seconds} <= {b} THEN {i} ")) + $"ELSE {UpperBounds.Length} END";
}
