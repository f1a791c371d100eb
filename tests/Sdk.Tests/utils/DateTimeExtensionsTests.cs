/*
 * Checks both overloads of FromUnixTimestamp, where the argument's type alone picks the unit: int
 * counts seconds, long counts milliseconds. The cases cover the clamps at both ends, the unit and
 * agreement with DateTimeOffset.
 */
using VesperUtils;

namespace Sdk.Tests.Utils;

public class DateTimeExtensionsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void NonPositiveSecondsGiveTheSmallestDate(int timestamp) =>
        Assert.Equal(DateTime.MinValue, DateTimeExtensions.FromUnixTimestamp(timestamp));

    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    public void NonPositiveMillisecondsGiveTheSmallestDate(long timestamp) =>
        Assert.Equal(DateTime.MinValue, DateTimeExtensions.FromUnixTimestamp(timestamp));

    [Fact]
    public void TheTwoFormsCountDifferentUnits()
    {
        var seconds = DateTimeExtensions.FromUnixTimestamp(1000);
        var milliseconds = DateTimeExtensions.FromUnixTimestamp(1000L);
        Assert.Equal(new DateTime(1970, 1, 1, 0, 16, 40, DateTimeKind.Utc), seconds);
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), milliseconds);
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, seconds.Kind);
        Assert.Equal(DateTimeKind.Utc, milliseconds.Kind);
    }

    /// <summary>
    /// The 2038 instant is int.MaxValue seconds, the largest that survives the cast to int below;
    /// the 1970 one is 1, the smallest value not clamped to DateTime.MinValue.
    /// </summary>
    [Theory]
    [InlineData("2026-03-14T09:26:53Z")]
    [InlineData("2038-01-19T03:14:07Z")]
    [InlineData("1970-01-01T00:00:01Z")]
    public void RoundTripsWithDateTimeOffset(string iso)
    {
        var instant = DateTimeOffset.Parse(iso, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(instant.UtcDateTime, DateTimeExtensions.FromUnixTimestamp((int)instant.ToUnixTimeSeconds()));
        Assert.Equal(instant.UtcDateTime, DateTimeExtensions.FromUnixTimestamp(instant.ToUnixTimeMilliseconds()));
    }

    /// <summary>
    /// Only dates are compared, so the clamped result's time of day is left open.
    /// </summary>
    [Fact]
    public void MillisecondsBeyondTheLastDateGiveTheLastDate() =>
        Assert.Equal(DateTime.MaxValue.Date, DateTimeExtensions.FromUnixTimestamp(long.MaxValue).Date);
}
