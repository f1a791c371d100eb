using System.Numerics;

namespace Engine;

public sealed record HeadlessOptions
{
    /// <summary>Seconds each frame advances the virtual clock, or the real-time frame interval.</summary>
    public double FrameTime { get; init; } = 1.0 / 60;

    /// <summary>True: a virtual clock that moves by <see cref="FrameTime"/> per frame, uncapped and repeatable.</summary>
    public bool VirtualTime { get; init; } = true;

    public DateTime? VirtualUtcStart { get; init; }

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>The data folder; null gives a fresh one under the temporary folder.</summary>
    public string? DataPath { get; init; }
}

/// <summary>
/// Runs the frame loop without a window: on a virtual clock for tests, or paced on the real
/// clock. Pointer input is scripted; drawing is recorded. It takes the engine's statics as it finds
/// them: whoever starts a game or a test resets them first (<see cref="StaticState.ResetAll"/>).
/// </summary>
public sealed class HeadlessHost
{
    private readonly HeadlessOptions _options;
    private readonly List<Exception> _exceptions = new();

    public HeadlessHost(HeadlessOptions? options = null)
    {
        _options = options ?? new HeadlessOptions();
        // A run of its own data folder (made only when something stores), so tests never touch
        // the player's; the game sets its real one.
        Application.PersistentDataPath = _options.DataPath
            ?? Path.Combine(Path.GetTempPath(), "escalators-headless", Guid.NewGuid().ToString("N"));
        Screen.HostDisplayChanged(_options.Width, _options.Height, renderFollows: true);
        IClock clock = _options.VirtualTime ? VirtualClock = new VirtualClock(_options.VirtualUtcStart) : new RealClock();
        Renderer = new RecordingRenderer();
        Loop = new FrameLoop(clock, Renderer);
        PlatformLog.ExceptionRaised += ex => { lock (_exceptions) _exceptions.Add(ex); };
        Pointer = new HeadlessPointer();
    }

    public FrameLoop Loop { get; }
    public VirtualClock? VirtualClock { get; }
    public RecordingRenderer Renderer { get; }
    public HeadlessPointer Pointer { get; }
    public double FrameTime => _options.FrameTime;

    /// <summary>Exceptions caught in component callbacks and routines since the host started.</summary>
    public IReadOnlyList<Exception> Exceptions
    {
        get { lock (_exceptions) return _exceptions.ToArray(); }
    }

    public void RunFrame()
    {
        if (VirtualClock is not null)
        {
            VirtualClock.Advance(_options.FrameTime);
            Loop.RunFrame();
            return;
        }
        var due = Loop.Clock.NowSeconds + _options.FrameTime;
        Loop.RunFrame();
        var wait = due - Loop.Clock.NowSeconds;
#pragma warning disable RS0030 // the real-time host's pacing: it waits out the rest of the frame, as a display's refresh would
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
#pragma warning restore RS0030
    }

    public void RunFrames(int count) => RunLoop.Run(Loop, Step, new RunLimits(MaxFrames: count));

    /// <summary>Frames until the game quits or a limit is reached, then the quit callbacks.</summary>
    public void Run(RunLimits limits)
    {
        RunLoop.Run(Loop, Step, limits);
        Quit();
    }

    /// <summary>Frames until the condition holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 1_000_000) => RunLoop.RunUntil(Loop, condition, RunFrame, maxFrames);

    /// <summary>As many frames as fit in this many seconds of frame time.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / _options.FrameTime - 1e-9));

    public void Pause(bool paused) => Loop.SendApplicationPause(paused);
    public void Focus(bool hasFocus) => Loop.SendApplicationFocus(hasFocus);
    public void Quit() => Loop.SendApplicationQuit();

    private bool Step()
    {
        RunFrame();
        return true;
    }
}

/// <summary>Scripted pointer: positions in screen pixels, origin bottom-left.</summary>
public sealed class HeadlessPointer
{
    public void MoveTo(Vector2 position) => InputFeed.PointerPosition(position);
    public void Press(int button = 0) => InputFeed.PointerButton(button, true);
    public void Release(int button = 0) => InputFeed.PointerButton(button, false);

    /// <summary>Moves, presses and releases before the next frame: that frame sees a press and a release.</summary>
    public void Tap(Vector2 position, int button = 0)
    {
        MoveTo(position);
        Press(button);
        Release(button);
    }

    public void Key(Key key, bool pressed) => InputFeed.KeyState(key, pressed);

    /// <summary>A second (third, …) finger down at a position, or lifted with null; the pointer is finger 0.</summary>
    public void Finger(int finger, Vector2? position) => InputFeed.Finger(finger, position);
}

/// <summary>Counts what a window would draw each frame.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public int FramesRendered { get; private set; }
    public int LastVisibleMeshes { get; private set; }

    public void Render()
    {
        FramesRendered++;
        var visible = 0;
        foreach (var go in World.Current.Objects)
        {
            if (go.IsDestroyed) continue;
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is MeshRenderer { IsVisible: true }) visible++;
        }
        LastVisibleMeshes = visible;
    }

    /// <summary>The visible meshes now: object name, shape, colour, world position.</summary>
    public List<(string Name, MeshShape Shape, Color Color, Vector3 Position)> Snapshot()
    {
        var list = new List<(string, MeshShape, Color, Vector3)>();
        foreach (var go in World.Current.Objects)
        {
            if (go.IsDestroyed) continue;
            var r = go.GetComponent<MeshRenderer>();
            if (r is { IsVisible: true }) list.Add((go.Name, r.Shape, r.Color, go.Transform.Position));
        }
        return list;
    }
}
