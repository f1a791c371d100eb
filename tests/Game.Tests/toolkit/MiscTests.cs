/*
 * Checks a set of static helpers: base-25 numbers, encoded ids and scrambled texts, time and name
 * formatting, random draws, clocks and file sizes. The constructor runs before each test case and
 * gives it a fresh engine and a seeded Misc.random. Tests that need a log sink, a start time or an
 * Android system put their own in place before calling the helper.
 */
using Engine;

namespace Game.Tests.Toolkit;

[Collection(GameCollection.Name)]
public class MiscTests
{
    public MiscTests()
    {
        _ = FreshEngine.Headless();
        // A fixed seed makes the draws from this generator repeatable, so the statistical checks
        // below do not fail by chance.
        Misc.random = new Random(1234);
    }

    /// <summary>
    /// The digits run from A = 0 to Y = 24: 624 = 24 + 24 * 25 is "YY", and 25 = 0 + 1 * 25 is
    /// "AB". Zero and negative numbers give an empty text, so they cannot be read back and the
    /// reverse check skips them.
    /// </summary>
    [Theory]
    [InlineData(0L, "")]
    [InlineData(-5L, "")]
    [InlineData(1L, "B")]
    [InlineData(24L, "Y")]
    [InlineData(25L, "AB")]
    [InlineData(26L, "BB")]
    [InlineData(625L, "AAB")]
    [InlineData(624L, "YY")]
    public void Base25LettersAreLeastSignificantFirst(long value, string text)
    {
        Assert.Equal(text, Misc.Int64ToString(value));
        if (value > 0) Assert.Equal(value, Misc.StringToInt64(text));
    }

    [Fact]
    public void ALongRoundTripsThroughBase25()
    {
        Assert.Equal(long.MaxValue, Misc.StringToInt64(Misc.Int64ToString(long.MaxValue)));
        // Z is no digit in base 25 and must be refused, not read as 25.
        Assert.Throws<FormatException>(() => Misc.StringToInt64("AZ"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(99999)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(-8)]
    [InlineData(int.MinValue)]
    public void EncodedIdsDecodeToThemselves(int id)
    {
        // Encoding the same id twenty times covers any part of the result that is drawn at random.
        for (var i = 0; i < 20; i++) Assert.Equal(id, Misc.DecodeID(Misc.EncodeID(id)));
    }

    [Fact]
    public void AlteringAnEncodedIdAlmostAlwaysGivesMinusOne()
    {
        var altered = 0;
        var caught = 0;
        for (var n = 0; n < 200; n++)
        {
            var text = Misc.EncodeID(n * 37);
            // Picks a position after the first two letters, so the encoded text must have at least
            // three, even for id 0.
            var i = 2 + Misc.random.Next(text.Length - 2);
            // Shifts the letter by 1 to 23 places modulo 25, so it always changes and stays within
            // A to Y: Y shifted by 1 becomes A.
            var changed = text[..i] + (char)('A' + (text[i] - 'A' + 1 + Misc.random.Next(23)) % 25) + text[(i + 1)..];
            altered++;
            if (Misc.DecodeID(changed) == -1) caught++;
        }
        // At least 180 of the 200 changes must be noticed. The ids are never negative, so -1 can
        // only mean a refusal.
        Assert.True(caught >= altered * 0.9, $"{caught} of {altered} caught");
    }

    [Theory]
    [InlineData("")]
    [InlineData("A")]
    [InlineData("AZQ")]
    [InlineData("hello")]
    [InlineData("AAB")] // check factor 0
    public void TextsThatAreNoEncodedIdGiveMinusOne(string text) => Assert.Equal(-1, Misc.DecodeID(text));

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("Ünïcödé ✓ text with spaces and = signs")]
    public void ScrambledTextsRoundTrip(string text)
    {
        Assert.Equal(text, Misc.FromBase64(Misc.ToBase64(text)));
        for (var i = 0; i < 20; i++)
        {
            var scrambled = Misc.encodeStr(text);
            // A scrambled text starts with a digit, even when the text itself is empty.
            Assert.InRange(scrambled[0], '0', '9');
            Assert.Equal(text, Misc.decodeStr(scrambled));
        }
    }

    [Fact]
    public void KeyScramblingIsStableDependsOnTheSaltAndHidesTheName()
    {
        // The same name and salt must give the same result, or a value stored under the scrambled
        // name could not be found again.
        var a = Misc.encodeString("currentLevel", 17);
        Assert.Equal(a, Misc.encodeString("currentLevel", 17));
        Assert.NotEqual(a, Misc.encodeString("currentLevel", 18));
        Assert.DoesNotContain("current", a);
        Assert.Equal("", Misc.encodeString("", 17));
        Assert.Matches("^[A-Y]*$", a);
    }

    /// <summary>
    /// Fractions are cut off, not rounded, and minutes run on past 59: 6000 seconds are "100:00".
    /// </summary>
    [Theory]
    [InlineData(75.9f, "01:15")]
    [InlineData(6000f, "100:00")]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    public void ShortTimes(float seconds, string text) => Assert.Equal(text, Misc.getTimeInString(seconds));

    [Theory]
    [InlineData(3725f, "01:02:05")]
    [InlineData(59f, "00:00:59")]
    [InlineData(360000f, "100:00:00")]
    public void LongTimes(float seconds, string text) => Assert.Equal(text, Misc.getLongTimeInString(seconds));

    /// <summary>
    /// The last word is dropped unless it is the only one, and runs of spaces shrink to one.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("Ada Lovelace", "Ada")]
    [InlineData("Ada King Lovelace", "Ada King")]
    [InlineData("Ada  King   of Lovelace", "Ada King")]
    [InlineData("", "")]
    public void NameOnly(string name, string expected) => Assert.Equal(expected, Misc.getNameOnly(name));

    [Fact]
    public void RandomNumbersStayInTheirRanges()
    {
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(3, Misc.getRandomBetween(3, 3));
            Assert.InRange(Misc.getRandomBetween(-2, 2), -2, 2);
            // An entry of weight 0 is never drawn, which leaves index 1; when all weights are 0,
            // as below, the result is index 0.
            Assert.Equal(1, Misc.getRandomAccordingToWeights([0, 5, 0]));
        }
        Assert.Equal(0, Misc.getRandomAccordingToWeights([0, 0]));
        // Both bounds are inclusive, and adding 1 to this upper bound in int arithmetic would
        // overflow.
        Assert.Equal(int.MaxValue, Misc.getRandomBetween(int.MaxValue, int.MaxValue));
        Assert.Matches("^[A-Y]{40}$", Misc.generateRandomString(40));
        Assert.Matches("^[A-Z]{40}$", Misc.generateRandomID(40));
        var seen = Enumerable.Range(0, 2000).Select(_ => Misc.getRandomBetween(1, 4)).ToHashSet();
        Assert.Equal(new HashSet<int> { 1, 2, 3, 4 }, seen);
    }

    [Fact]
    public void WeightsDrawInProportion()
    {
        var counts = new int[3];
        for (var i = 0; i < 6000; i++) counts[Misc.getRandomAccordingToWeights([1, 2, 3])]++;
        // The expected counts are 1000, 2000 and 3000. The bounds lie more than six standard
        // deviations away.
        Assert.InRange(counts[0], 800, 1200);
        Assert.InRange(counts[1], 1750, 2250);
        Assert.InRange(counts[2], 2700, 3300);
    }

    [Fact]
    public void DistinctRandomNumbersFillTheirRangeOrAreRefused()
    {
        // Five distinct numbers from a range of five must be the whole range; they are sorted
        // because their order is random.
        var all = Misc.getRandomNumbers(5, 9, 5);
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, all.OrderBy(x => x));
        Assert.True(Misc.isInArray(all, 7));
        Assert.False(Misc.isInArray(all, 10));

        var log = new RecordingLogSink();
        PlatformLog.Sink = log;
        // Four distinct numbers do not fit into 1 to 3, so the result is empty and one error is
        // logged instead of an exception or an endless search.
        Assert.Empty(Misc.getRandomNumbers(1, 3, 4));
        Assert.Single(log.Of(LogSeverity.Error));
    }

    [Fact]
    public void ClocksCountFromTheStartOf2020LocalTime()
    {
        var host = FreshEngine.Headless(new HeadlessOptions { VirtualUtcStart = new DateTime(2020, 1, 2, 0, 0, 0, DateTimeKind.Utc) });
        var utc = Clock.UtcNow;
        // Uses the machine's own time zone, so the expected value holds wherever the test runs.
        // Starting on 2 January keeps it positive in zones behind UTC.
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, TimeZoneInfo.Local);
        var expected = (long)(local - new DateTime(2020, 1, 1)).TotalMilliseconds;
        Assert.Equal(expected, Misc.getCurrentMilliSecond());
        Assert.Equal((int)(expected / 1000), Misc.getCurrentSecond());
        Assert.Equal(Misc.getCurrentSecond(), Misc.getCurrentSecondForTimeManager());

        var before = Misc.getCurrentMilliSecond();
        host.RunSeconds(0.5);
        // The clock is virtual and moves with the frames; the millisecond on either side allows
        // for rounding.
        Assert.InRange(Misc.getCurrentMilliSecond() - before, 499, 501);
    }

    [Fact]
    public void ElapsedTimeAsksAndroidOnlyOnAndroid()
    {
        var android = new FakeAndroid();
        DeviceInfo.Android = android;
        // The Android system is already set, so the 0 shows that the platform decides and not the
        // presence of that system.
        Assert.Equal(0, Misc.ElapsedTime());
        Application.OverridePlatform(RuntimePlatform.Android);
        Assert.Equal(123456, Misc.ElapsedTime());
        Assert.Equal(("android.os.SystemClock", "elapsedRealtime"), android.Called);
    }

    [Fact]
    public void FileSizeIsZeroForAMissingFile()
    {
        var path = Path.GetTempFileName();
        File.WriteAllBytes(path, new byte[42]);
        Assert.Equal(42, Misc.getFileSize(path));
        File.Delete(path);
        // A missing file gives 0 and not an exception.
        Assert.Equal(0, Misc.getFileSize(path));
    }

    /// <summary>
    /// Remembers the last static call and answers it with a fixed number, so a test can check both
    /// what was asked and that the answer is passed through.
    /// </summary>
    private sealed class FakeAndroid : IAndroidSystem
    {
        public (string, string) Called;
        public bool IsAvailable => true;
        public string? GetSecureSetting(string name) => null;

        public long? CallStaticLong(string className, string methodName)
        {
            Called = (className, methodName);
            return 123456;
        }
    }
}
