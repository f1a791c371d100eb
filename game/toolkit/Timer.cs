using Engine;

/// <summary>
/// A countdown in scaled game time attached to a scene object. On expiry it calls back and then
/// either removes itself (one-shot) or counts the repeat interval again (repeating), carrying the
/// overshoot of the frame so that a repeating timer does not drift.
/// </summary>
public sealed class Timer : Behaviour
{
    /// <summary>Seconds left until the next expiry.</summary>
    public float timerValue;

    /// <summary>The repeat interval; greater than 0 repeats, otherwise the timer fires once.</summary>
    public float reloadValue;

    public Action<GameObject, int>? delegateAction;
    public Action? noParameterDelegate;
    public Action<Timer>? timerAction;
    public int parameter;

    /// <summary>
    /// Keeps a one-shot timer on its object: when it fires or is stopped it switches itself off
    /// instead of removing itself, and <see cref="restartTimer"/> switches it on again, so that a
    /// timer armed again and again (a hop on every tap) costs no memory.
    /// </summary>
    public bool keep;

    private int _restartedInFrame = -1;

    public static Timer startTimer(GameObject obj, float timerValue, float interval, Action<GameObject, int> action, int parameter)
    {
        var timer = Attach(obj, timerValue, interval);
        timer.delegateAction = action;
        timer.parameter = parameter;
        return timer;
    }

    public static Timer startTimer(GameObject obj, float timerValue, float interval, Action action)
    {
        var timer = Attach(obj, timerValue, interval);
        timer.noParameterDelegate = action;
        return timer;
    }

    public static Timer startTimer(GameObject obj, float timerValue, float interval, Action<Timer> action)
    {
        var timer = Attach(obj, timerValue, interval);
        timer.timerAction = action;
        return timer;
    }

    /// <summary>A kept one-shot timer for <paramref name="action"/>, switched off until <see cref="restartTimer"/>.</summary>
    public static Timer keptTimer(GameObject obj, Action action)
    {
        var timer = startTimer(obj, 0, 0, action);
        timer.keep = true;
        timer.stopTimer();
        return timer;
    }

    /// <summary>Re-arms this timer; the argument-free and timer-receiving callbacks stay as they were.</summary>
    public Timer startTimer(float timer, float interval, Action<GameObject, int> action, int parameter)
    {
        timerValue = timer;
        reloadValue = interval;
        delegateAction = action;
        this.parameter = parameter;
        return this;
    }

    /// <summary>Changes the repeat interval; the running countdown is left alone.</summary>
    public static void reloadTimer(Timer timer, int reloadValue) => timer.reloadValue = reloadValue;

    /// <summary>Restarts the countdown; the repeat interval is left alone.</summary>
    public void reloadTimer(float reloadValue) => timerValue = reloadValue;

    /// <summary>
    /// Counts down <paramref name="timerValue"/> again and switches the timer on; the callbacks and
    /// the interval stay. Restarted from a frame's callbacks, it first counts in the next frame, as a
    /// timer started then would.
    /// </summary>
    public Timer restartTimer(float timerValue)
    {
        this.timerValue = timerValue;
        _restartedInFrame = Time.FrameCount;
        Enabled = true;
        return this;
    }

    /// <summary>Removes the timer (switches a kept one off) without calling back.</summary>
    public void stopTimer()
    {
        if (keep) Enabled = false;
        else Destroy(this);
    }

    private static Timer Attach(GameObject obj, float timerValue, float interval)
    {
        var timer = obj.AddComponent<Timer>();
        timer.timerValue = timerValue;
        timer.reloadValue = interval;
        return timer;
    }

    protected override void Update()
    {
        // A stopped or finished timer, or one whose object is being destroyed, may still be in
        // this frame's update list; it must not fire.
        if (IsDestroyPending || GameObject.IsDestroyPending || _restartedInFrame == Time.FrameCount) return;

        if (timerValue > 0)
        {
            timerValue -= Time.DeltaTime;
            if (timerValue > 0) return;
        }

        // The state is updated before the callbacks, so a failing callback neither stops a
        // repeating timer nor keeps a one-shot one alive.
        if (reloadValue > 0) timerValue += reloadValue;
        else stopTimer();

        delegateAction?.Invoke(GameObject, parameter);
        noParameterDelegate?.Invoke();
        timerAction?.Invoke(this);
    }
}
