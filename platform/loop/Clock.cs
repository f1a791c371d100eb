using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>The source of real time for the frame loop and everything that measures time.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary, fixed origin; never goes backwards.</summary>
    double NowSeconds { get; }

    /// <summary>The current UTC date and time.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The machine's monotonic clock and wall clock.</summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "The real clock: the one place the engine reads the machine's time.")]
public sealed class RealClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double NowSeconds => Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told to: tests play minutes in milliseconds, the same way every run.</summary>
public sealed class VirtualClock : IClock
{
    private double _now;
    private DateTime _utcStart;

    public VirtualClock(DateTime? utcStart = null) =>
        _utcStart = DateTime.SpecifyKind(utcStart ?? new DateTime(2026, 1, 1, 12, 0, 0), DateTimeKind.Utc);

    public double NowSeconds => _now;

    public DateTime UtcNow => _utcStart.AddSeconds(_now);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time does not go backwards");
        _now += seconds;
    }

    /// <summary>Moves the wall clock (as a user changing the date would); the monotonic time is untouched.</summary>
    public void SetUtcNow(DateTime utcNow) => _utcStart = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc).AddSeconds(-_now);
}

/// <summary>The clock the engine runs on, for code that needs the wall clock outside a frame.</summary>
public static class Clock
{
    private static IClock _current = new RealClock();

    public static IClock Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static DateTime UtcNow => _current.UtcNow;

    internal static void Reset() => _current = new RealClock();
}
