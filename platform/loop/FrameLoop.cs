namespace Engine;

/// <summary>
/// One frame of the engine, in phase order. Hosts supply the clock, the input (between frames)
/// and the renderer; everything else happens here.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>Fixed steps a single frame may run before the game is allowed to fall behind.</summary>
    public const int MaxFixedStepsPerFrame = 20;

    private readonly IClock _clock;
    private readonly IRenderer _renderer;
    private readonly double _startSeconds;
    private double _lastSeconds;
    private double _fixedAccumulator;
    private bool _quitSent;

    public FrameLoop(IClock clock, IRenderer renderer)
    {
        _clock = clock;
        _renderer = renderer;
        Engine.Clock.Current = clock;
        _startSeconds = _lastSeconds = clock.NowSeconds;
    }

    public IClock Clock => _clock;

    /// <summary>True when the last frame owed more fixed steps than it could run.</summary>
    public bool RunningSlowly { get; private set; }

    public void RunFrame()
    {
        var world = World.Current;
        var time = world.Time;
        time.InFrame = true;

        // Time: unscaled from the clock, scaled and capped for the game.
        var now = _clock.NowSeconds;
        var unscaled = Math.Max(now - _lastSeconds, 0);
        _lastSeconds = now;
        time.Realtime = now - _startSeconds;
        time.UnscaledDeltaTime = (float)unscaled;
        time.UnscaledElapsed += unscaled;
        time.DeltaTime = (float)Math.Min(unscaled, time.MaximumDeltaTime) * time.TimeScale;
        time.Elapsed += time.DeltaTime;

        world.Input.BeginFrame();
        world.MainThread.RunPending();
        world.HttpPosts.GiveUpOverdue(now);
        world.RunPendingStarts();

        // Fixed steps: components, physics, then routines waiting for the step.
        var plan = FixedStep.Plan(_fixedAccumulator + time.DeltaTime, time.FixedDeltaTime, MaxFixedStepsPerFrame);
        _fixedAccumulator = plan.Leftover;
        RunningSlowly = plan.RunningSlowly;
        for (var i = 0; i < plan.Steps; i++)
        {
            time.InFixedStep = true;
            world.RunFixedUpdate();
            RunSystems(world.Systems.FixedStep, static s => s.FixedStep(Time.FixedDeltaTime), "FixedStep");
            time.FixedElapsed += time.FixedDeltaTime;
            world.Routines.ResumeFixed();
            time.InFixedStep = false;
        }
        world.RunPendingStarts();

        RunSystems(world.Systems.BeforeUpdate, static s => s.BeforeUpdate(), "BeforeUpdate");
        world.RunUpdate();
        world.Routines.ResumeFrame();
        RunSystems(world.Systems.AfterUpdate, static s => s.AfterUpdate(), "AfterUpdate");
        world.RunLateUpdate();

        _renderer.Render();

        world.Routines.ResumeEndOfFrame();
        RunSystems(world.Systems.EndOfFrame, static s => s.EndOfFrame(), "EndOfFrame");
        world.RunPendingDestroys();
        world.Scenes.RunPendingLoad();

        time.FrameCount++;
        time.InFrame = false;
    }

    public void SendApplicationPause(bool paused) => World.Current.SendApplicationPause(paused);

    public void SendApplicationFocus(bool hasFocus) => World.Current.SendApplicationFocus(hasFocus);

    /// <summary>The quit callbacks, then every service's last work (the preference store's save); once.</summary>
    public void SendApplicationQuit()
    {
        if (_quitSent) return;
        _quitSent = true;
        var world = World.Current;
        world.SendApplicationQuit();
        RunSystems(world.Systems.Quit, static s => s.ApplicationQuitting(), "ApplicationQuitting");
    }

    /// <summary>
    /// Calls each system by index (a system's work, such as an interface click handler, may register
    /// another). A system that throws is logged and the frame goes on, as for components.
    /// </summary>
    private static void RunSystems<T>(List<T> systems, Action<T> call, string phase) where T : class
    {
        for (var i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            try
            {
                call(system);
            }
            catch (Exception ex)
            {
                PlatformLog.Exception(ex, $"{system.GetType().Name}.{phase}");
            }
        }
    }
}
