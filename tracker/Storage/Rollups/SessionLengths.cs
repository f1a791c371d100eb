namespace Tracker.Storage.Rollups;

/// <summary>The session length buckets the activity view shows, in milliseconds.</summary>
internal static class SessionLengths
{
    public static readonly (string Label, long UpToMilliseconds)[] Buckets =
        [("under 1 min", 60_000), ("1–5 min", 300_000), ("5–15 min", 900_000), ("15–30 min", 1_800_000), ("30–60 min", 3_600_000), ("1 h and more", long.MaxValue)];

    public static int Of(long milliseconds)
    {
        for (var i = 0; i < Buckets.Length - 1; i++)
            if (milliseconds < Buckets[i].UpToMilliseconds)
                return i;
        return Buckets.Length - 1;
    }

    /// <summary>The same bucket as <see cref="Of"/>, as an SQL expression over a column.</summary>
    public static string SqlCase(string milliseconds) =>
        "CASE " + string.Concat(Buckets[..^1].Select((b, i) => $"WHEN {milliseconds} < {b.UpToMilliseconds} THEN {i} ")) + $"ELSE {Buckets.Length - 1} END";
}
