using Engine;

namespace VesperCoroutine;

/// <summary>
/// The hidden component that runs every scheduled routine. Made on first use, on an object named
/// "_CoroutineWorker" that survives scene loads.
/// </summary>
public class CoroutineWorker : Behaviour
{
    public const string ObjectName = "_CoroutineWorker";

    private static CoroutineWorker? _instance;

    /// <summary>The keys reported as started and not yet as finished, in start order; for inspection.</summary>
    public List<string> ActiveCoroutines = new();

    public static CoroutineWorker Instance
    {
        get
        {
            if (!EngineObject.IsAlive(_instance) || _instance!.IsDestroyPending)
            {
                var host = new GameObject(ObjectName);
                _instance = host.AddComponent<CoroutineWorker>();
                EngineObject.DontDestroyOnLoad(host);
            }
            return _instance;
        }
    }

    protected override void Awake()
    {
        CoroutineController.CoroutineStarted += OnStarted;
        CoroutineController.CoroutineFinished += OnFinished;
    }

    protected override void OnDestroy()
    {
        CoroutineController.CoroutineStarted -= OnStarted;
        CoroutineController.CoroutineFinished -= OnFinished;
        // Otherwise their keys would stay taken for ever and every later start under them be refused.
        CoroutineController.ReleaseHostedBy(this);
    }

    private void OnStarted(VesCoroutine routine) => ActiveCoroutines.Add(routine.Key);

    private void OnFinished(VesCoroutine routine, bool isStopped) => ActiveCoroutines.Remove(routine.Key);

    internal static void Reset() => _instance = null;
}
