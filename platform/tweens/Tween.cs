namespace Engine;

/// <summary>
/// A value of a transform driven from a start to an end over a duration in scaled seconds,
/// advanced once per frame after the update. It ends complete (its callback runs once) or
/// killed (no callback); it is killed silently when its target is destroyed. The tween system
/// keeps ended tweens and hands them to later starts of the same kind, so starting tweens costs
/// no memory once the game has run a while: keep a tween only while it is active.
/// </summary>
public abstract class Tween
{
    private double _elapsed;
    private Action? _onComplete;

    private protected Tween()
    {
        Target = null!;
    }

    /// <summary>Starts this tween afresh on <paramref name="target"/>; a reused tween forgets its last run.</summary>
    private protected void Begin(Transform target, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) throw new ArgumentException($"cannot tween destroyed object {target.Name}", nameof(target));
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be zero or more seconds");
        Target = target;
        Duration = duration;
        Ease = ease;
        _elapsed = 0;
        _onComplete = null;
        IsComplete = false;
        IsActive = true;
    }

    public Transform Target { get; private set; }

    /// <summary>Scaled seconds from start to end.</summary>
    public float Duration { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>Scaled seconds run so far.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Still running: neither complete nor killed.</summary>
    public bool IsActive { get; private set; }

    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the tween reaches its end (replaces an earlier one).</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to the end and runs the callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !Target.IsDestroyed) Finish();
        else IsActive = false;
    }

    /// <summary>Lets go of the callback of a tween that was killed, before the tween waits for its next start.</summary>
    internal void Release() => _onComplete = null;

    /// <summary>Sets the target's value for the eased progress (0 at the start, 1 at the end; may overshoot).</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Called once per frame by the tween system.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive) return;
        if (Target.IsDestroyed)
        {
            IsActive = false;
            return;
        }
        _elapsed += dt;
        // A millionth of a second of tolerance, so that 15 frames of 1/60 s finish a 0.25 s tween.
        if (_elapsed >= Duration - 1e-6)
        {
            Finish();
            return;
        }
        Apply(Easing.Evaluate(Ease, (float)(_elapsed / Duration)));
    }

    private void Finish()
    {
        _elapsed = Duration;
        Apply(Easing.Evaluate(Ease, 1));
        IsActive = false;
        IsComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            PlatformLog.Exception(ex, $"tween completion on {Target.Name}");
        }
    }
}
