namespace Engine;

/// <summary>How long a host's run may last: a number of frames, seconds of the host's clock, or
/// both (the first one reached ends it). No limit: until the game quits or the host stops.</summary>
public sealed record RunLimits(int? MaxFrames = null, double? MaxSeconds = null)
{
    public static readonly RunLimits None = new();

    internal bool Reached(int frames, double seconds) =>
        frames >= (MaxFrames ?? int.MaxValue) || (MaxSeconds is { } max && seconds >= max);
}

/// <summary>
/// The run loop every host shares: frames until the game asks to quit
/// (<see cref="Application.Quit"/>), the host's own step says stop (its window closed) or a limit
/// is reached. Frames are counted as the engine runs them, so a step that waits without running
/// one (a minimised window) uses up no frame of the limit. The quit callbacks are the host's to
/// send once its run is over (<see cref="FrameLoop.SendApplicationQuit"/>).
/// </summary>
public static class RunLoop
{
    /// <summary>Runs <paramref name="step"/> (false: stop) until the run is over; <paramref name="afterFrame"/>
    /// is told the number of frames run so far after each one. Returns how many frames ran.</summary>
    public static int Run(FrameLoop loop, Func<bool> step, RunLimits limits, Action<int>? afterFrame = null)
    {
        var startSeconds = loop.Clock.NowSeconds;
        var startFrame = Time.FrameCount;
        var frames = 0;
        while (!Application.IsQuitRequested && !limits.Reached(frames, loop.Clock.NowSeconds - startSeconds))
        {
            var goOn = step();
            var ran = Time.FrameCount - startFrame;
            if (ran != frames)
            {
                frames = ran;
                afterFrame?.Invoke(frames);
            }
            if (!goOn) break;
        }
        return frames;
    }

    /// <summary>Runs <paramref name="frame"/> until the condition holds (checked before each
    /// frame), the game quits or <paramref name="maxFrames"/> frames have run; whether it held.</summary>
    public static bool RunUntil(FrameLoop loop, Func<bool> condition, Action frame, int maxFrames)
    {
        Run(loop, () =>
        {
            if (condition()) return false;
            frame();
            return true;
        }, new RunLimits(MaxFrames: maxFrames));
        return condition();
    }
}
