/// <summary>Figures the benchmarks print.</summary>
internal static class Stats
{
    /// <summary>The middle value; for an even count, the mean of the two middle ones.</summary>
    public static double Median(IReadOnlyCollection<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The machine's load average over the last minute (NaN where the system does not tell it).</summary>
    public static double LoadAverage() =>
        File.Exists("/proc/loadavg") ? double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) : double.NaN;

    /// <summary>The machine's CPU time so far, busy and in all, in clock ticks (zeros where the
    /// system does not tell it): what other work on the machine took beside a run.</summary>
    public static (long Busy, long Total) MachineTicks()
    {
        if (!File.Exists("/proc/stat"))
            return (0, 0);
        var ticks = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Take(8)
            .Select(t => long.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var total = ticks.Sum();
        // idle and iowait
        return (total - ticks[3] - ticks[4], total);
    }
}
