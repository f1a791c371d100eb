namespace VesperUtils;

/// <summary>Unix timestamps to dates: the 32-bit form counts seconds, the 64-bit form milliseconds.</summary>
public static class DateTimeExtensions
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // Beyond this a date-time cannot hold the instant; later stamps read as the last representable moment.
    private static readonly long MaxMilliseconds = (DateTime.MaxValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Seconds since 1970-01-01 UTC; 0 or less gives <see cref="DateTime.MinValue"/>.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp) =>
        timestamp <= 0 ? DateTime.MinValue : Epoch.AddSeconds(timestamp);

    /// <summary>Milliseconds since 1970-01-01 UTC; 0 or less gives <see cref="DateTime.MinValue"/>.</summary>
    public static DateTime FromUnixTimestamp(this long timestamp) =>
        timestamp <= 0 ? DateTime.MinValue : Epoch.AddTicks(Math.Min(timestamp, MaxMilliseconds) * TimeSpan.TicksPerMillisecond);
}
