namespace Engine;

/// <summary>A service that runs once per fixed step, after the components' fixed update (physics).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float deltaTime);
}

/// <summary>A service that runs before the components' update (pointer events to interface widgets).</summary>
public interface IBeforeUpdateSystem
{
    void BeforeUpdate();
}

/// <summary>A service that runs after the components' update and routines (tweens, animators, particles).</summary>
public interface IAfterUpdateSystem
{
    void AfterUpdate();
}

/// <summary>A service that runs at the end of the frame, after rendering (preference store flush).</summary>
public interface IEndOfFrameSystem
{
    void EndOfFrame();
}

/// <summary>A service that must finish its work when the application quits (a last save).</summary>
public interface IQuitSystem
{
    void ApplicationQuitting();
}

/// <summary>
/// The engine's services, one of each type per engine, registered on first use and dropped by
/// the engine reset (disposed first, when they are disposable).
/// </summary>
public static class EngineSystems
{
    public static T Get<T>(Func<T> create) where T : class => World.Current.Systems.Get(create);

    public static T? Find<T>() where T : class => World.Current.Systems.Find<T>();
}

internal sealed class SystemRegistry
{
    private readonly Dictionary<Type, object> _byType = new();
    public readonly List<IFixedStepSystem> FixedStep = new();
    public readonly List<IBeforeUpdateSystem> BeforeUpdate = new();
    public readonly List<IAfterUpdateSystem> AfterUpdate = new();
    public readonly List<IEndOfFrameSystem> EndOfFrame = new();
    public readonly List<IQuitSystem> Quit = new();

    public T Get<T>(Func<T> create) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var system = create();
        _byType[typeof(T)] = system;
        if (system is IFixedStepSystem f) FixedStep.Add(f);
        if (system is IBeforeUpdateSystem b) BeforeUpdate.Add(b);
        if (system is IAfterUpdateSystem a) AfterUpdate.Add(a);
        if (system is IEndOfFrameSystem e) EndOfFrame.Add(e);
        if (system is IQuitSystem q) Quit.Add(q);
        return system;
    }

    public T? Find<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Disposes the services that are disposable, as the engine drops them.</summary>
    public void DisposeAll()
    {
        foreach (var system in _byType.Values)
        {
            if (system is not IDisposable disposable) continue;
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex)
            {
                PlatformLog.Exception(ex, $"disposing {system.GetType().Name}");
            }
        }
    }
}
