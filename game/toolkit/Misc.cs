using System.Globalization;
using Engine;

/// <summary>Clocks, random numbers and time formatting shared by the toolkit.</summary>
public static partial class Misc
{
    private static readonly DateTime Epoch = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static Random random = new();

    /// <summary>Milliseconds from 1 January 2020 00:00 to now, both in local time.</summary>
    public static long getCurrentMilliSecond() => (long)(LocalNow() - Epoch).TotalMilliseconds;

    public static int getCurrentSecond() => (int)(LocalNow() - Epoch).TotalSeconds;

    public static int getCurrentSecondForTimeManager() => getCurrentSecond();

    /// <summary>Milliseconds since the Android device booted, sleep included; 0 elsewhere.</summary>
    public static long ElapsedTime()
    {
        if (Application.Platform != RuntimePlatform.Android) return 0;
        return DeviceInfo.Android.CallStaticLong("android.os.SystemClock", "elapsedRealtime") ?? 0;
    }

    /// <summary>A random integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int getRandomBetween(int min, int max) => (int)random.NextInt64(min, (long)max + 1);

    /// <summary>Capital letters from A to Y.</summary>
    public static string generateRandomString(int length) => Letters(length, 25);

    /// <summary>Capital letters from A to Z.</summary>
    public static string generateRandomID(int length) => Letters(length, 26);

    private static string Letters(int length, int alphabet) =>
        string.Create(Math.Max(0, length), alphabet, static (span, n) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = (char)('A' + random.Next(n));
        });

    /// <summary>
    /// <paramref name="howmany"/> distinct random integers from <paramref name="min"/> to
    /// <paramref name="max"/>; more than the range holds is an error and gives an empty array.
    /// </summary>
    public static int[] getRandomNumbers(int min, int max, int howmany)
    {
        if (howmany < 0 || howmany > (long)max - min + 1)
        {
            PlatformLog.Error($"Misc.getRandomNumbers: {howmany} distinct numbers do not fit in {min}..{max}.");
            return [];
        }
        var result = new int[howmany];
        for (var i = 0; i < howmany; i++)
        {
            int n;
            do n = getRandomBetween(min, max);
            while (Array.IndexOf(result, n, 0, i) >= 0);
            result[i] = n;
        }
        return result;
    }

    /// <summary>An index drawn with probability proportional to its weight; 0 when nothing matches.</summary>
    public static int getRandomAccordingToWeights(int[] weights)
    {
        long sum = 0;
        foreach (var w in weights) sum += w;
        if (sum <= 0) return 0;
        var r = random.NextInt64(sum);
        long running = 0;
        for (var i = 0; i < weights.Length; i++)
        {
            running += weights[i];
            if (running > r) return i;
        }
        return 0;
    }

    public static bool isInArray(int[] array, int value) => Array.IndexOf(array, value) >= 0;

    /// <summary>Minutes and seconds of the whole seconds, "mm:ss" with at least two digits each.</summary>
    public static string getTimeInString(float seconds)
    {
        var s = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", s / 60, s % 60);
    }

    /// <summary>Hours, minutes and seconds of the whole seconds, "hh:mm:ss".</summary>
    public static string getLongTimeInString(float seconds)
    {
        var s = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", s / 3600, s / 60 - 60 * (s / 3600), s % 60);
    }

    /// <summary>The first word of a one- or two-word name, else the first two words.</summary>
    public static string getNameOnly(string playerName)
    {
        var words = (playerName ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words.Length switch
        {
            0 => "",
            < 3 => words[0],
            _ => words[0] + " " + words[1],
        };
    }

    public static long getFileSize(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    public static void Log(string text) { }

    public static void logTime(string info) { }

    private static DateTime LocalNow() =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(Clock.UtcNow, TimeZoneInfo.Local), DateTimeKind.Unspecified);
}
