namespace Engine;

public readonly record struct Resolution(int Width, int Height);

internal sealed class ScreenState
{
    public int Width = 540;
    public int Height = 960;
    public Resolution Display = new(540, 960);
    public bool FullScreen;
    public int TargetFrameRate = -1;
    public int VSyncCount = 1;
}

/// <summary>
/// The screen the game draws to. <see cref="Width"/> and <see cref="Height"/> are the render
/// resolution the game sees; <see cref="CurrentResolution"/> is the display (the window on desktop).
/// </summary>
public static class Screen
{
    private static ScreenState S => World.Current.Screen;

    public static int Width => S.Width;
    public static int Height => S.Height;
    public static bool FullScreen => S.FullScreen;
    public static Resolution CurrentResolution => S.Display;

    /// <summary>Raised when the game asks for a new render resolution; hosts apply it.</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            PlatformLog.Error($"Screen.SetResolution: {width}x{height} is not a resolution; ignored.");
            return;
        }
        S.Width = width;
        S.Height = height;
        S.FullScreen = fullScreen;
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }

    /// <summary>Host side: the display (window) size changed; the render resolution follows it unless the game set one.</summary>
    public static void HostDisplayChanged(int width, int height, bool renderFollows)
    {
        S.Display = new Resolution(width, height);
        if (renderFollows)
        {
            S.Width = width;
            S.Height = height;
        }
    }

    internal static void Reset() => ResolutionRequested = null;
}

/// <summary>Frame pacing settings that hosts honour.</summary>
public static class FramePacing
{
    /// <summary>Frames per second to aim for; -1 means the platform's default.</summary>
    public static int TargetFrameRate
    {
        get => World.Current.Screen.TargetFrameRate;
        set => World.Current.Screen.TargetFrameRate = value;
    }

    /// <summary>Vertical blanks to wait per frame; 0 turns vertical sync off.</summary>
    public static int VSyncCount
    {
        get => World.Current.Screen.VSyncCount;
        set => World.Current.Screen.VSyncCount = Math.Max(0, value);
    }
}
