using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine's frame loop in a native window: between frames it feeds the pointer and
/// keys, follows the window's size, focus and minimising, and applies the frame pacing the game
/// asked for; the renderer draws the scene. One window per process at a time. It takes the
/// engine's statics as it finds them: whoever starts the game resets them first.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>The exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 2;

    private const double MinimisedWait = 0.05;

    private static DesktopHost? _open;

    private readonly DesktopOptions _options;
    private readonly DesktopRenderer _renderer;
    private readonly DesktopAudio? _audio;
    private readonly WindowStateTracker _windowState;
    private readonly VirtualClock? _virtualClock;
    private bool _gameSetResolution;
    private int _windowWidth;
    private int _windowHeight;
    private int _appliedFrameRate = int.MinValue;
    private int _appliedVSync = int.MinValue;
    private string _title;
    private bool _disposed;

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when there is no display to open it on.</summary>
    public DesktopHost(DesktopOptions? options = null)
    {
        _options = options ?? new DesktopOptions();
        if (_options.Width <= 0 || _options.Height <= 0)
            throw new ArgumentException($"window size {_options.Width}x{_options.Height} is not a size", nameof(options));
        if (_open is not null) throw new InvalidOperationException("a desktop window is already open in this process");
        using var display = DisplayCheck.Connect(out var problem);
        if (problem is not null) throw new DisplayUnavailableException(DisplayCheck.Message(problem));

        RaylibLog.Install();
        // Always run: raylib would otherwise block inside its close check while minimised, before the game hears of it.
        var flags = ConfigFlags.AlwaysRunWindow | (_options.Resizable ? ConfigFlags.ResizableWindow : 0);
        if (FramePacing.VSyncCount > 0 && !_options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        _title = _options.Title ?? Application.ProductName;
        Raylib.InitWindow(_options.Width, _options.Height, _title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be created");
        _open = this;
        Raylib.SetWindowMinSize(64, 64);
        // Escape is a key like any other; the window closes by its close button.
        Raylib.SetExitKey(KeyboardKey.Null);

        _renderer = new DesktopRenderer();
        TextMetrics.Measurer = new RaylibTextMeasurer(_renderer.Fonts);
        if (_options.Audio) _audio = new DesktopAudio();
        IClock clock = _options.VirtualFrameTime is not null ? _virtualClock = new VirtualClock() : new RealClock();
        Loop = new FrameLoop(clock, _renderer);
        _windowState = new WindowStateTracker(Loop.SendApplicationPause, Loop.SendApplicationFocus);
        Screen.ResolutionRequested += OnResolutionRequested;
        FollowWindowSize();
    }

    /// <summary>Opens the window, or writes the one-line reason there is none and returns null.</summary>
    public static DesktopHost? TryOpen(DesktopOptions options, TextWriter error)
    {
        try
        {
            return new DesktopHost(options);
        }
        catch (DisplayUnavailableException e)
        {
            error.WriteLine(e.Message);
            return null;
        }
    }

    public FrameLoop Loop { get; }

    public int FramesRun { get; private set; }

    /// <summary>The window's close button was pressed.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Where the render resolution's picture sits in the window now.</summary>
    public Letterbox Letterbox => Letterbox.Fit(Screen.Width, Screen.Height, _windowWidth, _windowHeight);

    public bool AudioReady => _audio?.IsReady ?? false;

    /// <summary>
    /// One frame: window events and input, then the engine's frame, which draws. While the window
    /// is minimised the game is paused: no frame runs, the call waits a little for window events.
    /// False once the run should end.
    /// </summary>
    public bool RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        if (CloseRequested || Application.IsQuitRequested) return false;

        var minimised = Raylib.IsWindowMinimized();
        _windowState.Report(Raylib.IsWindowFocused(), minimised);
        if (minimised)
        {
            Raylib.WaitTime(MinimisedWait);
            Raylib.PollInputEvents();
            return true;
        }
        FollowWindowSize();
        FollowTitle();
        ApplyPacing();
        DesktopInput.Feed(Letterbox);
        _virtualClock?.Advance(_options.VirtualFrameTime!.Value);
        Loop.RunFrame();
        FramesRun++;
        return !Application.IsQuitRequested;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && RunFrame(); i++)
        {
        }
    }

    /// <summary>
    /// Frames until the window closes, the game quits or a limit of the options is reached; then
    /// the screenshot (if asked for at the end, once the game's picture is ready for it) and the quit callbacks. The process's exit code: 0.
    /// </summary>
    public int Run()
    {
        RunLoop.Run(Loop, RunFrame, new RunLimits(_options.MaxFrames, _options.MaxSeconds), afterFrame: _ =>
        {
            if (_options.ScreenshotPath is { } path && _options.ScreenshotFrame == FramesRun) Screenshot(path);
        });
        if (_options.ScreenshotPath is { } last && _options.ScreenshotFrame is null)
        {
            if (_options.ScreenshotWhen is { } ready)
                RunLoop.Run(Loop, () => !ready() && RunFrame(), new RunLimits(MaxSeconds: DesktopOptions.ScreenshotWaitSeconds));
            Screenshot(last);
        }
        Quit();
        return 0;
    }

    /// <summary>Draws the scene as it is now and writes the window to a PNG file; false (and an error logged) if it could not be written.</summary>
    public bool Screenshot(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _renderer.Draw(path);
    }

    /// <summary>The application's quit callbacks and the services' last work; once.</summary>
    public void Quit() => Loop.SendApplicationQuit();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Screen.ResolutionRequested -= OnResolutionRequested;
        TextMetrics.Measurer = null!;
        _renderer.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
        _open = null;
    }

    private void OnResolutionRequested(int width, int height, bool fullScreen) => _gameSetResolution = true;

    private void FollowWindowSize()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width == _windowWidth && height == _windowHeight) return;
        _windowWidth = width;
        _windowHeight = height;
        Screen.HostDisplayChanged(width, height, renderFollows: !_gameSetResolution);
    }

    /// <summary>Without a title of its own, the window carries the product name, also when the game sets it after the start.</summary>
    private void FollowTitle()
    {
        if (_options.Title is not null || ReferenceEquals(_title, Application.ProductName)) return;
        _title = Application.ProductName;
        Raylib.SetWindowTitle(_title);
    }

    private void ApplyPacing()
    {
        var vSync = FramePacing.VSyncCount;
        var frameRate = FramePacing.TargetFrameRate;
        if (vSync == _appliedVSync && frameRate == _appliedFrameRate) return;
        _appliedVSync = vSync;
        _appliedFrameRate = frameRate;
        var plan = _options.Uncapped ? PacingPlan.None : PacingPlan.For(vSync, frameRate, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        if (plan.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(plan.TimerFps);
    }
}
