using Engine;

namespace VesperUtils;

/// <summary>
/// A component class with one registered instance, found in the scenes on first use. The
/// registered instance runs <see cref="OnAwake"/> exactly once; a later copy destroys its own
/// scene object at creation. Surviving scene loads is up to the derived class.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? _instance;

    static SingletonBehaviour() => StaticState.Register(static () => _instance = null);

    /// <summary>The registered instance; when there is none, the first active one in the scenes (or null, with an error).</summary>
    public static T? Instance
    {
        get
        {
            if (!EngineObject.IsAlive(_instance))
            {
                _instance = GameObject.FindObjectOfType<T>();
                if (_instance is not null) _instance.OnAwake();
                else ReportMissing();
            }
            return _instance;
        }
        set => _instance = value;
    }

    /// <summary>The derived class's creation step.</summary>
    protected abstract void OnAwake();

    /// <summary>Registers this component or, when another is registered, removes this one's scene object.</summary>
    protected override void Awake()
    {
        var instance = Instance;
        if (instance is null)
        {
            _instance = GameObject.FindObjectOfType<T>();
            if (_instance is null)
            {
                ReportMissing();
                return;
            }
            OnAwake();
            return;
        }
        if (instance != this) EngineObject.Destroy(GameObject);
    }

    private static void ReportMissing() =>
        PlatformLog.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
}
