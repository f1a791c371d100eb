/*
 * The fadeIn and fadeOut overloads attach a fader, store any callback, and end in Begin, which
 * sets the starting alpha and the direction. Update then steps the alpha held in the object's
 * CanvasGroup, which is itself the record of progress: no start value or elapsed time is kept.
 * Because faders on one object share that group, another one running, or a setAlpha call, changes
 * how far the fade has got.
 */
using Engine;

/// <summary>
/// Fades an interface element, with everything below it, through its alpha group at a constant
/// rate of 1 per <see cref="fadeDelay"/> seconds; then calls back and removes itself.
/// </summary>
public sealed class UIFader : Behaviour
{
    /// <summary>
    /// Seconds for the full range between 0 and 1.
    /// </summary>
    public float fadeDelay;

    /// <summary>1 fading in, −1 fading out, 0 idle.</summary>
    public int direction;

    public CanvasGroup? canvasGroup;
    public Action<GameObject, int>? delegateAction;
    public Action? noParameterDelegate;
    public int parameter;

    public static UIFader fadeIn(GameObject obj, float duration) => obj.AddComponent<UIFader>().fadeIn(duration);
    public static UIFader fadeOut(GameObject obj, float duration) => obj.AddComponent<UIFader>().fadeOut(duration);

    public static UIFader fadeIn(GameObject obj, float duration, Action<GameObject, int>? action, int parameter) =>
        obj.AddComponent<UIFader>().fadeIn(duration, action, parameter);

    public static UIFader fadeOut(GameObject obj, float duration, Action<GameObject, int>? action, int parameter) =>
        obj.AddComponent<UIFader>().fadeOut(duration, action, parameter);

    public static UIFader fadeIn(GameObject obj, float duration, Action? action)
    {
        var fader = obj.AddComponent<UIFader>();
        // Only this callback is set here; delegateAction stays null on the new fader, so one
        // callback runs at the end.
        fader.noParameterDelegate = action;
        return fader.fadeIn(duration);
    }

    public static UIFader fadeOut(GameObject obj, float duration, Action? action)
    {
        var fader = obj.AddComponent<UIFader>();
        fader.noParameterDelegate = action;
        return fader.fadeOut(duration);
    }

    /// <summary>
    /// The alpha jumps to 0 first, whatever it was, so the fade covers the full range; fadeOut
    /// likewise jumps to 1.
    /// </summary>
    public UIFader fadeIn(float duration) => Begin(duration, 1, 0);
    public UIFader fadeOut(float duration) => Begin(duration, -1, 1);

    public UIFader fadeIn(float duration, Action<GameObject, int>? action, int parameter)
    {
        delegateAction = action;
        this.parameter = parameter;
        return fadeIn(duration);
    }

    public UIFader fadeOut(float duration, Action<GameObject, int>? action, int parameter)
    {
        delegateAction = action;
        this.parameter = parameter;
        return fadeOut(duration);
    }

    public void setAlpha(float alpha)
    {
        checkCanvasGroup();
        canvasGroup!.Alpha = alpha;
    }

    /// <summary>Sets the alpha at once through an idle fader, which goes at its first update.</summary>
    public static void setAlpha(GameObject obj, float alpha) => obj.AddComponent<UIFader>().setAlpha(alpha);

    /// <summary>Removes the fader now, leaving the alpha where it is, without calling back.</summary>
    public void stop()
    {
        direction = 0;
        Destroy(this);
    }

    public static bool isFading(GameObject obj)
    {
        // Idle faders count too: one added by the static setAlpha gives true until its first
        // update marks it for removal.
        foreach (var f in obj.GetComponents<UIFader>())
            if (!f.IsDestroyPending) return true;
        return false;
    }

    private UIFader Begin(float duration, int towards, float startAlpha)
    {
        checkCanvasGroup();
        canvasGroup!.Alpha = startAlpha;
        fadeDelay = duration;
        direction = towards;
        return this;
    }

    /// <summary>
    /// Run before each use of canvasGroup, which is why the callers can treat it as non-null; it
    /// adds a group only when the object has none.
    /// </summary>
    private void checkCanvasGroup() =>
        canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void Update()
    {
        // A destroyed fader can still be updated while its removal is pending; without this check,
        // one stopped mid-fade would go through the removal below again.
        if (IsDestroyPending) return;
        if (direction is not (1 or -1) || canvasGroup is not { } group)
        {
            Destroy(this);
            return;
        }
        if (direction == -1)
        {
            // With fadeDelay 0.5 and a frame of 0.1 s the step is 0.2, so the fade takes about
            // five updates. A fadeDelay of 0 makes the step infinite for any positive frame time,
            // ending the fade at once.
            group.Alpha -= Time.DeltaTime / fadeDelay;
            if (group.Alpha > 0) return;
            // Removes the overshoot of the last step, so that callbacks see exactly 0, or 1 in the
            // other branch.
            group.Alpha = 0;
        }
        else
        {
            group.Alpha += Time.DeltaTime / fadeDelay;
            if (group.Alpha < 1) return;
            group.Alpha = 1;
        }

        // Set to idle before the callbacks, so if one throws, the next update takes the removal
        // branch above and does not call back twice.
        direction = 0;
        delegateAction?.Invoke(GameObject, parameter);
        noParameterDelegate?.Invoke();
        Destroy(this);
    }
}
