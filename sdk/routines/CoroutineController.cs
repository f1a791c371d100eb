using System.Globalization;
using System.Collections;
using Engine;
using VesperLog;

namespace VesperCoroutine;

/// <summary>
/// Starts frame routines under a text key from anywhere: a second start under a key is refused or
/// replaces the first, a key can be stopped and asked about, and actions can run after a delay.
/// Every routine runs on the one hidden <see cref="CoroutineWorker"/>.
/// </summary>
public static class CoroutineController
{
    /// <summary>Every routine started under a key and not yet released.</summary>
    public static Dictionary<string, VesCoroutine> Coroutines = new();

    public static event Action<VesCoroutine>? CoroutineStarted;

    /// <summary>A registered routine left the map: stopped by key (true) or ran to its end (false).</summary>
    public static event Action<VesCoroutine, bool>? CoroutineFinished;

    public static VesLog Log = new(nameof(CoroutineController), DebugLevels.Warning);

    public static void StartCoroutine(IEnumerator? iEnumerator, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(iEnumerator, null, overrideIfExists, onFinished);

    public static void StartCoroutine(IEnumerator? iEnumerator, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= GenerateKey(iEnumerator);
        if (Coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!", key));
                return;
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));
            StopCoroutine(key);
        }
        StartCoroutine(key, iEnumerator, onFinished);
    }

    public static void StopCoroutine(string key)
    {
        if (key is null)
        {
            Log.Error("Coroutine key is null; nothing is stopped.");
            return;
        }
        if (!Coroutines.TryGetValue(key, out var routine))
        {
            Log.Error("Coroutine does NOT exist! Key: " + key);
            return;
        }
        routine.Stop();
        Coroutines.Remove(key);
        CoroutineFinished?.Invoke(routine, true);
        Log.Debug("Coroutine is STOPPED! Key: " + key);
    }

    /// <summary>Stops the routine started without a key for this routine's definition; a null routine does nothing.</summary>
    public static void StopCoroutine(IEnumerator? iEnumerator)
    {
        if (iEnumerator is null) return;
        StopCoroutine(GenerateKey(iEnumerator));
    }

    /// <summary>True when the key is registered and its routine is running; false for a null key.</summary>
    public static bool IsCoroutineRunning(string key) =>
        key is not null && Coroutines.TryGetValue(key, out var routine) && routine.Running;

    public static bool IsCoroutineRunning(IEnumerator? iEnumerator) => IsCoroutineRunning(GenerateKey(iEnumerator));

    /// <summary>
    /// Runs the action once after this many seconds: of real time by default, of scaled game time
    /// when <paramref name="ignoreTimeScale"/> is false. Without a key it cannot be stopped.
    /// </summary>
    public static void DoAfterGivenTime(float time, Action actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        var delay = ignoreTimeScale ? WaitInRealtime(time, actionToInvoke) : Wait(time, actionToInvoke);
        if (key is null) CoroutineWorker.Instance.StartRoutine(delay);
        else StartCoroutine(delay, key, overrideIfExists);
    }

    /// <summary>Runs the action once after one fixed time step (its length read now).</summary>
    public static void DoAfterFixedUpdate(Action actionToInvoke, string? key = null, bool ignoreTimeScale = true)
    {
        var time = Time.FixedDeltaTime;
        var delay = ignoreTimeScale ? WaitInRealtime(time, actionToInvoke) : Wait(time, actionToInvoke);
        if (key is null)
        {
            CoroutineWorker.Instance.StartRoutine(delay);
            return;
        }
        // A second keyed request while the first waits would break the one-routine-per-key rule; refuse it.
        if (Coroutines.ContainsKey(key))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!", key));
            return;
        }
        StartCoroutine(key, delay);
    }

    private static void StartCoroutine(string key, IEnumerator? iEnumerator, Action<bool>? onFinished = null)
    {
        if (Log.Shows(DebugLevels.Debug)) Log.Debug("Coroutine will be started. Key: " + key);
        var routine = new VesCoroutine(key, iEnumerator, onFinished);
        routine.Finished += OnCoroutineFinished;
        routine.Start();
        Coroutines.Add(key, routine);
        CoroutineStarted?.Invoke(routine);
    }

    private static void OnCoroutineFinished(VesCoroutine routine, bool isStopped)
    {
        routine.Finished -= OnCoroutineFinished;
        if (isStopped) return;
        // Only this routine's own registration is released: the key may since belong to a successor.
        if (!Coroutines.TryGetValue(routine.Key, out var registered) || registered != routine)
        {
            Log.Error("Coroutine does NOT exist! Key: " + routine.Key);
            return;
        }
        Coroutines.Remove(routine.Key);
        CoroutineFinished?.Invoke(routine, false);
    }

    /// <summary>
    /// The default key: the full name of the class the routine is defined in, followed by the name
    /// of the routine's kind; the empty string for null and for routines not defined inside a class.
    /// The full name keeps two classes of one name in different namespaces apart.
    /// </summary>
    private static string GenerateKey(IEnumerator? iEnumerator)
    {
        var kind = iEnumerator?.GetType();
        if (kind?.DeclaringType is not { } owner) return "";
        return (owner.FullName ?? owner.Name) + kind.Name;
    }

    /// <summary>
    /// The host's routines end with it without another step: every routine registered on it is
    /// stopped and released now, and its callback comes now, since its wrapper never resumes.
    /// </summary>
    internal static void ReleaseHostedBy(CoroutineWorker host)
    {
        foreach (var routine in Coroutines.Values.Where(r => r.Host == host).ToList())
        {
            StopCoroutine(routine.Key);
            routine.EndWithoutHost();
        }
    }

    // A wait is only read when yielded and never changes, so the last one made serves every later
    // delay of the same length (most are one fixed step); another length gets a new one.
    private static WaitForSeconds _lastWait = new(0f);
    private static WaitForSecondsRealtime _lastRealtimeWait = new(0f);

    private static IEnumerator Wait(float time, Action action)
    {
        if (_lastWait.Seconds != time) _lastWait = new WaitForSeconds(time);
        yield return _lastWait;
        action();
    }

    private static IEnumerator WaitInRealtime(float time, Action action)
    {
        if (_lastRealtimeWait.Seconds != time) _lastRealtimeWait = new WaitForSecondsRealtime(time);
        yield return _lastRealtimeWait;
        action();
    }

    internal static void Reset()
    {
        Coroutines = new Dictionary<string, VesCoroutine>();
        CoroutineStarted = null;
        CoroutineFinished = null;
        Log = new VesLog(nameof(CoroutineController), DebugLevels.Warning);
    }
}
