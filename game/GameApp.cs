using Engine;
using Engine.Desktop;
using Tracker;
using VesperGM;

/// <summary>
/// The process: loads the configuration and the levels, starts the embedded tracker unless told
/// otherwise, opens the window (or runs headless), plays, and on the way out runs the quit
/// callbacks, saves the preferences and stops the tracker.
/// </summary>
public static class GameApp
{
    public const int ContentExitCode = 1;
    private const string ProductName = "Escalators";

    public static int Run(GameOptions options)
    {
        // A game starts from the engine's, the SDK's and the toolkit's first state, also when a
        // test runs one after another in the same process.
        StaticState.ResetAll();
        ConsoleLog();
        GameConfig config;
        try
        {
            config = GameConfig.Load();
        }
        catch (ContentException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return ContentExitCode;
        }

        var dataDir = Path.GetFullPath(options.DataDir ?? Application.DefaultDataPath(ProductName));
        // A folder where nothing can be saved is said once, through the engine's log, so that the
        // preference store and analytics, failing for the same reason, add nothing to it. The game
        // plays on with what it keeps in memory, offline unless it reports to another tracker.
        var cannotSave = DataFolder.WriteProblem(dataDir);
        if (cannotSave is not null)
            StorageFault.ReportOnce(dataDir, cannotSave, $"Nothing can be saved in {dataDir}: {cannotSave}; the game plays on and keeps its preferences and progress in memory until it ends");

        IReadOnlyList<LevelDescription> levels;
        try
        {
            levels = LevelContent.LoadAll();
        }
        catch (ContentException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return ContentExitCode;
        }

        // The embedded tracker starts in the background while the window opens: that takes the
        // main thread longest, in native code, so the two hardly compete. The SDK's first post
        // waits for the tracker to listen.
        EmbeddedTracker? embedded = null;
        var trackerUrl = options.TrackerUrl ?? (config.TrackerUrl.Length > 0 ? config.TrackerUrl : null);
        if (!options.Offline && trackerUrl is null && cannotSave is not null)
        {
            options = options with { Offline = true };
        }
        else if (!options.Offline && trackerUrl is null)
        {
            embedded = EmbeddedTracker.Start(dataDir, Console.Out);
        }

        try
        {
            using var window = options.Headless ? null : OpenWindow(options);
            if (!options.Headless && window is null)
            {
                embedded?.Unneeded();
                return DesktopHost.NoDisplayExitCode;
            }
            if (window is not null)
            {
                if (!Prepare(options, config, levels, dataDir, trackerUrl, embedded)) return ContentExitCode;
                var code = window.Run();
                Prefs.Store.Dispose();
                return code;
            }
            return RunHeadless(options, config, levels, dataDir, trackerUrl, embedded);
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunHeadless(GameOptions options, GameConfig config, IReadOnlyList<LevelDescription> levels, string dataDir, string? trackerUrl,
        EmbeddedTracker? embedded)
    {
        // Real-time pacing: a headless run meets a real tracker exactly as the window does.
        var host = new HeadlessHost(new HeadlessOptions { VirtualTime = false, FrameTime = options.Uncapped ? 0 : 1.0 / config.TargetFrameRate });
        if (!Prepare(options, config, levels, dataDir, trackerUrl, embedded)) return ContentExitCode;
        host.Run(new RunLimits(options.Frames, options.Seconds));
        Prefs.Store.Dispose();
        return 0;
    }

    private static DesktopHost? OpenWindow(GameOptions options) => DesktopHost.TryOpen(new DesktopOptions
    {
        Title = ProductName,
        MaxFrames = options.Frames,
        MaxSeconds = options.Seconds,
        Uncapped = options.Uncapped,
        ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
        // The picture of a level in play, not of the moment a time limit happened to fall on.
        ScreenshotWhen = () => Gamer.InPlay,
    }, Console.Error);

    /// <summary>Everything that lives in the engine's statics; after the host has started.</summary>
    private static bool Prepare(GameOptions options, GameConfig config, IReadOnlyList<LevelDescription> levels, string dataDir, string? trackerUrl,
        EmbeddedTracker? embedded)
    {
        if (embedded is not null)
        {
            // Asked for only now: its thread picks the port while the window opens.
            trackerUrl = embedded.BaseUrl;
            HttpTransport.Current = embedded.Transport(HttpTransport.Current);
            // The tracker is in this process: it is reachable whatever the machine's network, and
            // the first frame need not read the network interfaces to know it.
            DeviceInfo.Reachability = new SettableReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        }
        Application.ProductName = ProductName;
        Application.PersistentDataPath = dataDir;
        FramePacing.TargetFrameRate = config.TargetFrameRate;
        FramePacing.VSyncCount = config.VSyncCount;
        VesperFacebook.FacebookSdk.AppId = config.SocialAppId;
        if (options.Offline)
        {
            DeviceInfo.Reachability = new SettableReachability(NetworkReachability.NotReachable);
        }
        else if (trackerUrl is not null && !VesGm.SetTrackerUrl(trackerUrl))
        {
            Console.Error.WriteLine($"error: the tracker URL \"{trackerUrl}\" cannot be used (https, or http on a loopback host, with the path /tracker)");
            return false;
        }
        GameSession.Start(config, levels, options.Autoplay);
        StartupReport.AddIfAsked();
        return true;
    }

    /// <summary>The console is the player's: the game's own lines, and of the engine's and the
    /// SDK's log only warnings and errors, unless the SDK's log is asked for (ESCALATORS_SDK_LOG).
    /// The embedded tracker logs to its file (<see cref="TrackerApp.EmbeddedLogFileName"/>).</summary>
    private static void ConsoleLog()
    {
        var sdkLog = Environment.GetEnvironmentVariable("ESCALATORS_SDK_LOG") is "1" or "true";
        VesperLog.VesLog.IsDebugModeOn = sdkLog;
        PlatformLog.Sink = new ConsoleLogSink(sdkLog ? LogSeverity.Info : LogSeverity.Warning);
    }

}
