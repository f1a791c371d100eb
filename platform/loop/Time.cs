namespace Engine;

/// <summary>Frame time as the game sees it; updated in place by the frame loop, no garbage.</summary>
internal sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 1f / 3f;
    public int FrameCount;
    public double Elapsed;
    public double UnscaledElapsed;
    public double FixedElapsed;
    public double Realtime;
    public bool InFixedStep;
    public bool InFrame;

    /// <summary>The frame that is running, or, between frames, the one that ran last.</summary>
    public int CurrentFrame => InFrame ? FrameCount : FrameCount - 1;
}

/// <summary>Scaled and unscaled frame time, the fixed step, the time scale and the frame count.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;

    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Length of one fixed (physics) step in scaled seconds; 0.02 by default.</summary>
    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The longest a single frame may advance game time, in seconds.</summary>
    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Frames completed before this one.</summary>
    public static int FrameCount => S.FrameCount;

    /// <summary>Scaled seconds since start, this frame included; inside a fixed step, the fixed clock.</summary>
    public static double Elapsed => S.InFixedStep ? S.FixedElapsed : S.Elapsed;

    public static double UnscaledElapsed => S.UnscaledElapsed;

    /// <summary>Real seconds since the engine started, read from the clock at the start of this frame.</summary>
    public static double RealtimeSinceStartup => S.Realtime;

    public static bool InFixedTimeStep => S.InFixedStep;
}
