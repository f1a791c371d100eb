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

    /// <summary>Removes the timer without calling back.</summary>
    public void stopTimer() => Destroy(this);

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
        if (IsDestroyPending || GameObject.IsDestroyPending) return;

        if (timerValue > 0)
        {
            timerValue -= Time.DeltaTime;
            if (timerValue > 0) return;
        }

        // The state is updated before the callbacks, so a failing callback neither stops a
        // repeating timer nor keeps a one-shot one alive.
        if (reloadValue > 0) timerValue += reloadValue;
        else Destroy(this);

        delegateAction?.Invoke(GameObject, parameter);
        noParameterDelegate?.Invoke();
        timerAction?.Invoke(this);
    }
}
