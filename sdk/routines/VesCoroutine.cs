using System.Collections;
using Engine;

namespace VesperCoroutine;

/// <summary>
/// One routine scheduled under a key. Its wrapper runs on the scheduler's host: it waits one
/// frame, then steps the caller's routine (and the routines nested in it) and passes each wait
/// on unchanged until the routine ends or is stopped, then calls back and raises <see cref="Finished"/>.
/// </summary>
public class VesCoroutine
{
    /// <summary>Raised by the wrapper when it ends; the flag tells whether it was stopped.</summary>
    public event Action<VesCoroutine, bool>? Finished;

    /// <summary>The caller's completion callback; receives whether the routine was stopped.</summary>
    public Action<bool>? Callback;

    public string Key;

    private readonly IEnumerator? _iEnumerator;
    private readonly Stack<IEnumerator> _nested = new();
    private bool _running;
    private bool _stopped;
    private bool _ended;

    public VesCoroutine(string key, IEnumerator? iEnumerator, Action<bool>? callback = null)
    {
        Key = key;
        _iEnumerator = iEnumerator;
        Callback = callback;
    }

    /// <summary>True from <see cref="Start"/> until the wrapper sees the routine's end or a stop.</summary>
    public bool Running => _running;

    /// <summary>The host component its wrapper runs on; none before <see cref="Start"/>.</summary>
    internal CoroutineWorker? Host { get; private set; }

    public void Start()
    {
        _running = true;
        Host = CoroutineWorker.Instance;
        Host.StartRoutine(CallWrapper());
    }

    /// <summary>The routine takes no further step; the wrapper winds up when its pending wait is over.</summary>
    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    public IEnumerator CallWrapper()
    {
        // The caller's first step comes on the next frame, after the registration has completed.
        yield return null;
        while (_running)
        {
            if (!TryStep(out var current))
            {
                _running = false;
                break;
            }
            yield return current;
        }
        End();
    }

    /// <summary>The host went away with the wrapper: the ending comes now, as for a stop.</summary>
    internal void EndWithoutHost()
    {
        Stop();
        End();
    }

    private void End()
    {
        if (_ended) return;
        _ended = true;
        Callback?.Invoke(_stopped);
        Finished?.Invoke(this, _stopped);
    }

    /// <summary>
    /// One step of the caller's routine. Nested routines are stepped here rather than handed to
    /// the engine, so that a stop reaches them too and a failure at any depth is caught: a step
    /// that throws ends the routine as if it had run out of steps, so that its key is released
    /// and its callback still comes.
    /// </summary>
    private bool TryStep(out object? current)
    {
        current = null;
        if (_iEnumerator is null) return false;
        while (true)
        {
            var routine = _nested.Count > 0 ? _nested.Peek() : _iEnumerator;
            bool more;
            try
            {
                more = routine.MoveNext();
            }
            catch (Exception ex)
            {
                PlatformLog.Exception(ex, $"routine under key {Key}");
                return false;
            }
            if (!more)
            {
                if (_nested.Count == 0) return false;
                _nested.Pop();
                continue;
            }
            if (routine.Current is IEnumerator nested)
            {
                _nested.Push(nested);
                continue;
            }
            current = routine.Current;
            return true;
        }
    }
}
