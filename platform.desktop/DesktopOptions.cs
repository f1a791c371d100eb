namespace Engine.Desktop;

public sealed record DesktopOptions
{
    /// <summary>The window's size in pixels at start; portrait, like a phone.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>The window title; null takes the application's product name.</summary>
    public string? Title { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Seconds each frame advances a virtual clock (uncapped, repeatable); null runs on the real clock.</summary>
    public double? VirtualFrameTime { get; init; }

    /// <summary>Ends the run after this many frames.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Ends the run after this many seconds of the host's clock.</summary>
    public double? MaxSeconds { get; init; }

    /// <summary>A PNG of the window is written here after <see cref="ScreenshotFrame"/> frames, or at the end of the run.</summary>
    public string? ScreenshotPath { get; init; }

    public int? ScreenshotFrame { get; init; }

    /// <summary>The screenshot at the end of the run waits for a frame after which this holds (the
    /// game's picture in a known state, whatever the machine's speed), running up to
    /// <see cref="ScreenshotWaitSeconds"/> more; null takes the last frame as it is.</summary>
    public Func<bool>? ScreenshotWhen { get; init; }

    /// <summary>How long the end-of-run screenshot waits for <see cref="ScreenshotWhen"/>; then it is taken anyway.</summary>
    public const double ScreenshotWaitSeconds = 30;

    /// <summary>Frames as fast as they come, whatever the game's frame rate and vertical sync ask: for measuring.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Open the sound device; without one the host logs once and stays silent.</summary>
    public bool Audio { get; init; } = true;
}
