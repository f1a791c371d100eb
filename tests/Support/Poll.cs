namespace Tests.Support;

/// <summary>Waits for a condition that another process makes true (a file written, a line printed),
/// looking again every 50 ms, so that the look itself (opening a database, reading a file) does not
/// take the CPU the other process needs.</summary>
public static class Poll
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(50);

    /// <summary>True once <paramref name="condition"/> holds; false if it still does not after about <paramref name="limit"/>.</summary>
    public static bool Until(Func<bool> condition, TimeSpan limit)
    {
        for (var looks = (long)(limit / Interval); looks >= 0; looks--)
        {
            if (condition()) return true;
            if (looks > 0) Thread.Sleep(Interval);
        }
        return false;
    }
}
