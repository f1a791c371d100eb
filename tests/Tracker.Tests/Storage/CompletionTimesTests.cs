/*
 * Runs the C# key function and its SQL counterpart on the same seconds, the SQL in an in-memory
 * SQLite database, and checks percentiles taken from (key, count) pairs.
 */
using Microsoft.Data.Sqlite;
using Tracker.Storage;
using Tracker.Storage.Rollups;

namespace Tracker.Tests.Storage;

/// <summary>The keys of the time-to-complete histogram: exact below 1,000 s, three significant digits
/// above, the same from the writer (C#) and from the upgrade's roll-up (SQL).</summary>
public class CompletionTimesTests
{
    /// <summary>
    /// Digits after the third become zero, never rounded up: 12,345 gives 12,300 and 99,999 gives
    /// 99,900. Negative times count as 0.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(999, 999)]
    [InlineData(1_000, 1_000)]
    [InlineData(1_009, 1_000)]
    [InlineData(12_345, 12_300)]
    [InlineData(99_999, 99_900)]
    [InlineData(123_456, 123_000)]
    [InlineData(86_400_000_123, 86_400_000_000)]
    public void KeysKeepThreeSignificantDigits(long seconds, long key)
    {
        Assert.Equal(key, CompletionTimes.KeyOf(seconds));
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        Assert.Equal(key, Convert.ToInt64(Sql.Scalar(connection, null, $"SELECT {CompletionTimes.SqlKey("@s")}", ("@s", seconds))));
    }

    [Fact]
    public void PercentilesAreNearestRankOverTheKeys()
    {
        // Four entries, cumulative counts 1, 3, 4. For 0.5 the rank is 2, giving 50; for 0.9 it is
        // 3.6 rounded up to 4, giving 60.
        List<(long, long)> histogram = [(30, 1), (50, 2), (60, 1)];
        Assert.Equal(50, CompletionTimes.Percentile(histogram, 0.5));
        Assert.Equal(60, CompletionTimes.Percentile(histogram, 0.9));
        Assert.Equal(30, CompletionTimes.Percentile(histogram, 0.25));
        Assert.Null(CompletionTimes.Percentile([], 0.5));
    }
}
